// The algorithm's structure follows earcut (ISC licence); see THIRD_PARTY_NOTICES.md.

namespace Orvex.VectorMap;

/// <summary>
/// Ear-clipping triangulation of a polygon with holes. Input: flat 2D coordinates (x0, y0, x1, y1, …)
/// of the outline followed by each hole, and the vertex index where each hole starts. Output:
/// vertex indices, three per triangle, every triangle counter-clockwise (positive shoelace area)
/// in the input frame, whatever the rings' own direction. Holes are joined to the outline by bridges,
/// then ears are cut; large polygons find the points that could block an ear through a z-order curve.
/// Degenerate input gives no triangles. An instance keeps its node buffer between calls and is not
/// thread-safe; use one per thread.
/// </summary>
public sealed partial class EarClipper
{
    // Vertices on the z-order curve beyond which ear tests use the curve instead of a ring walk.
    private const int HashThreshold = 80;

    private struct Node
    {
        public double X;
        public double Y;
        public int I;       // vertex index in the input
        public int Prev;
        public int Next;
        public int Z;       // z-order curve value, 0 until computed
        public int PrevZ;
        public int NextZ;
        public bool Steiner;
    }

    private Node[] _n = new Node[64];

    // Steps of the inner loops (ear tests, diagonal and bridge searches) since the last reset: a
    // measure of the work done that a caller can hold against a budget.
    private long _work;

    /// <summary>Inner-loop steps taken since the last <see cref="TakeWork"/>; resets the count.</summary>
    public long TakeWork()
    {
        var work = _work;
        _work = 0;
        return work;
    }
    private int _count;
    private readonly List<(double X, double Y, double Slope, int Node)> _holeQueue = [];

    /// <summary>Convenience form: the triangle indices as a new array.</summary>
    public static int[] Triangulate(ReadOnlySpan<double> coordinates, ReadOnlySpan<int> holeStarts)
    {
        var triangles = new List<int>();
        new EarClipper().Triangulate(coordinates, holeStarts, triangles);
        return [.. triangles];
    }

    /// <summary>Appends the triangles of the polygon to <paramref name="triangles"/>.</summary>
    public void Triangulate(ReadOnlySpan<double> coordinates, ReadOnlySpan<int> holeStarts, List<int> triangles)
    {
        _count = 0;
        var n = coordinates.Length / 2;
        if (holeStarts.Length == 0 && TryFan(coordinates, n, triangles))
            return;
        var outerEnd = holeStarts.Length > 0 ? Math.Clamp(holeStarts[0], 0, n) : n;
        var outer = LinkedList(coordinates, 0, outerEnd, true);
        if (outer < 0 || N(outer).Next == N(outer).Prev)
            return;
        if (holeStarts.Length > 0)
            outer = EliminateHoles(coordinates, holeStarts, outer, n);

        double minX = 0, minY = 0, invSize = 0;
        if (n > HashThreshold)
        {
            minX = coordinates[0];
            minY = coordinates[1];
            double maxX = minX, maxY = minY;
            for (var i = 1; i < outerEnd; i++)
            {
                var x = coordinates[2 * i];
                var y = coordinates[2 * i + 1];
                if (x < minX) minX = x;
                if (y < minY) minY = y;
                if (x > maxX) maxX = x;
                if (y > maxY) maxY = y;
            }
            invSize = Math.Max(maxX - minX, maxY - minY);
            invSize = invSize != 0 ? 32767 / invSize : 0;
        }
        EarcutLinked(outer, triangles, minX, minY, invSize, 0);
    }

