using Orvex.Sim.Demo;
using Orvex.Sim.World;

namespace Orvex.Sim.Tests.Demo;

/// <summary>The demo traffic drives like traffic: no two vehicles run through each other, and it keeps flowing.</summary>
public sealed class DemoTrafficFlowTests(DemoWorldFixture world) : IClassFixture<DemoWorldFixture>
{
    private const long Epoch = 1_700_000_000_000;

    /// <summary>Half width and half length of the vehicle models' outlines, metres, by wire type.</summary>
    private static readonly Dictionary<string, (double W, double L)> Outlines = new()
    {
        ["3"] = (0.92, 2.33), ["4"] = (0.985, 2.53), ["5"] = (1.25, 4.78), ["6"] = (1.285, 6.03),
        ["7"] = (0.275, 0.86), ["8"] = (0.36, 1.03), ["9"] = (0.36, 1.03),
    };

    [Fact]
    public void VehiclesNeverOverlapAndKeepMoving()
    {
        var traffic = new DemoTraffic(world.City, 300, Epoch);
        var overlaps = new List<string>();
        var travelled = new Dictionary<string, double>();
        Dictionary<string, P2>? last = null;
        for (var ms = 0L; ms <= 120_000; ms += 500)
        {
            var vehicles = traffic.StatesAt(Epoch + ms).Where(v => Outlines.ContainsKey(v.Type)).ToList();
            foreach (var (a, b) in OverlappingPairs(vehicles))
                if (overlaps.Count < 10)
                    overlaps.Add($"{a} and {b} at {ms} ms");
            if (ms >= 60_000 && last is not null)
                foreach (var v in vehicles)
                    travelled[v.Id] = travelled.GetValueOrDefault(v.Id) + (v.State.Position - last[v.Id]).Length;
            last = vehicles.ToDictionary(v => v.Id, v => v.State.Position);
        }
        Assert.True(overlaps.Count == 0, string.Join("; ", overlaps));
        // In the last minute nearly every vehicle got somewhere: no gridlock, no one waiting for ever.
        var stuck = travelled.Where(kv => kv.Value < 30).Select(kv => kv.Key).ToList();
        Assert.True(stuck.Count <= travelled.Count / 50, $"{stuck.Count} of {travelled.Count} vehicles went less than 30 m in a minute: {string.Join(", ", stuck.Take(10))}");
    }

    /// <summary>The city at 10,000: in its first minute nothing overlaps anything (vehicles, pedestrians, cones)
    /// at any of 121 reports, and at most 2 % of the vehicles go less than 30 m (of the pedestrians, 10 m).</summary>
    [Fact]
    public void TenThousandVehiclesFlowForAMinuteWithNothingOverlapping()
    {
        var survey = TrafficSurvey.Of(new DemoTraffic(world.City, 10_000, Epoch), Epoch, Epoch + 60_000, 500);
        Assert.True(survey.Overlaps.Count == 0, $"{survey.Overlaps.Count} pairs overlap: "
            + string.Join("; ", survey.Overlaps.Take(10).Select(kv => $"{kv.Key} from {kv.Value} ms")));
        Assert.Equal(10_001, survey.Vehicles);
        Assert.True(survey.StuckShare <= 0.02, $"{survey.Stuck.Count} of {survey.Vehicles} vehicles went less than 30 m in a minute: {string.Join(", ", survey.Stuck.Take(10))}");
        // Pedestrians, who wait for their turn at the crossings, get across too.
        Assert.Equal(2_500, survey.Pedestrians);
        Assert.True(survey.StuckPedestrianShare <= 0.02, $"{survey.StuckPedestrians.Count} of {survey.Pedestrians} pedestrians walked less than 10 m in a minute: {string.Join(", ", survey.StuckPedestrians.Take(10))}");
    }

    /// <summary>The look ahead runs on workers in any order: two runs of the same world drive the same traffic,
    /// to the bit, however the blocks were shared out among the threads.</summary>
    [Fact]
    public void TheSameWorldDrivesTheSameTrafficOnAnyThreads()
    {
        static List<(string, Route.State)> Run(City city)
        {
            var traffic = new DemoTraffic(city, 3_000, Epoch);
            for (var ms = 0L; ms < 30_000; ms += 1_000)
                _ = traffic.StatesAt(Epoch + ms).Count();
            return traffic.StatesAt(Epoch + 30_000).Select(v => (v.Id, v.State)).ToList();
        }

        var first = Run(world.City);
        var second = Run(world.City);
        Assert.Equal(first.Count, second.Count);
        var differing = first.Zip(second).Where(p => p.First != p.Second).Select(p => p.First.Item1).ToList();
        Assert.True(differing.Count == 0, $"{differing.Count} participants differ: {string.Join(", ", differing.Take(10))}");
    }

