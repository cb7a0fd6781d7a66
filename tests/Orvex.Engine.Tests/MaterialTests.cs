/*
 * Checks that a Material gives the same answers through its typed properties and its named tables,
 * whichever side was written, and that a copy keeps its own values. The test writes by name,
 * copies, then writes by property, calling the local Read at each stage to compare both views and
 * return the values as one tuple.
 */
using Orvex.Engine;

namespace Orvex.Engine.Tests;

public class MaterialTests
{
    [Fact]
    public void The_well_known_properties_follow_every_way_of_setting_them_and_copies()
    {
        var texture = new Texture2D(1, 1, [1, 2, 3, 4]);
        var m = new Material("m");
        Assert.Equal((Color.White, Color.Black, null, 0f, false), Read(m));

        m.SetColor(Material.ColorProperty, new Color(1, 0, 0, 0.5f));
        m.SetColor(Material.EmissionColorProperty, new Color(0, 1, 0, 1));
        m.SetFloat(Material.DepthLayerProperty, 3);
        m.SetTexture(Material.MainTextureProperty, texture);
        // A name outside the well-known ones, used for both a colour and a float, must leave the
        // five values alone.
        m.SetColor("_Other", Color.Black);
        m.SetFloat("_Other", 9);
        Assert.Equal((new Color(1, 0, 0, 0.5f), new Color(0, 1, 0, 1), texture, 3f, true), Read(m));

        var copy = new Material(m);
        m.Color = Color.White;
        m.EmissionColor = Color.Black;
        m.MainTexture = null;
        // DepthLayer was not reset and stays 3.
        Assert.Equal((Color.White, Color.Black, null, 3f, false), Read(m));
        Assert.Equal((new Color(1, 0, 0, 0.5f), new Color(0, 1, 0, 1), texture, 3f, true), Read(copy));

        static (Color, Color, Texture2D?, float, bool) Read(Material m)
        {
            // The properties and the named tables tell the same.
            Assert.Equal(m.GetColor(Material.ColorProperty), m.Color);
            Assert.Equal(m.HasColor(Material.EmissionColorProperty) ? m.GetColor(Material.EmissionColorProperty) : Color.Black, m.EmissionColor);
            Assert.Same(m.GetTexture(Material.MainTextureProperty), m.MainTexture);
            Assert.Equal(m.GetFloat(Material.DepthLayerProperty), m.DepthLayer);
            return (m.Color, m.EmissionColor, m.MainTexture, m.DepthLayer, m.IsTransparent);
        }
    }
}