    /// <summary>
    /// Most building outlines are convex: such a ring (without holes, without repeated or collinear
    /// points) is cut as a fan from its first vertex, which is what ear cutting would find at far
    /// greater cost. A ring that turns the same way at every vertex is convex only if it goes round
    /// once, which its edges' x direction tells: it changes sign exactly twice.
    /// </summary>
    private static bool TryFan(ReadOnlySpan<double> c, int n, List<int> triangles)
    {
        var m = n;
        if (m > 1 && c[0] == c[2 * m - 2] && c[1] == c[2 * m - 1])
            m--; // the closing point repeats the first
        if (m < 3)
            return false;
        var turn = 0;
        var xFlips = 0;
        var lastDx = 0;
        for (var i = 0; i < m; i++)
        {
            var j = i + 1 == m ? 0 : i + 1;
            var k = j + 1 == m ? 0 : j + 1;
            double ex = c[2 * j] - c[2 * i], ey = c[2 * j + 1] - c[2 * i + 1];
            double fx = c[2 * k] - c[2 * j], fy = c[2 * k + 1] - c[2 * j + 1];
            var cross = ex * fy - ey * fx;
            if (!(cross != 0))
                return false; // collinear, repeated or not a number: leave it to ear cutting
            var sign = cross > 0 ? 1 : -1;
            if (turn == 0)
                turn = sign;
            else if (sign != turn)
                return false;
            var dx = ex > 0 ? 1 : ex < 0 ? -1 : 0;
            if (dx != 0)
            {
                if (lastDx != 0 && dx != lastDx)
                    xFlips++;
                lastDx = dx;
            }
        }
        // The flip back to the first edge's direction closes the count.
        var firstDx = 0;
        for (var i = 0; i < m && firstDx == 0; i++)
        {
            var j = i + 1 == m ? 0 : i + 1;
            var ex = c[2 * j] - c[2 * i];
            firstDx = ex > 0 ? 1 : ex < 0 ? -1 : 0;
        }
        if (firstDx != lastDx)
            xFlips++;
        if (xFlips != 2)
            return false;
        for (var i = 1; i + 1 < m; i++)
        {
            triangles.Add(0);
            if (turn > 0)
            {
                triangles.Add(i);
                triangles.Add(i + 1);
            }
            else
            {
                triangles.Add(i + 1);
                triangles.Add(i);
            }
        }
        return true;
    }

    // A ring as a circular list in the wanted direction: counter-clockwise for the outline, clockwise for holes.
    private int LinkedList(ReadOnlySpan<double> c, int start, int end, bool counterClockwise)
    {
        var last = -1;
        if (counterClockwise == (SignedArea(c, start, end) > 0))
        {
            for (var i = start; i < end; i++)
                last = InsertNode(i, c[2 * i], c[2 * i + 1], last);
        }
        else
        {
            for (var i = end - 1; i >= start; i--)
                last = InsertNode(i, c[2 * i], c[2 * i + 1], last);
        }
        if (last >= 0 && SamePoint(last, N(last).Next))
        {
            // The closing point repeats the first one.
            RemoveNode(last);
            last = N(last).Next;
        }
        return last;
    }

    // Twice the shoelace area: positive for a counter-clockwise ring.
    private static double SignedArea(ReadOnlySpan<double> c, int start, int end)
    {
        var sum = 0.0;
        for (int i = start, j = end - 1; i < end; j = i, i++)
            sum += (c[2 * j] - c[2 * i]) * (c[2 * i + 1] + c[2 * j + 1]);
        return sum;
    }

    private void EarcutLinked(int ear, List<int> triangles, double minX, double minY, double invSize, int pass)
    {
        if (ear < 0)
            return;
        if (pass == 0 && invSize != 0)
            IndexCurve(ear, minX, minY, invSize);

        var stop = ear;
        while (N(ear).Prev != N(ear).Next)
        {
            var prev = N(ear).Prev;
            var next = N(ear).Next;
            if (invSize != 0 ? IsEarHashed(ear, minX, minY, invSize) : IsEar(ear))
            {
                triangles.Add(N(prev).I);
                triangles.Add(N(ear).I);
                triangles.Add(N(next).I);
                RemoveNode(ear);
                // Skipping the next vertex gives fewer sliver triangles.
                ear = N(next).Next;
                stop = ear;
                continue;
            }
            ear = next;
            if (ear == stop)
            {
                // A full turn without an ear: clean up, then untangle, then split the ring in two.
                if (pass == 0)
                {
                    EarcutLinked(FilterPoints(ear, -1), triangles, minX, minY, invSize, 1);
                }
                else if (pass == 1)
                {
                    ear = CureLocalIntersections(FilterPoints(ear, -1), triangles);
                    EarcutLinked(ear, triangles, minX, minY, invSize, 2);
                }
                else
                {
                    SplitEarcut(ear, triangles, minX, minY, invSize);
                }
                break;
            }
        }
    }

