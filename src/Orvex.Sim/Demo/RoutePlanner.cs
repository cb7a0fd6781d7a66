using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>How a kind of participant uses the road: which edges, which lane, how fast.</summary>
public enum Mover
{
    Car,
    Heavy,
    Bicycle,
    Pedestrian,
}

/// <summary>Plans closed routes over the road graph: random drives that turn at junctions, and tours through
/// waypoints. Not thread-safe (it keeps scratch arrays).</summary>
public sealed class RoutePlanner(City city)
{
    private readonly RoadGraph _graph = city.Roads;

    public City City { get; } = city;

    /// <summary>Nodes on the roundabout, where pavements end at its carriageway.</summary>
    private readonly HashSet<int> _ringNodes = [.. city.Roads.Edges.Where(e => e.Class == RoadClass.Ring).SelectMany(e => new[] { e.From, e.To })];

    /// <summary>Whether a mover may use an edge at all: pedestrians keep to pavements, and to those that do not
    /// run into the roundabout (there they would have to turn round on its carriageway).</summary>
    public bool Allows(Mover mover, RoadEdge edge) => mover switch
    {
        Mover.Pedestrian => edge.SidewalkWidth > 0 && !_ringNodes.Contains(edge.From) && !_ringNodes.Contains(edge.To),
        _ => true,
    };

    /// <summary>The lateral offset of a mover's path from the centre line, to the right of travel.</summary>
    public double Offset(Mover mover, RoadEdge edge, bool forward, int lane)
    {
        var laneWidth = edge.OneWay ? edge.Width / edge.LanesPerDirection : edge.Width / 2 / edge.LanesPerDirection;
        var kerb = edge.OneWay ? edge.Width / 2 : edge.Width / 2;
        var offset = mover switch
        {
            // Pedestrians keep to the outer part of the pavement, clear of the kerb that the tail of a long
            // vehicle sweeps over as it turns.
            Mover.Pedestrian => edge.Width / 2 + edge.SidewalkWidth * 0.7,
            Mover.Bicycle => kerb - 0.9,
            _ when edge.OneWay => -edge.Width / 2 + laneWidth * (Math.Min(lane, edge.LanesPerDirection - 1) + 0.5),
            _ => laneWidth * (Math.Min(lane, edge.LanesPerDirection - 1) + 0.5),
        };
        // The outer lane of the road works is closed: traffic, bicycles too, keeps to the inner lane there.
        var works = City.WorkZone;
        if (edge.Id == works.EdgeId && forward == works.Forward && mover != Mover.Pedestrian)
            offset = laneWidth * 0.5;
        return offset;
    }

    /// <summary>A random drive from a node near <paramref name="centre"/> that stays within <paramref name="radius"/>
    /// metres of it, turning at junctions, then returns to its start by the shortest way.</summary>
    public List<(RoadEdge Edge, bool Forward)> RandomLoop(ref Rng rng, Mover mover, P2 centre, double radius, int edges)
    {
        var nodes = _graph.Nodes;
        int start;
        var tries = 0;
        do
        {
            start = rng.Range(0, nodes.Count);
            tries++;
        }
        while (tries < 10000 && ((nodes[start].Position - centre).Length > radius * 0.8 || !nodes[start].Edges.Any(e => Allows(mover, _graph.Edges[e]))));

        var walk = new List<(RoadEdge, bool)>();
        var at = start;
        RoadEdge? came = null;
        for (var step = 0; step < edges; step++)
        {
            var options = new List<(RoadEdge Edge, double Weight)>();
            foreach (var id in nodes[at].Edges)
            {
                var edge = _graph.Edges[id];
                if (!Allows(mover, edge) || (mover != Mover.Pedestrian && !RoadGraph.CanLeave(edge, at)))
                    continue;
                if ((nodes[edge.Other(at)].Position - centre).Length > radius)
                    continue;
                if (came is not null && edge.Id == came.Id)
                    continue;
                var weight = 1.0;
                if (came is not null && Straight(came, at, edge))
                    weight = 2.5;
                if (mover == Mover.Heavy && edge.Class == RoadClass.Arterial)
                    weight *= 3;
                options.Add((edge, weight));
            }
            if (options.Count == 0)
            {
                // A dead end: turn round.
                if (came is null)
                    break;
                options.Add((came, 1));
            }
            var pick = rng.Next() * options.Sum(o => o.Weight);
            var chosen = options[^1].Edge;
            foreach (var option in options)
            {
                pick -= option.Weight;
                if (pick <= 0)
                {
                    chosen = option.Edge;
                    break;
                }
            }
            walk.Add((chosen, chosen.From == at));
            at = chosen.Other(at);
            came = chosen;
        }
        if (walk.Count == 0)
            return walk;
        var back = ShortestPath(at, start, mover, e => e.Length);
        if (back is null)
            return ReturnAlong(walk);
        walk.AddRange(back);
        return walk;
    }

