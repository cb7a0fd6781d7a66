using System.Buffers.Binary;
using System.Globalization;
using K4os.Compression.LZ4;
using ZstdSharp;

namespace Orvex.Mcap;

/// <summary>
/// Compresses and decompresses the records of a chunk in the compressions the container names:
/// "" (none), "zstd" (a Zstandard frame) and "lz4" (an LZ4 frame, not a bare block). A declared
/// uncompressed size is checked against a limit before anything is allocated for it. Safe to call
/// from any thread: each thread keeps its own coders.
/// </summary>
public static class ChunkCodec
{
    public const string None = "";
    public const string Zstd = "zstd";
    public const string Lz4 = "lz4";

    /// <summary>The compression a new recording's chunks get.</summary>
    public const string Default = Zstd;

    /// <summary>The zstd level chunks are written with: about ten times smaller than the records, fast enough for the writer thread.</summary>
    public const int ZstdLevel = 3;

    /// <summary>
    /// The largest uncompressed chunk read (256 MiB). Writers close chunks far below it (ours at 256 KiB,
    /// other writers at a few MiB); a larger declared size is taken as damage, not allocated.
    /// </summary>
    public const long DefaultMaxUncompressedSize = 256L * 1024 * 1024;

    [ThreadStatic]
    private static Compressor? t_zstdCompressor;

    [ThreadStatic]
    private static Decompressor? t_zstdDecompressor;

    /// <summary>The compressions this codec reads and writes.</summary>
    public static IReadOnlyList<string> Supported { get; } = [None, Zstd, Lz4];

    public static bool IsSupported(string compression) => compression is None or Zstd or Lz4;

    /// <summary>The text every reader gives for a chunk in a compression it does not know.</summary>
    public static string UnsupportedText(string compression) =>
        string.Format(CultureInfo.InvariantCulture, "unsupported chunk compression \"{0}\"", compression);

    /// <summary>The records compressed as <paramref name="compression"/> names; a copy for "".</summary>
    /// <exception cref="ArgumentException">An unsupported compression.</exception>
    public static byte[] Compress(string compression, ReadOnlySpan<byte> records)
    {
        ArgumentNullException.ThrowIfNull(compression);
        return compression switch
        {
            None => records.ToArray(),
            Zstd => (t_zstdCompressor ??= new Compressor(ZstdLevel)).Wrap(records).ToArray(),
            Lz4 => Lz4Frame.Encode(records),
            _ => throw new ArgumentException(UnsupportedText(compression), nameof(compression)),
        };
    }

    /// <summary>
    /// Decompresses a chunk's records, which the chunk declares to be <paramref name="uncompressedSize"/> bytes.
    /// </summary>
    /// <exception cref="McapFormatException">
    /// An unsupported compression (the message says so), a declared size over <paramref name="maxUncompressedSize"/>,
    /// compressed bytes that do not decode, or that decode to another size than declared.
    /// </exception>
    public static byte[] Decompress(string compression, ReadOnlySpan<byte> data, ulong uncompressedSize, long maxUncompressedSize = DefaultMaxUncompressedSize)
    {
        ArgumentNullException.ThrowIfNull(compression);
        if (!IsSupported(compression))
            throw new McapFormatException(UnsupportedText(compression));
        CheckSize(uncompressedSize, maxUncompressedSize);
        var records = new byte[(int)uncompressedSize];
        DecompressInto(compression, data, records);
        return records;
    }

    /// <summary>Decompresses into <paramref name="records"/>, whose length is the declared uncompressed size.</summary>
    /// <exception cref="McapFormatException">As <see cref="Decompress"/>.</exception>
    public static void DecompressInto(string compression, ReadOnlySpan<byte> data, Span<byte> records)
    {
        ArgumentNullException.ThrowIfNull(compression);
        int written;
        switch (compression)
        {
            case None:
                if (data.Length != records.Length)
                    throw SizeMismatch(data.Length, records.Length);
                data.CopyTo(records);
                return;
            case Zstd:
                written = UnwrapZstd(data, records);
                break;
            case Lz4:
                written = Lz4Frame.Decode(data, records);
                break;
            default:
                throw new McapFormatException(UnsupportedText(compression));
        }
        if (written != records.Length)
            throw SizeMismatch(written, records.Length);
    }

    /// <exception cref="McapFormatException">The size is over the limit.</exception>
    public static void CheckSize(ulong uncompressedSize, long maxUncompressedSize = DefaultMaxUncompressedSize)
    {
        var max = (ulong)Math.Clamp(maxUncompressedSize, 0, Array.MaxLength);
        if (uncompressedSize > max)
        {
            throw new McapFormatException(string.Format(
                CultureInfo.InvariantCulture, "a chunk declares {0} bytes of records, more than the limit of {1} bytes", uncompressedSize, max));
        }
    }

