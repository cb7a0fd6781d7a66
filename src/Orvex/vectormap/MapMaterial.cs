using Orvex.Engine;

namespace Orvex.VectorMap;

/// <summary>The materials of the basemap's layers, set up by the scene configuration.</summary>
public sealed class MapMaterial
{
    /// <summary>The tile's ground square.</summary>
    public Material? ground;

    /// <summary>Layer "water".</summary>
    public Material? water;

    /// <summary>Layer "landuse".</summary>
    public Material? greenLand;

    /// <summary>Layer "building".</summary>
    public Material? building;

    /// <summary>Layer "road".</summary>
    public Material? road;
}
