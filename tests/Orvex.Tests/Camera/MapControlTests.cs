/*
 * Checks a map camera control by placing a headless camera in a known pose, calling one gesture
 * handler or setter, and comparing the new camera position, rotation and ground point with values
 * worked out by hand. Each test goes through Control, which poses the rig, adds the control and
 * runs a frame. Handlers that read the gesture need a finger added to _rig.Gesture first, while
 * the two-finger ones take their fingers as arguments. Finger speeds come from _rig.Clock, which
 * moves only when a test advances it. xUnit makes a new instance per test, so no pose, finger or
 * clock is shared.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Camera;

/// <summary>The map camera's ground-plane queries, gesture handlers and limit setters.</summary>
public sealed class MapControlTests : IDisposable
{
    /// <summary>
    /// Absolute, in world units. Tests at large distances pass a wider or relative tolerance
    /// instead, because float error grows with the size of the coordinates.
    /// </summary>
    private const float Tolerance = 1e-3f;

    private readonly CameraRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A map control whose camera looks at <paramref name="lookAt"/> from <paramref name="distance"/>, pitched by <paramref name="pitch"/>.</summary>
    private MapControl Control(Vector3 lookAt, float distance, float pitch = 45f, float heading = 0f)
    {
        // The pose must be set before the control is added: the control takes its pitch, distance
        // and ground point from the camera as it finds it. The frame that follows completes its
        // start.
        _rig.Place(lookAt, distance, pitch, heading);
        var control = _rig.AddControl<MapControl>();
        _rig.Frame();
        return control;
    }

    /// <summary>
    /// Read afresh on each use. Vector3 is a struct, so a local such as "before" keeps the old
    /// position when the camera moves later.
    /// </summary>
    private Vector3 Camera => _rig.CameraTransform.Position;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Builds a finger that has made exactly one move, from prev to cur. No clock time passes in
    /// between, so this suits handlers that use the movement; tests that need a speed advance the
    /// clock themselves.
    /// </summary>
    private static Finger Finger(int id, Vector2 prev, Vector2 cur)
    {
        var f = new Finger(id, prev);
        f.UpdatePoint(cur);
        return f;
    }

    [Fact]
    public void Creation_finds_the_tracker_registers_six_listeners_and_starts_at_the_centre_ground_point()
    {
        var control = Control(new Vector3(30, 0, 40), 100, 60);
        Assert.Equal(6, _rig.Gesture.ListenerCount);
        Assert.Equal(0.01f, _rig.Gesture.decelerationRate);
        Assert.Equal(60, _rig.Scene.Time.TargetFrameRate);
        Assert.Equal(60f, control.Pitch, 3);
        Near(new Vector3(30, 0, 40), control.targetPos);
        Assert.Equal(100f, control.Distance, 2);
    }

    [Fact]
    public void A_horizontal_centre_ray_gives_its_own_origin()
    {
        // With pitch 0 the camera looks along the horizontal at height 10, so the centre ray runs
        // parallel to the ground and has no meeting point with it. The query still succeeds and
        // gives the ray's origin, which targetPos then takes as well.
        var control = Control(new Vector3(0, 10, 100), 100, 0);
        Assert.True(control.ScreenToPlane(control.ScreenCenter, out var point));
        var ray = _rig.Camera.ScreenPointToRay(control.ScreenCenter);
        Near(ray.Origin, point);
        Near(ray.Origin, control.targetPos);
    }

    [Fact]
    public void Below_the_ground_the_queries_fail_the_handlers_fall_back_and_a_drag_does_nothing()
    {
        var control = Control(new Vector3(0, 0, 0), 50, 45);
        // Taken while the camera still sees the ground; it is the value that the fallback must
        // return later.
        var known = control.targetPos;
        // The camera now stands at about y = -100 + 50 × sin 45° = -64.6 and looks down, so its
        // centre ray runs away from the plane y = 0.
        _rig.Place(new Vector3(0, -100, 0), 50, 45);
        var before = Camera;

        Assert.False(control.ScreenToPlane(control.ScreenCenter, out var point));
        Assert.Equal(Vector3.Zero, point);
        Assert.Equal(known, control.targetPos);
        // The distance is measured from the new camera position to the remembered ground point,
        // not to a point on the failed ray.
        Assert.Equal(Vector3.Distance(before, known), control.GetDistance(), 3);

        _rig.Gesture.AddFinger(Finger(0, new Vector2(600, 400), new Vector2(650, 420)));
        control.Move();
        Assert.Equal(before, Camera);
    }

    /// <summary>
    /// A step is a thirtieth of the current distance: 300 / 30 = 10 gives 290 or 310. From 990 the
    /// step is 33 and would reach 1023, so the maximum of 1000 holds; from 1.02 it is 0.034 and
    /// would reach 0.986, so the minimum of 1 holds.
    /// </summary>
    public static TheoryData<string, float, int, float> ZoomSteps => new()
    {
        // name, distance before, direction, distance after (limits 1 and 1000)
        { "in from 300", 300, 1, 290 },
        { "out from 300", 300, -1, 310 },
        { "out from 990 stops at the maximum", 990, -1, 1000 },
        { "in from 1.02 stops at the minimum", 1.02f, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(ZoomSteps))]
    public void A_zoom_step_changes_the_distance_by_a_thirtieth_within_the_limits(string name, float before, int dir, float after)
    {
        _ = name;
        var s = new Vector3(20, 0, -10);
        var control = Control(s, before, 50);
        control.Zoom(dir, false);
        // The tolerance scales with the expected distance, as the cases run from 1 to 1000 units.
        Assert.Equal(after, Vector3.Distance(Camera, s), after * 1e-4f);
        Assert.Equal(after, control.Distance, after * 1e-3f);
        // Along the line to the centre ground point: the view still looks at it.
        Near(s, control.targetPos, after * 1e-3f);
    }

    [Fact]
    public void Zoom_is_forced_through_a_disabled_zoom_only_when_asked()
    {
        // A step that takes effect goes from 300 to 290. The unchanged 300 after the first call
        // shows that the flag blocked it, and the second call overrides the flag without setting
        // it again.
        var control = Control(Vector3.Zero, 300, 50);
        control.zoomEnable = false;
        control.Zoom(1, false);
        Assert.Equal(300f, control.Distance, 2);
        control.Zoom(1, true);
        Assert.Equal(290f, control.Distance, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Spreading_by_a_hundredth_of_the_screen_moves_a_thirtieth_toward_the_fingers_or_the_centre(bool moveEnable)
    {
        var control = Control(Vector3.Zero, 300, 50);
        control.moveEnable = moveEnable;
        var m = control.GetCameraMaxSize();
        // Each finger moves outward by half of the amount, so the gap between them grows by m /
        // 100 in total.
        var spread = m / 100f / 2f;
        // Midpoint (350, 300), away from the screen centre.
        var f0 = Finger(0, new Vector2(300, 300), new Vector2(300 - spread, 300));
        var f1 = Finger(1, new Vector2(400, 300), new Vector2(400 + spread, 300));
        // The ground point must be read before the zoom, because the same screen point shows
        // another part of the ground once the camera has moved.
        Assert.True(control.ScreenToPlane(new Vector2(350, 300), out var underFingers));
        // With moving disabled the zoom may not shift the view sideways, so it heads for the
        // centre ground point, which is the origin here.
        var toward = moveEnable ? underFingers : Vector3.Zero;
        var before = Camera;

        control.ZoomByTwoFinger(f0, f1);

        // One thirtieth of the 300 units is a move of 10 units along the line to the chosen point.
        var expected = before + Vector3.Normalize(toward - before) * (300f / 30f);
        Near(expected, Camera, 1e-2f);
    }

    [Fact]
    public void A_strong_upward_flick_stops_at_the_lowest_pitch()
    {
        var control = Control(Vector3.Zero, 200, 30);
        var s = control.targetPos;
        _rig.Gesture.AddFinger(new Finger(0, new Vector2(640, 100)));
        var flick = _rig.Gesture.fingers[0];
        // The clock moves before each update so that the samples lie apart in time. The two moves
        // together cover 600 px in 40 ms, which gives the 15 000 px/s noted below.
        _rig.Clock.AdvanceMs(20);
        flick.UpdatePoint(new Vector2(640, 300));
        _rig.Clock.AdvanceMs(20);
        flick.UpdatePoint(new Vector2(640, 700)); // 15 000 px/s upward

        // Repeated calls go on pushing against the limit. The pitch must be in range after each of
        // them, not only at the end.
        for (var i = 0; i < 5; i++)
        {
            control.Pan(2);
            Assert.InRange(control.Pitch, 5f, 89f);
        }
        Assert.Equal(5f, control.Pitch);
        Assert.Equal(5f, _rig.CameraTransform.LocalEulerAngles.X, 2);
        // Orbiting about the centre ground point keeps the distance to it.
        Assert.Equal(200f, Vector3.Distance(Camera, s), 1);
    }

    [Fact]
    public void Turning_orbits_about_the_centre_ground_point()
    {
        var control = Control(new Vector3(10, 0, 10), 200, 40);
        _rig.Gesture.AddFinger(new Finger(0, new Vector2(100, 400)));
        var f = _rig.Gesture.fingers[0];
        _rig.Clock.AdvanceMs(20);
        f.UpdatePoint(new Vector2(200, 400));
        _rig.Clock.AdvanceMs(20);
        // The finger travels 256 px in 40 ms, hence 6400 px/s; at 5 degrees for each screen width
        // per second that makes 25 degrees.
        f.UpdatePoint(new Vector2(356, 400)); // 6400 px/s = 5 × the screen width: 25 degrees

        control.Rotate();

        Assert.Equal(25f, _rig.CameraTransform.LocalEulerAngles.Y, 2);
        // An orbit leaves the ground point at the screen centre and the distance to it unchanged,
        // so a turn about the camera's own position would fail here.
        Near(new Vector3(10, 0, 10), control.targetPos, 1e-2f);
        Assert.Equal(200f, control.Distance, 1);
    }

    public static TheoryData<string, float, float> DistanceLimits => new()
    {
        // name, distance before, distance after with limits (1, 500)
        { "too far: pulled in", 800, 500 },
        { "too near: backed away", 0.5f, 1 },
        { "inside: kept", 300, 300 },
    };

    [Theory]
    [MemberData(nameof(DistanceLimits))]
    public void New_distance_limits_move_the_camera_along_its_line_to_the_centre(string name, float before, float after)
    {
        _ = name;
        var s = new Vector3(5, 0, 5);
        var control = Control(s, before, 60);
        // Taken before the limits change. The camera may slide only along this line, so the
        // expected position is the centre point plus the direction times the clamped distance.
        var direction = Vector3.Normalize(Camera - s);
        control.SetDistanceMinMax(new Vector2(1, 500));
        Near(s + direction * after, Camera, after * 1e-4f);
    }

    [Fact]
    public void Raising_the_ground_moves_the_camera_with_the_centre_ground_point()
    {
        var control = Control(Vector3.Zero, 200, 45);
        var before = Camera;
        var ray = _rig.Camera.ScreenPointToRay(control.ScreenCenter);
        // Where the centre ray meets the plane y = 10.
        var raised = ray.Origin + ray.Direction * ((10 - ray.Origin.Y) / ray.Direction.Y);

        control.SetGroundHeight(10, true);

        Assert.Equal(10f, control.GroundHeight);
        // The old centre point was the origin, so the shift from the old point to the new one
        // equals raised itself, and the camera moves by that same amount.
        Near(before + raised, Camera, 1e-2f);
        Assert.Equal(200f, control.Distance, 1);
        Near(raised, control.targetPos, 1e-2f);
    }

    [Fact]
    public void Raising_the_ground_without_moving_the_camera_changes_the_distance()
    {
        // The camera looks almost straight down, so distance and height nearly coincide: 200 above
        // the old ground is 150 above a ground at 50.
        var control = Control(Vector3.Zero, 200, 90 - 1e-3f);
        control.SetGroundHeight(50, false);
        Assert.Equal(150f, control.Distance, 1);
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(-25f, 10f)]
    [InlineData(0f, -40f)]
    public void A_drag_brings_the_ground_point_the_finger_left_behind_to_the_centre(float dx, float dy)
    {
        var control = Control(new Vector3(-40, 0, 70), 150, 50, 30);
        var center = control.ScreenCenter;
        var delta = new Vector2(dx, dy);
        // For a drag of (30, 0) this is the ground 30 px to the left of the centre. It is looked
        // up before the move and must appear at the centre afterwards.
        Assert.True(control.ScreenToPlane(center - delta, out var shownBeside));
        _rig.Gesture.AddFinger(Finger(0, new Vector2(500, 500), new Vector2(500, 500) + delta));

        control.Move();

        var screen = _rig.Camera.WorldToScreenPoint(shownBeside);
        Assert.Equal(center.X, screen.X, 2);
        Assert.Equal(center.Y, screen.Y, 2);
        // A drag stays parallel to the ground.
        Assert.Equal(150f * MathF.Sin(50 * Angles.Deg2Rad), Camera.Y, 2);
    }

    [Fact]
    public void A_twist_across_the_downward_direction_turns_like_the_small_angle()
    {
        var control = Control(Vector3.Zero, 300, 50);
        var before = _rig.CameraTransform.Position;
        var rotationBefore = _rig.CameraTransform.Rotation;
        // f0 − f1 goes from just left of straight down to just right of it: Angle jumps from −179 to +179.
        var e = MathF.Tan(1 * Angles.Deg2Rad) * 100;
        var f1 = Finger(1, new Vector2(640, 500), new Vector2(640, 500));
        var f0 = Finger(0, new Vector2(640 - e, 400), new Vector2(640 + e, 400));
        // The turn is about the ground under the midpoint of the fingers' current positions, (640
        // + e, 400) and (640, 500), which gives (640 + e / 2, 450).
        Assert.True(control.ScreenToPlane(new Vector2(640 + e / 2, 450), out var pivot));

        control.RotateByTwoFinger(f0, f1);

        // −179 − 179 = −358 degrees, the same turn as +2.
        var q = Angles.AngleAxis(2f, Vector3.UnitY);
        // Position and view direction must turn by the same rotation about the pivot; checking
        // only one would miss a camera that turns on the spot or slides without turning.
        Near(pivot + Vector3.Transform(before - pivot, q), _rig.CameraTransform.Position, 1e-2f);
        var expectedForward = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, rotationBefore), q);
        Near(expectedForward, _rig.CameraTransform.Forward, 1e-4f);
    }

    [Fact]
    public void Step_toward_never_overshoots_and_a_negative_step_backs_away()
    {
        // The points are 5 apart (3-4-5 triangle), so a step of 5 lands exactly on the target, 50
        // is cut to it, and 1 gives (3, 0, 4) / 5 = (0.6, 0, 0.8).
        var from = new Vector3(0, 0, 0);
        var to = new Vector3(3, 0, 4);
        Assert.Equal(to, MapControl.StepToward(from, to, 5));
        Assert.Equal(to, MapControl.StepToward(from, to, 50));
        Near(new Vector3(0.6f, 0, 0.8f), MapControl.StepToward(from, to, 1));
        Near(new Vector3(-0.6f, 0, -0.8f), MapControl.StepToward(from, to, -1));
        // Between equal points there is no direction to step along, so the result is the point
        // itself and not NaN.
        Assert.Equal(to, MapControl.StepToward(to, to, -1));
    }

    [Fact]
    public void Settings_given_before_creation_are_stored_and_applied_from_then_on()
    {
        _rig.Place(Vector3.Zero, 300, 50);
        // The callback sets the properties before the control is created, so the setters have to
        // store their values without a running control.
        var control = _rig.CameraObject.AddComponent<MapControl>(c =>
        {
            c.DistanceMinMax = new Vector2(1, 200);
            c.PitchMinMax = new Vector2(10, 60);
            c.InertiaRate = 0.2f;
        });
        _rig.Frame();
        Assert.Equal(0.2f, _rig.Gesture.decelerationRate);
        // The stored maximum of 200 does not move the camera at creation. OnValidate applies it
        // and pulls the camera in from 300, while the pitch of 50 already lies within 10 to 60 and
        // stays.
        Assert.Equal(300f, control.Distance, 1);

        control.OnValidate();
        Assert.Equal(200f, control.Distance, 1);
        Assert.Equal(50f, control.Pitch, 2);
    }
}
