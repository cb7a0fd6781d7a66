/*
 * Checks the participant search in two steps. Rank is tried alone on one text and one query, then
 * Find runs over a small world of members that differ in id, plate and distance from the origin.
 * Find returns the total number of matches and fills the caller's list with the best of them, so
 * the two can differ. The world belongs to the test instance and is disposed with it.
 */
using System.Numerics;
using Orvex.Analysis;
using Orvex.Tests.Traffic;

namespace Orvex.Tests.Analysis;

/// <summary>Find: what a query matches in ids and plates, how the matches are ranked, and the many-match cut.</summary>
public sealed class SearchTests : IDisposable
{
    private readonly TrafficWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("plate whole", "粤B·12345", "粤B·12345", ParticipantSearch.ExactRank)]
    [InlineData("plate without its dot", "粤B·12345", "粤B12345", ParticipantSearch.ExactRank)]
    [InlineData("plate in lower case", "粤B·12345", "粤b12345", ParticipantSearch.ExactRank)]
    [InlineData("plate's start", "粤B·12345", "粤B", ParticipantSearch.PrefixRank)]
    [InlineData("plate's digits", "粤B·12345", "2345", ParticipantSearch.InsideRank)]
    [InlineData("id inside", "SIM0001V00012", "v0001", ParticipantSearch.InsideRank)]
    [InlineData("id with a space typed", "SIM0001V00012", "sim 0001", ParticipantSearch.PrefixRank)]
    [InlineData("other province", "粤B·12345", "沪B", ParticipantSearch.NoMatch)]
    [InlineData("longer than the text", "AB", "ABC", ParticipantSearch.NoMatch)]
    [InlineData("no text", "", "A", ParticipantSearch.NoMatch)]
    public void Rank_matches_substrings_case_and_separators_aside(string name, string text, string query, int rank) =>
        Assert.True(rank == ParticipantSearch.Rank(text, query), name);

    [Fact]
    public void Matches_rank_exact_then_prefix_then_inside_nearest_first_and_stop_at_eight()
    {
        // An exact match at distance 10 has to come before an inside match at distance 5, so rank
        // is compared before distance.
        var near = Add("V7", "粤B·00007", 10);
        var far = Add("SIM-V7-far", null, 500);
        var inside = Add("X-V7", null, 5);
        for (var i = 0; i < 20; i++)
            Add($"other{i:00}", $"粤C·V7{i:00}", 100 + i);
        Add("nothing", "粤A·11111", 1);
        var hits = new List<SearchHit>();

        var total = ParticipantSearch.Find(_world.Members.members.Values, "v7", Vector3.Zero, hits);

        // V7, SIM-V7-far, X-V7 and the 20 plates make 23. The list holds eight: V7, X-V7 and the
        // six plates at 100 to 105, which leaves out SIM-V7-far at 500.
        Assert.Equal(23, total);
        Assert.Equal(ParticipantSearch.MaxHits, hits.Count);
        Assert.Same(near, hits[0].Member);
        // The prefix matches (plates 粤C·V7.. are inside matches; SIM-V7-far is too) come by distance.
        Assert.Equal(ParticipantSearch.InsideRank, hits[1].Rank);
        Assert.Same(inside, hits[1].Member);
        Assert.DoesNotContain(hits, h => h.Member == far);
        Assert.True(hits.Skip(1).Select(h => h.Distance).SequenceEqual(hits.Skip(1).Select(h => h.Distance).Order()));
        Assert.Equal(0, ParticipantSearch.Find(_world.Members.members.Values, "沪", Vector3.Zero, hits));
        // The list still held eight hits, so Find empties it even when nothing matches.
        Assert.Empty(hits);
        // With its separators dropped this query has no characters left, and it must match nobody.
        Assert.Equal(0, ParticipantSearch.Find(_world.Members.members.Values, " · ", Vector3.Zero, hits));
    }

    private Member Add(string id, string? plate, float x)
    {
        var m = _world.Members.CreateOrUpdateMember(TrafficWorld.At(id, x, 0), Member.Type.Car);
        m.plate = plate;
        return m;
    }
}
