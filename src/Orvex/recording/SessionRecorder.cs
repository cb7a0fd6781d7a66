using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Orvex.Mcap;

namespace Orvex.Recording;

/// <summary>
/// Writes one session to a recording file. Callers hand over received packets and host messages on
/// any thread and never wait: entries go into an unbounded queue that a writer task drains into the
/// file, compressing its chunks as <see cref="RecordingSettings.Compression"/> says. The open chunk
/// reaches the disk at least every <see cref="FlushInterval"/>, so a crash loses at most that much;
/// <see cref="Stop"/> writes the rest, the marks' index, the summary and the footer. The file opens
/// with the session's metadata, and the marks found on the way (events, gaps, and the conflicts
/// handed over by <see cref="RecordConflicts"/>) go on the marks channel as they end. With a split,
/// each piece is finished as a whole file and the next one opened. A disk that cannot keep up must
/// not take the view's memory with it: once more than <see cref="MaxQueuedBytes"/> wait to be written,
/// the recording stops taking entries, as if stopped, and its file is finished with what it holds;
/// and so it does when the disk's free space falls under the floor (<see cref="Failure"/> says why).
/// </summary>
public sealed class SessionRecorder
{
    public const string TAG = "SessionRecorder";

    /// <summary>Longest time a received message waits in memory before its chunk is written, by default.</summary>
    public static readonly TimeSpan DefaultFlushInterval = TimeSpan.FromSeconds(1);

    /// <summary>Bytes that may wait to be written, by default: minutes of a busy feed.</summary>
    public const long DefaultMaxQueuedBytes = 64L * 1024 * 1024;

    // What an entry costs in the queue besides its bytes, so that many small ones count too.
    private const int EntryOverhead = 64;

    private readonly Channel<Entry> _queue = Channel.CreateUnbounded<Entry>(new UnboundedChannelOptions { SingleReader = true });
    private readonly RecordingSettings _settings;
    private readonly Task _writing;
    private string _piecePath;
    private int _pieces = 1;
    private long _written;
    private long _queuedBytes;
    private int _overflowed;
    private volatile Exception? _failure;

    private SessionRecorder(string path, string piecePath, Stream stream, TimeSpan flushInterval, long maxQueuedBytes, RecordingSettings settings)
    {
        Path = path;
        _piecePath = piecePath;
        FlushInterval = flushInterval;
        MaxQueuedBytes = maxQueuedBytes;
        _settings = settings;
        _writing = Task.Run(() => WriteAsync(stream));
        // The program that started the recording waits for its file before it exits.
        ProgramHost.Current.Recordings.Add(_writing);
    }

    /// <summary>The file asked for; with a split, the pieces go into a folder of its name beside it.</summary>
    public string Path { get; }

    /// <summary>The file being written: <see cref="Path"/>, or the piece under way. Any thread.</summary>
    public string PiecePath => Volatile.Read(ref _piecePath);

    /// <summary>Pieces begun so far (1 without a split). Any thread.</summary>
    public int Pieces => Volatile.Read(ref _pieces);

    /// <summary>Longest time a received message waits in memory before its chunk is written.</summary>
    public TimeSpan FlushInterval { get; }

    /// <summary>Most bytes waiting to be written before the recording stops.</summary>
    public long MaxQueuedBytes { get; }

    /// <summary>Raised on the writer's thread each time a chunk has reached the file.</summary>
    public event Action? ChunkWritten;

    /// <summary>Messages written to the file so far. Any thread.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>The error that stopped the writing (a full disk, say); none while it goes well.</summary>
    public Exception? Failure => _failure;

    /// <summary>Completes when the file is finished (or writing failed).</summary>
    public Task Finished => _writing;

    /// <summary>Creates the file (replacing one of that name, unless <paramref name="replace"/> is off) and starts its writer.</summary>
    /// <exception cref="IOException">The file cannot be created, or it exists and may not be replaced.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be created.</exception>
    public static SessionRecorder Start(string path, TimeSpan? flushInterval = null, long maxQueuedBytes = DefaultMaxQueuedBytes, bool replace = true, RecordingSettings? settings = null)
    {
        settings ??= new RecordingSettings();
        var full = System.IO.Path.GetFullPath(path);
        var first = settings.Split.IsOn ? RecordingSplit.PiecePath(full, 1) : full;
        var stream = OpenFile(first, replace);
        if (settings.Split.IsOn && replace)
        {
            // A session recorded under this name before is replaced whole: its later pieces would
            // otherwise play on after this one's.
            var name = System.IO.Path.GetFileNameWithoutExtension(full);
            foreach (var older in Directory.GetFiles(System.IO.Path.GetDirectoryName(first)!, "*.mcap"))
            {
                if (older != first && SplitSession.SessionOf(System.IO.Path.GetFileName(older)) == name)
                    File.Delete(older);
            }
        }
        return new SessionRecorder(full, first, stream, flushInterval ?? DefaultFlushInterval, maxQueuedBytes, settings);
    }

