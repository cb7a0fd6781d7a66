namespace Tiles3D;

/// <summary>Options of a glTF import. One shared instance keeps imports light.</summary>
public sealed class GltfImportSettings
{
    /// <summary>Animations are never turned into scene data; kept as a setting for the reader's contract.</summary>
    public bool ImportAnimations { get; init; }

    /// <summary>No smaller copies of the textures are made when false.</summary>
    public bool GenerateMipMaps { get; init; }
}
