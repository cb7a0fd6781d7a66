/*
 * Builds a container in memory in the order the calls come: the constructor writes the magic and
 * header, each chained call appends its records at once, and Finish closes the data section and
 * returns the bytes. Beside the bytes it keeps lists of what was written and where, and Finish
 * turns those into the summary, so the summary can only describe records written before it.
 * Messages, in a chunk or not, also pass through Count, which feeds the statistics. A record is an
 * opcode byte, an eight-byte length and a body, and BeginRecord and EndRecord must stay paired
 * around each body.
 */
using Orvex.Mcap;

namespace Orvex.Tests.Mcap;

/// <summary>
/// Writes container files record by record, in layouts our writer does not make, as other writers
/// do: several channels in a chunk, chunks in any compression, messages outside chunks, metadata and
/// attachments, a summary with or without statistics and indexes, or none at all.
/// </summary>
internal sealed class ForeignMcap
{
    private readonly RecordBuffer _file = new(4096);
    private readonly List<(McapChunkIndex Index, int At)> _chunkIndexes = [];
    private readonly List<McapMetadataIndex> _metadataIndexes = [];
    private readonly List<McapAttachmentIndex> _attachmentIndexes = [];
    private readonly List<(ushort Id, string Name)> _schemas = [];
    private readonly List<(ushort Id, ushort Schema, string Topic, string Encoding)> _channels = [];
    /// <summary>
    /// Messages per channel, over chunked and unchunked messages alike; it becomes the per-channel
    /// map of the statistics record.
    /// </summary>
    private readonly Dictionary<ushort, ulong> _counts = [];
    /// <summary>
    /// Starts at the maximum so that the first time counted replaces it. It still holds the maximum
    /// when there were no messages, which is why Finish writes 0 in that case.
    /// </summary>
    private ulong _start = ulong.MaxValue;
    private ulong _end;

    public ForeignMcap(string library = "another writer")
    {
        _file.Bytes(McapMagic.Bytes);
        var at = _file.BeginRecord(McapOp.Header);
        _file.String("");
        _file.String(library);
        _file.EndRecord(at);
    }

    /// <summary>Offsets of the chunk records written so far.</summary>
    public List<int> ChunkOffsets { get; } = [];

    public int Length => _file.Length;

    /// <summary>
    /// Written to the data section now and remembered, because Finish repeats the schemas in the
    /// summary. Call it before the channels that refer to it, since records land in call order.
    /// </summary>
    public ForeignMcap Schema(ushort id, string name = "v2x.MessageBody")
    {
        _schemas.Add((id, name));
        WriteSchema(_file, id, name);
        return this;
    }

    /// <summary>
    /// Like a schema, a channel is written now and repeated in the summary. A schema of 0 means the
    /// channel has none, as the JSON channel in the reader tests does.
    /// </summary>
    public ForeignMcap Channel(ushort id, ushort schema, string topic, string encoding = "protobuf")
    {
        _channels.Add((id, schema, topic, encoding));
        WriteChannel(_file, id, schema, topic, encoding);
        return this;
    }

    /// <summary>A message outside any chunk.</summary>
    public ForeignMcap Message(ushort channel, ulong time, byte[] data)
    {
        Count(channel, time);
        WriteMessage(_file, channel, time, data);
        return this;
    }

