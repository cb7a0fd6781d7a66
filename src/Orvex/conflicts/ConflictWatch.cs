using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The view's own conflict estimate, every frame, from the members as they are shown: each member's
/// shown position and heading and its reported speed, turned into ground metres (the scene's Web
/// Mercator metres shrink by the cosine of the map origin's latitude), with its type's footprint. The
/// host is watched against every participant within <see cref="hostRadius"/>, the others against each
/// other within <see cref="pairRadius"/>. Members without a live report take no part. As it reads only
/// the scene's members, a replayed link gives the same conflicts as the live one. Main thread.
/// </summary>
public sealed class ConflictWatch : Component
{
    public const string TAG = "ConflictWatch";

    public TrafficMembers? trafficMembers;

    /// <summary>Each member type's footprint; a type without one counts as a point.</summary>
    public Func<Member.Type, Footprint>? footprintOf;

    public Footprint hostFootprint = Footprint.Point;

    public float hostRadius = 150f;

    public float pairRadius = 50f;

    /// <summary>Look-ahead of the time to collision, seconds.</summary>
    public float horizon = ConflictEstimate.DefaultHorizon;

    /// <summary>Draw only conflicts whose participants are both in the main camera's view (all are counted).</summary>
    public bool onScreenOnly = true;

    private readonly ConflictFinder _finder = new();
    private readonly List<Member> _members = [];
    private readonly Footprint[] _footprints = new Footprint[Enum.GetValues<Member.Type>().Length];
    private readonly bool[] _hasFootprint = new bool[Enum.GetValues<Member.Type>().Length];
    private ConflictTrack[] _tracks = [];
    private int _count;
    private int _hostIndex = -1;
    private readonly Dictionary<string, int> _indexOfId = new(StringComparer.Ordinal);
    private bool _indexOfIdBuilt;
    private readonly Func<SelectedConflict, bool> _onScreen;
    private double _now;
    // Collections made so far, and whether the step that made the last one is still running.
    private long _step;
    private bool _collecting;

    public ConflictWatch() => _onScreen = OnScreen;

    /// <summary>Which conflicts are counted and drawn; its settings are the thresholds.</summary>
    public ConflictSelection Selection { get; } = new();

    /// <summary>The tracks of the last step, indexed like <see cref="Pairs"/> and <see cref="MemberAt"/>.</summary>
    public ReadOnlySpan<ConflictTrack> Tracks => _tracks.AsSpan(0, _count);

    /// <summary>Every pair estimated at the last step.</summary>
    public IReadOnlyList<ConflictPair> Pairs => _finder.Pairs;

    public Member MemberAt(int index) => _members[index];

    /// <summary>The member of a participant id at the last step (the host under its own id), or none.</summary>
    public Member? MemberOf(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        // While the step that collected the tracks runs, the registry still holds what it collected:
        // a member found there under the id and marked as collected in this step is that track's.
        if (_collecting && trafficMembers is { } registry)
        {
            if (id == HostId && _hostIndex >= 0)
                return _members[_hostIndex];
            if (registry.members.TryGetValue(id, out var m) && m.id == id && ReferenceEquals(m.conflictWatch, this) && m.conflictStep == _step)
                return m;
        }
        if (!_indexOfIdBuilt)
        {
            // Built once a step, on the first ask: held conflicts ask by id, many of them in a dense scene.
            _indexOfId.Clear();
            for (var i = 0; i < _count; i++)
                _indexOfId.TryAdd(_tracks[i].id, i);
            _indexOfIdBuilt = true;
        }
        return _indexOfId.TryGetValue(id, out var at) ? _members[at] : null;
    }

    /// <summary>
    /// The two members of a conflict of the last step: by its pair's indices when it was seen at that
    /// step, else (held over from an earlier one, its indices out of date) by its ids; none for one gone.
    /// </summary>
    public (Member? A, Member? B) MembersOf(in SelectedConflict c) =>
        c.LastSeen == _now ? (_members[c.Pair.A], _members[c.Pair.B]) : (MemberOf(c.A), MemberOf(c.B));

    /// <summary>
    /// The estimate for two members as they are shown now, whatever their distance and whatever the
    /// thresholds; none when either has no live report or is not in the scene.
    /// </summary>
    public ConflictPair? Estimate(Member a, Member b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var now = Scene.Clock.NowUnixMs;
        if (a == b || trafficMembers is null || !IsLive(a, now) || !IsLive(b, now))
            return null;
        var scale = GroundScale(trafficMembers);
        return ConflictEstimate.Pair(TrackOf(a, scale), TrackOf(b, scale), 0, 1, horizon);
    }

    /// <summary>Radius of the circle about a member's position that holds its footprint, ground metres.</summary>
    public float FootprintRadius(Member m)
    {
        ArgumentNullException.ThrowIfNull(m);
        return (trafficMembers?.host == m ? hostFootprint : FootprintOf(m.type)).Reach;
    }

    /// <summary>Key of the host's track: the host member carries no participant id of its own.</summary>
    public const string HostId = "host";

