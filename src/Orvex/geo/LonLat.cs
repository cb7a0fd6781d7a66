/*
 * Pairs a longitude with a latitude and hands them to CoordUtil for projection to Web Mercator
 * metres, with no datum shift on the way. Equality, the operators and the hash code use both
 * doubles exactly, without tolerance.
 */
namespace Orvex;

/// <summary>A geographic position in degrees.</summary>
public struct LonLat
{
    /// <summary>The origin every origin-relative layer starts with.</summary>
    public static readonly LonLat defaultValue = new(113.30080415, 23.11251401);

    public double lon;
    public double lat;

    public LonLat(double lon, double lat)
    {
        this.lon = lon;
        this.lat = lat;
    }

    /// <summary>Web Mercator metres (x, y), z = 0.</summary>
    public readonly Point ToWebMercator()
    {
        CoordUtil.LonLatToWebMercator(lon, lat, out var x, out var y);
        return new Point(x, y, 0);
    }

    /// <summary>
    /// A NaN in either coordinate makes the value unequal even to itself, because == compares the
    /// doubles.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is LonLat o && o.lon == lon && o.lat == lat;

    public override readonly int GetHashCode() => HashCode.Combine(lon.GetHashCode(), lat.GetHashCode());

    public static bool operator ==(LonLat a, LonLat b) => a.Equals(b);

    public static bool operator !=(LonLat a, LonLat b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"({lon}, {lat})");
}
