/*
 * Drives the gesture tracker with scripted touches, mouse buttons and wheel steps, and checks
 * which gestures it reports and how its fingers move, glide and end. The constructor registers one
 * recorder per gesture type, and each call appends to a shared list, so the list holds the reports
 * in order. Most tests step the rig, which gives fresh input and advances the clock by 20 ms a
 * frame. A few build a finger directly and advance the clock by hand, because speed comes from the
 * time between samples.
 */
using System.Numerics;
using Orvex.Engine;
using Direction = Orvex.Finger.Direction;
using GType = Orvex.Gesture.Type;

namespace Orvex.Tests.Camera;

/// <summary>The gesture tracker driven by scripted touch and mouse frames.</summary>
public sealed class GestureTests : IDisposable
{
    private readonly CameraRig _rig = new();
    private readonly List<GType> _reports = [];

    /// <summary>
    /// The recorders are registered with inertia so that they go on being called during a glide;
    /// the list then shows glide frames as well as touch frames.
    /// </summary>
    public GestureTests()
    {
        // One recorder per type, all with inertia unless a test registers otherwise.
        foreach (var type in Enum.GetValues<GType>())
            _rig.Gesture.On(type, Recorder(type), true);
    }

    public void Dispose() => _rig.Dispose();

    private Gesture Tracker => _rig.Gesture;

    /// <summary>
    /// Filled from the constructor, which works because field initializers run before the
    /// constructor body.
    /// </summary>
    private readonly Dictionary<GType, Action> _recorders = [];

    /// <summary>
    /// Hands out one delegate per type and reuses it. Two lambdas capturing the type separately
    /// would not be equal, and the tracker tells listeners apart by delegate and inertia flag.
    /// </summary>
    private Action Recorder(GType type)
    {
        if (!_recorders.TryGetValue(type, out var action))
        {
            action = () => _reports.Add(type);
            _recorders[type] = action;
        }
        return action;
    }

    /// <summary>Frames of one finger moving from <paramref name="from"/> by <paramref name="step"/> per frame.</summary>
    private void Drag(int id, Vector2 from, Vector2 step, int frames)
    {
        // The first frame is at the starting point itself, so five frames cover four steps.
        for (var i = 0; i < frames; i++)
            _rig.Touch((id, from + step * i));
    }

    [Fact]
    public void First_two_samples_have_zero_speed_and_later_ones_span_two_intervals()
    {
        // The constructor records the first sample, which is why three updates give four points.
        var f = new Finger(7, new Vector2(100, 100));
        _rig.Clock.AdvanceMs(20);
        f.UpdatePoint(new Vector2(110, 100));
        _rig.Clock.AdvanceMs(20);
        f.UpdatePoint(new Vector2(130, 90));
        f.UpdatePoint(new Vector2(150, 90));

        Assert.Equal(Vector2.Zero, f.Points[0].speed);
        Assert.Equal(Vector2.Zero, f.Points[1].speed);
        // (130 − 100, 90 − 100) over 40 ms.
        Assert.Equal(new Vector2(750, -250), f.Points[2].speed);
        // Measured from the second sample, 20 ms back.
        Assert.Equal(new Vector2(2000, -500), f.Points[3].speed);
        Assert.All(f.Points, p => Assert.False(p.isInertia));
    }

    /// <summary>
    /// The scene gets a replay clock while only the rig's live clock is advanced. The speed must
    /// match the ordinary case: 30 px in 40 ms is 750 px/s.
    /// </summary>
    [Fact]
    public void In_a_paused_replay_a_finger_is_timed_by_the_live_clock_not_the_recordings()
    {
        _rig.Scene.Clock = new Orvex.Recording.ReplayClock(1_600_000_000_000, _rig.Clock);
        var f = new Finger(7, new Vector2(100, 100));
        _rig.Clock.AdvanceMs(20);
        f.UpdatePoint(new Vector2(110, 100));
        _rig.Clock.AdvanceMs(20);
        f.UpdatePoint(new Vector2(130, 90));

        Assert.Equal(new Vector2(750, -250), f.Points[2].speed);
    }

