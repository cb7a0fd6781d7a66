using System.Runtime.InteropServices;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The member registry: one <see cref="Member"/> per participant id, made from pooled models on the
/// first frame of an id, and the display settings all members share. An origin-relative layer: its
/// <see cref="MapOrigin.Origin"/> is the offset frames are built against. Main thread.
/// </summary>
public sealed class TrafficMembers : MapOrigin
{
    public const string TAG = "TrafficMembers";

    /// <summary>The host vehicle: not pooled and not in <see cref="members"/>.</summary>
    public Member? host;

    public MemberPool? memberPool;

    /// <summary>Live members by participant id.</summary>
    public readonly Dictionary<string, Member> members = [];

    /// <summary>The measured time between two reports of one participant on this feed.</summary>
    public readonly ReportInterval reportInterval = new();

    // When each id was last reported, released ones included, so that a feed slower than the release
    // age is still measured; pruned of ids long gone.
    private readonly Dictionary<string, long> _lastSeen = [];
    private int _pruneAt = MinPruneCount;
    private readonly ScreenView _screenView = new();
    private readonly FrameClock _frameClock = new();
    private const int MinPruneCount = 1024;

    /// <summary>Ids not reported for this long (or ten report intervals, if longer) are forgotten by the measurement, ms.</summary>
    public const long ForgetAfterMs = 60000;

    private bool _drawTrail;
    private bool _smooth = true;
    private int _hiddenTypes;
    private int _maxPredictionTimeMs = 500;

    public bool DrawTrail
    {
        get => _drawTrail;
        set
        {
            _drawTrail = value;
            UpdateAllMemberParams();
        }
    }

    public bool Smooth
    {
        get => _smooth;
        set
        {
            _smooth = value;
            UpdateAllMemberParams();
        }
    }

    /// <summary>Age limit of a member's last frame, ms; negative: members are never released. Not applied to the host.</summary>
    public int MaxPredictionTimeMs
    {
        get => _maxPredictionTimeMs;
        set
        {
            _maxPredictionTimeMs = value;
            UpdateAllMemberParams();
        }
    }

    /// <summary>
    /// The types left out of the view, one bit per <see cref="Member.Type"/>: their members are not
    /// drawn, marked or picked, but stay in <see cref="members"/> (so the conflict estimate still
    /// counts them). Held by the registry, so it holds for members made anew after a seek or a reconnect.
    /// </summary>
    public int HiddenTypes
    {
        get => _hiddenTypes;
        set
        {
            _hiddenTypes = value;
            UpdateAllMemberParams();
        }
    }

    /// <summary>Whether members of <paramref name="type"/> are left out of the view.</summary>
    public bool IsHidden(Member.Type type) => (_hiddenTypes & (1 << (int)type)) != 0;

    /// <summary>What the participants' colours say (markers from afar, and what follows the scheme).</summary>
    public Analysis.ColourBy colourBy = Analysis.ColourBy.Type;

    /// <summary>Raised after a frame was applied to a member of the registry (not the host), its <see cref="Member.lastFrameTime"/> the moment it was applied.</summary>
    public event Action<Member>? FrameApplied;

