using System.Numerics;
using Orvex.Engine;

namespace Tiles3D;

/// <summary>
/// A glTF scene read into engine data, already in the scene's left-handed frame, waiting to be turned
/// into scene objects. Built on a worker thread; its meshes, materials and textures are plain data.
/// </summary>
internal sealed class GltfModel
{
    public List<GltfNode> Roots { get; } = [];

    public int MeshCount { get; set; }

    public int MaterialCount { get; set; }
}

/// <summary>One node of the default scene: local placement, the drawn parts of its mesh, children.</summary>
internal sealed class GltfNode(string name)
{
    public string Name { get; } = name;

    public Vector3 Translation { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>One entry per triangle primitive of the node's mesh.</summary>
    public List<(Mesh Mesh, Material Material)> Parts { get; } = [];

    public List<GltfNode> Children { get; } = [];
}