    /// <summary>
    /// The clock stands still, so 50 px would be divided by zero elapsed time. Speed must come out
    /// as zero, not infinite.
    /// </summary>
    [Fact]
    public void Samples_within_one_millisecond_of_their_reference_have_zero_speed()
    {
        var f = new Finger(0, new Vector2(0, 0));
        f.UpdatePoint(new Vector2(5, 0));
        f.UpdatePoint(new Vector2(50, 0));
        Assert.Equal(Vector2.Zero, f.Points[2].speed);
    }

    [Fact]
    public void A_tap_ends_in_the_frame_it_is_lifted_without_a_glide()
    {
        _rig.Touch((0, new Vector2(300, 300)));
        Assert.Single(Tracker.fingers);
        Assert.Equal([GType.MOVE], _reports);

        // A single sample has zero speed, so there is nothing to glide with: the finger goes in
        // this very frame and no further MOVE is reported.
        _rig.Lift();
        Assert.Empty(Tracker.fingers);
        Assert.Equal([GType.MOVE], _reports);
    }

    /// <summary>
    /// Speed follows 1000 × rate^t. At rate 0.1 it is 100 after one second and reaches 0.1 after
    /// four, as 1000 × 0.1^4 = 0.1; at rate 0.01 it is 10 after one second and reaches 0.1 after
    /// two.
    /// </summary>
    public static TheoryData<string, float, float, float> InertiaRates => new()
    {
        // name, rate, speed after one second of gliding, seconds until the glide ends
        { "rate 0.1", 0.1f, 100f, 4f },
        { "rate 0.01", 0.01f, 10f, 2f },
    };

    [Theory]
    [MemberData(nameof(InertiaRates))]
    public void A_lifted_finger_glides_with_decaying_speed_and_ends_below_a_tenth_of_a_pixel_per_second(
        string name, float rate, float speedAfterOneSecond, float secondsToEnd)
    {
        _ = name;
        Tracker.decelerationRate = rate;
        // 20 px per 20 ms frame: 1000 px/s over the last two intervals.
        Drag(0, new Vector2(100, 400), new Vector2(20, 0), 5);
        // Kept in a local because the tracker drops the finger when the glide ends, while its
        // samples are still needed below.
        var finger = Assert.Single(Tracker.fingers);
        Assert.Equal(1000f, finger.Points[^1].speed.X, 1f);

        var frames = 0;
        // The cap of 1000 frames, 20 seconds, turns a glide that does not end into a failed
        // assertion instead of a hang.
        while (Tracker.fingers.Count > 0 && frames < 1000)
        {
            _rig.Lift();
            frames++;
            // Fifty frames of 20 ms make the one second the table refers to.
            if (frames == 50)
            {
                Assert.False(finger.IsTouching);
                Assert.True(finger.Points[^1].isInertia);
                Assert.Equal(speedAfterOneSecond, finger.Points[^1].speed.Length(), speedAfterOneSecond * 0.01f);
            }
        }
        Assert.True(finger.IsEnd);
        Assert.InRange(frames * CameraRig.FrameSeconds, secondsToEnd - 0.05f, secondsToEnd + 0.05f);
        // The glide stops before it records a sample slower than the threshold, so the last one
        // kept is still at or above it.
        Assert.True(finger.Points[^1].speed.Length() >= 0.1f);
        // Each glide sample advances by the speed before its decay.
        var last = finger.Points[^1];
        var before = finger.Points[^2];
        Assert.Equal(before.position.X + before.speed.X * CameraRig.FrameSeconds, last.position.X, 3);
    }

    /// <summary>
    /// A null direction means that the finger has not yet gone 10 px. Equal horizontal and vertical
    /// parts give FREE; otherwise the larger part decides.
    /// </summary>
    public static TheoryData<string, float, float, Direction?> StartMoves => new()
    {
        { "up the screen", 0, 10, Direction.UP },
        { "down the screen", 0, -10, Direction.DOWN },
        { "to the left", -10, 0, Direction.LEFT },
        { "to the right", 10, 0, Direction.RIGHT },
        { "mostly right, a little up", 10, 3, Direction.RIGHT },
        { "exact diagonal", 10, 10, Direction.FREE },
        { "exact diagonal down-left", -10, -10, Direction.FREE },
        { "not yet 10 px", 9.9f, 0, null },
        { "not yet 10 px up", 0, 9.9f, null },
    };

