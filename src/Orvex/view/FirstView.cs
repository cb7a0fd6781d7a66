using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>What the first view has seen, one thing at a time.</summary>
public enum FirstViewEvent
{
    /// <summary>The user (or the host) has moved the camera: a gesture, a follow, a jump.</summary>
    CameraMoved,

    /// <summary>The host vehicle has its first GPS position: the view is the host's.</summary>
    GpsFix,

    /// <summary>Participants are in the scene (the event's time says when).</summary>
    Traffic,
}

/// <summary>
/// When the first view frames the traffic: once, <see cref="SettleSeconds"/> after the traffic first
/// arrives (a first report reaches the scene over a few frames and packets, and its participants are
/// framed together), as long as neither a GPS fix nor a camera moved by the user or the host came
/// first. After that it never moves the camera again on its own. Plain state, no scene.
/// </summary>
public sealed class FirstViewRule
{
    /// <summary>Seconds from the first participant to the framing.</summary>
    public const float SettleSeconds = 1f;

    private double? _trafficSince;

    /// <summary>Nothing has decided the view yet.</summary>
    public bool Waiting { get; private set; } = true;

    /// <summary>True once the traffic has been framed.</summary>
    public bool Framed { get; private set; }

    /// <summary>Takes one event at <paramref name="seconds"/> of scene time; true when the camera should frame the traffic now.</summary>
    public bool Step(FirstViewEvent e, double seconds = 0)
    {
        if (!Waiting)
            return false;
        if (e != FirstViewEvent.Traffic)
        {
            Waiting = false;
            return false;
        }
        _trafficSince ??= seconds;
        if (seconds - _trafficSince.Value < SettleSeconds)
            return false;
        Waiting = false;
        Framed = true;
        return true;
    }
}

/// <summary>
/// Frames the traffic in the first view when no GPS fix has placed the host vehicle yet: once the
/// first participants have been arriving for a second, the camera looks at the middle of them from far enough to see them all
/// (within its distance limits; one far from all the others left out, see <see cref="TrafficBounds"/>), keeping its heading. A gesture, a follow or a jump to a place (the overview, G, find) before
/// that leaves the camera where the user put it, and nothing moves it afterwards. Main thread.
/// </summary>
public sealed class FirstView : Component
{
    public const string TAG = "FirstView";

    /// <summary>The nearest a framing comes: a lone participant is shown with its surroundings.</summary>
    public const float MinFramingDistance = 200f;

    /// <summary>Room around the traffic, as a share of its extent.</summary>
    public const float Margin = 1.2f;

    public CameraControl? cameraControl;
    public TrafficMembers? trafficMembers;

    private readonly FirstViewRule _rule = new();
    private Gesture? _gesture;

    public bool Waiting => _rule.Waiting;

    public bool Framed => _rule.Framed;

    /// <summary>The camera was moved on the user's behalf (a click on the overview, a jump to a participant).</summary>
    public void CameraMoved() => _rule.Step(FirstViewEvent.CameraMoved, Scene.Time.Time);

    protected override void OnStart()
    {
        if (cameraControl is not null)
            cameraControl.Jumped += CameraMoved;
        _gesture = cameraControl?.GetComponent<Gesture>();
        if (_gesture is null)
            return;
        foreach (var type in Enum.GetValues<Gesture.Type>())
            _gesture.On(type, CameraMoved, true);
    }

    protected override void OnDestroy()
    {
        if (cameraControl is not null)
            cameraControl.Jumped -= CameraMoved;
        if (_gesture is null)
            return;
        foreach (var type in Enum.GetValues<Gesture.Type>())
            _gesture.Off(type, CameraMoved, true);
    }

    protected override void OnUpdate()
    {
        if (!_rule.Waiting || cameraControl is null || trafficMembers is null)
            return;
        if (cameraControl.IsFollowing)
            _rule.Step(FirstViewEvent.CameraMoved);
        else if (trafficMembers.host is { prevFrame: not null })
            _rule.Step(FirstViewEvent.GpsFix);
        else if (trafficMembers.members.Count > 0 && _rule.Step(FirstViewEvent.Traffic, Scene.Time.Time))
            FrameTraffic();
    }

    private void FrameTraffic()
    {
        var camera = Scene.MainCamera;
        if (camera is null || cameraControl is null || trafficMembers is null)
            return;
        // Once only: the positions of this one frame are gathered anew.
        var ground = new Vector2[trafficMembers.members.Count];
        var n = 0;
        var low = float.MaxValue;
        foreach (var m in trafficMembers.members.Values)
        {
            var p = m.Transform.Position;
            ground[n++] = new Vector2(p.X, p.Z);
            if (float.IsFinite(p.Y))
                low = MathF.Min(low, p.Y);
        }
        // A participant far from all the others (a report at 0°, 0°) is left out of the framing.
        if (!TrafficBounds.Box(ground, out var lo, out var hi))
            return;
        low = low == float.MaxValue ? cameraControl.GroundHeight : low;
        var min = new Vector3(lo.X, low, lo.Y);
        var max = new Vector3(hi.X, low, hi.Y);
        var distance = Framing.LookAt(cameraControl, camera, min, max);
        Log.I(TAG, $"Framed the traffic: {trafficMembers.members.Count} participants, {distance:0} m away");
    }
}

/// <summary>How far a camera must be from a box on the ground to see it whole.</summary>
public static class Framing
{
    /// <summary>
    /// Points the camera (free mode) at the middle of the box from far enough to see it whole, within
    /// its distance limits and no nearer than <see cref="FirstView.MinFramingDistance"/>, keeping its
    /// heading; returns the distance taken.
    /// </summary>
    public static float LookAt(CameraControl control, Camera camera, Vector3 min, Vector3 max)
    {
        var limits = control.DistanceMinMax;
        var pitch = control.Pitch;
        var (centre, distance) = Fit(min, max, camera.FieldOfView, camera.Aspect, pitch);
        // From farther out the pitch rule tilts the view down more, which shows more of the depth.
        var steeper = CameraControl.LowestPitch(distance, limits);
        if (steeper > pitch)
            (centre, distance) = Fit(min, max, camera.FieldOfView, camera.Aspect, steeper);
        distance = Math.Clamp(MathF.Max(distance, FirstView.MinFramingDistance), limits.X, limits.Y);
        control.LookAtFrom(centre, distance);
        return distance;
    }

    /// <summary>
    /// The middle of the box (at its lowest height) and the distance from which a camera pitched
    /// <paramref name="pitch"/> degrees down, with this vertical field of view and aspect, sees the
    /// circle around the box's ground outline with <see cref="FirstView.Margin"/> to spare, whatever
    /// its heading: across the screen the circle's width, up the screen its depth foreshortened by
    /// the pitch.
    /// </summary>
    public static (Vector3 Centre, float Distance) Fit(Vector3 min, Vector3 max, float fieldOfView, float aspect, float pitch)
    {
        var centre = new Vector3((min.X + max.X) * 0.5f, min.Y, (min.Z + max.Z) * 0.5f);
        var radius = new Vector2(max.X - min.X, max.Z - min.Z).Length() * 0.5f;
        var halfV = MathF.Tan(fieldOfView * 0.5f * Angles.Deg2Rad);
        var halfH = halfV * aspect;
        if (!(halfV > 0) || !(halfH > 0) || !float.IsFinite(radius))
            return (centre, 0f);
        var depth = radius * MathF.Sin(Math.Clamp(pitch, 0f, 90f) * Angles.Deg2Rad);
        var distance = MathF.Max(radius / halfH, depth / halfV) * FirstView.Margin;
        return (centre, distance);
    }
}
