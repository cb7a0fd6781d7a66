/*
 * Checks VehicleResponseReader, which turns vehicle response bytes directly into obstacle records,
 * by comparing it with the generated protobuf parser followed by ObstacleIntake. TryRead returns
 * null for a payload it leaves to the parser, so the named cases fall into those it must take and
 * those it must leave. Ordinary payloads are serialized from messages, while Field and Delimited
 * build layouts by hand, such as repeated fields. A further test feeds cut and damaged bytes, and
 * the last one checks the reader's table of reused strings.
 */
using Google.Protobuf;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;
using Received = Orvex.ObstacleIntake.Received;

namespace Orvex.Tests.V2X;

/// <summary>
/// The vehicle response read straight from its bytes against the generated parser: whatever the
/// reader takes, it must give exactly what reading the decoded message gives; what it leaves, the
/// parser decides.
/// </summary>
public class VehicleResponseReaderTests
{
    private static Obstacle Car(string id, string source = "2") => new()
    {
        Id = id, Type = "3", Ts = 1738921219541, Plate = "粤A12345", Pcolor = "5", Vcolor = "0",
        Lng = 113.2287018, Lat = 23.0329687, Alt = 9.162, Hea = 345.64, Spd = 84, Lane = "2",
        Attrs = { new Obstacle.Types.AttrsEntry { Key = "source", Value = source } },
    };

    /// <summary>
    /// The extra response fields around the obstacles are there for the reader to step over without
    /// giving up.
    /// </summary>
    private static byte[] Body(params Obstacle[] obstacles)
    {
        var response = new VehicleResponse { Repts = 1738921219544, Dvcid = "G0094440051WJ0004", Attrs = { new VehicleResponse.Types.AttrsEntry { Key = "seq", Value = "7" } } };
        response.Obstacle.AddRange(obstacles);
        return new MessageBody { Tag = "3", VehicleResponse = response }.ToByteArray();
    }

    /// <summary>
    /// A protobuf key is the field number shifted left by 3 with the wire type in the low bits, and
    /// fits one byte for numbers up to 15. Field(1, 2, 1, '3') gives 0A 01 33: field 1, one byte
    /// long, holding "3".
    /// </summary>
    private static byte[] Field(int number, int wire, params byte[] bytes) => [(byte)((number << 3) | wire), .. bytes];

    /// <summary>
    /// Puts a varint length before the bytes, seven bits at a time from the lowest, with the high
    /// bit set while more follow. A length of 300 becomes AC 02; an empty array still gets one zero
    /// byte.
    /// </summary>
    private static byte[] Delimited(int number, byte[] bytes)
    {
        var length = new List<byte>();
        for (var v = (uint)bytes.Length; ; v >>= 7)
        {
            length.Add((byte)(v < 0x80 ? v : (v & 0x7F) | 0x80));
            if (v < 0x80)
                break;
        }
        return [.. Field(number, 2, [.. length]), .. bytes];
    }

    /// <summary>Payloads the reader must take, each showing one rule of the wire it must follow as the parser does.</summary>
    public static TheoryData<string> Taken => [.. TakenCases.Keys];

