/*
 * Checks how tileset JSON becomes a TilesetData tree: names matched in any case, unknown members
 * skipped, absent ones left null or zero, and bad input raised as a JsonException. Parse is given
 * UTF-8 bytes and FromJson a string, and the tests go through both. The tests share no state, and
 * the last one reads a real document from the folder that Tiles3DHarness finds.
 */
using System.Text;
using System.Text.Json;
using Tiles3D;

namespace Orvex.Tests.Tiles3D;

public sealed class TilesetDataTests
{
    [Fact]
    public void Reads_members_in_any_case_and_ignores_unknown_ones()
    {
        const string json = """
            {
              "Asset": { "VERSION": "1.0", "gltfUpAxis": "Z", "extra": [1, 2] },
              "geometricerror": 70,
              "properties": { "Height": { "minimum": 1 } },
              "root": {
                "transform": [1,0,0,0, 0,1,0,0, 0,0,1,0, 12700000.5,2640000.25,3,1],
                "boundingVolume": { "box": [0,0,0, 10,0,0, 0,20,0, 0,0,30] },
                "geometricError": 16.5,
                "refine": "ADD",
                "content": { "uri": "1-2-3.b3dm?v=1", "boundingVolume": {} },
                "children": [ { "boundingVolume": { "box": [] }, "geometricError": 0 } ]
              }
            }
            """;

        var data = TilesetData.Parse(Encoding.UTF8.GetBytes(json));

        Assert.Equal("1.0", data.asset!.version);
        Assert.Equal("Z", data.asset.gltfUpAxis);
        Assert.Equal(70, data.geometricError);
        var root = data.root!;
        Assert.Equal(16, root.transform!.Count);
        // Index 12 opens the fourth group of four, the x translation. The value needs a double:
        // above 8388608 a float steps by 1, so the .5 would be lost.
        Assert.Equal(12700000.5, root.transform[12]);
        Assert.Equal(30, root.boundingVolume!.box![11]);
        Assert.Equal(16.5, root.geometricError);
        Assert.Equal("ADD", root.refine);
        Assert.Equal("1-2-3.b3dm?v=1", root.content!.uri);
        // An empty box array stays an empty list, not null, so code using a box must check its
        // length too.
        Assert.Empty(Assert.Single(root.children!).boundingVolume!.box!);
    }

    [Fact]
    public void Missing_members_stay_null_or_zero()
    {
        var data = TilesetData.FromJson("""{ "root": { } }""");

        Assert.Null(data.asset);
        Assert.Equal(0, data.geometricError);
        Assert.Null(data.root!.boundingVolume);
        Assert.Null(data.root.content);
        Assert.Null(data.root.children);
    }

    /// <summary>
    /// The text "null" is valid JSON but must still fail. ThrowsAny also accepts subclasses of
    /// JsonException.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "root": { "geometricError": "high" } }""")]
    [InlineData("null")]
    public void Bad_documents_fail_in_the_reader(string json) =>
        Assert.ThrowsAny<JsonException>(() => TilesetData.FromJson(json));

    [Fact]
    public void The_discrete_lod_fixture_reads()
    {
        var data = TilesetData.Parse(File.ReadAllBytes(Path.Combine(Tiles3DHarness.FixturesDir, "discrete-lod", "tileset.json")));

        Assert.Equal("dragon_low.b3dm", data.root!.content!.uri);
        Assert.Equal(12, data.root.boundingVolume!.box!.Count);
        Assert.Equal("dragon_medium.b3dm", data.root.children![0].content!.uri);
    }
}
