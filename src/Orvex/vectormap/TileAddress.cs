using System.Globalization;

namespace Orvex.VectorMap;

/// <summary>
/// An XYZ tile of the spherical Web Mercator tiling: column <see cref="X"/> counts eastward from
/// 180° W, row <see cref="Y"/> southward from the northern Mercator limit, at zoom <see cref="Z"/>.
/// Compared by X, Y and Z only.
/// </summary>
public sealed class TileAddress : IEquatable<TileAddress>
{
    public int X;
    public int Y;
    public int Z;

    /// <summary>Free property bag; nothing in the system reads or fills it.</summary>
    public Dictionary<string, object?> Properties = [];

    public TileAddress()
    {
    }

    public TileAddress(int x, int y, int z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>Longitude in degrees of the western edge of column <paramref name="x"/> at <paramref name="level"/>.</summary>
    public double TileToLon(int x, int level) => x / Math.Pow(2, level) * 360 - 180;

    /// <summary>Latitude in degrees of the northern edge of row <paramref name="y"/> at <paramref name="level"/>.</summary>
    public double TileToLat(int y, int level)
    {
        var m = Math.PI - 2 * Math.PI * y / Math.Pow(2, level);
        return Math.Atan(0.5 * (Math.Exp(m) - Math.Exp(-m))) * 57.29577951308232;
    }

    /// <summary>[west, south, east, north] of this tile, in degrees.</summary>
    public double[] Bounds() =>
        [TileToLon(X, Z), TileToLat(Y + 1, Z), TileToLon(X + 1, Z), TileToLat(Y, Z)];

    /// <summary>
    /// [lon, lat] of the middle of <see cref="Bounds"/>: the plain average of the edge degrees, which in
    /// the northern hemisphere lies slightly south of the tile's Mercator centre.
    /// </summary>
    public double[] Center()
    {
        var b = Bounds();
        return [b[0] + (b[2] - b[0]) * 0.5, b[1] + (b[3] - b[1]) * 0.5];
    }

    public bool Equals(TileAddress? other) =>
        other is not null && X == other.X && Y == other.Y && Z == other.Z;

    public override bool Equals(object? obj) => obj is TileAddress other && Equals(other);

    public override int GetHashCode() => unchecked(X + Y + Z);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "col={0},row={1},level={2}", X, Y, Z);
}
