using Orvex.Engine;
using Orvex.VectorMap;

namespace Orvex;

/// <summary>
/// The view's keys: M shows or hides the overview map, B cycles the buildings solid, see-through,
/// flat. Keys typed into a text field do not count. Main thread.
/// </summary>
public sealed class ViewKeys : Component
{
    public const Key OverviewKey = Key.M;
    public const Key BuildingsKey = Key.B;

    public OverviewMap? overviewMap;
    public Map? map;

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(OverviewKey))
            overviewMap?.Toggle();
        if (input.GetKeyDown(BuildingsKey))
            CycleBuildings();
    }

    /// <summary>Solid, see-through, flat, solid; nothing without a basemap, which has no buildings to draw.</summary>
    public void CycleBuildings()
    {
        if (map is { SceneObject.ActiveInHierarchy: true })
            map.Buildings = BuildingModes.Next(map.Buildings);
    }

    /// <summary>The link-health panel's line while the buildings are not solid.</summary>
    public HealthText BuildingsLine() => map?.Buildings switch
    {
        BuildingMode.SeeThrough => SeeThroughLine,
        BuildingMode.Flat => FlatLine,
        _ => default,
    };

    // Made once: the panel asks for its line at every refresh.
    private static readonly string SeeThroughLine = Line(BuildingMode.SeeThrough);
    private static readonly string FlatLine = Line(BuildingMode.Flat);

    private static string Line(BuildingMode mode) => $"Buildings: {BuildingModes.Caption(mode)} (B)";
}
