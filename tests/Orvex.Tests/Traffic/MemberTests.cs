/*
 * Checks the road of one traffic member from wire data to its place in the scene: an obstacle
 * becomes a frame, the frame's height comes from a downward search for ground, and the member is
 * then posed and may leave trail markers. The conversion and search tests call static methods of
 * Frame and Member directly, while the others send frames through the registry of a TrafficWorld.
 * A ground height may also be computed ahead on worker threads and attached to a frame, and
 * several tests pin down when that height is used and when the search is made again.
 */
using System.Numerics;
using Orvex.Engine;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Tests.Traffic;

/// <summary>Frames from obstacles, type codes, the ground search, placement and trail markers of one member.</summary>
public sealed class MemberTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case and disposes it afterwards, so ground,
    /// members and clock changes made by one row never reach the next.
    /// </summary>
    private readonly TrafficWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Codes are compared as whole strings, not parsed as numbers: "03" is not "3", and the name
    /// "Car" is no code. Null and the empty string give Unknow instead of throwing, and both "8"
    /// and "9" end at Motor.
    /// </summary>
    [Theory]
    [InlineData("3", Member.Type.Car)]
    [InlineData("4", Member.Type.Van)]
    [InlineData("5", Member.Type.Truck)]
    [InlineData("6", Member.Type.Bus)]
    [InlineData("7", Member.Type.Bicycle)]
    [InlineData("8", Member.Type.Motor)]
    [InlineData("9", Member.Type.Motor)]
    [InlineData("10", Member.Type.Person)]
    [InlineData("11", Member.Type.Cone)]
    [InlineData("1", Member.Type.Unknow)]
    [InlineData("03", Member.Type.Unknow)]
    [InlineData("", Member.Type.Unknow)]
    [InlineData("Car", Member.Type.Unknow)]
    [InlineData(null, Member.Type.Unknow)]
    public void Wire_type_codes_map_exactly(string? code, Member.Type expected) =>
        Assert.Equal(expected, Member.ConvertType(code));

    /// <summary>
    /// The value must match exactly, so the leading space in " 257" makes the frame an ordinary
    /// one. Null stands for an obstacle that carries no source attribute.
    /// </summary>
    [Theory]
    [InlineData("257", true)]
    [InlineData("258", false)]
    [InlineData(" 257", false)]
    [InlineData(null, false)]
    public void Source_257_marks_a_predicted_frame(string? source, bool predicted)
    {
        var obstacle = Obstacle(113.2288329, 23.0325121);
        if (source is not null)
            obstacle.Attrs.Add(new Obstacle.Types.AttrsEntry { Key = "source", Value = source });
        Assert.Equal(predicted, Frame.FromV2XObstacle(obstacle, default).prediction);
    }

    [Fact]
    public void An_obstacle_becomes_a_frame_relative_to_the_origin_subtracted_in_double_precision()
    {
        var origin = new LonLat(113.2288329, 23.0325121).ToWebMercator();
        var obstacle = Obstacle(113.2287018, 23.0329687);
        var frame = Frame.FromV2XObstacle(obstacle, origin);

        // The expected value subtracts in double and narrows last. At this longitude Mercator x is
        // about 12.6 million metres, where neighbouring floats lie 1 m apart, so narrowing before
        // the subtraction would make vehicles jump in whole metres.
        CoordUtil.LonLatToWebMercator(113.2287018, 23.0329687, out var mx, out var my);
        Assert.Equal(new Vector3((float)(mx - origin.x), 0, (float)(my - origin.y)), frame.pos);
        Assert.InRange(frame.pos.X, -15.0f, -14.5f); // 0.0001311° of longitude ≈ 14.6 m here
        Assert.Equal(("id-1", 1738921219541L, 345.64f, 84f, 113.2287018, 23.0329687),
            (frame.id, frame.ts, frame.hea, frame.spd, frame.lon, frame.lat));
        Assert.Equal("Frame{id:a, ts:5, hea:90, pos:(1.5, 2, -3), spd:12.5}",
            new Frame { id = "a", ts = 5, hea = 90, spd = 12.5f, pos = new Vector3(1.5f, 2, -3) }.ToString());
    }

    [Theory]
    [InlineData(double.NaN, 23.03, 345.64, 84)]
    [InlineData(113.22, 95, 345.64, 84)] // beyond the pole: no Mercator y
    [InlineData(113.22, 23.03, double.NaN, 84)]
    [InlineData(113.22, 23.03, 345.64, double.PositiveInfinity)]
    public void An_obstacle_without_a_finite_position_heading_or_speed_is_refused(double lng, double lat, double hea, double spd)
    {
        // A NaN frame would carry the member, and a camera following it, off to nowhere for good.
        var obstacle = Obstacle(lng, lat);
        // The helper fills in finite values, so each row spoils one input only and the exception
        // can be traced to it.
        obstacle.Hea = hea;
        obstacle.Spd = spd;
        Assert.Throws<InvalidDataException>(() => Frame.FromV2XObstacle(obstacle, default));
    }

    [Fact]
    public void Ground_search_under_a_bridge_deck_starts_from_the_previous_height()
    {
        _world.AddGround(11.5f);
        _world.AddGround(20f, size: 30);

        // First frame: the search starts 200 m up and finds the deck.
        var p = new Vector3(0, 0, 0);
        // The second argument is the height the member had before, and 0 counts as having none.
        // That is why this call starts high and meets the deck at 20 m, although the lower ground
        // lies under the same point.
        Assert.True(Member.FixY(ref p, 0, 0));
        Assert.Equal(20f, p.Y);

        // A member coming from 12 m searches from 12 m first: the ground under the deck.
        p = new Vector3(0, 0, 0);
        Assert.True(Member.FixY(ref p, 12, 0));
        Assert.Equal(11.5f, p.Y);

        // Through a member: first frame on the deck, later frame from the deck's height.
        var member = _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0), Member.Type.Car);
        Assert.Equal(20f, member.Transform.Position.Y);
    }

    [Fact]
    public void Without_ground_a_first_frame_stands_at_0_and_a_later_one_keeps_its_height()
    {
        var p = new Vector3(5, 0, 5);
        // False reports that no ground was hit, yet p.Y is still written: 0 without an earlier
        // height, otherwise the earlier height itself, here 12.5.
        Assert.False(Member.FixY(ref p, 0, 0));
        Assert.Equal(0f, p.Y);

        p = new Vector3(5, 0, 5);
        Assert.False(Member.FixY(ref p, 12.5f, 0));
        Assert.Equal(12.5f, p.Y);

        // A collider on another layer is not ground.
        _world.AddGround(3f, layer: 4);
        p = new Vector3(5, 0, 5);
        Assert.False(Member.FixY(ref p, 0, 0));
    }

    [Fact]
    public void Ground_above_the_previous_height_is_found_by_the_rising_starts()
    {
        _world.AddGround(30f);
        var p = new Vector3(0, 0, 0);
        Assert.True(Member.FixY(ref p, 12, 0)); // casts from 12 miss; the start at 32 hits
        Assert.Equal(30f, p.Y);
    }

    [Fact]
    public void Ground_searches_made_ahead_on_workers_find_what_the_search_in_place_finds()
    {
        _world.AddGround(11.5f);
        _world.AddGround(20f, size: 30);
        _world.AddGround(40f, size: 10, x: 300);
        // (x, z, starting height): on the deck, under it, rising to a higher ground, beyond all ground.
        (float X, float Z, float Refer)[] cases = [(0, 0, 0), (0, 0, 12), (5, 5, 19), (300, 0, 12), (300, 0, 0), (5000, 0, 7), (5000, 0, 0)];
        var physics = _world.Scene.Physics;
        // The collider state is captured on the test's thread before the workers start; they only
        // read it.
        var state = physics.PrepareConcurrentCasts();
        var ahead = new float[cases.Length];
        // Seven cases repeated 50 times give 350 searches, so workers overlap on the same case.
        // They write to the same slot, which does no harm as long as equal input gives equal
        // heights.
        Parallel.For(0, cases.Length * 50, i =>
        {
            var (x, z, refer) = cases[i % cases.Length];
            ahead[i % cases.Length] = Member.SearchAhead(physics, state, new Vector3(x, 0, z), refer).Y;
        });
        for (var i = 0; i < cases.Length; i++)
        {
            var p = new Vector3(cases[i].X, 0, cases[i].Z);
            Member.FixY(ref p, cases[i].Refer, 0);
            // Compared without a tolerance: a height found ahead replaces the one found in place,
            // so both have to be the same float.
            Assert.Equal(p.Y, ahead[i]);
        }
        // Neither kind of search may count as a change to the colliders, or a captured state would
        // be out of date as soon as it was used.
        Assert.True(physics.IsUnchanged(state));
    }

    /// <summary>
    /// Each row holds a name, a change to the scene and the height expected afterwards. 42 means
    /// the height made ahead was taken; 3 or 7 means the search was made again. The new collider at
    /// height 0 lies below the ground at 3 and cannot alter the answer, yet it still voids the
    /// earlier search. With the ground gone or inactive the member keeps its previous 3 m.
    /// Switching the ground off and on restores the same set of colliders, so 42 is valid again.
    /// </summary>
    public static TheoryData<string, Action<Scene, MeshCollider>, float> ChangesAfterTheSearchAhead => new()
    {
        { "nothing", (_, _) => { }, 42f },
        { "the ground moved", (_, ground) => ground.Transform.Position = new Vector3(0, 7, 0), 7f },
        { "a collider came", (scene, _) => new SceneObject(scene, "lower").AddComponent<MeshCollider>(c => c.SharedMesh = Meshes.Quad(100, 100)), 3f },
        { "the ground went", (scene, ground) => scene.DestroyImmediate(ground.SceneObject), 3f },
        { "another object was deactivated", (scene, _) => new SceneObject(scene, "other").SetActive(false), 42f },
        { "the ground was deactivated", (_, ground) => ground.SceneObject.SetActive(false), 3f },
        { "the ground was deactivated and back", (_, ground) =>
            {
                ground.SceneObject.SetActive(false);
                ground.SceneObject.SetActive(true);
            }, 42f },
    };

    [Theory]
    [MemberData(nameof(ChangesAfterTheSearchAhead))]
    public void A_ground_search_made_ahead_is_taken_only_while_the_colliders_are_as_they_were(string change, Action<Scene, MeshCollider> act, float expected)
    {
        var ground = _world.AddGround(3f);
        var member = _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0), Member.Type.Car);
        Assert.Equal(3f, member.Transform.Position.Y);
        // A made-up height stands for the search made ahead, so that taking it shows.
        var frame = TrafficWorld.At("a", 1, 1);
        // The arguments after the state are the position (1, 1), the starting height 3 that the
        // member got from its first frame, and the made-up result 42. The state has to be captured
        // before the change below, since the comparison with it is what the test is about.
        frame.SetGroundAhead(new GroundAhead(_world.Scene.Physics.PrepareConcurrentCasts(), 1, 1, 3f, 42f));
        act(_world.Scene, ground);
        _world.Members.CreateOrUpdateMember(frame, Member.Type.Car);
        // The chosen height is written back into the frame that was passed in, so it can be read
        // there.
        Assert.True(expected == frame.pos.Y, $"after '{change}': {frame.pos.Y}, not {expected}");
    }

    /// <summary>
    /// The matching key would be x = 1, z = 1 and starting height 3. Each row differs from it in
    /// one value while the colliders stay untouched, so only the key can be the reason for refusing
    /// 42.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 3f)]  // made for another position
    [InlineData(1f, 1f, 10f)] // made from another starting height
    public void A_ground_search_made_ahead_for_another_place_is_not_taken(float x, float z, float refer)
    {
        _world.AddGround(3f);
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0), Member.Type.Car);
        var frame = TrafficWorld.At("a", 1, 1);
        frame.SetGroundAhead(new GroundAhead(_world.Scene.Physics.PrepareConcurrentCasts(), x, z, refer, 42f));
        _world.Members.CreateOrUpdateMember(frame, Member.Type.Car);
        Assert.Equal(3f, frame.pos.Y);
    }

    /// <summary>
    /// The second row's ground lies 680 m below the start at 200 m but 490 m below the one at 10 m,
    /// so a miss from the highest start must not end the search.
    /// </summary>
    [Theory]
    [InlineData(12f, 205f)]   // only the last start (212 m) is above it
    [InlineData(0f, -480f)]   // a first frame: missed from 200 m, reached from the start at 10 m
    [InlineData(0f, 195f)]    // a first frame: found by the first start, 200 m
    public void Ground_at_the_ends_of_the_starts_reach_is_found(float refer, float ground)
    {
        // After a first miss, one long cast tells whether any later start can hit; it must cover them all.
        _world.AddGround(ground);
        var p = new Vector3(0, 0, 0);
        Assert.True(Member.FixY(ref p, refer, 0));
        Assert.Equal(ground, p.Y);
    }

    /// <summary>
    /// Headings run clockwise from north, with north on +Z and east on +X, so the forward axis is
    /// (sin h, 0, cos h): 90° gives (1, 0, 0). Four decimals absorb the rounding of the rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(270f, -1f, 0f)]
    public void Heading_turns_the_forward_axis_from_north_towards_east(float heading, float x, float z)
    {
        _world.Members.Smooth = false;
        var member = _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 10, -4, heading), Member.Type.Car);
        var forward = member.Transform.Forward;
        Assert.Equal(x, forward.X, 4);
        Assert.Equal(0f, forward.Y, 4);
        Assert.Equal(z, forward.Z, 4);
        Assert.Equal(new Vector3(10, 0, -4), member.Transform.Position);
    }

    [Fact]
    public void Trail_markers_show_frames_after_the_first_for_two_seconds()
    {
        _world.AddGround(2f);
        _world.Members.DrawTrail = true;
        // The drawer's pool counts every marker object it has made, so the counts below show both
        // drawing and reuse.
        var pool = _world.Debug!.pool!;

        _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0), Member.Type.Car);
        // A member's first frame leaves no marker: the pool has not even created an object.
        Assert.Equal(0, pool.CountAll);

        _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 3, 0), Member.Type.Car);
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 6, 0, prediction: true), Member.Type.Car);
        Assert.Equal(2, pool.CountActive);
        // Member objects can be children of the same node as the markers, and returned markers
        // stay there inactive, so both are filtered out.
        var markers = _world.Debug.Transform.Children.Select(c => c.SceneObject).Where(o => o.GetComponent<Member>() is null && o.ActiveSelf).ToList();
        // The markers' height of 2 is the ground height found for each frame; the frames
        // themselves were made without it.
        Assert.Equal([new Vector3(3, 2, 0), new Vector3(6, 2, 0)], markers.Select(m => m.Transform.Position));
        var colours = markers.Select(m => m.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Material!.EmissionColor);
        Assert.Equal([Member.MeasuredTrailColor, Member.PredictedTrailColor], colours);

        // No time passes between the two updates, so both markers expire together, just after two
        // seconds. They go back to the pool instead of being destroyed.
        _world.TickFor(2.05f);
        Assert.Equal(0, pool.CountActive);
        Assert.Equal(2, pool.CountInactive);
    }

    /// <summary>
    /// Builds a complete obstacle whose fixed id, time, heading and speed are the values the
    /// conversion test expects back; tests overwrite single fields.
    /// </summary>
    private static Obstacle Obstacle(double lng, double lat) => new()
    {
        Id = "id-1",
        Type = "3",
        Ts = 1738921219541,
        Lng = lng,
        Lat = lat,
        Hea = 345.64,
        Spd = 84,
    };
}

