/*
 * Checks the conversion between longitude, latitude and tile addresses, and how addresses compare.
 * The cases sit on the edges: tile corners, the antimeridian and latitudes beyond the Mercator
 * limit.
 */
using Orvex.VectorMap;

namespace Orvex.Tests.VectorMap;

public class TileAddressTests
{
    [Theory]
    [InlineData("origin at zoom 0", 0, 0, 0, 0, 0)]
    [InlineData("origin at zoom 1", 0, 0, 1, 1, 1)]
    [InlineData("north of the Mercator limit gives a negative row", 0, 86, 1, 1, -1)]
    [InlineData("San Francisco", -122.4194, 37.7749, 15, 5241, 12665)]
    public void Point_to_tile(string name, double lon, double lat, int z, int x, int y)
    {
        var tile = Tilebelt.PointToTile(lon, lat, z);
        Assert.True((x, y, z) == (tile.X, tile.Y, tile.Z), $"{name}: {tile}");
    }

    /// <summary>
    /// Zoom 2 has 4 columns. Longitude 180 would be column 4.0 and wraps to 0, while a hair west of
    /// -180 wraps to just under 4. The result must stay below 4, or it would name a column that
    /// does not exist.
    /// </summary>
    [Theory]
    [InlineData(180, 0.0)]
    [InlineData(-180, 0.0)]
    [InlineData(-180.000001, 3.99999998)]
    public void Longitude_wraps_around_the_antimeridian(double lon, double x)
    {
        var f = Tilebelt.PointToTileFraction(lon, 0, 2);
        Assert.Equal(x, f[0], 1e-8);
        Assert.InRange(f[0], 0, 4 - 1e-12);
        Assert.Equal(2.0, f[2]);
    }

    [Fact]
    public void World_tile_bounds_reach_the_mercator_limit()
    {
        var world = new TileAddress();
        var b = world.Bounds();
        // Bounds are in the order west, south, east, north.
        Assert.Equal([-180, -85.0511287798066, 180, 85.0511287798066], b.Select(v => Math.Round(v, 13)));
        Assert.Equal([0.0, 0.0], world.Center());
        var tile = new TileAddress(5238, 12666, 15);
        // Rows count from north to south, so the next row's edge has a smaller latitude.
        Assert.True(tile.TileToLat(tile.Y, tile.Z) > tile.TileToLat(tile.Y + 1, tile.Z));
    }

    [Fact]
    public void Addresses_compare_by_value()
    {
        var a = new TileAddress(1, 2, 3);
        var b = new TileAddress(1, 2, 3);
        b.Properties["seen"] = true;
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        var c = new TileAddress(3, 2, 1);
        // Swapping column and level keeps the hash, so Equals must tell the two apart.
        Assert.Equal(a.GetHashCode(), c.GetHashCode());
        Assert.False(a.Equals(c));
        Assert.False(a.Equals(null));
        Assert.False(a.Equals("col=1,row=2,level=3"));
        Assert.Equal("col=3,row=5,level=7", new TileAddress(3, 5, 7).ToString());
    }
}
