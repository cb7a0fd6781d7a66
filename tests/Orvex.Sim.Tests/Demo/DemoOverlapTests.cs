using Orvex.Sim.Demo;
using Orvex.Sim.World;

namespace Orvex.Sim.Tests.Demo;

/// <summary>
/// Nothing in the demo traffic stands on anything else: every reported participant is placed as the
/// outline of its type's model (the view's own outlines) at every report, and no two may overlap.
/// </summary>
public sealed class DemoOverlapTests(DemoWorldFixture world) : IClassFixture<DemoWorldFixture>
{
    private const long Epoch = 1_700_000_000_000;

    private static readonly MemberModels Models = new();

    [Fact]
    public void NoTwoParticipantsOverlapInNinetySecondsOfReports()
    {
        var traffic = new DemoTraffic(world.City, DemoOptions.DefaultVehicles, Epoch);
        var found = new SortedDictionary<string, (long First, int Reports)>(StringComparer.Ordinal);
        for (var ms = 0L; ms <= 90_000; ms += 100)
            foreach (var pair in OverlappingPairs(traffic, Epoch + ms))
                found[pair] = found.TryGetValue(pair, out var seen) ? (seen.First, seen.Reports + 1) : (ms, 1);
        Assert.True(found.Count == 0, $"{found.Count} pairs overlap: " + string.Join("; ", found.Take(10).Select(kv => $"{kv.Key} from {kv.Value.First} ms in {kv.Value.Reports} reports")));
    }

    [Fact]
    public void TheCheckFindsOutlinesThatTouchAndPassesThoseApart()
    {
        var car = Outline("3");
        var person = Outline("10");
        OverlapCheck.Placed[] placed =
        [
            new(new P2(0, 0), 0, car),              // a car heading north...
            new(new P2(0, 2.3), 90, person),        // ...with a person at its nose: overlap
            new(new P2(2.5, 0), 0, car),            // a car in the next lane, 0.66 m clear
            new(new P2(100, 0), 45, car),           // two cars turned to each other's corners
            new(new P2(102.9, 2.9), 0, car),
        ];
        Assert.Equal([(0, 1), (3, 4)], OverlapCheck.Pairs(placed).Order().ToList());
    }

    /// <summary>"A and B" for each overlapping pair at a time, the lower id first.</summary>
    internal static IEnumerable<string> OverlappingPairs(DemoTraffic traffic, long unixMs)
    {
        var participants = traffic.ParticipantsAt(unixMs).ToList();
        var placed = participants.Select(p => new OverlapCheck.Placed(p.Position, p.Heading, Outline(p.Type))).ToList();
        foreach (var (a, b) in OverlapCheck.Pairs(placed))
        {
            var (x, y) = (participants[a].Id, participants[b].Id);
            yield return string.CompareOrdinal(x, y) < 0 ? $"{x} and {y}" : $"{y} and {x}";
        }
    }

    internal static OverlapCheck.Outline Outline(string wireType)
    {
        var footprint = Models.FootprintOf(Member.ConvertType(wireType));
        return new(new P2(footprint.Centre.X, footprint.Centre.Y), new P2(footprint.HalfSize.X, footprint.HalfSize.Y));
    }
}
