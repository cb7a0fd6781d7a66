using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Orvex.Mcap;

/// <summary>
/// Where one chunk lies and what it holds, from the summary's chunk index or from the pass that
/// recovered a file without one. <see cref="Loose"/> marks a run of messages written outside chunks,
/// which is read as an uncompressed chunk would be. <see cref="Ordinal"/> is the place in file order.
/// </summary>
public sealed record McapChunkInfo(
    int Ordinal,
    ulong StartTime,
    ulong EndTime,
    ulong Offset,
    ulong Length,
    string Compression,
    ulong UncompressedSize,
    IReadOnlyCollection<ushort> Channels,
    ulong MessageCount,
    bool Loose = false)
{
    /// <summary>A chunk of schema and channel records only (writers open files with one).</summary>
    public bool HasMessages => MessageCount > 0 || Channels.Count > 0 || StartTime != 0 || EndTime != 0;
}

/// <summary>How a file is read: memory bounds, limits and the progress of a recovering pass.</summary>
public sealed class McapReadOptions
{
    /// <summary>Bytes of decoded chunks kept for reading again (around a replay's playhead).</summary>
    public long CacheBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>The largest chunk read, compressed or not; a larger declared size is damage.</summary>
    public long MaxChunkSize { get; init; } = ChunkCodec.DefaultMaxUncompressedSize;

    /// <summary>Chunks decoded ahead of the one being read, by <see cref="McapIndexedReader.ReadAhead"/>.</summary>
    public int ReadAheadChunks { get; init; } = 4;

    /// <summary>Share (0 to 1) of a file without a summary read so far by the pass that recovers it; on the opening thread.</summary>
    public Action<double>? RecoveryProgress { get; init; }

    /// <summary>Ends the recovering pass of <see cref="McapIndexedReader.Open(string, McapReadOptions?)"/>.</summary>
    public CancellationToken Cancel { get; init; }
}

/// <summary>
/// Reads a container file without holding it: opened through its footer and summary (schemas,
/// channels, chunk indexes, statistics, metadata and attachment indexes), it reads and decompresses
/// only the chunks a time range needs, straight from the file, keeping the last ones in a small cache.
/// A file with no summary, or cut short, is recovered by one pass over its records at opening. A chunk
/// that cannot be read (out of bounds, CRC failure, unknown compression) is skipped: its span is
/// added to <see cref="Damage"/> once and <see cref="Damaged"/> is raised, and the rest reads on.
/// Any thread may read at once; the read-ahead runs on a worker of its own.
/// </summary>
public sealed partial class McapIndexedReader : IDisposable
{
    private const int FooterRecordLength = 1 + 8 + 20;
    private const long MaxSummaryLength = 1L << 30;

    private readonly McapSource _source;
    private readonly McapReadOptions _options;
    private readonly McapChunkCache _cache;
    private readonly Dictionary<ushort, McapSchema> _schemas = [];
    private readonly Dictionary<ushort, McapChannel> _channels = [];
    private readonly List<McapChunkInfo> _chunks = [];
    private readonly List<McapMetadataIndex> _metadataIndexes = [];
    private readonly List<McapAttachmentIndex> _attachmentIndexes = [];
    private readonly Dictionary<ushort, ulong> _channelCounts = [];
    private readonly Lock _damageLock = new();
    private readonly List<McapDamage> _damage = [];
    private readonly HashSet<int> _damagedChunks = [];
    private int[] _byStart = [];
    private ulong[] _maxEnd = [];
    private long _dataStart;
    private bool _footerMissing;
    private ReadAheadWorker? _readAhead;
    private int _readAheadFrom = -1;

    private McapIndexedReader(McapSource source, McapReadOptions options)
    {
        _source = source;
        _options = options;
        _cache = new McapChunkCache(options.CacheBytes);
    }

    /// <summary>Raised once for each part of the file found unreadable, on the thread that read it.</summary>
    public event Action<McapDamage>? Damaged;

