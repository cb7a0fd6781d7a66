using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
public sealed class EarClipper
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
            ref var q = ref N(p);
            if (q.X >= x0 && q.X <= x1 && q.Y >= y0 && q.Y <= y1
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
            if (Blocks(p, a, c, x0, y0, x1, y1, ax, ay, bx, by, cx, cy))
                return false;
            p = N(p).PrevZ;
            if (Blocks(n, a, c, x0, y0, x1, y1, ax, ay, bx, by, cx, cy))
                return false;
            n = N(n).NextZ;
        }
        while (p >= 0 && N(p).Z >= minZ)
        {
            if (Blocks(p, a, c, x0, y0, x1, y1, ax, ay, bx, by, cx, cy))
                return false;
            p = N(p).PrevZ;
        }
        while (n >= 0 && N(n).Z <= maxZ)
        {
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
        return q.X >= x0 && q.X <= x1 && q.Y >= y0 && q.Y <= y1 && p != a && p != c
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

    // Joins every hole to the outline with a bridge, leftmost holes first.
    private int EliminateHoles(ReadOnlySpan<double> c, ReadOnlySpan<int> holeStarts, int outer, int n)
    {
        _holeQueue.Clear();
        for (var h = 0; h < holeStarts.Length; h++)
        {
            var start = Math.Clamp(holeStarts[h], 0, n);
            var end = h < holeStarts.Length - 1 ? Math.Clamp(holeStarts[h + 1], 0, n) : n;
            if (end <= start)
                continue;
            var list = LinkedList(c, start, end, false);
            if (list < 0)
                continue;
            if (list == N(list).Next)
                N(list).Steiner = true;
            var left = Leftmost(list);
            var next = N(left).Next;
            var slope = (N(next).Y - N(left).Y) / (N(next).X - N(left).X);
            _holeQueue.Add((N(left).X, N(left).Y, double.IsNaN(slope) ? 0 : slope, left));
        }
        _holeQueue.Sort(static (a, b) =>
            a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Slope.CompareTo(b.Slope));
        foreach (var hole in _holeQueue)
            outer = EliminateHole(hole.Node, outer);
        return outer;
    }

    private int EliminateHole(int hole, int outer)
    {
        var bridge = FindHoleBridge(hole, outer);
        if (bridge < 0)
            return outer;
        var bridgeReverse = SplitPolygon(bridge, hole);
        FilterPoints(bridgeReverse, N(bridgeReverse).Next);
        return FilterPoints(bridge, N(bridge).Next);
    }

    // An outline vertex that the hole's leftmost point can see: the ray to the left finds the nearest
    // edge, then among the reflex vertices inside the triangle it spans the one at the smallest angle wins.
    private int FindHoleBridge(int hole, int outer)
    {
        var p = outer;
        double hx = N(hole).X, hy = N(hole).Y;
        var qx = double.NegativeInfinity;
        var m = -1;
        if (SamePoint(hole, p))
            return p;
        do
        {
            var next = N(p).Next;
            if (SamePoint(hole, next))
                return next;
            if (hy <= N(p).Y && hy >= N(next).Y && N(next).Y != N(p).Y)
            {
                var x = N(p).X + (hy - N(p).Y) * (N(next).X - N(p).X) / (N(next).Y - N(p).Y);
                if (x <= hx && x > qx)
                {
                    qx = x;
                    m = N(p).X < N(next).X ? p : next;
                    if (x == hx)
                        return m; // the hole touches the outline; the leftmost end of the edge sees it
                }
            }
            p = next;
        }
        while (p != outer);
        if (m < 0)
            return -1;

        var stop = m;
        double mx = N(m).X, my = N(m).Y;
        var tanMin = double.PositiveInfinity;
        p = m;
        do
        {
            ref var q = ref N(p);
            if (hx >= q.X && q.X >= mx && hx != q.X
                && PointInTriangle(hy < my ? hx : qx, hy, mx, my, hy < my ? qx : hx, hy, q.X, q.Y))
            {
                var tan = Math.Abs(hy - q.Y) / (hx - q.X);
                if (LocallyInside(p, hole)
                    && (tan < tanMin || (tan == tanMin && (q.X > N(m).X || (q.X == N(m).X && SectorContainsSector(m, p))))))
                {
                    m = p;
                    tanMin = tan;
                }
            }
            p = N(p).Next;
        }
        while (p != stop);
        return m;
    }

    private bool SectorContainsSector(int m, int p) =>
        Area(N(m).Prev, m, N(p).Prev) < 0 && Area(N(p).Next, m, N(m).Next) < 0;

    private int Leftmost(int start)
    {
        var p = start;
        var leftmost = start;
        do
        {
            if (N(p).X < N(leftmost).X || (N(p).X == N(leftmost).X && N(p).Y < N(leftmost).Y))
                leftmost = p;
            p = N(p).Next;
        }
        while (p != start);
        return leftmost;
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

    private static bool PointInTriangle(double ax, double ay, double bx, double by, double cx, double cy, double px, double py) =>
        (cx - px) * (ay - py) >= (ax - px) * (cy - py)
        && (ax - px) * (by - py) >= (bx - px) * (ay - py)
        && (bx - px) * (cy - py) >= (cx - px) * (by - py);

    private static bool PointInTriangleExceptFirst(double ax, double ay, double bx, double by, double cx, double cy, double px, double py) =>
        !(ax == px && ay == py) && PointInTriangle(ax, ay, bx, by, cx, cy, px, py);

    private bool IsValidDiagonal(int a, int b)
    {
        ref var na = ref N(a);
        ref var nb = ref N(b);
        return N(na.Next).I != nb.I && N(na.Prev).I != nb.I && !IntersectsPolygon(a, b)
            && ((LocallyInside(a, b) && LocallyInside(b, a) && MiddleInside(a, b)
                    && (Area(na.Prev, a, nb.Prev) != 0 || Area(a, nb.Prev, b) != 0))
                || (SamePoint(a, b) && Area(na.Prev, a, na.Next) > 0 && Area(nb.Prev, b, nb.Next) > 0));
    }

    // Negative for a counter-clockwise (convex, in a counter-clockwise ring) turn p → q → r.
    private double Area(int p, int q, int r)
    {
        ref var a = ref N(p);
        ref var b = ref N(q);
        ref var c = ref N(r);
        return (b.Y - a.Y) * (c.X - b.X) - (b.X - a.X) * (c.Y - b.Y);
    }

    private bool SamePoint(int a, int b) => N(a).X == N(b).X && N(a).Y == N(b).Y;

    private bool Intersects(int p1, int q1, int p2, int q2)
    {
        var o1 = Sign(Area(p1, q1, p2));
        var o2 = Sign(Area(p1, q1, q2));
        var o3 = Sign(Area(p2, q2, p1));
        var o4 = Sign(Area(p2, q2, q1));
        if (o1 != o2 && o3 != o4)
            return true;
        return (o1 == 0 && OnSegment(p1, p2, q1)) || (o2 == 0 && OnSegment(p1, q2, q1))
            || (o3 == 0 && OnSegment(p2, p1, q2)) || (o4 == 0 && OnSegment(p2, q1, q2));
    }

    // Not Math.Sign, which throws on NaN coordinates.
    private static int Sign(double value) => value > 0 ? 1 : value < 0 ? -1 : 0;

    // Whether q lies within the box of segment p–r (q known to be collinear with it).
    private bool OnSegment(int p, int q, int r) =>
        N(q).X <= Math.Max(N(p).X, N(r).X) && N(q).X >= Math.Min(N(p).X, N(r).X)
        && N(q).Y <= Math.Max(N(p).Y, N(r).Y) && N(q).Y >= Math.Min(N(p).Y, N(r).Y);

    private bool IntersectsPolygon(int a, int b)
    {
        var p = a;
        do
        {
            var next = N(p).Next;
            if (N(p).I != N(a).I && N(next).I != N(a).I && N(p).I != N(b).I && N(next).I != N(b).I
                && Intersects(p, next, a, b))
                return true;
            p = next;
        }
        while (p != a);
        return false;
    }

    // Whether the diagonal a–b leaves a into the polygon's inside.
    private bool LocallyInside(int a, int b)
    {
        ref var na = ref N(a);
        return Area(na.Prev, a, na.Next) < 0
            ? Area(a, b, na.Next) >= 0 && Area(a, na.Prev, b) >= 0
            : Area(a, b, na.Prev) < 0 || Area(a, na.Next, b) < 0;
    }

    // Whether the middle of a–b lies inside the polygon (even-odd ray test).
    private bool MiddleInside(int a, int b)
    {
        var p = a;
        var inside = false;
        var px = (N(a).X + N(b).X) / 2;
        var py = (N(a).Y + N(b).Y) / 2;
        do
        {
            ref var q = ref N(p);
            ref var next = ref N(q.Next);
            if ((q.Y > py) != (next.Y > py) && next.Y != q.Y && px < (next.X - q.X) * (py - q.Y) / (next.Y - q.Y) + q.X)
                inside = !inside;
            p = q.Next;
        }
        while (p != a);
        return inside;
    }

    // Links a to b with a diagonal, splitting the ring in two; returns the copy of b on the other ring.
    private int SplitPolygon(int a, int b)
    {
        var a2 = NewNode(N(a).I, N(a).X, N(a).Y);
        var b2 = NewNode(N(b).I, N(b).X, N(b).Y);
        var an = N(a).Next;
        var bp = N(b).Prev;
        N(a).Next = b;
        N(b).Prev = a;
        N(a2).Next = an;
        N(an).Prev = a2;
        N(b2).Next = a2;
        N(a2).Prev = b2;
        N(bp).Next = b2;
        N(b2).Prev = bp;
        return b2;
    }

    private int InsertNode(int i, double x, double y, int last)
    {
        var p = NewNode(i, x, y);
        if (last < 0)
        {
            N(p).Prev = p;
            N(p).Next = p;
        }
        else
        {
            var next = N(last).Next;
            N(p).Next = next;
            N(p).Prev = last;
            N(next).Prev = p;
            N(last).Next = p;
        }
        return p;
    }

    private void RemoveNode(int p)
    {
        ref var q = ref N(p);
        N(q.Next).Prev = q.Prev;
        N(q.Prev).Next = q.Next;
        if (q.PrevZ >= 0)
            N(q.PrevZ).NextZ = q.NextZ;
        if (q.NextZ >= 0)
            N(q.NextZ).PrevZ = q.PrevZ;
    }

    // Node access without bounds checks: every index handed out comes from NewNode.
    private ref Node N(int i) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_n), i);

    private int NewNode(int i, double x, double y)
    {
        if (_count == _n.Length)
            Array.Resize(ref _n, _n.Length * 2);
        var p = _count++;
        N(p) = new Node { X = x, Y = y, I = i, Prev = -1, Next = -1, Z = 0, PrevZ = -1, NextZ = -1 };
        return p;
    }
}
