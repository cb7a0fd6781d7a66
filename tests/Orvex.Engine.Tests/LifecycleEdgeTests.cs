/*
 * Drives scenes by hand, one Tick at a time on a ManualClock, and checks what remains when
 * destruction, activation, shutdown, routines and awaits cut into one another. The private
 * components override engine steps to log, count or run an injected action, so a test can re-enter
 * the scene from inside a step and then assert on the record. Each test builds its own Scene.
 * Destroy only marks an object, so results are read after the Tick whose closing sweep carries it
 * out; Shutdown and DestroyImmediate need no Tick.
 */
using System.Collections;
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Engine.Tests;

/// <summary>Destruction, shutdown and routine corner cases of the frame loop.</summary>
public sealed class LifecycleEdgeTests
{
    private sealed class Recorder : Component
    {
        public List<string> Log { get; } = [];
        /// <summary>
        /// Runs inside OnDestroy, after "destroy" is logged, which lets a test call back into the
        /// scene in the middle of a teardown. Null leaves a plain recorder.
        /// </summary>
        public Action? OnDestroyAction { get; set; }

        protected override void OnCreate() => Log.Add("create");
        protected override void OnDestroy()
        {
            Log.Add("destroy");
            OnDestroyAction?.Invoke();
        }
    }

    /// <summary>
    /// The empty override gives the allocation test a component that has an update step but does no
    /// work of its own.
    /// </summary>
    private sealed class Updater : Component
    {
        protected override void OnUpdate()
        {
        }
    }

    [Fact]
    public void A_component_added_by_a_destruction_step_is_not_left_running_on_the_destroyed_object()
    {
        var scene = new Scene(new ManualClock());
        var obj = new SceneObject(scene, "o");
        MeshRenderer? late = null;
        // The lambda runs during the sweep inside Tick, not here, so `late` stays null until then.
        // The renderer joins an object already being torn down and has to go down in the same
        // sweep.
        obj.AddComponent<Recorder>().OnDestroyAction = () => late = obj.AddComponent<MeshRenderer>();
        obj.Destroy();
        scene.Tick(0.1f);

        Assert.NotNull(late);
        Assert.True(late.IsDestroyed);
        Assert.Empty(scene.Renderers);
    }

    [Fact]
    public void Destroying_an_object_again_from_its_own_destruction_step_destroys_each_component_once()
    {
        var scene = new Scene(new ManualClock());
        var obj = new SceneObject(scene, "o");
        var first = obj.AddComponent<Recorder>();
        var second = obj.AddComponent<Recorder>();
        // Re-enters through both the immediate and the deferred way of destroying, while the first
        // component is still inside its own step and the second has yet to be torn down.
        first.OnDestroyAction = () =>
        {
            scene.DestroyImmediate(obj);
            obj.Destroy();
        };
        var notices = new List<Component>();
        scene.ComponentDestroyed += notices.Add;
        obj.Destroy();
        // The repeated request, together with the second Tick below, would show an object queued
        // for destruction twice: a log would gain another "destroy" or the notices a third entry.
        obj.Destroy();
        scene.Tick(0.1f);
        scene.Tick(0.1f);

        Assert.Equal(["create", "destroy"], first.Log);
        Assert.Equal(["create", "destroy"], second.Log);
        Assert.Equal([first, second], notices);
    }

    private sealed class Counter : Component
    {
        public int Creates { get; private set; }
        public int Updates { get; private set; }
        public int Destroys { get; private set; }

        protected override void OnCreate() => Creates++;
        protected override void OnUpdate() => Updates++;
        protected override void OnDestroy() => Destroys++;
    }

    [Fact]
    public void Under_an_inactive_parent_a_component_pauses_and_one_never_created_is_destroyed_without_its_step()
    {
        var scene = new Scene(new ManualClock());
        var hidden = new SceneObject(scene, "hidden");
        hidden.SetActive(false);
        var moving = new SceneObject(scene, "moving").AddComponent<Counter>();
        scene.Tick(0.1f);
        // The first Tick brought Updates to 1. Under the inactive parent the next Tick adds
        // nothing, and back at the root the third makes it 2. Creates stays 1, because becoming
        // active again does not repeat creation.
        moving.Transform.SetParent(hidden.Transform);
        scene.Tick(0.1f);
        Assert.Equal(1, moving.Updates);
        moving.Transform.SetParent(null);
        scene.Tick(0.1f);
        Assert.Equal((1, 2), (moving.Creates, moving.Updates));
        Assert.Contains(moving.SceneObject, scene.Roots);

        var waiting = new SceneObject(scene, "waiting");
        waiting.Transform.SetParent(hidden.Transform);
        // The inactive ancestor defers OnCreate, and the object is destroyed before it ever runs.
        // OnDestroy is then skipped, so a component is not asked to undo a setup it never did, yet
        // it still ends as destroyed.
        var never = waiting.AddComponent<Counter>();
        var notices = new List<Component>();
        scene.ComponentDestroyed += notices.Add;
        hidden.Destroy();
        scene.Tick(0.1f);
        Assert.Equal((0, 0), (never.Creates, never.Destroys));
        Assert.True(never.IsDestroyed);
        Assert.Equal([never], notices); // registries still hear of it
    }

