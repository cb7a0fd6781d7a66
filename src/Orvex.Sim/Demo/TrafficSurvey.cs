using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>
/// How the demo traffic went over a span of time, looked at every so often as a viewer would see it: the
/// pairs of participants that overlapped (each placed as its type's model outline), and the vehicles that
/// hardly moved. For the traffic's checks and its benchmark.
/// </summary>
/// <param name="Vehicles">Moving vehicles looked at (pedestrians, cones and the triangle left out).</param>
/// <param name="Stuck">Ids of the vehicles that went less than the survey's distance over the whole span.</param>
/// <param name="Pedestrians">Pedestrians looked at.</param>
/// <param name="StuckPedestrians">Ids of the pedestrians that went less than a third of the survey's distance.</param>
/// <param name="Overlaps">Each overlapping pair ("A and B", the lower id first) with the first time seen, ms from the span's start.</param>
/// <param name="OverlapLooks">Looks at which some pair overlapped.</param>
public sealed record TrafficSurvey(int Vehicles, IReadOnlyList<string> Stuck, int Pedestrians, IReadOnlyList<string> StuckPedestrians,
    IReadOnlyDictionary<string, long> Overlaps, int OverlapLooks)
{
    /// <summary>Wire type code of the pedestrians, the one moving kind that is not a vehicle.</summary>
    private const string PedestrianType = "10";

    public double StuckShare => Vehicles == 0 ? 0 : Stuck.Count / (double)Vehicles;

    public double StuckPedestrianShare => Pedestrians == 0 ? 0 : StuckPedestrians.Count / (double)Pedestrians;

    /// <summary>Looks at <paramref name="traffic"/> from <paramref name="fromMs"/> to <paramref name="toMs"/>
    /// (Unix ms) every <paramref name="everyMs"/>; a vehicle that goes less than <paramref name="stuckMetres"/>
    /// in all counts as stuck, and so does a pedestrian that walks less than a third of it.</summary>
    public static TrafficSurvey Of(DemoTraffic traffic, long fromMs, long toMs, long everyMs, double stuckMetres = 30)
    {
        ArgumentNullException.ThrowIfNull(traffic);
        ArgumentOutOfRangeException.ThrowIfLessThan(everyMs, 1);
        var overlaps = new SortedDictionary<string, long>(StringComparer.Ordinal);
        var looks = 0;
        var travelled = new Dictionary<string, double>(StringComparer.Ordinal);
        var last = new Dictionary<string, P2>(StringComparer.Ordinal);
        var placed = new List<OverlapCheck.Placed>();
        var outlines = new Dictionary<string, OverlapCheck.Outline>(StringComparer.Ordinal);
        for (var ms = fromMs; ms <= toMs; ms += everyMs)
        {
            var participants = traffic.ParticipantsAt(ms).ToList();
            placed.Clear();
            foreach (var p in participants)
            {
                if (!outlines.TryGetValue(p.Type, out var outline))
                    outlines[p.Type] = outline = OverlapCheck.ModelOutline(p.Type);
                placed.Add(new(p.Position, p.Heading, outline));
            }
            var pairs = OverlapCheck.Pairs(placed);
            if (pairs.Count > 0)
                looks++;
            foreach (var (a, b) in pairs)
            {
                var (x, y) = (participants[a].Id, participants[b].Id);
                overlaps.TryAdd(string.CompareOrdinal(x, y) < 0 ? $"{x} and {y}" : $"{y} and {x}", ms - fromMs);
            }
            for (var i = 0; i < traffic.MovingCount; i++)
            {
                var (id, _, position, _) = participants[i];
                if (last.TryGetValue(id, out var before))
                    travelled[id] = travelled.GetValueOrDefault(id) + (position - before).Length;
                else
                    travelled[id] = 0;
                last[id] = position;
            }
        }
        var walkers = traffic.StatesAt(toMs).Where(p => p.Type == PedestrianType).Select(p => p.Id).ToHashSet(StringComparer.Ordinal);
        List<string> Below(bool walking, double metres) => travelled
            .Where(kv => walkers.Contains(kv.Key) == walking && kv.Value < metres).Select(kv => kv.Key).Order(StringComparer.Ordinal).ToList();
        return new TrafficSurvey(travelled.Count - walkers.Count, Below(false, stuckMetres), walkers.Count, Below(true, stuckMetres / 3), overlaps, looks);
    }
}
