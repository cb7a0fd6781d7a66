using System.Numerics;

namespace Orvex;

/// <summary>
/// Finds and estimates the pairs worth watching among a set of tracks: the host against every
/// participant within <see cref="hostRadius"/>, and every two participants within
/// <see cref="pairRadius"/> of each other. Participants are binned in a square grid of
/// <see cref="pairRadius"/> cells, so a participant is compared only with those in its own and the
/// eight neighbouring cells, never with all; stale tracks take no part. Buffers are kept between calls: a steady frame
/// allocates only the hand-over to workers (the job's slices), and that only when a crowded scene's
/// comparisons are shared out to them for the length of the call. Main thread (one finder per caller);
/// the workers get the call's <see cref="CompareJob"/> and read nothing of the finder.
/// </summary>
public sealed class ConflictFinder
{
    public float hostRadius = 150f;

    public float pairRadius = 50f;

    /// <summary>Look-ahead of the time to collision, seconds.</summary>
    public float horizon = ConflictEstimate.DefaultHorizon;

    private readonly List<ConflictPair> _pairs = [];
    private long[] _keys = [];
    private int[] _order = [];
    private Vector2[] _position = [];
    private ConflictTrack[] _sorted = [];
    private int[] _runs = [];
    private int[] _counts = [];
    private long[] _swapKeys = [];
    private int[] _swapOrder = [];

    // Comparing the cells in slices on workers, for scenes with many occupied cells.
    private const int MaxParts = 8;
    private List<ConflictPair>[] _partPairs = [];
    private Slices? _slices;

    /// <summary>Occupied cells per slice handed to a worker; fewer cells than twice this are compared on the calling thread.</summary>
    internal int parallelFromRuns = 256;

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

