/*
 * Checks that a RendererGroup joins the boxes of its parts in the root's space and works out the
 * world box from the root's current transform.
 */
using System.Numerics;

namespace Orvex.Engine.Tests;

public sealed class RendererGroupTests
{
    [Fact]
    public void The_groups_box_widens_with_each_part_and_follows_its_root_when_it_moves_turns_or_scales()
    {
        var scene = new Scene(new ManualClock());
        var root = new SceneObject(scene, "root");
        var group = new RendererGroup(root.Transform);
        // The arguments are centre and size: this box spans z -2 to 2, and the next one reaches z
        // 3.
        group.Include(new Bounds(new Vector3(0, 1, 0), new Vector3(2, 2, 4)));
        group.Include(new Bounds(new Vector3(0, 0.5f, 2.5f), new Vector3(1, 1, 1)));
        Assert.Equal(new Vector3(-1, 0, -2), group.LocalBounds.Min);
        Assert.Equal(new Vector3(1, 2, 3), group.LocalBounds.Max);
        Assert.Equal(group.LocalBounds, group.WorldBounds);

        root.Transform.Position = new Vector3(100, 0, -50);
        Assert.Equal(new Vector3(99, 0, -52), group.WorldBounds.Min);

        root.Transform.Rotation = Angles.Euler(0, 90, 0);
        var turned = group.WorldBounds;
        // The quarter turn about Y lays the local z range of -2 to 3 along x, around the root at
        // 100.
        Assert.Equal(100 - 2, turned.Min.X, 3);
        Assert.Equal(100 + 3, turned.Max.X, 3);

        root.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(4, group.WorldBounds.Max.Y, 3);

        // A later part widens the box the group already handed out.
        group.Include(new Bounds(new Vector3(0, 5, 0), new Vector3(1, 2, 1)));
        // The new part's top is 5 + 1 = 6, doubled by the scale.
        Assert.Equal(12, group.WorldBounds.Max.Y, 3);
        scene.Shutdown();
    }
}