    [Theory]
    [MemberData(nameof(StartMoves))]
    public void The_start_direction_is_that_of_the_first_movement_of_ten_pixels(string name, float dx, float dy, Direction? expected)
    {
        _ = name;
        var start = new Vector2(500, 500);
        var f = new Finger(0, start);
        // Stops halfway so that the threshold has to be measured from the start: for (10, 0) the
        // samples lie 5 px apart, and comparing neighbours would not reach 10.
        f.UpdatePoint(start + new Vector2(dx, dy) * 0.5f);
        f.UpdatePoint(start + new Vector2(dx, dy));
        Assert.Equal(expected, f.GetDirection());
        if (expected is null)
            return;
        // Fixed once found: a later turn does not change it.
        f.UpdatePoint(start + new Vector2(-100, -37));
        Assert.Equal(expected, f.StartDir);
    }

    /// <summary>
    /// FREE and a direction not yet known both count as not vertical, which keeps them from being
    /// taken for a two-finger tilt.
    /// </summary>
    [Fact]
    public void The_diagonal_is_never_vertical()
    {
        Assert.False(Gesture.IsVert(Direction.FREE));
        Assert.False(Gesture.IsVert(null));
        Assert.True(Gesture.IsVert(Direction.UP));
        Assert.True(Gesture.IsVert(Direction.DOWN));
    }

    /// <summary>
    /// Two vertical movements the same way make a PAN; opposite ones make the combined zoom, move
    /// and rotate gesture.
    /// </summary>
    public static TheoryData<string, float, float, GType> TwoFingerMoves => new()
    {
        // name, vertical step per frame of finger 0, of finger 1, the report
        { "both up", 3, 3, GType.PAN },
        { "both down", -3, -3, GType.PAN },
        { "one up, one down", 3, -3, GType.ZOOM_MOVE_ROTATE },
    };

    [Theory]
    [MemberData(nameof(TwoFingerMoves))]
    public void Two_fingers_are_classified_once_both_have_moved_ten_pixels(string name, float dy0, float dy1, GType expected)
    {
        _ = name;
        Vector2 a = new(400, 300), b = new(700, 300);
        // 3 px per frame: 9 px after four frames, 12 px after five.
        for (var i = 0; i < 4; i++)
            _rig.Touch((0, a + new Vector2(0, dy0 * i)), (1, b + new Vector2(0, dy1 * i)));
        // A pair that is not yet classified is not reported at all, not even as MOVE.
        Assert.Empty(_reports);

        _rig.Touch((0, a + new Vector2(0, dy0 * 4)), (1, b + new Vector2(0, dy1 * 4)));
        Assert.Equal([expected], _reports);
        // Still reported while the fingers rest.
        _rig.Touch((0, a + new Vector2(0, dy0 * 4)), (1, b + new Vector2(0, dy1 * 4)));
        Assert.Equal([expected, expected], _reports);
    }

    [Fact]
    public void Two_fingers_moving_left_together_are_not_a_tilt()
    {
        Vector2 a = new(400, 300), b = new(700, 300);
        // The shifts are 0, 3, 6, 9, 12 and 15 px, so the last two frames are past the threshold
        // and give one report each.
        for (var i = 0; i < 6; i++)
            _rig.Touch((0, a + new Vector2(-3 * i, 0)), (1, b + new Vector2(-3 * i, 0)));
        Assert.Equal([GType.ZOOM_MOVE_ROTATE, GType.ZOOM_MOVE_ROTATE], _reports);
    }

    [Fact]
    public void A_third_touch_is_ignored()
    {
        // The ids are deliberately out of order: the first two touches in the list are kept, not
        // the two lowest ids.
        _rig.Touch((4, new Vector2(100, 100)), (9, new Vector2(200, 100)), (2, new Vector2(300, 100)));
        _rig.Touch((4, new Vector2(100, 120)), (9, new Vector2(200, 120)), (2, new Vector2(300, 120)));
        Assert.Equal([4, 9], Tracker.fingers.Select(f => f.id));
        Assert.All(Tracker.fingers, f => Assert.Equal(2, f.Points.Count));
    }

