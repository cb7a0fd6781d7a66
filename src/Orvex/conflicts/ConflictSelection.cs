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

    private static readonly Comparison<(float Rank, SelectedConflict Conflict)> ByRank = (x, y) =>
    {
        var c = x.Rank.CompareTo(y.Rank);
        if (c != 0)
            return c;
        c = string.CompareOrdinal(x.Conflict.A, y.Conflict.A);
        return c != 0 ? c : string.CompareOrdinal(x.Conflict.B, y.Conflict.B);
    };

    private Dictionary<(string, string), SelectedConflict> _current = [];
    private Dictionary<(string, string), SelectedConflict> _next = [];
    private readonly List<(float Rank, SelectedConflict Conflict)> _ranking = [];
    private readonly List<SelectedConflict> _shown = [];

    /// <summary>The conflicts drawn, worst first.</summary>
    public IReadOnlyList<SelectedConflict> Shown => _shown;

    /// <summary>Conflicts counted, drawn or not.</summary>
    public int Count => _current.Count;

    /// <summary>The smallest time to collision counted; infinity when there is none.</summary>
    public float WorstTtc { get; private set; } = float.PositiveInfinity;

    /// <summary>Takes the estimates of one frame at <paramref name="now"/> (seconds, any origin) for the tracks they index.</summary>
    public void Update(IReadOnlyList<ConflictPair> pairs, ReadOnlySpan<ConflictTrack> tracks, double now)
    {
        _next.Clear();
        foreach (var pair in pairs)
        {
            if (!pair.HasConflict)
                continue;
            var key = Key(tracks[pair.A].id, tracks[pair.B].id);
            var known = _current.TryGetValue(key, out var before);
            if (pair.Ttc > (known ? showTtc + margin : showTtc))
                continue;
            var level = LevelOf(pair.Ttc, known ? before.Level : null);
            _next[key] = new SelectedConflict(key.Item1, key.Item2, pair, level, now, known && before.Shown);
        }
        foreach (var (key, before) in _current)
        {
            if (!_next.ContainsKey(key) && now - before.LastSeen < holdSeconds)
                _next[key] = before;
        }

        _ranking.Clear();
        var worst = float.PositiveInfinity;
        foreach (var c in _next.Values)
        {
            _ranking.Add((c.Shown ? c.Pair.Ttc - margin : c.Pair.Ttc, c));
            worst = MathF.Min(worst, c.Pair.Ttc);
        }
        _ranking.Sort(ByRank);
        _shown.Clear();
        for (var i = 0; i < _ranking.Count; i++)
        {
            var c = _ranking[i].Conflict with { Shown = i < maxShown };
            _next[(c.A, c.B)] = c;
            if (c.Shown)
                _shown.Add(c);
        }
        _shown.Sort((x, y) => x.Pair.Ttc.CompareTo(y.Pair.Ttc));
        WorstTtc = worst;
        (_current, _next) = (_next, _current);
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

    private static (string, string) Key(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);
}
