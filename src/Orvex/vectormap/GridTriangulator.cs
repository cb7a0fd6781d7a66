using System.Runtime.InteropServices;
using Clipper2Lib;
using Orvex.Engine;

namespace Orvex.VectorMap;

/// <summary>
/// Triangulates a large or tangled polygon piece by piece, so its cost grows with its size rather than
/// with the square of it. The polygon's box is halved along its longer side, again and again, each
/// half cut out in one pass over its points, until a cell holds at most <see cref="LeafPoints"/>
/// points. In each cell the pieces are merged by the non-zero rule, which
/// resolves crossing edges and sorts holes under their outlines, and then cut into ears. Neighbouring
/// cells meet along the cut lines. The result's points are new (cut points included) and every
/// triangle has a positive shoelace area in the input frame. A polygon with a cell that no cut makes
/// smaller (edges crossing every cut line) is given up with a <see cref="TangledPolygonException"/>.
/// Not thread-safe; one per thread.
/// </summary>
internal sealed class GridTriangulator
{
    /// <summary>Points of one polygon (outline and holes) above which it is cut into cells.</summary>
    public const int SplitAbove = 256;

    /// <summary>Most points a cell is triangulated with, unless it cannot be cut smaller.</summary>
    public const int LeafPoints = 64;

    /// <summary>Points of a cell that no cut makes smaller above which the polygon is given up.</summary>
    public const int TangledAbove = 4 * LeafPoints;

    private readonly EarClipper _earClipper;
    private readonly List<int> _holeStarts = [];
    private readonly List<int> _cellTriangles = [];
    private double[] _coordinates = new double[256];
    private const int MedianSample = 1024;
    private readonly Clipper64 _clipper = new();
    private readonly PolyTree64 _tree = new();
    private readonly long[] _values = new long[2 * MedianSample];

    /// <summary>Called once per cell with the points it handled; may throw to stop the work.</summary>
    public Action<int>? OnCell;

    public GridTriangulator(EarClipper earClipper) => _earClipper = earClipper;

    /// <summary>The points of the last result.</summary>
    public List<Point64> Points { get; } = [];

    /// <summary>The triangles of the last result: indices into <see cref="Points"/>, three per triangle.</summary>
    public List<int> Triangles { get; } = [];

    /// <summary>Triangulates the closed paths (outline and holes, in any direction) filled by the non-zero rule.</summary>
    public void Triangulate(Paths64 paths)
    {
        Points.Clear();
        Triangles.Clear();
        if (paths.Count == 0)
            return;
        var count = 0;
        foreach (var path in paths)
            count += path.Count;
        // Cells halve their points, so this depth leaves cells of a few points; past it, more cells
        // would only outnumber the points.
        var maxDepth = (int)Math.Ceiling(Math.Log2(Math.Max(count, 2))) + 4;
        Split(paths, count, Clipper.GetBounds(paths), 0, maxDepth);
    }

    private void Split(Paths64 paths, int count, Rect64 cell, int depth, int maxDepth)
    {
        if (paths.Count == 0)
            return;
        OnCell?.Invoke(count);
        var width = cell.right - cell.left;
        var height = cell.bottom - cell.top;
        if (count > LeafPoints && depth < maxDepth && (width > 1 || height > 1))
        {
            // Cut at the median coordinate along the longer side, so each half holds about half the
            // points, or along the other side when that does not make the cell smaller (a comb cut
            // across its teeth).
            var alongX = width >= height;
            if (TryCut(paths, count, cell, alongX, depth, maxDepth) || TryCut(paths, count, cell, !alongX, depth, maxDepth))
                return;
            // Edges that cross every cut: a cell that a ring winds round many times, or a ring that
            // crosses itself everywhere, whose fill would cost about the square of its points.
            if (count > TangledAbove)
                throw new TangledPolygonException(count);
        }
        Leaf(paths);
    }

    private bool TryCut(Paths64 paths, int count, Rect64 cell, bool alongX, int depth, int maxDepth)
    {
        var mid = Median(paths, count, alongX);
        var below = Clip(paths, alongX, mid, true, out var countBelow);
        var above = Clip(paths, alongX, mid, false, out var countAbove);
        if (Math.Max(countBelow, countAbove) > count * 3 / 4)
            return false;
        Rect64 a = cell, b = cell;
        if (alongX)
        {
            a.right = mid;
            b.left = mid;
        }
        else
        {
            a.bottom = mid;
            b.top = mid;
        }
        Split(below, countBelow, a, depth + 1, maxDepth);
        Split(above, countAbove, b, depth + 1, maxDepth);
        return true;
    }