    [Fact]
    public void A_new_touch_during_a_glide_drops_the_gliding_finger_in_the_same_frame()
    {
        Drag(0, new Vector2(100, 400), new Vector2(20, 0), 4);
        _rig.Lift();
        var gliding = Assert.Single(Tracker.fingers);
        // Confirms that the finger is in its glide, so that the next touch really meets a gliding
        // finger.
        Assert.False(gliding.IsTouching);

        _rig.Touch((1, new Vector2(600, 600)));
        var now = Assert.Single(Tracker.fingers);
        Assert.Equal(1, now.id);
        Assert.True(now.IsTouching);
    }

    /// <summary>
    /// Counts MOVE calls over four touch frames and two glide frames: the listener without inertia
    /// stays at 4, the recorder with inertia reaches 6. The wheel step comes in the second glide
    /// frame and still reaches its listener, which was registered without inertia.
    /// </summary>
    [Fact]
    public void While_a_finger_glides_only_listeners_with_inertia_and_the_step_zooms_are_called()
    {
        var silentCalls = 0;
        Action silent = () => silentCalls++;
        Tracker.On(GType.MOVE, silent, false);
        var zoomCalls = 0;
        Action zoom = () => zoomCalls++;
        Tracker.On(GType.ZOOM_IN, zoom, false);

        Drag(0, new Vector2(100, 400), new Vector2(20, 0), 4);
        Assert.Equal(4, silentCalls);

        _rig.Lift();
        _rig.Frame(i => { i.SetTouches([]); i.ScrollWheel = 1f; });
        Assert.Equal(4, silentCalls);
        Assert.Equal(1, zoomCalls);
        Assert.Equal(6, _reports.Count(r => r == GType.MOVE)); // the inertia recorder goes on
    }

    /// <summary>
    /// Listener and flag together identify a registration. The running total is 1 after the
    /// duplicate, 1 + 2 = 3 with both flags registered, and 3 + 1 = 4 once the one without inertia
    /// is taken off.
    /// </summary>
    [Fact]
    public void Registering_the_same_listener_twice_keeps_one_and_the_other_inertia_flag_adds_one()
    {
        var calls = 0;
        Action action = () => calls++;
        Tracker.On(GType.ZOOM_OUT, action, false);
        Tracker.On(GType.ZOOM_OUT, action, false);
        Tracker.OnGesture(GType.ZOOM_OUT);
        Assert.Equal(1, calls);

        Tracker.On(GType.ZOOM_OUT, action, true);
        Tracker.OnGesture(GType.ZOOM_OUT);
        Assert.Equal(3, calls);

        Tracker.Off(GType.ZOOM_OUT, action, false);
        Tracker.OnGesture(GType.ZOOM_OUT);
        Assert.Equal(4, calls);
    }

    /// <summary>
    /// Writes both buttons and Ctrl on every call, so whatever the caller leaves out is released.
    /// </summary>
    private static void Mouse(InputState i, Vector2 at, bool left = false, bool right = false, bool ctrl = false)
    {
        i.MousePosition = at;
        i.SetMouseButton(0, left);
        i.SetMouseButton(1, right);
        i.SetKey(Key.LeftControl, ctrl);
    }

    [Fact]
    public void A_held_left_button_is_finger_minus_one_and_keeps_touching_until_released()
    {
        // Six frames, x from 100 to 200, which give the six points expected below.
        for (var x = 100; x <= 200; x += 20)
            _rig.Frame(i => Mouse(i, new Vector2(x, 300), left: true));
        var finger = Assert.Single(Tracker.fingers);
        Assert.Equal(Gesture.LeftButtonId, finger.id);
        Assert.True(finger.IsTouching);
        Assert.Equal(6, finger.Points.Count);
        Assert.DoesNotContain(finger.Points, p => p.isInertia);
        Assert.All(_reports, r => Assert.Equal(GType.MOVE, r));

        // The release frame already adds a glide sample, because the pointer was moving when the
        // button went up.
        _rig.Frame(i => Mouse(i, new Vector2(220, 300)));
        Assert.False(finger.IsTouching);
        Assert.True(finger.Points[^1].isInertia);
    }

