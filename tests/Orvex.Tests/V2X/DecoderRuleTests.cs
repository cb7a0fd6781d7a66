/*
 * Checks how the generated protobuf parsers treat unusual input, using bytes that are partly
 * literal hex and partly assembled by small wire-format helpers. Well-formed but odd messages must
 * decode to defined values, while broken ones must fail with the protobuf exception. The helpers
 * build on each other: a field is a coded tag, a length and the message's own bytes.
 */
using Google.Protobuf;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Tests.V2X;

/// <summary>What the decoder accepts: defaults for missing fields, last value wins, merging, skipping, errors.</summary>
public class DecoderRuleTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// Wire type 2 means length-delimited: field 4 gives tag 4 &lt;&lt; 3 | 2 = 34, hex 22,
    /// followed by the length and the message.
    /// </summary>
    private static byte[] Field(int number, IMessage message) =>
        [.. CodedTag(number, 2), .. Varint(message.CalculateSize()), .. message.ToByteArray()];

    private static byte[] CodedTag(int number, int wireType) => Varint((number << 3) | wireType);

    /// <summary>
    /// Seven bits per byte, lowest group first, with the high bit set while more follow: 300
    /// becomes AC 02.
    /// </summary>
    private static byte[] Varint(int value)
    {
        var bytes = new List<byte>();
        var v = (uint)value;
        while (v >= 0x80)
        {
            bytes.Add((byte)(v | 0x80));
            v >>= 7;
        }
        bytes.Add((byte)v);
        return [.. bytes];
    }

    [Fact]
    public void Missing_required_fields_read_as_defaults()
    {
        // tag 3 without its vehicle response.
        var body = MessageBody.Parser.ParseFrom(Hex("0A 01 33"));
        Assert.Equal("3", body.Tag);
        Assert.Null(body.VehicleResponse);

        // An empty auth response: code 0, which counts as accepted.
        var auth = MessageBody.Parser.ParseFrom(Hex("0A 01 35 32 00"));
        // 32 00 is field 6 with length 0, so the sub-message is present though empty. HasCode then
        // tells an absent code from a sent 0.
        Assert.NotNull(auth.AuthResponse);
        Assert.Equal(0, auth.AuthResponse.Code);
        Assert.False(auth.AuthResponse.HasCode);

        // An obstacle with only an id: no heading, speed or plate.
        var response = new VehicleResponse { Obstacle = { new Obstacle { Id = "x" } } };
        var obstacle = MessageBody.Parser.ParseFrom([.. Field(4, response)]).VehicleResponse.Obstacle.Single();
        Assert.Equal((0d, 0d, ""), (obstacle.Hea, obstacle.Spd, obstacle.Plate));

        // Nothing at all: an empty tag.
        Assert.Equal("", MessageBody.Parser.ParseFrom([]).Tag);
    }

    [Fact]
    public void Later_values_win_and_repeated_sub_messages_merge()
    {
        var first = new VehicleResponse { Repts = 1, Dvcid = "a", Obstacle = { new Obstacle { Id = "1" } } };
        var second = new VehicleResponse { Repts = 2, Obstacle = { new Obstacle { Id = "2" } } };
        // Tag and field 4 both occur twice. The second response carries no Dvcid, so the first
        // one's "a" survives the merge, whereas Repts is overwritten and the obstacles are
        // appended.
        byte[] bytes = [.. Hex("0A 01 31"), .. Field(4, first), .. Hex("0A 01 33"), .. Field(4, second)];

        var body = MessageBody.Parser.ParseFrom(bytes);

        Assert.Equal("3", body.Tag);
        Assert.Equal(2, body.VehicleResponse.Repts);
        Assert.Equal("a", body.VehicleResponse.Dvcid);
        Assert.Equal(["1", "2"], body.VehicleResponse.Obstacle.Select(o => o.Id));
    }

    [Fact]
    public void A_repeated_attrs_key_keeps_the_later_value_and_missing_parts_are_empty()
    {
        // Attrs is a list of entries, so both "source" entries survive the round trip through
        // bytes and Attrs.Get has to pick the later one.
        var obstacle = Obstacle.Parser.ParseFrom(new Obstacle
        {
            Id = "x",
            Attrs =
            {
                new Obstacle.Types.AttrsEntry { Key = "source", Value = "2" },
                new Obstacle.Types.AttrsEntry { Key = "other" },
                new Obstacle.Types.AttrsEntry { Key = "source", Value = "257" },
                new Obstacle.Types.AttrsEntry { Value = "no key" },
            },
        }.ToByteArray());

        Assert.Equal("257", Attrs.Get(obstacle.Attrs, "source"));
        // An entry without a value yields an empty string; only a key with no entry yields null.
        Assert.Equal("", Attrs.Get(obstacle.Attrs, "other"));
        Assert.Equal("no key", Attrs.Get(obstacle.Attrs, ""));
        Assert.Null(Attrs.Get(obstacle.Attrs, "missing"));
    }

    [Fact]
    public void Unknown_fields_are_skipped_at_every_level()
    {
        var obstacle = new Obstacle { Id = "x", Spd = 3 };
        // Unknown varint, fixed64, length-delimited and group fields around known ones.
        byte[] unknown = [.. Hex("C8 06 96 01"), .. Hex("51 01 02 03 04 05 06 07 08"), .. Hex("FA 01 02 AA BB"), .. Hex("4B 08 01 4C")];
        byte[] obstacleBytes = [.. unknown, .. obstacle.ToByteArray(), .. unknown];
        // Assembled by hand because the lengths must include the unknown bytes, which a message's
        // own CalculateSize would not count here.
        byte[] response = [.. unknown, .. CodedTag(3, 2), .. Varint(obstacleBytes.Length), .. obstacleBytes];
        byte[] body = [.. Hex("0A 01 33"), .. unknown, .. CodedTag(4, 2), .. Varint(response.Length), .. response];

        var decoded = MessageBody.Parser.ParseFrom(body);

        Assert.Equal("3", decoded.Tag);
        Assert.Equal(obstacle.Id, decoded.VehicleResponse.Obstacle.Single().Id);
        Assert.Equal(3, decoded.VehicleResponse.Obstacle.Single().Spd);
    }

    /// <summary>
    /// Most cases break one rule. For the sub-message beyond its parent, field 4 spans two bytes,
    /// 1A 05, whose inner length of 5 exceeds the nothing left in it, although more bytes follow
    /// outside. The 200 nested groups are properly closed, so only their depth is at fault.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "ends inside a string", "0A 05 41 42" },
        { "ends inside a varint", "48 FF" },
        { "ends inside a double", "51 01 02 03" },
        { "ends inside a sub-message", "22 04 08 01" },
        { "sub-message length beyond its parent", "22 02 1A 05 0A 01 78" },
        { "invalid wire type", "0F 00" },
        { "field number 0", "02 00" },
        { "end-group tag that does not match", "4B 54" },
        { "end-group tag without a group", "4C" },
        { "unknown groups nested beyond the recursion limit", string.Concat(Enumerable.Repeat("4B", 200)) + string.Concat(Enumerable.Repeat("4C", 200)) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_is_a_decode_error(string name, string hex)
    {
        // Recording whatever is thrown lets the assertion name the case and the actual exception
        // type, or report that there was none.
        var error = Record.Exception(() => MessageBody.Parser.ParseFrom(Hex(hex)));
        Assert.True(error is InvalidProtocolBufferException, $"{name}: {error?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void A_string_field_refuses_null() =>
        Assert.Throws<ArgumentNullException>(() => new AuthRequest { Ak = null! });
}