    public string Profile { get; private set; } = "";

    public string Library { get; private set; } = "";

    /// <summary>The file's length in bytes when it was opened.</summary>
    public long FileSize => _source.Length;

    /// <summary>Opened through the summary; false when a pass over the records recovered the file.</summary>
    public bool HasSummary { get; private set; }

    /// <summary>Why the file was read by one pass (no summary, a damaged one); none when opened through it.</summary>
    public string? RecoveryNote { get; private set; }

    /// <summary>Where a file cut short ends, naming the byte; none for a whole file.</summary>
    public string? EndNote { get; private set; }

    public bool IsComplete => EndNote is null;

    public IReadOnlyDictionary<ushort, McapSchema> Schemas => _schemas;

    public IReadOnlyDictionary<ushort, McapChannel> Channels => _channels;

    /// <summary>Every chunk, in file order.</summary>
    public IReadOnlyList<McapChunkInfo> Chunks => _chunks;

    /// <summary>Chunks proper, not counting runs of messages outside chunks.</summary>
    public int ChunkCount => _chunks.Count(c => !c.Loose);

    /// <summary>The compressions the chunks use, in the order first met ("" for none).</summary>
    public IReadOnlyList<string> Compressions => [.. _chunks.Where(c => !c.Loose).Select(c => c.Compression).Distinct()];

    public McapStatistics? Statistics { get; private set; }

    /// <summary>Messages in the file, from the statistics, or counted by the chunk indexes or the recovering pass.</summary>
    public ulong MessageCount { get; private set; }

    /// <summary>Messages per channel, where the statistics or the recovering pass say.</summary>
    public IReadOnlyDictionary<ushort, ulong> ChannelMessageCounts => _channelCounts;

    /// <summary>Log time of the first message (ns since the Unix epoch); 0 for a file without messages.</summary>
    public ulong StartTime { get; private set; }

    /// <summary>Log time of the last message.</summary>
    public ulong EndTime { get; private set; }

    public IReadOnlyList<McapMetadataIndex> MetadataIndexes => _metadataIndexes;

    public IReadOnlyList<McapAttachmentIndex> AttachmentIndexes => _attachmentIndexes;

    /// <summary>The parts found unreadable so far, in the order found.</summary>
    public IReadOnlyList<McapDamage> Damage
    {
        get
        {
            lock (_damageLock)
                return [.. _damage];
        }
    }

    /// <summary>The ids of the channels on <paramref name="topics"/>, to read those topics only.</summary>
    public IReadOnlySet<ushort> ChannelsOn(params IEnumerable<string> topics)
    {
        var wanted = topics.ToHashSet(StringComparer.Ordinal);
        return _channels.Values.Where(c => wanted.Contains(c.Topic)).Select(c => c.Id).ToHashSet();
    }

    /// <summary>Decoded bytes held by the cache now.</summary>
    public long CachedBytes => _cache.Bytes;

    /// <summary>Opens a file: reads its summary, or recovers it by one pass when it has none.</summary>
    /// <exception cref="McapFormatException">Not a container file.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="OperationCanceledException">The recovering pass was cancelled.</exception>
    public static McapIndexedReader Open(string path, McapReadOptions? options = null) => Open(McapSource.Open(path), options);

    /// <summary>Opens bytes in memory, as <see cref="Open(string, McapReadOptions?)"/> opens a file.</summary>
    /// <exception cref="McapFormatException">Not a container file.</exception>
    public static McapIndexedReader Open(ReadOnlyMemory<byte> bytes, McapReadOptions? options = null) => Open(McapSource.Of(bytes), options);

