using System.Runtime.InteropServices;

namespace Orvex.Analysis;

/// <summary>One report of a participant as the history keeps it (or a recording gives it back).</summary>
/// <param name="TimeMs">Unix ms.</param>
/// <param name="Speed">As reported, km/h.</param>
/// <param name="Heading">Degrees from north towards east.</param>
public readonly record struct ReportSample(long TimeMs, double Lon, double Lat, float Speed, float Heading, bool Predicted);

/// <summary>
/// The recent reports of every participant within a fixed memory budget: one ring of
/// <see cref="RingCapacity"/> samples per participant, at most one sample per <see cref="SpacingMs"/>
/// (later reports within that time are left out), rings taken from blocks allocated once and handed
/// back when a participant has not been reported for <see cref="WindowMs"/>. When every ring is taken,
/// the participant reported least recently gives its ring up. A sample takes 16 bytes: time, position
/// and values relative to its ring's first report. Main thread.
/// </summary>
public sealed class ParticipantHistory
{
    /// <summary>The time the history covers, ms.</summary>
    public const long WindowMs = 120_000;

    /// <summary>Samples closer together than this are thinned to one, ms.</summary>
    public const long SpacingMs = 500;

    /// <summary>Samples per participant: the window at the spacing, and a little more.</summary>
    public const int RingCapacity = 256;

    /// <summary>Rings allocated together.</summary>
    public const int BlockRings = 256;

    /// <summary>The most participants kept by default: 10,000 vehicles come with their pedestrians and cones.</summary>
    public const int DefaultMaxParticipants = 15_360;

    /// <summary>
    /// Once every ring is taken, a newcomer takes the ring of the participant reported least recently
    /// only when that one has not been reported for this long, ms; until then newcomers are not kept.
    /// With more participants reporting than rings, handing rings round on every report would scan
    /// every ring for each report (thousands a second) and keep no one's history.
    /// </summary>
    public const long EvictAfterMs = 5_000;

    [StructLayout(LayoutKind.Sequential)]
    private struct Sample
    {
        public int Dt;
        public float DLon;
        public float DLat;
        public Half Speed;
        // Heading in 1/64 degree in the low 15 bits; the top bit marks a predicted report.
        public ushort HeadingAndSource;
    }

    private struct Ring
    {
        public string? Id;
        public long BaseMs;
        public double BaseLon;
        public double BaseLat;
        public long LastMs;
        public int Head;
        public int Count;
    }

    private readonly List<Sample[]> _blocks = [];
    private Ring[] _rings = [];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<string, int> _byId = [];
    private long _noEvictionBeforeMs = long.MinValue;