    [Fact]
    public void Pressing_the_right_button_while_the_left_is_held_replaces_finger_minus_one()
    {
        _rig.Frame(i => Mouse(i, new Vector2(100, 300), left: true));
        _rig.Frame(i => Mouse(i, new Vector2(110, 300), left: true));
        // Cleared so that the list shows the change of button alone: a single report of the right
        // button's type, and none for the left one.
        _reports.Clear();

        _rig.Frame(i => Mouse(i, new Vector2(120, 300), left: true, right: true));
        var finger = Assert.Single(Tracker.fingers);
        Assert.Equal(Gesture.RightButtonId, finger.id);
        Assert.Equal([Tracker.rightMouseButton], _reports);
        Assert.Equal(GType.ROTATE_PAN, Tracker.rightMouseButton);
    }

    [Fact]
    public void Ctrl_with_the_left_button_adds_a_finger_mirrored_through_the_centre()
    {
        _rig.Camera.PixelWidth = 1281; // halves in integer division: centre (640, 400)
        _rig.Frame(i => Mouse(i, new Vector2(700, 450), left: true, ctrl: true));
        Assert.Equal([Gesture.LeftButtonId, Gesture.CtrlMirrorId], Tracker.fingers.Select(f => f.id));
        // Each coordinate is twice the centre minus the pointer: 1280 − 700 = 580 and 800 − 450 =
        // 350. A centre of 640.5 would give 581.
        Assert.Equal(new Vector2(580, 350), Tracker.GetFinger(Gesture.CtrlMirrorId)!.Points[^1].position);

        // Spreading: the pair moves point-symmetrically and becomes a two-finger gesture.
        for (var k = 1; k <= 6; k++)
        {
            var x = 700 + 4 * k;
            _rig.Frame(i => Mouse(i, new Vector2(x, 450), left: true, ctrl: true));
        }
        // After six steps the pointer is at 724, so its mirror is at 1280 − 724 = 556. Both
        // fingers have gone 24 px, well past the 10 px needed to classify them.
        Assert.Equal(new Vector2(556, 350), Tracker.GetFinger(Gesture.CtrlMirrorId)!.Points[^1].position);
        Assert.Contains(GType.ZOOM_MOVE_ROTATE, _reports);

        _rig.Frame(i => Mouse(i, new Vector2(724, 450), left: true));
        // Letting go of Ctrl lifts the mirrored finger, but it is still tracked in this frame.
        Assert.False(Tracker.GetFinger(Gesture.CtrlMirrorId)!.IsTouching);
    }

    /// <summary>
    /// Ctrl reflects both axes, Alt only x (1280 − 700 = 580) and Shift only y (800 − 450 = 350).
    /// </summary>
    public static TheoryData<string, float, float, float, float> Mirrors => new()
    {
        // name, pointer x, y, expected x, y with the centre at (640, 400)
        { "ctrl", 700, 450, 580, 350 },
        { "alt", 700, 450, 580, 450 },
        { "shift", 700, 450, 700, 350 },
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void Mirrors_fold_the_pointer_about_the_screen_centre(string name, float x, float y, float ex, float ey)
    {
        var p = new Vector2(x, y);
        var mirrored = name switch
        {
            "ctrl" => Tracker.GetCtrlMousePosition(p),
            "alt" => Tracker.GetAltMousePosition(p),
            _ => Tracker.GetShiftMousePosition(p),
        };
        Assert.Equal(new Vector2(ex, ey), mirrored);
    }

    /// <summary>
    /// The sign of the wheel picks the gesture and its size is ignored: 0.1 and 7 both give one
    /// step. No finger needs to be down.
    /// </summary>
    [Theory]
    [InlineData(0.1f, GType.ZOOM_IN)]
    [InlineData(7f, GType.ZOOM_IN)]
    [InlineData(-3f, GType.ZOOM_OUT)]
    public void The_wheel_gives_one_zoom_step_per_frame(float wheel, GType expected)
    {
        _rig.Frame(i => i.ScrollWheel = wheel);
        Assert.Equal([expected], _reports);
        // A frame without wheel input adds no report, so a step does not carry over.
        _rig.Frame();
        Assert.Equal([expected], _reports);
    }

    [Fact]
    public void Without_the_mouse_path_buttons_and_wheel_are_not_read()
    {
        // Switched off before the first input frame, so no mouse finger exists that could still
        // glide.
        Tracker.useMouse = false;
        _rig.Frame(i => { Mouse(i, new Vector2(100, 100), left: true); i.ScrollWheel = 1; });
        Assert.Empty(Tracker.fingers);
        Assert.Empty(_reports);
    }
}