    private static McapIndexedReader Open(McapSource source, McapReadOptions? options)
    {
        var reader = new McapIndexedReader(source, options ?? new McapReadOptions());
        try
        {
            reader.Load();
            return reader;
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _readAhead?.Dispose();
        _source.Dispose();
    }

    /// <summary>
    /// The messages with log times in [<paramref name="from"/>, <paramref name="to"/>), of
    /// <paramref name="channels"/> only when given, in log-time order (messages of one time in file
    /// order). Reads each chunk when the walk reaches it, through the cache; unreadable chunks are
    /// skipped. A message's data is a slice of its chunk: copy what is kept for long.
    /// </summary>
    public IEnumerable<McapMessage> ReadMessages(ulong from = 0, ulong to = ulong.MaxValue, IReadOnlySet<ushort>? channels = null) =>
        Merge(from, to, channels, cached: true, onChunk: null);

    /// <summary>
    /// As <see cref="ReadMessages"/>, for one pass over a long range: past the cache (which keeps the
    /// chunks a replay is playing) and in reused buffers, so a message's data may be read only until
    /// the next message is asked for (copy what is kept).
    /// </summary>
    public IEnumerable<McapMessage> ReadPass(ulong from = 0, ulong to = ulong.MaxValue, IReadOnlySet<ushort>? channels = null) =>
        Merge(from, to, channels, cached: false, onChunk: null);

    /// <summary>
    /// One pass over every message (of <paramref name="channels"/> when given) in log-time order,
    /// calling <paramref name="onMessage"/> for each and <paramref name="progress"/> with the share of
    /// chunks read. Blocks: call it from a worker (see <see cref="ReadAllInBackground"/>). It bypasses
    /// the cache, so a pass does not push out the chunks a replay is playing, and reuses its buffers:
    /// a message's data may be read only during the call it is handed to (copy what is kept).
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled.</exception>
    public void ReadAll(Action<McapMessage> onMessage, IReadOnlySet<ushort>? channels = null, Action<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(onMessage);
        var total = Math.Max(1, _chunks.Count);
        var read = 0;
        foreach (var m in Merge(0, ulong.MaxValue, channels, cached: false, onChunk: () =>
        {
            cancel.ThrowIfCancellationRequested();
            progress?.Invoke(Math.Min(1, (double)read++ / total));
        }))
        {
            onMessage(m);
        }
        progress?.Invoke(1);
    }

    /// <summary><see cref="ReadAll"/> on a pool thread.</summary>
    public Task ReadAllInBackground(Action<McapMessage> onMessage, IReadOnlySet<ushort>? channels = null, Action<double>? progress = null, CancellationToken cancel = default) =>
        Task.Run(() => ReadAll(onMessage, channels, progress, cancel), cancel);

    /// <summary>
    /// Asks the worker to decode, into the cache, the chunks that follow <paramref name="time"/>
    /// (<see cref="McapReadOptions.ReadAheadChunks"/> of them), so that reading on finds them ready.
    /// Returns at once; a newer call replaces an older one's wish.
    /// </summary>
    public void ReadAhead(ulong time)
    {
        if (_options.ReadAheadChunks <= 0 || _byStart.Length == 0)
            return;
        var first = FirstCandidate(time);
        // Asked every frame: the wish changes only when the playhead reaches another chunk.
        if (Interlocked.Exchange(ref _readAheadFrom, first) == first)
            return;
        var wanted = new List<int>(_options.ReadAheadChunks);
        for (var i = first; i < _byStart.Length && wanted.Count < _options.ReadAheadChunks; i++)
        {
            var ordinal = _byStart[i];
            if (_chunks[ordinal].EndTime >= time && !_cache.Contains(ordinal))
                wanted.Add(ordinal);
        }
        if (wanted.Count == 0)
            return;
        (_readAhead ??= new ReadAheadWorker(this)).Want([.. wanted]);
    }

    /// <summary>The first metadata record named <paramref name="name"/>; none when the file has none (or it is unreadable).</summary>
    public McapMetadata? ReadMetadata(string name) =>
        _metadataIndexes.Where(i => i.Name == name).Select(ReadMetadata).FirstOrDefault(m => m is not null);

    /// <summary>Every readable metadata record, in file order.</summary>
    public IReadOnlyList<McapMetadata> ReadAllMetadata() =>
        [.. _metadataIndexes.Select(ReadMetadata).OfType<McapMetadata>()];

    private McapMetadata? ReadMetadata(McapMetadataIndex index)
    {
        if (index.Length < 9 || index.Length > (ulong)_options.MaxChunkSize || index.Offset + index.Length > (ulong)_source.Length)
            return null;
        var bytes = _source.ReadBytes((long)index.Offset, (int)index.Length);
        if (bytes.Length < 9 || bytes[0] != (byte)McapOp.Metadata)
            return null;
        try
        {
            return new McapFields(bytes.AsMemory(9), (long)index.Offset).Metadata();
        }
        catch (McapFormatException)
        {
            return null;
        }
    }

    private void Load()
    {
        var length = _source.Length;
        if (length == 0)
            throw new McapFormatException("Not an MCAP file: it is empty.");
        var magic = McapMagic.Bytes;
        var head = _source.ReadBytes(0, magic.Length);
        if (!head.AsSpan().SequenceEqual(magic[..head.Length]))
            throw new McapFormatException("Not an MCAP file: it does not begin with the MCAP magic bytes.");
        if (length < magic.Length)
        {
            EndNote = Ends("before its header");
            return;
        }
        if (!ReadHeader(magic.Length))
            return;
        if (!TryOpenSummary())
            Recover();
        if (Statistics is { } stats)
        {
            MessageCount = stats.MessageCount;
            (StartTime, EndTime) = (stats.MessageStartTime, stats.MessageEndTime);
            foreach (var (channel, count) in stats.ChannelMessageCounts)
                _channelCounts[channel] = count;
        }
        else
        {
            MessageCount = (ulong)_chunks.Sum(c => (decimal)c.MessageCount);
            var timed = _chunks.Where(c => c.HasMessages).ToList();
            (StartTime, EndTime) = timed.Count > 0 ? (timed.Min(c => c.StartTime), timed.Max(c => c.EndTime)) : (0UL, 0UL);
        }
        _byStart = [.. _chunks.Where(c => c.HasMessages).OrderBy(c => c.StartTime).ThenBy(c => c.Ordinal).Select(c => c.Ordinal)];
        _maxEnd = new ulong[_byStart.Length];
        var max = 0UL;
        for (var i = 0; i < _byStart.Length; i++)
            _maxEnd[i] = max = Math.Max(max, _chunks[_byStart[i]].EndTime);
    }

    private bool ReadHeader(long pos)
    {
        if (!ReadRecordHead(pos, out var op, out var bodyLength, out var cut))
        {
            EndNote = Ends(cut);
            return false;
        }
        if (op != McapOp.Header)
            throw McapFields.Damaged(pos, $"the first record is {op}, not the header");
        if (bodyLength > (ulong)_options.MaxChunkSize)
            throw McapFields.Damaged(pos, "the header is larger than any header is");
        var h = new McapFields(_source.ReadBytes(pos + 9, (int)bodyLength), pos);
        Profile = h.String();
        Library = h.String();
        _dataStart = pos + 9 + (long)bodyLength;
        return true;
    }

    /// <summary>Reads the summary through the footer; false (with the reason in <see cref="RecoveryNote"/>) when it cannot serve.</summary>
    private bool TryOpenSummary()
    {
        var length = _source.Length;
        var magic = McapMagic.Bytes;
        var footerAt = length - magic.Length - FooterRecordLength;
        if (footerAt < _dataStart)
        {
            RecoveryNote = "it has no footer";
            _footerMissing = true;
            return false;
        }
        if (ReadFooter(_source) is not { } tail)
        {
            RecoveryNote = "it has no footer";
            _footerMissing = true;
            return false;
        }
        var summaryStart = BinaryPrimitives.ReadUInt64LittleEndian(tail.AsSpan(9));
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(25));
        if (summaryStart == 0)
        {
            RecoveryNote = "it has no summary";
            return false;
        }
        if (summaryStart < (ulong)_dataStart || summaryStart > (ulong)footerAt || (ulong)footerAt - summaryStart > MaxSummaryLength)
        {
            RecoveryNote = "its footer points outside the file";
            return false;
        }
        var summary = _source.ReadBytes((long)summaryStart, (int)((ulong)footerAt - summaryStart));
        if (crc != 0)
        {
            var check = new Crc32();
            check.Append(summary);
            check.Append(tail.AsSpan(0, 1 + 8 + 16));
            if (check.Value != crc)
            {
                RecoveryNote = "its summary's CRC does not match";
                return false;
            }
        }
        try
        {
            ReadSummary(summary, (long)summaryStart);
        }
        catch (McapFormatException e)
        {
            RecoveryNote = "its summary is damaged: " + e.Message;
            _schemas.Clear();
            _channels.Clear();
            _chunks.Clear();
            _metadataIndexes.Clear();
            _attachmentIndexes.Clear();
            Statistics = null;
            return false;
        }
        // Messages outside chunks, or chunks the summary does not index: only a pass finds them.
        var dataLength = (long)summaryStart - _dataStart;
        if (_chunks.Count == 0 && (Statistics?.MessageCount ?? 1) > 0 && dataLength > 1 + 8 + 4)
        {
            RecoveryNote = "its summary indexes no chunks";
            _chunks.Clear();
            _metadataIndexes.Clear();
            _attachmentIndexes.Clear();
            return false;
        }
        HasSummary = true;
        return true;
    }

