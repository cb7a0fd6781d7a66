namespace V2X;

/// <summary>Rounding of positions written to the wire. Stateless; any thread.</summary>
public static class Rounding
{
    /// <summary>
    /// Rounds degrees to 7 decimal places: scaled by 10^7, rounded to the nearest integer with ties
    /// to even, scaled back. 113.22870185 gives 113.2287018 and 113.22870195 gives 113.228702.
    /// </summary>
    public static double ToSevenDecimals(double degrees) =>
        Math.Round(degrees * 1e7, MidpointRounding.ToEven) / 1e7;
}
