namespace Orvex.Engine.Tests;

/// <summary>The scene's registry of services, and the scene in use as it flows with the code.</summary>
public sealed class SceneServicesTests
{
    /// <summary>Registers at creation and leaves at destruction, as the system's components do.</summary>
    private sealed class Registered : Component
    {
        public bool Added { get; private set; }

        protected override void OnCreate() => Added = Scene.Services.TryAdd(this);

        protected override void OnDestroy() => Scene.Services.Remove(this);
    }

    [Fact]
    public void A_service_is_found_from_its_creation_to_its_destruction_and_the_first_one_stays()
    {
        var scene = new Scene(new ManualClock());
        Assert.Null(scene.Services.Find<Registered>());
        var first = new SceneObject(scene, "first").AddComponent<Registered>();
        var second = new SceneObject(scene, "second").AddComponent<Registered>();

        Assert.True(first.Added);
        Assert.False(second.Added);
        Assert.Same(first, scene.Services.Get<Registered>());

        // The one that never got in leaving takes nothing with it.
        second.SceneObject.Destroy();
        scene.Tick(0.1f);
        Assert.Same(first, scene.Services.Find<Registered>());

        first.SceneObject.Destroy();
        scene.Tick(0.1f);
        Assert.False(scene.Services.Has<Registered>());
        var e = Assert.Throws<InvalidOperationException>(() => scene.Services.Get<Registered>());
        Assert.Contains(nameof(Registered), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_scene_resolves_its_own_and_the_current_one_follows_creation_and_steps()
    {
        var a = new Scene(new ManualClock());
        var inA = new SceneObject(a, "a").AddComponent<Registered>();
        var b = new Scene(new ManualClock());
        var inB = new SceneObject(b, "b").AddComponent<Registered>();

        Assert.Same(b, Scene.Current);
        Assert.Same(inB, SceneServices.InCurrentScene<Registered>());
        a.Tick(0.1f);
        Assert.Same(inA, SceneServices.InCurrentScene<Registered>());
        b.MakeCurrent();
        Assert.Same(inB, SceneServices.InCurrentScene<Registered>());
    }

    [Fact]
    public async Task The_scene_in_use_flows_across_awaits_and_into_started_work_but_not_back_out()
    {
        var scene = new Scene(new ManualClock());

        var onThread = new TaskCompletionSource<Scene?>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() => onThread.SetResult(Scene.Current)).Start();
        Assert.Same(scene, await onThread.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        // Resumed on whichever thread the test's context chose, where a thread-static could have lost it.
        Assert.Same(scene, Scene.Current);
        Assert.Same(scene, await Task.Run(() => Scene.Current));

        // A scene made inside started work is that work's own; the starter keeps its scene.
        var inner = await Task.Run(() => new Scene(new ManualClock()));
        Assert.NotSame(scene, inner);
        Assert.Same(scene, Scene.Current);
    }
}