    /// <summary>A recorder writing to <paramref name="stream"/>, which it disposes when finished; no split.</summary>
    internal static SessionRecorder Start(string path, Stream stream, TimeSpan flushInterval, long maxQueuedBytes, RecordingSettings? settings = null) =>
        new(path, path, stream, flushInterval, maxQueuedBytes, (settings ?? new RecordingSettings()) with { Split = default });

    /// <summary>A received packet's payload, unchanged, at its receive time (Unix ms). Any thread; never blocks.</summary>
    public void RecordPacket(long receivedUnixMs, byte[] payload) => Enqueue(new Entry(EntryKind.Packet, receivedUnixMs, payload, null));

    /// <summary>A host message's text at the time the bridge got it (Unix ms). Any thread; never blocks.</summary>
    public void RecordHostMessage(long unixMs, string message) => Enqueue(new Entry(EntryKind.Host, unixMs, Encoding.UTF8.GetBytes(message), null));

    /// <summary>
    /// The pairs of the view's conflict estimate at or under the marks' threshold at <paramref name="unixMs"/>;
    /// an empty list says there are none any more. Any thread; never blocks.
    /// </summary>
    public void RecordConflicts(long unixMs, ConflictSample[] pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        Enqueue(new Entry(EntryKind.Conflicts, unixMs, [], pairs));
    }

    /// <summary>No more entries are taken; the writer writes what is queued, then the summary and the footer.</summary>
    public Task Stop()
    {
        _queue.Writer.TryComplete();
        return _writing;
    }

    private void Enqueue(Entry entry)
    {
        var cost = entry.Cost;
        var queued = Interlocked.Add(ref _queuedBytes, cost);
        if (queued > MaxQueuedBytes)
        {
            Interlocked.Add(ref _queuedBytes, -cost);
            // Stopped here, not by Stop (nor by a failed write) before.
            if (Interlocked.Exchange(ref _overflowed, 1) == 0 && _queue.Writer.TryComplete())
            {
                _failure = new IOException(string.Format(
                    CultureInfo.InvariantCulture, "the disk did not keep up ({0:0.#} MiB waiting to be written)", (queued - cost) / (1024.0 * 1024.0)));
                Log.E(TAG, $"Recording stopped, {Path} is finished with what it holds: {_failure.Message}");
            }
            return;
        }
        if (!_queue.Writer.TryWrite(entry))
            Interlocked.Add(ref _queuedBytes, -cost);
    }