    /// <summary>
    /// The keys double as test names. With hand-built repeats the last scalar wins, giving id "y"
    /// and time 6, while two responses in one body merge into the obstacles m1 and m2. The tag may
    /// come last, so the reader cannot reject a body before its end for lack of one.
    /// </summary>
    private static readonly Dictionary<string, byte[]> TakenCases = new()
    {
        ["a typical report"] = Body(Car("a"), Car("b", "257"), new Obstacle { Id = "p", Type = "10", Ts = -1, Lng = -0.5, Lat = 1e-7, Hea = 0, Spd = 0 }),
        ["every type code, and one unknown"] = Body([.. new[] { "3", "4", "5", "6", "7", "8", "9", "10", "11", "12", "", "03" }.Select((t, i) => new Obstacle { Id = $"t{i}", Type = t })]),
        ["fields left out take the schema's defaults"] = Body(new Obstacle()),
        ["the last source entry counts"] = Body(new Obstacle
        {
            Id = "s", Attrs = { new Obstacle.Types.AttrsEntry { Key = "source", Value = "257" }, new Obstacle.Types.AttrsEntry { Key = "source", Value = "2" }, new Obstacle.Types.AttrsEntry { Key = "other", Value = "257" } },
        }),
        ["a source without a value"] = Body(new Obstacle { Id = "v", Attrs = { new Obstacle.Types.AttrsEntry { Key = "source", Value = "257" }, new Obstacle.Types.AttrsEntry { Key = "source" } } }),
        ["no obstacles"] = Body(),
        ["the tag alone"] = new MessageBody { Tag = "3" }.ToByteArray(),
        ["a long id"] = Body(new Obstacle { Id = new string('x', 300), Plate = "" }, new Obstacle { Id = "ok" }),
        ["a field given twice: the last counts"] = [.. Field(1, 2, 1, (byte)'3'), .. Delimited(4, [.. Delimited(3, [.. Delimited(1, "x"u8.ToArray()), .. Delimited(1, "y"u8.ToArray()), .. Field(3, 0, 5), .. Field(3, 0, 6)])])],
        ["the tag after two responses, which merge"] = [.. Delimited(4, new VehicleResponse { Repts = 1, Obstacle = { Car("m1") } }.ToByteArray()), .. Delimited(4, [.. Delimited(3, Car("m2").ToByteArray())]), .. Field(1, 2, 1, (byte)'3')],
    };

    /// <summary>Payloads left to the parser: other messages, other layouts, and damage, which the parser judges.</summary>
    public static TheoryData<string> Left => [.. LeftCases.Keys];

