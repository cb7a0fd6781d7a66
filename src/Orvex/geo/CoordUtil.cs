namespace Orvex;

/// <summary>
/// Spherical Web Mercator projection and the WGS-84 → GCJ-02 datum shift. Stateless; any thread.
/// The arithmetic keeps the literal constants and the order of operations of the published formulas,
/// so results match other implementations to the last bit.
/// </summary>
public static class CoordUtil
{
    public static readonly double R = 6378137.0;
    public static readonly double D2R = 0.017453292519943295;

    private const double A = 6378245.0;
    private const double Ee = 0.006693421622965943;
    private const double AOneMinusEe = 6335552.717000426;
    private const double Pi = 3.141592653589793;

    public static void LonLatToWebMercator(double lon, double lat, out double x, out double y)
    {
        x = WebMercatorX(lon);
        y = WebMercatorY(lat);
    }

    /// <summary>Web Mercator x of a longitude (it depends on the longitude alone).</summary>
    public static double WebMercatorX(double lon) => R * lon * D2R;

    /// <summary>Web Mercator y of a latitude (it depends on the latitude alone).</summary>
    public static double WebMercatorY(double lat) => R * Math.Log(Math.Tan(D2R * lat * 0.5 + 0.7853981633974483));

    /// <summary>Inverse Web Mercator. Scene coordinates are of GCJ-02 positions, so the result is GCJ-02 degrees; no shift is applied.</summary>
    public static void WebMercatorToGCJ02(double x, double y, out double lon, out double lat)
    {
        lon = x / 20037508.34 * 180;
        var t = y / 20037508.34 * 180;
        lat = (2 * Math.Atan(Math.Exp(t * 3.141592653589793 / 180)) - 1.5707963267948966) * 57.29577951308232;
    }

    /// <summary>Outside the box in which the GCJ-02 shift applies (the bounds count as inside).</summary>
    public static bool OutOfChina(double lon, double lat) =>
        lon < 72.004 || lon > 137.8347 || lat < 0.8293 || lat > 55.8271;

    public static void WGS84ToGCJ02(double wgLon, double wgLat, out double mgLon, out double mgLat)
    {
        if (OutOfChina(wgLon, wgLat))
        {
            mgLon = wgLon;
            mgLat = wgLat;
            return;
        }
        Delta(wgLon, wgLat, out var dLon, out var dLat);
        mgLon = wgLon + dLon;
        mgLat = wgLat + dLat;
    }

    public static void Delta(double lon, double lat, out double dLon, out double dLat)
    {
        var x = lon - 105.0;
        var y = lat - 35.0;
        dLat = TransformLat(x, y);
        dLon = TransformLon(x, y);
        var radLat = lat / 180 * Pi;
        var s = Math.Sin(radLat);
        var c = Math.Cos(radLat);
        var magic = 1 + s * (s * -Ee);
        var sqrtMagic = Math.Sqrt(magic);
        dLat = dLat * 180 / (AOneMinusEe / (magic * sqrtMagic) * Pi);
        dLon = dLon * 180 / (c * (A / sqrtMagic) * Pi);
    }

    public static double TransformLat(double x, double y)
    {
        var ret = -100.0 + 2.0 * x + 3.0 * y + 0.2 * y * y + 0.1 * x * y + 0.2 * Math.Sqrt(Math.Abs(x));
        ret += (20.0 * Math.Sin(6.0 * x * Pi) + 20.0 * Math.Sin(2.0 * x * Pi)) * 2.0 / 3.0;
        ret += (20.0 * Math.Sin(y * Pi) + 40.0 * Math.Sin(y / 3.0 * Pi)) * 2.0 / 3.0;
        ret += (160.0 * Math.Sin(y / 12.0 * Pi) + 320.0 * Math.Sin(y * Pi / 30.0)) * 2.0 / 3.0;
        return ret;
    }

    public static double TransformLon(double x, double y)
    {
        var ret = 300.0 + x + 2.0 * y + 0.1 * x * x + 0.1 * x * y + 0.1 * Math.Sqrt(Math.Abs(x));
        ret += (20.0 * Math.Sin(6.0 * x * Pi) + 20.0 * Math.Sin(2.0 * x * Pi)) * 2.0 / 3.0;
        ret += (20.0 * Math.Sin(x * Pi) + 40.0 * Math.Sin(x / 3.0 * Pi)) * 2.0 / 3.0;
        ret += (150.0 * Math.Sin(x / 12.0 * Pi) + 300.0 * Math.Sin(x / 30.0 * Pi)) * 2.0 / 3.0;
        return ret;
    }
}
