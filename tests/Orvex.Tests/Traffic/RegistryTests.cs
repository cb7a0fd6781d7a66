/*
 * Checks the registry that maps reported ids to members, the per-type pools it draws them from,
 * and the models those pools hand out. A report with a new id takes an object from the pool of its
 * type, a known id reuses its member, and a release returns the object and moves a following
 * camera on. The model tests verify the geometry at its source, then the detail level chosen by
 * size on screen, and finally that a model disappears only under a marker. Most level and
 * visibility tests move the camera and then tick, since a member's level is read after a frame has
 * run.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Traffic;

/// <summary>The member registry and its pools: creation by type, known ids, shared settings, following and release.</summary>
public sealed class RegistryTests : IDisposable
{
    private readonly TrafficWorld _world = new();

    /// <summary>
    /// Ground at 4 m instead of 0 makes a member that was never placed on it stand out: placed
    /// members have y = 4.
    /// </summary>
    public RegistryTests() => _world.AddGround(4f);

    public void Dispose() => _world.Dispose();

    private TrafficMembers Members => _world.Members;

    [Fact]
    public void A_new_id_takes_a_model_of_its_type_and_keeps_it_whatever_later_reports_say()
    {
        var bus = Members.CreateOrUpdateMember(TrafficWorld.At("A", 10, 20), Member.Type.Bus);
        Assert.Equal(["A"], Members.members.Keys);
        Assert.Equal(1, _world.ActiveOf(Member.Type.Bus));
        Assert.Equal(Member.Type.Bus, bus.type);
        Assert.Equal(new Vector3(10, 4, 20), bus.Transform.Position);
        Assert.Same(_world.Node.Transform, bus.Transform.Parent);

        _world.Clock.AdvanceMs(100);
        // The second report claims to be a car. The id decides, so no car is taken from the pool
        // and the bus stays a bus.
        var again = Members.CreateOrUpdateMember(TrafficWorld.At("A", 12, 20), Member.Type.Car);
        Assert.Same(bus, again);
        Assert.Equal(0, _world.ActiveOf(Member.Type.Car));
        Assert.Equal(Member.Type.Bus, again.type);
    }

    [Fact]
    public void Every_member_type_has_a_model_of_real_size_facing_north()
    {
        // Runs over the whole enum, Unknow included, so a newly added type fails here until it has
        // a model. The spacing by enum value keeps the models apart.
        foreach (var type in Enum.GetValues<Member.Type>())
        {
            var m = Members.CreateOrUpdateMember(TrafficWorld.At(type.ToString(), 0, (int)type * 30), type);
            var bounds = WorldBounds(m.SceneObject);
            Assert.True(bounds.Size.Y is > 0.3f and < 4.5f, $"{type}: height {bounds.Size.Y}");
            Assert.True(bounds.Size.Z is > 0.2f and < 13f, $"{type}: length {bounds.Size.Z}");
            // The ground is at 4 m; 1 cm is allowed for rounding.
            Assert.True(bounds.Min.Y >= 3.99f, $"{type}: dips below the ground to {bounds.Min.Y}");
        }
        // Each member was registered under its type's name, which is why these lookups work.
        Assert.InRange(WorldBounds(Members.members["Car"].SceneObject).Size.Z, 4.5f, 4.8f);
        Assert.InRange(WorldBounds(Members.members["Bus"].SceneObject).Size.Z, 11.9f, 12.2f);
    }

    /// <summary>
    /// All shapes are convex, which the face test relies on: only then does "away from the centre"
    /// mean outwards for every face. Each builder makes a single part named "p", so Build yields
    /// one mesh.
    /// </summary>
    public static TheoryData<string, ModelBuilder> ConvexParts() => new()
    {
        { "box", new ModelBuilder().Box("p", new Vector3(1, 2, 3), new Vector3(2, 1, 4)) },
        { "turned box", new ModelBuilder().Box("p", Vector3.Zero, new Vector3(0.1f, 0.5f, 0.1f), Angles.Euler(30, 20, 10)) },
        { "taper", new ModelBuilder().Taper("p", 0.9f, 0.8f, -2, 1.2f, 1.4f, 0.7f, -1.3f, 0.2f) },
        { "wheel", new ModelBuilder().Wheel("p", new Vector3(0.8f, 0.3f, 1.4f), 0.33f, 0.24f) },
        { "frustum", new ModelBuilder().Frustum("p", Vector3.Zero, 0.03f, 0.16f, 0.72f, 0.02f) },
        { "coarse wheel", new ModelBuilder { Level = ModelLevel.Coarse }.Wheel("p", new Vector3(0.8f, 0.3f, 1.4f), 0.33f, 0.24f) },
        { "coarse frustum", new ModelBuilder { Level = ModelLevel.Coarse }.Frustum("p", Vector3.Zero, 0.03f, 0.16f, 0.72f, 0.02f) },
        { "coarse lamp", new ModelBuilder { Level = ModelLevel.Coarse }.Box("p", new Vector3(0.6f, 0.9f, 2.3f), new Vector3(0.3f, 0.12f, 0.04f)) },
    };

    [Theory]
    [MemberData(nameof(ConvexParts))]
    public void Model_parts_are_closed_and_every_face_points_outwards(string part, ModelBuilder builder)
    {
        var mesh = builder.Build(part).Single().Mesh;
        var center = mesh.Bounds.Center;
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Triangles[i]], b = mesh.Vertices[mesh.Triangles[i + 1]], c = mesh.Vertices[mesh.Triangles[i + 2]];
            // A face (a, b, c) is clockwise from its front and faces along (b − a) × (c − a).
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - center) > 0, $"{part}: face {i / 3} points inwards");
            // Winding and stored normals are separate data, one deciding which side is the front
            // and the other the lighting, so both are checked. The first corner's normal stands
            // for the face.
            Assert.True(Vector3.Dot(mesh.Normals![mesh.Triangles[i]], (a + b + c) / 3 - center) > 0, $"{part}: normal of face {i / 3} points inwards");
        }
        // Closed: the faces' area vectors cancel.
        var sum = Vector3.Zero;
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
            sum += Vector3.Cross(mesh.Vertices[mesh.Triangles[i + 1]] - mesh.Vertices[mesh.Triangles[i]], mesh.Vertices[mesh.Triangles[i + 2]] - mesh.Vertices[mesh.Triangles[i]]);
        // Each cross product is as long as twice its triangle's area and points along its normal,
        // and over a closed surface they add up to zero. A missing square of 1 m by 1 m would
        // leave a sum of length 2.
        Assert.True(sum.Length() < 1e-3f, $"{part}: open by {sum}");
    }

    /// <summary>
    /// A row names the part, builds it with given hidden sides, and gives the side to hide with the
    /// direction it faces. For the turned box that direction is turned by the same angles as the
    /// box, since sides belong to the part and not to the world.
    /// </summary>
    public static TheoryData<string, Func<ModelBuilder, ModelBuilder.Sides, ModelBuilder>, ModelBuilder.Sides, Vector3> HiddenSides() => new()
    {
        { "box", (m, h) => m.Box("p", new Vector3(0, 1, 0), new Vector3(2, 1, 4), hidden: h), ModelBuilder.Sides.Bottom, -Vector3.UnitY },
        { "taper", (m, h) => m.Taper("p", 0.9f, 0.8f, -2, 1.2f, 1.4f, 0.7f, -1.3f, 0.2f, h), ModelBuilder.Sides.Top, Vector3.UnitY },
        { "turned box", (m, h) => m.Box("p", Vector3.Zero, new Vector3(0.5f, 0.5f, 1), Angles.Euler(30, 0, 0), h), ModelBuilder.Sides.Rear, Vector3.Transform(-Vector3.UnitZ, Angles.Euler(30, 0, 0)) },
        { "wheel", (m, h) => m.Wheel("p", new Vector3(0.8f, 0.3f, 1.4f), 0.33f, 0.24f, hidden: h), ModelBuilder.Sides.Left, -Vector3.UnitX },
        { "wheel", (m, h) => m.Wheel("p", new Vector3(0.8f, 0.3f, 1.4f), 0.33f, 0.24f, hidden: h), ModelBuilder.Sides.Top, Vector3.UnitY },
        { "frustum", (m, h) => m.Frustum("p", Vector3.Zero, 0.03f, 0.16f, 0.72f, 0.02f, hidden: h), ModelBuilder.Sides.Bottom, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(HiddenSides))]
    public void A_coarse_part_leaves_out_the_faces_its_maker_hides_and_the_full_one_keeps_them(
        string part, Func<ModelBuilder, ModelBuilder.Sides, ModelBuilder> build, ModelBuilder.Sides hidden, Vector3 along)
    {
        Mesh Built(ModelLevel level, ModelBuilder.Sides h) => build(new ModelBuilder { Level = level }, h).Build(part).Single().Mesh;
        // Counts triangles by whether their normal lies within about 8° of the direction (cosine
        // above 0.99). The comparison binds before ==, so toward = false counts all the others.
        int Facing(Mesh mesh, bool toward) =>
            Enumerable.Range(0, mesh.TriangleCount).Count(t => Vector3.Dot(mesh.Normals![mesh.Triangles[3 * t]], along) > 0.99f == toward);
        // At full level the hidden argument has no effect on the triangle count.
        Assert.Equal(Built(ModelLevel.Full, ModelBuilder.Sides.None).TriangleCount, Built(ModelLevel.Full, hidden).TriangleCount);
        // The coarse part without those faces and nothing else.
        var whole = Built(ModelLevel.Coarse, ModelBuilder.Sides.None);
        var coarse = Built(ModelLevel.Coarse, hidden);
        // Without this, a wrong direction in a row would let the check for zero remaining faces
        // pass for nothing.
        Assert.True(Facing(whole, true) > 0, $"{part}: no face along {along}");
        // Two demands in one: no face along the hidden side is left, and the number of all other
        // faces is unchanged.
        Assert.Equal((0, Facing(whole, false)), (Facing(coarse, true), Facing(coarse, false)));
    }

    [Fact]
    public void A_member_small_on_screen_shows_coarser_meshes_as_large_as_its_own_and_finer_ones_again_once_clearly_larger()
    {
        var car = Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0), Member.Type.Car);
        var detail = car.Transform.Find("detail")!.SceneObject.GetComponent<MeshRenderer>()!;
        var paint = car.Transform.Find("paint")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Holds the mesh first seen at each level. Returning to a level must show the same
        // instance, so meshes are shared and not rebuilt on a change.
        var meshes = new Dictionary<ModelLevel, Mesh>();
        // The 4.6 m car on the 800-pixel-high, 60° view is 40 pixels high at 80 m (48 at 66 m) and 16 at 199 m (19 at 166 m).
        foreach (var (distance, level) in new[]
        {
            (30f, ModelLevel.Full), (85f, ModelLevel.Coarse), (70f, ModelLevel.Coarse), (60f, ModelLevel.Full),
            (250f, ModelLevel.Tiny), (180f, ModelLevel.Tiny), (150f, ModelLevel.Coarse), (40f, ModelLevel.Full), (300f, ModelLevel.Tiny),
        })
        {
            _world.LookAt(car.Transform.Position, distance, 60);
            _world.Tick();
            Assert.True(car.Detail.Level == level, $"at {distance} m: {car.Detail.Level}, not {level}");
            Assert.Same(meshes.TryGetValue(level, out var seen) ? seen : meshes[level] = detail.Mesh!, detail.Mesh);
            // A tiny car's glass and wheels cast no shadow of their own; the body always does.
            Assert.Equal((level != ModelLevel.Tiny, true), (detail.CastShadows, paint.CastShadows));
        }
        var (full, coarse, tiny) = (meshes[ModelLevel.Full], meshes[ModelLevel.Coarse], meshes[ModelLevel.Tiny]);
        // Coarse must save at least half of the triangles, or the extra level would hardly be
        // worth its mesh.
        Assert.True(tiny.TriangleCount < coarse.TriangleCount && coarse.TriangleCount <= full.TriangleCount / 2,
            $"triangles: full {full.TriangleCount}, coarse {coarse.TriangleCount}, tiny {tiny.TriangleCount}");
        // The coarse parts cover the same box; the tiny model leaves out the lamps at the ends.
        Assert.True(Vector3.Distance(full.Bounds.Min, coarse.Bounds.Min) < 0.01f && Vector3.Distance(full.Bounds.Max, coarse.Bounds.Max) < 0.01f,
            $"coarse bounds {coarse.Bounds.Min}..{coarse.Bounds.Max}, full {full.Bounds.Min}..{full.Bounds.Max}");
        Assert.True(full.Bounds.Contains(tiny.Bounds.Min) && full.Bounds.Contains(tiny.Bounds.Max), $"tiny bounds {tiny.Bounds.Min}..{tiny.Bounds.Max}");
    }

    [Fact]
    public void Every_model_takes_its_level_by_its_whole_size_on_screen_and_a_tiny_one_still_casts_a_shadow_as_long_and_high_as_its_full_one()
    {
        foreach (var type in Enum.GetValues<Member.Type>())
        {
            var m = Members.CreateOrUpdateMember(TrafficWorld.At(type.ToString(), (int)type * 40, 0), type);
            var renderers = m.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name != "ring").ToList();
            // Taken before any camera move or tick, so these are the bounds of the full meshes.
            // The later assertions compare against them.
            var full = Union(renderers.Select(r => r.Mesh!.Bounds));
            var size = MathF.Max(full.Size.X, MathF.Max(full.Size.Y, full.Size.Z));
            // The 800-pixel-high, 60° view: a model of that size is this many pixels high, ahead of the camera.
            foreach (var (pixels, level) in new[] { (60f, ModelLevel.Full), (30f, ModelLevel.Coarse), (12f, ModelLevel.Tiny) })
            {
                // Solves the pixel formula for the distance, with tan 30° for half of the 60°
                // view: a 4.6 m model is 60 px high at 4.6 × 800 / (2 × 60 × 0.577) ≈ 53 m. The
                // three sizes lie clear of both switching ranges.
                _world.LookAt(m.Transform.Position, size * 800 / (2 * pixels * MathF.Tan(MathF.PI / 6)), 60);
                _world.Tick();
                Assert.True(m.Detail.Level == level, $"{type} {pixels} px high: {m.Detail.Level}, not {level}");
            }
            // The loop above ends at 12 px, so the casters are those of the tiny model. Their top,
            // rear and front must come within 0.1 m of the full model; the width is not compared.
            var casters = Union(renderers.Where(r => r.CastShadows).Select(r => r.Mesh!.Bounds));
            const float Near = 0.1f;
            Assert.True(casters.Max.Y > full.Max.Y - Near && casters.Min.Z < full.Min.Z + Near && casters.Max.Z > full.Max.Z - Near,
                $"{type}: tiny casters {casters.Min}..{casters.Max}, full model {full.Min}..{full.Max}");
        }
    }

    [Fact]
    public void A_model_is_left_out_only_where_its_marker_is_drawn_over_it()
    {
        var types = Enum.GetValues<Member.Type>();
        // A row of every type across the view and beyond its edges, and one behind the camera.
        var members = Enumerable.Range(0, 60).Select(i =>
            Members.CreateOrUpdateMember(TrafficWorld.At($"m{i}", (i - 30) * 45f, i % 3 * 300f), types[i % types.Length])).ToList();
        var behind = Members.CreateOrUpdateMember(TrafficWorld.At("behind", 0, -6000), Member.Type.Bus);
        var markers = new List<ParticipantMarker>();
        var hiddenSeen = 0;
        foreach (var distance in new[] { 40f, 300f, 700f, 1100f, 1600f, 3000f })
        {
            _world.LookAt(Vector3.Zero, distance, 35);
            _world.Tick();
            ParticipantMarkers.Collect(Members, _world.Camera, markers);
            // Looks only at members that claim to be covered: each must have a marker in the same
            // frame and no mesh left. The reverse is not demanded; a marked member may keep its
            // model.
            foreach (var m in members.Append(behind).Where(m => m.Detail.IsUnderMarker))
            {
                hiddenSeen++;
                Assert.True(markers.Any(k => k.Member == m), $"{m.id} ({m.type}) left out without a marker at {distance} m");
                Assert.All(m.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name != "ring"), r => Assert.Null(r.Mesh));
            }
            Assert.False(behind.Detail.IsUnderMarker, "a model behind the camera may still cast a shadow into the view");
        }
        // The checks in the loop run only for covered members, so without this count the test
        // could pass without having made any.
        Assert.True(hiddenSeen > 0);
        _world.LookAt(Vector3.Zero, 40, 35);
        _world.Tick();
        // Coming close again must bring back every mesh, including those of members outside the
        // view.
        Assert.All(members, m => Assert.True(m.SceneObject.GetComponentsInChildren<MeshRenderer>().All(r => r.Mesh is { VertexCount: > 0 }), $"{m.id} still left out"));
    }

    private static Bounds Union(IEnumerable<Bounds> boxes)
    {
        // The sequence is read several times below, so it is turned into a list first. An empty
        // one fails with a clear assertion instead of inside Aggregate.
        var all = boxes.ToList();
        Assert.NotEmpty(all);
        var (min, max) = (all.Select(b => b.Min).Aggregate(Vector3.Min), all.Select(b => b.Max).Aggregate(Vector3.Max));
        // Bounds takes a centre and a full size, not two corners.
        return new Bounds((min + max) / 2, max - min);
    }

    [Fact]
    public void The_host_vehicle_stands_out_by_colour_and_a_ring_on_the_ground()
    {
        var host = _world.HostObject;
        var materials = host.GetComponentsInChildren<MeshRenderer>().Select(r => r.SharedMaterial!).ToList();
        Assert.Contains(materials, m => m.Color == MemberModels.HostColor);
        var ring = host.Transform.Find("ring")!.SceneObject.GetComponent<MeshRenderer>()!;
        // A car is about 4.6 m long, so a ring wider than 6 m shows on all sides of it.
        Assert.True(ring.Mesh!.Bounds.Size.X > 6f, "the ring reaches around the car");
        Assert.All(ring.Mesh.Normals!, n => Assert.True(n.Y > 0.99f, "the ring faces up"));
        // A fresh car from the template must be free of the host's colour: colouring a material
        // shared with the template would repaint every car.
        var car = _world.Scene.Instantiate(_world.Models.Template(Member.Type.Car));
        Assert.DoesNotContain(car.GetComponentsInChildren<MeshRenderer>(), r => r.SharedMaterial!.Color == MemberModels.HostColor);
    }

    [Fact]
    public void Display_settings_reach_every_member_and_the_host_except_the_age_limit()
    {
        var a = Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0), Member.Type.Car);
        var b = Members.CreateOrUpdateMember(TrafficWorld.At("b", 5, 0), Member.Type.Van);
        Members.DrawTrail = true;
        Members.Smooth = false;
        Members.MaxPredictionTimeMs = 1500;
        Assert.All(new[] { a, b }, m => Assert.Equal((true, false, 1500), (m.drawTrail, m.smooth, m.maxPredictionTimeMs)));
        // The host receives the trail and smoothing settings but keeps its own limit of 500 ms, so
        // the members' age limit does not change how long it is predicted.
        Assert.Equal((true, false, 500), (_world.Host.drawTrail, _world.Host.smooth, _world.Host.maxPredictionTimeMs));

        // Created after the settings were changed, so they have to be applied on creation as well
        // as pushed to existing members.
        var c = Members.CreateOrUpdateMember(TrafficWorld.At("c", 9, 0), Member.Type.Car);
        Assert.Equal((true, false, 1500), (c.drawTrail, c.smooth, c.maxPredictionTimeMs));
    }

    [Fact]
    public void Follow_picks_a_member_and_releasing_the_followed_one_moves_on()
    {
        // With no members there is nothing to follow, and the call must leave the target empty
        // instead of failing.
        Members.Follow();
        Assert.Null(_world.Control.followTarget);

        var a = Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0), Member.Type.Car);
        Members.Follow();
        Assert.Same(a.SceneObject, _world.Control.followTarget);

        var b = Members.CreateOrUpdateMember(TrafficWorld.At("b", 30, 0), Member.Type.Car);
        Members.ReleaseMember(a);
        Assert.Same(b.SceneObject, _world.Control.followTarget);
        // ActiveInHierarchy also depends on the parents. A camera left under the released object
        // would be switched off together with it.
        Assert.True(_world.CameraObject.ActiveInHierarchy);

        Members.ReleaseMember(b);
        Assert.Null(_world.Control.followTarget);
        // With no member left, the camera must be detached from the pooled object, which will
        // later be reused for somebody else.
        Assert.Null(_world.CameraObject.Transform.Parent);
        Assert.Empty(Members.members);
    }

    [Fact]
    public void A_followed_member_that_stops_being_reported_hands_the_camera_back()
    {
        var a = Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0), Member.Type.Car);
        a.Follow();
        // Long enough for the member to be released by age, which has to free the camera just as
        // an explicit release does.
        _world.TickFor(0.6f);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Null(_world.Control.followTarget);
        Assert.True(_world.CameraObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_full_pool_destroys_returns_and_hands_out_the_last_stored_object_first()
    {
        var pool = _world.Pool.dict[Member.Type.Cone];
        // One more than the 200 objects a pool keeps, and all are out at the same time, so the
        // last one returned finds it full.
        var objects = Enumerable.Range(0, 201).Select(_ => _world.Pool.Get(Member.Type.Cone)).ToList();
        foreach (var o in objects)
            _world.Pool.Release(o);
        Assert.Equal(200, pool.CountInactive);
        // Whether an object has been destroyed is checked only after a frame has run.
        _world.Tick();
        Assert.True(objects[200].IsDestroyed);
        Assert.False(objects[199].IsDestroyed);

        // Last in, first out: number 200 was destroyed, so number 199 is the newest one stored. It
        // has to come back active.
        Assert.Same(objects[199], _world.Pool.Get(Member.Type.Cone));
        Assert.True(objects[199].ActiveSelf);
        Assert.Equal(199, pool.CountInactive);
    }

    [Fact]
    public void Giving_back_an_object_twice_fails_and_leaves_the_pool_as_it_was()
    {
        var obj = _world.Pool.Get(Member.Type.Car);
        _world.Pool.Release(obj);
        // If the second return were accepted, the object would be stored twice and later handed to
        // two members at once. The count of 1 below shows that the failed call stored nothing.
        Assert.Throws<InvalidOperationException>(() => _world.Pool.Release(obj));
        Assert.Equal(1, _world.Pool.dict[Member.Type.Car].CountInactive);
    }

    [Fact]
    public void A_type_without_a_model_fails_and_adds_nothing()
    {
        _world.Pool.dict.Remove(Member.Type.Triangle);
        // The lookup of the type's pool fails before the id is registered; otherwise the registry
        // would keep an id without a usable member.
        Assert.Throws<KeyNotFoundException>(() => Members.CreateOrUpdateMember(TrafficWorld.At("t", 0, 0), Member.Type.Triangle));
        Assert.Empty(Members.members);
    }

    private static Bounds WorldBounds(SceneObject obj)
    {
        var renderers = obj.GetComponentsInChildren<MeshRenderer>();
        // Starts from the first renderer's box, because starting from an empty box at the origin
        // would stretch the result to include the origin. The object needs at least one renderer.
        var b = renderers[0].WorldBounds;
        foreach (var r in renderers)
            b.Encapsulate(r.WorldBounds);
        return b;
    }
}
