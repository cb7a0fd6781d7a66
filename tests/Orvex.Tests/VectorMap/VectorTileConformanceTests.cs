/*
 * Checks VectorTile.Decode against fixture folders that each hold a tile.mvt, its content as
 * tile.json and a verdict in info.json. Fixtures reads the verdicts and sorts the folders into the
 * valid and fatal sets that feed the two main theories. Valid tiles are compared with their JSON
 * field by field, fatal ones must throw VectorTileFormatException. The remaining tests cover the
 * mislabelled fixture, extreme nesting, and geometry both decoded to points and encoded back to
 * commands.
 */
using System.Text.Json;
using Orvex.VectorMap.Mvt;

namespace Orvex.Tests.VectorMap;

/// <summary>The decoder against the public conformance fixtures of the vector tile format.</summary>
public class VectorTileConformanceTests
{
    // Fixture 057 is labelled valid but carries the defect of fixture 051, which is labelled fatal:
    // a MoveTo of 2^29 − 1 points followed by one point. The validating decoder rejects both alike;
    // 057 is checked to decode without validation.
    private const string MislabelledValid = "057";

    public static TheoryData<string> ValidFixtures() => Fixtures(info => info.V2);

    /// <summary>
    /// A fixture that is not valid for version 2 but whose error is absent or differs from "fatal"
    /// lands in neither set and is not tested by these theories.
    /// </summary>
    public static TheoryData<string> FatalFixtures() => Fixtures(info => !info.V2 && info.Error == "fatal");

    [Theory]
    [MemberData(nameof(ValidFixtures))]
    public void Valid_fixture_decodes_to_its_json(string name)
    {
        var bytes = File.ReadAllBytes(VectorMapFixtures.Conformance(name, "tile.mvt"));
        // Validation is off for the mislabelled fixture alone. Its geometry is then not decoded
        // further down either, since that would throw.
        var validate = name != MislabelledValid;
        var tile = VectorTile.Decode(bytes, validate);
        using var json = JsonDocument.Parse(File.ReadAllText(VectorMapFixtures.Conformance(name, "tile.json")));

        // A tile.json without a "layers" property describes a tile that has no layers.
        if (!json.RootElement.TryGetProperty("layers", out var layers))
        {
            Assert.Empty(tile.Layers);
            return;
        }
        Assert.Equal(layers.GetArrayLength(), tile.Layers.Count);
        for (var l = 0; l < tile.Layers.Count; l++)
        {
            var expected = layers[l];
            var layer = tile.Layers[l];
            Assert.Equal(expected.GetProperty("name").GetString(), layer.Name);
            // The lookup by name must hand back this very object, which needs layer names to be
            // unique within the tile.
            Assert.Same(layer, tile.GetLayer(layer.Name));
            Assert.Equal(expected.GetProperty("version").GetUInt32(), layer.Version);
            // An extent missing from the JSON means the format's default of 4096, and the decoder
            // must report that default too.
            Assert.Equal(expected.TryGetProperty("extent", out var extent) ? extent.GetUInt32() : 4096u, layer.Extent);
            Assert.Equal(expected.GetProperty("keys").EnumerateArray().Select(k => k.GetString()), layer.Keys);

            var values = expected.GetProperty("values");
            Assert.Equal(values.GetArrayLength(), layer.Values.Count);
            for (var v = 0; v < layer.Values.Count; v++)
                AssertValue(values[v], layer.Values[v]);

            var features = expected.GetProperty("features");
            Assert.Equal(features.GetArrayLength(), layer.FeatureCount);
            for (var f = 0; f < layer.FeatureCount; f++)
            {
                var expectedFeature = features[f];
                var feature = layer.GetFeature(f);
                // The call yields both the expected presence and the id itself. The id is read
                // only after presence has been found equal on both sides, so it is set whenever it
                // is used.
                Assert.Equal(expectedFeature.TryGetProperty("id", out var id), feature.HasId);
                if (feature.HasId)
                    Assert.Equal(id.GetUInt64(), feature.Id);
                // A feature without a type must decode as 0, the format's unknown geometry type.
                Assert.Equal(expectedFeature.TryGetProperty("type", out var type) ? type.GetInt32() : 0, (int)feature.Type);
                // Tags and geometry are compared as the raw integers of the message; what the
                // commands mean as points is checked by the geometry examples below.
                Assert.Equal(expectedFeature.GetProperty("tags").EnumerateArray().Select(t => t.GetUInt32()), feature.Message.Tags);
                Assert.Equal(expectedFeature.GetProperty("geometry").EnumerateArray().Select(g => g.GetUInt32()), feature.Message.Geometry);
                if (validate)
                    feature.GetGeometry(); // a validated geometry always decodes
            }
        }
    }

    [Theory]
    [MemberData(nameof(FatalFixtures))]
    public void Fatal_fixture_is_rejected(string name)
    {
        var bytes = File.ReadAllBytes(VectorMapFixtures.Conformance(name, "tile.mvt"));
        Assert.Throws<VectorTileFormatException>(() => VectorTile.Decode(bytes));
    }

    [Fact]
    public void Mislabelled_fixture_has_the_defect_of_a_fatal_one()
    {
        var bytes = File.ReadAllBytes(VectorMapFixtures.Conformance(MislabelledValid, "tile.mvt"));
        Assert.Throws<VectorTileFormatException>(() => VectorTile.Decode(bytes));
        // Without validation the decode succeeds, and the defect comes out only when the geometry
        // is asked for.
        var feature = VectorTile.Decode(bytes, validate: false).Layers[0].GetFeature(0);
        Assert.Throws<VectorTileFormatException>(() => feature.GetGeometry());
    }