    /// <summary>
    /// Sorts the live participants by cell (column, then row), so each cell is a run of the sorted list
    /// and a column's cells follow each other; then each cell is compared with itself, with the cell
    /// above it (the next run) and with the three cells of the next column beside it, found by a pointer
    /// that only moves forward.
    /// </summary>
    private void FindParticipantPairs(ReadOnlySpan<ConflictTrack> tracks, int hostIndex)
    {
        if (_keys.Length < tracks.Length + 1)
        {
            _keys = new long[tracks.Length + 1];
            _order = new int[tracks.Length + 1];
            _position = new Vector2[tracks.Length + 1];
            _sorted = new ConflictTrack[tracks.Length + 1];
            _runs = new int[tracks.Length + 1];
        }
        var inverse = 1f / pairRadius;
        var n = 0;
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (var i = 0; i < tracks.Length; i++)
        {
            if (i == hostIndex || tracks[i].stale)
                continue;
            var p = tracks[i].position;
            var x = (int)MathF.Floor(p.X * inverse);
            var y = (int)MathF.Floor(p.Y * inverse);
            (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            _keys[n] = Key(x, y);
            _order[n++] = i;
        }
        // Cells of a scene span a few hundred rows and columns: two counting passes (rows, then columns)
        // sort them in linear time. A stray participant far away would make the counts too long.
        var limit = 4L * n + 1024;
        if (n > 0 && (long)maxX - minX < limit && (long)maxY - minY < limit)
        {
            CountingSort(n, minY, maxY - minY + 1, byColumn: false);
            CountingSort(n, minX, maxX - minX + 1, byColumn: true);
        }
        else
        {
            Array.Sort(_keys, _order, 0, n);
        }
        var runs = 0;
        for (var m = 0; m < n; m++)
        {
            _sorted[m] = tracks[_order[m]];
            _position[m] = _sorted[m].position;
            if (m == 0 || _keys[m] != _keys[m - 1])
                _runs[runs++] = m;
        }
        _runs[runs] = n;

        var parts = Math.Min(MaxParts, runs / Math.Max(1, parallelFromRuns));
        if (parts >= 2 && _partPairs.Length < parts)
        {
            Array.Resize(ref _partPairs, parts);
            for (var p = 0; p < parts; p++)
                _partPairs[p] ??= [];
        }
        var job = new CompareJob(_keys, _runs, runs, _position, _sorted, _order, pairRadius * pairRadius, horizon, parts, _partPairs);
        if (parts < 2)
        {
            CompareRuns(0, runs, job, _pairs);
            return;
        }
        // The estimates are pure: slices of the cells go to workers, each into its own list, and the
        // lists follow each other in the order of the cells, so the pairs come out as one pass makes them.
        (_slices ??= new Slices()).Compare(job);
        for (var p = 0; p < parts; p++)
        {
            _pairs.AddRange(_partPairs[p]);
            _partPairs[p].Clear();
        }
    }

    /// <summary>
    /// Everything one call's comparisons read, fixed for the call: the sorted buffers (cell keys, the
    /// starts of the <see cref="RunCount"/> occupied cells and a sentinel, positions, tracks, their
    /// indices), the reach, the look-ahead, in how many slices the cells are compared and the list of
    /// each slice. While workers compare, the buffers are only read and each slice's list is written
    /// by its own worker alone.
    /// </summary>
    private readonly record struct CompareJob(
        long[] Keys,
        int[] Runs,
        int RunCount,
        Vector2[] Position,
        ConflictTrack[] Sorted,
        int[] Order,
        float Radius2,
        float Horizon,
        int Parts,
        List<ConflictPair>[] PartPairs);

    /// <summary>
    /// The hand-over of a job to workers, made once per finder so that a call allocates no more than
    /// the parallel loop itself: the workers read the job handed to <see cref="Compare(in CompareJob)"/>
    /// and nothing else, each slice into its own list.
    /// </summary>
    private sealed class Slices
    {
        private readonly Action<int> _run;
        private CompareJob _job;

        public Slices() => _run = Run;

        /// <summary>Main thread: compares the job's slices on workers and returns when all are done.</summary>
        public void Compare(in CompareJob job)
        {
            _job = job;
            try
            {
                Parallel.For(0, job.Parts, _run);
            }
            finally
            {
                _job = default;
            }
        }

        // Pool threads: slice `part` of the cells.
        private void Run(int part)
        {
            var list = _job.PartPairs[part];
            list.Clear();
            CompareRuns((int)((long)_job.RunCount * part / _job.Parts), (int)((long)_job.RunCount * (part + 1) / _job.Parts), _job, list);
        }
    }

    /// <summary>Each cell of runs [<paramref name="from"/>, <paramref name="to"/>) against itself and its neighbours after it, into <paramref name="into"/>. Any thread.</summary>
    private static void CompareRuns(int from, int to, in CompareJob job, List<ConflictPair> into)
    {
        var (keys, starts, runs) = (job.Keys, job.Runs, job.RunCount);
        var beside = 0;
        for (var r = from; r < to; r++)
        {
            var key = keys[starts[r]];
            Compare(r, r, job, into);
            if (r + 1 < runs && keys[starts[r + 1]] == key + 1)
                Compare(r, r + 1, job, into);
            // The next column's cells from one row below to one row above; the bound only grows with r.
            var low = key + (1L << 32) - 1;
            while (beside < runs && keys[starts[beside]] < low)
                beside++;
            for (var s = beside; s < runs && keys[starts[s]] <= low + 2; s++)
                Compare(r, s, job, into);
        }
    }

    /// <summary>A stable sort of the first <paramref name="n"/> keys (with their tracks) by row or by column.</summary>
    private void CountingSort(int n, int min, int range, bool byColumn)
    {
        if (_counts.Length < range + 1)
            _counts = new int[range + 1];
        if (_swapKeys.Length < _keys.Length)
        {
            _swapKeys = new long[_keys.Length];
            _swapOrder = new int[_keys.Length];
        }
        Array.Clear(_counts, 0, range + 1);
        for (var m = 0; m < n; m++)
            _counts[Digit(_keys[m]) + 1]++;
        for (var d = 0; d < range; d++)
            _counts[d + 1] += _counts[d];
        for (var m = 0; m < n; m++)
        {
            var at = _counts[Digit(_keys[m])]++;
            _swapKeys[at] = _keys[m];
            _swapOrder[at] = _order[m];
        }
        (_keys, _swapKeys) = (_swapKeys, _keys);
        (_order, _swapOrder) = (_swapOrder, _order);

        int Digit(long key) => (byColumn ? (int)(key >> 32) : (int)((uint)key ^ 0x80000000u)) - min;
    }

    /// <summary>Estimates the pairs within reach between two runs of the sorted list (within one run, each pair once).</summary>
    private static void Compare(int run, int other, in CompareJob job, List<ConflictPair> into)
    {
        var (r2, ahead) = (job.Radius2, job.Horizon);
        var (starts, position, sorted, order) = (job.Runs, job.Position, job.Sorted, job.Order);
        var end = starts[run + 1];
        var otherEnd = starts[other + 1];
        for (var k = starts[run]; k < end; k++)
        {
            var here = position[k];
            for (var m = run == other ? k + 1 : starts[other]; m < otherEnd; m++)
            {
                if ((position[m] - here).LengthSquared() > r2)
                    continue;
                var (i, j) = (order[k], order[m]);
                into.Add(i < j
                    ? ConflictEstimate.Pair(sorted[k], sorted[m], i, j, ahead)
                    : ConflictEstimate.Pair(sorted[m], sorted[k], j, i, ahead));
            }
        }
    }

    /// <summary>A cell's sort key: column in the high half, row below it with its sign flipped, so keys sort by column, then row, and the cell above is key + 1.</summary>
    private static long Key(int x, int y) => ((long)x << 32) | (uint)(y ^ int.MinValue);
}