    private static int UnwrapZstd(ReadOnlySpan<byte> data, Span<byte> records)
    {
        if (records.Length == 0)
        {
            // A frame of nothing still decodes to nothing; an empty input is no frame at all.
            return data.IsEmpty ? throw new McapFormatException("the chunk's zstd data is empty") : 0;
        }
        try
        {
            return (t_zstdDecompressor ??= new Decompressor()).Unwrap(data, records);
        }
        catch (ZstdException x)
        {
            throw new McapFormatException($"the chunk's zstd data does not decode ({x.Message})", x);
        }
        catch (ArgumentException x)
        {
            // ZstdSharp reports a destination too small for the frame this way.
            throw new McapFormatException($"the chunk's zstd data holds more than its declared {records.Length} bytes ({x.Message})", x);
        }
    }

    private static McapFormatException SizeMismatch(long actual, long declared) =>
        new(string.Format(CultureInfo.InvariantCulture, "the chunk's records are {0} bytes, not the {1} it declares", actual, declared));

    /// <summary>
    /// The LZ4 frame format (magic, frame descriptor, blocks, end mark, optional checksums) over the
    /// block coder. Writes independent blocks of up to 4 MiB with no checksums (the chunk's own CRC
    /// covers the records); reads linked and independent blocks, the content size, block and content
    /// checksums, and skippable frames.
    /// </summary>
    private static class Lz4Frame
    {
        private const uint Magic = 0x184D2204;
        private const uint SkippableMagicMask = 0xFFFFFFF0;
        private const uint SkippableMagic = 0x184D2A50;
        private const int WriteBlockSize = 4 * 1024 * 1024;
        private const int Window = 64 * 1024;

