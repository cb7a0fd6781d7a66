using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent.
/// World values are derived on demand and cached until the object or an ancestor moves.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private bool _worldDirty = true; // the local values changed since _world was worked out
    private bool _inverseDirty = true;
    private bool _hasInverse = true;
    private int _worldVersion;
    private int _parentVersion; // the parent's world version _world was worked out against
    private int _colliders; // colliders of the physics world on this object and its descendants

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.Euler(value);
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.Euler(value);
    }

    /// <summary>The product of the scales of this transform and its ancestors (exact only without skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Local-to-world matrix in row-vector form (v_world = v_local × M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            UpdateWorld();
            return _world;
        }
    }

    /// <summary>
    /// Brings the world matrix up to date: worked out again when the local values changed or the
    /// parent's world matrix did (as its version tells), the parent's brought up to date first.
    /// Moving a transform thus marks only itself; its descendants see the change when next read.
    /// </summary>
    private void UpdateWorld()
    {
        var parent = _parent;
        if (parent is not null)
        {
            parent.UpdateWorld();
            if (!_worldDirty && _parentVersion == parent._worldVersion)
                return;
        }
        else if (!_worldDirty)
        {
            return;
        }
        var local = Matrix4x4.CreateScale(_localScale)
                  * Matrix4x4.CreateFromQuaternion(_localRotation)
                  * Matrix4x4.CreateTranslation(_localPosition);
        if (parent is null)
        {
            _world = local;
        }
        else
        {
            _world = local * parent._world;
            _parentVersion = parent._worldVersion;
        }
        _worldDirty = false;
        _inverseDirty = true;
        _worldVersion++;
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var world = WorldMatrix;
            if (_inverseDirty)
            {
                _hasInverse = Matrix4x4.Invert(world, out _worldInverse);
                if (!_hasInverse)
                    _worldInverse = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    /// <summary>False when a zero scale flattens the world matrix; <see cref="WorldToLocalMatrix"/> is then the identity.</summary>
    internal bool HasWorldInverse
    {
        get
        {
            _ = WorldToLocalMatrix;
            return _hasInverse;
        }
    }

    /// <summary>Changes whenever the world matrix changes; caches keyed on it stay valid while it holds.</summary>
    public int WorldVersion
    {
        get
        {
            UpdateWorld();
            return _worldVersion;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Moves this transform to the end of its parent's children: a widget is then drawn over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null || _parent._children[^1] == this)
            return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
        SceneObject.Scene.ActivationStamp++;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (none: to the top level). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept;
    /// otherwise the local values are kept and the world placement changes.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
            return;
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
                throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent!.SceneObject.Name}'.");
        }
        if (parent is not null && parent.SceneObject.Scene != SceneObject.Scene)
            throw new InvalidOperationException("A transform cannot be parented to an object of another scene.");

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var world = WorldMatrix;

        var colliders = _colliders;
        _parent?.AddColliders(-colliders);
        _parent?._children.Remove(this);
        SceneObject.Scene.OnParentChanging(SceneObject, _parent is null, parent is null);
        _parent = parent;
        SceneObject.Scene.ActivationStamp++;
        parent?._children.Add(this);
        parent?.AddColliders(colliders);
        MarkDirty();

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            var ratio = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
            // The ratio of lossy scales is right only while the parent's axes line up with ours. The
            // lengths of our world axes seen in the parent's frame are right whenever no shear is
            // needed; they replace the ratio where the two disagree, and the ratio keeps the signs
            // (mirroring) and its exact values where they agree.
            var toParent = Matrix4x4.Identity;
            if (parent is null || Matrix4x4.Invert(parent.WorldMatrix, out toParent))
            {
                var m = world * toParent;
                var lengths = new Vector3(
                    new Vector3(m.M11, m.M12, m.M13).Length(),
                    new Vector3(m.M21, m.M22, m.M23).Length(),
                    new Vector3(m.M31, m.M32, m.M33).Length());
                var tolerance = 1e-4f * MathF.Max(1f, MathF.Max(lengths.X, MathF.Max(lengths.Y, lengths.Z)));
                if (Vector3.Distance(Vector3.Abs(ratio), lengths) > tolerance)
                {
                    ratio = new Vector3(
                        MathF.CopySign(lengths.X, ratio.X),
                        MathF.CopySign(lengths.Y, ratio.Y),
                        MathF.CopySign(lengths.Z, ratio.Z));
                }
            }
            LocalScale = ratio;
        }
        SceneObject.Scene.OnParentChanged(SceneObject);
    }

    /// <summary>Rotates position and orientation about the line through <paramref name="point"/> along <paramref name="axis"/> (world).</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-20f)
            return;
        var q = Angles.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis toward <paramref name="target"/>, with up leaning toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
            return;
        Rotation = Angles.LookRotation(forward, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Angles.Euler(eulerDegrees);

    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name)
                return child;
        }
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var p = this; p is not null; p = p._parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?.AddColliders(-_colliders);
        _parent?._children.Remove(this);
        _parent = null;
        SceneObject.Scene.ActivationStamp++;
    }

    /// <summary>Counts colliders added to (or removed from) the physics world on this object, here and up the ancestors.</summary>
    internal void AddColliders(int delta)
    {
        if (delta == 0)
            return;
        for (var t = this; t is not null; t = t._parent)
            t._colliders += delta;
    }

    private void MarkDirty()
    {
        // Colliders in this subtree move: the physics world rebuilds its hierarchy before the next
        // cast. Told even when already dirty, which is cheap and needs no reasoning about which
        // dirty placements the physics world has already read.
        if (_colliders > 0)
            SceneObject.Scene.Physics.OnColliderMoved();
        // The descendants are not walked: each compares its parent's world version when read.
        _worldDirty = true;
    }
}
