using Orvex.Engine;

namespace Orvex.VectorMap;

/// <summary>
/// The materials of the four data layers as they were when a tile's build was handed to its worker.
/// The worker only passes them on with the layers it built; it reads nothing of them.
/// </summary>
public sealed record LayerMaterials(Material? GreenLand, Material? Water, Material? Building, Material? Road)
{
    public static LayerMaterials Of(MapMaterial materials) =>
        new(materials.greenLand, materials.water, materials.building, materials.road);

    /// <summary>The material of a data layer by its name: "landuse", "water", "building", anything else is road.</summary>
    public Material? For(string layer) => layer switch
    {
        "landuse" => GreenLand,
        "water" => Water,
        "building" => Building,
        _ => Road,
    };
}

/// <summary>
/// Everything a worker needs to build one tile, taken on the main thread when the build is handed
/// off: the tile's frame (centre in Web Mercator metres, GCJ-02 corners), its map's materials, the
/// tile bytes and, for downloaded bytes, the cache entry they go into once they decode; the work the
/// build may do and the tile's signal that it is gone. Nothing in it changes afterwards.
/// </summary>
public sealed record TileBuildInput(
    string TileName,
    Point Center,
    (LonLat southWest, LonLat northEast) Bounds,
    LayerMaterials Materials,
    byte[] Bytes,
    string? CacheName,
    long BudgetPoints = TileBuildBudget.DefaultPoints,
    CancellationToken Cancel = default)
{
    /// <summary>The cache entry the bytes were read from, when they were; one that does not decode is replaced.</summary>
    public string? CachedEntry { get; init; }
}

/// <summary>
/// One finished layer of a tile, handed from the worker to the main thread: its meshes in their final
/// form (one per group of pieces within the 16-bit index budget; a larger single piece gets one of its
/// own), its material and its height above the ground square.
/// </summary>
public sealed record TileLayerMeshes(string Name, Material? Material, float ZOffset, IReadOnlyList<MeshBuffers> Meshes)
{
    /// <summary>Only buildings cast shadows.</summary>
    public bool CastShadows => Name == "building";
}
