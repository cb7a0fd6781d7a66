namespace Orvex.Engine;

/// <summary>Draws a mesh with materials at its object's world placement.</summary>
public sealed class MeshRenderer : Component
{
    private Material[] _sharedMaterials = [];
    private bool _ownsFirstMaterial;
    private Bounds _worldBounds;
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;

    public Mesh? Mesh { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    public bool UseLightProbes { get; set; } = true;

    public bool DynamicOcclusion { get; set; } = true;

    /// <summary>The group this renderer is culled with, when it has one (it must lie within the group's bounds).</summary>
    public RendererGroup? Group { get; set; }

    /// <summary>
    /// Inside the main camera's view volume at the last visibility pass; kept only for a renderer whose
    /// object has a component told of its visibility (one that overrides the visibility steps).
    /// </summary>
    public bool IsVisible { get; internal set; }

    public Material[] SharedMaterials
    {
        get => _sharedMaterials;
        set
        {
            _sharedMaterials = value ?? [];
            _ownsFirstMaterial = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>This renderer's own copy of its first material, made on first use, so changes touch no other renderer.</summary>
    public Material? Material
    {
        get
        {
            if (_sharedMaterials.Length == 0)
                return null;
            if (!_ownsFirstMaterial)
            {
                _sharedMaterials = (Material[])_sharedMaterials.Clone();
                _sharedMaterials[0] = new Material(_sharedMaterials[0]);
                _ownsFirstMaterial = true;
            }
            return _sharedMaterials[0];
        }
    }

    /// <summary>The mesh's bounds in the world, cached until the object moves or the mesh changes.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null)
                return new Bounds(Transform.Position, default);
            var tv = Transform.WorldVersion;
            if (tv != _boundsTransformVersion || mesh != _boundsMesh || mesh.Version != _boundsMeshVersion)
            {
                _worldBounds = mesh.Bounds.Transform(Transform.WorldMatrix);
                _boundsTransformVersion = tv;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
            }
            return _worldBounds;
        }
    }
}

/// <summary>The sun: parallel light along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public bool Shadows { get; set; } = true;

    public System.Numerics.Vector3 Direction => Transform.Forward;
}
