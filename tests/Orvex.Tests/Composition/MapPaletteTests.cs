/*
 * Checks that sorting the tile layers by height and by their material's depth layer gives the same
 * order of names, so a higher layer is drawn over a lower one.
 */
using Orvex.Composition;
using Orvex.Engine;
using Orvex.VectorMap;

namespace Orvex.Tests.Composition;

public sealed class MapPaletteTests
{
    [Fact]
    public void Flat_layers_are_drawn_over_one_another_in_the_order_of_their_heights()
    {
        var materials = LayerMaterials.Of(MapPalette.Create());
        var byHeight = TileBuilder.TileLayers.OrderBy(l => l.ZOffset).Select(l => l.Name).ToArray();
        var byDepthLayer = TileBuilder.TileLayers.OrderBy(l => materials.For(l.Name)!.GetFloat(Material.DepthLayerProperty)).Select(l => l.Name).ToArray();

        Assert.Equal(byHeight, byDepthLayer);
        // Strictly above 0, because the ground square itself sits on depth layer 0.
        Assert.All(TileBuilder.TileLayers, l => Assert.True(materials.For(l.Name)!.GetFloat(Material.DepthLayerProperty) > 0, $"{l.Name} lies on the ground square's layer"));
        Assert.Equal(0f, MapPalette.Create().ground!.GetFloat(Material.DepthLayerProperty));
    }
}