    private sealed class Deactivator : Component
    {
        public SceneObject? Target { get; set; }

        protected override void OnCreate() => Target?.SetActive(false);
    }

    [Fact]
    public void A_creation_step_that_deactivates_its_object_holds_back_the_creation_of_the_rest()
    {
        var scene = new Scene(new ManualClock());
        var parent = new SceneObject(scene, "parent");
        parent.SetActive(false);
        // The parent is inactive here, so OnCreate is deferred and finds Target already set when
        // activation runs it.
        parent.AddComponent<Deactivator>(d => d.Target = parent);
        var sibling = parent.AddComponent<Recorder>();
        var child = new SceneObject(scene, "child");
        child.Transform.SetParent(parent.Transform, false);
        var inChild = child.AddComponent<Recorder>();

        // Activation creates components in the order they were added. The Deactivator comes first
        // and switches the parent off again, so the call returns with the sibling and the child's
        // component still waiting.
        parent.SetActive(true);
        Assert.False(parent.ActiveSelf);
        Assert.Empty(sibling.Log);
        Assert.Empty(inChild.Log);

        // The Deactivator has had its creation step and does not get it again, so this activation
        // runs through to the sibling and the child.
        parent.SetActive(true);
        Assert.Equal(["create"], sibling.Log);
        Assert.Equal(["create"], inChild.Log);
    }