    private bool IsEar(int ear)
    {
        var a = N(ear).Prev;
        var c = N(ear).Next;
        if (Area(a, ear, c) >= 0)
            return false; // reflex
        double ax = N(a).X, bx = N(ear).X, cx = N(c).X, ay = N(a).Y, by = N(ear).Y, cy = N(c).Y;
        double x0 = Math.Min(ax, Math.Min(bx, cx)), y0 = Math.Min(ay, Math.Min(by, cy));
        double x1 = Math.Max(ax, Math.Max(bx, cx)), y1 = Math.Max(ay, Math.Max(by, cy));
        var p = N(c).Next;
        while (p != a)
        {
            _work++;
            ref var q = ref N(p);
            // One branch for the box test: most points fall outside it, in no predictable order.
            if ((q.X >= x0) & (q.X <= x1) & (q.Y >= y0) & (q.Y <= y1)
                && PointInTriangleExceptFirst(ax, ay, bx, by, cx, cy, q.X, q.Y)
                && Area(q.Prev, p, q.Next) >= 0)
                return false;
            p = q.Next;
        }
        return true;
    }

    private bool IsEarHashed(int ear, double minX, double minY, double invSize)
    {
        var a = N(ear).Prev;
        var c = N(ear).Next;
        if (Area(a, ear, c) >= 0)
            return false;
        double ax = N(a).X, bx = N(ear).X, cx = N(c).X, ay = N(a).Y, by = N(ear).Y, cy = N(c).Y;
        double x0 = Math.Min(ax, Math.Min(bx, cx)), y0 = Math.Min(ay, Math.Min(by, cy));
        double x1 = Math.Max(ax, Math.Max(bx, cx)), y1 = Math.Max(ay, Math.Max(by, cy));
        var minZ = ZOrder(x0, y0, minX, minY, invSize);
        var maxZ = ZOrder(x1, y1, minX, minY, invSize);

        // Walk the curve both ways from the ear while inside the triangle's box range.
        var p = N(ear).PrevZ;
        var n = N(ear).NextZ;
        while (p >= 0 && N(p).Z >= minZ && n >= 0 && N(n).Z <= maxZ)
        {
            _work++;
            if (Blocks(p, a, c, x0, y0, x1, y1, ax, ay, bx, by, cx, cy))
                return false;
            p = N(p).PrevZ;
            if (Blocks(n, a, c, x0, y0, x1, y1, ax, ay, bx, by, cx, cy))
                return false;
            n = N(n).NextZ;
        }
        while (p >= 0 && N(p).Z >= minZ)
        {
            _work++;
            if (Blocks(p, a, c, x0, y0, x1, y1, ax, ay, bx, by, cx, cy))
                return false;
            p = N(p).PrevZ;
        }
        while (n >= 0 && N(n).Z <= maxZ)
        {
            _work++;
            if (Blocks(n, a, c, x0, y0, x1, y1, ax, ay, bx, by, cx, cy))
                return false;
            n = N(n).NextZ;
        }
        return true;
    }

    // Whether node p lies in the candidate ear (a, b, c) as a reflex vertex, which forbids cutting it.
    private bool Blocks(int p, int a, int c, double x0, double y0, double x1, double y1,
        double ax, double ay, double bx, double by, double cx, double cy)
    {
        ref var q = ref N(p);
        return (q.X >= x0) & (q.X <= x1) & (q.Y >= y0) & (q.Y <= y1) && p != a && p != c
            && PointInTriangleExceptFirst(ax, ay, bx, by, cx, cy, q.X, q.Y)
            && Area(q.Prev, p, q.Next) >= 0;
    }

    // Cuts off two consecutive edges that cross each other, turning them into one triangle.
    private int CureLocalIntersections(int start, List<int> triangles)
    {
        var p = start;
        do
        {
            var a = N(p).Prev;
            var b = N(N(p).Next).Next;
            if (!SamePoint(a, b) && Intersects(a, p, N(p).Next, b) && LocallyInside(a, b) && LocallyInside(b, a))
            {
                triangles.Add(N(a).I);
                triangles.Add(N(p).I);
                triangles.Add(N(b).I);
                var next = N(p).Next;
                RemoveNode(p);
                RemoveNode(next);
                p = start = b;
            }
            p = N(p).Next;
        }
        while (p != start);
        return FilterPoints(p, -1);
    }

