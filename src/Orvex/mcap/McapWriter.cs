namespace Orvex.Mcap;

/// <summary>
/// Writes a container file: header, then messages in chunks (compressed as <see cref="Compression"/>
/// names, on the writing thread), each chunk followed by its message indexes, metadata records between
/// chunks, and at <see cref="Finish"/> the data end, a summary (schemas, channels, statistics, chunk and
/// metadata indexes), its offsets and the footer. Every chunk reaches the stream whole when it is closed,
/// so a file cut short by a crash keeps every chunk closed before it. One thread at a time.
/// </summary>
public sealed class McapWriter : IDisposable
{
    /// <summary>A chunk is closed once its records pass this many bytes.</summary>
    public const int DefaultChunkSize = 256 * 1024;

    // Fixed fields of a chunk before its records (times, size, CRC, the compression name's length, the records' length).
    private const ulong ChunkHeadLength = 8 + 8 + 8 + 4 + 4 + 8;

    private const ulong FooterLength = 8 + 8 + 4;

    private readonly Stream _stream;
    private readonly bool _leaveOpen;
    private readonly int _chunkSize;
    private readonly List<McapSchema> _schemas = [];
    private readonly List<McapChannel> _channels = [];
    private readonly List<McapChunkIndex> _chunkIndexes = [];
    private readonly List<(ulong offset, ulong length, string name)> _metadataIndexes = [];
    private readonly Dictionary<ushort, uint> _sequences = [];
    private readonly Dictionary<ushort, ulong> _channelCounts = [];
    private readonly RecordBuffer _chunk = new(64 * 1024);
    private readonly Dictionary<ushort, List<(ulong time, ulong offset)>> _chunkIndex = [];
    private readonly RecordBuffer _scratch = new(1024);
    private Crc32 _dataCrc = new();
    private ulong _position;
    private ulong _chunkStart = ulong.MaxValue;
    private ulong _chunkEnd;
    private ulong _messageCount;
    private ulong _fileStart = ulong.MaxValue;
    private ulong _fileEnd;
    private bool _finished;

