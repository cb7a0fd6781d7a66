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

    /// <summary>The city the desktop's demo world runs with the default seed: its origin is the default map
    /// origin taken from GCJ-02 to WGS-84, so its streets lie a little differently from <see cref="City"/>'s.</summary>
    public City DesktopCity => _desktopCity.Value;

    private readonly Lazy<City> _desktopCity = new(() => City.Generate(1, WorldFrame.Wgs84OfGcj02(LonLat.defaultValue)));

    public DemoVectorTiles Tiles { get; }

    /// <summary>The 7 × 7 tiles around the origin: the first window the basemap shows.</summary>
    public List<(int X, int Y)> Window { get; } = [];
}
