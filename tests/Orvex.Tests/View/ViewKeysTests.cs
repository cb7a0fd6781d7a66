/*
 * Presses B in a stepped ViewScene and checks the building mode, with a basemap configured and
 * without one. With one, three presses must go through the modes and end on solid again, where the
 * panel's line is hidden.
 */
using Orvex.Engine;
using Orvex.VectorMap;

namespace Orvex.Tests.View;

public sealed class ViewKeysTests
{
    [Fact]
    public void B_cycles_the_buildings_and_the_panel_says_when_they_are_not_solid()
    {
        using var view = new ViewScene(c => c with { TileUrlTemplate = "http://127.0.0.1:1/[z]/[x]/[y].mvt" });
        string? Line() => view.Built.Overlays.LinkHealth.Lines.Single(l => l.Name == "Buildings") is { IsShown: true } l ? l.Text : null;

        var seen = new List<(BuildingMode, string?)>();
        for (var i = 0; i < 3; i++)
        {
            // Down and up take separate frames, so each round is a new press; the 0.6 s after it
            // give the panel time to update.
            view.Tick(1, k => k.SetKey(Key.B, true));
            view.Tick(1, k => k.SetKey(Key.B, false));
            view.TickSeconds(0.6);
            seen.Add((view.Built.Map.Buildings, Line()));
        }
        Assert.Equal(
            [(BuildingMode.SeeThrough, "Buildings: see-through (B)"), (BuildingMode.Flat, "Buildings: flat (B)"), (BuildingMode.Solid, null)],
            seen);
    }

    [Fact]
    public void Without_a_basemap_B_changes_nothing()
    {
        using var view = new ViewScene();
        view.Tick(1, k => k.SetKey(Key.B, true));
        Assert.Equal(BuildingMode.Solid, view.Built.Map.Buildings);
    }
}