    /// <summary>
    /// A chunk of <paramref name="messages"/> (channel, time, data) in <paramref name="compression"/>,
    /// with its message indexes unless told otherwise. <paramref name="compressed"/> may change the
    /// stored bytes (damage them); <paramref name="uncompressedSize"/> may lie about their size.
    /// </summary>
    public ForeignMcap Chunk(
        string compression,
        IEnumerable<(ushort Channel, ulong Time, byte[] Data)> messages,
        bool messageIndexes = true,
        Func<byte[], byte[]>? compressed = null,
        ulong? uncompressedSize = null,
        string? declaredCompression = null)
    {
        // The chunk's records are built in a buffer of their own, so an offset taken from its
        // length counts from the start of the uncompressed records, as message indexes require,
        // and not from the start of the file.
        var records = new RecordBuffer(1024);
        var offsets = new Dictionary<ushort, List<(ulong Time, ulong Offset)>>();
        ulong start = ulong.MaxValue, end = 0;
        foreach (var (channel, time, data) in messages)
        {
            // Entries are grouped by channel but keep the order the messages were written in. A
            // chunk with times 120, 100, 140 therefore gets an index that is out of order too.
            if (!offsets.TryGetValue(channel, out var list))
                offsets[channel] = list = [];
            // The offset must be taken before the message is written, so that it points at the
            // record's opcode.
            list.Add((time, (ulong)records.Length));
            WriteMessage(records, channel, time, data);
            Count(channel, time);
            start = Math.Min(start, time);
            end = Math.Max(end, time);
        }
        var raw = records.Span.ToArray();
        var stored = ChunkCodec.Compress(compression, raw);
        // The hook runs after compression and before the stored length is written. Damaged bytes
        // therefore still sit in a well-framed record, and a reader can step over the chunk to the
        // next one.
        stored = compressed?.Invoke(stored) ?? stored;
        var chunkAt = _file.Length;
        ChunkOffsets.Add(chunkAt);
        var at = _file.BeginRecord(McapOp.Chunk);
        // An empty chunk leaves start at the maximum, so it is written as the range 0 to 0.
        _file.U64(start == ulong.MaxValue ? 0 : start);
        _file.U64(end);
        _file.U64(uncompressedSize ?? (ulong)raw.Length);
        // The CRC covers the undamaged, uncompressed records, so a change to the stored bytes that
        // still decodes shows as a mismatch.
        _file.U32(Crc32.Compute(raw));
        // The declared name may differ from the codec really used, which lets a test store zstd
        // bytes under a name the reader does not support.
        _file.String(declaredCompression ?? compression);
        _file.U64((ulong)stored.Length);
        _file.Bytes(stored);
        _file.EndRecord(at);
        // Measured before the message indexes are appended: the chunk index gives the chunk
        // record's length and the length of the message indexes after it as separate values.
        var chunkLength = (ulong)(_file.Length - chunkAt);
        var indexStart = _file.Length;
        var indexOffsets = new Dictionary<ushort, ulong>();
        if (messageIndexes)
        {
            // Channels go in id order, so the bytes do not depend on how the dictionary
            // enumerates.
            foreach (var (channel, list) in offsets.OrderBy(p => p.Key))
            {
                indexOffsets[channel] = (ulong)_file.Length;
                var m = _file.BeginRecord(McapOp.MessageIndex);
                _file.U16(channel);
                // The entries are an array prefixed by its length in bytes, 16 for each entry of
                // two 64-bit values: three messages give 48.
                _file.U32((uint)(list.Count * 16));
                foreach (var (time, offset) in list)
                {
                    _file.U64(time);
                    _file.U64(offset);
                }
                _file.EndRecord(m);
            }
        }
        // The index repeats the declared compression and size, false ones included, so the chunk
        // and the summary agree on them. Without message indexes the offset map is empty and their
        // length is 0.
        _chunkIndexes.Add((new McapChunkIndex(
            start == ulong.MaxValue ? 0 : start, end, (ulong)chunkAt, chunkLength, indexOffsets, (ulong)(_file.Length - indexStart),
            declaredCompression ?? compression, (ulong)stored.Length, uncompressedSize ?? (ulong)raw.Length), chunkAt));
        return this;
    }

    public ForeignMcap Metadata(string name, IReadOnlyDictionary<string, string> values)
    {
        var offset = _file.Length;
        var at = _file.BeginRecord(McapOp.Metadata);
        _file.String(name);
        _file.StringMap(values);
        _file.EndRecord(at);
        // The length runs from the opcode to the end of the record, so the subtraction must come
        // after EndRecord.
        _metadataIndexes.Add(new McapMetadataIndex((ulong)offset, (ulong)(_file.Length - offset), name));
        return this;
    }

    public ForeignMcap Attachment(string name, string mediaType, ulong time, byte[] data)
    {
        var offset = _file.Length;
        var at = _file.BeginRecord(McapOp.Attachment);
        // The one time given serves as both log time and creation time, here and in the index
        // entry below.
        _file.U64(time);
        _file.U64(time);
        _file.String(name);
        _file.String(mediaType);
        _file.U64((ulong)data.Length);
        _file.Bytes(data);
        // A CRC of 0 says that none was computed for the attachment.
        _file.U32(0);
        _file.EndRecord(at);
        _attachmentIndexes.Add(new McapAttachmentIndex((ulong)offset, (ulong)(_file.Length - offset), time, time, (ulong)data.Length, name, mediaType));
        return this;
    }

