using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Orvex.Mcap;

/// <summary>Fields of one record body, read in order; a body too short for its fields is a damaged record.</summary>
internal struct McapFields(ReadOnlyMemory<byte> body, long at)
{
    private int _pos;

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2).Span);

    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4).Span);

    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8).Span);

    public string String() => Encoding.UTF8.GetString(Bytes32().Span);

    public ReadOnlyMemory<byte> Bytes32() => Take(Length(U32()));

    public ReadOnlyMemory<byte> Bytes64() => Take(Length(U64()));

    public ReadOnlyMemory<byte> Rest() => Take(body.Length - _pos);

    public Dictionary<string, string> StringMap()
    {
        var inner = new McapFields(Bytes32(), at);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        while (inner._pos < inner.Size)
            map[inner.String()] = inner.String();
        return map;
    }

    public Dictionary<ushort, ulong> U16U64Map()
    {
        var inner = new McapFields(Bytes32(), at);
        var map = new Dictionary<ushort, ulong>();
        while (inner._pos < inner.Size)
            map[inner.U16()] = inner.U64();
        return map;
    }

    public McapSchema Schema() => new(U16(), String(), String(), Bytes32().ToArray());

    public McapChannel Channel() => new(U16(), U16(), String(), String(), StringMap());

    public McapMessage Message() => new(U16(), U32(), U64(), U64(), Rest());

    public McapChunkIndex ChunkIndex() => new(U64(), U64(), U64(), U64(), U16U64Map(), U64(), String(), U64(), U64());

    public McapStatistics Statistics() => new(U64(), U16(), U32(), U32(), U32(), U32(), U64(), U64(), U16U64Map());

    public McapMetadata Metadata() => new(String(), StringMap());

    public McapMetadataIndex MetadataIndex() => new(U64(), U64(), String());

    public McapAttachmentIndex AttachmentIndex() => new(U64(), U64(), U64(), U64(), U64(), String(), String());

    /// <summary>Bytes not read yet.</summary>
    public readonly int Remaining => body.Length - _pos;

    private readonly int Size => body.Length;

    private readonly int Length(ulong n) =>
        n <= (ulong)(body.Length - _pos) ? (int)n : throw Damaged(at, "a field's length runs past the end of its record");

    private ReadOnlyMemory<byte> Take(int n)
    {
        if (n > body.Length - _pos)
            throw Damaged(at, "a record is too short for its fields");
        var slice = body.Slice(_pos, n);
        _pos += n;
        return slice;
    }

    /// <summary>
    /// The records of the chunk whose record body is <paramref name="body"/>: decompressed, their size
    /// and CRC checked. The error's message says what is wrong, without where.
    /// </summary>
    /// <exception cref="UnsupportedCompressionException">The chunk's compression is none this reader knows.</exception>
    /// <exception cref="McapFormatException">The chunk is damaged.</exception>
    /// <param name="pooled">When given, decompressed records go into an array of the shared pool, added here.</param>
    public static ReadOnlyMemory<byte> ChunkRecords(ReadOnlyMemory<byte> body, long at, long maxUncompressedSize, List<byte[]>? pooled = null)
    {
        var c = new McapFields(body, at);
        c.U64();
        c.U64();
        var uncompressedSize = c.U64();
        var crc = c.U32();
        var compression = c.String();
        var stored = c.Bytes64();
        if (!ChunkCodec.IsSupported(compression))
            throw new UnsupportedCompressionException(ChunkCodec.UnsupportedText(compression));
        ChunkCodec.CheckSize(uncompressedSize, maxUncompressedSize);
        ReadOnlyMemory<byte> records;
        if (compression.Length == 0)
        {
            records = stored;
        }
        else if (pooled is not null)
        {
            var into = System.Buffers.ArrayPool<byte>.Shared.Rent((int)uncompressedSize);
            pooled.Add(into);
            ChunkCodec.DecompressInto(compression, stored.Span, into.AsSpan(0, (int)uncompressedSize));
            records = into.AsMemory(0, (int)uncompressedSize);
        }
        else
        {
            records = ChunkCodec.Decompress(compression, stored.Span, uncompressedSize, maxUncompressedSize);
        }
        if ((ulong)records.Length != uncompressedSize)
            throw new McapFormatException("the chunk's size does not match its records");
        if (crc != 0 && crc != Crc32.Compute(records.Span))
            throw new McapFormatException("the chunk's CRC does not match");
        return records;
    }

    /// <summary>The error for a damaged record at byte <paramref name="at"/> of the file.</summary>
    public static McapFormatException Damaged(long at, string what) =>
        new(string.Format(CultureInfo.InvariantCulture, "Damaged MCAP file: {0} (record at byte {1}).", what, at));
}

/// <summary>A chunk in a compression the reader does not know: not damage, and said as such.</summary>
internal sealed class UnsupportedCompressionException(string message) : McapFormatException(message);
