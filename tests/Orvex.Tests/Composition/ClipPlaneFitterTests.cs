using System.Numerics;
using Orvex.Composition;
using Orvex.Engine;

namespace Orvex.Tests.Composition;

public sealed class ClipPlaneFitterTests
{
    [Theory]
    [InlineData(0f, 0.5f, 4000f)]        // on the ground: the smallest near plane
    [InlineData(120f, 4.8f, 6000f)]      // following the host
    [InlineData(400f, 16f, 20000f)]      // the start view
    [InlineData(5000f, 40f, 40000f)]     // raised far above the map: the corners of the farthest view stay in
    [InlineData(float.NaN, 0.5f, 4000f)] // never a broken plane
    public void Planes_follow_the_height_within_their_limits(float height, float near, float far)
    {
        // Near is 0.04 × height, kept within 0.5 to 40, and far is 50 × height, kept within 4000
        // to 20000. At 120 that gives 4.8 and 6000; NaN ends at both lower limits.
        var (n, f) = new ClipPlaneFitter().Fit(height);
        Assert.Equal(near, n, 3);
        Assert.Equal(far, f, 3);
    }

    [Fact]
    public void The_camera_planes_are_fitted_each_frame_from_its_height_above_the_ground()
    {
        var scene = new Scene(new ManualClock());
        var o = new SceneObject(scene, "Main Camera");
        o.Transform.Position = new Vector3(0, 250, 0);
        var camera = o.AddComponent<Orvex.Engine.Camera>();
        o.AddComponent<ClipPlaneFitter>();
        scene.Tick(0.02f);
        scene.Tick(0.02f);
        Assert.Equal(10f, camera.NearClip, 3);
        Assert.Equal(12500f, camera.FarClip, 3);
        scene.Shutdown();
    }
}