    /// <exception cref="ArgumentException">A compression the codec does not write.</exception>
    public McapWriter(Stream stream, string library, string profile = "", int chunkSize = DefaultChunkSize, bool leaveOpen = false, string compression = ChunkCodec.None)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(compression);
        if (!ChunkCodec.IsSupported(compression))
            throw new ArgumentException(ChunkCodec.UnsupportedText(compression), nameof(compression));
        Compression = compression;
        _stream = stream;
        _leaveOpen = leaveOpen;
        _chunkSize = Math.Max(1, chunkSize);
        Emit(McapMagic.Bytes);
        _scratch.Clear();
        var at = _scratch.BeginRecord(McapOp.Header);
        _scratch.String(profile);
        _scratch.String(library);
        _scratch.EndRecord(at);
        Emit(_scratch.Span);
    }

    /// <summary>The compression of the chunks: "" (none), "zstd" or "lz4".</summary>
    public string Compression { get; }

    /// <summary>Bytes written to the stream so far.</summary>
    public ulong Position => _position;

    /// <summary>Messages written so far, closed chunks and the open one together.</summary>
    public ulong MessageCount => _messageCount;

    /// <summary>Adds a schema; its record goes into the open chunk. Ids count from 1.</summary>
    public ushort AddSchema(string name, string encoding, ReadOnlySpan<byte> data)
    {
        CheckOpen();
        var schema = new McapSchema(checked((ushort)(_schemas.Count + 1)), name, encoding, data.ToArray());
        _schemas.Add(schema);
        WriteSchema(_chunk, schema);
        return schema.Id;
    }

    /// <summary>Adds a channel on <paramref name="schemaId"/> (0: none); its record goes into the open chunk. Ids count from 1.</summary>
    public ushort AddChannel(ushort schemaId, string topic, string messageEncoding, IReadOnlyDictionary<string, string>? metadata = null)
    {
        CheckOpen();
        if (schemaId != 0 && schemaId > _schemas.Count)
            throw new ArgumentOutOfRangeException(nameof(schemaId), schemaId, "No schema has this id.");
        var channel = new McapChannel(checked((ushort)(_channels.Count + 1)), schemaId, topic, messageEncoding, metadata ?? new Dictionary<string, string>());
        _channels.Add(channel);
        WriteChannel(_chunk, channel);
        return channel.Id;
    }

    /// <summary>One message; its sequence number counts per channel from 0. The chunk is closed when it is full.</summary>
    public void WriteMessage(ushort channelId, ulong logTime, ulong publishTime, ReadOnlySpan<byte> data)
    {
        CheckOpen();
        if (channelId == 0 || channelId > _channels.Count)
            throw new ArgumentOutOfRangeException(nameof(channelId), channelId, "No channel has this id.");
        _sequences.TryGetValue(channelId, out var sequence);
        _sequences[channelId] = sequence + 1;
        if (!_chunkIndex.TryGetValue(channelId, out var entries))
            _chunkIndex[channelId] = entries = [];
        entries.Add((logTime, (ulong)_chunk.Length));
        var at = _chunk.BeginRecord(McapOp.Message);
        _chunk.U16(channelId);
        _chunk.U32(sequence);
        _chunk.U64(logTime);
        _chunk.U64(publishTime);
        _chunk.Bytes(data);
        _chunk.EndRecord(at);
        _chunkStart = Math.Min(_chunkStart, logTime);
        _chunkEnd = Math.Max(_chunkEnd, logTime);
        _fileStart = Math.Min(_fileStart, logTime);
        _fileEnd = Math.Max(_fileEnd, logTime);
        _channelCounts[channelId] = _channelCounts.GetValueOrDefault(channelId) + 1;
        _messageCount++;
        if (_chunk.Length >= _chunkSize)
            FlushChunk();
    }

    /// <summary>
    /// A metadata record, written between chunks (the open one is closed first) and listed in the
    /// summary's metadata indexes, so a reader finds it without reading the data.
    /// </summary>
    public void AddMetadata(string name, IReadOnlyDictionary<string, string> metadata)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(metadata);
        FlushChunk();
        var offset = _position;
        var record = new RecordBuffer(256);
        var at = record.BeginRecord(McapOp.Metadata);
        record.String(name);
        record.StringMap(metadata);
        record.EndRecord(at);
        Emit(record.Span);
        _metadataIndexes.Add((offset, _position - offset, name));
    }

    /// <summary>Closes the open chunk (when it holds any record), writes it with its message indexes and flushes the stream.</summary>
    public void FlushChunk()
    {
        CheckOpen();
        if (_chunk.Length == 0)
            return;
        var records = _chunk.Span;
        var hasMessages = _chunkIndex.Count > 0;
        var startTime = hasMessages ? _chunkStart : 0;
        var endTime = hasMessages ? _chunkEnd : 0;
        var chunkOffset = _position;
        // The CRC is of the records as they are; the chunk carries them compressed.
        var crc = Crc32.Compute(records);
        ReadOnlySpan<byte> stored = Compression.Length == 0 ? records : ChunkCodec.Compress(Compression, records);
        // The chunk's head and its records go out separately; the record length covers both.
        _scratch.Clear();
        _scratch.U8((byte)McapOp.Chunk);
        _scratch.U64(ChunkHeadLength + (ulong)System.Text.Encoding.UTF8.GetByteCount(Compression) + (ulong)stored.Length);
        _scratch.U64(startTime);
        _scratch.U64(endTime);
        _scratch.U64((ulong)records.Length);
        _scratch.U32(crc);
        _scratch.String(Compression);
        _scratch.U64((ulong)stored.Length);
        Emit(_scratch.Span);
        Emit(stored);
        var chunkLength = _position - chunkOffset;

        var indexStart = _position;
        var indexOffsets = new Dictionary<ushort, ulong>();
        foreach (var (channelId, entries) in _chunkIndex.OrderBy(p => p.Key))
        {
            indexOffsets[channelId] = _position;
            _scratch.Clear();
            var m = _scratch.BeginRecord(McapOp.MessageIndex);
            _scratch.U16(channelId);
            _scratch.U32((uint)(entries.Count * 16));
            foreach (var (time, offset) in entries)
            {
                _scratch.U64(time);
                _scratch.U64(offset);
            }
            _scratch.EndRecord(m);
            Emit(_scratch.Span);
        }
        _chunkIndexes.Add(new McapChunkIndex(startTime, endTime, chunkOffset, chunkLength, indexOffsets, _position - indexStart, Compression, (ulong)stored.Length, (ulong)records.Length));
        _chunk.Clear();
        _chunkIndex.Clear();
        _chunkStart = ulong.MaxValue;
        _chunkEnd = 0;
        _stream.Flush();
    }

    /// <summary>Closes the last chunk and writes the data end, the summary, its offsets, the footer and the closing magic.</summary>
    public void Finish()
    {
        if (_finished)
            return;
        FlushChunk();
        _scratch.Clear();
        var at = _scratch.BeginRecord(McapOp.DataEnd);
        _scratch.U32(_dataCrc.Value);
        _scratch.EndRecord(at);
        Emit(_scratch.Span);
        _finished = true;

        var summaryStart = _position;
        var summary = new RecordBuffer(4096);
        var groups = new List<(McapOp op, ulong start, ulong length)>();
        void Group(McapOp op, Action<RecordBuffer> write)
        {
            var start = summary.Length;
            write(summary);
            if (summary.Length > start)
                groups.Add((op, summaryStart + (ulong)start, (ulong)(summary.Length - start)));
        }
        Group(McapOp.Schema, b => _schemas.ForEach(s => WriteSchema(b, s)));
        Group(McapOp.Channel, b => _channels.ForEach(c => WriteChannel(b, c)));
        Group(McapOp.Statistics, WriteStatistics);
        Group(McapOp.ChunkIndex, b => _chunkIndexes.ForEach(c => WriteChunkIndex(b, c)));
        Group(McapOp.MetadataIndex, b => _metadataIndexes.ForEach(m => WriteMetadataIndex(b, m.offset, m.length, m.name)));
        var summaryOffsetStart = summaryStart + (ulong)summary.Length;
        foreach (var (op, start, length) in groups)
        {
            var s = summary.BeginRecord(McapOp.SummaryOffset);
            summary.U8((byte)op);
            summary.U64(start);
            summary.U64(length);
            summary.EndRecord(s);
        }
        var footer = new RecordBuffer(32);
        footer.U8((byte)McapOp.Footer);
        footer.U64(FooterLength);
        footer.U64(summaryStart);
        footer.U64(summaryOffsetStart);
        var crc = new Crc32();
        crc.Append(summary.Span);
        crc.Append(footer.Span);
        footer.U32(crc.Value);
        Emit(summary.Span);
        Emit(footer.Span);
        Emit(McapMagic.Bytes);
        _stream.Flush();
    }

    public void Dispose()
    {
        if (!_leaveOpen)
            _stream.Dispose();
    }

    private void WriteStatistics(RecordBuffer b)
    {
        var at = b.BeginRecord(McapOp.Statistics);
        b.U64(_messageCount);
        b.U16((ushort)_schemas.Count);
        b.U32((uint)_channels.Count);
        b.U32(0);
        b.U32((uint)_metadataIndexes.Count);
        b.U32((uint)_chunkIndexes.Count);
        b.U64(_messageCount > 0 ? _fileStart : 0);
        b.U64(_messageCount > 0 ? _fileEnd : 0);
        b.U16U64Map(_channelCounts);
        b.EndRecord(at);
    }

    internal static void WriteSchema(RecordBuffer b, McapSchema s)
    {
        var at = b.BeginRecord(McapOp.Schema);
        b.U16(s.Id);
        b.String(s.Name);
        b.String(s.Encoding);
        b.U32((uint)s.Data.Length);
        b.Bytes(s.Data);
        b.EndRecord(at);
    }

    internal static void WriteChannel(RecordBuffer b, McapChannel c)
    {
        var at = b.BeginRecord(McapOp.Channel);
        b.U16(c.Id);
        b.U16(c.SchemaId);
        b.String(c.Topic);
        b.String(c.MessageEncoding);
        b.StringMap(c.Metadata);
        b.EndRecord(at);
    }

    internal static void WriteChunkIndex(RecordBuffer b, McapChunkIndex c)
    {
        var at = b.BeginRecord(McapOp.ChunkIndex);
        b.U64(c.MessageStartTime);
        b.U64(c.MessageEndTime);
        b.U64(c.ChunkStartOffset);
        b.U64(c.ChunkLength);
        b.U16U64Map(c.MessageIndexOffsets);
        b.U64(c.MessageIndexLength);
        b.String(c.Compression);
        b.U64(c.CompressedSize);
        b.U64(c.UncompressedSize);
        b.EndRecord(at);
    }

    internal static void WriteMetadataIndex(RecordBuffer b, ulong offset, ulong length, string name)
    {
        var at = b.BeginRecord(McapOp.MetadataIndex);
        b.U64(offset);
        b.U64(length);
        b.String(name);
        b.EndRecord(at);
    }

    /// <summary>Writes bytes of the data section (or after it) and keeps the position and the data CRC.</summary>
    private void Emit(ReadOnlySpan<byte> bytes)
    {
        _stream.Write(bytes);
        if (!_finished)
            _dataCrc.Append(bytes);
        _position += (ulong)bytes.Length;
    }

    private void CheckOpen()
    {
        if (_finished)
            throw new InvalidOperationException("The file is finished; nothing more can be written to it.");
    }
}
