namespace Orvex.Engine;

/// <summary>
/// Actions handed from any thread to the main thread. Once per frame every action queued so far runs,
/// in order. The lock is held only to append or take, never while an action runs (actions may call
/// into objects whose own locks other threads hold while they append). A failing action ends that
/// frame's draining and is logged; the actions behind it run next frame. Each scene has its own
/// (<see cref="Scene.WorkQueue"/>), beside its main-thread context.
/// Actions whose cost grows with their data (turning finished tile data into scene meshes) go into a
/// second lane with <see cref="EnqueueBudgeted"/>: after the ordinary actions, these run in their own
/// order only while the frame's <see cref="budgetMs"/> lasts (at least one per frame), so a burst of
/// arriving tiles is spread over frames instead of stalling one.
/// An action handed over for a component (<see cref="Component.Schedule"/>) runs only while that
/// component lives: one of a component destroyed meanwhile is dropped unrun, and counts neither as
/// run nor against the budget.
/// </summary>
public sealed class WorkQueue
{
    private const string TAG = "WorkQueue";

    /// <summary>Milliseconds per frame the budgeted lane may take.</summary>
    public double budgetMs = 3;

    /// <summary>The clock of the budget (Stopwatch ticks); a scene sets its <see cref="Scene.BudgetTimestamp"/>.</summary>
    public Func<long> timestamp = System.Diagnostics.Stopwatch.GetTimestamp;

    /// <summary>When set, told how long each action took (the scene sets its <see cref="Scene.Profiler"/>).</summary>
    public IStepProfiler? profiler;

    private readonly Queue<Entry> _actions = new();
    private readonly Queue<Entry> _budgeted = new();
    private readonly Lock _lock = new();
    private readonly Func<ILogSink> _log;
    private readonly ManualResetEventSlim _arrived = new();

    /// <param name="log">Where a failing action is reported; the calling flow's sink (<see cref="LogOutput.Sink"/>) when none.</param>
    public WorkQueue(Func<ILogSink>? log = null) => _log = log ?? (() => LogOutput.Sink);

    /// <summary>Actions waiting in both lanes.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
                return _actions.Count + _budgeted.Count;
        }
    }

    /// <summary>Any thread: an action for the budgeted lane.</summary>
    public void EnqueueBudgeted(Action action) => Add(new Entry(action, null), budgeted: true);

    /// <summary>Any thread.</summary>
    public void Enqueue(Action action) => Add(new Entry(action, null), budgeted: false);

    /// <summary>Any thread: an action that runs only while <paramref name="owner"/> lives.</summary>
    internal void Enqueue(Component owner, Action action, bool budgeted) => Add(new Entry(action, owner), budgeted);

    private void Add(Entry entry, bool budgeted)
    {
        ArgumentNullException.ThrowIfNull(entry.Action);
        lock (_lock)
            (budgeted ? _budgeted : _actions).Enqueue(entry);
        _arrived.Set();
    }

    /// <summary>
    /// Any thread: wakes a waiter of <see cref="WaitForWork"/> without queuing anything, for news the
    /// main thread reads by itself in its next frame (a count a worker keeps, a request that is done).
    /// </summary>
    public void Wake() => _arrived.Set();

    /// <summary>
    /// Waits until work has arrived since the last wait that returned true, or until
    /// <paramref name="timeout"/>; false on the timeout. Work is an action queued here, a
    /// <see cref="Wake"/>, and for a scene's queue a continuation posted to the scene's context or an
    /// HTTP request begun on its main thread that is done. For a caller that steps the scene after
    /// each wait, such as a test driving the frames while other threads work.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_arrived.Wait(timeout))
            return false;
        _arrived.Reset();
        return true;
    }

    /// <summary>
    /// Main thread: runs the ordinary actions queued before this call, then budgeted ones while the
    /// budget lasts; returns how many ran without failing.
    /// </summary>
    public int RunPending()
    {
        var ran = Run(_actions, limited: false, out var failed);
        return failed ? ran : ran + Run(_budgeted, limited: true, out _);
    }

    private int Run(Queue<Entry> lane, bool limited, out bool failed)
    {
        failed = false;
        int n;
        lock (_lock)
            n = lane.Count;
        var ran = 0;
        var start = limited ? timestamp() : 0;
        var budgetTicks = (long)(budgetMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        for (var i = 0; i < n; i++)
        {
            if (limited && ran > 0 && timestamp() - start >= budgetTicks)
                break;
            Entry entry;
            lock (_lock)
            {
                if (!lane.TryDequeue(out entry))
                    break;
            }
            if (entry.Owner is { IsDestroyed: true })
                continue;
            var action = entry.Action;
            var begun = profiler is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                action();
                ran++;
            }
            catch (Exception e)
            {
                _log().Write(LogLevel.Error, entry.Owner is null ? $"[{TAG}] {e}" : $"[{TAG}] {entry.Owner} failed in a scheduled action: {e}");
                failed = true;
                break;
            }
            finally
            {
                profiler?.QueuedActionRan(action, limited, System.Diagnostics.Stopwatch.GetTimestamp() - begun);
            }
        }
        return ran;
    }

    /// <summary>A queued action and the component it belongs to, if any.</summary>
    private readonly record struct Entry(Action Action, Component? Owner);

    public void Clear()
    {
        lock (_lock)
        {
            _actions.Clear();
            _budgeted.Clear();
        }
    }
}