/// <summary>A member whose trail drawer is missing.</summary>
public sealed class MemberWithoutDrawerTests : IDisposable
{
    private readonly TrafficWorld _world = new(withTrailDrawer: false);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_trail_without_a_drawer_fails_before_the_object_is_placed()
    {
        _world.Members.DrawTrail = true;
        // With smoothing off an update places the member at once, so a position still at (1, 1)
        // proves that the exception came before the placement.
        _world.Members.Smooth = false;
        // This succeeds without a drawer because a first frame draws no marker; the second frame
        // is the one that needs it.
        var member = _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 1, 1), Member.Type.Car);
        var error = Assert.Throws<InvalidOperationException>(() => _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 9, 9), Member.Type.Car));
        Assert.Equal("FrameDebug could not find the FrameDebug object.", error.Message);
        Assert.Equal(new Vector3(1, 0, 1), member.Transform.Position);
    }

    [Fact]
    public void The_host_vehicle_is_not_drawn_at_the_origin_before_its_first_fix()
    {
        var hidden = _world.HostObject.AddComponent<HiddenUntilPlaced>();
        var renderers = _world.HostObject.GetComponentsInChildren<MeshRenderer>();
        // Assert.All passes on an empty list, so this keeps the checks below from succeeding with
        // nothing to look at.
        Assert.NotEmpty(renderers);
        _world.Tick(3);
        Assert.True(hidden.IsHidden);
        Assert.All(renderers, r => Assert.False(r.IsActiveAndEnabled));
        // Hiding switches off the renderers only. Deactivating the object would also stop whatever
        // is attached beneath it.
        Assert.True(_world.HostObject.ActiveInHierarchy, "a camera following the host must keep working");

        _world.Members.UpdateHost(TrafficWorld.At("host", 30, 40));
        _world.Tick();
        Assert.False(hidden.IsHidden);
        Assert.All(renderers, r => Assert.True(r.IsActiveAndEnabled));

        // Unplaced again (a replay's seek to before the recording's first fix): out of sight until the next fix.
        _world.Members.host!.prevFrame = null;
        _world.Tick();
        Assert.True(hidden.IsHidden);
        Assert.All(renderers, r => Assert.False(r.IsActiveAndEnabled));
        _world.Members.UpdateHost(TrafficWorld.At("host", 31, 40));
        _world.Tick();
        Assert.All(renderers, r => Assert.True(r.IsActiveAndEnabled));
    }
}
