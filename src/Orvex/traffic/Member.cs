using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// One participant shown in the scene: a pooled model instance placed on the ground at each frame
/// and turned to its heading. With <see cref="smooth"/> on it glides between frames and predicts a
/// late one for a short time; a member whose last frame is older than <see cref="maxPredictionTimeMs"/>
/// hands itself back through <see cref="release"/>. Main thread.
/// </summary>
public sealed class Member : Component
{
    public enum Type
    {
        Car = 0,
        Van = 1,
        Truck = 2,
        Motor = 3,
        Bus = 4,
        Bicycle = 5,
        Person = 6,
        Cone = 7,
        Triangle = 8,
        Unknow = 9,
    }

    /// <summary>Trail colour of a measured frame.</summary>
    public static readonly Color MeasuredTrailColor = new(0, 1, 0, 1);

    /// <summary>Trail colour of a predicted frame.</summary>
    public static readonly Color PredictedTrailColor = new(1, 0, 0, 1);

    /// <summary>Seconds a trail marker stays.</summary>
    public const float TrailSeconds = 2f;

    /// <summary>Ground search: only colliders on layer 0, at most this far down.</summary>
    public const int GroundLayerMask = 1;

    public const float GroundSearchDistance = 500f;

    // One ray shared by every ground search (main thread only).
    private static Ray _ray;

    public string? id;

    public string? plate;

    public Type type = Type.Car;

    /// <summary>Age limit of the last frame, ms: prediction stops there and the member is released; negative: neither.</summary>
    public int maxPredictionTimeMs = 500;

    public bool smooth = true;

    public bool drawTrail;

    public Action<Member>? release;

    public Frame? prevFrame;

    /// <summary>Wall-clock time of the last applied frame, Unix ms; 0 when none.</summary>
    public long lastFrameTime;

    private MemberMotion _motion;

    /// <summary>The heading the object is turned to, degrees.</summary>
    public float ShownHeading { get; private set; }

    /// <summary>Gliding towards the last frame or predicting past it.</summary>
    public bool IsMoving => _motion.IsMoving;

    /// <summary>The wire's participant type code as a member type; codes outside the table give <see cref="Type.Unknow"/>.</summary>
    public static Type ConvertType(string? type) => type switch
    {
        "3" => Type.Car,
        "4" => Type.Van,
        "5" => Type.Truck,
        "6" => Type.Bus,
        "7" => Type.Bicycle,
        "8" or "9" => Type.Motor,
        "10" => Type.Person,
        "11" => Type.Cone,
        _ => Type.Unknow,
    };

    /// <summary>
    /// Ground search: sets <paramref name="position"/>.y to the first layer-0 collider straight below a
    /// start height and returns true. The first cast starts at 200 m when <c>t + refer</c> is 0, else at
    /// <c>refer + 2t</c>; each miss retries with t + 5 until t passes 100 (at most 21 casts), after
    /// which the height becomes <paramref name="refer"/> and the result is false.
    /// </summary>
    /// <remarks>Searches the calling thread's current scene; a component searches its own with the overload taking its physics.</remarks>
    public static bool FixY(ref Vector3 position, float refer, int t) =>
        FixY(Scene.Current?.Physics ?? throw new InvalidOperationException("The ground search needs a current scene."), ref position, refer, t);

    /// <summary>The ground search of <see cref="FixY(ref Vector3, float, int)"/> in the colliders of <paramref name="physics"/>.</summary>
    public static bool FixY(PhysicsWorld physics, ref Vector3 position, float refer, int t)
    {
        ArgumentNullException.ThrowIfNull(physics);
        for (; t <= 100; t += 5)
        {
            var h = (float)t + refer == 0f ? 200f : refer + 2f * t;
            _ray = new Ray(new Vector3(position.X, h, position.Z), new Vector3(0f, -1f, 0f));
            if (physics.Raycast(_ray, out var hit, GroundSearchDistance, GroundLayerMask))
            {
                position.Y = hit.Point.Y;
                return true;
            }
        }
        position.Y = refer;
        return false;
    }

    /// <summary>
    /// Applies one frame: ground search from the previous height, a trail marker when asked (not for
    /// the first frame), then the object is placed at the frame (or starts gliding to it).
    /// </summary>
    public void UpdateFrame(Frame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var now = Scene.Clock.NowUnixMs;
        var previousTime = lastFrameTime;
        lastFrameTime = now;
        var refer = prevFrame?.pos.Y ?? 0f;
        FixY(Scene.Physics, ref frame.pos, refer, 0);
        if (drawTrail && prevFrame is not null)
            FrameDebug.Draw(frame, TrailSeconds, frame.prediction ? PredictedTrailColor : MeasuredTrailColor);

        if (smooth && prevFrame is not null)
        {
            _motion.Start(now, previousTime > 0 ? now - previousTime : 0, maxPredictionTimeMs, frame);
            Show(now);
        }
        else
        {
            _motion.Place(frame.pos, frame.hea);
            ShownHeading = frame.hea;
            Transform.SetLocalPositionAndRotation(frame.pos, Angles.Heading(frame.hea));
        }
        prevFrame = frame;
    }

    /// <summary>Follows this member's object with the main camera (distance 120, angle 30).</summary>
    public void Follow()
    {
        if (Scene.IsRunning)
            MainCameraControl.Find(Scene)?.Follow(SceneObject);
    }

    public void Unfollow()
    {
        if (Scene.IsRunning)
            MainCameraControl.Find(Scene)?.Unfollow();
    }

    /// <summary>Back to a blank member before the pool hands the object out for another participant.</summary>
    internal void ResetForReuse(Type newType)
    {
        id = null;
        plate = null;
        type = newType;
        prevFrame = null;
        lastFrameTime = 0;
        _motion.Reset();
    }

    protected override void OnUpdate()
    {
        var now = Scene.Clock.NowUnixMs;
        if (release is not null && maxPredictionTimeMs >= 0 && lastFrameTime != 0 && now - lastFrameTime > maxPredictionTimeMs)
        {
            release(this);
            return;
        }
        if (!_motion.IsMoving)
            return;
        if (!smooth && prevFrame is not null)
        {
            _motion.Place(prevFrame.pos, prevFrame.hea);
            ShownHeading = prevFrame.hea;
            Transform.SetLocalPositionAndRotation(prevFrame.pos, Angles.Heading(prevFrame.hea));
            return;
        }
        Show(now);
    }

    private void Show(long now)
    {
        _motion.Sample(now, maxPredictionTimeMs, out var position, out var heading, out var predicted);
        if (predicted)
        {
            FixY(Scene.Physics, ref position, Transform.LocalPosition.Y, 0);
            // The prediction has run its time: hold there, on the ground just found.
            if (!_motion.IsMoving)
                _motion.Place(position, heading);
        }
        ShownHeading = heading;
        Transform.SetLocalPositionAndRotation(position, Angles.Heading(heading));
    }
}
