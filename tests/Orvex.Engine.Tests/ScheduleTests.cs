/*
 * Checks that actions handed to Component.Schedule run on the thread that drains the scene's queue
 * and only while their component lives, and that its Lifetime token ends with it. Each case gets a
 * fresh Rig, whose two components and helpers write to one shared log, so the order of runs,
 * drains and destructions can be compared as a whole. Drain and Frame are separate calls: Destroy
 * takes effect in Frame, and queued actions run in Drain, so their order in a case decides the
 * outcome.
 */
namespace Orvex.Engine.Tests;

/// <summary>Work handed to a component's main thread, and its lifetime token, across the component's life.</summary>
public sealed class ScheduleTests
{
    private sealed class Owner : Component
    {
        /// <summary>
        /// Null until Make assigns it, since the component is created first; hence the conditional
        /// call in OnDestroy.
        /// </summary>
        public List<string>? Log { get; set; }

        protected override void OnDestroy() => Log?.Add($"{Name} destroyed");
    }

    /// <summary>Two components on objects of their own, a shared log, and the scene's queue drained by hand.</summary>
    public sealed class Rig
    {
        /// <summary>
        /// Property initialisers run before this body, so Sink and Log exist by the time they are
        /// used here.
        /// </summary>
        public Rig()
        {
            Scene = new Scene(new ManualClock()) { LogSink = Sink };
            A = Make("a");
            B = Make("b");
        }

        public MemoryLogSink Sink { get; } = new();

        public Scene Scene { get; }

        public List<string> Log { get; } = [];

        public Component A { get; }

        public Component B { get; }

        /// <summary>
        /// The text is logged when the action runs and not when it is scheduled, so a dropped
        /// action leaves no trace in the log.
        /// </summary>
        public void Note(Component c, string what) => c.Schedule(() => Log.Add($"{c.Name} {what}"));

        /// <summary>Drains the queue once, as the scene's queue runner does in a frame; notes how many ran.</summary>
        public void Drain() => Log.Add($"ran {Scene.WorkQueue.RunPending()}");

        /// <summary>A frame without draining: what was marked for destruction goes at its end.</summary>
        public void Frame() => Scene.Tick(0.1f);

        private Component Make(string name)
        {
            var owner = new SceneObject(Scene, name).AddComponent<Owner>();
            owner.Log = Log;
            return owner;
        }
    }

