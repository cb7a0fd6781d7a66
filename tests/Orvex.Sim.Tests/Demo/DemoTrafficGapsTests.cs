using Orvex.Sim.Demo;
using Orvex.Sim.World;

namespace Orvex.Sim.Tests.Demo;

/// <summary>
/// The gaps between participants where they come closest: on the spot where a route closes or its range ends
/// (where vehicles once turned round, sweeping their length over lanes and pavements), in bends, and at every
/// report of the city the desktop runs.
/// </summary>
public sealed class DemoTrafficGapsTests(DemoWorldFixture world) : IClassFixture<DemoWorldFixture>
{
    private const long Epoch = 1_700_000_000_000;

    public static TheoryData<Mover, double> Ranges => new()
    {
        { Mover.Car, 300 }, { Mover.Car, 1500 }, { Mover.Heavy, 300 }, { Mover.Heavy, 2600 }, { Mover.Bicycle, 400 },
    };

    /// <summary>Random drives, their homes all over the city and their ranges small enough that many end at a
    /// bend or a junction at the range's edge: none turns round, none drives into a dead end, and each closes
    /// onto its first edge from another one.</summary>
    [Theory]
    [MemberData(nameof(Ranges))]
    public void NoDriveTurnsRoundOnTheSpot(Mover mover, double radius)
    {
        var roads = world.City.Roads;
        var planner = new RoutePlanner(world.City);
        var turns = new List<string>();
        for (var k = 0; k < 400; k++)
        {
            var rng = Rng.For(7, (int)mover, k);
            var home = roads.Nodes[rng.Range(0, roads.Nodes.Count)].Position;
            var legs = planner.RandomLoop(ref rng, mover, home, radius, rng.Range(25, 45));
            for (var i = 0; i < legs.Count; i++)
            {
                var (edge, forward) = legs[i];
                var node = forward ? edge.To : edge.From;
                if (legs[(i + 1) % legs.Count].Edge.Id == edge.Id || roads.Nodes[node].Edges.Count < 2)
                    turns.Add($"drive {k} at node {node} (leg {i} of {legs.Count})");
            }
        }
        Assert.True(turns.Count == 0, $"{turns.Count} turns on the spot: {string.Join("; ", turns.Take(10))}");
    }

    /// <summary>The desktop's city at 10,000 vehicles, looked at every tenth of a second (every step of the flow)
    /// for a minute: no two participants overlap at any step, vehicles, pedestrians and cones alike, and at most
    /// 2 % of the vehicles hardly move. (Looked at every half second, a bus turning round over a pedestrian's
    /// corner for 0.4 s slipped between two looks.)</summary>
    [Fact]
    public void TheDesktopsCityAtTenThousandHasNoOverlapAtAnyStep()
    {
        var survey = TrafficSurvey.Of(new DemoTraffic(world.DesktopCity, 10_000, Epoch), Epoch, Epoch + 60_000, 100);
        Assert.True(survey.Overlaps.Count == 0, $"{survey.Overlaps.Count} pairs overlap: "
            + string.Join("; ", survey.Overlaps.Take(10).Select(kv => $"{kv.Key} from {kv.Value} ms")));
        Assert.True(survey.StuckShare <= 0.02, $"{survey.Stuck.Count} of {survey.Vehicles} vehicles went less than 30 m in a minute");
    }

    /// <summary>A square block of four bends, a bus going round it each way: in a bend the ends of a bus swing
    /// into the other lane, so the two take each bend by turns and never touch.</summary>
    [Fact]
    public void BusesGoingRoundABlockBothWaysTakeItsBendsByTurns()
    {
        var roads = new RoadGraph();
        P2[] corners = [new(0, 0), new(70, 0), new(70, 70), new(0, 70)];
        foreach (var corner in corners)
            roads.AddNode(corner);
        var edges = Enumerable.Range(0, 4).Select(k => roads.AddEdge(k, (k + 1) % 4, [corners[k], corners[(k + 1) % 4]], RoadClass.Local, "")).ToList();
        var bus = DemoTraffic.BodyOf("6");
        var speed = edges[0].SpeedLimit * 0.92;
        var anticlockwise = Route.Build(edges.Select(e => new RouteLeg(e, true, 2, speed)).ToList());
        var clockwise = Route.Build(edges.AsEnumerable().Reverse().Select(e => new RouteLeg(e, false, 2, speed)).ToList());
        var outline = OverlapCheck.ModelOutline("6");
        var touches = new List<string>();
        // The two buses meet at every bend in turn, at a few offsets of their timetables.
        foreach (var phase in new[] { 0.0, 3, 7, 11 })
        {
            var flow = new DemoFlow(roads, [new(anticlockwise, bus, 0, false), new(clockwise, bus, phase, false)]);
            for (var step = 1; step <= 900; step++)
            {
                flow.AdvanceTo(step * DemoFlow.Step);
                var (a, b) = (flow.StateOf(0), flow.StateOf(1));
                if (OverlapCheck.Pairs([new(a.Position, a.Heading, outline), new(b.Position, b.Heading, outline)]).Count > 0)
                    touches.Add($"phase {phase} s at {step * DemoFlow.Step:F1} s");
            }
        }
        Assert.True(touches.Count == 0, $"the buses touch: {string.Join("; ", touches.Take(10))}");
    }
}