    /// <summary>A closed tour through the nodes nearest to the given points, by shortest ways (arterials preferred).</summary>
    public List<(RoadEdge Edge, bool Forward)> Tour(IReadOnlyList<P2> waypoints, Mover mover)
    {
        var stops = waypoints.Select(Nearest).ToList();
        var tour = new List<(RoadEdge, bool)>();
        for (var k = 0; k < stops.Count; k++)
        {
            var path = ShortestPath(stops[k], stops[(k + 1) % stops.Count], mover,
                e => e.Class == RoadClass.Local ? e.Length * 4 : e.Length)
                ?? throw new InvalidOperationException("The tour's waypoints are not connected by roads.");
            tour.AddRange(path);
        }
        return tour;
    }

    public int Nearest(P2 p)
    {
        var best = -1;
        var bestDistance = double.MaxValue;
        foreach (var node in _graph.Nodes)
        {
            if (node.Edges.Count == 0)
                continue;
            var d = (node.Position - p).Length;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = node.Id;
            }
        }
        return best;
    }

    private bool Straight(RoadEdge came, int at, RoadEdge next)
    {
        var inDir = (_graph.Nodes[at].Position - _graph.Nodes[came.Other(at)].Position).Normalized();
        var outDir = (_graph.Nodes[next.Other(at)].Position - _graph.Nodes[at].Position).Normalized();
        return P2.Dot(inDir, outDir) > 0.9;
    }

    private static List<(RoadEdge, bool)> ReturnAlong(List<(RoadEdge Edge, bool Forward)> walk)
    {
        var loop = new List<(RoadEdge, bool)>(walk);
        for (var k = walk.Count - 1; k >= 0; k--)
            loop.Add((walk[k].Edge, !walk[k].Forward));
        return loop;
    }

    private double[] _distance = [];
    private int[] _via = [];
    private int[] _stamp = [];
    private int _search;

    /// <summary>Dijkstra over the graph, honouring one-way edges (except for pedestrians). Reuses its scratch
    /// arrays between calls, so a planner serves one thread at a time.</summary>
    public List<(RoadEdge Edge, bool Forward)>? ShortestPath(int from, int to, Mover mover, Func<RoadEdge, double> cost)
    {
        if (from == to)
            return [];
        var count = _graph.Nodes.Count;
        if (_distance.Length != count)
        {
            _distance = new double[count];
            _via = new int[count];
            _stamp = new int[count];
        }
        var search = ++_search;
        double Distance(int node) => _stamp[node] == search ? _distance[node] : double.PositiveInfinity;
        _stamp[from] = search;
        _distance[from] = 0;
        _via[from] = -1;
        var queue = new PriorityQueue<int, double>();
        queue.Enqueue(from, 0);
        while (queue.TryDequeue(out var node, out var d))
        {
            if (node == to)
                break;
            if (d > Distance(node))
                continue;
            foreach (var id in _graph.Nodes[node].Edges)
            {
                var edge = _graph.Edges[id];
                if (!Allows(mover, edge) || (mover != Mover.Pedestrian && !RoadGraph.CanLeave(edge, node)))
                    continue;
                var other = edge.Other(node);
                var nd = d + cost(edge);
                if (Distance(other) <= nd)
                    continue;
                _stamp[other] = search;
                _distance[other] = nd;
                _via[other] = id;
                queue.Enqueue(other, nd);
            }
        }
        if (_stamp[to] != search)
            return null;
        var path = new List<(RoadEdge, bool)>();
        for (var at = to; at != from;)
        {
            var edge = _graph.Edges[_via[at]];
            var previous = edge.Other(at);
            path.Add((edge, edge.From == previous));
            at = previous;
        }
        path.Reverse();
        return path;
    }
}
