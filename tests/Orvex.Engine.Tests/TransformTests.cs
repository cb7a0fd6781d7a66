/*
 * Pins down the conventions and the caching of Transform and Angles: z is north and forward, x is
 * east, y is up, and angles are in degrees. Each test builds its own small scene, changes
 * transforms and compares world or local values with ones worked out by hand, mostly through Near.
 * Parent and child tests build on their earlier steps, so the order of statements within them
 * matters.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Engine.Tests;

public sealed class TransformTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares by the distance between the two points, so the rounding errors of all three axes
    /// count together against one limit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(270f, -1f, 0f, 0f)]
    public void Heading_turns_north_toward_east(float heading, float x, float y, float z)
    {
        var scene = new Scene(new ManualClock());
        var o = new SceneObject(scene);
        o.Transform.LocalRotation = Angles.Heading(heading);
        Near(new Vector3(x, y, z), o.Transform.Forward);
        // Checks the way back as well: the heading read from the stored rotation must come out in
        // the range from 0 to 360, so 270 may not return as -90.
        Assert.Equal(heading % 360, o.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Positive_pitch_looks_down_and_euler_angles_round_trip()
    {
        var q = Angles.Euler(30, 0, 0);
        // At a pitch of 30 the forward vector's height is -sin 30° = -0.5.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(f.Y < 0);
        foreach (var e in new[] { new Vector3(30, 45, 0), new Vector3(10, 200, 15), new Vector3(350, 10, 5), new Vector3(89, 0, 0) })
        {
            // One rotation can be written as several angle triples, so the angles themselves are
            // not compared. Forward and up together fix a rotation, so it is enough that both
            // agree. The pitch of 89 lies close to the pole, where heading and roll are hard to
            // tell apart.
            var back = Angles.ToEuler(Angles.Euler(e));
            var a = Vector3.Transform(Vector3.UnitZ, Angles.Euler(e));
            var b = Vector3.Transform(Vector3.UnitZ, Angles.Euler(back));
            var ua = Vector3.Transform(Vector3.UnitY, Angles.Euler(e));
            var ub = Vector3.Transform(Vector3.UnitY, Angles.Euler(back));
            Near(a, b);
            Near(ua, ub);
        }
    }

    [Fact]
    public void World_and_local_values_follow_the_parent_and_reparenting_keeps_or_moves()
    {
        var scene = new Scene(new ManualClock());
        var parent = new SceneObject(scene, "p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Angles.Heading(90);
        var child = new SceneObject(scene, "c");
        child.Transform.LocalPosition = new Vector3(0, 0, 5);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(0, 0, 5), child.Transform.Position);
        // The offset from the parent is (-10, 0, 5). The parent's right is -z and its forward is
        // +x, which gives -5 and -10.
        Near(new Vector3(-5, 0, -10), child.Transform.LocalPosition); // (0,0,5) seen from a parent at x=10 facing east

        // Without a parent, local and world values are the same, so the child starts again from
        // (0, 0, 5) for the second way of reparenting.
        child.Transform.SetParent(null, worldPositionStays: true);
        child.Transform.LocalPosition = new Vector3(0, 0, 5);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(0, 0, 5), child.Transform.LocalPosition);
        Near(new Vector3(15, 0, 0), child.Transform.Position); // local north becomes the parent's east

        // Only the position is reset. The parent still faces east, so the child's 5 m forward now
        // ends at x = 5.
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(5, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(3, 4, 5), child.Transform.InverseTransformPoint(child.Transform.TransformPoint(new Vector3(3, 4, 5))));

        // The child is under the parent here, so the opposite link would close a loop and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void A_descendant_read_before_follows_every_later_move_above_it()
    {
        var scene = new Scene(new ManualClock());
        var top = new SceneObject(scene, "top");
        var middle = new SceneObject(scene, "middle");
        var leaf = new SceneObject(scene, "leaf");
        var other = new SceneObject(scene, "other");
        middle.Transform.SetParent(top.Transform, false);
        leaf.Transform.SetParent(middle.Transform, false);
        // This one metre is what the expected values follow: doubled to 2 by the middle's scale,
        // turned onto x by the top's heading, then back on z once the middle leaves the top.
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.Position = new Vector3(0, 100, 0);
        // Each step reads the leaf (so its world matrix is kept), changes something above it, then
        // expects the leaf's world position and a new world version.
        (Action Change, Vector3 Expected)[] steps =
        [
            (() => top.Transform.Position = new Vector3(10, 0, 0), new Vector3(10, 0, 1)),
            (() => middle.Transform.LocalScale = new Vector3(2, 2, 2), new Vector3(10, 0, 2)),
            (() => top.Transform.LocalRotation = Angles.Heading(90), new Vector3(12, 0, 0)),
            (() =>
            {
                // Two moves with no read between them: the second must count even though the leaf
                // is already out of date from the first.
                top.Transform.Position = new Vector3(50, 0, 0);
                top.Transform.Position = new Vector3(20, 0, 0);
            }, new Vector3(22, 0, 0)),
            (() => middle.Transform.SetParent(other.Transform, false), new Vector3(0, 100, 2)),
            (() => other.Transform.Position = new Vector3(0, 0, 0), new Vector3(0, 0, 2)),
        ];
        foreach (var (change, expected) in steps)
        {
            _ = leaf.Transform.WorldMatrix;
            // Taken after the matrix is read, so it belongs to the kept matrix. The test only asks
            // for a different number later, not for a step of one.
            var version = leaf.Transform.WorldVersion;
            change();
            Near(expected, leaf.Transform.Position);
            Assert.NotEqual(version, leaf.Transform.WorldVersion);
            // The expected point is the leaf's own origin, so it maps to zero only if the inverse
            // has been renewed too.
            Near(Vector3.Zero, leaf.Transform.InverseTransformPoint(expected));
        }
        // Nothing moved: the kept matrix and its version hold.
        var kept = leaf.Transform.WorldVersion;
        // The top is no longer above the leaf, and reading is not a change.
        _ = top.Transform.WorldMatrix;
        Assert.Equal(kept, leaf.Transform.WorldVersion);
    }

    [Fact]
    public void Rotate_around_orbits_position_and_orientation()
    {
        var scene = new Scene(new ManualClock());
        var o = new SceneObject(scene);
        o.Transform.Position = new Vector3(0, 0, -10);
        // The quarter turn takes -z to -x. The object turns with it, so it still faces the pivot.
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(-10, 0, 0), o.Transform.Position);
        Near(new Vector3(1, 0, 0), o.Transform.Forward);

        // Orbiting about the negated right axis through a ground point raises the camera and pitches it up.
        var cam = new SceneObject(scene);
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.LookAt(Vector3.Zero);
        Assert.Equal(45f, cam.Transform.LocalEulerAngles.X, 2);
        // Turning by -15 about the negated axis equals +15 about the right axis, so the pitch goes
        // from 45 to 60 while the distance stays √200, about 14.14.
        cam.Transform.RotateAround(Vector3.Zero, -cam.Transform.Right, -15);
        Assert.Equal(60f, cam.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(MathF.Sqrt(200), cam.Transform.Position.Length(), 3);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept_upward()
    {
        var scene = new Scene(new ManualClock());
        var o = new SceneObject(scene);
        o.Transform.Position = new Vector3(5, 5, 5);
        o.Transform.LookAt(new Vector3(5, 0, 10));
        Near(Vector3.Normalize(new Vector3(0, -5, 5)), o.Transform.Forward);
        Assert.True(o.Transform.Up.Y > 0);
        // The target is due north and below, so right must stay exactly east; any roll would tilt
        // it.
        Near(new Vector3(1, 0, 0), o.Transform.Right);
    }
}
