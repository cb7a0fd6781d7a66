/*
 * Drives the camera control through a rig with a scene, a camera, gestures, scripted input and a
 * host platform. Most tests call Start, which places the camera, adds the control and runs one
 * frame. They then send a host message as JSON or call the control directly. Some results are due
 * at once and others only after the next frame, when the control applies its limits and ground
 * height again, so where Frame is called matters. Logged errors are checked too, because a bad
 * message must not throw into the test.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Camera;

/// <summary>Free and follow modes, their per-frame re-application, and the host's camera topics.</summary>
public sealed class CameraControlTests : IDisposable
{
    private readonly CameraRig _rig = new();
    private readonly SceneObject _host;
    /// <summary>
    /// Set by Start, or by the test itself when it needs a control without a host or wants to see
    /// the state before the first frame.
    /// </summary>
    private CameraControl _control = null!;

    public CameraControlTests()
    {
        _host = new SceneObject(_rig.Scene, "Host");
        // Away from the origin, above the ground and turned east, so that local and world
        // coordinates cannot be mistaken for each other. The height of 3 comes back as the ground
        // height while following.
        _host.Transform.Position = new Vector3(200, 3, -50);
        _host.Transform.Rotation = Angles.Heading(90);
    }

    public void Dispose() => _rig.Dispose();

    private Transform CameraTransform => _rig.CameraTransform;

    private void Start(Vector3 lookAt, float distance, float pitch, float heading = 0f)
    {
        // The camera is placed before the control is added, because the control takes its first
        // pitch and distance from where the camera stands.
        _rig.Place(lookAt, distance, pitch, heading);
        _control = _rig.CameraObject.AddComponent<CameraControl>(c => c.host = _host);
        _rig.Frame();
    }

    private void Send(string json) => _rig.Platform.Message(json);

    /// <summary>
    /// Compares by distance, since positions that have passed through rotations are rarely equal to
    /// the last bit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-2f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Follow_gps_places_the_camera_behind_and_above_the_host_until_the_next_frame()
    {
        Start(Vector3.Zero, 300, 60);
        Assert.Same(_control, CameraControl.OfMainCamera(_rig.Scene));
        Send("""{"topic":"set_map_view_mode","value":"follow_gps"}""");

        Assert.Same(_host, _control.followTarget);
        Assert.Same(_host.Transform, CameraTransform.Parent);
        var local = CameraTransform.LocalPosition;
        Assert.Equal(0f, local.X, 3);
        // Following starts at distance 120 and angle 30: 120 × sin 30° = 60 up and 120 × cos 30° ≈
        // 103.9 back, negative because the host looks along +Z.
        Assert.Equal(60f, local.Y, 3);
        Assert.Equal(-120f * MathF.Cos(30 * Angles.Deg2Rad), local.Z, 3);
        Assert.Equal(120f, Vector3.Distance(CameraTransform.Position, _host.Transform.Position), 3);
        Near(Vector3.Normalize(_host.Transform.Position - CameraTransform.Position), CameraTransform.Forward, 1e-4f);
        Assert.Equal(Gesture.Type.ROTATE_PAN, _rig.Gesture.oneFinger);
        Assert.Equal(Gesture.Type.ROTATE_PAN, _rig.Gesture.leftMouseButton);
        Assert.False(_control.moveEnable);
        Assert.True(_control.zoomRotateAtScreenCenter);
        Assert.Equal(3f, _control.GroundHeight);

        // The first frame brings the camera to the stored pitch (60, inside the limits), keeping the distance.
        _rig.Frame();
        // The switch to following leaves the stored pitch alone, so the 30° placement lasts until
        // this frame. Only the angle changes, and the distance of 120 stays.
        Assert.Equal(60f, CameraTransform.LocalEulerAngles.X, 2);
        Assert.Equal(120f, Vector3.Distance(CameraTransform.Position, _host.Transform.Position), 2);
        Assert.Equal(120f, _control.Distance, 1);
    }

    [Fact]
    public void A_followed_target_carries_the_camera_as_it_moves_and_turns()
    {
        Start(Vector3.Zero, 300, 60);
        _control.Follow(_host);
        _rig.Frame();
        // Taken after a frame, once the pitch has settled; the placement made by Follow itself
        // would differ from later frames.
        var relative = CameraTransform.LocalPosition;

        _host.Transform.Position += new Vector3(40, 2, 15);
        _host.Transform.Rotation = Angles.Heading(135);
        _rig.Frame();

        Near(relative, CameraTransform.LocalPosition);
        // The host rose from 3 to 5, and the ground plane goes with it. That is why the distance
        // is still 120.
        Assert.Equal(5f, _control.GroundHeight);
        Assert.Equal(120f, _control.Distance, 1);
    }

    public static TheoryData<string, string> LeavingFollow => new()
    {
        { "another view mode", """{"topic":"set_map_view_mode","value":"free"}""" },
        { "a value that is not text", """{"topic":"set_map_view_mode","value":3}""" },
    };

    [Theory]
    [MemberData(nameof(LeavingFollow))]
    public void Any_other_view_mode_returns_to_free_mode(string name, string message)
    {
        // The name only labels the case in the test output.
        _ = name;
        Start(Vector3.Zero, 300, 60);
        _control.Follow(_host);
        _rig.Frame();
        var world = CameraTransform.Position;

        Send(message);

        Assert.Null(_control.followTarget);
        Assert.Null(CameraTransform.Parent);
        // Leaving follow mode detaches the camera from the host but keeps its place in the world,
        // so the view does not jump.
        Near(world, CameraTransform.Position);
        Assert.Equal(Gesture.Type.MOVE, _rig.Gesture.oneFinger);
        Assert.Equal(Gesture.Type.MOVE, _rig.Gesture.leftMouseButton);
        Assert.True(_control.moveEnable);
        Assert.True(_control.rotateEnable);
        Assert.False(_control.zoomRotateAtScreenCenter);
    }

    [Fact]
    public void A_view_mode_message_without_a_value_changes_nothing()
    {
        Start(Vector3.Zero, 300, 60);
        _control.Follow(_host);
        // A missing value is ignored, whereas a value of the wrong kind, as in the cases above,
        // ends follow mode.
        Send("""{"topic":"set_map_view_mode"}""");
        Assert.Same(_host, _control.followTarget);
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Follow_value_follows_the_host_at_the_given_distance_even_from_free_mode()
    {
        Start(Vector3.Zero, 300, 60);
        Send("""{"topic":"set_follow_value","distance":200,"angle":45}""");
        Assert.Same(_host, _control.followTarget);
        var local = CameraTransform.LocalPosition;
        // 200 × sin 45° ≈ 141.4 up. The length check below then fixes the horizontal part as well.
        Assert.Equal(200f * MathF.Sin(45 * Angles.Deg2Rad), local.Y, 3);
        Assert.Equal(200f, local.Length(), 3);
        _rig.Frame();
        Assert.Equal(200f, _control.Distance, 1);
    }

    /// <summary>
    /// Distance and angle are needed together. A missing one is passed over silently, while one
    /// that is present but not a number is logged.
    /// </summary>
    public static TheoryData<string, string, bool> IncompleteFollowValues => new()
    {
        // name, message, whether an error line is expected
        { "distance only", """{"topic":"set_follow_value","distance":200}""", false },
        { "angle only", """{"topic":"set_follow_value","angle":45}""", false },
        { "angle not a number", """{"topic":"set_follow_value","distance":200,"angle":"steep"}""", true },
    };

    [Theory]
    [MemberData(nameof(IncompleteFollowValues))]
    public void Follow_values_that_cannot_be_used_leave_the_mode(string name, string message, bool logsError)
    {
        _ = name;
        Start(Vector3.Zero, 300, 60);
        var before = CameraTransform.Position;
        Send(message);
        Assert.Null(_control.followTarget);
        Assert.Equal(before, CameraTransform.Position);
        // This error is logged under [MapControl], while a bad distance for the free value is
        // reported under [Platform].
        if (logsError)
            Assert.Equal("[MapControl] OnSetFollowDistance: FormatException: \"angle\" is not a number: \"steep\"", Assert.Single(_rig.Log.Errors));
        else
            Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Free_value_sets_the_camera_height_and_keeps_x_and_z()
    {
        Start(new Vector3(10, 0, 20), 300, 60);
        var before = CameraTransform.Position;
        Send("""{"topic":"set_free_value","distance":300}""");
        // Only the height is set: x and z keep their values, so the point under the screen centre
        // may shift.
        Assert.Equal(new Vector3(before.X, 300, before.Z), CameraTransform.Position);

        Send("""{"topic":"set_free_value"}""");
        Assert.Equal(new Vector3(before.X, 300, before.Z), CameraTransform.Position);

        Send("""{"topic":"set_free_value","distance":"high"}""");
        Assert.Equal(new Vector3(before.X, 300, before.Z), CameraTransform.Position);
        // Single also shows that the message without a distance logged nothing.
        var line = Assert.Single(_rig.Log.Errors);
        Assert.Equal("[Platform] Refused host message: FormatException: \"distance\" is not a number: \"high\"", line);
    }

    /// <summary>
    /// The distances are text so that they enter the JSON exactly as written, even those a float
    /// cannot hold. The heights expected are the ends of the distance limits, 1 and 1000.
    /// </summary>
    public static TheoryData<string, float> FarFreeValues => new()
    {
        { "-1e30", 1f },     // below the ground: only sky in view
        { "-1e39", 1f },     // beyond a float
        { "1e308", 1000f },
        { "0", 1f },
    };

    [Theory]
    [MemberData(nameof(FarFreeValues))]
    public void Free_value_of_any_size_is_brought_within_the_distance_limits_and_a_later_one_still_works(string distance, float height)
    {
        Start(new Vector3(10, 0, 20), 300, 60);
        // With two dollar signs only doubled braces insert a value, so single ones remain JSON
        // braces.
        Send($$"""{"topic":"set_free_value","distance":{{distance}}}""");
        Assert.Equal(height, CameraTransform.Position.Y);
        // An infinite or NaN value could get past the first check and spread when later frames
        // compute the position from the stored state.
        for (var i = 0; i < 3; i++)
            _rig.Frame();
        Assert.True(float.IsFinite(CameraTransform.Position.X) && float.IsFinite(CameraTransform.Position.Z));

        Send("""{"topic":"set_free_value","distance":300}""");
        _rig.Frame();
        Assert.Equal(300f, CameraTransform.Position.Y, 1e-2f);
        Assert.Empty(_rig.Log.Errors);
    }

    /// <summary>
    /// 89 is the highest pitch. So close to straight down the view direction almost lines up with
    /// the up axis, where a rotation can easily turn into NaN.
    /// </summary>
    [Theory]
    [InlineData(89)]
    [InlineData(88)]
    [InlineData(60)]
    public void Following_steeply_keeps_the_camera_at_a_place(float angle)
    {
        Start(Vector3.Zero, 300, 60);
        Send($$"""{"topic":"set_follow_value","distance":200,"angle":{{angle}}}""");
        for (var i = 0; i < 3; i++)
        {
            _rig.Frame();
            var p = CameraTransform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"frame {i}: {p}");
        }
    }

    [Fact]
    public void Follow_values_beyond_the_limits_follow_at_the_limits()
    {
        Start(Vector3.Zero, 300, 60);
        Send("""{"topic":"set_follow_value","distance":1e39,"angle":-500}""");
        Assert.NotNull(_control.followTarget);
        var offset = CameraTransform.Position - _control.followTarget!.Transform.Position;
        // The limits are read from the control because the lowest pitch depends on the distance.
        Assert.Equal(_control.DistanceMinMax.Y, offset.Length(), 1f);
        // The angle above the horizon is the arcsine of height over length, turned from radians
        // into degrees.
        var angle = MathF.Asin(offset.Y / offset.Length()) * 180 / MathF.PI;
        Assert.Equal(_control.PitchMinMax.X, angle, 1e-2f);
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void The_lowest_pitch_grows_with_the_distance_and_raises_a_lower_stored_pitch()
    {
        // The values fit 25 + 20 × distance / (max − min). For 120 that is 25 + 20 × 120 / 999 =
        // 27.4024.
        Assert.Equal(27.4024f, CameraControl.LowestPitch(120, new Vector2(1, 1000)), 3);
        Assert.Equal(25f, CameraControl.LowestPitch(0, new Vector2(1, 1000)));
        // Far above the limits the lowest pitch stays at the highest.
        Assert.Equal(89f, CameraControl.LowestPitch(5000, new Vector2(1, 1000)));
        // Limits raised for a city-wide view keep the slope of the default ones: the same angles near
        // the ground, straight down from 3.2 km on.
        Assert.Equal(27.4024f, CameraControl.LowestPitch(120, new Vector2(1, 16000)), 3);
        // The slope still uses the default span of 999: 25 + 20 × 3200 / 999 ≈ 89.06, held at 89.
        Assert.Equal(89f, CameraControl.LowestPitch(3200, new Vector2(1, 16000)));
        // Narrower limits rise faster, as the rule has it.
        Assert.Equal(45f, CameraControl.LowestPitch(499, new Vector2(1, 500)), 3);

        _rig.Place(Vector3.Zero, 120, 20);
        _control = _rig.CameraObject.AddComponent<CameraControl>();
        // Read before any frame: the control takes over the camera's pitch even below the limit,
        // and the first frame raises it.
        Assert.Equal(20f, _control.Pitch, 3);
        _rig.Frame();
        Assert.Equal(27.402f, _control.Pitch, 2);
        Assert.Equal(27.402f, CameraTransform.LocalEulerAngles.X, 2);
        Assert.Equal(120f, _control.Distance, 2);
        Assert.Equal(new Vector2(27.402f, 89f), _control.PitchMinMax, new Vec2Comparer(1e-3f));
    }

    [Fact]
    public void Move_to_puts_the_origin_under_the_screen_centre_and_the_ground_at_its_height()
    {
        Start(new Vector3(300, 0, -120), 250, 50, 70);
        // A plane other than zero shows that MoveTo sets the height and does not just find it
        // there already.
        _control.SetGroundHeight(7, true);
        // Despite its name this holds all the Euler angles, so the heading of 70 is checked too.
        var pitch = CameraTransform.EulerAngles;

        _control.MoveTo(Vector3.Zero);

        Assert.Equal(0f, _control.GroundHeight);
        Assert.True(_control.ScreenToPlane(_control.ScreenCenter, out var center));
        Near(Vector3.Zero, center, 1e-2f);
        Assert.Equal(pitch, CameraTransform.EulerAngles);
        Assert.Equal(250f, _control.Distance, 1);
    }

    [Fact]
    public void Move_to_does_nothing_when_the_centre_does_not_see_the_ground()
    {
        Start(Vector3.Zero, 100, 45);
        // Puts the camera below the ground plane, still looking down, so the ray through the
        // centre never meets the plane. No frame runs in between that could bring the camera back.
        _rig.Place(new Vector3(0, -500, 0), 100, 45);
        var before = CameraTransform.Position;
        _control.MoveTo(new Vector3(50, 0, 50));
        Assert.Equal(before, CameraTransform.Position);
    }

    [Fact]
    public void In_free_mode_the_ground_plane_follows_the_geometry_under_the_centre()
    {
        Start(Vector3.Zero, 200, 60);
        _rig.AddGround(12);
        _rig.Frame();
        Assert.Equal(12f, _control.GroundHeight, 3);
        // The distance is measured to the ground plane, so it stays at 200 only if the camera
        // rises with the plane.
        Assert.Equal(200f, _control.Distance, 1);
        Assert.Equal(12f, _control.targetPos.Y, 3);

        // Nothing under the centre: the plane stays.
        _rig.Scene.DestroyImmediate(_rig.Scene.Find("Ground")!);
        _rig.Frame();
        Assert.Equal(12f, _control.GroundHeight, 3);
    }

    [Fact]
    public void Unfollow_in_free_mode_only_resets_the_flags()
    {
        Start(Vector3.Zero, 200, 60);
        // Sets by hand what follow mode would leave behind, without a target. Unfollow has to
        // reset it all the same, and has no parent to detach the camera from.
        _control.moveEnable = false;
        _control.zoomRotateAtScreenCenter = true;
        _rig.Gesture.oneFinger = Gesture.Type.ROTATE_PAN;
        var before = CameraTransform.Position;

        _control.Unfollow();

        Assert.Equal(before, CameraTransform.Position);
        Assert.True(_control.moveEnable);
        Assert.False(_control.zoomRotateAtScreenCenter);
        Assert.Equal(Gesture.Type.MOVE, _rig.Gesture.oneFinger);
    }

    [Fact]
    public void Without_a_host_a_follow_request_is_logged_and_ignored()
    {
        // Start is not used because it would give the control a host.
        _rig.Place(Vector3.Zero, 200, 60);
        _control = _rig.CameraObject.AddComponent<CameraControl>();
        _rig.Frame();
        Send("""{"topic":"set_map_view_mode","value":"follow_gps"}""");
        Assert.Null(_control.followTarget);
        Assert.Contains("no host object", Assert.Single(_rig.Log.Errors));
    }

    [Fact]
    public void A_scripted_mouse_drag_moves_the_map_with_the_pointer()
    {
        // Looking north: east is to the right of the screen.
        Start(Vector3.Zero, 300, 50);
        var center = _rig.Center;
        // Eleven frames: the first presses at the centre, where the world origin lies, and ten
        // more move 10 px each.
        for (var k = 0; k <= 10; k++)
        {
            var x = center.X + 10 * k;
            _rig.Frame(i => { i.MousePosition = new Vector2(x, center.Y); i.SetMouseButton(0, true); });
        }

        // The point that was under the centre is now under the pointer, 100 px to the right.
        var screen = _rig.Camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(center.X + 100, screen.X, 3f);
        Assert.Equal(center.Y, screen.Y, 3f);
        // The ground follows the pointer to the right, so the camera itself must have gone west.
        Assert.True(CameraTransform.Position.X < 0);
    }

    private sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance cannot be turned into matching hashes, so one constant
        /// keeps the rule that equal values have equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
