namespace Orvex.Sim.World;

/// <summary>A point or vector in the world's plane: metres east (X) and north (Y) of the world origin.</summary>
public readonly record struct P2(double X, double Y)
{
    public static P2 operator +(P2 a, P2 b) => new(a.X + b.X, a.Y + b.Y);
    public static P2 operator -(P2 a, P2 b) => new(a.X - b.X, a.Y - b.Y);
    public static P2 operator *(P2 a, double s) => new(a.X * s, a.Y * s);

    public override string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###})");

    public double Length => Math.Sqrt(X * X + Y * Y);

    public P2 Normalized()
    {
        var length = Length;
        return length > 1e-12 ? new P2(X / length, Y / length) : new P2(0, 0);
    }

    /// <summary>The vector turned 90° clockwise: the right-hand side of a direction of travel.</summary>
    public P2 Right => new(Y, -X);

    public static double Dot(P2 a, P2 b) => a.X * b.X + a.Y * b.Y;

    public static double Cross(P2 a, P2 b) => a.X * b.Y - a.Y * b.X;

    public static P2 Lerp(P2 a, P2 b, double t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>Compass heading of a direction: 0 north, 90 east, in [0, 360).</summary>
    public static double Heading(P2 direction)
    {
        var degrees = Math.Atan2(direction.X, direction.Y) * 180 / Math.PI;
        return degrees < 0 ? degrees + 360 : degrees;
    }
}
