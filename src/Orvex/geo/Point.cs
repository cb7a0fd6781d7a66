namespace Orvex;

/// <summary>A point in double precision: Web Mercator metres (x east, y north) or scene values.</summary>
public struct Point
{
    public double x;
    public double y;
    public double z;

    public Point(double x, double y, double z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>Equal when x and y are equal; z takes no part.</summary>
    public override readonly bool Equals(object? obj) => obj is Point o && o.x == x && o.y == y;

    public override readonly int GetHashCode() => HashCode.Combine(x.GetHashCode(), y.GetHashCode());

    public static bool operator ==(Point a, Point b) => a.Equals(b);

    public static bool operator !=(Point a, Point b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"(x:{x}, y:{y}, z:{z})");
}
