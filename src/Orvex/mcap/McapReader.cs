using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Orvex.Mcap;

/// <summary>What a container file holds, read from its start to its end (or to where it was cut short).</summary>
public sealed class McapFile
{
    public string Profile { get; internal set; } = "";

    public string Library { get; internal set; } = "";

    /// <summary>
    /// Keyed by schema id; id 0 is never stored, and a repeated id keeps the later record.
    /// </summary>
    public Dictionary<ushort, McapSchema> Schemas { get; } = [];

    public Dictionary<ushort, McapChannel> Channels { get; } = [];

    /// <summary>Every message, in file order.</summary>
    public List<McapMessage> Messages { get; } = [];

    /// <summary>Metadata records, in file order.</summary>
    public List<McapMetadata> Metadata { get; } = [];

    /// <summary>From the summary; empty when the file has none or was cut short.</summary>
    public List<McapChunkIndex> ChunkIndexes { get; } = [];

    /// <summary>
    /// Null when the summary has no such record or reading stopped before it; the reader does not
    /// compare these figures with the messages it read.
    /// </summary>
    public McapStatistics? Statistics { get; internal set; }

    /// <summary>Chunks read (and their CRCs checked).</summary>
    public int ChunkCount { get; internal set; }

    /// <summary>Why reading stopped before the footer, naming the byte; none for a whole file.</summary>
    public string? EndNote { get; internal set; }

    public bool IsComplete => EndNote is null;
}

/// <summary>
/// Reads a container file whole, in one pass: the records of the data section, inside chunks too,
/// then the summary and the footer. Every CRC the file gives (chunk, data section, summary) is
/// checked, and the first damage ends the reading. A file cut short keeps every whole record before
/// the cut and says where it ends. For checking what a writer wrote; a replay reads through
/// <see cref="McapIndexedReader"/>, which holds no file whole and skips a damaged chunk.
/// </summary>
public static class McapReader
{
    /// <exception cref="McapFormatException">Not a container file, or a damaged record.</exception>
    public static McapFile ReadFile(string path) => Read(File.ReadAllBytes(path));

