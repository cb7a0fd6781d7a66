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

    [Fact]
    public void NoTwoParticipantsOverlapInNinetySecondsOfReports()
    {
        var survey = TrafficSurvey.Of(new DemoTraffic(world.City, DemoOptions.DefaultVehicles, Epoch), Epoch, Epoch + 90_000, 100);
        Assert.True(survey.Overlaps.Count == 0, $"{survey.Overlaps.Count} pairs overlap in {survey.OverlapLooks} reports: "
            + string.Join("; ", survey.Overlaps.Take(10).Select(kv => $"{kv.Key} from {kv.Value} ms")));
    }

    [Fact]
    public void TheCheckFindsOutlinesThatTouchAndPassesThoseApart()
    {
        var car = OverlapCheck.ModelOutline("3");
        var person = OverlapCheck.ModelOutline("10");
        OverlapCheck.Placed[] placed =
        [
            new(new P2(0, 0), 0, car),              // a car heading north...
            new(new P2(0, 2.3), 90, person),        // ...with a person at its nose: overlap
            new(new P2(2.5, 0), 0, car),            // a car in the next lane, 0.66 m clear
            new(new P2(100, 0), 45, car),           // two cars turned to each other's corners
            new(new P2(102.9, 2.9), 0, car),
            new(new P2(200, 0), 0, OverlapCheck.ModelOutline("11")),   // a cone 0.3 m clear of a car's flank
            new(new P2(201.42, 0), 0, car),
        ];
        Assert.Equal([(0, 1), (3, 4)], OverlapCheck.Pairs(placed).Order().ToList());
    }
}
