using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>One passage of a route through a junction: the node, metres along the lap closest to it (for a
/// walk, the middle of the stretch it crosses), the metres before and after that point which belong to the
/// junction (on the roundabout, just past the node: beyond it a vehicle is only one more ahead in the
/// lane), the way through (entry and exit lanes) and whether the route comes from the roundabout.</summary>
internal sealed record Crossing(int Node, double At, double Before, double After, int Movement, long EntryKey, long ExitKey, bool Priority, bool OntoRing);

/// <summary>
/// Finds where routes pass through junctions, for <see cref="DemoFlow"/>: each passage of a drive through a
/// node where roads meet (or where someone walks across), and each stretch of a walk on a carriageway, with
/// the way through it shared by every route that takes the same lanes. Walks are planned first, so that
/// drives also pass the nodes that walks cross. Construction only; one thread.
/// </summary>
internal sealed class CrossingPlanner(RoadGraph roads)
{
    /// <summary>Metres of a walk either side of each change of road that are searched for a carriageway: enough for
    /// a turn round at a dead end (half a circle about the node, up to 30 m) and the road before it.</summary>
    private const double WalkReach = 45;

    /// <summary>Metres between two samples of a walk, and of a walk's way through a junction.</summary>
    private const double WalkSample = 0.5;

    /// <summary>How far from the kerb a walk counts as on the road, metres (the pavement's walking line is 2.1 m in).</summary>
    private const double CarriagewayMargin = 0.9;

    /// <summary>Metres of pavement before and after a stretch on the road that belong to its crossing: where a
    /// pedestrian waits, clear of the corners that long vehicles cut when they turn.</summary>
    private const double CrosswalkMargin = 3;

    /// <summary>Most metres of road a pedestrian claims at once as it crosses.</summary>
    private const double CrosswalkStretch = 5;

    private readonly RoadGraph _roads = roads;
    private readonly Dictionary<(int, long, long), int> _movements = [];
    private readonly List<Piece> _pieces = [];

    /// <summary>Nodes where a walk crosses a road.</summary>
    private readonly HashSet<int> _walked = [];

    /// <summary>The ways through junctions, by movement number: each a stretch of one route that drives it.</summary>
    public IReadOnlyList<Piece> Pieces => _pieces;

    /// <summary>A stretch of a route from <paramref name="From"/> to <paramref name="To"/> metres along its lap,
    /// sampled every <paramref name="Spacing"/> metres when two ways are first compared (a city's worth of
    /// sampled ways would take hundreds of megabytes).</summary>
    public readonly record struct Piece(Route Route, double From, double To, double Spacing)
    {
        public void Sample(List<(P2 Position, P2 Direction)> samples)
        {
            samples.Clear();
            var hint = -1;
            for (var d = From; d <= To + 1e-9; d += Spacing)
            {
                var (position, direction, _, segment) = Route.Locate(d, hint);
                hint = segment;
                samples.Add((position, direction));
            }
        }
    }

    /// <summary>The passages of a drive through junctions, in order along its lap.</summary>
    public Crossing[] CrossingsOf(Route route)
    {
        var list = new List<Crossing>();
        var legs = route.Legs;
        for (var p = 1; p < route.PointCount; p++)
        {
            if (LegChangeAt(route, p) is not (int from, int to))
                continue;
            var leg = legs[from];
            var node = leg.Forward ? leg.Edge.To : leg.Edge.From;
            if (_roads.Nodes[node].Edges.Count < 3 && !_walked.Contains(node) && !IsBend(_roads, node))
                continue;
            // The point of the path nearest the node, within reach of the change of leg.
            var centre = _roads.Nodes[node].Position;
            var around = route.DistanceOfPoint(p);
            var best = around;
            var bestDistance = double.MaxValue;
            var hint = -1;
            for (var d = -DemoFlow.ZoneReach * 2; d <= DemoFlow.ZoneReach * 2; d += 0.5)
            {
                var (position, _, _, segment) = route.Locate(around + d, hint);
                hint = segment;
                var distance = (position - centre).Length;
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = around + d;
                }
            }
            best = ((best % route.Length) + route.Length) % route.Length;
            var ring = _roads.Nodes[node].Edges.Any(e => _roads.Edges[e].Class == RoadClass.Ring);
            // Off the roundabout a vehicle waits where its path first comes within the junction's reach of the
            // node (a turn that swings close round the node as far out as a straight on), and gives its way
            // back once it is off the junction and the crossings beside it.
            var before = ring ? DemoFlow.ZoneReach : Reach(route, best, centre, -1, DemoFlow.ZoneReach);
            var after = ring ? 2 : Reach(route, best, centre, 1, ExitReach(_roads, node));
            var entryKey = LaneKey(leg);
            var exitKey = LaneKey(legs[to]);
            if (!_movements.TryGetValue((node, entryKey, exitKey), out var movement))
            {
                movement = _pieces.Count;
                _movements[(node, entryKey, exitKey)] = movement;
                _pieces.Add(new Piece(route, best - before - 6.5, best + after + 6.5, 1));
            }
            list.Add(new Crossing(node, best, before, after, movement, QueueKey(leg), QueueKey(legs[to]), leg.Edge.Class == RoadClass.Ring,
                leg.Edge.Class != RoadClass.Ring && legs[to].Edge.Class == RoadClass.Ring));
        }
        list.Sort((a, b) => a.At.CompareTo(b.At));
        return [.. list];
    }

    /// <summary>
    /// The stretches of a walk that lie on a carriageway (where it crosses a road at a junction, or turns
    /// round at a dead end), each taken as a crossing of the node it passes, reaching
    /// <see cref="CrosswalkMargin"/> further on either side: a pedestrian waits on the pavement until no
    /// vehicle's way through comes near its own, and vehicles wait for it in turn. Each node with such a
    /// stretch is added to <paramref name="walked"/>.
    /// </summary>
    public Crossing[] WalkCrossingsOf(Route route)
    {
        var list = new List<Crossing>();
        var legs = route.Legs;
        var samples = (int)(WalkReach * 2 / WalkSample) + 1;
        var on = new bool[samples];
        for (var p = 1; p < route.PointCount; p++)
        {
            if (LegChangeAt(route, p) is not (int from, int to))
                continue;
            var leg = legs[from];
            var node = leg.Forward ? leg.Edge.To : leg.Edge.From;
            var around = route.DistanceOfPoint(p);
            var hint = -1;
            for (var k = 0; k < samples; k++)
            {
                var (position, _, _, segment) = route.Locate(around - WalkReach + k * WalkSample, hint);
                hint = segment;
                on[k] = OnCarriageway(_roads, node, position);
            }
            // Each run of samples on the road (bridging a single sample off it) is crossed a few metres at a
            // time: the pedestrian asks for the next stretch as it comes to it and gives back the ones behind,
            // so that vehicles in the lanes it has crossed drive on. A turn to the left crosses two roads, with a
            // corner of pavement between.
            var ordinal = 0;
            for (var k = 0; k < samples; k++)
            {
                if (!on[k])
                    continue;
                var end = k;
                for (var next = k + 1; next < samples && next - end <= 2; next++)
                    if (on[next])
                        end = next;
                var first = around - WalkReach + k * WalkSample;
                var last = around - WalkReach + end * WalkSample;
                k = end;
                var stretches = Math.Max(1, (int)Math.Ceiling((last - first) / CrosswalkStretch));
                var length = (last - first) / stretches;
                for (var part = 0; part < stretches; part++)
                {
                    var start = first + part * length - (part == 0 ? CrosswalkMargin : 0);
                    var stop = first + (part + 1) * length + (part == stretches - 1 ? CrosswalkMargin : 0);
                    var key = (node, LaneKey(leg) | (1L << 62), LaneKey(legs[to]) | ((long)++ordinal << 52));
                    if (!_movements.TryGetValue(key, out var movement))
                    {
                        movement = _pieces.Count;
                        _movements[key] = movement;
                        _pieces.Add(new Piece(route, start - WalkSample, stop + WalkSample, WalkSample));
                    }
                    var at = (((start + stop) / 2 % route.Length) + route.Length) % route.Length;
                    // Keys of their own: a walk never queues in a vehicles' lane.
                    list.Add(new Crossing(node, at, (stop - start) / 2, (stop - start) / 2, movement, -1 - movement, -1 - movement, false, false));
                }
                _walked.Add(node);
            }
        }
        list.Sort((a, b) => a.At.CompareTo(b.At));
        return [.. list];
    }

    /// <summary>The legs before and after point <paramref name="p"/> of a lap (its last point leads on to the first
    /// leg), or null where both sides lie on one leg.</summary>
    private static (int From, int To)? LegChangeAt(Route route, int p)
    {
        var from = route.LegOf(p - 1);
        var to = p == route.PointCount - 1 ? route.LegOf(0) : route.LegOf(Math.Min(p, route.PointCount - 2));
        return from == to ? null : (from, to);
    }

    /// <summary>Whether a node joins two roads at an angle: in the bend the ends of a long vehicle swing into the
    /// other lane, so those driving it either way take it by turns, as at a junction.</summary>
    private static bool IsBend(RoadGraph roads, int node)
    {
        var edges = roads.Nodes[node].Edges;
        if (edges.Count != 2)
            return false;
        var at = roads.Nodes[node].Position;
        P2 Away(RoadEdge edge) => ((edge.From == node ? edge.Points[1] : edge.Points[^2]) - at).Normalized();
        return P2.Dot(Away(roads.Edges[edges[0]]), Away(roads.Edges[edges[1]])) > -0.9;
    }

    /// <summary>Whether a point lies on the carriageway of a road that meets at <paramref name="node"/>, or within
    /// <see cref="CarriagewayMargin"/> of it.</summary>
    private static bool OnCarriageway(RoadGraph roads, int node, P2 point)
    {
        foreach (var id in roads.Nodes[node].Edges)
        {
            var edge = roads.Edges[id];
            var points = edge.Points;
            var reach = edge.Width / 2 + CarriagewayMargin;
            for (var k = 0; k + 1 < points.Length; k++)
                if (DistanceToSegment(point, points[k], points[k + 1]) < reach)
                    return true;
        }
        return false;
    }

    private static double DistanceToSegment(P2 p, P2 a, P2 b)
    {
        var ab = b - a;
        var lengthSquared = P2.Dot(ab, ab);
        var t = lengthSquared > 0 ? Math.Clamp(P2.Dot(p - a, ab) / lengthSquared, 0, 1) : 0;
        return (p - (a + ab * t)).Length;
    }

    /// <summary>Metres along the path from <paramref name="at"/>, backwards (<paramref name="sign"/> -1) or forwards,
    /// to where it is first <paramref name="reach"/> from the node; never less than that reach.</summary>
    private static double Reach(Route route, double at, P2 node, int sign, double reach)
    {
        var hint = -1;
        for (var d = reach; d < reach * 3; d += 0.5)
        {
            var (position, _, _, segment) = route.Locate(at + sign * d, sign > 0 ? hint : -1);
            hint = segment;
            if ((position - node).Length >= reach)
                return d;
        }
        return reach * 3;
    }

    /// <summary>How far from a node its junction ends for those leaving it: past the widest road's carriageway,
    /// its pavement and the crossing on it, and a little more.</summary>
    private static double ExitReach(RoadGraph roads, int node)
    {
        var widest = 0.0;
        foreach (var id in roads.Nodes[node].Edges)
            widest = Math.Max(widest, roads.Edges[id].Width / 2 + roads.Edges[id].SidewalkWidth);
        return Math.Min(DemoFlow.ZoneReach, widest + 2.5);
    }

    /// <summary>The lane a leg drives in, whatever its offset within it: a bicycle by the kerb is in the same queue
    /// as the cars of the kerb lane, since they follow one another.</summary>
    private static long QueueKey(RouteLeg leg)
    {
        var edge = leg.Edge;
        var lanes = edge.LanesPerDirection;
        var laneWidth = edge.OneWay ? edge.Width / lanes : edge.Width / 2 / lanes;
        var fromInside = edge.OneWay ? leg.Offset + edge.Width / 2 : leg.Offset;
        var lane = Math.Clamp((int)Math.Floor(fromInside / laneWidth), 0, lanes - 1);
        return ((long)edge.Id << 8) | ((leg.Forward ? 1L : 0L) << 7) | (long)lane;
    }

    private static long LaneKey(RouteLeg leg) =>
        ((long)leg.Edge.Id << 20) | ((leg.Forward ? 1L : 0L) << 19) | (long)(Math.Round(leg.Offset * 10) + 10000) & 0x7FFFF;
}
