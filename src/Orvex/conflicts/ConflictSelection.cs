namespace Orvex;

/// <summary>How near a conflict is, by its time to collision: red, amber, yellow.</summary>
public enum ConflictLevel
{
    Red = 0,
    Amber = 1,
    Yellow = 2,
}

/// <summary>A conflict the view counts: its two participants, its latest estimate and its level.</summary>
public readonly record struct SelectedConflict(string A, string B, ConflictPair Pair, ConflictLevel Level, double LastSeen, bool Shown);

/// <summary>
/// Which estimated conflicts the view counts and which few it draws, with hysteresis so that nothing
/// blinks while a time to collision hovers at a threshold:
/// <list type="bullet">
/// <item>a pair enters at a time to collision of at most <see cref="showTtc"/> and, once in, stays in up
/// to <see cref="showTtc"/> + <see cref="margin"/>; a pair that drops out of the estimates (its time to
/// collision gone, out of reach) is held at its last values for <see cref="holdSeconds"/>;</item>
/// <item>its level turns worse as soon as its time to collision crosses a boundary (<see cref="redTtc"/>,
/// <see cref="amberTtc"/>), but better only once it is <see cref="margin"/> past it;</item>
/// <item>the <see cref="maxShown"/> worst are drawn, those drawn already ranked as if <see cref="margin"/>
/// nearer, so two conflicts of about the same time do not take turns.</item>
/// </list>
/// Plain data; main thread.
/// </summary>
public sealed class ConflictSelection
{
    public float showTtc = 4f;

    public float redTtc = 1.5f;

    public float amberTtc = 3f;

    /// <summary>Seconds of time to collision a conflict must move past a threshold before it leaves it behind.</summary>
    public float margin = 0.3f;

    public float holdSeconds = 0.5f;

    public int maxShown = 5;

    private static readonly Comparison<SelectedConflict> ByTtc = (x, y) => x.Pair.Ttc.CompareTo(y.Pair.Ttc);

    // The conflicts counted, and where each one's key leads in that list; this frame's and the last.
    private List<SelectedConflict> _entries = [];
    private List<PairKey> _keys = [];
    private Dictionary<PairKey, int> _index = [];
    private List<SelectedConflict> _nextEntries = [];
    private List<PairKey> _nextKeys = [];
    private Dictionary<PairKey, int> _nextIndex = [];
    private readonly List<(float Rank, int Index)> _ranking = [];
    private readonly List<SelectedConflict> _shown = [];
    private readonly Comparison<(float Rank, int Index)> _byRank;

    public ConflictSelection()
    {
        _byRank = (x, y) =>
        {
            var c = x.Rank.CompareTo(y.Rank);
            if (c != 0)
                return c;
            // Equal ranks go by the ids, so the choice does not depend on the order of the estimates.
            var (a, b) = (_nextKeys[x.Index], _nextKeys[y.Index]);
            c = string.CompareOrdinal(a.A, b.A);
            return c != 0 ? c : string.CompareOrdinal(a.B, b.B);
        };
    }

    /// <summary>The conflicts drawn, worst first.</summary>
    public IReadOnlyList<SelectedConflict> Shown => _shown;

    /// <summary>Conflicts counted, drawn or not.</summary>
    public int Count => _entries.Count;

    /// <summary>The smallest time to collision counted; infinity when there is none.</summary>
    public float WorstTtc { get; private set; } = float.PositiveInfinity;

    /// <summary>The conflict counted with the smallest time to collision, drawn or not; none when nothing is counted.</summary>
    public SelectedConflict? Worst { get; private set; }

    /// <summary>The most urgent level counted, with the levels' hysteresis; none when nothing is counted.</summary>
    public ConflictLevel? WorstLevel { get; private set; }