    protected override void OnCreate() => trafficMembers ??= GetComponent<TrafficMembers>();

    protected override void OnUpdate() => Step();

    /// <summary>One estimate of the members as they are shown now: the per-frame step.</summary>
    internal void Step()
    {
        if (trafficMembers is null)
            return;
        Collect(trafficMembers);
        _finder.hostRadius = hostRadius;
        _finder.pairRadius = pairRadius;
        _finder.horizon = horizon;
        _finder.Find(Tracks, _hostIndex);
        _now = Scene.Clock.NowUnixMs / 1000.0;
        _collecting = true;
        try
        {
            Selection.Update(_finder.Pairs, Tracks, _now, onScreenOnly && Scene.MainCamera is not null ? _onScreen : null);
        }
        finally
        {
            _collecting = false;
        }
    }

    private void Collect(TrafficMembers registry)
    {
        var scale = GroundScale(registry);
        var capacity = registry.members.Count + 1;
        if (_tracks.Length < capacity)
            _tracks = new ConflictTrack[Math.Max(capacity, _tracks.Length * 2)];
        _members.Clear();
        _count = 0;
        _step++;
        _indexOfIdBuilt = false;
        _hostIndex = -1;
        // One reading of the clock for every member: all are judged at the same moment.
        var now = Scene.Clock.NowUnixMs;
        if (registry.host is { } host && host.SceneObject.ActiveInHierarchy && IsLive(host, now))
        {
            _hostIndex = 0;
            Add(host, scale);
        }
        foreach (var m in registry.members.Values)
        {
            if (m.SceneObject.ActiveInHierarchy && IsLive(m, now))
                Add(m, scale);
        }
    }

    private void Add(Member m, float scale)
    {
        _tracks[_count++] = TrackOf(m, scale);
        _members.Add(m);
        m.conflictWatch = this;
        m.conflictStep = _step;
    }

    private ConflictTrack TrackOf(Member m, float scale)
    {
        var p = m.Transform.Position;
        var speed = m.prevFrame is { } f && MathF.Abs(f.spd) >= MemberMotion.StillSpeed ? f.spd * MemberMotion.KmhToMetresPerSecond : 0f;
        var isHost = trafficMembers?.host == m;
        var footprint = isHost ? hostFootprint : FootprintOf(m.type);
        var track = new ConflictTrack(isHost ? HostId : m.id ?? "", new Vector2(p.X, p.Z) * scale, Vector2.Zero, m.ShownHeading, footprint);
        // Along the heading's unit vector, worked out once for the footprint.
        track.velocity = track.Forward * speed;
        // Braking and turning from the reports themselves, each report taken once.
        if (m.prevFrame is { } frame)
            m.conflictMotion.Follow(frame.ts, ref track);
        return track;
    }

    private Footprint FootprintOf(Member.Type type)
    {
        // Asked for every member at every step: a table by type, not a lookup.
        var index = (int)type;
        if ((uint)index >= (uint)_footprints.Length)
            return footprintOf?.Invoke(type) ?? Footprint.Point;
        if (!_hasFootprint[index])
        {
            _footprints[index] = footprintOf?.Invoke(type) ?? Footprint.Point;
            _hasFootprint[index] = true;
        }
        return _footprints[index];
    }

    /// <summary>Both participants of a conflict inside the main camera's picture.</summary>
    private bool OnScreen(SelectedConflict c)
    {
        if (Scene.MainCamera is not { } camera)
            return true;
        var (a, b) = MembersOf(c);
        return a is not null && b is not null && Inside(camera, a.Transform.Position) && Inside(camera, b.Transform.Position);

        static bool Inside(Camera camera, Vector3 p)
        {
            var s = camera.WorldToScreenPoint(p);
            return s.Z > 0 && s.X >= 0 && s.Y >= 0 && s.X <= camera.PixelWidth && s.Y <= camera.PixelHeight;
        }
    }

    /// <summary>A member with a report whose data has not run out (<see cref="Member.IsStale"/>) at <paramref name="now"/>, Unix ms.</summary>
    private static bool IsLive(Member m, long now) => m.lastFrameTime != 0 && !m.IsStaleAt(now);

    /// <summary>
    /// Ground metres per scene metre where the members are: at their mean northing (at the map origin
    /// when there is none). Over a city the scale hardly changes, while the origin may lie thousands of
    /// kilometres from the traffic, where it would shrink or stretch every distance.
    /// </summary>
    private static float GroundScale(TrafficMembers registry)
    {
        // A few members tell where the traffic is; the scale over a city differs by a fraction of a per cent.
        double sum = 0;
        var n = 0;
        foreach (var m in registry.members.Values)
        {
            sum += m.Transform.LocalPosition.Z;
            if (++n == ScaleSample)
                break;
        }
        return (float)MercatorScale.GroundPerScene(registry.Origin.y + (n > 0 ? sum / n : 0));
    }

    // Members whose places give the ground scale.
    private const int ScaleSample = 64;
}