    /// <summary>
    /// Whether opening <paramref name="path"/> takes a pass over all its records: a container file
    /// whose footer is missing or names no summary. False for what is no container file (opening it
    /// says so at once).
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static bool NeedsPass(string path)
    {
        using var source = McapSource.Open(path);
        var magic = McapMagic.Bytes;
        if (source.Length < magic.Length || !source.ReadBytes(0, magic.Length).AsSpan().SequenceEqual(magic))
            return false;
        return ReadFooter(source) is not { } footer || BinaryPrimitives.ReadUInt64LittleEndian(footer.AsSpan(9)) == 0;
    }

    /// <summary>The footer record and the closing magic at the file's end; none when they are not there.</summary>
    private static byte[]? ReadFooter(McapSource source)
    {
        var magic = McapMagic.Bytes;
        var footerAt = source.Length - magic.Length - FooterRecordLength;
        if (footerAt < magic.Length)
            return null;
        var tail = source.ReadBytes(footerAt, FooterRecordLength + magic.Length);
        return tail.AsSpan(FooterRecordLength).SequenceEqual(magic) && tail[0] == (byte)McapOp.Footer
            && BinaryPrimitives.ReadUInt64LittleEndian(tail.AsSpan(1)) == 20 ? tail : null;
    }

    // Runs once, over every record of a summary that may hold a hundred thousand: compiled optimized at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadSummary(byte[] summary, long summaryStart)
    {
        // Most files name one or two compressions: one string each, not one a chunk.
        var compressions = new List<string>(2);
        long pos = 0;
        while (pos < summary.Length)
        {
            if (summary.Length - pos < 9)
                throw McapFields.Damaged(summaryStart + pos, "a summary record is cut short");
            var op = (McapOp)summary[pos];
            var bodyLength = BinaryPrimitives.ReadUInt64LittleEndian(summary.AsSpan((int)pos + 1));
            if (bodyLength > (ulong)(summary.Length - pos - 9))
                throw McapFields.Damaged(summaryStart + pos, "a summary record runs past the summary's end");
            var r = new McapFields(summary.AsMemory((int)pos + 9, (int)bodyLength), summaryStart + pos);
            switch (op)
            {
                case McapOp.Schema:
                    var schema = r.Schema();
                    if (schema.Id != 0)
                        _schemas[schema.Id] = schema;
                    break;
                case McapOp.Channel:
                    var channel = r.Channel();
                    _channels[channel.Id] = channel;
                    break;
                case McapOp.ChunkIndex:
                    _chunks.Add(ChunkInfo(ref r, _chunks.Count, compressions));
                    break;
                case McapOp.Statistics:
                    Statistics = r.Statistics();
                    break;
                case McapOp.MetadataIndex:
                    _metadataIndexes.Add(r.MetadataIndex());
                    break;
                case McapOp.AttachmentIndex:
                    _attachmentIndexes.Add(r.AttachmentIndex());
                    break;
            }
            pos += 9 + (long)bodyLength;
        }
        // The summary lists chunk indexes in file order; other writers may not.
        if (_chunks.Zip(_chunks.Skip(1)).Any(p => p.First.Offset > p.Second.Offset))
        {
            var ordered = _chunks.OrderBy(c => c.Offset).Select((c, i) => c with { Ordinal = i }).ToList();
            _chunks.Clear();
            _chunks.AddRange(ordered);
        }
    }

