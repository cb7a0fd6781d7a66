using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// One tracked finger (a touch, or a mouse-path pointer): its time-stamped samples with speeds, and
/// the glide that goes on after it is lifted. Times come from the scene's wall clock (in a replay the
/// live one, not the recording's: a paused or sped-up replay must not stop or scale the speeds that
/// tilt, turn and glide the camera), frame durations from its frame clock. Main thread.
/// </summary>
public sealed class Finger
{
    public const string TAG = "Finger";

    /// <summary>A glide ends when its speed falls below this, in pixels per second.</summary>
    private const float InertiaEndSpeed = 0.1f;

    /// <summary>How far, in pixels, a finger must move from where it went down before it has a start direction.</summary>
    private const float DirectionDistance = 10f;

    /// <summary>The direction in which a finger first moved.</summary>
    public enum Direction
    {
        UP = 0,
        DOWN = 1,
        LEFT = 2,
        RIGHT = 3,
        FREE = 4,
    }

    /// <summary>One sample: Unix ms, screen position (px, bottom-left origin) and speed (px/s).</summary>
    public readonly record struct Point(long ts, Vector2 position, Vector2 speed, bool isInertia);

    /// <summary>Touch id (0 or more), or the negative id of a mouse-path finger.</summary>
    public readonly int id;

    private readonly List<Point> points = [];
    private readonly Scene _scene;
    private Direction? direction;
    private bool isEnd;
    private bool isTouching;

    /// <summary>A finger of the scene in use (<see cref="Scene.Current"/>); the tracker makes its fingers in its own scene.</summary>
    public Finger(int id, Vector2 pt)
        : this(id, pt, Scene.Current ?? throw new InvalidOperationException("A Finger reads the current scene's clocks; create it while a scene is current."))
    {
    }

    /// <summary>A finger whose samples are timed by <paramref name="scene"/>'s clocks.</summary>
    public Finger(int id, Vector2 pt, Scene scene)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        this.id = id;
        isTouching = true;
        UpdatePoint(pt);
    }

    /// <summary>Every sample since the finger went down, oldest first.</summary>
    public IReadOnlyList<Point> Points => points;

    public bool IsEnd => isEnd;

    public bool IsTouching => isTouching;

    public Direction? StartDir => GetDirection();

    /// <summary>
    /// Records an input sample. Its speed spans the last two sampling intervals: it is measured from
    /// the second-to-last sample, so the first two samples of a finger have zero speed.
    /// </summary>
    public Point UpdatePoint(Vector2 pt)
    {
        var ts = Now;
        var speed = Vector2.Zero;
        if (points.Count >= 2)
        {
            var reference = points[^2];
            if (ts != reference.ts)
                speed = (pt - reference.position) / ((float)(ts - reference.ts) / 1000f);
        }
        var point = new Point(ts, pt, speed, false);
        points.Add(point);
        return point;
    }

    /// <summary>
    /// The inertia step, once per frame: a lifted finger glides on, its speed decaying so that the
    /// share <paramref name="decelerationRate"/> survives one second, and ends below 0.1 px/s.
    /// </summary>
    public void Update(float decelerationRate)
    {
        if (isEnd || isTouching)
            return;
        if (points.Count < 2)
        {
            // A tap: nothing to glide with.
            isEnd = true;
            return;
        }
        var last = points[^1];
        var dt = _scene.Time.DeltaTime;
        var v = last.speed * MathF.Pow(decelerationRate, dt);
        if (v.Length() < InertiaEndSpeed)
        {
            isEnd = true;
            return;
        }
        points.Add(new Point(Now, last.position + last.speed * dt, v, true));
    }

    public void TouchUp() => isTouching = false;

    private long Now => Recording.ReplayClock.LiveOf(_scene.Clock).NowUnixMs;

    /// <summary>
    /// The direction of the finger's first movement of 10 pixels or more; absent until it has moved
    /// that far, and fixed once found.
    /// </summary>
    public Direction? GetDirection()
    {
        if (direction is not null)
            return direction;
        if (points.Count < 2)
            return null;
        var start = points[0].position;
        Vector2? reached = null;
        foreach (var p in points)
        {
            if (Vector2.Distance(start, p.position) >= DirectionDistance)
            {
                reached = p.position;
                break;
            }
        }
        if (reached is not { } end)
            return null;

        // v points from the reached sample back to the start, so its angle is opposite to the motion;
        // the names below are those of the motion (screen y grows upward).
        var v = start - end;
        v = v.Length() > 1e-5f ? Vector2.Normalize(v) : Vector2.Zero;
        var a = MathF.Atan2(v.Y, v.X) * 57.29578f;
        if (a < 0)
            a += 360f;
        direction = a switch
        {
            > 45 and < 135 => Direction.DOWN,
            > 225 and < 315 => Direction.UP,
            > 315 or < 45 => Direction.LEFT,
            > 135 and < 225 => Direction.RIGHT,
            _ => Direction.FREE,
        };
        return direction;
    }

    public override string ToString() => $"Finger {id} ({points.Count} samples, {(isTouching ? "touching" : isEnd ? "ended" : "gliding")})";
}