    /// <summary>
    /// Takes the estimates of one frame at <paramref name="now"/> (seconds, any origin) for the tracks they
    /// index. Only conflicts that <paramref name="drawable"/> accepts (all, without it) are drawn; the
    /// others are counted. A conflict seen this frame has <see cref="SelectedConflict.LastSeen"/> equal to
    /// <paramref name="now"/> and its pair indexes <paramref name="tracks"/>; a held one does not.
    /// </summary>
    public void Update(IReadOnlyList<ConflictPair> pairs, ReadOnlySpan<ConflictTrack> tracks, double now, Func<SelectedConflict, bool>? drawable = null)
    {
        _nextEntries.Clear();
        _nextKeys.Clear();
        _nextIndex.Clear();
        foreach (var pair in pairs)
        {
            if (!ConflictRule.Raises(pair, tracks[pair.A], tracks[pair.B]))
                continue;
            var key = PairKey.Of(tracks[pair.A].id, tracks[pair.B].id);
            var known = _index.TryGetValue(key, out var at);
            if (pair.Ttc > (known ? showTtc + margin : showTtc))
                continue;
            var before = known ? _entries[at] : default;
            var level = LevelOf(pair.Ttc, known ? before.Level : null);
            Add(key, new SelectedConflict(key.A, key.B, pair, level, now, known && before.Shown));
        }
        for (var k = 0; k < _entries.Count; k++)
        {
            if (now - _entries[k].LastSeen < holdSeconds && !_nextIndex.ContainsKey(_keys[k]))
                Add(_keys[k], _entries[k]);
        }

        _ranking.Clear();
        var worst = float.PositiveInfinity;
        var worstAt = -1;
        ConflictLevel? worstLevel = null;
        for (var k = 0; k < _nextEntries.Count; k++)
        {
            var c = _nextEntries[k];
            if (c.Pair.Ttc < worst)
                (worst, worstAt) = (c.Pair.Ttc, k);
            if (worstLevel is not { } w || c.Level < w)
                worstLevel = c.Level;
            _ranking.Add((c.Shown ? c.Pair.Ttc - margin : c.Pair.Ttc, k));
        }
        _ranking.Sort(_byRank);
        // Worst first, the drawable ones are drawn until maxShown are: only those ranked before the
        // last one drawn need asking, which spares asking about the many conflicts that are counted only.
        _shown.Clear();
        for (var r = 0; r < _ranking.Count; r++)
        {
            var k = _ranking[r].Index;
            var c = _nextEntries[k];
            var show = _shown.Count < maxShown && (drawable is null || drawable(c));
            if (c.Shown != show)
                _nextEntries[k] = c with { Shown = show };
            if (show)
                _shown.Add(_nextEntries[k]);
        }
        _shown.Sort(ByTtc);
        WorstTtc = worst;
        WorstLevel = worstLevel;
        Worst = worstAt >= 0 ? _nextEntries[worstAt] : null;
        (_entries, _nextEntries) = (_nextEntries, _entries);
        (_keys, _nextKeys) = (_nextKeys, _keys);
        (_index, _nextIndex) = (_nextIndex, _index);
    }

    private void Add(PairKey key, SelectedConflict conflict)
    {
        _nextIndex[key] = _nextEntries.Count;
        _nextEntries.Add(conflict);
        _nextKeys.Add(key);
    }

    /// <summary>The level of a time to collision, given the level it had (none for a new conflict).</summary>
    public ConflictLevel LevelOf(float ttc, ConflictLevel? before)
    {
        var level = Raw(ttc);
        if (before is not { } b || level <= b)
            return level;
        // Better than before: only as far as the time clears each boundary by the margin.
        var cleared = Raw(ttc - margin);
        return cleared > b ? cleared : b;
    }

    private ConflictLevel Raw(float ttc) => ttc <= redTtc ? ConflictLevel.Red : ttc <= amberTtc ? ConflictLevel.Amber : ConflictLevel.Yellow;

    /// <summary>The two ids in ordinal order, hashed once: ids are the members' own strings, so they mostly compare by reference.</summary>
    private readonly struct PairKey : IEquatable<PairKey>
    {
        private readonly int _hash;

        private PairKey(string a, string b)
        {
            A = a;
            B = b;
            _hash = HashCode.Combine(a.GetHashCode(StringComparison.Ordinal), b.GetHashCode(StringComparison.Ordinal));
        }

        public string A { get; }

        public string B { get; }

        public static PairKey Of(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? new(a, b) : new(b, a);

        public bool Equals(PairKey other) =>
            _hash == other._hash && Same(A, other.A) && Same(B, other.B);

        public override bool Equals(object? obj) => obj is PairKey other && Equals(other);

        public override int GetHashCode() => _hash;

        private static bool Same(string x, string y) => ReferenceEquals(x, y) || string.Equals(x, y, StringComparison.Ordinal);
    }
}
