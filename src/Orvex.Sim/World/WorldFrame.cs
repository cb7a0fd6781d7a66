namespace Orvex.Sim.World;

/// <summary>
/// The world's plane frame and its conversions. The world is laid out in metres east and north of an
/// origin given in WGS-84 degrees; a world point is placed in Web Mercator by scaling with the Mercator
/// scale factor at the origin's latitude, so that world metres are ground metres near the origin and the
/// conversion to degrees is exact (the inverse Mercator projection). Stateless; safe on any thread.
/// </summary>
public sealed class WorldFrame
{
    public WorldFrame(LonLat origin)
    {
        Origin = origin;
        CoordUtil.LonLatToWebMercator(origin.lon, origin.lat, out var x, out var y);
        OriginMercator = new P2(x, y);
        Scale = 1 / Math.Cos(origin.lat * CoordUtil.D2R);
    }

    /// <summary>WGS-84 degrees of the world point (0, 0).</summary>
    public LonLat Origin { get; }

    /// <summary>Web Mercator metres of the origin (WGS-84 based).</summary>
    public P2 OriginMercator { get; }

    /// <summary>Web Mercator metres per world metre (1 / cos of the origin latitude).</summary>
    public double Scale { get; }

    public P2 ToMercator(P2 world) => new(OriginMercator.X + world.X * Scale, OriginMercator.Y + world.Y * Scale);

    public P2 FromMercator(P2 mercator) => new((mercator.X - OriginMercator.X) / Scale, (mercator.Y - OriginMercator.Y) / Scale);

    /// <summary>WGS-84 degrees of a world point.</summary>
    public LonLat ToLonLat(P2 world)
    {
        var m = ToMercator(world);
        var lon = m.X / CoordUtil.R / CoordUtil.D2R;
        var lat = (2 * Math.Atan(Math.Exp(m.Y / CoordUtil.R)) - Math.PI / 2) / CoordUtil.D2R;
        return new LonLat(lon, lat);
    }

    /// <summary>World point of WGS-84 degrees.</summary>
    public P2 FromLonLat(double lon, double lat)
    {
        CoordUtil.LonLatToWebMercator(lon, lat, out var x, out var y);
        return FromMercator(new P2(x, y));
    }

    /// <summary>GCJ-02 degrees of a world point: what the V2X link reports and where the scene places it.</summary>
    public LonLat ToGcj02(P2 world)
    {
        var wgs = ToLonLat(world);
        CoordUtil.WGS84ToGCJ02(wgs.lon, wgs.lat, out var lon, out var lat);
        return new LonLat(lon, lat);
    }

    /// <summary>
    /// The WGS-84 position whose GCJ-02 shift lands on <paramref name="gcj"/>. The shift has no closed inverse;
    /// it changes so slowly that subtracting it at the current guess converges to well under a millimetre in a
    /// few rounds.
    /// </summary>
    public static LonLat Wgs84OfGcj02(LonLat gcj)
    {
        var guess = gcj;
        for (var round = 0; round < 6; round++)
        {
            CoordUtil.WGS84ToGCJ02(guess.lon, guess.lat, out var lon, out var lat);
            guess = new LonLat(guess.lon - (lon - gcj.lon), guess.lat - (lat - gcj.lat));
        }
        return guess;
    }

    /// <summary>Web Mercator metres of the GCJ-02 position of a world point: the frame of the 3D tiles.</summary>
    public P2 ToGcj02Mercator(P2 world)
    {
        var gcj = ToGcj02(world);
        CoordUtil.LonLatToWebMercator(gcj.lon, gcj.lat, out var x, out var y);
        return new P2(x, y);
    }
}