    public ParticipantHistory(int maxParticipants = DefaultMaxParticipants)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxParticipants, 1);
        MaxParticipants = maxParticipants;
    }

    public int MaxParticipants { get; }

    /// <summary>Participants with a ring.</summary>
    public int Count => _byId.Count;

    /// <summary>Rings given up because every ring was taken.</summary>
    public long Evictions { get; private set; }

    /// <summary>The most memory the history takes once every ring is in use, bytes.</summary>
    public long BudgetBytes => (long)MaxParticipants * (RingCapacity * Marshal.SizeOf<Sample>() + RingOverheadBytes);

    /// <summary>Memory taken by the blocks and ring records allocated so far, bytes.</summary>
    public long AllocatedBytes => (long)_blocks.Count * BlockRings * (RingCapacity * Marshal.SizeOf<Sample>() + RingOverheadBytes);

    // A ring's record and its place in the id table.
    private const int RingOverheadBytes = 64 + 32;

    /// <summary>Whether a participant has any samples.</summary>
    public bool Contains(string id) => _byId.ContainsKey(id);

    /// <summary>Adds one report; a report within <see cref="SpacingMs"/> after the last one kept is left out, and one older than it starts the participant's ring again.</summary>
    public void Add(string id, long timeMs, double lon, double lat, float speed, float heading, bool predicted)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (!double.IsFinite(lon) || !double.IsFinite(lat))
            return;
        if (!_byId.TryGetValue(id, out var slot))
        {
            slot = Take(id, timeMs, lon, lat);
            if (slot < 0)
                return;
        }
        ref var ring = ref _rings[slot];
        if (ring.Count > 0 && timeMs >= ring.LastMs && timeMs < ring.LastMs + SpacingMs)
            return;
        // Back in time (a replay's seek) or far past its base (weeks): started again from this report.
        if (ring.Count > 0 && timeMs < ring.LastMs || timeMs - ring.BaseMs > int.MaxValue || timeMs < ring.BaseMs)
        {
            ring.BaseMs = timeMs;
            ring.BaseLon = lon;
            ring.BaseLat = lat;
            ring.Count = 0;
        }
        var block = _blocks[slot / BlockRings];
        var index = (slot % BlockRings) * RingCapacity + (ring.Head + ring.Count) % RingCapacity;
        block[index] = new Sample
        {
            Dt = (int)(timeMs - ring.BaseMs),
            DLon = (float)(lon - ring.BaseLon),
            DLat = (float)(lat - ring.BaseLat),
            Speed = (Half)(float.IsFinite(speed) ? speed : 0f),
            HeadingAndSource = (ushort)(((int)MathF.Round(Normalise(heading) * 64f) % (360 * 64)) | (predicted ? 0x8000 : 0)),
        };
        if (ring.Count < RingCapacity)
            ring.Count++;
        else
            ring.Head = (ring.Head + 1) % RingCapacity;
        ring.LastMs = timeMs;
    }

    /// <summary>Appends a participant's samples from <paramref name="fromMs"/> on, oldest first, to <paramref name="into"/>; returns how many.</summary>
    public int Read(string id, long fromMs, List<ReportSample> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (id is null || !_byId.TryGetValue(id, out var slot))
            return 0;
        var ring = _rings[slot];
        var block = _blocks[slot / BlockRings];
        var start = (slot % BlockRings) * RingCapacity;
        var n = 0;
        for (var i = 0; i < ring.Count; i++)
        {
            var s = block[start + (ring.Head + i) % RingCapacity];
            var t = ring.BaseMs + s.Dt;
            if (t < fromMs)
                continue;
            into.Add(new ReportSample(t, ring.BaseLon + s.DLon, ring.BaseLat + s.DLat, (float)s.Speed, (s.HeadingAndSource & 0x7FFF) / 64f, (s.HeadingAndSource & 0x8000) != 0));
            n++;
        }
        return n;
    }

    /// <summary>Hands back the rings of participants not reported since <paramref name="nowMs"/> minus the window.</summary>
    public void Forget(long nowMs)
    {
        for (var slot = 0; slot < _rings.Length; slot++)
        {
            ref var ring = ref _rings[slot];
            if (ring.Id is not null && nowMs - ring.LastMs > WindowMs)
                Release(slot);
        }
    }

    /// <summary>Forgets everything (a seek's jump, another recording); the blocks stay for reuse.</summary>
    public void Clear()
    {
        for (var slot = 0; slot < _rings.Length; slot++)
        {
            if (_rings[slot].Id is not null)
                Release(slot);
        }
    }

    private int Take(string id, long timeMs, double lon, double lat)
    {
        if (_free.Count == 0)
        {
            if (_rings.Length < MaxParticipants)
                Grow();
            else if (timeMs < _noEvictionBeforeMs || !Evict(timeMs))
                return -1;
        }
        var slot = _free.Pop();
        _rings[slot] = new Ring { Id = id, BaseMs = timeMs, BaseLon = lon, BaseLat = lat, LastMs = long.MinValue };
        _byId[id] = slot;
        return slot;
    }

    private void Grow()
    {
        var rings = Math.Min(BlockRings, MaxParticipants - _rings.Length);
        var first = _rings.Length;
        _blocks.Add(new Sample[BlockRings * RingCapacity]);
        Array.Resize(ref _rings, first + rings);
        for (var slot = first + rings - 1; slot >= first; slot--)
            _free.Push(slot);
    }

    // False when even the least recent ring was reported within EvictAfterMs; no scan again until it could be.
    private bool Evict(long timeMs)
    {
        var oldest = -1;
        var oldestMs = long.MaxValue;
        for (var slot = 0; slot < _rings.Length; slot++)
        {
            if (_rings[slot].Id is not null && _rings[slot].LastMs < oldestMs)
            {
                oldestMs = _rings[slot].LastMs;
                oldest = slot;
            }
        }
        if (oldest < 0 || timeMs - oldestMs < EvictAfterMs)
        {
            _noEvictionBeforeMs = oldestMs == long.MaxValue ? timeMs + EvictAfterMs : oldestMs + EvictAfterMs;
            return false;
        }
        Release(oldest);
        Evictions++;
        return true;
    }

    private void Release(int slot)
    {
        _byId.Remove(_rings[slot].Id!);
        _rings[slot] = default;
        _free.Push(slot);
    }

    private static float Normalise(float heading)
    {
        if (!float.IsFinite(heading))
            return 0f;
        var h = heading % 360f;
        return h < 0 ? h + 360f : h;
    }
}