        public static byte[] Encode(ReadOnlySpan<byte> records)
        {
            var blocks = Math.Max(1, (records.Length + WriteBlockSize - 1) / WriteBlockSize);
            var bound = 4 + 3 + (blocks * (4 + LZ4Codec.MaximumOutputSize(Math.Min(records.Length, WriteBlockSize)))) + 4;
            var output = new byte[bound];
            BinaryPrimitives.WriteUInt32LittleEndian(output, Magic);
            // FLG: version 01, independent blocks; BD: blocks of at most 4 MiB.
            output[4] = 0x60;
            output[5] = 0x70;
            output[6] = HeaderChecksum(output.AsSpan(4, 2));
            var pos = 7;
            for (var start = 0; start < records.Length; start += WriteBlockSize)
            {
                var block = records.Slice(start, Math.Min(WriteBlockSize, records.Length - start));
                var target = output.AsSpan(pos + 4, LZ4Codec.MaximumOutputSize(block.Length));
                var n = LZ4Codec.Encode(block, target, LZ4Level.L00_FAST);
                if (n <= 0 || n >= block.Length)
                {
                    // Stored as it is: the high bit marks an uncompressed block.
                    block.CopyTo(output.AsSpan(pos + 4));
                    BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(pos), (uint)block.Length | 0x80000000u);
                    pos += 4 + block.Length;
                }
                else
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(pos), (uint)n);
                    pos += 4 + n;
                }
            }
            BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(pos), 0);
            pos += 4;
            return output.AsSpan(0, pos).ToArray();
        }

        /// <summary>Decodes every frame in <paramref name="data"/> into <paramref name="output"/>; the bytes written.</summary>
        public static int Decode(ReadOnlySpan<byte> data, Span<byte> output)
        {
            var written = 0;
            var pos = 0;
            if (data.IsEmpty)
                throw Bad("it is empty");
            while (pos < data.Length)
            {
                var magic = ReadU32(data, ref pos);
                if ((magic & SkippableMagicMask) == SkippableMagic)
                {
                    var skip = ReadU32(data, ref pos);
                    if (skip > (uint)(data.Length - pos))
                        throw Bad("a skippable frame runs past the end");
                    pos += (int)skip;
                    continue;
                }
                if (magic != Magic)
                    throw Bad(string.Format(CultureInfo.InvariantCulture, "0x{0:X8} is no frame's magic number", magic));
                written = DecodeFrame(data, ref pos, output, written);
            }
            return written;
        }

        private static int DecodeFrame(ReadOnlySpan<byte> data, ref int pos, Span<byte> output, int written)
        {
            var descriptorStart = pos;
            if (data.Length - pos < 3)
                throw Bad("its frame descriptor is cut short");
            var flg = data[pos++];
            var bd = data[pos++];
            if (flg >> 6 != 1)
                throw Bad($"its frame version is {flg >> 6}, not 1");
            if ((flg & 0x02) != 0 || (bd & 0x8F) != 0)
                throw Bad("reserved bits of its frame descriptor are set");
            var blockMax = ((bd >> 4) & 7) switch
            {
                4 => 64 * 1024,
                5 => 256 * 1024,
                6 => 1024 * 1024,
                7 => 4 * 1024 * 1024,
                var other => throw Bad($"its block size code {other} is not one of 4 to 7"),
            };
            var independent = (flg & 0x20) != 0;
            var blockChecksums = (flg & 0x10) != 0;
            var hasContentSize = (flg & 0x08) != 0;
            var contentChecksum = (flg & 0x04) != 0;
            ulong? contentSize = null;
            if (hasContentSize)
                contentSize = ReadU64(data, ref pos);
            if ((flg & 0x01) != 0)
                throw Bad("its frame asks for a dictionary, which a chunk never has");
            if (pos >= data.Length)
                throw Bad("its frame descriptor is cut short");
            if (data[pos] != HeaderChecksum(data[descriptorStart..pos]))
                throw Bad("its frame descriptor's checksum does not match");
            pos++;
            var frameStart = written;
            if (contentSize is { } size && size > (ulong)(output.Length - written))
                throw Bad(string.Format(CultureInfo.InvariantCulture, "its frame holds {0} bytes, more than the chunk declares", size));
            while (true)
            {
                var word = ReadU32(data, ref pos);
                if (word == 0)
                    break;
                var stored = (word & 0x80000000u) != 0;
                var length = (int)(word & 0x7FFFFFFFu);
                if (length > blockMax || length > data.Length - pos)
                    throw Bad("a block runs past its frame's end or its block size");
                var block = data.Slice(pos, length);
                pos += length;
                if (blockChecksums && ReadU32(data, ref pos) != XxHash32.Compute(block))
                    throw Bad("a block's checksum does not match");
                var room = output[written..];
                int n;
                if (stored)
                {
                    if (length > room.Length)
                        throw Bad("it holds more than the chunk declares");
                    block.CopyTo(room);
                    n = length;
                }
                else
                {
                    var target = room[..Math.Min(room.Length, blockMax)];
                    var dictionaryStart = independent ? written : Math.Max(frameStart, written - Window);
                    n = independent
                        ? LZ4Codec.Decode(block, target)
                        : LZ4Codec.Decode(block, target, output[dictionaryStart..written]);
                    if (n < 0)
                        throw Bad("a block does not decode, or holds more than the chunk declares");
                }
                written += n;
            }
            if (contentChecksum && ReadU32(data, ref pos) != XxHash32.Compute(output[frameStart..written]))
                throw Bad("its content checksum does not match");
            if (contentSize is { } declared && declared != (ulong)(written - frameStart))
                throw Bad("its frame holds another size than its descriptor says");
            return written;
        }

        private static byte HeaderChecksum(ReadOnlySpan<byte> descriptor) => (byte)((XxHash32.Compute(descriptor) >> 8) & 0xFF);

        private static uint ReadU32(ReadOnlySpan<byte> data, ref int pos)
        {
            if (data.Length - pos < 4)
                throw Bad("it is cut short");
            var v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
            pos += 4;
            return v;
        }

        private static ulong ReadU64(ReadOnlySpan<byte> data, ref int pos)
        {
            if (data.Length - pos < 8)
                throw Bad("it is cut short");
            var v = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
            pos += 8;
            return v;
        }

        private static McapFormatException Bad(string what) => new($"the chunk's lz4 data does not decode: {what}");
    }

    /// <summary>The 32-bit xxHash (seed 0) that the LZ4 frame format uses for its checksums.</summary>
    internal static class XxHash32
    {
        private const uint P1 = 2654435761u;
        private const uint P2 = 2246822519u;
        private const uint P3 = 3266489917u;
        private const uint P4 = 668265263u;
        private const uint P5 = 374761393u;

        public static uint Compute(ReadOnlySpan<byte> data)
        {
            var length = (uint)data.Length;
            uint h;
            if (data.Length >= 16)
            {
                uint v1 = unchecked(P1 + P2), v2 = P2, v3 = 0, v4 = unchecked(0 - P1);
                while (data.Length >= 16)
                {
                    v1 = Round(v1, BinaryPrimitives.ReadUInt32LittleEndian(data));
                    v2 = Round(v2, BinaryPrimitives.ReadUInt32LittleEndian(data[4..]));
                    v3 = Round(v3, BinaryPrimitives.ReadUInt32LittleEndian(data[8..]));
                    v4 = Round(v4, BinaryPrimitives.ReadUInt32LittleEndian(data[12..]));
                    data = data[16..];
                }
                h = uint.RotateLeft(v1, 1) + uint.RotateLeft(v2, 7) + uint.RotateLeft(v3, 12) + uint.RotateLeft(v4, 18);
            }
            else
            {
                h = P5;
            }
            h += length;
            while (data.Length >= 4)
            {
                h = uint.RotateLeft(h + (BinaryPrimitives.ReadUInt32LittleEndian(data) * P3), 17) * P4;
                data = data[4..];
            }
            foreach (var b in data)
                h = uint.RotateLeft(h + (b * P5), 11) * P1;
            h ^= h >> 15;
            h *= P2;
            h ^= h >> 13;
            h *= P3;
            h ^= h >> 16;
            return h;
        }

        private static uint Round(uint acc, uint lane) => uint.RotateLeft(acc + (lane * P2), 13) * P1;
    }
}
