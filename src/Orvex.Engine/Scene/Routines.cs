using System.Collections;

namespace Orvex.Engine;

/// <summary>Something a routine can wait on: polled once per frame until it stops waiting.</summary>
public interface IWaitObject
{
    bool KeepWaiting { get; }
}

/// <summary>Yielded by a routine: resume once at least this many scaled seconds have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until a condition holds; polled once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitObject
{
    public bool KeepWaiting => !condition();
}

/// <summary>
/// A running routine. Yield <c>null</c> to resume next frame, a <see cref="WaitSeconds"/>, an
/// <see cref="IWaitObject"/>, another <see cref="Routine"/> or a nested <see cref="IEnumerator"/>.
/// </summary>
public sealed class Routine : IWaitObject
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private double _resumeAt;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    public bool KeepWaiting => !IsDone;

    internal long StartFrame { get; set; }

    public void Stop() => IsDone = true;

    /// <summary>True when the current wait is over.</summary>
    internal bool Ready(double now)
    {
        switch (_waitingOn)
        {
            case null:
                return true;
            case WaitSeconds:
                return now >= _resumeAt;
            case IWaitObject w:
                return !w.KeepWaiting;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine up to its next wait. Exceptions propagate to the runner.</summary>
    internal void Step(double now)
    {
        while (!IsDone)
        {
            if (_stack.Count == 0)
            {
                IsDone = true;
                return;
            }
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                _waitingOn = null;
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            _waitingOn = yielded;
            if (yielded is WaitSeconds ws)
                _resumeAt = now + ws.Seconds;
            return;
        }
    }
}

/// <summary>Runs the routines of one scene. Main thread.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = [];
    private readonly ListSnapshot<Routine> _snapshot = new();

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed)
            throw new InvalidOperationException($"Cannot start a routine on destroyed {owner}.");
        var routine = new Routine(owner, body) { StartFrame = _scene.Time.FrameCount };
        _scene.ChangeCount++;
        try
        {
            routine.Step(_scene.Time.Time);
        }
        catch
        {
            routine.Stop();
            throw;
        }
        if (!routine.IsDone)
            _routines.Add(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
                r.Stop();
        }
    }

    /// <summary>Resumes every routine whose wait is over; routines started this frame wait for the next.</summary>
    internal void Run()
    {
        var n = _snapshot.Copy(_routines);
        var now = _scene.Time.Time;
        var frame = _scene.Time.FrameCount;
        for (var i = 0; i < n; i++)
        {
            var r = _snapshot.Take(i);
            if (r.IsDone)
                continue;
            if (r.Owner.IsDestroyed)
            {
                r.Stop();
                continue;
            }
            if (r.StartFrame == frame || !r.Owner.SceneObject.ActiveInHierarchy)
                continue;
            try
            {
                // Inside the guard: a wait object's own poll may throw.
                if (r.Ready(now))
                {
                    var start = _scene.Profiler is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
                    r.Step(now);
                    _scene.Profiler?.RoutineStepped(r.Owner, System.Diagnostics.Stopwatch.GetTimestamp() - start);
                }
            }
            catch (Exception e)
            {
                r.Stop();
                _scene.ReportError(r.Owner, "routine", e);
            }
        }
        if (_routines.RemoveAll(r => r.IsDone) > 0)
            _scene.ChangeCount++;
    }
}
