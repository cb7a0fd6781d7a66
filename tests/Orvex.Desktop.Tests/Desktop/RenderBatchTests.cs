using System.Numerics;
using Orvex.Desktop.Rendering;
using Orvex.Engine;

namespace Orvex.Desktop.Tests.Desktop;

/// <summary>Which renderers cast into the shadow map, and how renderers are gathered into instanced draws.</summary>
public sealed class RenderBatchTests
{
    private static readonly Quaternion Sun = Angles.Euler(55, -30, 0);

    public static TheoryData<string, Vector3, Vector3, bool> Casters
    {
        get
        {
            // The camera looks straight down from 200 m on the origin: it sees about ±149 m east and
            // ±93 m north. The sun stands in the south-east; a 250 m tower whose top's shadow lands
            // on the origin stands this far from it, outside the view.
            var travel = Vector3.Transform(Vector3.UnitZ, Sun);
            var back = new Vector3(travel.X, 0, travel.Z) / travel.Y * 250f;
            return new()
            {
                { "a car in view", new Vector3(0, 0.8f, 0), new Vector3(2, 1.6f, 4.6f), true },
                { "a car outside the view whose shadow falls away from it", new Vector3(0, 0.8f, 140), new Vector3(2, 1.6f, 4.6f), false },
                { "a tower outside the view whose shadow falls into it", back + new Vector3(0, 125, 0), new Vector3(20, 250, 20), true },
                { "a car where that tower stands", back + new Vector3(0, 0.8f, 0), new Vector3(2, 1.6f, 4.6f), false },
                { "a tower beyond the shadow map's square", new Vector3(2500, 125, 0), new Vector3(20, 250, 20), false },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Casters))]
    public void Only_casters_inside_the_suns_volume_whose_shadow_can_reach_the_view_cast(string name, Vector3 center, Vector3 size, bool casts)
    {
        var scene = new Scene(new ManualClock());
        var camera = new SceneObject(scene, "cam").AddComponent<Orvex.Engine.Camera>(c =>
        {
            c.FieldOfView = 50;
            c.NearClip = 1;
            c.FarClip = 5000;
        });
        camera.Transform.Position = new Vector3(0, 200, 0);
        camera.Transform.Rotation = Angles.Euler(90, 0, 0);
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        var (focus, half) = ShadowArea.Around(camera);
        var casters = ShadowCasters.Around(focus, half, Sun, 400, out _, out _, out _);

        var box = new Bounds(center, size);
        Assert.True(casts == casters.Casts(box, planes), $"{name}: expected casts={casts}");
        if (name.StartsWith("a tower outside", StringComparison.Ordinal))
            Assert.False(Frustum.Intersects(planes, box), "the tower itself should be out of view");
        scene.Shutdown();
    }
}
