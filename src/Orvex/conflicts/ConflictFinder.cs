namespace Orvex;

/// <summary>
/// Finds and estimates the pairs worth watching among a set of tracks: the host against every
/// participant within <see cref="hostRadius"/>, and every two participants within
/// <see cref="pairRadius"/> of each other. Participants are binned in a square grid of
/// <see cref="pairRadius"/> cells, so a participant is compared only with those in its own and the
/// neighbouring cells; stale tracks take no part. Buffers are kept between calls: a steady frame
/// allocates nothing. Main thread (one finder per caller).
/// </summary>
public sealed class ConflictFinder
{
    // The own cell and four of the eight neighbours: each neighbouring pair of cells is visited once.
    private static readonly (int X, int Y)[] HalfNeighbourhood = [(0, 0), (1, -1), (1, 0), (1, 1), (0, 1)];

    public float hostRadius = 150f;

    public float pairRadius = 50f;

    /// <summary>Look-ahead of the time to collision, seconds.</summary>
    public float horizon = ConflictEstimate.DefaultHorizon;

    private readonly List<ConflictPair> _pairs = [];
    private readonly Dictionary<long, (int Start, int Count)> _cells = [];
    private long[] _keys = [];
    private int[] _order = [];

    /// <summary>The pairs of the last <see cref="Find"/>: host pairs first (the host as <see cref="ConflictPair.A"/>), then participant pairs (lower index first).</summary>
    public IReadOnlyList<ConflictPair> Pairs => _pairs;

    /// <summary>Estimates every pair within reach; <paramref name="hostIndex"/> is the host's track, or −1 without one.</summary>
    public IReadOnlyList<ConflictPair> Find(ReadOnlySpan<ConflictTrack> tracks, int hostIndex)
    {
        _pairs.Clear();
        if (hostIndex >= 0 && !tracks[hostIndex].stale)
        {
            var host = tracks[hostIndex];
            var r2 = hostRadius * hostRadius;
            for (var i = 0; i < tracks.Length; i++)
            {
                if (i != hostIndex && !tracks[i].stale && (tracks[i].position - host.position).LengthSquared() <= r2)
                    _pairs.Add(ConflictEstimate.Pair(host, tracks[i], hostIndex, i, horizon));
            }
        }
        FindParticipantPairs(tracks, hostIndex);
        return _pairs;
    }

    private void FindParticipantPairs(ReadOnlySpan<ConflictTrack> tracks, int hostIndex)
    {
        if (_keys.Length < tracks.Length)
        {
            _keys = new long[tracks.Length];
            _order = new int[tracks.Length];
        }
        var cell = pairRadius;
        var n = 0;
        for (var i = 0; i < tracks.Length; i++)
        {
            if (i == hostIndex || tracks[i].stale)
                continue;
            _keys[n] = Key((int)MathF.Floor(tracks[i].position.X / cell), (int)MathF.Floor(tracks[i].position.Y / cell));
            _order[n++] = i;
        }
        Array.Sort(_keys, _order, 0, n);
        _cells.Clear();
        for (var s = 0; s < n;)
        {
            var e = s + 1;
            while (e < n && _keys[e] == _keys[s])
                e++;
            _cells[_keys[s]] = (s, e - s);
            s = e;
        }

        var r2 = pairRadius * pairRadius;
        for (var s = 0; s < n;)
        {
            var (start, count) = _cells[_keys[s]];
            var cx = (int)(_keys[s] >> 32);
            var cy = (int)_keys[s];
            foreach (var (dx, dy) in HalfNeighbourhood)
            {
                var same = dx == 0 && dy == 0;
                if (!_cells.TryGetValue(Key(cx + dx, cy + dy), out var other))
                    continue;
                for (var k = start; k < start + count; k++)
                {
                    var i = _order[k];
                    for (var m = same ? k + 1 : other.Start; m < other.Start + other.Count; m++)
                    {
                        var j = _order[m];
                        if ((tracks[j].position - tracks[i].position).LengthSquared() > r2)
                            continue;
                        _pairs.Add(i < j
                            ? ConflictEstimate.Pair(tracks[i], tracks[j], i, j, horizon)
                            : ConflictEstimate.Pair(tracks[j], tracks[i], j, i, horizon));
                    }
                }
            }
            s = start + count;
        }
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}
