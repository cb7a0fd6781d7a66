namespace Orvex.Engine;

/// <summary>
/// Told how long the parts of a scene step took, in <see cref="System.Diagnostics.Stopwatch"/> ticks
/// (frame benchmarks find the long frames with it). A scene without one times nothing. Main thread.
/// </summary>
public interface IStepProfiler
{
    /// <summary>One phase of the step, whole.</summary>
    void Phase(StepPhase phase, long ticks);

    /// <summary>The per-frame step of one component.</summary>
    void Updated(Component component, long ticks);

    /// <summary>One resumption of a routine of <paramref name="owner"/>.</summary>
    void RoutineStepped(Component owner, long ticks);

    /// <summary>One action of the work queue; <paramref name="budgeted"/> when it came from the budgeted lane.</summary>
    void QueuedActionRan(Delegate action, bool budgeted, long ticks);

    /// <summary>One continuation posted to the main thread.</summary>
    void ContinuationRan(Delegate callback, object? state, long ticks);
}

/// <summary>The phases of <see cref="Scene.Step"/>, in their order.</summary>
public enum StepPhase
{
    Continuations,
    Input,
    Starts,
    Updates,
    Routines,
    Visibility,
    Sweep,
}
