/*
 * Checks how markers stand in for models too small on screen: the pixel size that calls for one,
 * where it sits and points, its colour and opacity, and which one a click takes. The scene tests
 * share one pattern: add ground, report participants to a headless world, run frames, aim the
 * camera, then let Collect fill a list from the members and the camera. The sizing and picking
 * tests call the static functions directly with plain numbers. Another test holds the shared
 * camera reading to the camera's own results.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Traffic;

/// <summary>Screen-space markers: the size rule, which participants get one, where they point, and picking.</summary>
public sealed class ParticipantMarkerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no members, camera pose or
    /// clock time carry over from one to the next.
    /// </summary>
    private readonly TrafficWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The 657 m row pins the limit from above: 4.6 × 857.8 / 657 = 6.006 px, which gets no marker.
    /// A depth of zero or less counts as 0 px instead of dividing, and so is marked by this rule
    /// alone; leaving out what lies behind the camera is up to Collect.
    /// </summary>
    [Theory]
    // A 4.6 m car, 800 px high surface, 50° field of view: 858 / depth pixels per metre.
    [InlineData("car at 25 m", 4.6f, 25f, 157.8f, false)]
    [InlineData("car at 250 m", 4.6f, 250f, 15.8f, false)]
    [InlineData("car at 657 m, just on 6 px", 4.6f, 657f, 6.0f, false)]
    [InlineData("car at 1 km", 4.6f, 1000f, 3.95f, true)]
    [InlineData("person at 300 m", 1.75f, 300f, 5.0f, true)]
    [InlineData("bus at 1 km", 12f, 1000f, 10.3f, false)]
    [InlineData("at the eye", 4.6f, 0f, 0f, true)]
    [InlineData("behind the camera", 4.6f, -10f, 0f, true)]
    public void Size_rule_marks_models_under_six_pixels(string name, float size, float depth, float pixels, bool marked)
    {
        var covered = ParticipantMarkers.ModelPixels(size, depth, 50f, 800);
        // The expected sizes are rounded, hence the tolerance; the marker decision below uses the
        // unrounded result.
        Assert.True(MathF.Abs(covered - pixels) < 0.05f, $"{name}: {covered} px");
        Assert.Equal(marked, ParticipantMarkers.NeedsMarker(covered));
    }

    [Fact]
    public void The_shared_camera_reading_is_the_cameras_own_and_follows_the_camera()
    {
        // Members measure their models against one reading of the camera a frame: it must give exactly
        // what the camera gives, wherever the camera is and however it is set.
        Vector3[] points = [Vector3.Zero, new(40, 0, 0), new(-300, 2, 900), new(5000, 0, 5), new(0, 0, -2000), new(1e-3f, 1500, 1e-3f)];
        // One reading serves all three camera settings, so Update has to replace whatever it took
        // from the previous one.
        var view = new ScreenView();
        var camera = _world.Camera;
        foreach (var (distance, tilt, fov, width, height) in new[] { (1500f, 60f, 60f, 1280, 800), (120f, 30f, 45f, 1920, 1080), (16000f, 90f, 60f, 800, 600) })
        {
            _world.LookAt(new Vector3(10, 0, -20), distance, tilt);
            camera.FieldOfView = fov;
            camera.PixelWidth = width;
            camera.PixelHeight = height;
            view.Update(camera);
            foreach (var p in points)
            {
                // Compared without tolerance, also for points behind the eye: at 120 m and 30° the
                // camera stands at z ≈ -124, so the point at z = -2000 has a negative depth.
                var screen = camera.WorldToScreenPoint(p);
                Assert.Equal(screen, view.ToScreen(p));
                Assert.Equal(ParticipantMarkers.ModelPixels(4.6f, screen.Z, fov, height), view.ModelPixels(4.6f, screen.Z));
            }
            Assert.Equal(camera.Transform.Position, view.Position);
        }
    }

    [Fact]
    public void Small_far_participants_get_markers_along_their_heading_and_near_ones_do_not()
    {
        _world.AddGround(0, size: 8000);
        _world.LookAt(Vector3.Zero, 1500, 60);
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("east", 0, 0, hea: 90), Member.Type.Car);
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("north", 40, 0, hea: 0), Member.Type.Person);
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("off-screen", 5000, 0), Member.Type.Car);
        _world.Members.UpdateHost(TrafficWorld.At("host", -40, 0, hea: 180));
        _world.Tick();

        var markers = new List<ParticipantMarker>();
        ParticipantMarkers.Collect(_world.Members, _world.Camera, markers);
        // The order is part of the check, and the indexing below relies on it: reported members as
        // they were created, then the host.
        Assert.Equal(["east", "north", "host"], markers.Select(m => m.Member.id ?? "host"));
        var east = markers[0];
        // Screen directions have X to the right and Y up. With the camera facing north, heading 90
        // gives +X, 0 gives +Y and 180 gives -Y; for a unit vector 0.99 allows about 8° of slant.
        Assert.True(east.Direction.X > 0.99f, $"east points {east.Direction}");
        Assert.Equal(ParticipantMarkers.ColorOf(Member.Type.Car), east.Color);
        Assert.True(markers[1].Direction.Y > 0.99f, $"north points {markers[1].Direction}");
        Assert.Equal(ParticipantMarkers.ColorOf(Member.Type.Person), markers[1].Color);
        var host = markers[2];
        Assert.True(host.IsHost);
        Assert.Equal(MemberModels.HostColor, host.Color);
        Assert.True(host.Direction.Y < -0.99f, $"host points {host.Direction}");
        // The east car stands still at the origin on ground of height 0, so its marker must sit
        // where the origin projects.
        var screen = _world.Camera.WorldToScreenPoint(Vector3.Zero);
        Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), east.Screen) < 0.01f);

        // Close up every model is big enough to see and click by itself.
        _world.LookAt(Vector3.Zero, 60, 60);
        // The list still holds the three markers from before, so finding it empty also shows that
        // Collect clears it first.
        ParticipantMarkers.Collect(_world.Members, _world.Camera, markers);
        Assert.Empty(markers);
    }

    [Fact]
    public void A_participant_behind_a_low_camera_has_no_marker_mirrored_onto_the_screen()
    {
        // Seen from near street level, a far participant behind the eye projects onto the screen
        // upside down and mirrored; only what lies in front of the camera is marked.
        _world.AddGround(0, size: 8000);
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("ahead", 0, 600), Member.Type.Car);
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("behind", 0, -600), Member.Type.Car);
        _world.Tick();
        _world.LookAt(Vector3.Zero, 50, 10);
        var behind = _world.Camera.WorldToScreenPoint(_world.Members.members["behind"].Transform.Position);
        // Guards the set-up: the camera stands at z ≈ -49, so the car at z = -600 has a negative
        // depth yet lands within the screen. Were it off screen, its missing marker would prove
        // nothing about depth.
        Assert.True(behind.Z < 0 && behind.X is > 0 and < 1280 && behind.Y is > 0 and < 800, $"the fixture's mirror image {behind} should fall on screen");

        var markers = new List<ParticipantMarker>();
        ParticipantMarkers.Collect(_world.Members, _world.Camera, markers);
        Assert.Equal(["ahead"], markers.Select(m => m.Member.id));
    }

    [Fact]
    public void A_stale_members_marker_fades_like_its_model()
    {
        _world.AddGround(0, size: 8000);
        _world.LookAt(Vector3.Zero, 1500, 60);
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0), Member.Type.Car);
        _world.TickFor(1f);
        // The second report gives the feed a measurable interval of about 1 s. That makes the
        // member stale about 1.5 s after this report and releases it at about 2.5 s, so the 2 s
        // run below ends between the two.
        var a = _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 10), Member.Type.Car);
        var markers = new List<ParticipantMarker>();
        ParticipantMarkers.Collect(_world.Members, _world.Camera, markers);
        Assert.Equal(1f, Assert.Single(markers).Alpha);

        // One report interval of glide and then the prediction time without a report: stale, not yet released.
        _world.TickFor(2f);
        Assert.True(a.IsDrawnStale);
        ParticipantMarkers.Collect(_world.Members, _world.Camera, markers);
        Assert.Equal(StaleLook.Opacity, Assert.Single(markers).Alpha);
    }

    [Fact]
    public void Members_not_placed_or_given_back_have_no_marker()
    {
        _world.AddGround(0, size: 8000);
        _world.LookAt(Vector3.Zero, 1500, 60);
        var gone = _world.Members.CreateOrUpdateMember(TrafficWorld.At("gone", 0, 0), Member.Type.Car);
        // Released before any frame has run, so the member is given back without ever having been
        // updated by one.
        _world.Members.ReleaseMember(gone);
        _world.Tick();

        var markers = new List<ParticipantMarker>();
        ParticipantMarkers.Collect(_world.Members, _world.Camera, markers);
        // The world's host vehicle has had no position reported here, and it must not show up in
        // the list either.
        Assert.Empty(markers);
    }

    [Fact]
    public void Picking_takes_the_nearest_marker_within_reach()
    {
        var a = _world.Members.CreateMember("a", Member.Type.Car);
        var b = _world.Members.CreateMember("b", Member.Type.Bus);
        List<ParticipantMarker> markers =
        [
            new(a, new Vector2(100, 100), Vector2.UnitY, Color.White, false, 1),
            new(b, new Vector2(110, 100), Vector2.UnitY, Color.White, false, 1),
        ];
        // Both markers are within reach of the first two clicks, so distance decides: (104, 101)
        // is 4.1 px from a and 6.1 px from b, and (106, 99) the reverse. The last click is one
        // pixel beyond the radius from a and farther still from b.
        Assert.Same(a, ParticipantMarkers.Pick(markers, new Vector2(104, 101)));
        Assert.Same(b, ParticipantMarkers.Pick(markers, new Vector2(106, 99)));
        Assert.Null(ParticipantMarkers.Pick(markers, new Vector2(100, 100 + ParticipantMarkers.PickRadius + 1)));
    }
}
