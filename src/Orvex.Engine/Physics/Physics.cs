using System.Numerics;

namespace Orvex.Engine;

/// <summary>Collision geometry from a mesh, in its object's local frame; follows the object as it moves.</summary>
public sealed class MeshCollider : Component
{
    private Mesh? _mesh;
    private TriangleBvh? _bvh;
    private int _builtVersion = -1;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _bvh = null;
            _builtVersion = -1;
            if (IsAttached)
                Scene.Physics.OnCollidersChanged();
        }
    }

    /// <summary>
    /// The mesh with its hierarchy built beforehand from the mesh as it is now (on any thread, such as
    /// the one that read the mesh), so that the first cast after the collider comes does not build it
    /// on the main thread. Without a hierarchy, as <see cref="SharedMesh"/>.
    /// </summary>
    public void SetSharedMesh(Mesh? mesh, TriangleBvh? built)
    {
        SharedMesh = mesh;
        if (mesh is not null && built is not null)
        {
            _bvh = built;
            _builtVersion = mesh.Version;
        }
    }

    /// <summary>The hierarchy over the mesh, built on first use and again after the mesh changes.</summary>
    public TriangleBvh? Bvh
    {
        get
        {
            if (_mesh is null)
                return null;
            if (_bvh is null || _builtVersion != _mesh.Version)
            {
                _bvh = new TriangleBvh(_mesh.Vertices, _mesh.Triangles);
                _builtVersion = _mesh.Version;
            }
            return _bvh;
        }
    }

    private Bounds _worldBounds;
    private int _worldBoundsVersion = -1;
    private TriangleBvh? _worldBoundsBvh;

    /// <summary>The collider's box in the world, cached until the object moves or the mesh changes.</summary>
    public Bounds WorldBounds => TryGetWorldBounds(out var b) ? b : default;

    /// <summary>False when there is no mesh or it has no triangles.</summary>
    internal bool TryGetWorldBounds(out Bounds bounds)
    {
        var bvh = Bvh;
        if (bvh is null || bvh.IsEmpty)
        {
            bounds = default;
            return false;
        }
        var version = Transform.WorldVersion;
        if (version != _worldBoundsVersion || bvh != _worldBoundsBvh)
        {
            _worldBounds = bvh.Bounds.Transform(Transform.WorldMatrix);
            _worldBoundsVersion = version;
            _worldBoundsBvh = bvh;
        }
        bounds = _worldBounds;
        return true;
    }
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public int TriangleIndex;
    public MeshCollider Collider;
}

