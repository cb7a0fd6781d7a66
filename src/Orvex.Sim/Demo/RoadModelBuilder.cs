using System.Numerics;
using Clipper2Lib;
using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>
/// Builds the 3D road surfaces of one part of the city: carriageways ("road_asphalt"), pavements
/// ("road_sidewalk"), painted lines ("road_marking"), and the non-road structure ("barrier": bridge
/// parapets, deck sides, piers, the central reserve of the main roads). Roads are cut to a rectangle of
/// world metres so that neighbouring parts meet. Vertices are the Web Mercator metres of the GCJ-02
/// positions, relative to a given centre, with heights in metres (glTF frame: x east, y north, z up).
/// Any thread; one instance per model.
/// </summary>
public sealed class RoadModelBuilder
{
    /// <summary>Height of the carriageway above the ground, so that it covers the flat map below it.</summary>
    public const float SurfaceLift = 0.12f;

    private const float SidewalkRise = 0.15f;
    private const float MarkingRise = 0.02f;
    private const float DeckThickness = 1.2f;

    private readonly City _city;
    private readonly GcjField _field;
    private readonly P2 _min, _max;
    private readonly double _cx, _cy, _cz;

    public RoadModelBuilder(City city, P2 min, P2 max, double centreX, double centreY, double centreZ)
    {
        _city = city;
        _min = min;
        _max = max;
        _cx = centreX;
        _cy = centreY;
        _cz = centreZ;
        _field = new GcjField(city.Frame, min, max);
    }

    public MeshBuffers Asphalt { get; } = new();
    public MeshBuffers Sidewalk { get; } = new();
    public MeshBuffers Marking { get; } = new();
    public MeshBuffers Barrier { get; } = new();

    /// <summary>Model-frame position of a world point at a height.</summary>
    public Vector3 ToModel(P2 world, double height)
    {
        var m = _field.ToGcjMercator(world);
        return new Vector3((float)(m.X - _cx), (float)(m.Y - _cy), (float)(height - _cz));
    }

    /// <summary>Adds every road that crosses the rectangle; <paramref name="detail"/> off keeps only the
    /// carriageways of main roads and the bridges (the coarse model seen from afar).</summary>
    public void AddRoads(IEnumerable<RoadEdge> edges, bool detail)
    {
        var rect = new RectD(_min.X, _min.Y, _max.X, _max.Y);
        foreach (var edge in edges)
        {
            if (!detail && edge.Class == RoadClass.Local)
                continue;
            var path = new PathD(edge.Points.Length);
            foreach (var p in edge.Points)
                path.Add(new PointD(p.X, p.Y));
            foreach (var piece in Clipper.RectClipLines(rect, path, 3))
            {
                var points = new List<P2>(piece.Count);
                foreach (var p in piece)
                    if (points.Count == 0 || (points[^1] - new P2(p.x, p.y)).Length > 0.01)
                        points.Add(new P2(p.x, p.y));
                if (points.Count < 2)
                    continue;
                // Keep the direction of the edge so that lanes and markings line up across cuts.
                if ((points[0] - edge.Points[0]).Length > (points[^1] - edge.Points[0]).Length)
                    points.Reverse();
                AddPiece(edge, points, detail);
            }
        }
    }

    private void AddPiece(RoadEdge edge, List<P2> points, bool detail)
    {
        var half = edge.Width / 2;
        var heights = points.Select(p => _city.DeckHeight(edge, p) + SurfaceLift).ToArray();
        Strip(Asphalt, points, heights, -half, half, 0);
        if (edge.Bridge)
            AddBridge(points, heights, half);
        if (!detail)
            return;
        if (edge.SidewalkWidth > 0)
        {
            // Pavements stop at the kerb of the crossing road.
            var kept = Trimmed(edge, points, JunctionReach(edge, edge.From), JunctionReach(edge, edge.To));
            if (kept.Count >= 2)
            {
                var keptHeights = kept.Select(p => _city.DeckHeight(edge, p) + SurfaceLift).ToArray();
                Strip(Sidewalk, kept, keptHeights, half, half + edge.SidewalkWidth, SidewalkRise);
                Strip(Sidewalk, kept, keptHeights, -half - edge.SidewalkWidth, -half, SidewalkRise);
            }
        }
        AddMarkings(edge, points, heights);
    }

    /// <summary>How far the carriageways of the other roads at a junction reach from its centre (0 at a dead
    /// end). Pavements stop there, so that they meet the crossing road's pavements at the corners.</summary>
    private double JunctionReach(RoadEdge edge, int node)
    {
        var reach = 0.0;
        foreach (var id in _city.Roads.Nodes[node].Edges)
        {
            var other = _city.Roads.Edges[id];
            if (other.Id != edge.Id)
                reach = Math.Max(reach, other.Width / 2);
        }
        return reach;
    }

