namespace Orvex.VectorMap;

/// <summary>The geographic frame of a tile address, as a tile and its geometry builder use it.</summary>
public static class TileFrame
{
    /// <summary>
    /// The tile's centre in Web Mercator metres and its corners ((west, south), (east, north)), each
    /// shifted to GCJ-02 on its own; the centre is the shifted centre of the address, projected.
    /// </summary>
    public static (Point Center, (LonLat southWest, LonLat northEast) Bounds) Of(TileAddress address)
    {
        var (centerLonLat, bounds) = LonLatOf(address);
        return (centerLonLat.ToWebMercator(), bounds);
    }

    /// <summary>The tile's centre and corners in GCJ-02 degrees, each shifted on its own.</summary>
    public static (LonLat Center, (LonLat southWest, LonLat northEast) Bounds) LonLatOf(TileAddress address)
    {
        var b = address.Bounds();
        var c = address.Center();
        return (ToGcj02(c[0], c[1]), (ToGcj02(b[0], b[1]), ToGcj02(b[2], b[3])));
    }

    private static LonLat ToGcj02(double lon, double lat)
    {
        CoordUtil.WGS84ToGCJ02(lon, lat, out var gLon, out var gLat);
        return new LonLat(gLon, gLat);
    }
}