    /// <summary>
    /// The data end, then (with <paramref name="summary"/>) the schemas, channels, statistics and indexes
    /// asked for, the footer and the closing magic; without a summary, a footer that points at none.
    /// </summary>
    public byte[] Finish(bool summary = true, bool statistics = true, bool indexes = true)
    {
        // The data end record separates the data section from the summary. Its CRC of 0 also means
        // not given.
        var d = _file.BeginRecord(McapOp.DataEnd);
        _file.U32(0);
        _file.EndRecord(d);
        // Taken after the data end record, so it is the offset of the first summary record, which
        // the footer needs.
        var summaryStart = (ulong)_file.Length;
        if (summary)
        {
            foreach (var (id, name) in _schemas)
                WriteSchema(_file, id, name);
            foreach (var (id, schema, topic, encoding) in _channels)
                WriteChannel(_file, id, schema, topic, encoding);
            if (statistics)
            {
                var s = _file.BeginRecord(McapOp.Statistics);
                // LINQ has no Sum for ulong, hence the cast to long.
                _file.U64((ulong)_counts.Values.Sum(v => (long)v));
                _file.U16((ushort)_schemas.Count);
                _file.U32((uint)_channels.Count);
                _file.U32((uint)_attachmentIndexes.Count);
                _file.U32((uint)_metadataIndexes.Count);
                _file.U32((uint)_chunkIndexes.Count);
                _file.U64(_counts.Count > 0 ? _start : 0);
                _file.U64(_end);
                _file.U16U64Map(_counts);
                _file.EndRecord(s);
            }
            if (indexes)
            {
                foreach (var (c, _) in _chunkIndexes)
                    McapWriter.WriteChunkIndex(_file, c);
                foreach (var m in _metadataIndexes)
                    McapWriter.WriteMetadataIndex(_file, m.Offset, m.Length, m.Name);
                foreach (var a in _attachmentIndexes)
                {
                    var at = _file.BeginRecord(McapOp.AttachmentIndex);
                    _file.U64(a.Offset);
                    _file.U64(a.Length);
                    _file.U64(a.LogTime);
                    _file.U64(a.CreateTime);
                    _file.U64(a.DataSize);
                    _file.String(a.Name);
                    _file.String(a.MediaType);
                    _file.EndRecord(at);
                }
            }
        }
        // Footer with a CRC of 0 (not given), then the magic.
        _file.U8((byte)McapOp.Footer);
        // The footer's body has a fixed size: two 64-bit offsets and a 32-bit CRC make 20 bytes.
        // Tests that patch the footer count back from the end of the file by this number.
        _file.U64(20);
        _file.U64(summary ? summaryStart : 0);
        // No summary offset records are written, so their start is 0 even when there is a summary.
        _file.U64(0);
        _file.U32(0);
        _file.Bytes(McapMagic.Bytes);
        return _file.Span.ToArray();
    }

    /// <summary>
    /// Message and Chunk both call this for each message, which keeps the totals and time range
    /// equal to what the file holds whatever its layout.
    /// </summary>
    private void Count(ushort channel, ulong time)
    {
        _counts[channel] = _counts.GetValueOrDefault(channel) + 1;
        _start = Math.Min(_start, time);
        _end = Math.Max(_end, time);
    }

    private static void WriteSchema(RecordBuffer b, ushort id, string name) =>
        McapWriter.WriteSchema(b, new McapSchema(id, name, "protobuf", []));

    private static void WriteChannel(RecordBuffer b, ushort id, ushort schema, string topic, string encoding) =>
        McapWriter.WriteChannel(b, new McapChannel(id, schema, topic, encoding, new Dictionary<string, string>()));

    /// <summary>
    /// Used for the file and for a chunk's own buffer. The sequence number is 0, and log time and
    /// publish time are the same. With the 9-byte record head a message takes 31 bytes plus its
    /// data.
    /// </summary>
    private static void WriteMessage(RecordBuffer b, ushort channel, ulong time, byte[] data)
    {
        var at = b.BeginRecord(McapOp.Message);
        b.U16(channel);
        b.U32(0);
        b.U64(time);
        b.U64(time);
        b.Bytes(data);
        b.EndRecord(at);
    }
}