    /// <summary>The part of a piece of an edge between <paramref name="startReach"/> metres from the edge's start
    /// and <paramref name="endReach"/> metres from its end, measured along the edge (pieces run in the edge's
    /// direction; edges with pavements are straight, so the piece's start lies that far along the edge).</summary>
    private static List<P2> Trimmed(RoadEdge edge, List<P2> points, double startReach, double endReach)
    {
        var from = startReach;
        var to = edge.Length - endReach;
        var kept = new List<P2>(points.Count);
        var at = (points[0] - edge.Points[0]).Length;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var length = (points[i + 1] - points[i]).Length;
            var s0 = Math.Max(at, from);
            var s1 = Math.Min(at + length, to);
            if (s1 > s0 && length > 0)
            {
                var p0 = P2.Lerp(points[i], points[i + 1], (s0 - at) / length);
                if (kept.Count == 0 || (kept[^1] - p0).Length > 0.01)
                    kept.Add(p0);
                kept.Add(P2.Lerp(points[i], points[i + 1], (s1 - at) / length));
            }
            at += length;
        }
        return kept;
    }

    /// <summary>A strip between two offsets to the right of the line (negative = left), raised by <paramref name="rise"/>.</summary>
    private void Strip(MeshBuffers buffers, List<P2> points, double[] heights, double left, double right, float rise)
    {
        for (var i = 0; i < points.Count; i++)
        {
            var side = Side(points, i);
            var l = buffers.Add(ToModel(points[i] + side * left, heights[i] + rise), Vector3.UnitZ);
            buffers.Add(ToModel(points[i] + side * right, heights[i] + rise), Vector3.UnitZ);
            if (i > 0)
            {
                // Left-previous, right-previous, right-current: counter-clockwise from above.
                buffers.Triangle(l - 2, l - 1, l + 1);
                buffers.Triangle(l - 2, l + 1, l);
            }
        }
    }

    /// <summary>The right-hand unit vector at a vertex of a line: the mean of its segments' sides.</summary>
    private static P2 Side(List<P2> points, int i)
    {
        var before = i > 0 ? (points[i] - points[i - 1]).Normalized() : (points[1] - points[0]).Normalized();
        var after = i + 1 < points.Count ? (points[i + 1] - points[i]).Normalized() : before;
        var side = (before.Right + after.Right).Normalized();
        var scale = P2.Dot(side, after.Right);
        return scale > 0.3 ? side * (1 / scale) : after.Right;
    }

    private void AddBridge(List<P2> points, double[] heights, double half)
    {
        for (var i = 0; i + 1 < points.Count; i++)
        {
            if (heights[i] < 1 && heights[i + 1] < 1)
                continue;
            var side0 = Side(points, i);
            var side1 = Side(points, i + 1);
            foreach (var s in new[] { 1.0, -1.0 })
            {
                var top0 = ToModel(points[i] + side0 * (half + 0.3) * s, heights[i]);
                var top1 = ToModel(points[i + 1] + side1 * (half + 0.3) * s, heights[i + 1]);
                Barrier.Wall(top0, top1, 0.25f, 1.0f);
                // The deck's edge face, down to its underside.
                var low0 = top0 - new Vector3(0, 0, DeckThickness);
                var low1 = top1 - new Vector3(0, 0, DeckThickness);
                if (s > 0)
                    Barrier.Quad(low0, low1, top1, top0);
                else
                    Barrier.Quad(low1, low0, top0, top1);
            }
            // Underside, facing down.
            var a = ToModel(points[i] - side0 * half, heights[i] - DeckThickness);
            var b = ToModel(points[i] + side0 * half, heights[i] - DeckThickness);
            var c = ToModel(points[i + 1] + side1 * half, heights[i + 1] - DeckThickness);
            var d = ToModel(points[i + 1] - side1 * half, heights[i + 1] - DeckThickness);
            Barrier.Quad(a, d, c, b);
        }
        // Piers in the river, one every 40 m of the deck.
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!_city.River.IsWater(p) || (int)Math.Round(p.Y) % 40 != 0)
                continue;
            var side = Side(points, i);
            var bottom = -3.0;
            var top = heights[i] - DeckThickness;
            Barrier.Wall(ToModel(p - side * (half * 0.6), bottom), ToModel(p + side * (half * 0.6), bottom), 1.0f, (float)(top - bottom));
        }
    }

    private void AddMarkings(RoadEdge edge, List<P2> points, double[] heights)
    {
        var start = edge.Points[0];
        var end = edge.Points[^1];
        var clear = edge.Width + 4;
        switch (edge.Class)
        {
            case RoadClass.Arterial:
                Line(points, heights, 0.35, 0.15, dash: 0, start, end, clear);
                Line(points, heights, -0.35, 0.15, dash: 0, start, end, clear);
                Line(points, heights, edge.Width / 4, 0.15, dash: 4, start, end, clear);
                Line(points, heights, -edge.Width / 4, 0.15, dash: 4, start, end, clear);
                MedianBarrier(points, heights, start, end, clear + 6);
                break;
            case RoadClass.Local:
                Line(points, heights, 0, 0.15, dash: 3, start, end, clear);
                break;
            case RoadClass.Ring:
                Line(points, heights, edge.Width / 2 - 0.4, 0.15, dash: 0, start, end, 0);
                break;
        }
    }

    /// <summary>A painted line at an offset; dashed (<paramref name="dash"/> metres on, twice that off) or solid,
    /// left out within <paramref name="clear"/> metres of the road's ends (the junctions).</summary>
    private void Line(List<P2> points, double[] heights, double offset, double width, double dash, P2 start, P2 end, double clear)
    {
        var along = 0.0;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var length = (b - a).Length;
            var dir = (b - a).Normalized();
            var step = dash > 0 ? dash : Math.Max(length, 1);
            for (var s = 0.0; s < length; s += step)
            {
                var s1 = Math.Min(s + step, length);
                var on = dash <= 0 || ((long)Math.Floor((along + s) / dash) % 3 == 0);
                var p0 = a + dir * s;
                var p1 = a + dir * s1;
                if (on && (p0 - start).Length > clear && (p0 - end).Length > clear && (p1 - start).Length > clear && (p1 - end).Length > clear)
                {
                    var side = dir.Right;
                    var h0 = heights[i] + (heights[i + 1] - heights[i]) * (s / length) + MarkingRise;
                    var h1 = heights[i] + (heights[i + 1] - heights[i]) * (s1 / length) + MarkingRise;
                    Marking.Quad(
                        ToModel(p0 + side * (offset - width / 2), h0),
                        ToModel(p0 + side * (offset + width / 2), h0),
                        ToModel(p1 + side * (offset + width / 2), h1),
                        ToModel(p1 + side * (offset - width / 2), h1));
                }
            }
            along += length;
        }
    }

    private void MedianBarrier(List<P2> points, double[] heights, P2 start, P2 end, double clear)
    {
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var length = (b - a).Length;
            var dir = (b - a).Normalized();
            for (var s = 0.0; s < length; s += 20)
            {
                var s1 = Math.Min(s + 20, length);
                var p0 = a + dir * s;
                var p1 = a + dir * s1;
                if ((p0 - start).Length <= clear || (p0 - end).Length <= clear || (p1 - start).Length <= clear || (p1 - end).Length <= clear)
                    continue;
                var h0 = heights[i] + (heights[i + 1] - heights[i]) * (s / length);
                var h1 = heights[i] + (heights[i + 1] - heights[i]) * (s1 / length);
                Barrier.Wall(ToModel(p0, h0), ToModel(p1, h1), 0.15f, 0.8f);
            }
        }
    }

    /// <summary>
    /// The GCJ-02 shift over a rectangle, sampled on a grid and interpolated: the shift changes by a few
    /// metres per kilometre, so bilinear interpolation between points 150 m apart stays within millimetres
    /// of the exact transform, at a fraction of its cost per vertex.
    /// </summary>
    private sealed class GcjField
    {
        private const int Cells = 8;
        private readonly WorldFrame _frame;
        private readonly P2 _min, _size;
        private readonly P2[,] _shift = new P2[Cells + 1, Cells + 1];

        public GcjField(WorldFrame frame, P2 min, P2 max)
        {
            _frame = frame;
            _min = min - new P2(50, 50);
            _size = max - min + new P2(100, 100);
            for (var i = 0; i <= Cells; i++)
                for (var j = 0; j <= Cells; j++)
                {
                    var p = _min + new P2(_size.X * i / Cells, _size.Y * j / Cells);
                    _shift[i, j] = frame.ToGcj02Mercator(p) - frame.ToMercator(p);
                }
        }

        public P2 ToGcjMercator(P2 world)
        {
            var u = Math.Clamp((world.X - _min.X) / _size.X * Cells, 0, Cells - 1e-9);
            var v = Math.Clamp((world.Y - _min.Y) / _size.Y * Cells, 0, Cells - 1e-9);
            var i = (int)u;
            var j = (int)v;
            var fu = u - i;
            var fv = v - j;
            var shift = P2.Lerp(P2.Lerp(_shift[i, j], _shift[i + 1, j], fu), P2.Lerp(_shift[i, j + 1], _shift[i + 1, j + 1], fu), fv);
            return _frame.ToMercator(world) + shift;
        }
    }
}