    [Fact]
    public void Extension_nested_to_the_parser_limit_is_rejected_as_a_format_error()
    {
        // A tile extension field (20) of groups nested 100 deep: the parser takes it, its check
        // reads it again one level deeper.
        byte[] start = [20 << 3 | 3 | 0x80, 1], end = [20 << 3 | 4 | 0x80, 1];
        // Field 20 as a group start is 20 * 8 + 3 = 163, written as the varint 0xA3 0x01; the
        // group end is 164, or 0xA4 0x01. A hundred of each, two bytes apiece, give 400 bytes.
        var bytes = Enumerable.Repeat(start, 100).Concat(Enumerable.Repeat(end, 100)).SelectMany(b => b).ToArray();
        // This call must not throw: it shows that the parser itself accepts the nesting, so the
        // rejection on the next line comes from validation.
        VectorTile.Decode(bytes, validate: false);
        Assert.Throws<VectorTileFormatException>(() => VectorTile.Decode(bytes));
    }

    // The examples of the format's geometry encoding section, as the fixtures hold them.
    public static TheoryData<string, string> GeometryExamples() => new()
    {
        { "017", "(25,17)" },
        { "018", "(2,2) (2,10) (10,10)" },
        { "019", "(3,6) (8,12) (20,34) (3,6)" },
        { "020", "(5,7) | (3,2)" },
        { "021", "(2,2) (2,10) (10,10) | (1,1) (3,5)" },
        { "022", "(0,0) (10,0) (10,10) (0,10) (0,0) | (11,11) (20,11) (20,20) (11,20) (11,11) | (13,13) (13,17) (17,17) (17,13) (13,13)" },
        // Coordinates beyond the 32-bit range wrap around.
        { "049", "(2147483647,0) (-2147483648,1)" },
    };

    [Theory]
    [MemberData(nameof(GeometryExamples))]
    public void Geometry_decodes_to_the_points_its_commands_say(string name, string expected)
    {
        var tile = VectorTile.Decode(File.ReadAllBytes(VectorMapFixtures.Conformance(name, "tile.mvt")));
        var parts = tile.Layers[0].GetFeature(0).GetGeometry();
        // Points are joined by spaces and parts by a bar, the notation of the table above. Closed
        // rings list their first point again at the end, as (3,6) in fixture 019.
        var text = string.Join(" | ", parts.Select(part => string.Join(" ", part.Select(p => $"({p.X},{p.Y})"))));
        Assert.Equal(expected, text);
    }

    [Theory]
    [MemberData(nameof(GeometryExamples))]
    public void Encoding_the_decoded_geometry_gives_the_fixture_commands(string name, string _)
    {
        var feature = VectorTile.Decode(File.ReadAllBytes(VectorMapFixtures.Conformance(name, "tile.mvt"))).Layers[0].GetFeature(0);
        var encoded = new Google.Protobuf.Collections.RepeatedField<uint>();
        // Encode fills the list it is given, so that starts empty. Comparing with the raw commands
        // of the message demands the same command sequence, not merely the same shape.
        VectorTileGeometry.Encode(feature.GetGeometry(), feature.Type, encoded);
        Assert.Equal(feature.Message.Geometry, encoded);
    }

    private static void AssertValue(JsonElement expected, VectorTileValue value)
    {
        // A value in the JSON is an object with exactly one property, whose name says which typed
        // accessor must return the value.
        var field = Assert.Single(expected.EnumerateObject());
        switch (field.Name)
        {
            case "string_value":
                // The fixtures' JSON shows some encoded texts as the number they spell.
                Assert.Equal(field.Value.ValueKind == JsonValueKind.String ? field.Value.GetString() : field.Value.GetRawText(), value.StringValue);
                break;
            case "float_value":
                Assert.Equal(field.Value.GetSingle(), value.FloatValue);
                break;
            case "double_value":
                Assert.Equal(field.Value.GetDouble(), value.DoubleValue);
                break;
            case "int_value":
                Assert.Equal(field.Value.GetInt64(), value.IntValue);
                break;
            case "uint_value":
                Assert.Equal(field.Value.GetUInt64(), value.UIntValue);
                break;
            case "sint_value":
                Assert.Equal(field.Value.GetInt64(), value.SIntValue);
                break;
            case "bool_value":
                Assert.Equal(field.Value.GetBoolean(), value.BoolValue);
                break;
            default:
                // An unknown field name fails the test, so a new kind of value cannot pass
                // unchecked.
                Assert.Fail($"unexpected value field {field.Name}");
                break;
        }
    }

    /// <summary>
    /// Error is null when info.json has no error or gives one that is not a string.
    /// </summary>
    private sealed record Info(bool V2, string? Error);

    private static TheoryData<string> Fixtures(Func<Info, bool> select)
    {
        var data = new TheoryData<string>();
        // Ordinal sorting gives the same order of cases whatever the file system or culture. The
        // folder's name becomes the fixture's name.
        foreach (var dir in Directory.GetDirectories(VectorMapFixtures.Conformance()).Order(StringComparer.Ordinal))
        {
            using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "info.json")));
            var validity = json.RootElement.GetProperty("validity");
            // The record takes the flag and the text out of the JSON document, which is disposed
            // at the end of each round.
            var info = new Info(validity.GetProperty("v2").GetBoolean(),
                validity.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String ? error.GetString() : null);
            if (select(info))
                data.Add(Path.GetFileName(dir));
        }
        return data;
    }
}