    /// <summary>
    /// Each row holds a description, the steps and the complete log expected from them.
    /// </summary>
    public static TheoryData<string, Action<Rig>, string[]> Cases => new()
    {
        {
            "scheduled while alive: runs at the next drain, in order with the others",
            r =>
            {
                r.Note(r.A, "1");
                r.Scene.WorkQueue.Enqueue(() => r.Log.Add("plain"));
                r.Note(r.B, "2");
                r.Drain();
                r.Drain();
            },
            ["a 1", "plain", "b 2", "ran 3", "ran 0"]
        },
        {
            "scheduled after its destruction: never queued",
            r =>
            {
                r.A.SceneObject.Destroy();
                r.Frame();
                r.Note(r.A, "late");
                // The count is read before the drain: zero shows that the action was refused when
                // scheduled and not dropped later.
                r.Log.Add($"queued {r.Scene.WorkQueue.Count}");
                r.Drain();
            },
            ["a destroyed", "queued 0", "ran 0"]
        },
        {
            "destroyed while waiting: dropped unrun, the others run",
            r =>
            {
                r.Note(r.A, "1");
                r.Note(r.B, "2");
                r.A.SceneObject.Destroy();
                r.Frame();
                // RunPending counts only what it ran, so the dropped action of the first component
                // does not appear in "ran 1".
                r.Drain();
            },
            ["a destroyed", "b 2", "ran 1"]
        },
        {
            "marked for destruction: lives, and its actions run, until the frame's end",
            r =>
            {
                r.Note(r.A, "1");
                r.A.SceneObject.Destroy();
                // Destroy has only marked the object, so this drain still runs "1". The second
                // note is made while the component lives, but the frame ends that life before the
                // next drain.
                r.Drain();
                r.Note(r.A, "2");
                r.Frame();
                r.Drain();
            },
            ["a 1", "ran 1", "a destroyed", "ran 0"]
        },
        {
            "an earlier action destroys the component at once: its later actions in the same drain are dropped",
            r =>
            {
                // DestroyImmediate does not wait for the frame's end, so the component is gone
                // when the drain reaches its action. The count of 2 is this action and "b 2".
                r.B.Schedule(() => r.Scene.DestroyImmediate(r.A.SceneObject));
                r.Note(r.A, "1");
                r.Note(r.B, "2");
                r.Drain();
            },
            ["a destroyed", "b 2", "ran 2"]
        },
        {
            "an action destroys its own component at the frame's end: its next one still runs, those after the frame do not",
            r =>
            {
                // The mark leaves the component alive for the rest of the drain, so both actions
                // count. The one noted afterwards loses its component in the frame.
                r.A.Schedule(() => r.A.SceneObject.Destroy());
                r.Note(r.A, "same drain");
                r.Drain();
                r.Note(r.A, "next frame");
                r.Frame();
                r.Drain();
            },
            ["a same drain", "ran 2", "a destroyed", "ran 0"]
        },
        {
            "an action destroys its own component at once: nothing of it runs after",
            r =>
            {
                // Counted as the one action that ran, although it destroyed its own component; the
                // one behind it finds the component gone.
                r.A.Schedule(() => r.Scene.DestroyImmediate(r.A.SceneObject));
                r.Note(r.A, "after");
                r.Drain();
            },
            ["a destroyed", "ran 1"]
        },
        {
            "a failing action ends the drain; the one behind it runs at the next, unless its component is gone",
            r =>
            {
                // The failing action is not counted, hence "ran 0", and the two behind it stay
                // queued. By the second drain only the second component is left to run its own.
                r.A.Schedule(() => throw new InvalidOperationException("bad action"));
                r.Note(r.A, "behind");
                r.Note(r.B, "behind");
                r.Drain();
                r.A.SceneObject.Destroy();
                r.Frame();
                r.Drain();
            },
            ["ran 0", "a destroyed", "b behind", "ran 1"]
        },
        {
            "the lifetime ends at destruction, before the destruction step, and stays ended",
            r =>
            {
                var lifetime = r.A.Lifetime;
                // Logged ahead of "a destroyed", which shows that the token is cancelled before
                // OnDestroy runs.
                lifetime.Register(() => r.Log.Add("a lifetime over"));
                r.Log.Add($"cancelled {lifetime.IsCancellationRequested}");
                r.A.SceneObject.Destroy();
                r.Frame();
                r.Log.Add($"after {r.A.Lifetime.IsCancellationRequested}");
                r.Log.Add($"other {r.B.Lifetime.IsCancellationRequested}");
            },
            ["cancelled False", "a lifetime over", "a destroyed", "after True", "other False"]
        },
        {
            "a lifetime first asked for after destruction is ended already",
            r =>
            {
                // No token was asked for while the component lived, so there is none to cancel;
                // the first one given out must already be cancelled.
                r.Scene.DestroyImmediate(r.A.SceneObject);
                r.Log.Add($"cancelled {r.A.Lifetime.IsCancellationRequested}");
            },
            ["a destroyed", "cancelled True"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scheduled_actions_run_only_while_their_component_lives(string name, Action<Rig> steps, string[] expected)
    {
        var rig = new Rig();
        steps(rig);
        // The description and the actual log go into the message, since a bare failed comparison
        // would show neither.
        Assert.True(expected.SequenceEqual(rig.Log), $"{name}: [{string.Join(", ", rig.Log)}]");
    }

    [Fact]
    public void Failures_are_logged_with_their_component_and_the_destruction_goes_on()
    {
        var rig = new Rig();
        rig.A.Schedule(() => throw new InvalidOperationException("bad action"));
        rig.Drain();
        // Runs when the destruction cancels the token. Its exception must not stop the destroy
        // step, which the log's "b destroyed" confirms.
        rig.B.Lifetime.Register(() => throw new InvalidOperationException("bad callback"));
        rig.B.SceneObject.Destroy();
        rig.Frame();

        Assert.Contains(rig.Sink.Errors, l => l.StartsWith("[WorkQueue] Owner on 'a'", StringComparison.Ordinal) && l.Contains("bad action"));
        Assert.Contains(rig.Sink.Errors, l => l.Contains("Owner on 'b' failed in end of lifetime") && l.Contains("bad callback"));
        Assert.Equal(["ran 0", "b destroyed"], rig.Log);
    }

    [Fact]
    public void Actions_scheduled_from_other_threads_run_on_the_draining_thread_and_only_while_the_component_lives()
    {
        var rig = new Rig();
        var main = Environment.CurrentManagedThreadId;
        // A plain list without a lock: the actions that add to it run in the drain on this thread,
        // while the workers only schedule them.
        var ranOn = new List<int>();
        const int PerThread = 200;
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                rig.A.Schedule(() => ranOn.Add(Environment.CurrentManagedThreadId));
                rig.B.Schedule(() => ranOn.Add(Environment.CurrentManagedThreadId));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Every worker has to be done before the drain, or the count below could come up short.
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));

        // Four threads with 200 rounds of two actions each make 1600, which is 8 * PerThread.
        Assert.Equal(8 * PerThread, rig.Scene.WorkQueue.RunPending());
        Assert.All(ranOn, id => Assert.Equal(main, id));

        // A worker still scheduling when its component is destroyed: whatever it queued after is dropped.
        ranOn.Clear();
        var destroyed = new ManualResetEventSlim();
        var late = new Thread(() =>
        {
            // Holds the thread back until the component is gone, so each of its 200 calls comes
            // after the destruction.
            destroyed.Wait(TimeSpan.FromSeconds(30));
            for (var i = 0; i < PerThread; i++)
                rig.A.Schedule(() => ranOn.Add(-1));
        });
        late.Start();
        rig.Scene.DestroyImmediate(rig.A.SceneObject);
        destroyed.Set();
        Assert.True(late.Join(TimeSpan.FromSeconds(30)));
        // Zero even before a drain: actions for a destroyed component are not queued, from
        // whichever thread they come.
        Assert.Equal(0, rig.Scene.WorkQueue.Count);
        Assert.Equal(0, rig.Scene.WorkQueue.RunPending());
        Assert.Empty(ranOn);
    }
}
