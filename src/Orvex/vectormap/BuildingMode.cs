namespace Orvex.VectorMap;

/// <summary>How the basemap's buildings are drawn.</summary>
public enum BuildingMode
{
    /// <summary>Extruded to their heights, opaque, casting shadows.</summary>
    Solid,

    /// <summary>Extruded, but see-through: the traffic behind and between them shows.</summary>
    SeeThrough,

    /// <summary>Footprints on the ground: nothing stands between the camera and the street.</summary>
    Flat,
}

/// <summary>What each building mode does to a building's look, as plain values.</summary>
public static class BuildingModes
{
    /// <summary>Opacity of see-through buildings: enough to read the blocks, little enough to see a car behind one.</summary>
    public const float SeeThroughAlpha = 0.3f;

    /// <summary>Height scale of flat buildings: a 30 m tower becomes a 30 cm slab over the ground.</summary>
    public const float FlatHeightScale = 0.01f;

    /// <summary>The next mode of the cycle solid, see-through, flat, solid.</summary>
    public static BuildingMode Next(BuildingMode mode) => mode switch
    {
        BuildingMode.Solid => BuildingMode.SeeThrough,
        BuildingMode.SeeThrough => BuildingMode.Flat,
        _ => BuildingMode.Solid,
    };

    /// <summary>The buildings' opacity, height scale and whether they cast shadows in a mode.</summary>
    public static (float Alpha, float HeightScale, bool CastShadows) Look(BuildingMode mode) => mode switch
    {
        BuildingMode.SeeThrough => (SeeThroughAlpha, 1f, false),
        BuildingMode.Flat => (1f, FlatHeightScale, false),
        _ => (1f, 1f, true),
    };

    /// <summary>The name the view shows for a mode.</summary>
    public static string Caption(BuildingMode mode) => mode switch
    {
        BuildingMode.SeeThrough => "see-through",
        BuildingMode.Flat => "flat",
        _ => "solid",
    };
}
