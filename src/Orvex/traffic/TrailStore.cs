using System.Numerics;
using System.Runtime.InteropServices;
using Orvex.Engine;

namespace Orvex;

/// <summary>One end of a trail's line segment as the GL takes it: where, when (seconds on the store's time line) and in what colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct TrailVertex
{
    public Vector3 Position;

    /// <summary>Seconds since the store's <see cref="TrailStore.EpochMs"/>.</summary>
    public float Time;

    /// <summary>RGBA, one byte each, red in the lowest.</summary>
    public uint Color;

    public const int Stride = 20;
}

/// <summary>
/// Where every participant has been over the last <see cref="Seconds"/>: one ring of at most
/// <see cref="PointsPerTrail"/> points per participant, all in one pooled store that grows by whole
/// blocks of <see cref="BlockTrails"/> trails, made once and never moved or shrunk, so growing leaves
/// nothing behind. Each block is also a line list a GL draws in one call: each of its trails owns a
/// fixed run of <see cref="PointsPerTrail"/> segments in the block's vertices
/// (<see cref="BlockVertices"/>), and after every trail's run come the heads, one segment per trail
/// from its newest point to its newest report. A report either moves the head or, once <see cref="Spacing"/>
/// seconds have passed since the newest point, adds a point: the ring's oldest segment is overwritten,
/// nothing else moves, and only the ring segments changed are listed for upload
/// (<see cref="TakeChanges"/>); the heads, which every report moves, go up together as one block. Trails whose
/// newest report is older than <see cref="Seconds"/> give their place back (<see cref="AgeOut"/>).
/// Plain data; the thread that owns it (the main thread, or a worker building one to hand over).
/// </summary>
public sealed class TrailStore
{
    /// <summary>
    /// Points in one trail's ring: with the spacing below, a trail spans its whole length, a point
    /// about every second of a 30 s trail (some 10 m apart at city speeds, close enough for a
    /// roundabout's curve), in some 2 KB per trail with its GL copy.
    /// </summary>
    public const int PointsPerTrail = 32;

    /// <summary>Trails are made room for in blocks of this many.</summary>
    public const int BlockTrails = 1024;

    /// <summary>The shortest time between two points, seconds: about one report of a 10 Hz feed.</summary>
    public const float MinSpacing = 0.1f;

    /// <summary>A report this far (metres) from the trail's newest starts the trail afresh: a re-placed map origin or a reappearance, not a way travelled.</summary>
    public const float JumpMetres = MemberMotion.SnapDistance;

    /// <summary>Ring segments in a block.</summary>
    public const int BlockSegments = BlockTrails * PointsPerTrail;

    /// <summary>Where a block's heads begin among its vertices.</summary>
    public const int BlockHeadsFirstVertex = BlockSegments * 2;

    /// <summary>Vertices in a block: its ring segments, then its heads.</summary>
    public const int BlockVertexCount = BlockHeadsFirstVertex + BlockTrails * 2;

    /// <summary>Beyond this many changed segments the whole store is uploaded instead.</summary>
    private const int MaxListedChanges = 1 << 16;

    /// <summary>The large parts of a block of trails: their points, point times and line vertices.</summary>
    private sealed class Block
    {
        public readonly Vector3[] Points = new Vector3[BlockTrails * PointsPerTrail];
        public readonly float[] Times = new float[BlockTrails * PointsPerTrail];
        public readonly TrailVertex[] Vertices = new TrailVertex[BlockVertexCount];
        public readonly bool[] Listed = new bool[BlockSegments];
        public bool HeadsChanged;
    }

    private readonly Dictionary<string, int> _slotOf = new(StringComparer.Ordinal);
    private readonly Stack<int> _free = new();
    private string?[] _ids = [];
    private readonly List<Block> _blocks = [];
    // Per trail: points added so far (the newest is at (added - 1) % PointsPerTrail), the newest report.
    private int[] _added = [];
    private float[] _newestTime = [];
    private Vector3[] _newest = [];
    private uint[] _colors = [];
    private Bounds[] _bounds = [];
    private readonly List<int> _changed = [];
    private bool _allChanged;
    private int _capacity;

