using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvex.VectorMap;

// The ring as a doubly linked list of nodes in one array, and the geometric predicates on it.
public sealed partial class EarClipper
{
    private static bool PointInTriangle(double ax, double ay, double bx, double by, double cx, double cy, double px, double py) =>
        ((cx - px) * (ay - py) >= (ax - px) * (cy - py))
        & ((ax - px) * (by - py) >= (bx - px) * (ay - py))
        & ((bx - px) * (cy - py) >= (cx - px) * (by - py));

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
            _work++;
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
            _work++;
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