    // Splits the ring along a valid diagonal and triangulates both halves.
    private void SplitEarcut(int start, List<int> triangles, double minX, double minY, double invSize)
    {
        var a = start;
        do
        {
            var b = N(N(a).Next).Next;
            while (b != N(a).Prev)
            {
                _work++;
                if (N(a).I != N(b).I && IsValidDiagonal(a, b))
                {
                    var c = SplitPolygon(a, b);
                    a = FilterPoints(a, N(a).Next);
                    c = FilterPoints(c, N(c).Next);
                    EarcutLinked(a, triangles, minX, minY, invSize, 0);
                    EarcutLinked(c, triangles, minX, minY, invSize, 0);
                    return;
                }
                b = N(b).Next;
            }
            a = N(a).Next;
        }
        while (a != start);
    }

    // Removes repeated and collinear points between start and end.
    private int FilterPoints(int start, int end)
    {
        if (start < 0)
            return start;
        if (end < 0)
            end = start;
        var p = start;
        bool again;
        do
        {
            again = false;
            if (!N(p).Steiner && (SamePoint(p, N(p).Next) || Area(N(p).Prev, p, N(p).Next) == 0))
            {
                RemoveNode(p);
                p = end = N(p).Prev;
                if (p == N(p).Next)
                    break;
                again = true;
            }
            else
            {
                p = N(p).Next;
            }
        }
        while (again || p != end);
        return end;
    }

    private void IndexCurve(int start, double minX, double minY, double invSize)
    {
        var p = start;
        do
        {
            ref var q = ref N(p);
            if (q.Z == 0)
                q.Z = ZOrder(q.X, q.Y, minX, minY, invSize);
            q.PrevZ = q.Prev;
            q.NextZ = q.Next;
            p = q.Next;
        }
        while (p != start);
        N(N(p).PrevZ).NextZ = -1;
        N(p).PrevZ = -1;
        SortLinked(p);
    }

    // Merge sort of the z-order list (bottom-up, on the PrevZ/NextZ links).
    private void SortLinked(int list)
    {
        var inSize = 1;
        int numMerges;
        do
        {
            var p = list;
            list = -1;
            var tail = -1;
            numMerges = 0;
            while (p >= 0)
            {
                numMerges++;
                var q = p;
                var pSize = 0;
                for (var i = 0; i < inSize; i++)
                {
                    pSize++;
                    q = N(q).NextZ;
                    if (q < 0)
                        break;
                }
                var qSize = inSize;
                while (pSize > 0 || (qSize > 0 && q >= 0))
                {
                    int e;
                    if (pSize != 0 && (qSize == 0 || q < 0 || N(p).Z <= N(q).Z))
                    {
                        e = p;
                        p = N(p).NextZ;
                        pSize--;
                    }
                    else
                    {
                        e = q;
                        q = N(q).NextZ;
                        qSize--;
                    }
                    if (tail >= 0)
                        N(tail).NextZ = e;
                    else
                        list = e;
                    N(e).PrevZ = tail;
                    tail = e;
                }
                p = q;
            }
            N(tail).NextZ = -1;
            inSize *= 2;
        }
        while (numMerges > 1);
    }

    // Interleaves the bits of the point's 15-bit grid coordinates.
    private static int ZOrder(double px, double py, double minX, double minY, double invSize)
    {
        var x = (int)((px - minX) * invSize);
        var y = (int)((py - minY) * invSize);
        x = (x | (x << 8)) & 0x00FF00FF;
        x = (x | (x << 4)) & 0x0F0F0F0F;
        x = (x | (x << 2)) & 0x33333333;
        x = (x | (x << 1)) & 0x55555555;
        y = (y | (y << 8)) & 0x00FF00FF;
        y = (y | (y << 4)) & 0x0F0F0F0F;
        y = (y | (y << 2)) & 0x33333333;
        y = (y | (y << 1)) & 0x55555555;
        return x | (y << 1);
    }
}