    /// <summary>Applies a frame to the member of its id, making the member on the id's first frame.</summary>
    /// <exception cref="KeyNotFoundException">A new id of a type without a model.</exception>
    public Member CreateOrUpdateMember(Frame frame, Member.Type type)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var key = frame.id ?? throw new ArgumentException("A member frame needs an id.", nameof(frame));
        // One reading of the clock for the measurement and the frame: thousands are applied a frame.
        var now = Scene.Clock.NowUnixMs;
        MeasureInterval(key, now);
        if (!members.TryGetValue(key, out var m))
        {
            m = CreateMember(key, type);
            members.TryAdd(m.id!, m);
        }
        m.UpdateFrame(frame, now);
        FrameApplied?.Invoke(m);
        return m;
    }

    /// <summary>A member of <paramref name="type"/> from the pool, set up with the shared settings; not yet in <see cref="members"/>.</summary>
    public Member CreateMember(string id, Member.Type type)
    {
        var pool = memberPool ?? throw new InvalidOperationException($"{nameof(TrafficMembers)} has no {nameof(MemberPool)} on its object.");
        var m = pool.Get(type).GetComponent<Member>()!;
        m.id = id;
        m.smooth = _smooth;
        m.drawTrail = _drawTrail;
        m.maxPredictionTimeMs = _maxPredictionTimeMs;
        m.release = ReleaseMember;
        m.feedInterval = reportInterval;
        m.screenView = _screenView;
        m.frameClock = _frameClock;
        m.Hidden = IsHidden(type);
        return m;
    }

    /// <summary>Members shown faded because their data has run out.</summary>
    public int StaleCount
    {
        get
        {
            // Asked every frame over every member: one reading of the clock for all.
            var now = Scene.Clock.NowUnixMs;
            var stale = 0;
            foreach (var m in members.Values)
            {
                if (m.IsStaleAt(now))
                    stale++;
            }
            return stale;
        }
    }

    /// <summary>
    /// The feed was cut off (its link closed): the next report of each id starts its measurement
    /// afresh, since the gap across the cut is not a report interval. The interval measured so far is kept.
    /// </summary>
    public void FeedInterrupted() => _lastSeen.Clear();

    private void MeasureInterval(string id, long now)
    {
        // One lookup for the read and the write: this runs for every participant of every report.
        ref var last = ref CollectionsMarshal.GetValueRefOrAddDefault(_lastSeen, id, out var known);
        if (known)
            reportInterval.Add(now - last);
        last = now;
        if (_lastSeen.Count < _pruneAt)
            return;
        var forget = Math.Max(ForgetAfterMs, 10 * reportInterval.IntervalMs);
        foreach (var (key, seen) in _lastSeen)
        {
            if (now - seen > forget)
                _lastSeen.Remove(key);
        }
        _pruneAt = Math.Max(MinPruneCount, 2 * _lastSeen.Count);
    }

    /// <summary>Takes a member out of the registry and gives its object back to the pool; the camera moves on if it followed it.</summary>
    public void ReleaseMember(Member member)
    {
        ArgumentNullException.ThrowIfNull(member);
        if (member.id is not null && members.TryGetValue(member.id, out var known) && known == member)
            members.Remove(member.id);
        if (MainCameraControl.Find(Scene) is { } control && control.followTarget == member.SceneObject)
        {
            if (members.Count > 0)
                Follow();
            else
                Unfollow();
        }
        memberPool!.Release(member.SceneObject);
    }

    public void UpdateHost(Frame frame) => HostMember().UpdateFrame(frame);

    public void UpdateMainVehicle(Frame frame) => HostMember().UpdateFrame(frame);

    /// <summary>The host vehicle, which the scene configuration must supply.</summary>
    public Member HostMember() =>
        host ?? throw new InvalidOperationException($"{nameof(TrafficMembers)} has no host vehicle; set {nameof(host)} in the scene configuration.");

    public void UpdateAllMemberParams()
    {
        foreach (var m in members.Values)
        {
            m.smooth = _smooth;
            m.drawTrail = _drawTrail;
            m.maxPredictionTimeMs = _maxPredictionTimeMs;
            m.Hidden = IsHidden(m.type);
        }
        if (host is not null)
        {
            host.smooth = _smooth;
            host.drawTrail = _drawTrail;
        }
    }

    /// <summary>Follows a member chosen at random; nothing when there is none.</summary>
    public void Follow()
    {
        if (members.Count == 0)
            return;
        var index = new Random().Next(members.Count);
        members.Values.ElementAt(index).Follow();
    }

    public void Unfollow() => MainCameraControl.Find(Scene)?.Unfollow();

    protected override void OnCreate() => memberPool = GetComponent<MemberPool>();

    protected override void OnDestroy()
    {
        members.Clear();
        _lastSeen.Clear();
    }
}
