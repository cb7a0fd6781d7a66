/*
 * Steps scenes by hand and checks when components are created, started, updated and destroyed, and
 * how routines, queued work, awaits and profiling fit into those steps. Small private components
 * supply the behaviour: Recorder writes its callbacks to a log that is compared in order, and
 * others throw, drain the queue, host routines or await. A scene moves on only through Tick or
 * TickFor, so an assertion between two calls sees the state at a frame boundary. Creation happens
 * inside AddComponent on an active object, while destruction through Destroy waits for the end of
 * a frame.
 */
using System.Collections;
using Orvex.Engine;
using Orvex.Testing;

namespace Orvex.Engine.Tests;

public sealed class LifecycleTests
{
    /// <summary>
    /// Logs each callback as a short text, so that one comparison checks order and number together.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Log { get; } = [];
        /// <summary>
        /// Runs inside the update step, after "update" is logged, which lets a test act on the
        /// scene in the middle of a frame.
        /// </summary>
        public Action? OnUpdateAction { get; set; }

        protected override void OnCreate() => Log.Add("create");
        protected override void OnStart() => Log.Add("start");
        protected override void OnUpdate()
        {
            Log.Add("update");
            OnUpdateAction?.Invoke();
        }
        protected override void OnDestroy() => Log.Add("destroy");
        protected override void OnApplicationFocus(bool focused) => Log.Add($"focus {focused}");
        protected override void OnApplicationPause(bool paused) => Log.Add($"pause {paused}");
        protected override void OnApplicationQuit() => Log.Add("quit");
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Steps_run_in_order_and_destroy_takes_effect_at_frame_end()
    {
        var scene = new Scene(new ManualClock());
        var obj = new SceneObject(scene, "a");
        var r = obj.AddComponent<Recorder>();
        // Creation runs inside AddComponent as the object is active; the start step waits for the
        // first Tick.
        Assert.Equal(["create"], r.Log);

        scene.Tick(0.1f);
        scene.Tick(0.1f);
        Assert.Equal(["create", "start", "update", "update"], r.Log);

        // Destroys the object from within its own update, when the scene is still stepping its
        // components.
        r.OnUpdateAction = () =>
        {
            obj.Destroy();
            Assert.False(r.IsDestroyed); // still alive until the end of the frame
        };
        scene.Tick(0.1f);
        Assert.True(r.IsDestroyed);
        Assert.True(obj.IsDestroyed);
        Assert.Equal("destroy", r.Log[^1]);
        Assert.Empty(scene.Roots);

        // One more frame shows that the destroy step is not delivered a second time.
        scene.Tick(0.1f);
        Assert.Equal(1, r.Log.Count(l => l == "destroy"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_inactive_objects_wait_for_activation()
    {
        var scene = new Scene(new ManualClock());
        var parent = new SceneObject(scene, "parent");
        var child = new SceneObject(scene, "child");
        child.Transform.SetParent(parent.Transform);
        // The child's own flag stays on; it is inactive only through its parent. The component
        // added next therefore gets no callback, not even creation.
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Log); // waits for its object to become active

        scene.Tick(0.1f);
        Assert.Empty(r.Log);
        parent.SetActive(true);
        // Creation comes inside SetActive itself; start and the first update follow in the next
        // Tick.
        Assert.Equal(["create"], r.Log);
        scene.Tick(0.1f);
        Assert.Equal(["create", "start", "update"], r.Log);

        parent.Destroy();
        scene.Tick(0.1f);
        Assert.True(child.IsDestroyed);
        Assert.Equal("destroy", r.Log[^1]);
    }


    [Fact]
    public void Active_in_hierarchy_follows_every_change_above_an_object_after_it_was_asked()
    {
        var scene = new Scene(new ManualClock());
        var top = new SceneObject(scene, "top");
        var middle = new SceneObject(scene, "middle");
        var leaf = new SceneObject(scene, "leaf");
        var other = new SceneObject(scene, "other");
        middle.Transform.SetParent(top.Transform);
        leaf.Transform.SetParent(middle.Transform);
        // Each step asks first (so an answer is kept), changes something above the leaf, then asks again.
        (Action Change, bool Expected)[] steps =
        [
            (() => top.SetActive(false), false),
            (() => top.SetActive(true), true),
            (() => other.SetActive(false), true),
            (() => leaf.Transform.SetParent(other.Transform), false),
            (() => leaf.Transform.SetParent(null), true),
            (() => leaf.Transform.SetParent(middle.Transform), true),
            (() => middle.SetActive(false), false),
            (() => other.Transform.SetParent(middle.Transform), false),
            (() => middle.SetActive(true), true),
            (() => scene.DestroyImmediate(middle), false),
        ];
        // The steps build on each other, so their order matters. In the fourth the leaf turns
        // inactive because the third switched off its new parent; in the fifth it has no parent
        // and is active again by its own flag alone.
        foreach (var (change, expected) in steps)
        {
            // The two reads look idle but matter: an answer kept from before the change would show
            // up as stale in the assertion after it.
            _ = leaf.ActiveInHierarchy;
            _ = other.ActiveInHierarchy;
            change();
            Assert.Equal(expected, leaf.ActiveInHierarchy);
        }
        Assert.False(other.ActiveInHierarchy); // destroyed with its parent
        // Only what hung below the destroyed object goes with it; the object above stays active.
        Assert.True(top.ActiveInHierarchy);
    }
    [Fact]
    public void A_failing_component_is_logged_and_the_loop_goes_on()
    {
        // The scene's own sink: the process's is shared with the tests running beside this one.
        var sink = new MemoryLogSink();
        var scene = new Scene(new ManualClock()) { LogSink = sink };
        // Added ahead of the good component, so an exception that escaped the update loop would
        // cost Recorder its updates.
        new SceneObject(scene, "bad").AddComponent<Thrower>();
        var good = new SceneObject(scene, "good").AddComponent<Recorder>();
        var queued = 0;
        scene.WorkQueue.Enqueue(() => throw new InvalidOperationException("bad action"));
        scene.WorkQueue.Enqueue(() => queued++);

        scene.Tick(0.1f);
        scene.WorkQueue.RunPending(); // the failing action is reported; the one behind it waits
        scene.WorkQueue.RunPending();
        scene.Tick(0.1f);

        // One update for each of the two ticks, although Thrower failed in both.
        Assert.Equal(2, good.Log.Count(l => l == "update"));
        // The first RunPending ended at the failing action, so this one ran in the second call,
        // and only once.
        Assert.Equal(1, queued);
        Assert.Contains(sink.Errors, l => l.Contains("Thrower on 'bad'") && l.Contains("boom"));
        Assert.Contains(sink.Errors, l => l.StartsWith("[WorkQueue]", StringComparison.Ordinal) && l.Contains("bad action"));
    }

    [Fact]
    public void Each_scene_has_its_own_work_queue_and_what_is_left_at_shutdown_never_runs()
    {
        var (a, b) = (new Scene(new ManualClock()), new Scene(new ManualClock()));
        var ran = 0;
        a.WorkQueue.Enqueue(() => ran++);

        // The action waits in the queue of the first scene only; a queue shared by both would show
        // 1 here.
        Assert.Equal(0, b.WorkQueue.Count);
        a.Shutdown();
        // RunPending returns how many actions it ran. Zero, with the counter untouched, shows that
        // shutdown dropped the waiting action and did not run it.
        Assert.Equal(0, a.WorkQueue.RunPending());
        Assert.Equal(0, ran);
        b.Shutdown();
    }

    /// <summary>
    /// Turns every report into one line of text and leaves out the ticks, which differ from run to
    /// run, so that the order can be compared exactly.
    /// </summary>
    private sealed class RecordingProfiler : IStepProfiler
    {
        public List<string> Heard { get; } = [];

        public void Phase(StepPhase phase, long ticks) => Heard.Add($"phase {phase}");
        public void Updated(Component component, long ticks) => Heard.Add($"update {component.GetType().Name}");
        public void RoutineStepped(Component owner, long ticks) => Heard.Add($"routine {owner.GetType().Name}");
        public void QueuedActionRan(Delegate action, bool budgeted, long ticks) => Heard.Add(budgeted ? "queued budgeted" : "queued");
        public void ContinuationRan(Delegate callback, object? state, long ticks) => Heard.Add($"continuation {state}");
    }

    /// <summary>
    /// Drains the queue from inside its own update. The queued actions are therefore heard before
    /// this component's update, which is reported only when it has finished.
    /// </summary>
    private sealed class QueueDrainer : Component
    {
        protected override void OnUpdate() => Scene.WorkQueue.RunPending();
    }

    [Fact]
    public void A_profiler_hears_each_phase_component_step_routine_queued_action_and_continuation_of_a_step()
    {
        var scene = new Scene(new ManualClock());
        var recorder = new SceneObject(scene, "a").AddComponent<Recorder>();
        new SceneObject(scene, "q").AddComponent<QueueDrainer>();
        scene.Tick(0.1f);
        // The part up to the first yield runs inside this call, before the profiler is set. One
        // resume falls in the measured tick and another is left for the tick without a profiler.
        recorder.StartRoutine(Twice());
        var profiler = new RecordingProfiler();
        scene.Profiler = profiler;
        scene.WorkQueue.Enqueue(() => { });
        scene.WorkQueue.EnqueueBudgeted(() => { });
        // Waits in the scene's context until the next Tick, where it runs ahead of the other
        // phases; its state "posted" is what the profiler writes down.
        scene.Context.Post(_ => { }, "posted");

        scene.Tick(0.1f);

        // Each phase is reported after the work done in it: "update QueueDrainer" comes before
        // "phase Updates", and the continuation before "phase Continuations".
        Assert.Equal(
        [
            "continuation posted", "phase Continuations", "phase Input", "phase Starts",
            "update Recorder", "queued", "queued budgeted", "update QueueDrainer", "phase Updates",
            "routine Recorder", "phase Routines", "phase Visibility", "phase Sweep",
        ], profiler.Heard);
        scene.Profiler = null;
        scene.WorkQueue.Enqueue(() => { });
        scene.Tick(0.1f);
        // The list above has 13 entries. This tick had a queued action and a routine to resume,
        // yet a profiler that was taken off hears none of it.
        Assert.Equal(13, profiler.Heard.Count);

        static IEnumerator Twice()
        {
            yield return null;
            yield return null;
        }
    }

    [Fact]
    public void Focus_pause_and_quit_reach_created_components()
    {
        var scene = new Scene(new ManualClock());
        var r = new SceneObject(scene, "a").AddComponent<Recorder>();
        scene.SetFocus(true);
        scene.SetPaused(true);
        scene.Shutdown();
        // No Tick has run, so "start" is missing: being created is enough to hear of focus and
        // pause. Shutdown sends quit before destroy.
        Assert.Equal(["create", "focus True", "pause True", "quit", "destroy"], r.Log);
    }

    [Fact]
    public void Find_by_name_skips_inactive_objects_and_templates_build_before_creation()
    {
        var scene = new Scene(new ManualClock());
        var canvas = new SceneObject(scene, "Canvas");
        var hidden = new SceneObject(scene, "Hidden");
        // Switched off but still part of the scene, so the null from Find comes from the inactive
        // state and not from a missing object.
        hidden.SetActive(false);
        Assert.Same(canvas, scene.Find("Canvas"));
        Assert.Null(scene.Find("Hidden"));

        var childSeenAtCreate = false;
        var template = new ObjectTemplate("model", o =>
        {
            o.AddComponent<Recorder>(r => r.OnUpdateAction = null);
            var child = new SceneObject(scene, "part");
            child.Transform.SetParent(o.Transform, false);
        });
        var probe = new ObjectTemplate("probe", o =>
        {
            var child = new SceneObject(scene, "part");
            child.Transform.SetParent(o.Transform, false);
            o.AddComponent<ChildProbe>();
        });
        var instance = scene.Instantiate(template, canvas.Transform);
        Assert.Same(canvas.Transform, instance.Transform.Parent);
        // Creation has already run when Instantiate returns, with no Tick in between.
        Assert.Equal(["create"], instance.GetComponent<Recorder>()!.Log);
        var p = scene.Instantiate(probe).GetComponent<ChildProbe>()!;
        childSeenAtCreate = p.SawChild;
        Assert.True(childSeenAtCreate);
    }

    /// <summary>
    /// Keeps what was true at creation. Counting the children later could not tell whether the part
    /// was attached before or after that step.
    /// </summary>
    private sealed class ChildProbe : Component
    {
        public bool SawChild { get; private set; }
        protected override void OnCreate() => SawChild = Transform.ChildCount == 1;
    }

    private sealed class RoutineHost : Component
    {
        public List<string> Log { get; } = [];
    }

    /// <summary>
    /// A wait that only the test can end: the routine stays put for as long as Open is false,
    /// however many frames go by.
    /// </summary>
    private sealed class Gate : IWaitObject
    {
        public bool Open { get; set; }
        public bool KeepWaiting => !Open;
    }

    [Fact]
    public void Routines_resume_after_next_frame_timed_waits_and_wait_objects()
    {
        var scene = new Scene(new ManualClock());
        var host = new SceneObject(scene, "h").AddComponent<RoutineHost>();
        var gate = new Gate();

        IEnumerator Nested()
        {
            host.Log.Add("nested");
            yield return null;
            host.Log.Add("nested done");
        }

        IEnumerator Body()
        {
            host.Log.Add("begin");
            yield return null;
            host.Log.Add("next frame");
            yield return new WaitSeconds(0.5f);
            host.Log.Add("half second");
            yield return gate;
            host.Log.Add("gate");
            // Yielding an enumerator runs it to its end before this body goes on, so "end" can
            // only come after "nested done".
            yield return Nested();
            host.Log.Add("end");
        }

        var routine = host.StartRoutine(Body());
        Assert.Equal(["begin"], host.Log); // the first part runs inside the call

        scene.Tick(0.1f);
        Assert.Equal("next frame", host.Log[^1]);
        // The 0.5 second wait began in the tick before. After 0.35 seconds it must still hold; the
        // two ticks below add 0.2 and carry it past its end.
        scene.TickFor(0.35f, 0.1f);
        Assert.Equal("next frame", host.Log[^1]);
        scene.Tick(0.1f);
        scene.Tick(0.1f);
        Assert.Equal("half second", host.Log[^1]);
        // The routine now waits at the closed gate, so a further frame changes nothing.
        scene.Tick(0.1f);
        Assert.Equal("half second", host.Log[^1]);
        gate.Open = true;
        scene.Tick(0.1f);
        // "gate" and "nested" come in the same frame: the nested routine's first part runs at once
        // when it is yielded.
        Assert.Equal(["begin", "next frame", "half second", "gate", "nested"], host.Log);
        scene.Tick(0.1f);
        // The outer body goes on in the very frame in which the nested one ends, without losing a
        // frame in between.
        Assert.Equal(["begin", "next frame", "half second", "gate", "nested", "nested done", "end"], host.Log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Routines_end_with_their_component()
    {
        var scene = new Scene(new ManualClock());
        var obj = new SceneObject(scene, "h");
        var host = obj.AddComponent<RoutineHost>();
        // Has no end of its own, so IsDone can only turn true because the component went away.
        IEnumerator Forever()
        {
            while (true)
            {
                host.Log.Add("tick");
                yield return null;
            }
        }
        var routine = host.StartRoutine(Forever());
        scene.Tick(0.1f);
        obj.Destroy();
        scene.Tick(0.1f);
        // Counted after the frame that destroys the object, since the routine may still take a
        // step within that frame.
        var count = host.Log.Count;
        scene.Tick(0.1f);
        Assert.Equal(count, host.Log.Count);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public async Task Awaits_inside_a_step_resume_on_the_main_thread_in_a_later_frame()
    {
        var scene = new Scene(new ManualClock());
        var host = new SceneObject(scene, "h").AddComponent<AsyncHost>();
        scene.Tick(0.1f); // OnStart kicks off the async work, which waits for the release below
        Assert.Null(host.ResumedOnThread);
        host.Release.SetResult();
        // Waits until the worker has passed the release, with a limit so that a hang becomes a
        // failure.
        await host.WorkerDone.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // A finished worker is not enough: the rest of OnStart has to wait for a step of the
        // scene, and none has run since.
        Assert.Null(host.ResumedOnThread);
        // Steps repeatedly because WorkerDone is set just before the awaited task itself
        // completes, so the continuation may not be waiting yet at the first tick.
        scene.StepUntil(() => host.ResumedOnThread is not null, () => scene.Tick(0.01f), "the continuation to resume");
        // The test may itself have changed threads at its await, so the comparison is with the
        // thread that ticked the scene just now.
        Assert.Equal(Environment.CurrentManagedThreadId, host.ResumedOnThread); // the thread that stepped the scene
        Assert.True(host.ResumedInFrame > host.StartedInFrame);
    }

    private sealed class AsyncHost : Component
    {
        /// <summary>
        /// The option keeps SetResult from running the waiting code inline on the caller's thread;
        /// for this source that would carry the test's own continuation onto the worker.
        /// </summary>
        public TaskCompletionSource WorkerDone { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int? ResumedOnThread { get; private set; }
        public long StartedInFrame { get; private set; }
        public long ResumedInFrame { get; private set; }

        /// <summary>
        /// Returns to the scene at the first await, so the frame goes on while the work is pending.
        /// Both values below the await are written only when a later step resumes the method.
        /// </summary>
        protected override async void OnStart()
        {
            StartedInFrame = Scene.Time.FrameCount;
            await Task.Run(async () =>
            {
                await Release.Task;
                WorkerDone.SetResult();
            });
            ResumedOnThread = Environment.CurrentManagedThreadId;
            ResumedInFrame = Scene.Time.FrameCount;
        }
    }
}
