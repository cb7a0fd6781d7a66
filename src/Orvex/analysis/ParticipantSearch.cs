using System.Numerics;

namespace Orvex.Analysis;

/// <summary>One participant a search found: how well its id or plate matched, and how far it is.</summary>
public readonly record struct SearchHit(Member Member, int Rank, float Distance);

/// <summary>
/// Finds participants by id or plate: a case-insensitive substring of either, separators left out on
/// both sides, so "粤b12345" finds "粤B·12345". An exact match ranks before a prefix, a prefix before a
/// match inside; within a rank the nearer participant comes first. Allocates nothing. Pure functions.
/// </summary>
public static class ParticipantSearch
{
    /// <summary>How many matches the find list shows.</summary>
    public const int MaxHits = 8;

    public const int ExactRank = 0;
    public const int PrefixRank = 1;
    public const int InsideRank = 2;
    public const int NoMatch = -1;

    /// <summary>Characters a plate or id is written with or without: the plate's middle dot, spaces, dashes.</summary>
    public static bool IsSeparator(char c) => c is '·' or '•' or '・' or '.' or ' ' or '-' or '_' or '\u3000';

    /// <summary>
    /// Fills <paramref name="hits"/> (cleared first) with the best <paramref name="max"/> members whose
    /// id or plate holds <paramref name="query"/>, nearest to <paramref name="from"/> first within a
    /// rank, and returns how many members match in all. An empty query (or one of separators) finds nothing.
    /// </summary>
    public static int Find(IEnumerable<Member> members, string? query, Vector3 from, List<SearchHit> hits, int max = MaxHits)
    {
        ArgumentNullException.ThrowIfNull(members);
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        if (string.IsNullOrEmpty(query) || max <= 0)
            return 0;
        var letters = Prepare(query);
        if (letters.Length == 0)
            return 0;
        var total = 0;
        foreach (var m in members)
        {
            var rank = Best(RankLetters(m.id, letters), RankLetters(m.plate, letters));
            if (rank == NoMatch)
                continue;
            total++;
            var p = m.Transform.LocalPosition;
            var d = new Vector2(p.X - from.X, p.Z - from.Z).Length();
            Insert(hits, new SearchHit(m, rank, d), max);
        }
        return total;
    }

    /// <summary>How <paramref name="text"/> holds <paramref name="query"/>: exact, prefix, inside, or <see cref="NoMatch"/>.</summary>
    public static int Rank(string? text, string query)
    {
        ArgumentNullException.ThrowIfNull(query);
        var q = Prepare(query);
        return q.Length == 0 ? NoMatch : RankLetters(text, q);
    }

    /// <summary>The query's letters without separators, in upper case: what is compared.</summary>
    private static string Prepare(string query)
    {
        var letters = new char[query.Length];
        var n = 0;
        foreach (var c in query)
        {
            if (!IsSeparator(c))
                letters[n++] = Upper(c);
        }
        return new string(letters, 0, n);
    }

    private static int RankLetters(string? text, string letters)
    {
        if (string.IsNullOrEmpty(text))
            return NoMatch;
        // Only where the text holds the query's first letter (in either case) can a match start.
        var upper = letters[0];
        var lower = char.ToLowerInvariant(upper);
        var start = 0;
        while (start < text.Length)
        {
            var found = text.AsSpan(start).IndexOfAny(upper, lower);
            if (found < 0)
                return NoMatch;
            start += found;
            if (MatchesAt(text, start, letters, out var end))
            {
                if (!OnlySeparatorsBefore(text, start))
                    return InsideRank;
                return RestIsSeparators(text, end) ? ExactRank : PrefixRank;
            }
            start++;
        }
        return NoMatch;
    }

    private static char Upper(char c) => (uint)(c - 'a') <= 'z' - 'a' ? (char)(c - 32) : c < 128 ? c : char.ToUpperInvariant(c);

    private static bool OnlySeparatorsBefore(string text, int index)
    {
        for (var i = 0; i < index; i++)
        {
            if (!IsSeparator(text[i]))
                return false;
        }
        return true;
    }

    private static int Best(int a, int b) => a == NoMatch ? b : b == NoMatch ? a : Math.Min(a, b);

    private static bool MatchesAt(string text, int start, string letters, out int end)
    {
        var t = start;
        foreach (var q in letters)
        {
            while (t < text.Length && IsSeparator(text[t]))
                t++;
            if (t >= text.Length || Upper(text[t]) != q)
            {
                end = t;
                return false;
            }
            t++;
        }
        end = t;
        return true;
    }

    private static bool RestIsSeparators(string text, int from)
    {
        for (var i = from; i < text.Length; i++)
        {
            if (!IsSeparator(text[i]))
                return false;
        }
        return true;
    }

    // Keeps the list sorted by rank, then distance, then id (so equal cases list the same way each time).
    private static void Insert(List<SearchHit> hits, SearchHit hit, int max)
    {
        var at = hits.Count;
        while (at > 0 && Before(hit, hits[at - 1]))
            at--;
        if (at >= max)
            return;
        if (hits.Count == max)
            hits.RemoveAt(hits.Count - 1);
        hits.Insert(at, hit);
    }

    private static bool Before(in SearchHit a, in SearchHit b)
    {
        if (a.Rank != b.Rank)
            return a.Rank < b.Rank;
        if (a.Distance != b.Distance)
            return a.Distance < b.Distance;
        return string.CompareOrdinal(a.Member.id, b.Member.id) < 0;
    }
}
