using System.Numerics;

namespace Orvex;

/// <summary>
/// The box around where the traffic is (ground points, scene x and z), leaving out the few positions
/// far from the rest: one report at 0°, 0° or a position gone wild would otherwise make the box
/// thousands of kilometres wide and everything else in it a single pixel. A point is left out when
/// it is not a number, farther than <see cref="MaxReach"/> from the map's origin while some others
/// are within it (a feed far from the origin is still found), or farther from the middle of the
/// traffic (the median of each axis) than <see cref="FarSpreads"/> times the traffic's typical
/// distance from that middle, with <see cref="FarFloor"/> at least. Pure, no allocation.
/// </summary>
public static class TrafficBounds
{
    /// <summary>Farthest a shown position lies from the map's origin, metres: a city's traffic is well within.</summary>
    public const float MaxReach = 100_000f;

    /// <summary>Distance from the middle of the traffic within which a position always counts, metres.</summary>
    public const float FarFloor = 20_000f;

    /// <summary>Beyond this many typical distances from the middle (and the floor), a position is far from the rest.</summary>
    public const float FarSpreads = 8f;

    /// <summary>Positions the middle and the typical distance are taken from, evenly spaced through the set.</summary>
    public const int Sample = 255;

    /// <summary>The box around the points that count; false when none does.</summary>
    public static bool Box(ReadOnlySpan<Vector2> points, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        Span<float> xs = stackalloc float[Sample];
        Span<float> zs = stackalloc float[Sample];
        var near = false;
        foreach (var p in points)
            near |= InReach(p);
        var step = Math.Max(1, (points.Length + Sample - 1) / Sample);
        var n = 0;
        for (var i = 0; i < points.Length && n < Sample; i += step)
        {
            if (!Counts(points[i], near))
                continue;
            xs[n] = points[i].X;
            zs[n] = points[i].Y;
            n++;
        }
        if (n == 0)
            return false;
        var middle = new Vector2(Median(xs[..n]), Median(zs[..n]));
        // The medians sorted each axis on its own: the distances are taken from the same points again.
        var k = 0;
        for (var i = 0; i < points.Length && k < n; i += step)
        {
            if (Counts(points[i], near))
                xs[k++] = Distance(points[i], middle);
        }
        var limit = MathF.Max(FarFloor, FarSpreads * Median(xs[..n]));
        var any = false;
        foreach (var p in points)
        {
            if (!Counts(p, near) || Distance(p, middle) > limit)
                continue;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            any = true;
        }
        return any;
    }

    // The larger of the two axes' distances: a square's half side.
    private static float Distance(Vector2 p, Vector2 middle) => MathF.Max(MathF.Abs(p.X - middle.X), MathF.Abs(p.Y - middle.Y));

    private static bool Counts(Vector2 p, bool near) =>
        near ? InReach(p) : float.IsFinite(p.X) && float.IsFinite(p.Y);

    private static bool InReach(Vector2 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) <= MaxReach && MathF.Abs(p.Y) <= MaxReach;

    // Sorts the span in place.
    private static float Median(Span<float> values)
    {
        values.Sort();
        return values[values.Length / 2];
    }
}
