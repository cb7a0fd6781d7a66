/*
 * Checks the camera's projection, the visibility callbacks and the ray casts of the engine.
 * Projection is tested by round trips and against a newly made camera, visibility by ticking the
 * scene after each move of a box. The triangle tree is compared with a search over single
 * triangles, and the scene's ray cast is then tried on stacked plates with a layer mask, a
 * distance limit, a moved plate and an inactive one. Grid supplies the bumpy mesh for both kinds
 * of ray test.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Engine.Tests;

public sealed class CameraPhysicsTests
{
    /// <summary>
    /// Position is set before LookAt because the rotation depends on where the camera stands. The
    /// 1280 by 800 size puts the screen's centre at (640, 400), which the layout test relies on.
    /// </summary>
    private static Camera MakeCamera(Scene scene, Vector3 position, Vector3 lookAt)
    {
        var o = new SceneObject(scene, "Main Camera");
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        var cam = o.AddComponent<Camera>();
        cam.PixelWidth = 1280;
        cam.PixelHeight = 800;
        return cam;
    }

    [Theory]
    [InlineData(640f, 400f)]
    [InlineData(0f, 0f)]
    [InlineData(1280f, 800f)]
    [InlineData(100f, 700f)]
    public void Screen_ray_and_world_to_screen_round_trip(float sx, float sy)
    {
        var scene = new Scene(new ManualClock());
        var cam = MakeCamera(scene, new Vector3(3, 50, -40), new Vector3(0, 0, 0));
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        // Each point on the ray projects to the pixel the ray came from, so the distance of 37
        // affects only the depth in Z, which must be positive in front of the camera.
        var p = ray.GetPoint(37f);
        var s = cam.WorldToScreenPoint(p);
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        Assert.True(s.Z > 0);
    }

    [Fact]
    public void Screen_layout_has_east_to_the_right_when_looking_north()
    {
        var scene = new Scene(new ManualClock());
        // Standing one unit south of the target makes the view lean north, so north is up the
        // screen. Screen Y grows upwards: a point to the north lands above 400.
        var cam = MakeCamera(scene, new Vector3(0, 100, -1), new Vector3(0, 0, 0));
        var east = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        var north = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.True(east.X > 640);
        Assert.True(north.Y > 400);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 300, 0)).Z < 0); // behind the camera
    }

    public static TheoryData<string, Action<Camera>> CameraChanges => new()
    {
        { "moved", c => c.Transform.Position += new Vector3(12, -5, 30) },
        { "turned", c => c.Transform.Rotation = Angles.Euler(35, 80, 0) },
        { "zoomed", c => c.FieldOfView = 25 },
        { "resized", c => { c.PixelWidth = 1920; c.PixelHeight = 1080; } },
        { "its parent moved and turned", c =>
            {
                var parent = new SceneObject(c.Scene, "rig");
                c.Transform.SetParent(parent.Transform, true);
                // Projecting once under the new parent, before the parent moves, means a result
                // kept from this call would be stale afterwards. The camera's own transform is not
                // touched again, so the change has to be noticed through the parent.
                _ = c.WorldToScreenPoint(Vector3.Zero);
                parent.Transform.Position = new Vector3(-40, 10, 5);
                parent.Transform.Rotation = Angles.Euler(0, -60, 0);
            }
        },
    };

    [Theory]
    [MemberData(nameof(CameraChanges))]
    public void World_to_screen_follows_the_camera_after_it_changes(string change, Action<Camera> apply)
    {
        var scene = new Scene(new ManualClock());
        var cam = MakeCamera(scene, new Vector3(3, 50, -40), Vector3.Zero);
        var points = new[] { Vector3.Zero, new Vector3(20, 0, 15), new Vector3(-30, 4, 60) };
        // These projections come before the change so that anything the camera keeps between calls
        // is already filled; without them a stale view would go unnoticed.
        foreach (var p in points)
            _ = cam.WorldToScreenPoint(p);
        apply(cam);
        // A camera made afresh where this one now stands is the reference.
        var fresh = MakeCamera(scene, cam.Transform.Position, Vector3.Zero);
        // Copying the rotation replaces the one MakeCamera got from looking at the origin, so the
        // reference matches the changed camera's pose.
        fresh.Transform.Rotation = cam.Transform.Rotation;
        fresh.FieldOfView = cam.FieldOfView;
        fresh.PixelWidth = cam.PixelWidth;
        fresh.PixelHeight = cam.PixelHeight;
        foreach (var p in points)
        {
            var got = cam.WorldToScreenPoint(p);
            var expected = fresh.WorldToScreenPoint(p);
            Assert.True(Vector3.Distance(expected, got) < 1e-2f, $"{change}: {p} went to {got}, not {expected}");
        }
    }

    private sealed class VisibilityProbe : Component
    {
        public int Seen { get; private set; }
        public int Lost { get; private set; }
        protected override void OnBecameVisible() => Seen++;
        protected override void OnBecameInvisible() => Lost++;
    }

    [Fact]
    public void Renderers_become_visible_when_their_bounds_enter_the_view()
    {
        var scene = new Scene(new ManualClock());
        var cam = MakeCamera(scene, new Vector3(0, 10, -50), new Vector3(0, 0, 0));
        var box = new SceneObject(scene, "box");
        box.Transform.Position = new Vector3(0, 0, 0);
        box.AddComponent<MeshRenderer>().Mesh = Meshes.Box(new Vector3(2, 2, 2));
        var probe = box.AddComponent<VisibilityProbe>();
        // The callbacks are counted after a tick, so each move below needs its own tick before the
        // counts are checked.
        scene.Tick(0.1f);
        Assert.Equal(1, probe.Seen);

        box.Transform.Position = new Vector3(0, 0, -200); // behind the camera
        scene.Tick(0.1f);
        Assert.Equal(1, probe.Lost);

        box.Transform.Position = new Vector3(5000, 0, 0); // far off to the side
        scene.Tick(0.1f);
        // Going from behind the camera to far off at the side is a move between two unseen places,
        // so the count stays at 1 until the box returns to view.
        Assert.Equal(1, probe.Seen);
        box.Transform.Position = new Vector3(0, 0, 20);
        scene.Tick(0.1f);
        Assert.Equal(2, probe.Seen);
        Assert.NotNull(cam);
    }

    /// <summary>A bumpy grid of n × n cells, two triangles each.</summary>
    private static Mesh Grid(int n, float cell)
    {
        // A row of n cells needs n + 1 vertices: 60 cells a side take 61 × 61 = 3,721 vertices,
        // stored row by row along z.
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
                vertices[z * (n + 1) + x] = new Vector3(x * cell, MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f), z * cell);
        var tris = new List<int>();
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var i = z * (n + 1) + x;
                // For n = 60 the first cell gives (0, 61, 1) and (1, 61, 62). In this order the
                // cross product of a triangle's first two edges points up, which matters to the
                // check of the hit normal in the scene test.
                tris.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
            }
        return new Mesh("grid") { Vertices = vertices, Triangles = tris.ToArray() };
    }

    /// <summary>
    /// Each triangle gets a tree of its own, so the reference shares the triangle test with the
    /// full tree but not the walk through its boxes. The best distance so far limits the next cast,
    /// and stays at float.MaxValue when nothing is hit.
    /// </summary>
    private static bool BruteForce(Mesh mesh, Vector3 o, Vector3 d, out float best)
    {
        best = float.MaxValue;
        var found = false;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var bvh = new TriangleBvh([v[t[i]], v[t[i + 1]], v[t[i + 2]]], [0, 1, 2]);
            if (bvh.Raycast(o, d, best, out var hit, out _, out _) && hit < best)
            {
                best = hit;
                found = true;
            }
        }
        return found;
    }

    [Fact]
    public void Bvh_finds_the_nearest_hit_like_a_brute_force_search()
    {
        var mesh = Grid(60, 1.5f); // 7,200 triangles
        var bvh = new TriangleBvh(mesh.Vertices, mesh.Triangles);
        // The fixed seed repeats the same rays in each run on a given runtime.
        var rng = new Random(7);
        for (var i = 0; i < 300; i++)
        {
            // The grid spans 0 to 90 while origins range from -5 to 95, so rays may also start
            // outside it, and misses must agree as well as hits.
            var o = new Vector3((float)rng.NextDouble() * 100 - 5, 20, (float)rng.NextDouble() * 100 - 5);
            var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -1, (float)rng.NextDouble() - 0.5f));
            var a = bvh.Raycast(o, d, float.MaxValue, out var ta, out _, out _);
            var b = BruteForce(mesh, o, d, out var tb);
            Assert.Equal(b, a);
            if (a)
                Assert.Equal(tb, ta, 3);
        }
        // Straight down on exact vertex coordinates: axis-aligned rays must not slip between boxes.
        for (var x = 0; x <= 60; x += 6)
            Assert.True(bvh.Raycast(new Vector3(x * 1.5f, 20, 30 * 1.5f), -Vector3.UnitY, 100, out _, out _, out _));
    }

    [Fact]
    public void Scene_ray_cast_takes_the_nearest_collider_within_mask_and_distance()
    {
        var scene = new Scene(new ManualClock());
        // Twenty cells of 5 make a plate 100 wide, and the offset of -50 centres it, so the rays
        // at x = 1, z = 1 pass through all three plates' extents.
        MeshCollider Plate(string name, float y, int layer)
        {
            var o = new SceneObject(scene, name) { Layer = layer };
            o.Transform.Position = new Vector3(-50, y, -50);
            var c = o.AddComponent<MeshCollider>();
            c.SharedMesh = Grid(20, 5);
            return c;
        }
        var ground = Plate("ground", 0, 0);
        var deck = Plate("deck", 20, 0);
        var other = Plate("other", 40, 5);
        var down = new Ray(new Vector3(1, 200, 1), -Vector3.UnitY);

        Assert.True(scene.Physics.Raycast(down, out var hit));
        Assert.Same(other, hit.Collider);
        // Mask 1 has only bit 0 set, so it admits layer 0 and passes over the top plate on layer
        // 5; the deck at 20 is then the nearest.
        Assert.True(scene.Physics.Raycast(down, out hit, 500, 1));
        Assert.Same(deck, hit.Collider);
        // Starting at 12, below the deck, leaves only the ground in the ray's path.
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(1, 12, 1), -Vector3.UnitY), out hit, 500, 1));
        Assert.Same(ground, hit.Collider);
        Assert.True(hit.Normal.Y > 0.5f);
        // The ground is about 12 below the start, beyond the limit of 5.
        Assert.False(scene.Physics.Raycast(new Ray(new Vector3(1, 12, 1), -Vector3.UnitY), out _, 5, 1));

        deck.SceneObject.Transform.Position = new Vector3(-50, 25, -50); // colliders follow their objects
        Assert.True(scene.Physics.Raycast(down, out hit, 500, 1));
        // The bumps reach at most 1 either way, so a deck moved to 25 must be hit between 24 and
        // 26.
        Assert.InRange(hit.Point.Y, 24f, 26f);
        deck.SceneObject.SetActive(false);
        Assert.True(scene.Physics.Raycast(down, out hit, 500, 1));
        Assert.Same(ground, hit.Collider);
    }
}
