using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Actions handed from any thread to the main thread. Once per frame every action queued so far runs,
/// in order. The lock is held only to append or take, never while an action runs (actions may call
/// into objects whose own locks other threads hold while they append). A failing action ends that
/// frame's draining and is logged; the actions behind it run next frame.
/// </summary>
public sealed class WorkQueue
{
    private const string TAG = "WorkQueue";

    private readonly Queue<Action> _actions = new();
    private readonly Lock _lock = new();

    public int Count
    {
        get
        {
            lock (_lock)
                return _actions.Count;
        }
    }

    /// <summary>Any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
            _actions.Enqueue(action);
    }

    /// <summary>Main thread: runs the actions queued before this call; returns how many ran without failing.</summary>
    public int RunPending()
    {
        int n;
        lock (_lock)
            n = _actions.Count;
        var ran = 0;
        for (var i = 0; i < n; i++)
        {
            Action action;
            lock (_lock)
            {
                if (!_actions.TryDequeue(out action!))
                    break;
            }
            try
            {
                action();
                ran++;
            }
            catch (Exception e)
            {
                Log.E(TAG, e);
                break;
            }
        }
        return ran;
    }

    public void Clear()
    {
        lock (_lock)
            _actions.Clear();
    }
}

/// <summary>The process's main-thread work queue and the component that drains it once per frame.</summary>
public static class MainThreadQueue
{
    private static WorkQueue _queue = new();

    /// <summary>The queue in use; a new scene set-up (or a test) may install a fresh one.</summary>
    public static WorkQueue Queue
    {
        get => Volatile.Read(ref _queue);
        set => Volatile.Write(ref _queue, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Any thread.</summary>
    public static void Enqueue(Action action) => Queue.Enqueue(action);
}

/// <summary>Drains <see cref="MainThreadQueue"/> in its per-frame step.</summary>
public sealed class MainThreadQueueRunner : Component
{
    protected override void OnUpdate() => MainThreadQueue.Queue.RunPending();
}
