/*
 * Sorts a mesh's triangles into a tree of boxes and finds the nearest one a ray meets. The
 * constructor drops unusable triangles, Build recursively partitions an array of slots while
 * filling the nodes, and the triangles are then copied in the final slot order, so that a leaf
 * needs only a start and a count. Raycast walks the nodes with its own stack: SlabHit discards
 * boxes, IntersectTriangle tests the triangles of a leaf, and each hit shortens the limit for what
 * follows.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Orvex.Engine;

/// <summary>
/// A bounding volume hierarchy over the triangles of a mesh, built with binned surface-area heuristic
/// splits, for nearest-hit ray casts in the mesh's local frame. Immutable once built; casts may run on
/// any thread.
/// </summary>
public sealed class TriangleBvh
{
    private const int LeafSize = 4;
    private const int BinCount = 12;

    private readonly Node[] _nodes;
    /// <summary>
    /// Next free place in _nodes while building; the array itself is never resized.
    /// </summary>
    private int _nodeCount;
    // Per triangle in leaf order: first vertex and the two edges from it, side by side for locality.
    private readonly Tri[] _tris;
    /// <summary>
    /// Leaf order back to the mesh's own triangle number, parallel to _tris.
    /// </summary>
    private readonly int[] _triangleIndex;

    private struct Tri
    {
        public Vector3 V0;
        public Vector3 E1;
        public Vector3 E2;
    }

    private struct Node
    {
        public Vector3 Min;
        public int LeftOrFirst; // inner: index of the left child (right = left + 1); leaf: first triangle
        public Vector3 Max;
        public int Count;       // 0 for inner nodes
    }

    /// <summary>
    /// Corners are copied into _tris, so later edits to the lists do not reach the hierarchy. One
    /// or two indices left over after the last full triple are ignored.
    /// </summary>
    public TriangleBvh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        var n = triangles.Count / 3;
        var order = new int[n];
        var centroid = new Vector3[n];
        var tmin = new Vector3[n];
        var tmax = new Vector3[n];
        var valid = 0;
        for (var i = 0; i < n; i++)
        {
            int ia = triangles[i * 3], ib = triangles[i * 3 + 1], ic = triangles[i * 3 + 2];
            // The unsigned comparison rejects negative indices too: -1 becomes 4294967295.
            if ((uint)ia >= (uint)vertices.Count || (uint)ib >= (uint)vertices.Count || (uint)ic >= (uint)vertices.Count)
                continue;
            var a = vertices[ia];
            var b = vertices[ib];
            var c = vertices[ic];
            // A NaN or infinite corner would poison every box above it and hide the good triangles.
            if (!IsFinite(a) || !IsFinite(b) || !IsFinite(c))
                continue;
            tmin[valid] = Vector3.Min(a, Vector3.Min(b, c));
            tmax[valid] = Vector3.Max(a, Vector3.Max(b, c));
            centroid[valid] = (a + b + c) / 3f;
            // Skipped triangles leave no gap, so numbers here drift from the mesh's: if triangle 1
            // of 0, 1, 2 is dropped, order starts 0, 2.
            order[valid] = i;
            valid++;
        }
        TriangleCount = valid;
        // Every split leaves both sides non-empty, so a tree over n triangles has at most n leaves
        // and 2n - 1 nodes.
        _nodes = new Node[Math.Max(1, valid * 2)];
        _nodeCount = 1;
        if (valid == 0)
        {
            // Count 0 reads as an inner node whose left child is itself, so a cast must stop at
            // IsEmpty before it gets here.
            _nodes[0] = new Node { Min = Vector3.Zero, Max = Vector3.Zero, LeftOrFirst = 0, Count = 0 };
            _tris = [];
            _triangleIndex = [];
            IsEmpty = true;
            return;
        }

        // Work on the valid prefix; order[k] holds the mesh triangle index of slot k.
        var slots = new int[valid];
        for (var i = 0; i < valid; i++)
            slots[i] = i;
        Build(0, 0, valid, slots, centroid, tmin, tmax);

        _tris = new Tri[valid];
        _triangleIndex = new int[valid];
        for (var k = 0; k < valid; k++)
        {
            // Two steps back to the mesh: slots gives the triangle's number among the valid ones,
            // order its number in the mesh.
            var tri = order[slots[k]];
            var a = vertices[triangles[tri * 3]];
            var b = vertices[triangles[tri * 3 + 1]];
            var c = vertices[triangles[tri * 3 + 2]];
            _tris[k] = new Tri { V0 = a, E1 = b - a, E2 = c - a };
            _triangleIndex[k] = tri;
        }
        // The root box includes Build's padding, so these bounds are slightly larger than the
        // triangles' exact extent. An empty hierarchy keeps the default value.
        Bounds = Bounds.FromMinMax(_nodes[0].Min, _nodes[0].Max);
    }

    /// <summary>
    /// Counts only the triangles that were kept, which can be fewer than the mesh has.
    /// </summary>
    public int TriangleCount { get; }

    public bool IsEmpty { get; }

    public Bounds Bounds { get; }

    /// <summary>
    /// Fills the node for slots start to start + count - 1 and reorders only that range, so sibling
    /// subtrees never disturb each other. The count must be at least 1, or the box would stay
    /// inverted.
    /// </summary>
    private void Build(int nodeIndex, int start, int count, int[] slots, Vector3[] centroid, Vector3[] tmin, Vector3[] tmax)
    {
        // This reference stays valid through the recursion because _nodes is not reallocated.
        ref var node = ref _nodes[nodeIndex];
        var bmin = new Vector3(float.MaxValue);
        var bmax = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var s = slots[i];
            bmin = Vector3.Min(bmin, tmin[s]);
            bmax = Vector3.Max(bmax, tmax[s]);
            cmin = Vector3.Min(cmin, centroid[s]);
            cmax = Vector3.Max(cmax, centroid[s]);
        }
        // A little padding keeps rays that run exactly along a box face (axis-aligned rays on grid
        // lines: 0 × ∞ in the slab test) inside the box.
        var pad = (bmax - bmin) * 1e-5f + new Vector3(1e-4f);
        node.Min = bmin - pad;
        node.Max = bmax + pad;
        if (count <= LeafSize)
        {
            node.LeftOrFirst = start;
            node.Count = count;
            return;
        }

        // Binned SAH over the axis of widest centroid spread.
        var extent = cmax - cmin;
        // Ties go to the later axis: extents (4, 4, 1) choose Y.
        var axis = extent.X > extent.Y ? (extent.X > extent.Z ? 0 : 2) : (extent.Y > extent.Z ? 1 : 2);
        var lo = Component(cmin, axis);
        var span = Component(extent, axis);
        // Fallback when no usable split by area is found: halve the range by count, in whatever
        // order the slots stand.
        var mid = start + count / 2;
        // Centroids that practically coincide cannot be separated by position, and the scale below
        // would divide by almost zero.
        if (span > 1e-12f)
        {
            Span<int> binCount = stackalloc int[BinCount];
            Span<Vector3> binMin = stackalloc Vector3[BinCount];
            Span<Vector3> binMax = stackalloc Vector3[BinCount];
            binMin.Fill(new Vector3(float.MaxValue));
            binMax.Fill(new Vector3(float.MinValue));
            var scale = BinCount / span;
            for (var i = start; i < start + count; i++)
            {
                var s = slots[i];
                // The largest centroid would land one past the end: with lo 0 and span 6 the scale
                // is 2, so 6 gives 12 and is clamped to bin 11.
                var b = Math.Min(BinCount - 1, (int)((Component(centroid[s], axis) - lo) * scale));
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], tmin[s]);
                binMax[b] = Vector3.Max(binMax[b], tmax[s]);
            }
            Span<float> leftArea = stackalloc float[BinCount - 1];
            Span<int> leftCount = stackalloc int[BinCount - 1];
            var accMin = new Vector3(float.MaxValue);
            var accMax = new Vector3(float.MinValue);
            var acc = 0;
            for (var i = 0; i < BinCount - 1; i++)
            {
                acc += binCount[i];
                if (binCount[i] > 0)
                {
                    accMin = Vector3.Min(accMin, binMin[i]);
                    accMax = Vector3.Max(accMax, binMax[i]);
                }
                // Entry i covers bins 0 to i, the left side of a split at i + 1.
                leftCount[i] = acc;
                leftArea[i] = acc > 0 ? Area(accMin, accMax) : 0f;
            }
            accMin = new Vector3(float.MaxValue);
            accMax = new Vector3(float.MinValue);
            acc = 0;
            var bestCost = float.MaxValue;
            var bestSplit = -1;
            for (var i = BinCount - 1; i > 0; i--)
            {
                acc += binCount[i];
                if (binCount[i] > 0)
                {
                    accMin = Vector3.Min(accMin, binMin[i]);
                    accMax = Vector3.Max(accMax, binMax[i]);
                }
                // Triangle count times box area, summed over both sides: 3 triangles in area 2
                // against 5 in area 4 cost 26. Factors common to all splits are left out, since
                // only the comparison matters.
                var cost = leftCount[i - 1] * leftArea[i - 1] + acc * (acc > 0 ? Area(accMin, accMax) : 0f);
                if (leftCount[i - 1] > 0 && acc > 0 && cost < bestCost)
                {
                    bestCost = cost;
                    bestSplit = i;
                }
            }
            if (bestSplit > 0)
            {
                // Lower edge of bin bestSplit: with lo 0 and scale 2, split 3 gives 1.5, and bins
                // 0 to 2 lie below it.
                var splitAt = lo + bestSplit / scale;
                var l = start;
                var r = start + count - 1;
                while (l <= r)
                {
                    // After a swap l stays put, because the slot just brought in has not been
                    // tested yet.
                    if (Component(centroid[slots[l]], axis) < splitAt)
                        l++;
                    else
                    {
                        (slots[l], slots[r]) = (slots[r], slots[l]);
                        r--;
                    }
                }
                // Rounding can make this comparison disagree with the bin numbers; a one-sided
                // result keeps the halving, so the recursion always shrinks.
                if (l > start && l < start + count)
                    mid = l;
            }
        }

        // Both children are reserved together before recursing, which keeps the right one at left
        // + 1.
        var left = _nodeCount;
        _nodeCount += 2;
        node.LeftOrFirst = left;
        node.Count = 0;
        Build(left, start, mid - start, slots, centroid, tmin, tmax);
        Build(left + 1, mid, start + count - mid, slots, centroid, tmin, tmax);
    }

    /// <summary>
    /// Nearest hit along origin + t·direction for t in [0, maxT]; direction need not be unit length
    /// (t is then measured in multiples of it). Both sides of a triangle are hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float hitT, out int triangle, out Vector3 normal)
    {
        triangle = -1;
        normal = default;
        // On a miss the caller gets maxT here, with triangle -1 and a zero normal.
        hitT = maxT;
        if (IsEmpty)
            return false;
        var best = maxT;
        var inv = SafeInverse(direction);
        var nodes = _nodes;
        // Each inner node replaces itself with at most two children, so the stack grows by at most
        // one per level.
        Span<int> stack = stackalloc int[64];
        var sp = 0;
        var hitSlot = -1;
        if (!SlabHit(in nodes[0], origin, inv, best, out _))
            return false;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref nodes[stack[--sp]];
            if (node.Count > 0)
            {
                var end = node.LeftOrFirst + node.Count;
                for (var k = node.LeftOrFirst; k < end; k++)
                {
                    if (IntersectTriangle(in _tris[k], origin, direction, best, out var t))
                    {
                        // A later hit at exactly the same distance replaces the earlier one, as
                        // the test accepts t equal to the limit.
                        best = t;
                        hitSlot = k;
                    }
                }
                continue;
            }
            var li = node.LeftOrFirst;
            var hitL = SlabHit(in nodes[li], origin, inv, best, out var tl);
            var hitR = SlabHit(in nodes[li + 1], origin, inv, best, out var tr);
            if (hitL && hitR)
            {
                // Visit the nearer child first: push it last.
                if (sp > stack.Length - 2)
                    throw new InvalidOperationException("BVH deeper than the traversal stack.");
                if (tl <= tr)
                {
                    stack[sp++] = li + 1;
                    stack[sp++] = li;
                }
                else
                {
                    stack[sp++] = li;
                    stack[sp++] = li + 1;
                }
            }
            else if (hitL)
            {
                stack[sp++] = li;
            }
            else if (hitR)
            {
                stack[sp++] = li + 1;
            }
        }
        hitT = best;
        if (hitSlot < 0)
            return false;
        triangle = _triangleIndex[hitSlot];
        // The direction follows the triangle's winding and is not turned towards the ray, even for
        // a hit from behind.
        normal = Vector3.Normalize(Vector3.Cross(_tris[hitSlot].E1, _tris[hitSlot].E2));
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IntersectTriangle(in Tri tri, Vector3 o, Vector3 d, float maxT, out float t)
    {
        // Möller–Trumbore, with a little slack at the edges so that a ray through a shared edge or
        // vertex (rays on grid lines are common) hits one of the triangles instead of slipping through.
        const float Slack = 1e-5f;
        t = 0;
        var e1 = tri.E1;
        var e2 = tri.E2;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // The determinant nears zero when the ray runs parallel to the triangle or the triangle
        // has no area; dividing by it would give meaningless weights.
        if (MathF.Abs(det) < 1e-12f)
            return false;
        var invDet = 1f / det;
        var s = o - tri.V0;
        var u = Vector3.Dot(s, p) * invDet;
        if (u < -Slack || u > 1f + Slack)
            return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * invDet;
        // The hit point is V0 + u·E1 + v·E2, so the bound on u + v also caps v.
        if (v < -Slack || u + v > 1f + Slack)
            return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0f && t <= maxT;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SlabHit(in Node node, Vector3 o, Vector3 inv, float maxT, out float enter) =>
        Slab.Enter(node.Min, node.Max, o, inv, maxT, out enter);

    /// <summary>1/d per axis, with zero components nudged so that slab tests never see 0 × ∞.</summary>
    internal static Vector3 SafeInverse(Vector3 d)
    {
        // A zero component becomes 1e20: seen from inside a slab from -1 to 2, it gives -1e20 to
        // 2e20, which leaves the other axes to decide.
        static float Inv(float x) => 1f / (MathF.Abs(x) < 1e-20f ? (x < 0 ? -1e-20f : 1e-20f) : x);
        return new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static float Area(Vector3 min, Vector3 max)
    {
        var e = max - min;
        // Half the surface area, enough for comparing splits: a 1 × 2 × 3 box gives 2 + 6 + 3 =
        // 11.
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }
}
