using Clipper2Lib;
using Orvex.VectorMap.Mvt;

namespace Orvex.VectorMap;

/// <summary>
/// The outline of a road strip built directly, for the plain case: the line widened by the same
/// construction as the general offsetter's (flat ends, miter joins), whose inner corners are
/// resolved by intersecting the two offset edges there instead of by a union of the whole outline.
/// That is the union's result whenever the outline comes out simple, so the builder takes only
/// those: it gives up on a line of fewer than two distinct points or with an end segment shorter
/// than half the strip's width, on a bend too sharp to miter, and on any outline that touches or
/// crosses itself; such lines go through the offsetter and its union. Like the union, it drops
/// repeated and collinear points. One builder per thread; its buffers are reused from line to line.
/// </summary>
internal sealed class LineOutline
{
    /// <summary>The longest miter, in half widths, as the offsetter is set up (see Tile.Scratch).</summary>
    public const double MiterLimit = 2.0;

    // Joins bending more than this (cosine of the turn, as the offsetter's miter limit gives it) are squared off there.
    private const double MiterCosine = 2.0 / (MiterLimit * MiterLimit) - 1;

    // Coordinates the builder takes, in tile units: far beyond the tile and its buffer.
    private const long MaxCoordinate = 1 << 28;

    private readonly List<Point64> _points = [];
    private readonly List<(double X, double Y)> _normals = [];
    private readonly List<Point64> _raw = [];
    private readonly List<int> _corners = [];

    /// <summary>
    /// The outline of <paramref name="count"/> points of <paramref name="line"/> from
    /// <paramref name="start"/>, widened by <paramref name="delta"/> to each side, into
    /// <paramref name="outline"/> (positive area, as the offsetter's outer outlines); false when this
    /// line is not one the builder takes.
    /// </summary>
    public bool TryBuild(List<TilePoint> line, int start, int count, double delta, Path64 outline)
    {
        outline.Clear();
        var points = _points;
        points.Clear();
        for (var i = start; i < start + count; i++)
        {
            var p = new Point64(line[i].X, line[i].Y);
            // Far outside any tile the exact cross products below would overflow.
            if (Math.Abs(p.X) > MaxCoordinate || Math.Abs(p.Y) > MaxCoordinate)
                return false;
            if (points.Count == 0 || points[^1] != p)
                points.Add(p);
        }
        var m = points.Count;
        // An end segment shorter than half the strip's width lets the next segment's inner edge
        // reach past the flat end, which only the union resolves. From that length on, the edges
        // around an inner corner next to an end stay on the end's inner side.
        if (m < 2 || Shorter(points[0], points[1], delta) || Shorter(points[m - 2], points[m - 1], delta))
            return false;
        _normals.Clear();
        for (var i = 0; i + 1 < m; i++)
            _normals.Add(UnitNormal(points[i], points[i + 1]));

        // Along one side and back along the other, a flat end at each end point.
        _raw.Clear();
        _corners.Clear();
        var n0 = _normals[0];
        _raw.Add(At(points[0], n0, -delta));
        _raw.Add(At(points[0], n0, delta));
        for (var i = 1; i < m - 1; i++)
        {
            if (!Join(points[i], _normals[i - 1], _normals[i], delta))
                return false;
        }
        var last = _normals[m - 2];
        _raw.Add(At(points[m - 1], last, delta));
        _raw.Add(At(points[m - 1], last, -delta));
        for (var i = m - 2; i > 0; i--)
        {
            if (!Join(points[i], Negate(_normals[i]), Negate(_normals[i - 1]), delta))
                return false;
        }
        return ResolveCorners(outline) && Clean(outline) && IsSimple(outline) && Clipper.Area(outline) > 0;
    }

    // The join at a vertex between the edge before (normal nk) and the edge after (normal nj);
    // false for a bend too sharp to miter.
    private bool Join(Point64 p, (double X, double Y) nk, (double X, double Y) nj, double delta)
    {
        var sin = Math.Clamp(nj.Y * nk.X - nk.Y * nj.X, -1.0, 1.0);
        var cos = nj.X * nk.X + nj.Y * nk.Y;
        if (cos > -0.999 && sin * delta < 0)
        {
            // Inner corner: both edges' ends, resolved later where the edges cross.
            _corners.Add(_raw.Count);
            _raw.Add(At(p, nk, delta));
            _raw.Add(p);
            _raw.Add(At(p, nj, delta));
            return true;
        }
        if (cos <= MiterCosine)
            return false;
        var q = delta / (cos + 1);
        _raw.Add(new Point64(p.X + (nk.X + nj.X) * q, p.Y + (nk.Y + nj.Y) * q));
        return true;
    }

