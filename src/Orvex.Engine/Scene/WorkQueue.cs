namespace Orvex.Engine;

/// <summary>
/// Actions handed from any thread to the main thread. Once per frame every action queued so far runs,
/// in order. The lock is held only to append or take, never while an action runs (actions may call
/// into objects whose own locks other threads hold while they append). A failing action ends that
/// frame's draining and is logged; the actions behind it run next frame. Each scene has its own
/// (<see cref="Scene.WorkQueue"/>), beside its main-thread context.
/// </summary>
public sealed class WorkQueue
{
    private const string TAG = "WorkQueue";

    private readonly Queue<Action> _actions = new();
    private readonly Lock _lock = new();
    private readonly Func<ILogSink> _log;

    /// <param name="log">Where a failing action is reported; the process's sink when none.</param>
    public WorkQueue(Func<ILogSink>? log = null) => _log = log ?? (() => LogOutput.Sink);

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
                _log().Write(LogLevel.Error, $"[{TAG}] {e}");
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
