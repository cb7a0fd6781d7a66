using System.Globalization;
using Orvex.Mcap;

namespace Orvex.Recording;

/// <summary>
/// A recorded session ready to be played: the received packets and the host messages, read from the
/// file (or the files of a split session, as one timeline) in log-time order as they are asked for,
/// never held whole. A file cut short, or without a summary, plays what it holds and says where it
/// ends; a damaged chunk is skipped with one log line naming the span it held. Reading is safe from
/// any thread.
/// </summary>
public sealed class LinkRecording : IDisposable
{
    public const string TAG = "LinkRecording";

    /// <summary>One recorded message: a packet payload, or a host message's UTF-8 text (a slice of its chunk).</summary>
    public readonly record struct Entry(long TimeNs, bool Host, ReadOnlyMemory<byte> Data);

    /// <summary>One file of the recording: its reader and which of its channels carry the link's messages.</summary>
    public sealed class Piece
    {
        internal Piece(string path, McapIndexedReader reader, IReadOnlySet<ushort> packets, IReadOnlySet<ushort> host)
        {
            Path = path;
            Reader = reader;
            PacketChannels = packets;
            HostChannels = host;
            LinkChannels = new HashSet<ushort>(packets.Concat(host));
        }

        /// <summary>The file's path; "" for a recording in memory.</summary>
        public string Path { get; }

        public McapIndexedReader Reader { get; }

        public IReadOnlySet<ushort> PacketChannels { get; }

        public IReadOnlySet<ushort> HostChannels { get; }

        public IReadOnlySet<ushort> LinkChannels { get; }

        /// <summary>Messages on the link's channels (all messages when the file does not count them by channel).</summary>
        internal long Count(IReadOnlySet<ushort> channels)
        {
            var counts = Reader.ChannelMessageCounts;
            return counts.Count == 0 ? (long)Reader.MessageCount : channels.Sum(c => (long)counts.GetValueOrDefault(c));
        }
    }

    private readonly Piece[] _pieces;

    // Whole-recording passes take turns: see EnterPass.
    private readonly SemaphoreSlim _passTurn = new(1, 1);

    private LinkRecording(Piece[] pieces)
    {
        _pieces = pieces;
        var timed = pieces.Where(p => p.Reader.StartTime != 0 || p.Reader.EndTime != 0).ToList();
        StartNs = timed.Count > 0 ? Clamp(timed.Min(p => p.Reader.StartTime)) : 0;
        EndNs = timed.Count > 0 ? Clamp(timed.Max(p => p.Reader.EndTime)) : 0;
        MessageCount = pieces.Sum(p => p.Count(p.LinkChannels));
        PacketCount = pieces.Sum(p => p.Count(p.PacketChannels));
    }

    /// <summary>The files, in time order; one for a recording that is not split.</summary>
    public IReadOnlyList<Piece> Pieces => _pieces;

    public long StartNs { get; }

    public long EndNs { get; }

    /// <summary>Packets and host messages the recording holds.</summary>
    public long MessageCount { get; }

    public long PacketCount { get; }

    /// <summary>Where a recording cut short ends; none for a whole one.</summary>
    public string? EndNote { get; private set; }

    /// <summary>The parts found unreadable so far, over all pieces.</summary>
    public IReadOnlyList<McapDamage> Damage => [.. _pieces.SelectMany(p => p.Reader.Damage)];

    /// <summary>
    /// Opens a recording file, a piece of a split session (the whole session opens), or the folder of one.
    /// A file without a summary is recovered by one pass, whose share done goes to <paramref name="progress"/>.
    /// </summary>
    /// <exception cref="McapFormatException">Not a recording, a damaged one, or one with nothing to play; the message says which.</exception>
    /// <exception cref="IOException">The file cannot be read, or a folder holds no recording.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static LinkRecording Load(string path, Action<double>? progress = null, McapReadOptions? options = null)
    {
        var files = SplitSession.Files(path);
        var pieces = new List<Piece>(files.Count);
        try
        {
            for (var i = 0; i < files.Count; i++)
            {
                var first = i;
                var opts = options ?? new McapReadOptions();
                opts = new McapReadOptions
                {
                    CacheBytes = opts.CacheBytes,
                    MaxChunkSize = opts.MaxChunkSize,
                    ReadAheadChunks = opts.ReadAheadChunks,
                    Cancel = opts.Cancel,
                    RecoveryProgress = progress is null ? null : p => progress((first + p) / files.Count),
                };
                pieces.Add(PieceOf(files[i], McapIndexedReader.Open(files[i], opts)));
            }
            return Of([.. pieces.OrderBy(p => p.Reader.StartTime).ThenBy(p => p.Path, StringComparer.Ordinal)]);
        }
        catch
        {
            foreach (var p in pieces)
                p.Reader.Dispose();
            throw;
        }
    }

