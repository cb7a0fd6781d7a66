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
        if (string.IsNullOrEmpty(query) || max <= 0 || !HasContent(query))
            return 0;
        var total = 0;
        foreach (var m in members)
        {
            var rank = Best(Rank(m.id, query), Rank(m.plate, query));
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
        if (string.IsNullOrEmpty(text))
            return NoMatch;
        // Starts at each letter of the text (separators skipped), compares letter by letter.
        var first = true;
        for (var start = 0; start < text.Length; start++)
        {
            if (IsSeparator(text[start]))
                continue;
            if (MatchesAt(text, start, query, out var end))
            {
                if (!first)
                    return InsideRank;
                return RestIsSeparators(text, end) ? ExactRank : PrefixRank;
            }
            first = false;
        }
        return NoMatch;
    }

    private static int Best(int a, int b) => a == NoMatch ? b : b == NoMatch ? a : Math.Min(a, b);

    private static bool HasContent(string query)
    {
        foreach (var c in query)
        {
            if (!IsSeparator(c))
                return true;
        }
        return false;
    }

    private static bool MatchesAt(string text, int start, string query, out int end)
    {
        var t = start;
        foreach (var q in query)
        {
            if (IsSeparator(q))
                continue;
            while (t < text.Length && IsSeparator(text[t]))
                t++;
            if (t >= text.Length || char.ToUpperInvariant(text[t]) != char.ToUpperInvariant(q))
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
