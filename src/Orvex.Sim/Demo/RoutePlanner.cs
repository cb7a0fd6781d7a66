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
        while (tries < 10000 && ((nodes[start].Position - centre).Length > radius * 0.8 || !nodes[start].Edges.Any(e => Allows(mover, _graph.Edges[e]))
            || (mover != Mover.Pedestrian && nodes[start].Edges.Count(e => _graph.Nodes[_graph.Edges[e].Other(start)].Edges.Count >= 2) < 2)));

        var walk = new List<(RoadEdge Edge, bool Forward)>();
        var at = start;
        RoadEdge? came = null;
        for (var step = 0; step < edges; step++)
        {
            var options = Options(mover, at, came, centre, radius);
            // Vehicles never turn round on the spot (their length would sweep over the lanes and pavements about
            // them): where the range ends, the drive ends and takes the way home from there.
            if (options.Count == 0 && mover != Mover.Pedestrian)
                break;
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
        var back = mover == Mover.Pedestrian ? ShortestPath(at, start, mover, e => e.Length) : WayBack(at, came!, start, walk[0].Edge, mover);
        if (back is null)
            return ReturnAlong(walk);
        walk.AddRange(back);
        return walk;
    }

    /// <summary>The edges a random drive may take on from <paramref name="at"/>, weighted: within
    /// <paramref name="radius"/> of the centre, not the one it came by, and for vehicles none into a dead end.</summary>
    private List<(RoadEdge Edge, double Weight)> Options(Mover mover, int at, RoadEdge? came, P2 centre, double radius)
    {
        var options = new List<(RoadEdge Edge, double Weight)>();
        foreach (var id in _graph.Nodes[at].Edges)
        {
            var edge = _graph.Edges[id];
            if (!Allows(mover, edge) || (mover != Mover.Pedestrian && !RoadGraph.CanLeave(edge, at)))
                continue;
            if ((_graph.Nodes[edge.Other(at)].Position - centre).Length > radius)
                continue;
            if (came is not null && edge.Id == came.Id)
                continue;
            if (mover != Mover.Pedestrian && _graph.Nodes[edge.Other(at)].Edges.Count < 2)
                continue;
            var weight = 1.0;
            if (came is not null && Straight(came, at, edge))
                weight = 2.5;
            if (mover == Mover.Heavy && edge.Class == RoadClass.Arterial)
                weight *= 3;
            options.Add((edge, weight));
        }
        return options;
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

    private double[] _wayDistance = [];
    private int[] _wayVia = [];
    private int[] _wayStamp = [];

    /// <summary>
    /// The shortest drive from <paramref name="from"/>, reached by <paramref name="came"/>, to <paramref name="to"/>
    /// that never turns round (save at a dead end it starts in) nor drives into one, and arrives by another edge
    /// than <paramref name="notLast"/>, so that a closed route of vehicles has no turn on the spot where it closes
    /// either. A search over edges driven one way (a state is an edge and the node it leads to), honouring one-way
    /// edges; shares the planner's one-thread rule.
    /// </summary>
    private List<(RoadEdge Edge, bool Forward)>? WayBack(int from, RoadEdge came, int to, RoadEdge notLast, Mover mover)
    {
        if (from == to && came.Id != notLast.Id)
            return [];
        var states = _graph.Edges.Count * 2;
        if (_wayDistance.Length != states)
        {
            _wayDistance = new double[states];
            _wayVia = new int[states];
            _wayStamp = new int[states];
        }
        var search = ++_search;
        // State 2 * edge + 1: the edge driven forwards (to its To node); 2 * edge: backwards.
        static int StateOf(RoadEdge edge, bool forward) => edge.Id * 2 + (forward ? 1 : 0);
        var queue = new PriorityQueue<int, double>();
        var first = StateOf(came, came.To == from);
        _wayStamp[first] = search;
        _wayDistance[first] = 0;
        _wayVia[first] = -1;
        queue.Enqueue(first, 0);
        var found = -1;
        while (queue.TryDequeue(out var state, out var d))
        {
            if (d > _wayDistance[state])
                continue;
            var edge = _graph.Edges[state / 2];
            var node = state % 2 == 1 ? edge.To : edge.From;
            if (node == to && state != first && edge.Id != notLast.Id)
            {
                found = state;
                break;
            }
            var deadEnd = _graph.Nodes[node].Edges.Count < 2;
            foreach (var id in _graph.Nodes[node].Edges)
            {
                var next = _graph.Edges[id];
                if ((id == edge.Id && !deadEnd) || !Allows(mover, next) || !RoadGraph.CanLeave(next, node)
                    || (_graph.Nodes[next.Other(node)].Edges.Count < 2 && next.Other(node) != to))
                    continue;
                var nextState = StateOf(next, next.From == node);
                var nd = d + next.Length;
                if (_wayStamp[nextState] == search && _wayDistance[nextState] <= nd)
                    continue;
                _wayStamp[nextState] = search;
                _wayDistance[nextState] = nd;
                _wayVia[nextState] = state;
                queue.Enqueue(nextState, nd);
            }
        }
        if (found < 0)
            return null;
        var path = new List<(RoadEdge, bool)>();
        for (var state = found; state != first; state = _wayVia[state])
            path.Add((_graph.Edges[state / 2], state % 2 == 1));
        path.Reverse();
        return path;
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
