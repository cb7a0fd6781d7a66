using System.Collections;
using Orvex.Engine;

namespace Orvex.Engine.Tests;

/// <summary>Destruction, shutdown and routine corner cases of the frame loop.</summary>
public sealed class LifecycleEdgeTests
{
    private sealed class Recorder : Component
    {
        public List<string> Log { get; } = [];
        public Action? OnDestroyAction { get; set; }

        protected override void OnCreate() => Log.Add("create");
        protected override void OnDestroy()
        {
            Log.Add("destroy");
            OnDestroyAction?.Invoke();
        }
    }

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
        first.OnDestroyAction = () =>
        {
            scene.DestroyImmediate(obj);
            obj.Destroy();
        };
        var notices = new List<Component>();
        scene.ComponentDestroyed += notices.Add;
        obj.Destroy();
        obj.Destroy();
        scene.Tick(0.1f);
        scene.Tick(0.1f);

        Assert.Equal(["create", "destroy"], first.Log);
        Assert.Equal(["create", "destroy"], second.Log);
        Assert.Equal([first, second], notices);
    }

    [Fact]
    public void Shutdown_also_destroys_objects_made_by_destruction_steps()
    {
        var scene = new Scene(new ManualClock());
        Recorder? spawned = null;
        new SceneObject(scene, "o").AddComponent<Recorder>().OnDestroyAction =
            () => spawned = new SceneObject(scene, "made during shutdown").AddComponent<Recorder>();
        scene.Shutdown();

        Assert.Equal(["create", "destroy"], spawned!.Log);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void A_wait_object_that_throws_is_logged_and_the_frame_goes_on()
    {
        var sink = new MemoryLogSink();
        var previous = LogOutput.Sink;
        LogOutput.Sink = sink;
        try
        {
            var scene = new Scene(new ManualClock());
            var host = new SceneObject(scene, "h").AddComponent<Recorder>();
            IEnumerator Body()
            {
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
            Assert.Single(sink.Errors);
        }
        finally
        {
            LogOutput.Sink = previous;
        }
    }

    [Fact]
    public void Steps_allocate_nothing_while_a_created_component_waits_on_an_inactive_object()
    {
        var scene = new Scene(new ManualClock());
        var obj = new SceneObject(scene, "pooled");
        obj.AddComponent<Updater>();
        obj.SetActive(false); // created, its first frame waits for reactivation
        new SceneObject(scene, "other").AddComponent<Updater>().Enabled = false;
        for (var i = 0; i < 3; i++)
            scene.Tick(0.1f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
            scene.Tick(0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class PauseAwaiter : Component
    {
        public int? ResumedOn { get; private set; }

        protected override async void OnApplicationPause(bool paused)
        {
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
        scene.Tick(0.1f);
        Assert.Equal(Environment.CurrentManagedThreadId, host.ResumedOn);
    }
}