    [Fact]
    public void Shutdown_also_destroys_objects_made_by_destruction_steps()
    {
        var scene = new Scene(new ManualClock());
        Recorder? spawned = null;
        // The new object appears while Shutdown is already destroying things, so one pass over the
        // objects present at the start would miss it. The spawned recorder has no action of its
        // own, which ends the chain after one round.
        new SceneObject(scene, "o").AddComponent<Recorder>().OnDestroyAction =
            () => spawned = new SceneObject(scene, "made during shutdown").AddComponent<Recorder>();
        scene.Shutdown();

        Assert.Equal(["create", "destroy"], spawned!.Log);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void Routines_that_stop_themselves_start_others_and_wait_on_finished_ones()
    {
        var scene = new Scene(new ManualClock());
        var host = new SceneObject(scene, "h").AddComponent<Recorder>();
        var log = new List<string>();
        Routine? self = null;
        IEnumerator Quick()
        {
            log.Add("quick");
            yield break;
        }
        IEnumerator StopsItself()
        {
            log.Add("a");
            yield return null;
            // StartRoutine runs the body up to its first yield before it returns, so `self` is
            // still null while "a" is logged. The yield above makes sure the assignment has
            // happened.
            self!.Stop();
            log.Add("b"); // runs on to its next yield, and no further
            yield return null;
            log.Add("never");
        }
        IEnumerator WaitsOnFinished(Routine finished)
        {
            yield return finished;
            log.Add("after finished");
            // Quick has no yield to wait at and finishes inside StartRoutine, so the routine
            // yielded here is already done.
            yield return host.StartRoutine(Quick());
            log.Add("after started");
        }

        // The start order fixes the head of the log: "a" and the first "quick" are written inside
        // these calls, before any Tick.
        self = host.StartRoutine(StopsItself());
        var finished = host.StartRoutine(Quick());
        Assert.True(finished.IsDone);
        host.StartRoutine(WaitsOnFinished(finished));
        scene.TickFor(0.3f, 0.1f);
        Assert.Equal(["a", "quick", "b", "after finished", "quick", "after started"], log);
        Assert.Equal(0, scene.Routines.Count);

        scene.Time.TimeScale = 0; // timed waits count scaled time: they hold while time stands still
        IEnumerator Timed()
        {
            yield return new WaitSeconds(0.1f);
        }
        var timed = host.StartRoutine(Timed());
        // Ten times the wait passes in ticks, but at a TimeScale of 0 none of it counts towards
        // the 0.1 s.
        scene.TickFor(1f, 0.1f);
        Assert.False(timed.IsDone);
        scene.Time.TimeScale = 1;
        scene.TickFor(0.2f, 0.1f);
        Assert.True(timed.IsDone);
    }

    [Fact]
    public void A_wait_object_that_throws_is_logged_and_the_frame_goes_on()
    {
        var sink = new MemoryLogSink();
        var scene = new Scene(new ManualClock()) { LogSink = sink };
        var host = new SceneObject(scene, "h").AddComponent<Recorder>();
        IEnumerator Body()
        {
            // The exception comes from the condition, which the engine evaluates outside the
            // routine's own body, so the engine has to catch it and end the routine.
            yield return new WaitUntil(() => throw new InvalidOperationException("bad condition"));
        }
        var routine = host.StartRoutine(Body());
        var doomed = new SceneObject(scene, "doomed");
        doomed.Destroy();

        scene.Tick(0.1f);

        Assert.True(routine.IsDone);
        Assert.True(doomed.IsDestroyed); // the sweep at the end of the frame still ran
        Assert.Contains(sink.Errors, l => l.Contains("Recorder on 'h'") && l.Contains("bad condition"));
        scene.Tick(0.1f);
        // A second Tick adds no entry, because the failed routine has ended and its condition is
        // not asked again.
        Assert.Single(sink.Errors);
    }

    private sealed class GroundCaster : Component
    {
        public int Hits { get; private set; }

        protected override void OnUpdate()
        {
            // Casts nine rays straight down from height 10, at x = -16, -12 and so on up to 16.
            // The allocation test puts its unit boxes at x = -15, -12 up to 12, so the rays at
            // -12, 0 and 12 meet a box centre and the others miss.
            for (var x = -16; x <= 16; x += 4)
            {
                if (Scene.Physics.Raycast(new Ray(new Vector3(x, 10, 0), -Vector3.UnitY), out _, 100))
                    Hits++;
            }
        }
    }

    private sealed class Spinner : Component
    {
        /// <summary>
        /// The routine never ends, so each spinner keeps one routine resuming in every frame on top
        /// of its changing rotation.
        /// </summary>
        protected override void OnStart() => StartRoutine(EveryFrame());

        protected override void OnUpdate() => Transform.LocalRotation *= Angles.Heading(1);

        private static IEnumerator EveryFrame()
        {
            while (true)
                yield return null;
        }
    }

    [Fact]
    public void Steps_allocate_nothing_in_steady_state()
    {
        var scene = new Scene(new ManualClock());
        var camera = new SceneObject(scene, "camera");
        camera.Transform.Position = new Vector3(0, 10, -30);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>();
        for (var i = 0; i < 10; i++)
        {
            var box = new SceneObject(scene, "box");
            box.Transform.Position = new Vector3(i * 3 - 15, 0, 0);
            box.AddComponent<MeshRenderer>().Mesh = Meshes.Box(Vector3.One);
            box.AddComponent<MeshCollider>().SharedMesh = Meshes.Box(Vector3.One);
            box.AddComponent<Spinner>();
        }
        var canvas = new SceneObject(scene, "canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>();
        var button = new SceneObject(scene, "button");
        button.Transform.SetParent(canvas.Transform, false);
        button.AddComponent<UiRect>();
        button.AddComponent<UiButton>();
        var pooled = new SceneObject(scene, "pooled");
        pooled.AddComponent<Updater>();
        pooled.SetActive(false); // created, its first frame waits for reactivation
        new SceneObject(scene, "disabled").AddComponent<Updater>().Enabled = false;
        new SceneObject(scene, "ground search").AddComponent<GroundCaster>(); // against spinning colliders

        void Frame(int k)
        {
            // BeginFrame opens the frame's input and must come before the new state is set. The
            // button is held for five frames and released for five, so presses and releases occur
            // in both the warm-up and the measured frames.
            scene.Input.BeginFrame();
            scene.Input.MousePosition = new Vector2(600 + k % 80, 400);
            scene.Input.SetMouseButton(0, k % 10 < 5);
            scene.Tick(1f / 60f);
        }
        // Warm-up: buffers grow to their working size and one-time initialisation is paid for
        // before measuring starts.
        for (var k = 0; k < 20; k++)
            Frame(k);
        // The counter belongs to this thread, so tests running in parallel do not disturb it. The
        // 40 frames that follow must add exactly zero bytes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 20; k < 60; k++)
            Frame(k);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class PauseAwaiter : Component
    {
        public int? ResumedOn { get; private set; }

        protected override async void OnApplicationPause(bool paused)
        {
            // Task.Yield resumes through the synchronization context current at the await. If the
            // scene did not install its own around this step, the rest could run on a thread pool
            // thread.
            await Task.Yield();
            ResumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void Awaits_in_pause_steps_called_between_frames_resume_on_the_main_thread()
    {
        var scene = new Scene(new ManualClock());
        var host = new SceneObject(scene, "h").AddComponent<PauseAwaiter>();
        scene.SetPaused(true); // called between frames, as the window does
        Assert.Equal(1, scene.Context.PendingCount); // posted to the scene, not to the thread pool
        // Tick runs the posted continuation on the calling thread, so ResumedOn is filled in by
        // the time it returns.
        scene.Tick(0.1f);
        Assert.Equal(Environment.CurrentManagedThreadId, host.ResumedOn);
    }
}
