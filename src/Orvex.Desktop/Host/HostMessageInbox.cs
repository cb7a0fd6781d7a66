using System.Collections.Concurrent;

namespace Orvex.Desktop.Host;

/// <summary>
/// Host message texts handed from reader threads to the main thread. Bounded: when the main thread
/// falls behind by <see cref="Capacity"/> messages, new ones are dropped and counted.
/// </summary>
public sealed class HostMessageInbox
{
    public const int Capacity = 10_000;

    private readonly ConcurrentQueue<string> _messages = new();
    private int _count;
    private long _dropped;

    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Raised on the posting thread after a message is queued.</summary>
    public event Action? Posted;

    /// <summary>Any thread. Blank lines are ignored.</summary>
    public bool Post(string message)
    {
        if (string.IsNullOrWhiteSpace(message))
            return false;
        if (Interlocked.Increment(ref _count) > Capacity)
        {
            Interlocked.Decrement(ref _count);
            Interlocked.Increment(ref _dropped);
            return false;
        }
        _messages.Enqueue(message);
        Posted?.Invoke();
        return true;
    }

    /// <summary>Main thread: takes the oldest message.</summary>
    public bool TryTake(out string message)
    {
        if (!_messages.TryDequeue(out message!))
            return false;
        Interlocked.Decrement(ref _count);
        return true;
    }
}
