using System.Collections.Concurrent;

namespace Orvex.Engine;

/// <summary>
/// Synchronisation context of a scene's main thread: continuations posted from any thread run at the
/// start of the next frame, on the main thread, in the order posted.
/// </summary>
/// <param name="arrived">Told, on the posting thread, of each post and of each <see cref="Wake"/> (the scene's work-arrived signal).</param>
public sealed class MainThreadContext(Action? arrived = null) : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        arrived?.Invoke();
    }

    /// <summary>Any thread: something the main thread polls is ready (a request it started is done), with nothing posted.</summary>
    internal void Wake() => arrived?.Invoke();

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            d(state);
            return;
        }
        throw new NotSupportedException("Synchronous sends to the main thread would block the sender; post instead.");
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted before this call; what those callbacks post runs next frame.</summary>
    internal void RunPending(Action<Exception> onError, IStepProfiler? profiler = null)
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            var start = profiler is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                onError(e);
            }
            profiler?.ContinuationRan(item.Callback, item.State, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }
}
