namespace Orvex.Sim.World;

/// <summary>Slippy-map tile arithmetic in WGS-84 degrees (the scheme the street tiles are cut in).</summary>
public static class TileMath
{
    public static (int X, int Y) PointToTile(double lon, double lat, int z)
    {
        var n = Math.Pow(2, z);
        var s = Math.Sin(lat * CoordUtil.D2R);
        var x = (lon / 360 + 0.5) * n;
        var y = (-0.25 * Math.Log((1 + s) / (1 - s)) / Math.PI + 0.5) * n;
        return ((int)Math.Floor(x), (int)Math.Floor(y));
    }

    public static double TileToLon(int x, int z) => x / Math.Pow(2, z) * 360 - 180;

    public static double TileToLat(int y, int z)
    {
        var m = Math.PI - 2 * Math.PI * y / Math.Pow(2, z);
        return Math.Atan(Math.Sinh(m)) * 57.29577951308232;
    }

    /// <summary>[west, south, east, north] of a tile in degrees.</summary>
    public static (double West, double South, double East, double North) Bounds(int x, int y, int z) =>
        (TileToLon(x, z), TileToLat(y + 1, z), TileToLon(x + 1, z), TileToLat(y, z));
}