    /// <exception cref="McapFormatException">Not a container file, or a damaged record.</exception>
    public static McapFile Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
            throw new McapFormatException("Not an MCAP file: it is empty.");
        var magic = McapMagic.Bytes;
        var head = Math.Min(data.Length, magic.Length);
        if (!data.AsSpan(0, head).SequenceEqual(magic[..head]))
            throw new McapFormatException("Not an MCAP file: it does not begin with the MCAP magic bytes.");
        var file = new McapFile();
        if (data.Length < magic.Length)
        {
            file.EndNote = Ends(data.Length, "before its header");
            return file;
        }
        var pos = (long)magic.Length;
        var first = true;
        var dataCrc = new Crc32();
        dataCrc.Append(magic);
        while (true)
        {
            if (!NextRecord(data, pos, out var op, out var body, out var end, out var cut))
            {
                file.EndNote = Ends(data.Length, cut);
                return file;
            }
            if (first && op != McapOp.Header)
                throw Damaged(pos, $"the first record is {op}, not the header");
            first = false;
            switch (op)
            {
                case McapOp.Header:
                    var h = new McapFields(body, pos);
                    file.Profile = h.String();
                    file.Library = h.String();
                    break;
                case McapOp.Chunk:
                    ReadChunk(file, body, pos);
                    break;
                case McapOp.DataEnd:
                    var crc = new McapFields(body, pos).U32();
                    if (crc != 0 && crc != dataCrc.Value)
                        throw Damaged(pos, "the data section's CRC does not match");
                    return ReadSummary(file, data, end);
                case McapOp.Footer:
                    // A file without a data end: nothing after the footer but the magic.
                    return file;
                default:
                    ReadDataRecord(file, op, body, pos);
                    break;
            }
            dataCrc.Append(data.AsSpan((int)pos, (int)(end - pos)));
            pos = end;
        }
    }

    private static McapFile ReadSummary(McapFile file, byte[] data, long pos)
    {
        var summaryCrc = new Crc32();
        while (true)
        {
            if (!NextRecord(data, pos, out var op, out var body, out var end, out var cut))
            {
                file.EndNote = Ends(data.Length, cut + ", after all its messages");
                return file;
            }
            if (op == McapOp.Footer)
            {
                var f = new McapFields(body, pos);
                f.U64();
                f.U64();
                summaryCrc.Append(data.AsSpan((int)pos, 1 + 8 + 16));
                var crc = f.U32();
                if (crc != 0 && crc != summaryCrc.Value)
                    throw Damaged(pos, "the summary's CRC does not match");
                if (end + McapMagic.Bytes.Length > data.Length || !data.AsSpan((int)end, McapMagic.Bytes.Length).SequenceEqual(McapMagic.Bytes))
                    file.EndNote = Ends(data.Length, "without its closing magic bytes, after all its messages");
                return file;
            }
            var r = new McapFields(body, pos);
            switch (op)
            {
                case McapOp.ChunkIndex:
                    file.ChunkIndexes.Add(r.ChunkIndex());
                    break;
                case McapOp.Statistics:
                    file.Statistics = r.Statistics();
                    break;
            }
            summaryCrc.Append(data.AsSpan((int)pos, (int)(end - pos)));
            pos = end;
        }
    }

    private static void ReadChunk(McapFile file, ReadOnlyMemory<byte> body, long at)
    {
        ReadOnlyMemory<byte> records;
        try
        {
            records = McapFields.ChunkRecords(body, at, ChunkCodec.DefaultMaxUncompressedSize);
        }
        catch (UnsupportedCompressionException e)
        {
            // Not damage: a compression this reader does not know.
            throw new McapFormatException(string.Format(CultureInfo.InvariantCulture, "{0} (chunk at byte {1}).", e.Message, at), e);
        }
        catch (McapFormatException e) when (!e.Message.StartsWith("Damaged MCAP file", StringComparison.Ordinal))
        {
            throw Damaged(at, e.Message);
        }
        // Offsets inside compressed records name no byte of the file: errors there name the chunk.
        var compressed = records.Length > 0 && !body.Span.Overlaps(records.Span);
        var recordsAt = compressed ? at : at + 1 + 8 + (body.Length - records.Length);
        long pos = 0;
        while (pos < records.Length)
        {
            if (!NextRecord(records, pos, out var op, out var inner, out var end, out _))
                throw Damaged(compressed ? at : recordsAt + pos, "a record inside the chunk runs past the chunk's end");
            ReadDataRecord(file, op, inner, compressed ? at : recordsAt + pos);
            pos = end;
        }
        file.ChunkCount++;
    }

    private static void ReadDataRecord(McapFile file, McapOp op, ReadOnlyMemory<byte> body, long at)
    {
        var r = new McapFields(body, at);
        switch (op)
        {
            case McapOp.Schema:
                var schema = r.Schema();
                if (schema.Id != 0)
                    file.Schemas[schema.Id] = schema;
                break;
            case McapOp.Channel:
                var channel = r.Channel();
                file.Channels[channel.Id] = channel;
                break;
            case McapOp.Message:
                var message = r.Message();
                if (!file.Channels.ContainsKey(message.ChannelId))
                    throw Damaged(at, $"a message refers to channel {message.ChannelId}, which no earlier record defines");
                file.Messages.Add(message);
                break;
            case McapOp.Metadata:
                file.Metadata.Add(new McapMetadata(r.String(), r.StringMap()));
                break;
            case 0:
                throw Damaged(at, "a record has the opcode 0");
        }
    }

    /// <summary>The record at <paramref name="pos"/>; false (with the reason) when the bytes end inside it.</summary>
    private static bool NextRecord(ReadOnlyMemory<byte> data, long pos, out McapOp op, out ReadOnlyMemory<byte> body, out long end, out string cut)
    {
        op = 0;
        body = default;
        end = pos;
        var left = data.Length - pos;
        if (left <= 0)
        {
            cut = "without its footer";
            return false;
        }
        // Set before the length checks so that the reason can name the record that was cut.
        op = (McapOp)data.Span[(int)pos];
        if (left < 9)
        {
            cut = $"inside the length of a {Name(op)} record at byte {pos}";
            return false;
        }
        var length = BinaryPrimitives.ReadUInt64LittleEndian(data.Span.Slice((int)pos + 1, 8));
        // Compared as unsigned 64-bit before any cast, so a huge length cannot wrap. With 30 bytes
        // and pos 10, 20 are left and the body may hold 11; a length of 12 is reported as a cut.
        if (length > (ulong)(left - 9))
        {
            cut = $"inside a {Name(op)} record that begins at byte {pos}";
            return false;
        }
        body = data.Slice((int)pos + 9, (int)length);
        end = pos + 9 + (long)length;
        cut = "";
        return true;
    }

    /// <summary>
    /// An opcode the enum does not define is shown in hex, such as 0x7F.
    /// </summary>
    private static string Name(McapOp op) => Enum.IsDefined(op) ? op.ToString() : $"0x{(byte)op:X2}";

    private static string Ends(long length, string where) =>
        string.Format(CultureInfo.InvariantCulture, "The recording ends at byte {0} {1}.", length, where);

    private static McapFormatException Damaged(long at, string what) => McapFields.Damaged(at, what);
}
