using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Orvex.Engine;

/// <summary>
/// A bounding volume hierarchy over the world boxes of a physics world's colliders, rebuilt whole
/// whenever one changes (colliders are few and move rarely). Boxes that are not finite cannot be
/// placed in it; they are tested on every cast. Rebuilding reuses its arrays: no allocation once
/// they are large enough.
/// </summary>
internal sealed class ColliderBroadphase
{
    private const int LeafSize = 2;
    private const int StackDepth = 64; // median splits: depth ≈ log2(count), far below this

    private struct Node
    {
        public Vector3 Min;
        public int LeftOrFirst; // inner: index of the left child (right = left + 1); leaf: first entry
        public Vector3 Max;
        public int Count;       // 0 for inner nodes
    }

    private Vector3[] _min = [];
    private Vector3[] _max = [];
    private Vector3[] _centre = [];
    private int[] _collider = []; // entry → index in the physics world's collider list
    private int _count;
    private int[] _unplaced = [];
    private int _unplacedCount;
    private Node[] _nodes = [];
    private int _nodeCount;

    /// <summary>Starts a rebuild for up to <paramref name="capacity"/> entries.</summary>
    public void Begin(int capacity)
    {
        if (_min.Length < capacity)
        {
            var size = Math.Max(capacity, _min.Length * 2);
            _min = new Vector3[size];
            _max = new Vector3[size];
            _centre = new Vector3[size];
            _collider = new int[size];
            _unplaced = new int[size];
            _nodes = new Node[2 * size];
        }
        _count = 0;
        _unplacedCount = 0;
        _nodeCount = 0;
    }

    public void AddEntry(int collider, Vector3 min, Vector3 max)
    {
        if (!IsFinite(min) || !IsFinite(max))
        {
            _unplaced[_unplacedCount++] = collider;
            return;
        }
        _min[_count] = min;
        _max[_count] = max;
        _centre[_count] = (min + max) * 0.5f;
        _collider[_count] = collider;
        _count++;
    }

    public void Build()
    {
        if (_count == 0)
            return;
        _nodeCount = 1;
        Build(0, 0, _count);
    }

    /// <summary>Offers the world every collider whose box the ray can still reach, nearer subtrees first.</summary>
    public void Raycast(PhysicsWorld world, ref PhysicsWorld.Cast cast, ref RaycastHit hit)
    {
        for (var i = 0; i < _unplacedCount; i++)
            world.TestCollider(_unplaced[i], ref cast, ref hit);
        if (_nodeCount == 0)
            return;
        var origin = cast.Ray.Origin;
        var inv = cast.Inverse;
        if (!Enter(in _nodes[0], origin, inv, cast.Best, out var rootEnter))
            return;
        // Each node waits with the distance at which the ray enters it: a nearer hit found meanwhile
        // rules it out without testing its box again.
        Span<int> stack = stackalloc int[StackDepth];
        Span<float> enterAt = stackalloc float[StackDepth];
        var sp = 0;
        stack[sp] = 0;
        enterAt[sp++] = rootEnter;
        while (sp > 0)
        {
            sp--;
            if (enterAt[sp] > cast.Best)
                continue;
            ref readonly var node = ref _nodes[stack[sp]];
            if (node.Count > 0)
            {
                var end = node.LeftOrFirst + node.Count;
                for (var k = node.LeftOrFirst; k < end; k++)
                {
                    // Box of the entry itself first: cheaper than the collider's own checks.
                    if (PhysicsWorld.SlabEnter(_min[k], _max[k], origin, inv, cast.Best))
                        world.TestCollider(_collider[k], ref cast, ref hit);
                }
                continue;
            }
            var left = node.LeftOrFirst;
            var hitLeft = Enter(in _nodes[left], origin, inv, cast.Best, out var tl);
            var hitRight = Enter(in _nodes[left + 1], origin, inv, cast.Best, out var tr);
            if (hitLeft && hitRight)
            {
                // Nearer child on top of the stack.
                var near = tl <= tr;
                stack[sp] = near ? left + 1 : left;
                enterAt[sp++] = near ? tr : tl;
                stack[sp] = near ? left : left + 1;
                enterAt[sp++] = near ? tl : tr;
            }
            else if (hitLeft)
            {
                stack[sp] = left;
                enterAt[sp++] = tl;
            }
            else if (hitRight)
            {
                stack[sp] = left + 1;
                enterAt[sp++] = tr;
            }
        }
    }

    private void Build(int nodeIndex, int start, int count)
    {
        var bmin = new Vector3(float.MaxValue);
        var bmax = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            bmin = Vector3.Min(bmin, _min[i]);
            bmax = Vector3.Max(bmax, _max[i]);
            cmin = Vector3.Min(cmin, _centre[i]);
            cmax = Vector3.Max(cmax, _centre[i]);
        }
        // The exact union: a ray that reaches an entry's box reaches every box around it.
        ref var node = ref _nodes[nodeIndex];
        node.Min = bmin;
        node.Max = bmax;
        if (count <= LeafSize)
        {
            node.LeftOrFirst = start;
            node.Count = count;
            return;
        }
        var extent = cmax - cmin;
        var axis = extent.X >= extent.Y ? (extent.X >= extent.Z ? 0 : 2) : (extent.Y >= extent.Z ? 1 : 2);
        var mid = start + count / 2;
        QuickSelect.Select<AlongAxis, float>(new AlongAxis(this, axis), start, start + count - 1, mid);
        var leftChild = _nodeCount;
        _nodeCount += 2;
        node.LeftOrFirst = leftChild;
        node.Count = 0;
        Build(leftChild, start, mid - start);
        Build(leftChild + 1, mid, start + count - mid);
    }

    private void Swap(int a, int b)
    {
        (_min[a], _min[b]) = (_min[b], _min[a]);
        (_max[a], _max[b]) = (_max[b], _max[a]);
        (_centre[a], _centre[b]) = (_centre[b], _centre[a]);
        (_collider[a], _collider[b]) = (_collider[b], _collider[a]);
    }

    /// <summary>
    /// Slab test of a node's box. Without NaNs it agrees with <see cref="PhysicsWorld.SlabEnter"/>;
    /// with them it may pass where that fails, which only costs the exact test at the entry.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Enter(in Node node, Vector3 origin, Vector3 inv, float maxT, out float enter) =>
        Slab.Enter(node.Min, node.Max, origin, inv, maxT, out enter);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    // The entries ordered by their centres along one axis, swapped with everything they carry.
    private readonly struct AlongAxis(ColliderBroadphase owner, int axis) : ISelectItems<float>
    {
        public float Key(int index) => Component(owner._centre[index], axis);

        public void Swap(int a, int b) => owner.Swap(a, b);
    }
}
