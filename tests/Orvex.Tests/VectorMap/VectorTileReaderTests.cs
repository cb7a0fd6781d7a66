/*
 * Compares two ways of decoding a vector tile: VectorTile.Decode on the raw bytes and
 * VectorTile.FromMessage, which serves as the reference. AssertSameAsModel runs both on the same
 * input and demands either the same exception or the same text from Describe. It is fed with
 * fixture tiles, randomly damaged copies of a real tile, and small tiles put together byte by
 * byte. The helpers at the end write the protobuf wire form, so a test can produce input that a
 * regular encoder would not.
 */
using System.Text;
using Orvex.VectorMap.Mvt;

namespace Orvex.Tests.VectorMap;

/// <summary>
/// The validating decoder reads tiles straight from their bytes and leaves every other tile to the
/// message model; either way the outcome must be the model's: the same tiles accepted with the same
/// content, the same ones rejected with the same message.
/// </summary>
public class VectorTileReaderTests
{
    /// <summary>
    /// The search is recursive, so the conformance fixtures are included along with the tiles that
    /// must be rejected. Paths relative to the fixture folder keep the case names free of
    /// machine-specific parts.
    /// </summary>
    public static TheoryData<string> Tiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(VectorMapFixtures.Mvt(), "*.mvt", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(VectorMapFixtures.Mvt(), file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Tiles))]
    public void Every_fixture_tile_decodes_as_the_message_model_decodes_it(string name)
    {
        var bytes = File.ReadAllBytes(VectorMapFixtures.Mvt(name));
        AssertSameAsModel(bytes);
    }

    [Fact]
    public void Real_tiles_are_read_from_their_bytes()
    {
        // TryRead returns null for a tile that it leaves to the message model. Without this check,
        // a reader that gave up on everything would still pass the comparisons, because the
        // fallback gives the model's own result.
        foreach (var file in Directory.GetFiles(VectorMapFixtures.Mvt("sanfrancisco"), "*.mvt"))
            Assert.NotNull(VectorTileReader.TryRead(File.ReadAllBytes(file)));
    }

    [Fact]
    public void Damaged_tiles_are_judged_as_the_message_model_judges_them()
    {
        // A small real tile cut short, with bytes changed, or with bytes dropped, at seeded places.
        var original = File.ReadAllBytes(VectorMapFixtures.Mvt("sanfrancisco", "15-5237-12666.mvt"));
        // The fixed seed repeats the same 300 damages on every run. Adding or reordering calls to
        // random changes the cases that follow.
        var random = new Random(15);
        for (var i = 0; i < 300; i++)
        {
            // Copied because one of the cases overwrites a byte in place, and each round must
            // start from the undamaged tile.
            var bytes = (byte[])original.Clone();
            var at = random.Next(bytes.Length);
            switch (i % 3)
            {
                case 0:
                    // A position of 0 leaves an empty array, which is also a case worth comparing.
                    bytes = bytes[..at];
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                default:
                    // Drops one to four bytes. Math.Min keeps the second range inside the array:
                    // with 100 bytes, position 98 and a draw of 3, the tail would start at 102 and
                    // is held to 100, so two bytes go.
                    bytes = [.. bytes[..at], .. bytes[Math.Min(at + 1 + random.Next(4), bytes.Length)..]];
                    break;
            }
            AssertSameAsModel(bytes);
        }
    }

    /// <summary>
    /// A row only requires both decoders to agree; whether its tile is accepted or rejected is not
    /// asserted. The recurring Packed(4, 9, 2, 2) is a feature's geometry: 9 is a MoveTo with a
    /// count of 1, and each 2 is the zigzag form of 1, giving the point (1,1).
    /// </summary>
    public static TheoryData<string, byte[]> OddEncodings() => new()
    {
        // Things the model takes that the reader leaves to it.
        { "tags not packed", Tile(Layer(Name("a"), Version(2), Key("k"), Value(StringValue("v")), Feature(Varint(2, 0), Varint(2, 0), Varint(3, 1), Packed(4, 9, 2, 2)))) },
        { "name given twice", Tile(Layer(Name("a"), Name("b"), Version(2))) },
        { "a tile extension", Tile([.. Varint(20, 7), .. Layer(Name("a"), Version(1))]) },
        { "a layer extension", Tile(Layer(Name("a"), Version(2), Varint(16, 3))) },
        // And what the validator rejects.
        { "no version", Tile(Layer(Name("a"))) },
        { "version 3", Tile(Layer(Name("a"), Version(3))) },
        { "extent 0", Tile(Layer(Name("a"), Version(2), Varint(5, 0))) },
        { "two names alike", Tile([.. Layer(Name("a"), Version(2)), .. Layer(Name("a"), Version(2))]) },
        { "value of two fields", Tile(Layer(Name("a"), Version(2), Value([.. StringValue("v"), .. Varint(4, 1)]))) },
        { "value of no field", Tile(Layer(Name("a"), Version(2), Value([]))) },
        { "tag past the keys", Tile(Layer(Name("a"), Version(2), Feature(Packed(2, 0, 0), Varint(3, 1), Packed(4, 9, 2, 2)))) },
        { "odd tag count", Tile(Layer(Name("a"), Version(2), Key("k"), Value(StringValue("v")), Feature(Packed(2, 0), Varint(3, 1), Packed(4, 9, 2, 2)))) },
        { "geometry type 9", Tile(Layer(Name("a"), Version(2), Feature(Varint(3, 9)))) },
        { "point without geometry", Tile(Layer(Name("a"), Version(2), Feature(Varint(3, 1)))) },
        { "feature field 9", Tile(Layer(Name("a"), Version(2), Feature(Varint(3, 1), Packed(4, 9, 2, 2), Varint(9, 1)))) },
        { "name not UTF-8", Tile(Layer([0x0A, 2, 0xC3, 0x28], Version(2))) },
        { "layer field of the wrong wire type", Tile([.. Varint(3, 1)]) },
        // Keys and values after the features naming them are fine.
        { "keys after features", Tile(Layer(Name("a"), Version(2), Feature(Packed(2, 0, 0), Varint(3, 1), Packed(4, 9, 2, 2)), Key("k"), Value(Varint(5, 7)))) },
    };

    [Theory]
    [MemberData(nameof(OddEncodings))]
    public void Odd_encodings_are_judged_as_the_message_model_judges_them(string what, byte[] bytes)
    {
        // The label only tells the rows apart in the test results.
        Assert.NotNull(what);
        AssertSameAsModel(bytes);
    }

    [Fact]
    public void The_message_of_a_tile_read_from_its_bytes_is_its_parse()
    {
        var bytes = File.ReadAllBytes(VectorMapFixtures.Mvt("sanfrancisco", "15-5237-12666.mvt"));
        var tile = VectorTile.Decode(bytes);
        var model = Orvex.VectorMap.Mvt.Tile.Parser.ParseFrom(bytes);
        Assert.Equal(model, tile.Message);
        // Layers and features must point into the tile's one message instead of holding equal
        // copies. The indices need a fixture with at least five layers and four features in the
        // fifth.
        Assert.Same(tile.Message.Layers[4], tile.Layers[4].Message);
        Assert.Same(tile.Message.Layers[4].Features[3], tile.Layers[4].GetFeature(3).Message);
    }

    // Decoded both ways: the same outcome, and the same layers, keys, values and features.
    private static void AssertSameAsModel(byte[] bytes)
    {
        VectorTile expected;
        try
        {
            expected = VectorTile.FromMessage(bytes, validate: true);
        }
        catch (Exception e)
        {
            // When the reference throws, Decode must throw the same type with the same message, so
            // rewording an error on one path alone fails here.
            var actual = Record.Exception(() => VectorTile.Decode(bytes));
            Assert.NotNull(actual);
            Assert.Equal(e.GetType(), actual.GetType());
            Assert.Equal(e.Message, actual.Message);
            return;
        }
        var tile = VectorTile.Decode(bytes);
        Assert.Equal(Describe(expected), Describe(tile));
    }

    /// <summary>
    /// Flattens what a tile exposes into text, so that a single string comparison covers it all and
    /// a failure shows where the two differ.
    /// </summary>
    private static string Describe(VectorTile tile)
    {
        var text = new StringBuilder();
        foreach (var layer in tile.Layers)
        {
            text.Append($"layer {layer.Name} v{layer.Version} extent {layer.Extent} by name {tile.GetLayer(layer.Name) == layer}\n");
            // The looked-up index is printed for each key, so with a key listed twice both
            // decoders must also agree on which one the lookup finds.
            text.Append($" keys {string.Join(",", layer.Keys)} first {string.Join(",", layer.Keys.Select(layer.IndexOfKey))}\n");
            text.Append($" values {string.Join(",", layer.Values.Select(v => $"{v.Type}:{v}"))}\n");
            for (var f = 0; f < layer.FeatureCount; f++)
            {
                var feature = layer.GetFeature(f);
                text.Append($" feature {feature.HasId} {feature.Id} {feature.Type}");
                foreach (var (key, value) in feature.GetProperties())
                {
                    // The value found by name is printed beside the enumerated one, which brings
                    // out any difference in how repeated keys are resolved.
                    Assert.True(feature.TryGetProperty(key, out var found));
                    text.Append($" {key}={value.Type}:{value}/{found}");
                }
                var parts = feature.GetGeometry();
                text.Append($" geometry {string.Join(" | ", parts.Select(p => string.Join(" ", p)))}\n");
            }
        }
        return text.ToString();
    }

    // The wire form, field by field.
    private static byte[] Tile(byte[] layers) => layers;

    /// <summary>
    /// Fields are written just as given, with no check of order, repetition or absence; the
    /// malformed rows above depend on that.
    /// </summary>
    private static byte[] Layer(params byte[][] fields) => Delimited(3, [.. fields.SelectMany(f => f)]);

    private static byte[] Feature(params byte[][] fields) => Delimited(2, [.. fields.SelectMany(f => f)]);

    private static byte[] Value(byte[] fields) => Delimited(4, fields);

    private static byte[] Name(string name) => Delimited(1, Encoding.UTF8.GetBytes(name));

    private static byte[] Key(string key) => Delimited(3, Encoding.UTF8.GetBytes(key));

    private static byte[] StringValue(string text) => Delimited(1, Encoding.UTF8.GetBytes(text));

    private static byte[] Version(uint version) => Varint(15, version);

    /// <summary>
    /// Wire type 0 leaves the low three bits of the tag clear: Version(2) gives 15 * 8 = 120, so
    /// the bytes 0x78 0x02.
    /// </summary>
    private static byte[] Varint(int field, ulong value) => [.. Number((ulong)field << 3), .. Number(value)];

    private static byte[] Packed(int field, params uint[] values) => Delimited(field, [.. values.SelectMany(v => Number(v))]);

    /// <summary>
    /// Wire type 2, with the length counted in bytes of content, not in values: Name("a") gives
    /// 0x0A 0x01 0x61, and Packed(4, 9, 2, 2) gives 0x22 0x03 0x09 0x02 0x02.
    /// </summary>
    private static byte[] Delimited(int field, byte[] content) => [.. Number((ulong)field << 3 | 2), .. Number((ulong)content.Length), .. content];

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the high bit set on all bytes but the last:
    /// 300 becomes 0xAC 0x02. The loop tests at its end so that 0 still yields one byte.
    /// </summary>
    private static byte[] Number(ulong value)
    {
        var bytes = new List<byte>();
        do
        {
            var b = (byte)(value & 0x7F);
            value >>= 7;
            bytes.Add(value == 0 ? b : (byte)(b | 0x80));
        }
        while (value != 0);
        return [.. bytes];
    }
}
