using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// One participant shown in the scene: a pooled model instance placed on the ground at each frame
/// and turned to its heading. With <see cref="smooth"/> on it glides between frames and predicts a
/// late one for at most <see cref="maxPredictionTimeMs"/>. A member whose data has run out (its
/// prediction is over, <see cref="IsStale"/>) stands still, drawn faded; one whose last frame is
/// older than <see cref="ReleaseAgeMs"/> hands itself back through <see cref="release"/>. Main thread.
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

    public string? id;

    public string? plate;

    public Type type = Type.Car;

    /// <summary>Longest prediction past a late frame, ms, and the least age at which the member is released; negative: neither.</summary>
    public int maxPredictionTimeMs = 500;

    /// <summary>A member is released once its last frame is this many report intervals of its feed old (if more than <see cref="maxPredictionTimeMs"/>).</summary>
    public const float ReleaseIntervals = 2.5f;

    public bool smooth = true;

    /// <summary>Full or coarse meshes by the model's size on screen; filled by the model's template.</summary>
    public ModelDetail Detail { get; } = new();

    public bool drawTrail;

    public Action<Member>? release;

    /// <summary>The measured report interval of the feed this member comes from; installed by the registry.</summary>
    public ReportInterval? feedInterval;

    /// <summary>The main camera as the model is measured against it, shared by the members of a registry (installed by it), so it is read once a frame.</summary>
    internal ScreenView? screenView;

    /// <summary>The clock as read once this frame for every member of the registry (installed by it).</summary>
    internal FrameClock? frameClock;

    public Frame? prevFrame;

    /// <summary>Wall-clock time of the last applied frame, Unix ms; 0 when none.</summary>
    public long lastFrameTime;

    /// <summary>The conflict watch that last took this member as a track, and in which of its collections.</summary>
    internal ConflictWatch? conflictWatch;
    internal long conflictStep;

    /// <summary>How this member's reported motion changes, as the conflict estimate follows it.</summary>
    internal ConflictMotion conflictMotion;

    private Frame? _lastFrame;
    private MemberMotion _motion;
    private bool _hidden;
    private MeshRenderer[]? _renderers;
    private readonly StaleLook _staleLook = new();
    // The faded look as last applied, so that the per-frame step need not look into the look itself.
    private bool _faded;

    /// <summary>
    /// Left out of the view by the type filter: its renderers draw nothing (so neither the view nor a
    /// ray picks it), while the member goes on being updated and released as usual.
    /// </summary>
    public bool Hidden
    {
        get => _hidden;
        set
        {
            if (value == _hidden)
                return;
            _hidden = value;
            // The model's renderers are made with it and kept across the pool's reuse.
            _renderers ??= SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
            foreach (var r in _renderers)
                r.Enabled = !value;
        }
    }

    /// <summary>The heading the object is turned to, degrees.</summary>
    public float ShownHeading { get; private set; }

    /// <summary>Gliding towards the last frame or predicting past it.</summary>
    public bool IsMoving => _motion.IsMoving;

    /// <summary>How old the last applied frame is, ms, on the scene's clock; -1 before the first.</summary>
    public long DataAgeMs => lastFrameTime == 0 ? -1 : Math.Max(0, Scene.Clock.NowUnixMs - lastFrameTime);

    /// <summary>The time expected between two reports: the feed's measured interval, else this member's own; 0 when not yet known.</summary>
    public long ReportIntervalMs => feedInterval?.IntervalMs is > 0 and var feed ? feed : (long)_motion.IntervalMs;

    /// <summary>
    /// The age at which the member is released: the longer of <see cref="maxPredictionTimeMs"/> and
    /// <see cref="ReleaseIntervals"/> report intervals, so a slow feed keeps its members between
    /// reports; -1 (never) when <see cref="maxPredictionTimeMs"/> is negative. Until the feed's
    /// second report has measured its interval, the prediction limit alone applies.
    /// </summary>
    public long ReleaseAgeMs => maxPredictionTimeMs < 0 ? -1 : Math.Max(maxPredictionTimeMs, (long)(ReleaseIntervals * ReportIntervalMs));

    /// <summary>
    /// The age from which the member is stale: one report interval (the glide) and then its
    /// prediction time, or half an interval when that is longer, so that a report a little late does
    /// not fade it. Without a known interval it equals <see cref="maxPredictionTimeMs"/>; -1 (never)
    /// when neither is known.
    /// </summary>
    public long StaleAgeMs
    {
        get
        {
            var interval = ReportIntervalMs;
            if (interval <= 0)
                return maxPredictionTimeMs;
            return interval + Math.Max(Math.Max(0, maxPredictionTimeMs), interval / 2);
        }
    }

    /// <summary>
    /// The member's data has run out: it stands still, drawn faded, until a frame comes or it is
    /// released. Only for participants of a feed (<see cref="feedInterval"/> set by the registry): the
    /// host vehicle, placed from the host's GPS, is never stale.
    /// </summary>
    public bool IsStale => IsStaleAt(Scene.Clock.NowUnixMs);

    /// <summary>The member is drawn with its faded materials.</summary>
    public bool IsDrawnStale => _staleLook.IsFaded;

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
    /// <remarks>Searches the scene in use (<see cref="Scene.Current"/>); a component searches its own with the overload taking its physics.</remarks>
    public static bool FixY(ref Vector3 position, float refer, int t) =>
        FixY(Scene.Current?.Physics ?? throw new InvalidOperationException("The ground search needs a current scene."), ref position, refer, t);

    /// <summary>The ground search of <see cref="FixY(ref Vector3, float, int)"/> in the colliders of <paramref name="physics"/>.</summary>
    public static bool FixY(PhysicsWorld physics, ref Vector3 position, float refer, int t)
    {
        ArgumentNullException.ThrowIfNull(physics);
        return FixY(physics, ref position, refer, t, concurrent: false);
    }

    /// <summary>
    /// The ground search of a frame from <paramref name="refer"/> (t = 0) made ahead, on a worker, between
    /// <see cref="PhysicsWorld.PrepareConcurrentCasts"/> and any change to the scene; <see cref="UpdateFrame"/>
    /// takes it when its frame, height and colliders are still those it was made for.
    /// </summary>
    internal static GroundAhead SearchAhead(PhysicsWorld physics, PhysicsWorld.CastState state, Vector3 position, float refer)
    {
        FixY(physics, ref position, refer, 0, concurrent: true);
        return new GroundAhead(state, position.X, position.Z, refer, position.Y);
    }

    private static bool FixY(PhysicsWorld physics, ref Vector3 position, float refer, int t, bool concurrent)
    {
        var spanChecked = false;
        for (; t <= 100; t += 5)
        {
            var h = (float)t + refer == 0f ? 200f : refer + 2f * t;
            var ray = new Ray(new Vector3(position.X, h, position.Z), new Vector3(0f, -1f, 0f));
            RaycastHit hit;
            if (concurrent
                ? physics.RaycastConcurrent(ray, out hit, GroundSearchDistance, GroundLayerMask)
                : physics.Raycast(ray, out hit, GroundSearchDistance, GroundLayerMask))
            {
                position.Y = hit.Point.Y;
                return true;
            }
            // A first miss is mostly a place with no ground at all (beyond the loaded map, a gap): one
            // cast along the whole stretch the later casts would cover, a little more, tells that at
            // once. Should it hit, the casts go on one by one, so the height found is theirs.
            if (!spanChecked)
            {
                spanChecked = true;
                if (!AnyHitBelowLaterStarts(physics, position, refer, t, concurrent))
                    break;
            }
        }
        position.Y = refer;
        return false;
    }

    /// <summary>Whether one cast covering every later start of the search (t past <paramref name="t"/>) and their reach hits anything.</summary>
    private static bool AnyHitBelowLaterStarts(PhysicsWorld physics, Vector3 position, float refer, int t, bool concurrent)
    {
        var top = float.NegativeInfinity;
        var bottom = float.PositiveInfinity;
        for (var later = t + 5; later <= 100; later += 5)
        {
            var h = (float)later + refer == 0f ? 200f : refer + 2f * later;
            top = MathF.Max(top, h);
            bottom = MathF.Min(bottom, h);
        }
        if (float.IsNegativeInfinity(top))
            return false;
        // A metre more each way: reaching too far only costs the casts that follow.
        var ray = new Ray(new Vector3(position.X, top + 1f, position.Z), new Vector3(0f, -1f, 0f));
        var reach = top - bottom + GroundSearchDistance + 2f;
        return concurrent
            ? physics.RaycastConcurrent(ray, out _, reach, GroundLayerMask)
            : physics.Raycast(ray, out _, reach, GroundLayerMask);
    }

    /// <summary>
    /// Applies one frame: ground search from the previous height, a trail marker when asked (not for
    /// the first frame), then the object is placed at the frame (or starts gliding to it).
    /// </summary>
    public void UpdateFrame(Frame frame) => UpdateFrame(frame, Scene.Clock.NowUnixMs);

    /// <summary><see cref="UpdateFrame(Frame)"/> at <paramref name="now"/> (Unix ms), read by the caller for this frame and its bookkeeping.</summary>
    internal void UpdateFrame(Frame frame, long now)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var previousTime = lastFrameTime;
        lastFrameTime = now;
        Fade(false);
        var refer = prevFrame?.pos.Y ?? 0f;
        if (!frame.TakeGroundAhead(Scene.Physics, refer))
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
        // The member keeps its own copy of the last frame, refreshed in place: a report's frames then
        // die young instead of each outliving the collector's youngest generation until the next report
        // replaces it (at 10,000 participants, tens of thousands a second promoted and collected there).
        var own = _lastFrame ??= new Frame();
        if (!ReferenceEquals(own, frame))
            own.CopyFrom(frame, id);
        prevFrame = own;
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
        feedInterval = null;
        _motion.Reset();
        Fade(false);
    }

    protected override void OnUpdate()
    {
        var now = frameClock?.NowUnixMs(Scene) ?? Scene.Clock.NowUnixMs;
        var age = lastFrameTime == 0 ? -1 : now - lastFrameTime;
        var releaseAge = ReleaseAgeMs;
        if (release is not null && releaseAge >= 0 && age > releaseAge)
        {
            release(this);
            return;
        }
        Place(now);
        if (Scene.MainCamera is not { } camera)
            return;
        // After the placement: the world matrix computed here is the one the renderer uses.
        var view = screenView ??= new ScreenView();
        view.Update(camera);
        Detail.Update(view, Transform.Position);
    }

    /// <summary><see cref="IsStale"/> at <paramref name="now"/> (Unix ms), so a step over many members reads the clock once.</summary>
    internal bool IsStaleAt(long now)
    {
        if (feedInterval is null || lastFrameTime == 0)
            return false;
        var staleAge = StaleAgeMs;
        return staleAge >= 0 && Math.Max(0, now - lastFrameTime) > staleAge;
    }

    private void Place(long now)
    {
        if (IsStaleAt(now))
        {
            // Nothing on screen may look live when it is not: held where it is, faded.
            if (_motion.IsMoving)
                _motion.Place(Transform.LocalPosition, ShownHeading);
            Fade(true);
            return;
        }
        // No longer stale without a new frame (a longer limit, a slower feed measured): its own look back.
        Fade(false);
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

    private void Fade(bool faded)
    {
        if (faded == _faded)
            return;
        _faded = faded;
        _staleLook.Apply(SceneObject, faded);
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

/// <summary>A frame's ground search made ahead: for which colliders, position and starting height, and the height it found.</summary>
internal readonly record struct GroundAhead(PhysicsWorld.CastState State, float X, float Z, float Refer, float Y);
