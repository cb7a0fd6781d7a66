using System.Globalization;
using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Moves the map camera in answer to the gesture tracker on the same object: drags translate the
/// camera parallel to a horizontal ground plane so that ground points follow the fingers; tilts and
/// turns orbit it about ground points; zooms move it toward or away from them. The distance to the
/// centre ground point and the pitch (view angle below the horizon, degrees) are held within limits.
/// Main thread.
/// </summary>
public class MapControl : Component
{
    public const string TAG = "MapControl";

    /// <summary>Below this |d · n| a ray counts as parallel to the ground plane.</summary>
    private const float ParallelTolerance = 1e-6f;

    protected Gesture? gesture;

    /// <summary>The ground plane n · p + d = 0: always horizontal, through (0, groundHeight, 0).</summary>
    protected Plane plane = new(Vector3.UnitY, 0f);

    /// <summary>Allows the drags and pinch zoom toward the fingers.</summary>
    public bool moveEnable = true;

    public bool rotateEnable = true;

    public bool zoomEnable = true;

    public bool pitchEnable = true;

    /// <summary>Pinch zoom and twist about the screen centre instead of the fingers' midpoint.</summary>
    public bool zoomRotateAtScreenCenter;

    private float inertiaRate = 0.01f;
    private float groundHeight;
    private Vector2 pitchMinMax = new(5f, 89f);
    private Vector2 distanceMinMax = DefaultDistanceMinMax;
    private Vector3 currentAngles;

    /// <summary>The distance limits a control has until the scene sets its own; they also bound the distances the host asks for.</summary>
    public static readonly Vector2 DefaultDistanceMinMax = new(1f, 1000f);

    /// <summary>The ground point found by the most recent successful <see cref="ScreenToPlane"/>.</summary>
    public Vector3 targetPos;

