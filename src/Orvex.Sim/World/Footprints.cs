/*
 * Builds rings for circles, ellipses and rectangles, and flips a ring's winding in a copy.
 */
namespace Orvex.Sim.World;

/// <summary>Simple rings in world metres: counter-clockwise unless reversed, without a closing point.</summary>
internal static class Footprints
{
    public static P2[] Circle(P2 centre, double radius, int segments, double rx = 0, double ry = 0)
    {
        rx = rx > 0 ? rx : radius;
        ry = ry > 0 ? ry : radius;
        var ring = new P2[segments];
        for (var k = 0; k < segments; k++)
        {
            // Four segments give 0, 90, 180 and 270 degrees; 360 would repeat the first point.
            var angle = k * 2 * Math.PI / segments;
            ring[k] = new P2(centre.X + Math.Cos(angle) * rx, centre.Y + Math.Sin(angle) * ry);
        }
        return ring;
    }

    /// <summary>
    /// Counter-clockwise needs x0 &lt; x1 and y0 &lt; y1; swapping one pair reverses the winding.
    /// </summary>
    public static P2[] Rect(double x0, double y0, double x1, double y1) =>
        [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    public static P2[] Reversed(P2[] ring)
    {
        // Array.Reverse works in place, so the clone keeps the caller's ring unchanged.
        var copy = (P2[])ring.Clone();
        Array.Reverse(copy);
        return copy;
    }
}
