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

/// <summary>Ray casts against the mesh colliders of a scene. Main thread.</summary>
public sealed class PhysicsWorld
{
    /// <summary>Every layer but 2, which by convention ignores ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private readonly List<MeshCollider> _colliders = [];

    public IReadOnlyList<MeshCollider> Colliders => _colliders;

    /// <summary>
    /// The nearest hit on an active collider whose layer is in <paramref name="layerMask"/>, within
    /// <paramref name="maxDistance"/> of the ray's origin.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        var inv = TriangleBvh.SafeInverse(ray.Direction);
        for (var i = 0; i < _colliders.Count; i++)
        {
            // Cheapest rejections first: most colliders are nowhere near a given ray.
            var c = _colliders[i];
            if (!c.Enabled || c.State == ComponentState.Destroyed)
                continue;
            if (!c.TryGetWorldBounds(out var bounds) || !SlabEnter(bounds, ray.Origin, inv, best, out _))
                continue;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0 || !c.SceneObject.ActiveInHierarchy)
                continue;
            var bvh = c.Bvh!;

            // Cast in the collider's local frame; an unnormalised local direction keeps t in world units.
            var toLocal = c.Transform.WorldToLocalMatrix;
            if (!c.Transform.HasWorldInverse)
                continue; // flattened by a zero scale: no local frame to cast in
            var o = Vector3.Transform(ray.Origin, toLocal);
            var d = Vector3.TransformNormal(ray.Direction, toLocal);
            var limit = float.IsPositiveInfinity(best) ? float.MaxValue : best;
            if (!bvh.Raycast(o, d, limit, out var t, out var tri, out var localNormal))
                continue;
            if (t > best)
                continue;
            best = t;
            found = true;
            var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
            hit = new RaycastHit
            {
                Point = ray.GetPoint(t),
                Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY,
                Distance = t,
                TriangleIndex = tri,
                Collider = c,
            };
        }
        return found;
    }

    private static bool SlabEnter(in Bounds b, Vector3 origin, Vector3 inv, float maxT, out float enter)
    {
        var t0 = (b.Min - origin) * inv;
        var t1 = (b.Max - origin) * inv;
        var tmin = Vector3.Min(t0, t1);
        var tmax = Vector3.Max(t0, t1);
        enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return enter <= exit;
    }

    internal void Add(MeshCollider c) => _colliders.Add(c);

    internal void Remove(MeshCollider c) => _colliders.Remove(c);
}
