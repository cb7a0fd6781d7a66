using System.Diagnostics;
using Orvex.Engine;

namespace Orvex.Testing;

/// <summary>
/// Frames driven by a test while other threads (connections, downloads, workers, servers) do their
/// part: the test's thread sleeps until work arrives for the scene (its work queue's
/// <see cref="WorkQueue.WaitForWork"/>: an action queued, a continuation posted, a request done, a
/// wake), never polls, and fails with what it waited for once its patience is spent.
/// </summary>
public static class SceneWaits
{
    /// <summary>The patience of a wait when the test names none.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs <paramref name="frame"/> until <paramref name="done"/> holds. After a frame that had work
    /// waiting or changed the scene's make-up (<see cref="Scene.ChangeCount"/>: what a frame hands on
    /// to the next) the next frame follows at once; after a quiet one, the next waits for work to
    /// arrive. Throws a <see cref="TimeoutException"/> naming <paramref name="what"/>, followed by
    /// <paramref name="describe"/>'s text, when it does not hold within <paramref name="patience"/>.
    /// </summary>
    public static void StepUntil(this Scene scene, Func<bool> done, Action frame, string what, TimeSpan? patience = null, Func<string>? describe = null)
    {
        var limit = patience ?? Patience;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var busy = scene.WorkQueue.Count > 0 || scene.Context.PendingCount > 0;
            var changes = scene.ChangeCount;
            frame();
            if (done())
                return;
            if (clock.Elapsed > limit)
                throw Timeout(limit, what, describe);
            if (!busy && scene.ChangeCount == changes && !scene.WorkQueue.WaitForWork(Left(limit, clock)))
                throw Timeout(limit, what, describe);
        }
    }

    /// <summary>
    /// Waits, without running a frame, until <paramref name="condition"/> holds, checking it again
    /// each time work arrives for the scene (a worker's state that changes as it hands work over).
    /// Throws as <see cref="StepUntil"/> does.
    /// </summary>
    public static void WaitUntil(this Scene scene, Func<bool> condition, string what, TimeSpan? patience = null, Func<string>? describe = null)
    {
        var limit = patience ?? Patience;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (!scene.WorkQueue.WaitForWork(Left(limit, clock)))
                throw Timeout(limit, what, describe);
        }
    }

    private static TimeSpan Left(TimeSpan limit, Stopwatch clock)
    {
        var left = limit - clock.Elapsed;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    private static TimeoutException Timeout(TimeSpan limit, string what, Func<string>? describe) =>
        new($"Waited {limit.TotalSeconds:0.#} s for {what}" + (describe is null ? "" : "; " + describe()));
}
