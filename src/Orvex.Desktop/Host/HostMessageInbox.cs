using System.Collections.Concurrent;

namespace Orvex.Desktop.Host;

/// <summary>
/// Host message texts handed from reader threads to the main thread. Bounded by count and by bytes:
/// <see cref="Capacity"/> messages and <see cref="CapacityBytes"/> bytes in flight across all sources,
/// counting both the messages waiting here and the lines the readers are still receiving (which
/// reserve their bytes as they arrive). What does not fit is dropped and counted.
/// </summary>
public sealed class HostMessageInbox(long capacityBytes = HostMessageInbox.CapacityBytes)
{
    public const int Capacity = 10_000;

    /// <summary>Bytes of host input in flight at most: a few of the longest lines a reader accepts.</summary>
    public const long CapacityBytes = 4L << 20;

    private readonly ConcurrentQueue<string> _messages = new();
    private int _count;
    private long _bytes;
    private long _dropped;
    private long _tooLong;

    public long BytesLimit { get; } = capacityBytes;

    /// <summary>Messages dropped because the inbox was full (by count or by bytes).</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Lines skipped by the readers because they were longer than a reader accepts.</summary>
    public long TooLong => Interlocked.Read(ref _tooLong);

    /// <summary>Bytes in flight now: waiting messages and lines being received.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Raised on the posting thread after a message is queued.</summary>
    public event Action? Posted;

    /// <summary>Any thread. Blank lines are ignored.</summary>
    public bool Post(string message) => Post(message, 0);

    /// <summary>
    /// Any thread: queues a message whose reader reserved <paramref name="reserved"/> bytes for it
    /// (see <see cref="TryReserve"/>); those bytes now belong to the waiting message.
    /// </summary>
    public bool Post(string message, long reserved)
    {
        if (string.IsNullOrWhiteSpace(message))
        {
            Release(reserved);
            return false;
        }
        var extra = message.Length - reserved;
        if (extra > 0 && !TryReserve(extra))
        {
            Release(reserved);
            Interlocked.Increment(ref _dropped);
            return false;
        }
        if (extra < 0)
            Release(-extra);
        if (Interlocked.Increment(ref _count) > Capacity)
        {
            Interlocked.Decrement(ref _count);
            Release(message.Length);
            Interlocked.Increment(ref _dropped);
            return false;
        }
        _messages.Enqueue(message);
        Posted?.Invoke();
        return true;
    }

    /// <summary>Any thread: reserves bytes for a line being received; false when the inbox has no room.</summary>
    public bool TryReserve(long bytes)
    {
        if (Interlocked.Add(ref _bytes, bytes) <= BytesLimit)
            return true;
        Interlocked.Add(ref _bytes, -bytes);
        return false;
    }

    /// <summary>Any thread: gives back reserved bytes.</summary>
    public void Release(long bytes)
    {
        if (bytes != 0)
            Interlocked.Add(ref _bytes, -bytes);
    }

    /// <summary>Any thread: a reader dropped a line it had no room for.</summary>
    public void CountDropped() => Interlocked.Increment(ref _dropped);

    /// <summary>Any thread: a reader skipped a line longer than it accepts.</summary>
    public void CountTooLong() => Interlocked.Increment(ref _tooLong);

    /// <summary>Main thread: takes the oldest message.</summary>
    public bool TryTake(out string message)
    {
        if (!_messages.TryDequeue(out message!))
            return false;
        Interlocked.Decrement(ref _count);
        Release(message.Length);
        return true;
    }
}