    // The outline with every inner corner's three points replaced by the crossing of the edge
    // into it and the edge out of it.
    private bool ResolveCorners(Path64 outline)
    {
        var raw = _raw;
        var next = 0;
        for (var c = 0; c < _corners.Count; c++)
        {
            var a = _corners[c];
            for (; next < a; next++)
                outline.Add(raw[next]);
            var before = raw[a - 1];
            var after = raw[(a + 3) % raw.Count];
            Point64 edgeEnd = raw[a], vertex = raw[a + 1], edgeStart = raw[a + 2];
            if (Crossing(before, edgeEnd, edgeStart, after, out var crossing))
            {
                outline.Add(crossing);
            }
            else if (Crossing(edgeEnd, vertex, edgeStart, after, out crossing))
            {
                // The edge after crosses the way in to the line: the corner is cut there.
                outline.Add(edgeEnd);
                outline.Add(crossing);
            }
            else if (Crossing(before, edgeEnd, vertex, edgeStart, out crossing))
            {
                outline.Add(crossing);
                outline.Add(edgeStart);
            }
            else if (edgeEnd == edgeStart || OnSegment(edgeStart, after, edgeEnd))
            {
                outline.Add(edgeEnd);
            }
            else if (OnSegment(before, edgeEnd, edgeStart))
            {
                outline.Add(edgeStart);
            }
            else
            {
                continue; // the edges do not meet: the corner's points stay, a notch to the line
            }
            next = a + 3;
        }
        for (; next < raw.Count; next++)
            outline.Add(raw[next]);
        return true;
    }

    // Repeated points and points on the line through their neighbours left out, as the union does.
    private static bool Clean(Path64 outline)
    {
        var changed = true;
        while (changed && outline.Count >= 3)
        {
            changed = false;
            for (var i = 0; i < outline.Count && outline.Count >= 3;)
            {
                var prev = outline[(i + outline.Count - 1) % outline.Count];
                var next = outline[(i + 1) % outline.Count];
                if (Cross(prev, outline[i], next) == 0)
                {
                    outline.RemoveAt(i);
                    changed = true;
                }
                else
                {
                    i++;
                }
            }
        }
        return outline.Count >= 3;
    }

    // No two edges meet except neighbours at their shared point.
    private static bool IsSimple(Path64 outline)
    {
        var n = outline.Count;
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            long minX = Math.Min(a.X, b.X), maxX = Math.Max(a.X, b.X), minY = Math.Min(a.Y, b.Y), maxY = Math.Max(a.Y, b.Y);
            for (var j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1)
                    continue;
                var c = outline[j];
                var d = outline[(j + 1) % n];
                if (Math.Max(c.X, d.X) < minX || Math.Min(c.X, d.X) > maxX || Math.Max(c.Y, d.Y) < minY || Math.Min(c.Y, d.Y) > maxY)
                    continue;
                if (Meet(a, b, c, d))
                    return false;
            }
        }
        return true;
    }

    // Whether segments ab and cd share any point.
    private static bool Meet(Point64 a, Point64 b, Point64 c, Point64 d)
    {
        var d1 = Math.Sign(Cross(c, d, a));
        var d2 = Math.Sign(Cross(c, d, b));
        var d3 = Math.Sign(Cross(a, b, c));
        var d4 = Math.Sign(Cross(a, b, d));
        if (d1 * d2 < 0 && d3 * d4 < 0)
            return true;
        return (d1 == 0 && Within(c, d, a)) || (d2 == 0 && Within(c, d, b))
            || (d3 == 0 && Within(a, b, c)) || (d4 == 0 && Within(a, b, d));
    }

    private static bool OnSegment(Point64 a, Point64 b, Point64 p) => Cross(a, b, p) == 0 && Within(a, b, p);

    // Whether p, on the line through a and b, lies on the segment between them.
    private static bool Within(Point64 a, Point64 b, Point64 p) =>
        p.X >= Math.Min(a.X, b.X) && p.X <= Math.Max(a.X, b.X) && p.Y >= Math.Min(a.Y, b.Y) && p.Y <= Math.Max(a.Y, b.Y);

    // Where segment ab crosses segment cd strictly inside both, on whole units; false when they do not.
    private static bool Crossing(Point64 a, Point64 b, Point64 c, Point64 d, out Point64 crossing)
    {
        crossing = default;
        long d1 = Math.Sign(Cross(c, d, a)), d2 = Math.Sign(Cross(c, d, b));
        long d3 = Math.Sign(Cross(a, b, c)), d4 = Math.Sign(Cross(a, b, d));
        if (d1 * d2 >= 0 || d3 * d4 >= 0)
            return false;
        double dx1 = b.X - a.X, dy1 = b.Y - a.Y, dx2 = d.X - c.X, dy2 = d.Y - c.Y;
        var t = ((c.X - a.X) * dy2 - (c.Y - a.Y) * dx2) / (dx1 * dy2 - dy1 * dx2);
        // Cut toward nought, as the union's crossings are.
        crossing = new Point64((long)(a.X + t * dx1), (long)(a.Y + t * dy1));
        return true;
    }

    private static long Cross(Point64 a, Point64 b, Point64 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    // The offsetter's edge normal: the unit vector (dy, −dx) of the edge from p to q.
    private static (double X, double Y) UnitNormal(Point64 p, Point64 q)
    {
        double dx = q.X - p.X, dy = q.Y - p.Y;
        var f = 1.0 / Math.Sqrt(dx * dx + dy * dy);
        return (dy * f, -dx * f);
    }

    private static bool Shorter(Point64 p, Point64 q, double length) =>
        (double)(q.X - p.X) * (q.X - p.X) + (double)(q.Y - p.Y) * (q.Y - p.Y) < length * length;

    private static (double X, double Y) Negate((double X, double Y) v) => (-v.X, -v.Y);

    private static Point64 At(Point64 p, (double X, double Y) normal, double distance) =>
        new(p.X + normal.X * distance, p.Y + normal.Y * distance);
}
