using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Base of every layer placed relative to the shared map origin. Scene x and z are Web Mercator metres
/// minus <see cref="Origin"/>, subtracted in double precision before narrowing to float.
/// </summary>
public class MapOrigin : Component
{
    public LonLat originLonLat = LonLat.defaultValue;

    /// <summary>The origin in Web Mercator metres (z = 0), computed on every read.</summary>
    public Point Origin => originLonLat.ToWebMercator();

    /// <summary>Stores the new origin; what is already placed stays where it is.</summary>
    public virtual void SetOrigin(LonLat lonLat) => originLonLat = lonLat;
}
