/*
 * Paints the event icons with IconPen's filled shapes in unit coordinates, where y grows downward.
 * IconAtlas calls each public method once while it builds its image, through its table of code
 * points, and Unknown for the slot after them. Nothing is kept between calls; Car, Exclamation,
 * Arrow and Gauge are shared pieces placed by their arguments. Order matters throughout: an
 * erasing shape clears whatever is already under it, so fills come first, then cut-outs, then
 * details that must survive.
 */
namespace Orvex.Desktop.Ui;

/// <summary>The event icons, each a few strokes in a unit cell.</summary>
internal static class IconDrawings
{
    // A car seen from behind: body, roof, wheels.
    private static void Car(IconPen p, float cx, float cy, float s)
    {
        p.Box(cx - 0.3f * s, cy - 0.05f * s, 0.6f * s, 0.22f * s);
        // Two triangles make the roof's trapezoid, 0.44 s wide at the body and 0.3 s at the top.
        p.Triangle(cx - 0.22f * s, cy - 0.05f * s, cx + 0.22f * s, cy - 0.05f * s, cx + 0.15f * s, cy - 0.25f * s);
        p.Triangle(cx - 0.22f * s, cy - 0.05f * s, cx + 0.15f * s, cy - 0.25f * s, cx - 0.15f * s, cy - 0.25f * s);
        p.Box(cx - 0.28f * s, cy + 0.17f * s, 0.12f * s, 0.1f * s);
        p.Box(cx + 0.16f * s, cy + 0.17f * s, 0.12f * s, 0.1f * s);
    }

    /// <summary>
    /// Scales bar and dot from the height h: with h = 0.5 the bar is 0.08 wide and the dot's centre
    /// lies 0.46 below top.
    /// </summary>
    private static void Exclamation(IconPen p, float cx, float top, float h)
    {
        p.Line(cx, top, cx, top + h * 0.68f, h * 0.16f);
        p.Disc(cx, top + h * 0.92f, h * 0.09f);
    }

    /// <summary>
    /// Points from y0 to y1, up or down by the sign of their difference. The shaft stops 0.1 short
    /// so that its round end stays inside the head. From 0.88 to 0.12 the shaft ends at 0.22, the
    /// head's base is at 0.26 and its tip at 0.10.
    /// </summary>
    private static void Arrow(IconPen p, float x, float y0, float y1, float w)
    {
        var dir = MathF.Sign(y1 - y0);
        p.Line(x, y0, x, y1 - dir * 0.1f, w);
        p.Triangle(x - 0.12f, y1 - dir * 0.14f, x + 0.12f, y1 - dir * 0.14f, x, y1 + dir * 0.02f);
    }

    public static void AbnormalStop(IconPen p)
    {
        Car(p, 0.42f, 0.62f, 1.1f);
        Exclamation(p, 0.82f, 0.12f, 0.5f);
    }

    public static void EmergencyLane(IconPen p)
    {
        p.Line(0.12f, 0.1f, 0.12f, 0.9f, 0.06f);
        p.Line(0.62f, 0.1f, 0.62f, 0.9f, 0.06f);
        // Four dashes, starting at 0.12, 0.36, 0.60 and 0.84.
        for (var y = 0.12f; y < 0.9f; y += 0.24f)
            p.Line(0.37f, y, 0.37f, y + 0.1f, 0.05f);
        p.Box(0.7f, 0.42f, 0.2f, 0.32f);
    }

    public static void WrongWay(IconPen p)
    {
        Arrow(p, 0.32f, 0.88f, 0.12f, 0.09f);
        Arrow(p, 0.68f, 0.12f, 0.88f, 0.09f);
    }

    public static void Pedestrian(IconPen p)
    {
        p.Disc(0.52f, 0.16f, 0.09f);
        p.Line(0.5f, 0.3f, 0.44f, 0.58f, 0.11f);
        p.Line(0.44f, 0.58f, 0.3f, 0.88f, 0.09f);
        p.Line(0.44f, 0.58f, 0.62f, 0.88f, 0.09f);
        p.Line(0.49f, 0.36f, 0.3f, 0.5f, 0.07f);
        p.Line(0.49f, 0.36f, 0.7f, 0.48f, 0.07f);
    }