/// <summary>
/// Ray casts against the mesh colliders of a scene. Main thread. A hierarchy over the colliders' world
/// boxes lets a ray visit only the colliders it can reach; it is rebuilt on the next cast after a
/// collider was added or removed, moved (with any of its ancestors) or had its mesh changed.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Every layer but 2, which by convention ignores ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private readonly List<MeshCollider> _colliders = [];
    private readonly ColliderBroadphase _broadphase = new();
    private bool _collidersChanged = true;
    private int _moveStamp;
    private int _builtMoveStamp;
    private int _seenMeshStamp;
    private Mesh?[] _builtMeshes = [];
    private int[] _builtMeshVersions = [];

    private long _builds;
    private long _preparations;
    // Each collider's activity when the colliders were last readied, and the latest activation stamp
    // at which they were all found as active as then.
    private bool[] _preparedActive = [];
    private long _verifiedActivation;
    private long _refusedActivation = -1;

    // The owning scene's activation stamp: what a collider's activity was worked out against.
    internal Func<long>? activationStamp;

    public IReadOnlyList<MeshCollider> Colliders => _colliders;

    /// <summary>The colliders as they were when <see cref="PrepareConcurrentCasts"/> readied them.</summary>
    public readonly record struct CastState(long Builds, long Activation, long Preparation);

    /// <summary>
    /// Readies the colliders for casts from several threads at once: the hierarchy is brought up to
    /// date and every collider's box, local frame and activity are worked out now, so that
    /// <see cref="RaycastConcurrent"/> only reads. Main thread, with no cast running.
    /// </summary>
    public CastState PrepareConcurrentCasts()
    {
        Refresh();
        if (_preparedActive.Length < _colliders.Count)
            _preparedActive = new bool[Math.Max(_colliders.Count, _preparedActive.Length * 2)];
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            _preparedActive[i] = c.SceneObject.ActiveInHierarchy;
            if (!c.TryGetWorldBounds(out _))
                continue;
            _ = c.Transform.HasWorldInverse;
        }
        _preparations++;
        var activation = Activation;
        _verifiedActivation = activation;
        return new CastState(_builds, activation, _preparations);
    }

    /// <summary>
    /// Whether a cast now finds what it found when <paramref name="state"/> was taken: no collider has
    /// come, gone, moved or changed its mesh, and none has been (de)activated since (when other objects
    /// were, the colliders of the latest preparation are looked at again, once for each change).
    /// A collider's own enabled flag and its object's layer are not watched. Main thread.
    /// </summary>
    public bool IsUnchanged(CastState state)
    {
        Refresh();
        if (state.Builds != _builds)
            return false;
        var activation = Activation;
        if (state.Activation == activation)
            return true;
        if (state.Preparation != _preparations)
            return false;
        if (_verifiedActivation == activation)
            return true;
        if (_refusedActivation == activation)
            return false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i].SceneObject.ActiveInHierarchy != _preparedActive[i])
            {
                _refusedActivation = activation;
                return false;
            }
        }
        _verifiedActivation = activation;
        return true;
    }

    private long Activation => activationStamp?.Invoke() ?? 0;

    /// <summary>
    /// <see cref="Raycast"/> as a worker may make it, many at once, between <see cref="PrepareConcurrentCasts"/>
    /// and the next change to the scene (which the main thread must not make meanwhile): the same
    /// answer, and nothing written.
    /// </summary>
    public bool RaycastConcurrent(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var cast = new Cast(ray, maxDistance, layerMask);
        _broadphase.Raycast(this, ref cast, ref hit);
        return cast.BestIndex >= 0;
    }

    /// <summary>
    /// The nearest hit on an active collider whose layer is in <paramref name="layerMask"/>, within
    /// <paramref name="maxDistance"/> of the ray's origin.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Refresh();
        hit = default;
        var cast = new Cast(ray, maxDistance, layerMask);
        _broadphase.Raycast(this, ref cast, ref hit);
        return cast.BestIndex >= 0;
    }

    /// <summary>The same cast over every collider in turn, without the hierarchy: the reference it must match.</summary>
    internal bool RaycastEachCollider(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var cast = new Cast(ray, maxDistance, layerMask);
        for (var i = 0; i < _colliders.Count; i++)
            TestCollider(i, ref cast, ref hit);
        return cast.BestIndex >= 0;
    }

    internal struct Cast
    {
        public readonly Ray Ray;
        public readonly Vector3 Inverse;
        public readonly int LayerMask;
        public float Best;
        public int BestIndex;

        public Cast(Ray ray, float maxDistance, int layerMask)
        {
            Ray = ray;
            Inverse = TriangleBvh.SafeInverse(ray.Direction);
            LayerMask = layerMask;
            Best = maxDistance;
            BestIndex = -1;
        }
    }

    /// <summary>
    /// Casts against collider <paramref name="index"/> and keeps its hit when nearer. Of equally near
    /// hits the collider added last wins, whatever order the colliders are visited in.
    /// </summary>
    internal void TestCollider(int index, ref Cast cast, ref RaycastHit hit)
    {
        // Cheapest rejections first: most colliders are nowhere near a given ray.
        var c = _colliders[index];
        if (!c.Enabled || c.State == ComponentState.Destroyed)
            return;
        if (!c.TryGetWorldBounds(out var bounds) || !SlabEnter(bounds.Min, bounds.Max, cast.Ray.Origin, cast.Inverse, cast.Best))
            return;
        if ((cast.LayerMask & (1 << c.SceneObject.Layer)) == 0 || !c.SceneObject.ActiveInHierarchy)
            return;
        var bvh = c.Bvh!;

        // Cast in the collider's local frame; an unnormalised local direction keeps t in world units.
        var toLocal = c.Transform.WorldToLocalMatrix;
        if (!c.Transform.HasWorldInverse)
            return; // flattened by a zero scale: no local frame to cast in
        var o = Vector3.Transform(cast.Ray.Origin, toLocal);
        var d = Vector3.TransformNormal(cast.Ray.Direction, toLocal);
        var limit = float.IsPositiveInfinity(cast.Best) ? float.MaxValue : cast.Best;
        if (!bvh.Raycast(o, d, limit, out var t, out var tri, out var localNormal))
            return;
        if (t > cast.Best || (t == cast.Best && index < cast.BestIndex))
            return;
        cast.Best = t;
        cast.BestIndex = index;
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit
        {
            Point = cast.Ray.GetPoint(t),
            Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY,
            Distance = t,
            TriangleIndex = tri,
            Collider = c,
        };
    }

    internal static bool SlabEnter(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float maxT)
    {
        var t0 = (min - origin) * inv;
        var t1 = (max - origin) * inv;
        var tmin = Vector3.Min(t0, t1);
        var tmax = Vector3.Max(t0, t1);
        var enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return enter <= exit;
    }

    internal void Add(MeshCollider c)
    {
        _colliders.Add(c);
        c.Transform.AddColliders(1);
        _collidersChanged = true;
    }

    internal void Remove(MeshCollider c)
    {
        if (!_colliders.Remove(c))
            return;
        c.Transform.AddColliders(-1);
        _collidersChanged = true;
    }

    /// <summary>A transform holding colliders in its subtree moved, scaled, turned or changed parent.</summary>
    internal void OnColliderMoved() => _moveStamp++;

    internal void OnCollidersChanged() => _collidersChanged = true;

    private void Refresh()
    {
        if (!_collidersChanged && _moveStamp == _builtMoveStamp)
        {
            // Some mesh somewhere changed since the last look: only a collider's own mesh matters.
            var meshStamp = Mesh.EditStamp;
            if (meshStamp == _seenMeshStamp || !MeshesChanged())
            {
                _seenMeshStamp = meshStamp;
                return;
            }
        }
        Rebuild();
    }

    private bool MeshesChanged()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var mesh = _colliders[i].SharedMesh;
            if (mesh != _builtMeshes[i] || (mesh is not null && mesh.Version != _builtMeshVersions[i]))
                return true;
        }
        return false;
    }

    private void Rebuild()
    {
        var meshStamp = Mesh.EditStamp;
        var n = _colliders.Count;
        if (_builtMeshes.Length < n)
        {
            var capacity = Math.Max(n, _builtMeshes.Length * 2);
            _builtMeshes = new Mesh?[capacity];
            _builtMeshVersions = new int[capacity];
        }
        else
        {
            Array.Clear(_builtMeshes, n, _builtMeshes.Length - n);
        }
        _broadphase.Begin(n);
        for (var i = 0; i < n; i++)
        {
            var c = _colliders[i];
            if (c.TryGetWorldBounds(out var bounds))
                _broadphase.AddEntry(i, bounds.Min, bounds.Max);
            var mesh = c.SharedMesh;
            _builtMeshes[i] = mesh;
            _builtMeshVersions[i] = mesh?.Version ?? 0;
        }
        _broadphase.Build();
        _builds++;
        _collidersChanged = false;
        _builtMoveStamp = _moveStamp;
        _seenMeshStamp = meshStamp;
    }
}
