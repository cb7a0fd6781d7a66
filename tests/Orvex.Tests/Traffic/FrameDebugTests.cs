/*
 * Checks the trail markers that the static FrameDebug.Draw puts into the scene through the world's
 * drawer object. Each draw takes a marker from the pool, and ticking past its display time returns
 * it, so the tests move time on and then read the pool's counts. Once the drawer object is
 * destroyed, Draw must throw.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Traffic;

/// <summary>The trail marker drawer: display time, reuse of released markers, the pool's cap and its absence.</summary>
public sealed class FrameDebugTests : IDisposable
{
    private readonly TrafficWorld _world = new();

    public void Dispose() => _world.Dispose();

    private ObjectPool<SceneObject> Pool => _world.Debug!.pool!;

    [Fact]
    public void Markers_show_for_their_time_then_the_last_released_is_reused()
    {
        var frame = TrafficWorld.At("a", 3, 4);
        FrameDebug.Draw(frame, 2f, Color.Green);
        _world.TickFor(1f);
        FrameDebug.Draw(frame, 2f, Color.Red);
        frame.pos = new Vector3(100, 0, 100); // read when drawn: moving the frame later moves nothing
        Assert.Equal(2, Pool.CountActive);
        var markers = _world.Node.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == "TrailMarker").ToList();
        Assert.All(markers, m => Assert.Equal(new Vector3(3, 0, 4), m.Transform.Position));

        // The clock is now at 2.05 s: the first marker ended at 2 s, the second, drawn at 1 s,
        // runs until 3 s.
        _world.TickFor(1.05f);
        Assert.Equal(1, Pool.CountActive);
        _world.TickFor(1f);
        Assert.Equal((0, 2), (Pool.CountActive, Pool.CountInactive));

        FrameDebug.Draw(frame, 2f, Color.Blue);
        // Children stand in creation order, so index 1 is the second marker, the last one released
        // and the first handed out again.
        var reused = markers[1];
        Assert.True(reused.ActiveSelf);
        Assert.False(markers[0].ActiveSelf);
        Assert.Equal(Color.Blue, reused.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Material!.EmissionColor);
        // The other marker keeps its colour, so the two must not share one material.
        Assert.NotEqual(Color.Blue, markers[0].Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Material!.EmissionColor);
    }

    [Fact]
    public void The_pool_keeps_at_most_200_markers()
    {
        for (var i = 0; i < 250; i++)
            FrameDebug.Draw(TrafficWorld.At("a", i, 0), 0.5f, Color.Green);
        _world.TickFor(0.6f);
        Assert.Equal((200, 0), (Pool.CountInactive, Pool.CountActive));
        // The surplus 50 must also be gone from the scene, not merely missing from the pool's
        // counts.
        Assert.Equal(200, _world.Node.Transform.Children.Count(c => c.SceneObject.Name == "TrailMarker"));
    }

    [Fact]
    public void Without_a_drawer_drawing_fails_with_its_message()
    {
        // Shows that the drawer was there at first, so the later false comes from destroying it.
        Assert.True(FrameDebug.Exists());
        _world.Debug!.SceneObject.Destroy();
        _world.Tick();
        Assert.False(FrameDebug.Exists());
        var e = Assert.Throws<InvalidOperationException>(() => FrameDebug.Draw(TrafficWorld.At("a", 0, 0), 2f, Color.Green));
        Assert.Equal("FrameDebug could not find the FrameDebug object.", e.Message);
    }
}