    /// <summary>The writer, on a pool thread.</summary>
    private async Task WriteAsync(Stream first)
    {
        Stream? stream = first;
        Piece? piece = null;
        var detector = new MarkDetector();
        try
        {
            piece = new Piece(stream, _settings);
            if (StopsForDisk())
                _queue.Writer.TryComplete();
            var reader = _queue.Reader;
            var dirty = false;
            var lastFlush = Stopwatch.GetTimestamp();
            var lastProbe = lastFlush;
            var waiting = reader.WaitToReadAsync().AsTask();
            while (true)
            {
                if (dirty && !waiting.IsCompleted)
                {
                    var left = FlushInterval - Stopwatch.GetElapsedTime(lastFlush);
                    if (left > TimeSpan.Zero)
                        await Task.WhenAny(waiting, Task.Delay(left)).ConfigureAwait(false);
                    if (!waiting.IsCompleted)
                    {
                        Flush(piece.Writer);
                        dirty = false;
                        lastFlush = Stopwatch.GetTimestamp();
                        continue;
                    }
                }
                if (!await waiting.ConfigureAwait(false))
                    break;
                while (reader.TryRead(out var e))
                {
                    var ns = Math.Max(0, e.UnixMs) * 1_000_000L;
                    if (_settings.Split.IsOn && piece.IsFull(_settings.Split, ns))
                    {
                        piece.Finish(detector, ns);
                        piece.Dispose();
                        piece = null;
                        await stream!.DisposeAsync().ConfigureAwait(false);
                        stream = null;
                        var next = RecordingSplit.PiecePath(Path, Pieces + 1);
                        stream = OpenFile(next, replace: false);
                        Volatile.Write(ref _piecePath, next);
                        Interlocked.Increment(ref _pieces);
                        piece = new Piece(stream, _settings);
                        Log.I(TAG, $"Recording goes on in {next}");
                    }
                    piece.Write(e, ns, detector);
                    Interlocked.Add(ref _queuedBytes, -e.Cost);
                    if (e.Kind != EntryKind.Conflicts)
                        Interlocked.Increment(ref _written);
                    dirty = true;
                }
                if (dirty && Stopwatch.GetElapsedTime(lastFlush) >= FlushInterval)
                {
                    Flush(piece.Writer);
                    dirty = false;
                    lastFlush = Stopwatch.GetTimestamp();
                }
                if (Stopwatch.GetElapsedTime(lastProbe) >= _settings.FreeBytesInterval)
                {
                    lastProbe = Stopwatch.GetTimestamp();
                    if (StopsForDisk())
                    {
                        // What is queued still goes in: the floor leaves room for far more than that.
                        _queue.Writer.TryComplete();
                    }
                }
                waiting = reader.WaitToReadAsync().AsTask();
            }
            piece.Finish(detector);
            Log.I(TAG, $"Recording finished: {PiecePath} ({Written} messages{(Pieces > 1 ? $" in {Pieces} pieces" : "")})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failure = e;
            _queue.Writer.TryComplete();
            Log.E(TAG, $"Recording stopped, {PiecePath} keeps what was written before: {e.Message}");
        }
        finally
        {
            piece?.Dispose();
            if (stream is not null)
                await stream.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// True (once said in one log line) when the disk under the recording has less free space than the
    /// floor: the recording then stops taking entries and finishes its file.
    /// </summary>
    private bool StopsForDisk()
    {
        if (_settings.MinFreeBytes <= 0 || _settings.FreeBytes(PiecePath) is not { } free || free >= _settings.MinFreeBytes)
            return false;
        if (_failure is null)
        {
            _failure = new IOException(string.Format(
                CultureInfo.InvariantCulture, "the disk has {0:0.#} MiB free, under the floor of {1:0.#} MiB", free / (1024.0 * 1024.0), _settings.MinFreeBytes / (1024.0 * 1024.0)));
            Log.E(TAG, $"Recording stopped, {PiecePath} is finished with what it holds: {_failure.Message}");
        }
        return true;
    }

    private static FileStream OpenFile(string path, bool replace)
    {
        if (System.IO.Path.GetDirectoryName(path) is { Length: > 0 } folder)
            Directory.CreateDirectory(folder);
        return new FileStream(path, replace ? FileMode.Create : FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16);
    }

    private void Flush(McapWriter writer)
    {
        writer.FlushChunk();
        ChunkWritten?.Invoke();
    }

    private enum EntryKind
    {
        Packet,
        Host,
        Conflicts,
    }

    private readonly record struct Entry(EntryKind Kind, long UnixMs, byte[] Data, ConflictSample[]? Conflicts)
    {
        public int Cost => Data.Length + EntryOverhead + (Conflicts?.Length ?? 0) * EntryOverhead;
    }

    /// <summary>
    /// One file of the recording: its writer with the session's metadata, the channels, and the marks
    /// that ended while it was written. On the writer's thread.
    /// </summary>
    private sealed class Piece : IDisposable
    {
        private readonly ushort _packets;
        private readonly ushort _host;
        private readonly ushort _marks;
        private readonly List<Mark> _pieceMarks = [];
        private readonly List<Mark> _closed = [];
        private long _firstNs = -1;
        private long _lastNs = -1;

        public Piece(Stream stream, RecordingSettings settings)
        {
            Writer = new McapWriter(stream, LinkSchema.Library, compression: settings.Compression, leaveOpen: true);
            if (settings.Session is { } session)
                Writer.AddMetadata(SessionInfo.MetadataName, session.ToMetadata());
            var schema = Writer.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet());
            _packets = Writer.AddChannel(schema, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
            _host = Writer.AddChannel(0, LinkSchema.HostTopic, LinkSchema.JsonEncoding);
            _marks = Writer.AddChannel(0, MarkIndex.Topic, LinkSchema.JsonEncoding);
            Writer.FlushChunk();
        }

        public McapWriter Writer { get; }

        public bool IsFull(RecordingSplit split, long ns) =>
            _firstNs >= 0 && split.IsFull(Writer.Position, ns - _firstNs);

        public void Write(in Entry e, long ns, MarkDetector detector)
        {
            if (_firstNs < 0)
                _firstNs = ns;
            if (e.Kind != EntryKind.Conflicts)
                _lastNs = Math.Max(_lastNs, ns);
            switch (e.Kind)
            {
                case EntryKind.Packet:
                    Writer.WriteMessage(_packets, (ulong)ns, (ulong)ns, e.Data);
                    detector.Packet(ns, e.Data);
                    break;
                case EntryKind.Host:
                    Writer.WriteMessage(_host, (ulong)ns, (ulong)ns, e.Data);
                    return;
                case EntryKind.Conflicts:
                    detector.Conflicts(ns, e.Conflicts ?? []);
                    break;
            }
            WriteClosed(detector, ns);
        }

        /// <summary>Ends the open marks (a split ends them at the piece's end, so each piece is whole), writes the index and the summary.</summary>
        /// <param name="nextStartNs">The next piece's first instant, when a split ends this one.</param>
        public void Finish(MarkDetector detector, long? nextStartNs = null)
        {
            if (nextStartNs is { } next)
                detector.Split(_lastNs, next);
            else
                detector.Finish();
            WriteClosed(detector, -1);
            Writer.AddMetadata(MarkIndex.MetadataName, MarkIndex.ToMetadata(MarkDetector.Sorted(_pieceMarks)));
            Writer.Finish();
        }

        public void Dispose() => Writer.Dispose();

        private void WriteClosed(MarkDetector detector, long ns)
        {
            if (detector.Closed.Count == 0)
                return;
            _closed.Clear();
            detector.TakeClosed(_closed);
            foreach (var m in _closed)
            {
                var at = (ulong)Math.Max(0, ns < 0 ? m.EndNs : ns);
                Writer.WriteMessage(_marks, at, at, MarkIndex.ToMessage(m));
                _pieceMarks.Add(m);
            }
        }
    }
}
