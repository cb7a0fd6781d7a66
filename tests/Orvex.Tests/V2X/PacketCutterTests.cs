/*
 * Checks that PacketCutter turns a byte stream back into payloads however the reads fall, and that
 * the BufferUtil helpers build and find packets as it expects. A packet is the four head bytes, a
 * four-byte big-endian length and the payload. The stream tests append a read, then call TryCut
 * until it returns false, since one read can complete several packets or none. What cannot be cut
 * yet stays in the cutter, and Count exposes it. The limit tests stop at the header, where a bad
 * length throws before any payload arrives.
 */
using Google.Protobuf;
using V2X;

namespace Orvex.Tests.V2X;

public class PacketCutterTests
{
    /// <summary>
    /// Needed for inputs that Frame cannot build, such as a header whose payload is cut short.
    /// </summary>
    private static readonly byte[] Head = [0x00, 0x00, 0xFF, 0xFF];

    private static byte[] Packet(params byte[] payload) => BufferUtil.Frame(payload);

    private static byte[] Bytes(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// FromHexString rejects spaces, so they are removed first.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>Reads fed to one cutter, the payloads expected after all of them, the bytes left over.</summary>
    public static TheoryData<string, byte[][], byte[][], int> Cases => new()
    {
        { "two packets in one read", [Bytes(Packet(1, 2), Packet(3))], [[1, 2], [3]], 0 },
        {
            "one packet split over three reads",
            [Hex("00 00 FF"), Hex("FF 00 00 00 03 0A"), Hex("0B 0C")],
            [[0x0A, 0x0B, 0x0C]], 0
        },
        { "seven bytes wait for more", [Hex("00 00 FF FF 00 00 00")], [], 7 },
        { "empty payload", [Hex("00 00 FF FF 00 00 00 00")], [[]], 0 },
        { "garbage before a head is skipped", [Bytes(Hex("01 02 03"), Packet(9))], [[9]], 0 },
        {
            "no complete head empties the buffer, losing the packet that the partial head began",
            [Hex("05 06 07 08 09 00 00 FF"), Bytes(Hex("FF 00 00 00 01 07"), Packet(8))],
            [[8]], 0
        },
        { "resynchronised head with a partial length waits", [Hex("01 02 03 00 00 FF FF 00 00")], [], 6 },
        { "packet followed by a partial one", [Bytes(Packet(1), Head, Hex("00 00 00 02 05"))], [[1]], 9 },
        {
            "a head inside garbage is found after a false start",
            [Bytes(Hex("00 00 FF 00 00 FF FF"), Hex("00 00 00 01 04"))],
            [[4]], 0
        },
    };

    /// <summary>
    /// The left-over counts follow from the layout: after Packet(1) is cut, a head, a length of 2
    /// and one payload byte remain, 4 + 4 + 1 = 9. Garbage ahead of a head is not counted, so 01 02
    /// 03 followed by a head and two length bytes leaves 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Cuts_reads_into_payloads(string name, byte[][] reads, byte[][] expected, int leftOver)
    {
        // One cutter serves all reads of a case, because the bytes carried from one read to the
        // next are what is tested.
        var cutter = new PacketCutter();
        var payloads = new List<byte[]>();
        foreach (var read in reads)
        {
            cutter.Append(read);
            while (cutter.TryCut(out var payload))
                payloads.Add(payload);
        }

        // Comparing the counts first keeps the index below in range and puts the case name in the
        // failure.
        Assert.True(expected.Length == payloads.Count, $"{name}: {payloads.Count} payloads");
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], payloads[i]);
        Assert.Equal(leftOver, cutter.Count);
    }

    /// <summary>
    /// The length is read as a signed number, so FF FF FF FF is -1; 00 00 04 01 is 1025, just over
    /// the 1024 used below.
    /// </summary>
    public static TheoryData<string, byte[]> FramingErrors => new()
    {
        { "negative length", Hex("00 00 FF FF FF FF FF FF") },
        { "length of 0x7FFFFFFF", Hex("00 00 FF FF 7F FF FF FF") },
        { "one above the limit", Hex("00 00 FF FF 00 00 04 01") },
    };

    [Theory]
    [MemberData(nameof(FramingErrors))]
    public void A_length_outside_the_limits_is_a_framing_error(string name, byte[] bytes)
    {
        var cutter = new PacketCutter(maxPacketLength: 1024);
        cutter.Append(bytes);
        // The eight header bytes alone must throw; waiting for the payload would let a bad length
        // stall the stream.
        var error = Assert.Throws<InvalidDataException>(() => cutter.TryCut(out _));
        Assert.True(error.Message.Contains("length", StringComparison.Ordinal), name);
    }

    [Fact]
    public void A_length_at_the_limit_is_accepted()
    {
        var cutter = new PacketCutter(maxPacketLength: 1024);
        // The framed packet is 1032 bytes, so the limit applies to the payload and is inclusive.
        cutter.Append(Packet(new byte[1024]));
        Assert.True(cutter.TryCut(out var payload));
        Assert.Equal(1024, payload.Length);
    }

    /// <summary>
    /// Adding the eight header bytes to either length overflows an int: 0x7FFFFFF9 is 2147483641,
    /// and 8 more passes int.MaxValue by 2. A wrapped, negative total would make the packet look
    /// complete.
    /// </summary>
    [Theory]
    [InlineData("7F FF FF FF")]
    [InlineData("7F FF FF F9")]
    public void Without_a_limit_the_largest_lengths_wait_for_their_payload(string length)
    {
        var cutter = new PacketCutter(maxPacketLength: int.MaxValue);
        cutter.Append(Bytes(Head, Hex(length), Hex("01 02")));
        Assert.False(cutter.TryCut(out _));
        // Nothing is consumed while waiting: 4 head, 4 length and 2 payload bytes.
        Assert.Equal(10, cutter.Count);
    }

    /// <summary>
    /// Sizes 7 and 8 fall on either side of the header length, and 1 puts a read boundary at every
    /// byte.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(1000)]
    [InlineData(65536)]
    public void Chunking_does_not_change_the_packets(int readSize)
    {
        // Seeding with the read size makes a failing run repeatable.
        var random = new Random(readSize);
        // Every fifth payload is empty, other multiples of seven may reach 69999 bytes, and the
        // rest have 1 to 299; i = 35 meets both tests and is empty.
        var expected = Enumerable.Range(0, 60)
            .Select(i => { var p = new byte[i % 5 == 0 ? 0 : random.Next(1, i % 7 == 0 ? 70000 : 300)]; random.NextBytes(p); return p; })
            .ToList();
        var stream = Bytes([.. expected.Select(p => BufferUtil.Frame(p))]);

        // Starting at 16 bytes makes the buffer grow during the run.
        var cutter = new PacketCutter(initialCapacity: 16);
        var payloads = new List<byte[]>();
        for (var offset = 0; offset < stream.Length; offset += readSize)
        {
            cutter.Append(stream.AsSpan(offset, Math.Min(readSize, stream.Length - offset)));
            while (cutter.TryCut(out var payload))
                payloads.Add(payload);
        }

        Assert.Equal(expected, payloads);
        Assert.Equal(0, cutter.Count);
    }

    [Fact]
    public void Buffer_helpers_follow_their_contracts()
    {
        var a = Hex("01 02");
        BufferUtil.Merge(ref a, Hex("03"));
        Assert.Equal(Hex("01 02 03"), a);
        Assert.Equal(Hex("02 03"), BufferUtil.Sub(a, 1, 2));

        Assert.True(BufferUtil.IsPacketHead(Hex("09 00 00 FF FF"), 1));
        // Three bytes remain after offset 1, too few for a head, so the answer is false rather
        // than a read past the end.
        Assert.False(BufferUtil.IsPacketHead(Hex("09 00 00 FF"), 1));
        // The first two zeros are a false start; the head begins at index 2.
        Assert.Equal(2, BufferUtil.FindPacketHead(Hex("00 00 00 00 FF FF")));
        Assert.Equal(-1, BufferUtil.FindPacketHead(Hex("00 00 FF")));

        // 0x012C is 256 + 44 = 300; reversing the byte order gives 0x2C010000.
        Assert.Equal(300, BufferUtil.ReadInt32(Hex("00 00 01 2C"), 0, bigEnd: true));
        Assert.Equal(0x2C010000, BufferUtil.ReadInt32(Hex("00 00 01 2C"), 0, bigEnd: false));
        Assert.Equal(Hex("00 00 FF FF 00 00 01 2C"), BufferUtil.Frame(new byte[300])[..8]);

        // A message framed as it is encoded: the same packet as its bytes framed.
        var message = new MessageBody { Tag = "3", VehicleResponse = new VehicleResponse { Repts = 1_700_000_000_000, Dvcid = "d" } };
        Assert.Equal(BufferUtil.Frame(message.ToByteArray()), BufferUtil.Frame(message));
    }
}