    /// <summary>
    /// A chunk index read straight into what the reader keeps (a summary may hold a hundred thousand).
    /// The messages a chunk holds are told by the length of its message indexes: each is a record head
    /// (9 bytes), a channel id and a length (6), then 16 bytes a message.
    /// </summary>
    private static McapChunkInfo ChunkInfo(ref McapFields r, int ordinal, List<string> compressions)
    {
        var start = r.U64();
        var end = r.U64();
        var offset = r.U64();
        var length = r.U64();
        var offsets = new McapFields(r.Bytes32(), 0);
        var channels = new ushort[offsets.Remaining / 10];
        for (var i = 0; i < channels.Length; i++)
        {
            channels[i] = offsets.U16();
            offsets.U64();
        }
        var indexLength = r.U64();
        var compression = r.String();
        var known = compressions.IndexOf(compression);
        if (known >= 0)
            compression = compressions[known];
        else
            compressions.Add(compression);
        r.U64();
        var uncompressed = r.U64();
        var heads = 15UL * (ulong)channels.Length;
        var messages = indexLength > heads ? (indexLength - heads) / 16 : 0;
        return new McapChunkInfo(ordinal, start, end, offset, length, compression, uncompressed, channels, messages);
    }

    /// <summary>The record head at <paramref name="pos"/>; false, with where the file ends, when it is cut inside it.</summary>
    private bool ReadRecordHead(long pos, out McapOp op, out ulong bodyLength, out string cut)
    {
        Span<byte> head = stackalloc byte[9];
        var n = _source.Read(pos, head);
        op = n > 0 ? (McapOp)head[0] : 0;
        bodyLength = 0;
        if (n == 0)
        {
            cut = "without its footer";
            return false;
        }
        if (n < 9)
        {
            cut = $"inside the length of a {Name(op)} record at byte {pos}";
            return false;
        }
        bodyLength = BinaryPrimitives.ReadUInt64LittleEndian(head[1..]);
        if (bodyLength > (ulong)(_source.Length - pos - 9))
        {
            cut = $"inside a {Name(op)} record that begins at byte {pos}";
            return false;
        }
        cut = "";
        return true;
    }

    private static string Name(McapOp op) => Enum.IsDefined(op) ? op.ToString() : $"0x{(byte)op:X2}";

    private string Ends(string where) =>
        string.Format(CultureInfo.InvariantCulture, "The recording ends at byte {0} {1}.", _source.Length, where);

    /// <summary>The first place in start order whose chunks may hold messages at or after <paramref name="time"/>.</summary>
    private int FirstCandidate(ulong time)
    {
        int lo = 0, hi = _maxEnd.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_maxEnd[mid] < time)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private void AddDamage(McapChunkInfo chunk, string reason, bool unsupported)
    {
        var damage = new McapDamage(chunk.StartTime, chunk.EndTime, chunk.Offset, reason, unsupported);
        lock (_damageLock)
        {
            if (!_damagedChunks.Add(chunk.Ordinal))
                return;
            _damage.Add(damage);
        }
        Damaged?.Invoke(damage);
    }
}