    // The median coordinate of the cell's points along one axis, from an even sample of at most
    // MedianSample points (close enough to halve the cell, at a cost independent of its size).
    private long Median(Paths64 paths, int count, bool alongX)
    {
        var step = Math.Max(1, count / MedianSample);
        var k = 0;
        var i = 0;
        foreach (var path in paths)
        {
            foreach (var p in path)
            {
                if (i++ % step == 0 && k < _values.Length)
                    _values[k++] = alongX ? p.X : p.Y;
            }
        }
        return QuickSelect.Select(_values.AsSpan(0, k), k / 2);
    }

    // The paths cut to one side of the line x = value (or y = value), Sutherland-Hodgman: the parts on
    // the other side are replaced by runs along the line, which keeps the winding of every point on the
    // kept side, for self-crossing rings too. Paths left without area are dropped.
    private static Paths64 Clip(Paths64 paths, bool alongX, long value, bool keepBelow, out int count)
    {
        var result = new Paths64(paths.Count);
        count = 0;
        foreach (var path in paths)
        {
            var n = path.Count;
            if (n < 3)
                continue;
            // Most paths lie on one side whole: kept as they are, or left out.
            var inside = 0;
            foreach (var p in path)
            {
                if (Inside(p))
                    inside++;
            }
            if (inside == 0)
                continue;
            if (inside == n)
            {
                result.Add(path);
                count += n;
                continue;
            }
            var output = new Path64();
            var prev = path[n - 1];
            var prevIn = Inside(prev);
            for (var i = 0; i < n; i++)
            {
                var p = path[i];
                var pIn = Inside(p);
                if (pIn != prevIn)
                    AddPoint(output, Cross(prev, p));
                if (pIn)
                    AddPoint(output, p);
                prev = p;
                prevIn = pIn;
            }
            if (output.Count >= 3 && Clipper.Area(output) != 0)
            {
                result.Add(output);
                count += output.Count;
            }
        }
        return result;

        bool Inside(Point64 p)
        {
            var c = alongX ? p.X : p.Y;
            return keepBelow ? c <= value : c >= value;
        }

        Point64 Cross(Point64 p, Point64 q)
        {
            if (alongX)
            {
                var y = p.Y + (long)Math.Round((double)(value - p.X) * (q.Y - p.Y) / (q.X - p.X));
                return new Point64(value, y);
            }
            var x = p.X + (long)Math.Round((double)(value - p.Y) * (q.X - p.X) / (q.Y - p.Y));
            return new Point64(x, value);
        }
    }

    private static void AddPoint(Path64 path, Point64 p)
    {
        if (path.Count == 0 || path[^1] != p)
            path.Add(p);
    }

    private void Leaf(Paths64 paths)
    {
        var tree = _tree;
        tree.Clear();
        _clipper.Clear();
        _clipper.AddSubject(paths);
        _clipper.Execute(ClipType.Union, FillRule.NonZero, tree);
        AddOutlines(tree);
    }

    // Every outline under the node with its holes; islands inside holes are outlines again.
    private void AddOutlines(PolyPath64 node)
    {
        for (var c = 0; c < node.Count; c++)
        {
            var outer = node.Child(c);
            if (outer.Polygon is not { Count: > 0 } outline)
                continue;
            var count = outline.Count;
            for (var h = 0; h < outer.Count; h++)
                count += outer.Child(h).Polygon?.Count ?? 0;
            if (_coordinates.Length < 2 * count)
                _coordinates = new double[Math.Max(2 * count, 2 * _coordinates.Length)];
            var first = Points.Count;
            _holeStarts.Clear();
            var k = 0;
            Append(outline, ref k);
            for (var h = 0; h < outer.Count; h++)
            {
                if (outer.Child(h).Polygon is not { Count: > 0 } hole)
                    continue;
                _holeStarts.Add(k);
                Append(hole, ref k);
            }
            _cellTriangles.Clear();
            _earClipper.Triangulate(_coordinates.AsSpan(0, 2 * k), CollectionsMarshal.AsSpan(_holeStarts), _cellTriangles);
            foreach (var t in _cellTriangles)
                Triangles.Add(first + t);
            for (var h = 0; h < outer.Count; h++)
                AddOutlines(outer.Child(h));
        }
    }

    private void Append(Path64 path, ref int k)
    {
        foreach (var p in path)
        {
            _coordinates[2 * k] = p.X;
            _coordinates[2 * k + 1] = p.Y;
            Points.Add(p);
            k++;
        }
    }
}

/// <summary>A polygon whose outline crosses itself so often that filling it would cost about the square of its points.</summary>
public sealed class TangledPolygonException(int points)
    : Exception($"a polygon's outline crosses itself too often to fill ({points} points in a cell no cut makes smaller)");

