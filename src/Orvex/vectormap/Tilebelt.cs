namespace Orvex.VectorMap;

/// <summary>Longitude/latitude (WGS-84 degrees) to XYZ tiles. Stateless; any thread.</summary>
public static class Tilebelt
{
    public const double d2r = 0.017453292519943295;

    /// <summary>
    /// Fractional tile coordinates [x, y, z] of a point. x wraps into [0, 2^z) across the antimeridian;
    /// y is not clamped, so latitudes beyond the Mercator limit give rows outside [0, 2^z). The latitude
    /// must lie strictly between −90° and 90°.
    /// </summary>
    public static double[] PointToTileFraction(double lon, double lat, int z)
    {
        var s = Math.Sin(lat * d2r);
        var n = Math.Pow(2, z);
        var x = (lon / 360 + 0.5) * n;
        x %= n;
        if (x < 0)
            x += n;
        var y = (-0.25 * Math.Log((1 + s) / (1 - s)) / Math.PI + 0.5) * n;
        return [x, y, z];
    }

    /// <summary>The tile that contains the point at zoom <paramref name="z"/>.</summary>
    public static TileAddress PointToTile(double lon, double lat, int z)
    {
        var f = PointToTileFraction(lon, lat, z);
        return new TileAddress((int)Math.Floor(f[0]), (int)Math.Floor(f[1]), z);
    }
}
