/*
 * Tests the packing of chunk records with no compression, zstd and lz4: round trips, sizes that do
 * not match, damaged input, and lz4 frames laid out unlike a plain round trip. Records makes
 * repeatable, compressible input for most tests. LinkedFrame builds an lz4 frame by hand, using
 * the codec's own XxHash32 for its checksums, so the hash is also checked against fixed values.
 * Bad input must surface as McapFormatException and as no other exception.
 */
using System.Buffers.Binary;
using System.Text;
using K4os.Compression.LZ4;
using K4os.Compression.LZ4.Encoders;
using Orvex.Mcap;

namespace Orvex.Tests.Mcap;

public class ChunkCodecTests
{
    public static TheoryData<string, int> RoundTrips() => new()
    {
        { "", 0 }, { "", 1000 },
        { "zstd", 0 }, { "zstd", 1 }, { "zstd", 300_000 },
        { "lz4", 0 }, { "lz4", 1 }, { "lz4", 300_000 },
        // Past one 4 MiB block of the frame.
        { "lz4", (4 * 1024 * 1024) + 17 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Round_trip_gives_the_records_back(string compression, int size)
    {
        var records = Records(size);

        var packed = ChunkCodec.Compress(compression, records);

        Assert.Equal(records, ChunkCodec.Decompress(compression, packed, (ulong)records.Length));
        // The ratio is checked only for large compressed inputs, since frame overhead outweighs
        // any gain on 0 or 1 byte. For 300,000 bytes the packed form must stay under 100,000.
        if (compression.Length > 0 && size >= 300_000)
            Assert.True(packed.Length < records.Length / 3, $"{compression}: {packed.Length} of {records.Length} bytes");
    }

    [Fact]
    public void Random_bytes_are_stored_in_an_lz4_frame_and_still_round_trip()
    {
        var noise = new byte[70_000];
        // The fixed seed gives the same bytes in each run. Random data does not shrink, and 70,000
        // bytes is more than 64 KiB.
        new Random(7).NextBytes(noise);

        Assert.Equal(noise, ChunkCodec.Decompress("lz4", ChunkCodec.Compress("lz4", noise), (ulong)noise.Length));
    }

    [Fact]
    public void Unknown_compression_is_named_on_both_sides()
    {
        var read = Assert.Throws<McapFormatException>(() => ChunkCodec.Decompress("brotli", [1, 2, 3], 3));
        Assert.Equal("unsupported chunk compression \"brotli\"", read.Message);
        Assert.False(ChunkCodec.IsSupported("brotli"));
        // On reading, an unknown name is a fault of the data and gives a format exception; on
        // writing it is a wrong argument from the caller.
        Assert.Throws<ArgumentException>(() => ChunkCodec.Compress("brotli", [1]));
    }

    public static TheoryData<string, string> SizeLies() => new()
    {
        { "declared smaller than the records", "" },
        { "declared smaller than the records", "zstd" },
        { "declared smaller than the records", "lz4" },
        { "declared larger than the records", "" },
        { "declared larger than the records", "zstd" },
        { "declared larger than the records", "lz4" },
    };

    [Theory]
    [MemberData(nameof(SizeLies))]
    public void A_declared_size_that_lies_is_damage(string lie, string compression)
    {
        var records = Records(5000);
        var packed = ChunkCodec.Compress(compression, records);
        // The text of the case picks the direction, so it must keep the word "smaller". A
        // difference of one byte, 4999 or 5001 for 5000, has to be enough.
        var declared = lie.Contains("smaller", StringComparison.Ordinal) ? records.Length - 1 : records.Length + 1;

        Assert.Throws<McapFormatException>(() => ChunkCodec.Decompress(compression, packed, (ulong)declared));
    }

    [Theory]
    [InlineData("")]
    [InlineData("zstd")]
    [InlineData("lz4")]
    public void A_declared_size_over_the_limit_is_refused_before_allocating(string compression)
    {
        var e = Assert.Throws<McapFormatException>(() => ChunkCodec.Decompress(compression, [0x28, 0xB5, 0x2F, 0xFD], ulong.MaxValue - 1));
        // The message must speak of the limit, which shows that the declared size was rejected
        // rather than the four bytes of input.
        Assert.Contains("more than the limit", e.Message, StringComparison.Ordinal);
        // A caller may set a lower limit: 2000 declared against 1000 allowed.
        Assert.Throws<McapFormatException>(() => ChunkCodec.Decompress(compression, new byte[10], 2000, maxUncompressedSize: 1000));
    }

    [Theory]
    [InlineData("zstd")]
    [InlineData("lz4")]
    public void Corrupt_or_cut_data_is_damage_never_a_crash(string compression)
    {
        var records = Records(20_000);
        var packed = ChunkCodec.Compress(compression, records);
        // A fixed seed makes a failing flip repeatable.
        var random = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            var bad = (byte[])packed.Clone();
            // Flips one bit in a fresh copy, so damage does not add up over the 200 rounds.
            // Success and McapFormatException are both accepted; any other exception escapes the
            // catch and fails the test.
            bad[random.Next(bad.Length)] ^= (byte)(1 << random.Next(8));
            try
            {
                // A flip inside a literal can decode to other bytes of the right size: the chunk's CRC catches that.
                ChunkCodec.Decompress(compression, bad, (ulong)records.Length);
            }
            catch (McapFormatException)
            {
            }
        }
        // A cut, unlike a flip, must be noticed each time, from empty input to a single missing
        // last byte.
        foreach (var length in new[] { 0, 1, 4, 7, packed.Length / 2, packed.Length - 1 })
            Assert.Throws<McapFormatException>(() => ChunkCodec.Decompress(compression, packed[..length], (ulong)records.Length));
    }

    /// <summary>
    /// A frame as other writers make it: linked blocks of 64 KiB (each may refer back into the one
    /// before), block checksums, the content size and the content checksum.
    /// </summary>
    [Fact]
    public void Lz4_frames_of_linked_blocks_with_checksums_are_read()
    {
        // At 64 KiB a block this makes four blocks: three full ones (196,608 bytes) and a last one
        // of 3,392.
        var records = Records(200_000);
        var frame = LinkedFrame(records, out var contentChecksumAt);

        Assert.Equal(records, ChunkCodec.Decompress("lz4", frame, (ulong)records.Length));

        // Only the stored checksum changes while the blocks stay intact, so the failure can come
        // from nothing but the content check.
        frame[contentChecksumAt] ^= 1;
        var e = Assert.Throws<McapFormatException>(() => ChunkCodec.Decompress("lz4", frame, (ulong)records.Length));
        Assert.Contains("content checksum", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void XxHash32_matches_the_reference_values()
    {
        Assert.Equal(0x02CC5D05u, ChunkCodec.XxHash32.Compute([]));
        Assert.Equal(0x550D7456u, ChunkCodec.XxHash32.Compute("a"u8));
        Assert.Equal(0x32D153FFu, ChunkCodec.XxHash32.Compute("abc"u8));
        // 26 bytes fill one 16-byte stripe of the hash and leave a tail of 10; the shorter inputs
        // above take only the path without stripes.
        Assert.Equal(0x63A14D5Fu, ChunkCodec.XxHash32.Compute("abcdefghijklmnopqrstuvwxyz"u8));
    }

    /// <summary>Text-like records that compress well, as a chunk of message records does.</summary>
    private static byte[] Records(int size)
    {
        var text = new StringBuilder();
        // Whole records are added until the text is long enough, then it is cut to size, so the
        // last record may be incomplete: size 1 gives just an opening brace. ASCII keeps one byte
        // per character, which makes the byte count equal to size.
        for (var i = 0; text.Length < size; i++)
            text.Append("{\"id\":\"car-").Append(i % 97).Append("\",\"speed\":").Append(i % 13).Append('}');
        return Encoding.ASCII.GetBytes(text.ToString(0, size));
    }

    /// <summary>
    /// Writes magic, descriptor, header checksum, the blocks, an end mark and the content checksum,
    /// whose offset it returns so that a test can damage it.
    /// </summary>
    private static byte[] LinkedFrame(byte[] records, out int contentChecksumAt)
    {
        const int block = 64 * 1024;
        var output = new List<byte>();
        void U32(uint v)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, v);
            output.AddRange(b);
        }
        // The LZ4 frame magic number. It is not part of the descriptor and stays out of the header
        // checksum.
        U32(0x184D2204);
        // Version 01, linked blocks, block checksums, content size, content checksum; 64 KiB blocks.
        var descriptor = new byte[10];
        descriptor[0] = 0x40 | 0x10 | 0x08 | 0x04;
        descriptor[1] = 0x40;
        BinaryPrimitives.WriteUInt64LittleEndian(descriptor.AsSpan(2), (ulong)records.Length);
        output.AddRange(descriptor);
        // The format stores only the second-lowest byte of the descriptor's hash, hence the shift
        // by 8.
        output.Add((byte)(ChunkCodec.XxHash32.Compute(descriptor) >> 8));
        // A chained encoder: each block may refer back into the 64 KiB decoded before it.
        using var encoder = LZ4Encoder.Create(true, LZ4Level.L00_FAST, block);
        var target = new byte[LZ4Codec.MaximumOutputSize(block)];
        for (var start = 0; start < records.Length; start += block)
        {
            var n = Math.Min(block, records.Length - start);
            // The flags force a block out at each call and forbid storing it uncompressed, so the
            // size written below never needs the high bit that marks a raw block. The check after
            // it makes sure that all n bytes went into this block.
            var action = encoder.TopupAndEncode(records.AsSpan(start, n), target, true, false, out var loaded, out var encoded);
            Assert.Equal((EncoderAction.Encoded, n), (action, loaded));
            U32((uint)encoded);
            output.AddRange(target.AsSpan(0, encoded).ToArray());
            // The block checksum covers the compressed bytes, while the content checksum at the
            // end covers the original records.
            U32(ChunkCodec.XxHash32.Compute(target.AsSpan(0, encoded)));
        }
        // A block size of zero ends the list of blocks.
        U32(0);
        // Must be taken before the checksum is appended, so that it points at its first byte.
        contentChecksumAt = output.Count;
        U32(ChunkCodec.XxHash32.Compute(records));
        return [.. output];
    }
}
