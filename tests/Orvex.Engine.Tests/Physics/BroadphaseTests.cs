/*
 * Checks that PhysicsWorld.Raycast reports the same hit as a plain loop over the colliders,
 * however the scene has changed since the last cast. The seeded test mixes random edits with
 * ticks, then sends random rays through both paths after each step and compares the results field
 * by field. The plain loop is not public, so a reflection wrapper calls it. Two smaller tests use
 * fixed scenes with distances worked out by hand: one for a triangle hierarchy handed over
 * ready-made, one for colliders carried along by a moved parent.
 */
using System.Numerics;
using System.Reflection;
using Orvex.Engine;

namespace Orvex.Engine.Tests.Physics;

/// <summary>The hierarchy over colliders must give exactly what casting against every collider gives.</summary>
public sealed class BroadphaseTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Casts_match_the_plain_loop_while_colliders_change(int seed)
    {
        var scene = new Scene(new ManualClock());
        // One generator draws the scene, the edits and the rays, so a seed replays exactly. An
        // extra draw anywhere shifts everything after it, which makes a known failing step land
        // elsewhere.
        var rng = new Random(seed);
        var meshes = new List<Mesh>
        {
            Meshes.Box(new Vector3(4, 1, 4)),
            Meshes.Box(new Vector3(1, 3, 1)),
            Meshes.Box(new Vector3(2, 2, 2), new Vector3(10, 2, 10)), // away from its object's origin
            Slope(),
        };
        var groups = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            var g = new SceneObject(scene, $"tile{i}");
            // The nested group hangs under the first one. Case 12 removes groups from the end of
            // the list and stops at one, so the nested group goes before its parent and groups[0]
            // stays.
            if (i == 3)
                g.Transform.SetParent(groups[0].Transform); // a nested group
            g.Transform.Position = new Vector3(rng.Next(-20, 20), 0, rng.Next(-20, 20));
            groups.Add(g);
        }
        var objects = new List<SceneObject>();

        // About two in three colliders get a group as parent, keeping their local values, and the
        // rest stay at the root. The place is drawn as a local position, so equal local places
        // under different groups differ in the world.
        void AddCollider()
        {
            var o = new SceneObject(scene, $"c{objects.Count}");
            if (rng.Next(3) > 0)
                o.Transform.SetParent(groups[rng.Next(groups.Count)].Transform, false);
            // Whole-metre places and copies of others' places make equally near hits on several colliders.
            o.Transform.LocalPosition = objects.Count > 0 && rng.Next(4) == 0
                ? objects[rng.Next(objects.Count)].Transform.LocalPosition
                : new Vector3(rng.Next(-30, 30), rng.Next(-2, 3), rng.Next(-30, 30));
            var mesh = meshes[rng.Next(meshes.Count)];
            o.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
            objects.Add(o);
        }

        for (var i = 0; i < 30; i++)
            AddCollider();

        var casts = 0;
        // Each seed makes 400 × 30 = 12,000 casts, so the closing range check wants between 600
        // and 11,400 hits. Without it a scene that is missed by nearly all rays would pass while
        // proving little.
        var hits = 0;
        for (var step = 0; step < 400; step++)
        {
            var o = objects.Count > 0 ? objects[rng.Next(objects.Count)] : null;
            // The draw gives 0 to 13. A case whose guard fails, such as an object edit on an empty
            // list, falls through to the default and only ticks. Most edits run without a tick, so
            // the next cast has to notice them by itself.
            switch (rng.Next(14))
            {
                case 0 when o is not null:
                    o.Transform.Position += new Vector3(rng.Next(-5, 6), rng.Next(-1, 2), rng.Next(-5, 6));
                    break;
                case 1:
                    // A whole tile moved, as by a new map origin.
                    groups[rng.Next(groups.Count)].Transform.LocalPosition += new Vector3(rng.Next(-10, 11), 0, rng.Next(-10, 11));
                    break;
                case 2 when o is not null:
                    // One time in eight the object is flattened to zero height, which gives a
                    // world matrix that has no inverse. Otherwise the scale is uniform, from 0.5
                    // up to 2.5.
                    o.Transform.LocalScale = rng.Next(8) == 0 ? new Vector3(1, 0, 1) : new Vector3(0.5f + (float)rng.NextDouble() * 2);
                    break;
                case 3:
                    var target = rng.Next(2) == 0 ? o?.Transform : groups[rng.Next(groups.Count)].Transform;
                    target?.Rotate(new Vector3(0, rng.Next(0, 90), rng.Next(-10, 10)));
                    break;
                case 4 when o is not null:
                    // The one value past the last group stands for no parent. The second draw
                    // covers both ways of reparenting, with the world place kept and with the
                    // local values kept.
                    var parent = rng.Next(groups.Count + 1);
                    o.Transform.SetParent(parent == groups.Count ? null : groups[parent].Transform, rng.Next(2) == 0);
                    break;
                case 5:
                    AddCollider();
                    break;
                case 6 when o is not null:
                    o.Destroy();
                    // The list must drop the object as well, or a later step would pick one that
                    // is already destroyed.
                    objects.Remove(o);
                    scene.Tick(0.02f);
                    break;
                case 7 when o is not null:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 8 when o is not null:
                    o.GetComponent<MeshCollider>()!.Enabled ^= true;
                    break;
                case 9 when o is not null:
                    // Layers 0 to 3 are the ones the single-layer masks in RandomCast pick from,
                    // so such a mask can both find and skip colliders.
                    o.Layer = rng.Next(4);
                    break;
                case 10:
                    // Edits a mesh that several colliders share.
                    var m = meshes[rng.Next(meshes.Count)];
                    var grow = 0.7f + (float)rng.NextDouble();
                    // Scales about the mesh's own origin by 0.7 up to 1.7, and repeated edits
                    // multiply. A new array is assigned, so the change goes through the Vertices
                    // setter.
                    m.Vertices = m.Vertices.Select(v => v * grow).ToArray();
                    break;
                case 11 when o is not null:
                    var collider = o.GetComponent<MeshCollider>()!;
                    // One time in four the collider is left without a mesh, and a later step may
                    // give it one again.
                    collider.SharedMesh = rng.Next(4) == 0 ? null : meshes[rng.Next(meshes.Count)];
                    break;
                // Needs both a 1 in 14 and a 1 in 10 draw, so about three times in 400 steps, and
                // three is also the most that four groups allow.
                case 12 when groups.Count > 1 && rng.Next(10) == 0:
                    // A tile with its models goes.
                    var g = groups[^1];
                    g.Destroy();
                    groups.Remove(g);
                    objects.RemoveAll(x => x.Transform.IsChildOf(g.Transform));
                    scene.Tick(0.02f);
                    break;
                default:
                    scene.Tick(0.02f);
                    break;
            }

            for (var k = 0; k < 30; k++)
            {
                var (ray, maxDistance, mask) = RandomCast(rng);
                // Both paths are asked in the same scene state, with nothing changed between them.
                var expected = RaycastEachCollider(scene.Physics, ray, out var want, maxDistance, mask);
                var actual = scene.Physics.Raycast(ray, out var got, maxDistance, mask);
                casts++;
                Assert.True(expected == actual, $"step {step}, cast {k}: hit {actual}, expected {expected}");
                if (!expected)
                    continue;
                hits++;
                // Compared exactly, without a tolerance: both paths must do the same arithmetic
                // and settle equally near hits on the same collider and triangle.
                Assert.Same(want.Collider, got.Collider);
                Assert.Equal(want.Distance, got.Distance);
                Assert.Equal(want.Point, got.Point);
                Assert.Equal(want.Normal, got.Normal);
                Assert.Equal(want.TriangleIndex, got.TriangleIndex);
            }
        }
        // The casts must have exercised both outcomes.
        Assert.InRange(hits, casts / 20, casts - casts / 20);
    }

    [Fact]
    public void A_hierarchy_built_beforehand_is_used_until_the_mesh_changes()
    {
        var scene = new Scene(new ManualClock());
        var mesh = Meshes.Box(new Vector3(2, 1, 2));
        var built = new TriangleBvh(mesh.Vertices, mesh.Triangles);
        var collider = new SceneObject(scene, "road").AddComponent<MeshCollider>(c => c.SetSharedMesh(mesh, built));
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit));
        // The box is one metre high and centred on the origin, so its top is at 0.5 and a ray from
        // 10 travels 9.5. After the vertices move up by one the top is at 1.5 and the ray travels
        // 8.5.
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.Same(built, collider.Bvh);

        mesh.Vertices = [.. mesh.Vertices.Select(v => v + new Vector3(0, 1, 0))];
        // The hierarchy passed in describes the old vertices; keeping it would still report 9.5.
        Assert.NotSame(built, collider.Bvh);
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out hit));
        Assert.Equal(8.5f, hit.Distance, 4);
    }

    [Fact]
    public void A_moved_tile_is_found_at_its_new_place_by_the_next_cast()
    {
        var scene = new Scene(new ManualClock());
        var tile = new SceneObject(scene, "tile");
        var model = new SceneObject(scene, "road");
        model.Transform.SetParent(tile.Transform);
        model.AddComponent<MeshCollider>().SharedMesh = Meshes.Box(new Vector3(2, 1, 2));
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);
        // This cast comes before the move on purpose: anything the physics world keeps about the
        // collider's place now exists and can go stale.
        Assert.True(scene.Physics.Raycast(down, out _));

        tile.Transform.Position = new Vector3(100, 0, 0);
        Assert.False(scene.Physics.Raycast(down, out _));
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(100, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Equal(9.5f, hit.Distance, 4);

        // Moved under another tile, then that tile moved.
        var other = new SceneObject(scene, "other");
        // Reparenting keeps the world place, so the model stays at x = 100 and the other tile's
        // move then takes it to (100, 0, 50).
        model.Transform.SetParent(other.Transform);
        other.Transform.Position = new Vector3(0, 0, 50);
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(100, 10, 50), -Vector3.UnitY), out _));
        // The old tile no longer carries it.
        tile.Transform.Position = Vector3.Zero;
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(100, 10, 50), -Vector3.UnitY), out _));

        // A long ray from far away, as a camera casts without a length.
        var far = new Ray(new Vector3(100, 5000, -20000), new Vector3(0, -5000, 20050));
        // The ray aims at (100, 0, 50), about 20.7 km away, with a direction that is not of unit
        // length.
        Assert.True(scene.Physics.Raycast(far, out hit));
        Assert.Same(model.GetComponent<MeshCollider>(), hit.Collider);
    }

    // The engine keeps its plain loop over every collider internal; reached here as the reference.
    private static readonly MethodInfo PlainLoop = typeof(PhysicsWorld).GetMethod("RaycastEachCollider", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("PhysicsWorld.RaycastEachCollider not found");

    /// <summary>
    /// Invoke writes the out value back into the argument array, so the hit is read from slot 1
    /// after the call. The array must follow the method's parameter order, and an exception inside
    /// the loop arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static bool RaycastEachCollider(PhysicsWorld physics, Ray ray, out RaycastHit hit, float maxDistance, int mask)
    {
        var args = new object[] { ray, default(RaycastHit), maxDistance, mask };
        var found = (bool)PlainLoop.Invoke(physics, args)!;
        hit = (RaycastHit)args[1];
        return found;
    }

    private static (Ray Ray, float MaxDistance, int Mask) RandomCast(Random rng)
    {
        // In equal shares: the default layers, a single layer from 0 to 3, or all bits set.
        var mask = rng.Next(3) switch { 0 => PhysicsWorld.DefaultRaycastLayers, 1 => 1 << rng.Next(4), _ => -1 };
        var maxDistance = rng.Next(3) == 0 ? 5f + (float)rng.NextDouble() * 60 : float.PositiveInfinity;
        if (rng.Next(3) > 0)
        {
            // Ground search: straight down, on whole metres half the time.
            var x = rng.Next(2) == 0 ? rng.Next(-50, 50) : (float)rng.NextDouble() * 100 - 50;
            // The axes are drawn apart, so about a quarter of these rays are whole on both. A 4 m
            // box at a whole-metre place has its sides on whole metres, so such rays can graze
            // them.
            var z = rng.Next(2) == 0 ? rng.Next(-50, 50) : (float)rng.NextDouble() * 100 - 50;
            return (new Ray(new Vector3(x, 20, z), -Vector3.UnitY), maxDistance, mask);
        }
        var origin = new Vector3((float)rng.NextDouble() * 120 - 60, (float)rng.NextDouble() * 40 - 5, (float)rng.NextDouble() * 120 - 60);
        var direction = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1.5f, (float)rng.NextDouble() * 2 - 1);
        // A direction shorter than 0.01 hardly points anywhere, so straight down replaces it.
        if (direction.LengthSquared() < 1e-4f)
            direction = -Vector3.UnitY;
        return (new Ray(origin, direction), maxDistance, mask);
    }

    /// <summary>
    /// A 6 by 6 m sheet rising from 0 at z = -3 to 3 at z = 3, so most of its bounding box is
    /// empty. Its two triangles share the diagonal x = z, where a ray meets both at one distance
    /// and the triangle index depends on the tie rule.
    /// </summary>
    private static Mesh Slope() => new("slope")
    {
        Vertices = [new(-3, 0, -3), new(-3, 3, 3), new(3, 3, 3), new(3, 0, -3)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };
}
