namespace Orvex;

/// <summary>
/// How far apart things are on the ground for a distance in the scene: scene metres are Web Mercator
/// metres, stretched by 1/cos(latitude), so one scene metre at Mercator northing y is cos(lat) =
/// 1/cosh(y/R) metres on the ground. Taken where the things are, not at the map origin, which may lie
/// far from them. Plain data.
/// </summary>
public static class MercatorScale
{
    /// <summary>Ground metres per scene metre at Web Mercator northing <paramref name="mercatorY"/> (metres).</summary>
    public static double GroundPerScene(double mercatorY) => 1 / Math.Cosh(mercatorY / CoordUtil.R);
}