    /// <summary>
    /// The traffic starts as if it had been driving: at the first report no vehicle is so fast for what is
    /// ahead of it that it must shed more in the next tenth of a second than a firm brake does (a view that
    /// connects at the start would see it on a collision course). At 10,000 the traffic beyond the default
    /// starts all over the city, behind slower ones and in queues.
    /// </summary>
    [Fact]
    public void TrafficStartsAtSpeedsItCanHold()
    {
        var traffic = new DemoTraffic(world.City, 10_000, Epoch);
        var first = traffic.StatesAt(Epoch).Where(v => Outlines.ContainsKey(v.Type)).ToDictionary(v => v.Id, v => v.State.Speed);
        var sharp = traffic.StatesAt(Epoch + 100).Where(v => Outlines.ContainsKey(v.Type))
            .Select(v => (v.Id, Drop: first[v.Id] - v.State.Speed)).Where(v => v.Drop > 0.6).OrderByDescending(v => v.Drop).ToList();
        Assert.True(sharp.Count == 0, $"{sharp.Count} vehicles brake harder than 6 m/s² at the start: "
            + string.Join(", ", sharp.Take(10).Select(v => $"{v.Id} by {v.Drop:F1} m/s")));
    }

    /// <summary>Vehicles beyond the default spread over the city instead of crowding its centre: the centre holds
    /// about as many at 3,000 as at the default count, and the traffic reaches far further out.</summary>
    [Fact]
    public void TrafficBeyondTheDefaultSpreadsOverTheCity()
    {
        (int Centre, double Farthest) Spread(int count)
        {
            var positions = new DemoTraffic(world.City, count, Epoch).StatesAt(Epoch)
                .Where(v => Outlines.ContainsKey(v.Type)).Select(v => (v.State.Position - world.City.RoundaboutCentre).Length).ToList();
            return (positions.Count(d => d < 1000), positions.Max());
        }
        var (centre, farthest) = Spread(DemoOptions.DefaultVehicles);
        var (busyCentre, busyFarthest) = Spread(3_000);
        Assert.InRange(busyCentre, centre, centre * 1.5);
        Assert.True(farthest < 3_500 && busyFarthest > 5_000, $"farthest vehicle {farthest:F0} m at the default count, {busyFarthest:F0} m at 3,000");
    }

    private static IEnumerable<(string, string)> OverlappingPairs(List<(string Id, string Type, Route.State State)> vehicles)
    {
        var sorted = vehicles.OrderBy(v => v.State.Position.X).ToList();
        for (var i = 0; i < sorted.Count; i++)
            for (var j = i + 1; j < sorted.Count && sorted[j].State.Position.X - sorted[i].State.Position.X < 14; j++)
                if (Overlap(sorted[i], sorted[j]))
                    yield return (sorted[i].Id, sorted[j].Id);
    }

    private static bool Overlap((string Id, string Type, Route.State State) a, (string Id, string Type, Route.State State) b)
    {
        var (aw, al) = Outlines[a.Type];
        var (bw, bl) = Outlines[b.Type];
        var ad = Direction(a.State.Heading);
        var bd = Direction(b.State.Heading);
        var d = b.State.Position - a.State.Position;
        foreach (var axis in new[] { ad, ad.Right, bd, bd.Right })
        {
            var ra = al * Math.Abs(P2.Dot(ad, axis)) + aw * Math.Abs(P2.Dot(ad.Right, axis));
            var rb = bl * Math.Abs(P2.Dot(bd, axis)) + bw * Math.Abs(P2.Dot(bd.Right, axis));
            if (Math.Abs(P2.Dot(d, axis)) > ra + rb)
                return false;
        }
        return true;
    }

    private static P2 Direction(double heading) => new(Math.Sin(heading * Math.PI / 180), Math.Cos(heading * Math.PI / 180));
}
