/*
 * Builds real street tiles and checks the result at two stages. The first test counts what
 * BuildLayerGroups makes of each layer over all tiles; the second checks that BuildLayers combines
 * exactly those groups into its finished meshes. Both read the tiles through LoadTiles, which
 * decodes the fixture files in a fixed order and gives each a TileBuilder for its address.
 */
using Orvex.VectorMap;
using Orvex.VectorMap.Mvt;
using Tile = Orvex.VectorMap.Tile;

namespace Orvex.Tests.VectorMap;

/// <summary>The nine real street tiles of San Francisco (zoom 15) built as a tile's worker builds them.</summary>
public class SanFranciscoTilesTests
{
    // Per layer, over all nine tiles: features, mesh pieces, combined meshes, vertices, triangles.
    public static TheoryData<string, int, int, int, int, int> Layers() => new()
    {
        { "landuse", 158, 165, 9, 1_747, 1_253 },
        { "water", 4, 4, 4, 68, 56 },          // only four of the tiles have water
        { "building", 13_896, 13_913, 12, 521_918, 277_100 },
        { "road", 561, 1_232, 9, 13_917, 11_509 },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Every_tile_builds_and_each_layer_gives_its_counts(string name, int features, int pieces, int meshes, int vertices, int triangles)
    {
        // Kind and height use come from the builder's own table, so the layer is built with the
        // settings BuildLayers is checked against below.
        var (_, kind, _, useHeight) = TileBuilder.TileLayers.Single(l => l.Name == name);
        int f = 0, p = 0, m = 0, v = 0, t = 0;
        foreach (var (tile, decoded) in LoadTiles())
        {
            var layer = decoded.GetLayer(name);
            if (layer is null)
                continue;
            var groups = tile.BuildLayerGroups(layer, kind, useHeight);
            f += layer.FeatureCount;
            m += groups.Count;
            foreach (var group in groups)
            {
                // A group may exceed the vertex budget only when it holds a single piece, since
                // pieces are not split to fit.
                Assert.True(group.Sum(d => d.vertices.Length) <= TileBuilder.MaxGroupVertices || group.Count == 1);
                foreach (var piece in group)
                {
                    p++;
                    v += piece.vertices.Length;
                    t += piece.triangles.Length / 3;
                    // Indices count from the start of their own piece at this stage; they are
                    // shifted when pieces are combined.
                    Assert.All(piece.triangles, i => Assert.InRange(i, 0, piece.vertices.Length - 1));
                }
            }
        }
        Assert.Equal((features, pieces, meshes, vertices, triangles), (f, p, m, v, t));
    }

    [Fact]
    public void The_workers_meshes_are_the_layer_groups_combined()
    {
        foreach (var (tile, decoded) in LoadTiles())
        {
            // The decoded tile is passed to BuildLayers separately, so the input carries no bytes,
            // and no materials either.
            var input = new TileBuildInput("t", tile.Center, tile.Bounds, new LayerMaterials(null, null, null, null), [], null);
            var built = TileBuilder.BuildLayers(input, decoded).ToList();
            var expected = TileBuilder.TileLayers.Where(l => decoded.GetLayer(l.Name) is not null).ToList();
            // Names and their order are compared before zipping, because Zip pairs by position and
            // silently stops at the shorter list. The mesh count is checked below for the same
            // reason.
            Assert.Equal(expected.Select(l => l.Name), built.Select(b => b.Name));
            foreach (var (layer, (name, kind, _, useHeight)) in built.Zip(expected))
            {
                var groups = tile.BuildLayerGroups(decoded.GetLayer(name)!, kind, useHeight);
                Assert.Equal(groups.Count, layer.Meshes.Count);
                foreach (var (group, mesh) in groups.Zip(layer.Meshes))
                {
                    // Turns piece sizes into the index of each piece's first vertex. Sizes 4, 6
                    // and 5 become 0, 4, 6 here and 0, 4, 10 after the running sum, so index 2 of
                    // the third piece becomes 12.
                    var offsets = group.Select(p => p.vertices.Length).Prepend(0).SkipLast(1).ToArray();
                    for (var i = 1; i < offsets.Length; i++)
                        offsets[i] += offsets[i - 1];
                    Assert.Equal(group.SelectMany(p => p.vertices), mesh.Vertices);
                    Assert.Equal(group.SelectMany((p, i) => p.triangles.Select(t => t + offsets[i])), mesh.Triangles);
                }
            }
        }
    }

    private static IEnumerable<(TileBuilder Tile, VectorTile Decoded)> LoadTiles()
    {
        var files = Directory.GetFiles(VectorMapFixtures.Mvt("sanfrancisco"), "*.mvt").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(9, files.Count);
        foreach (var file in files)
        {
            // The file name holds zoom, x and y in that order, while TileAddress takes x, y and
            // zoom.
            var zxy = Path.GetFileNameWithoutExtension(file).Split('-').Select(int.Parse).ToArray();
            var tile = TileBuilder.For(new TileAddress(zxy[1], zxy[2], zxy[0]));
            yield return (tile, VectorTile.Decode(File.ReadAllBytes(file)));
        }
    }
}