    /// <summary>
    /// Being left is not a verdict on the payload: an event list is valid, only not for this
    /// reader. C3 28 is bad UTF-8 because C3 needs a continuation byte and 28 is not one; it is as
    /// long as "ok", so the lengths around it stay right.
    /// </summary>
    private static readonly Dictionary<string, byte[]> LeftCases = new()
    {
        ["an event list"] = new MessageBody { Tag = "4", EventResponse = new EventResponse { Repts = 1 } }.ToByteArray(),
        ["a response under another tag"] = [.. Field(1, 2, 1, (byte)'4'), .. Delimited(4, [.. Delimited(3, Car("x").ToByteArray())])],
        ["an unknown field in an obstacle"] = [.. Field(1, 2, 1, (byte)'3'), .. Delimited(4, [.. Delimited(3, [.. Field(20, 0, 1)])])],
        ["a known field in another wire type"] = [.. Field(1, 2, 1, (byte)'3'), .. Delimited(4, [.. Delimited(3, [.. Field(3, 2, 0)])])],
        ["a length past the end"] = [.. Field(1, 2, 1, (byte)'3'), .. Field(4, 2, 0x7F, 0x0A)],
        ["another field of the body"] = [.. Field(1, 2, 1, (byte)'3'), .. Delimited(6, [])],
        ["a bad UTF-8 sequence in an id"] = Patch(Body(new Obstacle { Id = "ok" }), "ok"u8, [0xC3, 0x28]),
        ["a bad UTF-8 sequence in a colour"] = Patch(Body(new Obstacle { Id = "a", Pcolor = "ok" }), "ok"u8, [0xC3, 0x28]),
        ["a field number of 0"] = [.. Field(1, 2, 1, (byte)'3'), 0x02, 0x00],
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void Takes_what_the_parser_gives(string name)
    {
        var read = new VehicleResponseReader().TryRead(TakenCases[name]);
        Assert.NotNull(read);
        AssertSame(Parsed(TakenCases[name]), read);
    }

    [Theory]
    [MemberData(nameof(Left))]
    public void Leaves_other_layouts_to_the_parser(string name) => Assert.Null(new VehicleResponseReader().TryRead(LeftCases[name]));

    [Fact]
    public void Cut_or_damaged_reports_are_taken_only_where_the_parser_reads_the_same()
    {
        var payload = Body(Car("a"), Car("b", "257"), new Obstacle { Id = "c", Type = "11" });
        // One reader serves all the cases, so a string kept from one damaged payload would show up
        // if it leaked into a later result.
        var reader = new VehicleResponseReader();
        // Every proper prefix of the payload, from empty to one byte short. The fixed seed below
        // makes the 2000 single-byte changes the same on each run.
        var cases = Enumerable.Range(0, payload.Length).Select(n => payload[..n]).ToList();
        var random = new Random(3);
        for (var i = 0; i < 2000; i++)
        {
            var damaged = (byte[])payload.Clone();
            damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            cases.Add(damaged);
        }
        var taken = 0;
        foreach (var bytes in cases)
        {
            if (reader.TryRead(bytes) is not { } read)
                continue;
            taken++;
            // If the parser rejects bytes the reader took, ParseFrom throws here and the test
            // fails, so taking too much is caught as well as reading wrongly.
            AssertSame(Parsed(bytes), read);
        }
        // Keeps the comparison from passing emptily: at least ten cases must be taken and at least
        // ten left.
        Assert.InRange(taken, 10, cases.Count - 10);
    }

    [Fact]
    public void A_participant_reported_again_costs_no_new_string_and_the_table_stays_bounded()
    {
        var reader = new VehicleResponseReader();
        var first = reader.TryRead(Body(Car("veh-1")))!;
        var again = reader.TryRead(Body(Car("veh-1")))!;
        // Both bodies are serialized separately, so the same string instance can only come from
        // the reader's own table.
        Assert.Same(first[0].Frame.Id, again[0].Frame.Id);
        Assert.Same(first[0].Plate, again[0].Plate);

        // Eight rounds of 10,000 new ids make 80,000 distinct strings. The table must stay within
        // its limit while the last id of each round is still read correctly.
        for (var round = 0; round < 8; round++)
        {
            var read = reader.TryRead(Body([.. Enumerable.Range(0, 10_000).Select(i => Car($"r{round}-{i}"))]))!;
            Assert.Equal($"r{round}-9999", read[^1].Frame.Id);
            Assert.InRange(reader.KeptStrings, 1, VehicleResponseReader.MaxKeptStrings);
        }
        // Checks the value and not the instance, since the entry may have been dropped in the
        // meantime.
        Assert.Equal("veh-1", reader.TryRead(Body(Car("veh-1")))![0].Frame.Id);
    }

    /// <summary>
    /// A body without a vehicle response counts as no obstacles, which is what the reader must give
    /// for the tag alone.
    /// </summary>
    private static Received[] Parsed(byte[] payload) =>
        MessageBody.Parser.ParseFrom(payload).VehicleResponse is { } response ? ObstacleIntake.Read(response.Obstacle) : [];

    /// <summary>
    /// The lengths are compared first, so the loop cannot run past the end of the shorter array.
    /// </summary>
    private static void AssertSame(Received[] expected, Received[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].HasObstacle, actual[i].HasObstacle);
            Assert.Equal(expected[i].Plate, actual[i].Plate);
            Assert.Equal(expected[i].Type, actual[i].Type);
            Assert.Equal(expected[i].Frame, actual[i].Frame);
        }
    }

    /// <summary>
    /// Overwrites the first match in place and returns the same array. The text must occur, and the
    /// replacement should be equally long so that the encoded lengths still hold.
    /// </summary>
    private static byte[] Patch(byte[] bytes, ReadOnlySpan<byte> find, byte[] with)
    {
        var at = bytes.AsSpan().IndexOf(find);
        with.CopyTo(bytes, at);
        return bytes;
    }
}
