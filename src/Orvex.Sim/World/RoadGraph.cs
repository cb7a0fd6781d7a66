namespace Orvex.Sim.World;

public enum RoadClass
{
    /// <summary>A main road: two lanes each way, a painted centre, fast.</summary>
    Arterial,

    /// <summary>A city street: one lane each way.</summary>
    Local,

    /// <summary>The carriageway of a roundabout: one way, counter-clockwise.</summary>
    Ring,
}

public sealed class RoadNode(int id, P2 position)
{
    public int Id { get; } = id;
    public P2 Position { get; } = position;

    /// <summary>Ids of the edges that meet here.</summary>
    public List<int> Edges { get; } = [];
}

/// <summary>One road between two junctions, as a centre line from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class RoadEdge
{
    public RoadEdge(int id, int from, int to, P2[] points, RoadClass roadClass, string name)
    {
        Id = id;
        From = from;
        To = to;
        Points = points;
        Class = roadClass;
        Name = name;
        for (var i = 1; i < points.Length; i++)
            Length += (points[i] - points[i - 1]).Length;
    }

    public int Id { get; }
    public int From { get; }
    public int To { get; }
    public P2[] Points { get; }
    public RoadClass Class { get; }
    public string Name { get; }
    public double Length { get; }

    /// <summary>The edge crosses the river on a raised deck (its height follows <see cref="City.DeckHeight"/>).</summary>
    public bool Bridge { get; init; }

    /// <summary>Traffic runs only from <see cref="From"/> to <see cref="To"/>.</summary>
    public bool OneWay => Class == RoadClass.Ring;

    /// <summary>Width of the carriageway, metres.</summary>
    public double Width => Class switch
    {
        RoadClass.Arterial => 15,
        RoadClass.Ring => 9,
        _ => 8,
    };

    /// <summary>Lanes in each direction of travel (a one-way edge has this many in its one direction).</summary>
    public int LanesPerDirection => Class == RoadClass.Arterial ? 2 : 1;

    /// <summary>Width of the pavement on each side, metres (none on bridges and the roundabout).</summary>
    public double SidewalkWidth => Bridge || Class == RoadClass.Ring ? 0 : 3;

    /// <summary>Usual speed of cars, metres per second.</summary>
    public double SpeedLimit => Class switch
    {
        RoadClass.Arterial => 50 / 3.6,
        RoadClass.Ring => 25 / 3.6,
        _ => 32 / 3.6,
    };

    public int Other(int node) => node == From ? To : From;
}

/// <summary>The road network: junctions and the roads between them.</summary>
public sealed class RoadGraph
{
    private readonly List<RoadNode> _nodes = [];
    private readonly List<RoadEdge> _edges = [];

    public IReadOnlyList<RoadNode> Nodes => _nodes;
    public IReadOnlyList<RoadEdge> Edges => _edges;

    public int AddNode(P2 position)
    {
        _nodes.Add(new RoadNode(_nodes.Count, position));
        return _nodes.Count - 1;
    }

    public RoadEdge AddEdge(int from, int to, P2[] points, RoadClass roadClass, string name, bool bridge = false)
    {
        var edge = new RoadEdge(_edges.Count, from, to, points, roadClass, name) { Bridge = bridge };
        _edges.Add(edge);
        _nodes[from].Edges.Add(edge.Id);
        _nodes[to].Edges.Add(edge.Id);
        return edge;
    }

    /// <summary>Whether traffic may enter <paramref name="edge"/> at <paramref name="node"/>.</summary>
    public static bool CanLeave(RoadEdge edge, int node) => !edge.OneWay || edge.From == node;

    /// <summary>Ids of the nodes in the largest set of nodes connected by roads (ignoring one-way rules).</summary>
    public HashSet<int> LargestComponent()
    {
        var seen = new int[_nodes.Count];
        Array.Fill(seen, -1);
        var best = new List<int>();
        for (var start = 0; start < _nodes.Count; start++)
        {
            if (seen[start] >= 0 || _nodes[start].Edges.Count == 0)
                continue;
            var members = new List<int> { start };
            seen[start] = start;
            for (var k = 0; k < members.Count; k++)
                foreach (var e in _nodes[members[k]].Edges)
                {
                    var other = _edges[e].Other(members[k]);
                    if (seen[other] >= 0)
                        continue;
                    seen[other] = start;
                    members.Add(other);
                }
            if (members.Count > best.Count)
                best = members;
        }
        return [.. best];
    }
}