    /// <param name="seconds">How far back trails reach; see <see cref="Seconds"/>.</param>
    /// <param name="epochMs">Unix ms at which the store's time line starts: vertex times are seconds since then.</param>
    /// <param name="expectedTrails">Room made at once: the participants shown when trails are switched on.</param>
    public TrailStore(float seconds, long epochMs, int expectedTrails = 0)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A trail's length must be a positive number of seconds.");
        Seconds = seconds;
        EpochMs = epochMs;
        Spacing = MathF.Max(MinSpacing, seconds / (PointsPerTrail - 4));
        if (expectedTrails > 0)
            Grow(expectedTrails);
    }

    /// <summary>How far back trails reach, seconds.</summary>
    public float Seconds { get; }

    /// <summary>The least time between two points of a trail, seconds; shorter steps move the head.</summary>
    public float Spacing { get; }

    public long EpochMs { get; }

    /// <summary>Trails held.</summary>
    public int Count => _slotOf.Count;

    /// <summary>Trails there is room for (the store's memory follows this).</summary>
    public int Capacity => _capacity;

    /// <summary>Blocks of <see cref="BlockTrails"/> trails made so far.</summary>
    public int BlockCount => _blocks.Count;

    /// <summary>
    /// A block's line vertices: its trails' ring segments (<see cref="PointsPerTrail"/> by 2 vertices
    /// per trail), then their heads from <see cref="BlockHeadsFirstVertex"/> (2 vertices per trail); the
    /// unused ones of zero length.
    /// </summary>
    public ReadOnlySpan<TrailVertex> BlockVertices(int block) => _blocks[block].Vertices;

    /// <summary>Bytes the store holds, its vertices included.</summary>
    public long MemoryBytes => (long)_capacity * (PointsPerTrail * (12 + 4) + (PointsPerTrail + 1) * 2 * TrailVertex.Stride + 64);

    /// <summary>Seconds on the store's time line at Unix ms <paramref name="unixMs"/>.</summary>
    public float TimeOf(long unixMs) => (unixMs - EpochMs) / 1000f;

    public bool Contains(string id) => _slotOf.ContainsKey(id);

    /// <summary>The points of <paramref name="id"/>'s trail still within <see cref="Seconds"/> of <paramref name="nowMs"/>, oldest first, and its newest report last.</summary>
    public List<Vector3> PointsOf(string id, long nowMs)
    {
        var list = new List<Vector3>();
        if (!_slotOf.TryGetValue(id, out var s))
            return list;
        var (first, end) = Window(s, TimeOf(nowMs));
        for (var n = first; n < end; n++)
            list.Add(PointAt(s, n % PointsPerTrail));
        if (_newestTime[s] >= TimeOf(nowMs) - Seconds && (end == 0 || _newest[s] != PointAt(s, (end - 1) % PointsPerTrail)))
            list.Add(_newest[s]);
        return list;
    }

    /// <summary>
    /// A report of participant <paramref name="id"/> at <paramref name="position"/>, Unix ms
    /// <paramref name="timeMs"/>, in <paramref name="color"/>. Reports of one id come in time order; one
    /// older than the trail's newest is left out.
    /// </summary>
    public void Add(string id, long timeMs, Vector3 position, Color color)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            return;
        var t = TimeOf(timeMs);
        var rgba = Pack(color);
        if (!_slotOf.TryGetValue(id, out var s))
        {
            s = Take(id);
            AddPoint(s, position, t, rgba);
            return;
        }
        if (t < _newestTime[s])
            return;
        if (Vector3.DistanceSquared(position, _newest[s]) > JumpMetres * JumpMetres)
        {
            Restart(s);
            AddPoint(s, position, t, rgba);
            return;
        }
        _colors[s] = rgba;
        var newestPoint = TimeAt(s, (_added[s] - 1) % PointsPerTrail);
        // A millisecond's grace: reports at exactly the spacing add points despite the float time line.
        if (t - newestPoint >= Spacing - 0.001f)
        {
            AddPoint(s, position, t, rgba);
            return;
        }
        _newest[s] = position;
        _newestTime[s] = t;
        WriteHead(s);
    }

    /// <summary>Frees the trails whose newest report is older than <see cref="Seconds"/> at <paramref name="nowMs"/>; returns how many.</summary>
    public int AgeOut(long nowMs)
    {
        var oldest = TimeOf(nowMs) - Seconds;
        var freed = 0;
        for (var s = 0; s < _capacity; s++)
        {
            if (_ids[s] is { } id && _newestTime[s] < oldest)
            {
                _slotOf.Remove(id);
                Release(s);
                freed++;
            }
        }
        return freed;
    }

    /// <summary>Forgets every trail (a replay's jump); the room made stays.</summary>
    public void Clear()
    {
        for (var s = 0; s < _capacity; s++)
        {
            if (_ids[s] is not null)
                Release(s);
        }
        _slotOf.Clear();
    }

    /// <summary>
    /// The ring segments changed since the last call, each once, as block × <see cref="BlockSegments"/>
    /// + the segment in its block (its vertex index there / 2); false when every block is to be uploaded
    /// whole (too much changed to list). A new block is all to be uploaded, listed or not. The heads are
    /// not listed: see <see cref="TakeHeadsChanged"/>.
    /// </summary>
    public bool TakeChanges(List<int> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var listed = !_allChanged;
        if (listed)
            into.AddRange(_changed);
        foreach (var i in _changed)
            _blocks[i / BlockSegments].Listed[i % BlockSegments] = false;
        _changed.Clear();
        _allChanged = false;
        return listed;
    }

    /// <summary>Whether a head of the block moved since the last call.</summary>
    public bool TakeHeadsChanged(int block)
    {
        var b = _blocks[block];
        var changed = b.HeadsChanged;
        b.HeadsChanged = false;
        return changed;
    }

    /// <summary>
    /// The runs of a block's vertices to draw at <paramref name="nowMs"/>: for each of its trails whose
    /// points lie in the view volume <paramref name="planes"/> (none given: every trail), the segments
    /// whose newer end is within <see cref="Seconds"/>, as first vertex and vertex count (one or two runs
    /// per trail), and last every head of the block in one run (an unused or aged one is drawn as nothing).
    /// </summary>
    public void CollectRuns(int block, long nowMs, ReadOnlySpan<Plane> planes, List<int> firsts, List<int> counts)
    {
        ArgumentNullException.ThrowIfNull(firsts);
        ArgumentNullException.ThrowIfNull(counts);
        firsts.Clear();
        counts.Clear();
        var now = TimeOf(nowMs);
        for (var s = block * BlockTrails; s < (block + 1) * BlockTrails; s++)
        {
            if (_ids[s] is null || _newestTime[s] < now - Seconds)
                continue;
            if (planes.Length > 0 && !Frustum.Intersects(planes, _bounds[s]))
                continue;
            var (oldest, end) = Window(s, now);
            // Segment n runs from point n - 1 to point n: the oldest point kept only begins one.
            var first = oldest + 1;
            var baseSegment = s % BlockTrails * PointsPerTrail;
            if (end > first)
            {
                var from = first % PointsPerTrail;
                var length = end - first;
                var tail = Math.Min(length, PointsPerTrail - from);
                Run(baseSegment + from, tail, firsts, counts);
                if (length > tail)
                    Run(baseSegment, length - tail, firsts, counts);
            }
        }
        firsts.Add(BlockHeadsFirstVertex);
        counts.Add(BlockTrails * 2);
    }

    private static void Run(int segment, int segments, List<int> firsts, List<int> counts)
    {
        // Touching the run before (the trail before ends where this one begins): one run.
        if (firsts.Count > 0 && firsts[^1] + counts[^1] == segment * 2)
        {
            counts[^1] += segments * 2;
            return;
        }
        firsts.Add(segment * 2);
        counts.Add(segments * 2);
    }

    /// <summary>The points of trail <paramref name="s"/> newer than <see cref="Seconds"/> before <paramref name="now"/>: added numbers [first, end).</summary>
    private (int First, int End) Window(int s, float now)
    {
        var end = _added[s];
        var first = Math.Max(0, end - PointsPerTrail);
        // A segment is kept while its newer end is within the trail's time: its older end fades out.
        while (first < end - 1 && TimeAt(s, (first + 1) % PointsPerTrail) < now - Seconds)
            first++;
        return (first, end);
    }

    private Vector3 PointAt(int s, int ring) => _blocks[s / BlockTrails].Points[s % BlockTrails * PointsPerTrail + ring];

    private float TimeAt(int s, int ring) => _blocks[s / BlockTrails].Times[s % BlockTrails * PointsPerTrail + ring];

    private void AddPoint(int s, Vector3 position, float t, uint rgba)
    {
        var n = _added[s]++;
        var ring = n % PointsPerTrail;
        var block = _blocks[s / BlockTrails];
        var at = s % BlockTrails * PointsPerTrail;
        block.Points[at + ring] = position;
        block.Times[at + ring] = t;
        _newest[s] = position;
        _newestTime[s] = t;
        _colors[s] = rgba;
        if (n == 0)
            _bounds[s] = new Bounds(position, Vector3.Zero);
        else if (ring == 0)
            _bounds[s] = BoundsOf(s);
        else
            _bounds[s].Encapsulate(position);
        if (n > 0)
        {
            var previous = (n - 1) % PointsPerTrail;
            var head = new TrailVertex { Position = block.Points[at + previous], Time = block.Times[at + previous], Color = rgba };
            WriteSegment(s * PointsPerTrail + ring, head, new TrailVertex { Position = position, Time = t, Color = rgba });
        }
        WriteHead(s);
    }

    // The ring has come round: the box of the points it holds now, so a long-lived trail's box does not grow without end.
    private Bounds BoundsOf(int s)
    {
        var count = Math.Min(_added[s], PointsPerTrail);
        var b = new Bounds(PointAt(s, 0), Vector3.Zero);
        for (var i = 1; i < count; i++)
            b.Encapsulate(PointAt(s, i));
        return b;
    }

    private void WriteHead(int s)
    {
        var ring = (_added[s] - 1) % PointsPerTrail;
        var from = new TrailVertex { Position = PointAt(s, ring), Time = TimeAt(s, ring), Color = _colors[s] };
        var block = _blocks[s / BlockTrails];
        var at = BlockHeadsFirstVertex + s % BlockTrails * 2;
        block.Vertices[at] = from;
        block.Vertices[at + 1] = new TrailVertex { Position = _newest[s], Time = _newestTime[s], Color = _colors[s] };
        block.HeadsChanged = true;
        _bounds[s].Encapsulate(_newest[s]);
    }

    // segment: the trail's number × PointsPerTrail + its ring index, which is also its number in the change list.
    private void WriteSegment(int segment, TrailVertex from, TrailVertex to)
    {
        var block = _blocks[segment / BlockSegments];
        var local = segment % BlockSegments;
        block.Vertices[local * 2] = from;
        block.Vertices[local * 2 + 1] = to;
        if (_allChanged || block.Listed[local])
            return;
        if (_changed.Count >= MaxListedChanges)
        {
            _allChanged = true;
            return;
        }
        block.Listed[local] = true;
        _changed.Add(segment);
    }

    private int Take(string id)
    {
        if (_free.Count == 0)
            Grow(_capacity + BlockTrails);
        var s = _free.Pop();
        _slotOf[id] = s;
        _ids[s] = id;
        _added[s] = 0;
        return s;
    }

    // The trail's segments become points of zero length far in the past: drawn as nothing.
    private void Release(int s)
    {
        _ids[s] = null;
        Restart(s);
        _free.Push(s);
    }

    private void Restart(int s)
    {
        _added[s] = 0;
        _newestTime[s] = float.NegativeInfinity;
        for (var k = 0; k < PointsPerTrail; k++)
            WriteSegment(s * PointsPerTrail + k, default, default);
        var block = _blocks[s / BlockTrails];
        block.Vertices[BlockHeadsFirstVertex + s % BlockTrails * 2] = default;
        block.Vertices[BlockHeadsFirstVertex + s % BlockTrails * 2 + 1] = default;
        block.HeadsChanged = true;
    }

    // Room for at least this many trails, in whole blocks. The blocks stay where they are; only the
    // small per-trail arrays are copied.
    private void Grow(int trails)
    {
        var old = _capacity;
        _capacity = (trails + BlockTrails - 1) / BlockTrails * BlockTrails;
        while (_blocks.Count < _capacity / BlockTrails)
            _blocks.Add(new Block());
        Array.Resize(ref _ids, _capacity);
        Array.Resize(ref _added, _capacity);
        Array.Resize(ref _newestTime, _capacity);
        Array.Resize(ref _newest, _capacity);
        Array.Resize(ref _colors, _capacity);
        Array.Resize(ref _bounds, _capacity);
        // Lowest first, so the trails fill the store from its start.
        for (var s = _capacity - 1; s >= old; s--)
        {
            _newestTime[s] = float.NegativeInfinity;
            _free.Push(s);
        }
    }

    private static uint Pack(Color c) =>
        (uint)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255)
        | (uint)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255) << 8
        | (uint)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255) << 16
        | (uint)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255) << 24;
}
