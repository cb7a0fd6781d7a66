using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The camera component the rest of the system talks to: <see cref="MapControl"/> plus a free mode
/// (gestures move the camera over the map; the ground plane follows the scene geometry under the
/// screen centre) and a follow mode (the camera hangs behind and above a target object and moves and
/// turns with it). Serves the host's camera topics. Main thread.
/// </summary>
public sealed class CameraControl : MapControl
{
    public const string FollowGps = "follow_gps";
    public const float DefaultFollowDistance = 120f;
    public const float DefaultFollowAngle = 30f;

    /// <summary>The object being followed; none in free mode. Its presence is the mode.</summary>
    public SceneObject? followTarget;

    /// <summary>The host vehicle's object: the target of the host's follow requests.</summary>
    public SceneObject? host;

    public bool IsFollowing => followTarget is not null;

    /// <summary>Raised when the camera has been taken somewhere on the user's behalf (to a conflict, to a found participant).</summary>
    public event Action? Jumped;

    /// <summary>Tells the scene that the camera was just taken somewhere on the user's behalf.</summary>
    public void NoteJump() => Jumped?.Invoke();

    /// <summary>The camera control of the scene's main camera, as the other parts find it; none when there is none.</summary>
    public static CameraControl? OfMainCamera(Scene scene) => scene.MainCamera?.GetComponent<CameraControl>();