    /// <summary>The centre of the main camera's screen, pixels, each half taken in integer division.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var camera = Scene.MainCamera;
            return camera is null ? Vector2.Zero : new Vector2(camera.PixelWidth / 2, camera.PixelHeight / 2);
        }
    }

    /// <summary>Share of a gliding finger's speed that survives one second; handed to the tracker.</summary>
    public float InertiaRate
    {
        get => inertiaRate;
        set
        {
            inertiaRate = value;
            if (gesture is not null)
                gesture.decelerationRate = value;
        }
    }

    /// <summary>Height of the ground plane; setting it moves the camera with the centre ground point.</summary>
    public float GroundHeight
    {
        get => groundHeight;
        set
        {
            if (State == ComponentState.Constructed)
                groundHeight = value;
            else
                SetGroundHeight(value, true);
        }
    }

    /// <summary>Pitch limits in degrees (x minimum, y maximum).</summary>
    public Vector2 PitchMinMax
    {
        get => pitchMinMax;
        set
        {
            if (State == ComponentState.Constructed)
                pitchMinMax = value;
            else
                SetPitchMinMax(value);
        }
    }

    /// <summary>Limits of the distance to the centre ground point (x minimum, y maximum).</summary>
    public Vector2 DistanceMinMax
    {
        get => distanceMinMax;
        set
        {
            if (State == ComponentState.Constructed)
                distanceMinMax = value;
            else
                SetDistanceMinMax(value);
        }
    }

    /// <summary>The stored pitch the camera is held at, degrees.</summary>
    public float Pitch => currentAngles.X;

    public float Distance => GetDistance();

    /// <summary>Creation: frame rate, tracker, stored angles and the six listeners.</summary>
    protected override void OnCreate()
    {
        Scene.Time.TargetFrameRate = 60;
        gesture = GetComponent<Gesture>() ?? SceneObject.AddComponent<Gesture>();
        gesture.decelerationRate = inertiaRate;
        plane = new Plane(Vector3.UnitY, -groundHeight);
        currentAngles = Transform.LocalEulerAngles;
        gesture.On(Gesture.Type.MOVE, Move, true);
        gesture.On(Gesture.Type.PAN, PanSlow, true);
        gesture.On(Gesture.Type.ROTATE_PAN, RotatePan, true);
        gesture.On(Gesture.Type.ZOOM_MOVE_ROTATE, ZoomMoveRotate, false);
        gesture.On(Gesture.Type.ZOOM_IN, ZoomIn, false);
        gesture.On(Gesture.Type.ZOOM_OUT, ZoomOut, false);
    }

    protected override void OnStart() => ScreenToPlane(ScreenCenter, out _);

    /// <summary>Called after a camera change; a hook for derived classes.</summary>
    protected virtual void OnChanged()
    {
    }

    /// <summary>
    /// Re-applies the settings after they were changed from outside (the stand-in for an editor's
    /// validation step): tracker rate, stored angles, ground height and both limits.
    /// </summary>
    public virtual void OnValidate()
    {
        try
        {
            if (gesture is not null)
                gesture.decelerationRate = inertiaRate;
            currentAngles = Transform.LocalEulerAngles;
            SetGroundHeight(groundHeight, true);
            SetPitchMinMax(pitchMinMax);
            SetDistanceMinMax(distanceMinMax);
        }
        catch (Exception e)
        {
            Log.I(TAG, string.Format(CultureInfo.InvariantCulture, "{0}", e));
        }
    }

    /// <summary>
    /// The ground point seen at a screen position (pixels, bottom-left origin). False when the plane
    /// lies behind the ray; a ray parallel to the plane gives its own origin. Success updates
    /// <see cref="targetPos"/>.
    /// </summary>
    public bool ScreenToPlane(Vector2 pos, out Vector3 point)
    {
        var camera = Scene.MainCamera;
        if (camera is null)
        {
            point = Vector3.Zero;
            return false;
        }
        var ray = camera.ScreenPointToRay(pos);
        var vd = Vector3.Dot(ray.Direction, plane.Normal);
        var nd = -Vector3.Dot(ray.Origin, plane.Normal) - plane.D;
        var enter = 0f;
        if (MathF.Abs(vd) >= ParallelTolerance)
        {
            enter = nd / vd;
            if (enter < 0)
            {
                point = Vector3.Zero;
                return false;
            }
        }
        point = ray.Origin + ray.Direction * enter;
        targetPos = point;
        return true;
    }

    /// <summary>Distance from the camera to the centre ground point.</summary>
    public float GetDistance() => Vector3.Distance(Transform.Position, CenterGround());

    /// <summary>The larger of the main camera's pixel width and height (at least 1).</summary>
    public int GetCameraMaxSize()
    {
        var camera = Scene.MainCamera;
        return camera is null ? 1 : Math.Max(1, Math.Max(camera.PixelWidth, camera.PixelHeight));
    }

    /// <summary>One-finger drag: the ground point shown where the finger was is brought to where it is.</summary>
    public void Move()
    {
        if (!moveEnable || gesture is null || gesture.fingers.Count == 0)
            return;
        var f = gesture.fingers[0];
        if (f.Points.Count < 2)
            return;
        var delta = Cur(f) - Prev(f);
        var center = ScreenCenter;
        if (!ScreenToPlane(center - delta, out var a) || !ScreenToPlane(center, out var b))
            return;
        Transform.Position += a - b;
        OnChanged();
    }

    /// <summary>Tilt by the vertical speed of the first finger: up the screen flattens the view.</summary>
    public void Pan(int speed)
    {
        if (!pitchEnable || gesture is null || gesture.fingers.Count == 0)
            return;
        var p = CenterGround();
        var vy = gesture.fingers[0].Points[^1].speed.Y;
        currentAngles.X = ClampPitch(currentAngles.X - vy / GetCameraMaxSize() * speed, pitchMinMax);
        OrbitToStoredPitch(p);
        OnChanged();
    }

    /// <summary>Turn about the up axis through the centre ground point by the horizontal speed of the first finger.</summary>
    public void Rotate()
    {
        if (!rotateEnable || gesture is null || gesture.fingers.Count == 0)
            return;
        var p = CenterGround();
        var vx = gesture.fingers[0].Points[^1].speed.X;
        Transform.RotateAround(p, Vector3.UnitY, vx / GetCameraMaxSize() * 5f);
        OnChanged();
    }

    public void RotatePan()
    {
        Rotate();
        Pan(10);
    }

    /// <summary>Two fingers: drag with their midpoint, pinch zoom and twist, in this order.</summary>
    public void ZoomMoveRotate()
    {
        if (gesture is null || gesture.fingers.Count < 2)
            return;
        var f0 = gesture.fingers[0];
        var f1 = gesture.fingers[1];
        if (f0.Points.Count < 2 || f1.Points.Count < 2)
            return;
        MoveByTwoFinger(f0, f1);
        ZoomByTwoFinger(f0, f1);
        RotateByTwoFinger(f0, f1);
        OnChanged();
    }

    public void MoveByTwoFinger(Finger f0, Finger f1)
    {
        if (!moveEnable)
            return;
        var curMid = Mid(Cur(f0), Cur(f1));
        var prevMid = Mid(Prev(f0), Prev(f1));
        var p = GroundUnder(prevMid);
        var c = GroundUnder(curMid);
        _ = CenterGround();
        Transform.Position += p - c;
    }

    public void ZoomByTwoFinger(Finger f0, Finger f1)
    {
        if (!zoomEnable)
            return;
        var s = CenterGround();
        var pivot = zoomRotateAtScreenCenter ? s : GroundUnder(Mid(Cur(f0), Cur(f1)));
        var k = (Vector2.Distance(Cur(f1), Cur(f0)) - Vector2.Distance(Prev(f1), Prev(f0))) / GetCameraMaxSize() * 100f;
        var camera = Transform.Position;
        var d = Vector3.Distance(camera, s);
        var toward = moveEnable ? pivot : s;
        var next = StepToward(camera, toward, k * d / 30f);
        var d2 = Vector3.Distance(next, s);
        var sgn = MathF.Sign(k);
        if (d2 > distanceMinMax.Y)
            next = StepToward(camera, s, sgn * (distanceMinMax.Y - d));
        if (d2 < distanceMinMax.X)
            next = StepToward(camera, s, sgn * (d - distanceMinMax.X));
        Transform.Position = next;
    }

    public void RotateByTwoFinger(Finger f0, Finger f1)
    {
        if (!rotateEnable)
            return;
        var pivot = targetPos;
        if (zoomRotateAtScreenCenter)
        {
            if (ScreenToPlane(ScreenCenter, out var center))
                pivot = center;
        }
        else if (ScreenToPlane(Mid(Cur(f0), Cur(f1)), out var mid))
        {
            pivot = mid;
        }
        // No wrapping: a difference near ±360 turns the camera exactly as the small angle would.
        var alpha = Angle(Prev(f0) - Prev(f1)) - Angle(Cur(f0) - Cur(f1));
        Transform.RotateAround(pivot, Vector3.UnitY, alpha);
    }

    /// <summary>Step zoom: one step in (dir 1) or out (dir −1) changes the distance to 29/30 or 31/30, within the limits.</summary>
    public void Zoom(int dir, bool force)
    {
        if (!zoomEnable && !force)
            return;
        var s = CenterGround();
        var camera = Transform.Position;
        var d = Vector3.Distance(camera, s);
        var next = StepToward(camera, s, d * dir / 30f);
        var d2 = Vector3.Distance(next, s);
        if (d2 > distanceMinMax.Y)
            next = StepToward(camera, s, (distanceMinMax.Y - d) * dir);
        if (d2 < distanceMinMax.X)
            next = StepToward(camera, s, (d - distanceMinMax.X) * dir);
        Transform.Position = next;
        OnChanged();
    }

    /// <summary>The direction of v in degrees, measured from the screen's +y axis toward +x.</summary>
    public static float Angle(Vector2 v) => MathF.Atan2(v.X, v.Y) * 57.29578f;

    /// <summary>
    /// Moves <paramref name="from"/> by <paramref name="step"/> toward <paramref name="to"/> without
    /// overshooting; a negative step moves away by |step|.
    /// </summary>
    public static Vector3 StepToward(Vector3 from, Vector3 to, float step)
    {
        if (from == to)
            return to;
        var offset = to - from;
        var lengthSquared = offset.LengthSquared();
        if (step >= 0 && lengthSquared <= step * step)
            return to;
        return from + offset / MathF.Sqrt(lengthSquared) * step;
    }

    /// <summary>Puts the ground plane at <paramref name="value"/>; with <paramref name="moveCamera"/> the camera keeps its offset to the centre ground point.</summary>
    public void SetGroundHeight(float value, bool moveCamera)
    {
        groundHeight = value;
        var old = CenterGround();
        plane = new Plane(Vector3.UnitY, -value);
        if (!moveCamera)
            return;
        var now = CenterGround();
        Transform.Position = Transform.Position - old + now;
        OnChanged();
    }

    /// <summary>Sets the pitch limits, clamps the stored pitch into them and orbits the camera back to it.</summary>
    public void SetPitchMinMax(Vector2 value)
    {
        pitchMinMax = value;
        var p = CenterGround();
        currentAngles.X = ClampPitch(currentAngles.X, value);
        OrbitToStoredPitch(p);
        OnChanged();
    }

    /// <summary>Sets the distance limits and moves the camera along its line to the centre ground point into them.</summary>
    public void SetDistanceMinMax(Vector2 value)
    {
        distanceMinMax = value;
        var s = CenterGround();
        var camera = Transform.Position;
        var d = Vector3.Distance(camera, s);
        if (d > value.Y)
            camera = StepToward(camera, s, d - value.Y);
        if (d < value.X)
            camera = StepToward(camera, s, d - value.X);
        Transform.Position = camera;
        OnChanged();
    }

    /// <summary>S: the ground point under the screen centre, else the last one found.</summary>
    protected Vector3 CenterGround() => GroundUnder(ScreenCenter);

    /// <summary>The ground point under a screen position, else <see cref="targetPos"/>.</summary>
    protected Vector3 GroundUnder(Vector2 pos) => ScreenToPlane(pos, out var point) ? point : targetPos;

    /// <summary>Orbits about the camera's negated right axis through <paramref name="p"/> so that its local pitch becomes the stored one.</summary>
    private void OrbitToStoredPitch(Vector3 p) =>
        Transform.RotateAround(p, -Transform.Right, Transform.LocalEulerAngles.X - currentAngles.X);

    /// <summary>Below the minimum gives the minimum, else above the maximum gives the maximum (never throws on crossed limits).</summary>
    private static float ClampPitch(float pitch, Vector2 limits) =>
        pitch < limits.X ? limits.X : pitch > limits.Y ? limits.Y : pitch;

    private static Vector2 Cur(Finger f) => f.Points[^1].position;

    private static Vector2 Prev(Finger f) => f.Points[^2].position;

    private static Vector2 Mid(Vector2 a, Vector2 b) => a + (b - a) * 0.5f;

    private void PanSlow() => Pan(2);

    private void ZoomIn() => Zoom(1, false);

    private void ZoomOut() => Zoom(-1, false);
}
