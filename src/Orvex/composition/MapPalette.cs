using Orvex.Engine;
using Orvex.VectorMap;

namespace Orvex.Composition;

/// <summary>
/// The basemap's five materials, in the colours of a light street map: warm paper-grey ground, soft
/// green parks, clear blue water, pale stone buildings that the sun shades side by side, and white
/// roads a step brighter than the ground so the street grid reads from far away.
/// </summary>
internal static class MapPalette
{
    public static readonly Color Ground = Color.FromHex("#ECE8DF");
    public static readonly Color GreenLand = Color.FromHex("#BFDDA6");
    public static readonly Color Water = Color.FromHex("#8EC3EA");
    public static readonly Color Building = Color.FromHex("#CFC6BA");
    public static readonly Color Road = Color.FromHex("#FBFAF7");

    /// <summary>The ground without a basemap: a cool light grey, told apart from the map's warm paper at a glance.</summary>
    public static readonly Color NeutralGround = Color.FromHex("#DADBD8");

    /// <summary>The neutral ground's metric grid, a half-strength grey at the centre of the view.</summary>
    public static readonly Color GridLine = Color.FromHex("#5C5F6280");

    /// <summary>The flat layers' drawing order, as their heights above the ground square stack them.</summary>
    public static MapMaterial Create() => new()
    {
        ground = Layer(new Material("map-ground") { Color = Ground }, 0),
        greenLand = Layer(new Material("map-green-land") { Color = GreenLand }, 1),
        road = Layer(new Material("map-road") { Color = Road }, 2),
        building = Layer(new Material("map-building") { Color = Building }, 3),
        water = Layer(new Material("map-water") { Color = Water }, 4),
    };

    /// <summary>The ground under a view without a basemap.</summary>
    public static Material NeutralGroundMaterial() => Layer(new Material("neutral-ground") { Color = NeutralGround }, 0);

    private static Material Layer(Material material, float depthLayer)
    {
        material.SetFloat(Material.DepthLayerProperty, depthLayer);
        return material;
    }
}
