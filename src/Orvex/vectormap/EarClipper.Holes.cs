namespace Orvex.VectorMap;

// Holes: each is joined to the outline by a bridge, so one ring remains to cut ears from.
public sealed partial class EarClipper
{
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
        var kept = FilterPoints(bridgeReverse, N(bridgeReverse).Next);
        // On a ring of collinear or repeated points that clean-up can go all the way round and take
        // the bridge with it; filtering from a removed node would corrupt the ring.
        if (!IsLinked(bridge))
            return kept;
        return FilterPoints(bridge, N(bridge).Next);
    }

    // Whether the node is still in its ring (a removed node keeps its links, but no neighbour points back).
    private bool IsLinked(int p) => N(N(p).Prev).Next == p;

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
            _work++;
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
            _work++;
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
}