    /// <summary>A recording in memory (a small one, or one made by a test).</summary>
    /// <exception cref="McapFormatException">As <see cref="Load"/>.</exception>
    public static LinkRecording Open(ReadOnlyMemory<byte> bytes, McapReadOptions? options = null)
    {
        var reader = McapIndexedReader.Open(bytes, options);
        try
        {
            return Of([PieceOf("", reader)]);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (var p in _pieces)
            p.Reader.Dispose();
    }

    /// <summary>
    /// Waits for the turn of a pass over the whole recording (the seek index, the marks, a long search
    /// or export) and holds it until disposed: such passes run one after another, so a big file is not
    /// read by several at once. Blocks: call it from a worker.
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled while waiting.</exception>
    public IDisposable EnterPass(CancellationToken cancel = default)
    {
        _passTurn.Wait(cancel);
        return new PassTurn(_passTurn);
    }

    /// <summary>The entries with times in [<paramref name="fromNs"/>, <paramref name="toNs"/>), in time order.</summary>
    public IEnumerable<Entry> Read(long fromNs, long toNs) => Read(ToLog(fromNs), ToLog(toNs));

    /// <summary>The entries later than <paramref name="positionNs"/>, to the end, in time order.</summary>
    public IEnumerable<Entry> ReadAfter(long positionNs) => Read(ToLog(positionNs) + 1, ulong.MaxValue);

    /// <summary>The entries with times in [<paramref name="fromNs"/>, <paramref name="throughNs"/>], in time order.</summary>
    public IEnumerable<Entry> ReadThrough(long fromNs, long throughNs) => Read(ToLog(fromNs), ToLog(throughNs) + 1);

    /// <summary>
    /// As <see cref="ReadThrough"/>, for one pass over a long range: past the replay's cache and in
    /// reused buffers, so an entry's data may be read only until the next entry is asked for.
    /// </summary>
    public IEnumerable<Entry> ReadPassThrough(long fromNs, long throughNs) => Read(ToLog(fromNs), ToLog(throughNs) + 1, pass: true);

    /// <summary>Asks each piece's worker to decode the chunks after <paramref name="positionNs"/> ahead of the reading.</summary>
    public void ReadAhead(long positionNs)
    {
        foreach (var p in _pieces)
        {
            if (Clamp(p.Reader.EndTime) >= positionNs && Clamp(p.Reader.StartTime) <= positionNs + 60_000_000_000L)
                p.Reader.ReadAhead(ToLog(positionNs));
        }
    }

    /// <summary>
    /// One pass over every entry in time order, calling <paramref name="onEntry"/> for each and
    /// <paramref name="progress"/> with the share read. Blocks: call it from a worker (or use
    /// <see cref="ReadAllInBackground"/>). It leaves the replay's cache alone and reuses its buffers:
    /// an entry's data may be read only during the call it is handed to (copy what is kept).
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled.</exception>
    public void ReadAll(Action<Entry> onEntry, Action<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(onEntry);
        ReadAll((p, m) => onEntry(EntryOf(p, m)), p => p.LinkChannels, progress, cancel);
    }

    /// <summary>
    /// As <see cref="ReadAll(Action{Entry}, Action{double}?, CancellationToken)"/>, piece by piece, for
    /// the messages of the channels <paramref name="channels"/> picks in each piece (the link's and others).
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled.</exception>
    public void ReadAll(Action<Piece, McapMessage> onMessage, Func<Piece, IReadOnlySet<ushort>> channels, Action<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(onMessage);
        ArgumentNullException.ThrowIfNull(channels);
        for (var i = 0; i < _pieces.Length; i++)
        {
            var p = _pieces[i];
            var done = i;
            p.Reader.ReadAll(
                m => onMessage(p, m),
                channels(p),
                progress is null ? null : f => progress((done + f) / _pieces.Length),
                cancel);
        }
    }

    /// <summary><see cref="ReadAll"/> on a pool thread.</summary>
    public Task ReadAllInBackground(Action<Entry> onEntry, Action<double>? progress = null, CancellationToken cancel = default) =>
        Task.Run(() => ReadAll(onEntry, progress, cancel), cancel);

    /// <summary>A time span in nanoseconds as "m:ss.f" (or "h:mm:ss.f").</summary>
    public static string FormatTime(long ns)
    {
        var t = TimeSpan.FromTicks(Math.Max(0, ns) / 100);
        return t.TotalHours >= 1
            ? t.ToString(@"h\:mm\:ss\.f", CultureInfo.InvariantCulture)
            : t.ToString(@"m\:ss\.f", CultureInfo.InvariantCulture);
    }

    /// <summary>The line a skipped part gets: the span of the recording it held, and why.</summary>
    public string SkippedText(McapDamage damage)
    {
        ArgumentNullException.ThrowIfNull(damage);
        var span = damage.StartTime == 0 && damage.EndTime == 0
            ? string.Format(CultureInfo.InvariantCulture, "the part at byte {0}", damage.Offset)
            : $"{FormatTime(Clamp(damage.StartTime) - StartNs)} to {FormatTime(Clamp(damage.EndTime) - StartNs)}";
        return damage.Unsupported
            ? $"Skipped {span} of the recording: {damage.Reason}."
            : $"Skipped {span} of the recording, a damaged chunk: {damage.Reason}.";
    }

    private IEnumerable<Entry> Read(ulong from, ulong to, bool pass = false)
    {
        foreach (var p in _pieces)
        {
            if (p.Reader.EndTime < from || p.Reader.StartTime >= to)
                continue;
            foreach (var m in pass ? p.Reader.ReadPass(from, to, p.LinkChannels) : p.Reader.ReadMessages(from, to, p.LinkChannels))
                yield return EntryOf(p, m);
        }
    }

    internal static Entry EntryOf(Piece p, McapMessage m) => new(Clamp(m.LogTime), p.HostChannels.Contains(m.ChannelId), m.Data);

    private static long Clamp(ulong logTime) => (long)Math.Min(logTime, long.MaxValue);

    private static ulong ToLog(long ns) => ns <= 0 ? 0 : (ulong)ns;

    /// <exception cref="McapFormatException">The file holds no link packets and no host messages.</exception>
    private static Piece PieceOf(string path, McapIndexedReader reader)
    {
        var packets = reader.Channels.Values
            .Where(c => c.MessageEncoding == LinkSchema.ProtobufEncoding
                && reader.Schemas.TryGetValue(c.SchemaId, out var s) && s.Name == LinkSchema.MessageName)
            .Select(c => c.Id)
            .ToHashSet();
        var host = reader.Channels.Values
            .Where(c => c.MessageEncoding == LinkSchema.JsonEncoding && c.Topic == LinkSchema.HostTopic)
            .Select(c => c.Id)
            .ToHashSet();
        if (packets.Count == 0 && host.Count == 0)
        {
            throw new McapFormatException(reader.EndNote is { } note
                ? $"The recording holds no messages. {note}"
                : $"The file holds no V2X packets ({LinkSchema.MessageName} on a {LinkSchema.ProtobufEncoding} channel) and no host messages.");
        }
        return new Piece(path, reader, packets, host);
    }

    private static LinkRecording Of(Piece[] pieces)
    {
        var recording = new LinkRecording(pieces);
        if (recording.MessageCount == 0)
        {
            var note = pieces.Select(p => p.Reader.EndNote).FirstOrDefault(n => n is not null);
            recording.Dispose();
            throw new McapFormatException(note is not null ? $"The recording holds no messages. {note}" : "The recording holds no messages.");
        }
        var notes = pieces.Where(p => p.Reader.EndNote is not null)
            .Select(p => pieces.Length > 1 ? $"{System.IO.Path.GetFileName(p.Path)}: {p.Reader.EndNote}" : p.Reader.EndNote)
            .ToList();
        if (notes.Count > 0)
        {
            recording.EndNote = string.Format(
                CultureInfo.InvariantCulture, "{0} It plays up to {1} ({2} messages).", string.Join(" ", notes), FormatTime(recording.EndNs - recording.StartNs), recording.MessageCount);
        }
        foreach (var p in pieces)
        {
            foreach (var d in p.Reader.Damage)
                Log.I(TAG, recording.SkippedText(d));
            p.Reader.Damaged += d => Log.I(TAG, recording.SkippedText(d));
        }
        return recording;
    }

    private sealed class PassTurn(SemaphoreSlim turn) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
                turn.Release();
        }
    }
}
