using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Orvex.Mcap;

namespace Orvex.Recording;

/// <summary>
/// Writes one session to a recording file. Callers hand over received packets and host messages on
/// any thread and never wait: entries go into an unbounded queue that a writer task drains into the
/// file. The open chunk reaches the disk at least every <see cref="FlushInterval"/>, so a crash loses
/// at most that much; <see cref="Stop"/> writes the rest, the summary and the footer. A disk that
/// cannot keep up must not take the view's memory with it: once more than <see cref="MaxQueuedBytes"/>
/// wait to be written, the recording stops taking entries, as if stopped, and its file is finished with
/// what it holds (<see cref="Failure"/> says why).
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

    private static readonly Lock PendingLock = new();
    private static readonly List<Task> Pending = [];

    private readonly Channel<Entry> _queue = Channel.CreateUnbounded<Entry>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writing;
    private long _written;
    private long _queuedBytes;
    private int _overflowed;
    private volatile Exception? _failure;

    private SessionRecorder(string path, Stream stream, TimeSpan flushInterval, long maxQueuedBytes)
    {
        Path = path;
        FlushInterval = flushInterval;
        MaxQueuedBytes = maxQueuedBytes;
        _writing = Task.Run(() => WriteAsync(stream));
        lock (PendingLock)
        {
            Pending.RemoveAll(t => t.IsCompleted);
            Pending.Add(_writing);
        }
    }

    public string Path { get; }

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
    public static SessionRecorder Start(string path, TimeSpan? flushInterval = null, long maxQueuedBytes = DefaultMaxQueuedBytes, bool replace = true)
    {
        var full = System.IO.Path.GetFullPath(path);
        var stream = new FileStream(full, replace ? FileMode.Create : FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16);
        return new SessionRecorder(full, stream, flushInterval ?? DefaultFlushInterval, maxQueuedBytes);
    }

    /// <summary>A recorder writing to <paramref name="stream"/>, which it disposes when finished.</summary>
    internal static SessionRecorder Start(string path, Stream stream, TimeSpan flushInterval, long maxQueuedBytes) =>
        new(path, stream, flushInterval, maxQueuedBytes);

    /// <summary>Every recording still being finished; the program waits for them before it exits.</summary>
    public static Task WhenAllFinished()
    {
        lock (PendingLock)
            return Task.WhenAll(Pending);
    }

    /// <summary>A received packet's payload, unchanged, at its receive time (Unix ms). Any thread; never blocks.</summary>
    public void RecordPacket(long receivedUnixMs, byte[] payload) => Enqueue(new Entry(false, receivedUnixMs, payload));

    /// <summary>A host message's text at the time the bridge got it (Unix ms). Any thread; never blocks.</summary>
    public void RecordHostMessage(long unixMs, string message) => Enqueue(new Entry(true, unixMs, Encoding.UTF8.GetBytes(message)));

    /// <summary>No more entries are taken; the writer writes what is queued, then the summary and the footer.</summary>
    public Task Stop()
    {
        _queue.Writer.TryComplete();
        return _writing;
    }

    private void Enqueue(Entry entry)
    {
        var cost = entry.Data.Length + EntryOverhead;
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
    private async Task WriteAsync(Stream stream)
    {
        McapWriter? writer = null;
        try
        {
            writer = new McapWriter(stream, LinkSchema.Library);
            var schema = writer.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet());
            var packets = writer.AddChannel(schema, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
            var host = writer.AddChannel(0, LinkSchema.HostTopic, LinkSchema.JsonEncoding);
            writer.FlushChunk();
            var reader = _queue.Reader;
            var dirty = false;
            var lastFlush = Stopwatch.GetTimestamp();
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
                        Flush(writer);
                        dirty = false;
                        lastFlush = Stopwatch.GetTimestamp();
                        continue;
                    }
                }
                if (!await waiting.ConfigureAwait(false))
                    break;
                while (reader.TryRead(out var e))
                {
                    var ns = (ulong)Math.Max(0, e.UnixMs) * 1_000_000UL;
                    writer.WriteMessage(e.Host ? host : packets, ns, ns, e.Data);
                    Interlocked.Add(ref _queuedBytes, -(e.Data.Length + EntryOverhead));
                    Interlocked.Increment(ref _written);
                    dirty = true;
                }
                if (dirty && Stopwatch.GetElapsedTime(lastFlush) >= FlushInterval)
                {
                    Flush(writer);
                    dirty = false;
                    lastFlush = Stopwatch.GetTimestamp();
                }
                waiting = reader.WaitToReadAsync().AsTask();
            }
            writer.Finish();
            Log.I(TAG, $"Recording finished: {Path} ({Written} messages)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failure = e;
            _queue.Writer.TryComplete();
            Log.E(TAG, $"Recording stopped, {Path} keeps what was written before: {e.Message}");
        }
        finally
        {
            writer?.Dispose();
            await stream.DisposeAsync().ConfigureAwait(false);
        }
    }

    private void Flush(McapWriter writer)
    {
        writer.FlushChunk();
        ChunkWritten?.Invoke();
    }

    private readonly record struct Entry(bool Host, long UnixMs, byte[] Data);
}
