using Orvex.Sim.Demo;
using Orvex.Sim.World;

namespace Orvex.Sim.Tests.Demo;

/// <summary>One generated city (the default seed at the default origin) shared by the demo tests.</summary>
public sealed class DemoWorldFixture
{
    public DemoWorldFixture()
    {
        City = City.Generate(1, LonLat.defaultValue);
        Tiles = new DemoVectorTiles(City);
        var centre = TileMath.PointToTile(City.Frame.Origin.lon, City.Frame.Origin.lat, City.Zoom);
        for (var y = centre.Y - 3; y <= centre.Y + 3; y++)
            for (var x = centre.X - 3; x <= centre.X + 3; x++)
                Window.Add((x, y));
    }

    public City City { get; }

    public DemoVectorTiles Tiles { get; }

    /// <summary>The 7 × 7 tiles around the origin: the first window the basemap shows.</summary>
    public List<(int X, int Y)> Window { get; } = [];
}