    /// <summary>Creation: the map control's steps, then the host topics (the bridge must exist by now).</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        Platform.On("set_map_view_mode", OnSetMapViewMode);
        Platform.On("set_free_value", OnSetFreeValue);
        Platform.On("set_follow_value", OnSetFollowValue);
    }

    /// <summary>
    /// Every frame: the ground plane goes to the target's height (follow) or to the scene geometry
    /// under the screen centre (free); then the lowest allowed pitch is set from the distance, which
    /// also holds the camera at its stored pitch.
    /// </summary>
    protected override void OnUpdate()
    {
        if (followTarget is not null)
        {
            SetGroundHeight(followTarget.Transform.Position.Y, false);
        }
        else
        {
            var camera = Scene.MainCamera;
            if (camera is not null && Scene.Physics.Raycast(camera.ScreenPointToRay(ScreenCenter), out var hit))
                SetGroundHeight(hit.Point.Y, true);
        }
        SetPitchMinMax(new Vector2(LowestPitch(GetDistance(), DistanceMinMax), 89f));
    }

    /// <summary>
    /// The distances the host's camera values may take: the default limits, within the current ones.
    /// A scene that lets the user zoom out to a whole city keeps the host's camera where it always was.
    /// </summary>
    public Vector2 HostDistanceMinMax
    {
        get
        {
            var limits = DistanceMinMax;
            var low = MathF.Max(limits.X, DefaultDistanceMinMax.X);
            return new Vector2(low, MathF.Max(low, MathF.Min(limits.Y, DefaultDistanceMinMax.Y)));
        }
    }

    /// <summary>
    /// The span of the default distance limits (1, 1000): the lowest allowed pitch never rises more
    /// slowly than over this span, so limits raised for a city-wide view keep the view angles the
    /// default limits give near the ground, and a far view turns towards straight down.
    /// </summary>
    public const float PitchSpan = 999f;

    /// <summary>
    /// The lowest allowed pitch at a distance: 25 degrees at 0, 20 more per span of the distance
    /// limits (at most <see cref="PitchSpan"/>), never above the highest allowed pitch of 89.
    /// </summary>
    public static float LowestPitch(float distance, Vector2 distanceLimits)
    {
        var span = MathF.Min(distanceLimits.Y - distanceLimits.X, PitchSpan);
        var lowest = span > 0 ? distance / span * 20f + 25f : 25f;
        // A camera set far above the limits (the host's free height) would otherwise be asked to
        // tilt past straight down.
        return MathF.Min(lowest, 89f);
    }

    public void Follow(SceneObject target) => Follow(target, DefaultFollowDistance, DefaultFollowAngle);

    /// <summary>
    /// Enters follow mode: the camera becomes a child of <paramref name="target"/>, placed
    /// <paramref name="distance"/> away behind it and <paramref name="angle"/> degrees above its
    /// horizontal plane, looking at it. The stored pitch is re-applied in the next frame.
    /// </summary>
    public void Follow(SceneObject target, float distance, float angle)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
            throw new ArgumentException($"Cannot follow '{target.Name}': it has been destroyed.", nameof(target));
        moveEnable = false;
        rotateEnable = true;
        followTarget = target;
        zoomRotateAtScreenCenter = true;

        var t = target.Transform;
        Transform.SetParent(t, true);
        SetGroundHeight(t.Position.Y, true);

        // (0, 0, −1) turned by angle about the target's x axis, scaled by distance; taken in the
        // target's axes but not its scale, so the distance is in scene units.
        var a = angle * Angles.Deg2Rad;
        var offset = new Vector3(0f, distance * MathF.Sin(a), -distance * MathF.Cos(a));
        Transform.Position = t.Position + t.TransformDirection(offset);
        Transform.LookAt(t.Position, Vector3.UnitY);

        if (gesture is not null)
        {
            gesture.oneFinger = Gesture.Type.ROTATE_PAN;
            gesture.leftMouseButton = Gesture.Type.ROTATE_PAN;
        }
    }

    /// <summary>Back to free mode: the camera is detached keeping its world placement; limits and distance stay until the next frame.</summary>
    public void Unfollow()
    {
        Transform.SetParent(null, true);
        followTarget = null;
        if (gesture is not null)
        {
            gesture.oneFinger = Gesture.Type.MOVE;
            gesture.leftMouseButton = Gesture.Type.MOVE;
        }
        zoomRotateAtScreenCenter = false;
        moveEnable = true;
        rotateEnable = true;
    }

    /// <summary>
    /// Puts the scene point <paramref name="target"/> under the screen centre at the same distance and
    /// angle, and the ground plane at its height. Nothing happens when the centre does not see the plane.
    /// </summary>
    public void MoveTo(Vector3 target)
    {
        if (!ScreenToPlane(ScreenCenter, out var s))
            return;
        Transform.Position += target - s;
        SetGroundHeight(target.Y, false);
    }

    /// <summary>
    /// Looks at the scene point <paramref name="target"/> from <paramref name="distance"/> along the
    /// camera's view direction as it is (the pitch rule of the next frame may then tilt it about the
    /// point), with the ground plane at the point's height. Free mode only: a following camera stays.
    /// </summary>
    public void LookAtFrom(Vector3 target, float distance)
    {
        if (IsFollowing || !float.IsFinite(distance) || !float.IsFinite(target.X) || !float.IsFinite(target.Z))
            return;
        Transform.Position = target - Transform.Forward * distance;
        SetGroundHeight(target.Y, false);
        targetPos = target;
        OnChanged();
    }

    /// <summary>Sets the camera's world height, keeping x and z; no limits are applied.</summary>
    public void SetFreeValue(float distance)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, distance, p.Z);
    }

    /// <summary>"set_map_view_mode": "follow_gps" follows the host vehicle, any other value returns to free mode.</summary>
    public void OnSetMapViewMode(JsonObject message)
    {
        if (!message.TryGetPropertyValue("value", out var value) || value is null)
            return;
        var text = value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
        if (string.Equals(text, FollowGps, StringComparison.Ordinal))
            Follow(Host(), DefaultFollowDistance, DefaultFollowAngle);
        else
            Unfollow();
    }

    /// <summary>
    /// "set_free_value": sets the camera height from "distance", brought within the host's distance limits
    /// (a height of any size, or below the ground's reach, would leave only sky in view). A value that
    /// is not a number is refused before anything changes.
    /// </summary>
    public void OnSetFreeValue(JsonObject message)
    {
        if (!MessageValues.Has(message, "distance"))
            return;
        var limits = HostDistanceMinMax;
        SetFreeValue(MessageValues.NumberClamped(message, "distance", limits.X, limits.Y));
    }

    /// <summary>
    /// "set_follow_value": follows the host vehicle at "distance" and "angle" when both are given, each
    /// brought within the control's limits (the host's distance limits, the pitch limits).
    /// </summary>
    public void OnSetFollowValue(JsonObject message)
    {
        try
        {
            if (MessageValues.Has(message, "distance") && MessageValues.Has(message, "angle"))
            {
                var distances = HostDistanceMinMax;
                var pitches = PitchMinMax;
                var distance = MessageValues.NumberClamped(message, "distance", distances.X, distances.Y);
                // Never straight down: the view's up direction is taken from the world's.
                var angle = MessageValues.NumberClamped(message, "angle", pitches.X, MathF.Min(pitches.Y, 89f));
                Follow(Host(), distance, angle);
            }
        }
        catch (Exception e)
        {
            Log.E(TAG, string.Format(CultureInfo.InvariantCulture, "OnSetFollowDistance: {0}", Platform.OneLine(e)));
        }
    }

    private SceneObject Host() =>
        host ?? throw new InvalidOperationException("CameraControl has no host object to follow; set its host in the scene set-up.");
}