    public static void Bicycle(IconPen p)
    {
        // Wheels come before the frame: Ring erases its inside and would wipe the lines that run
        // to the hubs.
        p.Ring(0.24f, 0.66f, 0.18f, 0.05f);
        p.Ring(0.76f, 0.66f, 0.18f, 0.05f);
        p.Line(0.24f, 0.66f, 0.42f, 0.4f, 0.05f);
        p.Line(0.42f, 0.4f, 0.68f, 0.4f, 0.05f);
        p.Line(0.68f, 0.4f, 0.76f, 0.66f, 0.05f);
        p.Line(0.42f, 0.4f, 0.52f, 0.66f, 0.05f);
        p.Line(0.24f, 0.66f, 0.52f, 0.66f, 0.05f);
        p.Line(0.66f, 0.28f, 0.78f, 0.28f, 0.05f);
    }

    public static void Construction(IconPen p)
    {
        p.Triangle(0.5f, 0.08f, 0.22f, 0.8f, 0.78f, 0.8f);
        // The erased bands are wider than the cone at their height, so they cut it right through
        // into stripes.
        p.Box(0.3f, 0.36f, 0.4f, 0.1f, erase: true);
        p.Box(0.24f, 0.58f, 0.52f, 0.1f, erase: true);
        p.Box(0.12f, 0.8f, 0.76f, 0.1f);
    }

    public static void Congestion(IconPen p)
    {
        Car(p, 0.5f, 0.24f, 0.7f);
        Car(p, 0.5f, 0.52f, 0.7f);
        Car(p, 0.5f, 0.8f, 0.7f);
    }

    public static void Hazardous(IconPen p)
    {
        p.Triangle(0.5f, 0.04f, 0.96f, 0.5f, 0.5f, 0.96f);
        p.Triangle(0.5f, 0.04f, 0.04f, 0.5f, 0.5f, 0.96f);
        // Erasing a diamond 0.1 smaller leaves only a frame; the exclamation mark has to follow,
        // or it would be erased too.
        p.Triangle(0.5f, 0.14f, 0.86f, 0.5f, 0.5f, 0.86f, erase: true);
        p.Triangle(0.5f, 0.14f, 0.14f, 0.5f, 0.5f, 0.86f, erase: true);
        Exclamation(p, 0.5f, 0.27f, 0.44f);
    }

    public static void SolidLine(IconPen p)
    {
        p.Line(0.5f, 0.06f, 0.5f, 0.94f, 0.07f);
        Car(p, 0.5f, 0.5f, 0.9f);
    }

    public static void Spill(IconPen p)
    {
        p.Box(0.08f, 0.22f, 0.56f, 0.36f);
        p.Box(0.64f, 0.34f, 0.24f, 0.24f);
        p.Disc(0.24f, 0.64f, 0.07f);
        p.Disc(0.74f, 0.64f, 0.07f);
        p.Disc(0.14f, 0.84f, 0.04f);
        p.Disc(0.3f, 0.9f, 0.04f);
        p.Disc(0.46f, 0.82f, 0.04f);
    }

    public static void Accident(IconPen p)
    {
        for (var i = 0; i < 8; i++)
        {
            // Eight spikes, 45° apart. Each is two triangles sharing the line from the centre to
            // the tip at radius 0.44, with valleys at radius 0.2, 22.5° to either side, where the
            // neighbouring spikes meet.
            var a = i * MathF.PI / 4f;
            var b = a + MathF.PI / 8f;
            p.Triangle(0.5f, 0.5f, 0.5f + MathF.Cos(a) * 0.44f, 0.5f + MathF.Sin(a) * 0.44f, 0.5f + MathF.Cos(b) * 0.2f, 0.5f + MathF.Sin(b) * 0.2f);
            p.Triangle(0.5f, 0.5f, 0.5f + MathF.Cos(a) * 0.44f, 0.5f + MathF.Sin(a) * 0.44f, 0.5f + MathF.Cos(a - MathF.PI / 8f) * 0.2f, 0.5f + MathF.Sin(a - MathF.PI / 8f) * 0.2f);
        }
        p.Disc(0.5f, 0.5f, 0.12f, erase: true);
    }

    public static void TruckInLane(IconPen p)
    {
        p.Box(0.06f, 0.24f, 0.58f, 0.42f);
        p.Box(0.66f, 0.38f, 0.26f, 0.28f);
        // Cuts the window out of the cab filled just before.
        p.Box(0.72f, 0.42f, 0.12f, 0.1f, erase: true);
        p.Disc(0.22f, 0.72f, 0.08f);
        p.Disc(0.5f, 0.72f, 0.08f);
        p.Disc(0.8f, 0.72f, 0.08f);
        p.Line(0.1f, 0.9f, 0.9f, 0.9f, 0.04f);
    }

    private static void Gauge(IconPen p, float needleDegrees)
    {
        p.Ring(0.5f, 0.62f, 0.42f, 0.07f);
        // Cuts the ring off below the hub to leave a dial arc; the needle and hub are drawn
        // afterwards so that they stay whole.
        p.Box(0.0f, 0.66f, 1f, 0.34f, erase: true);
        // Degrees run counter-clockwise from the right, hence the subtracted sine: 155 puts the
        // tip near (0.21, 0.48), at the upper left.
        var a = needleDegrees * MathF.PI / 180f;
        p.Line(0.5f, 0.62f, 0.5f + MathF.Cos(a) * 0.32f, 0.62f - MathF.Sin(a) * 0.32f, 0.07f);
        p.Disc(0.5f, 0.62f, 0.07f);
    }

    public static void LowSpeed(IconPen p) => Gauge(p, 155f);

    public static void Overspeed(IconPen p)
    {
        Gauge(p, 30f);
        // Sits in the area Gauge erases, so it must come after it.
        Exclamation(p, 0.5f, 0.72f, 0.26f);
    }

    public static void LaneChanges(IconPen p)
    {
        // Consecutive strokes share end points, and Line's round ends close the corners between
        // them.
        p.Line(0.3f, 0.92f, 0.3f, 0.7f, 0.08f);
        p.Line(0.3f, 0.7f, 0.7f, 0.5f, 0.08f);
        p.Line(0.7f, 0.5f, 0.3f, 0.3f, 0.08f);
        p.Line(0.3f, 0.3f, 0.3f, 0.2f, 0.08f);
        p.Triangle(0.16f, 0.24f, 0.44f, 0.24f, 0.3f, 0.04f);
    }

    public static void Motorcycle(IconPen p)
    {
        // Rings first, as their erased insides would cut the fork lines.
        p.Ring(0.2f, 0.68f, 0.16f, 0.06f);
        p.Ring(0.8f, 0.68f, 0.16f, 0.06f);
        p.Triangle(0.3f, 0.42f, 0.66f, 0.42f, 0.5f, 0.66f);
        p.Line(0.2f, 0.68f, 0.36f, 0.44f, 0.07f);
        p.Line(0.66f, 0.42f, 0.8f, 0.68f, 0.07f);
        p.Line(0.62f, 0.26f, 0.7f, 0.42f, 0.06f);
        p.Line(0.56f, 0.26f, 0.72f, 0.26f, 0.06f);
    }

    public static void Fire(IconPen p)
    {
        p.Disc(0.5f, 0.64f, 0.28f);
        p.Triangle(0.23f, 0.58f, 0.77f, 0.58f, 0.52f, 0.04f);
        p.Triangle(0.6f, 0.4f, 0.8f, 0.56f, 0.76f, 0.22f);
        // A smaller disc and triangle repeat the flame's outline as a hollow core, so they must
        // follow the fills.
        p.Disc(0.5f, 0.72f, 0.13f, erase: true);
        p.Triangle(0.38f, 0.7f, 0.62f, 0.7f, 0.5f, 0.44f, erase: true);
    }

    public static void Fog(IconPen p)
    {
        p.Disc(0.34f, 0.38f, 0.16f);
        p.Disc(0.56f, 0.3f, 0.2f);
        p.Disc(0.74f, 0.42f, 0.13f);
        // Fills the gaps between the discs and levels the cloud's underside at about 0.54.
        p.Box(0.2f, 0.4f, 0.6f, 0.14f);
        p.Line(0.12f, 0.68f, 0.88f, 0.68f, 0.07f);
        p.Line(0.2f, 0.84f, 0.8f, 0.84f, 0.07f);
    }

    public static void Barrier(IconPen p)
    {
        p.Box(0.06f, 0.3f, 0.88f, 0.26f);
        // Four slanted cuts, at 0.1, 0.32, 0.54 and 0.76, each narrowing to a point 0.2 further
        // right at the top edge.
        for (var x = 0.1f; x < 0.9f; x += 0.22f)
            p.Triangle(x, 0.56f, x + 0.1f, 0.56f, x + 0.2f, 0.3f, erase: true);
        p.Box(0.16f, 0.56f, 0.08f, 0.34f);
        p.Box(0.76f, 0.56f, 0.08f, 0.34f);
        p.Disc(0.2f, 0.2f, 0.07f);
        p.Disc(0.8f, 0.2f, 0.07f);
    }

    public static void Unknown(IconPen p)
    {
        // IconAtlas.Draw falls back to this icon for a code point that has no slot.
        p.Ring(0.5f, 0.5f, 0.4f, 0.08f);
        p.Disc(0.5f, 0.5f, 0.12f);
    }
}
