using System.Numerics;

namespace Orvex;

/// <summary>
/// Closest approach and time to collision of two tracks under constant velocities. Each footprint is a
/// rectangle turned to its track's heading; as neither turns, the overlap test is the separating-axis
/// test on the four edge directions, swept in time: along each axis the gap between the two projections
/// changes linearly, so each axis gives one interval of overlapping time, and the footprints overlap
/// exactly while all four intervals do. Pure functions.
/// </summary>
public static class ConflictEstimate
{
    /// <summary>Look-ahead of the time to collision, seconds.</summary>
    public const float DefaultHorizon = 10f;

    private const float Tiny = 1e-6f;

    /// <summary>The estimate for tracks <paramref name="a"/> and <paramref name="b"/> (indices <paramref name="ia"/>, <paramref name="ib"/>).</summary>
    public static ConflictPair Pair(in ConflictTrack a, in ConflictTrack b, int ia = 0, int ib = 1, float horizon = DefaultHorizon)
    {
        var p = b.position - a.position;
        var v = b.velocity - a.velocity;
        var distance = p.Length();
        var pv = Vector2.Dot(p, v);
        var vv = v.LengthSquared();
        var closestTime = vv > Tiny && pv < 0 ? -pv / vv : 0f;
        var closest2 = (p + v * closestTime).LengthSquared();
        var closingSpeed = distance > Tiny ? -pv / distance : MathF.Sqrt(vv);

        // Circles about each footprint that hold it at any heading: apart at every moment of the
        // look-ahead, the rectangles cannot meet.
        var near2 = closestTime <= horizon ? closest2 : (p + v * horizon).LengthSquared();
        var reach = a.footprint.Reach + b.footprint.Reach;
        var ttc = near2 > reach * reach ? float.PositiveInfinity : FirstOverlap(a, b, horizon);
        return new ConflictPair
        {
            A = ia,
            B = ib,
            Distance = distance,
            ClosestTime = closestTime,
            ClosestDistance = MathF.Sqrt(closest2),
            ClosingSpeed = closingSpeed,
            Ttc = ttc,
        };
    }

    /// <summary>Seconds until the two footprints first overlap, within [0, <paramref name="horizon"/>]; infinity when they do not.</summary>
    public static float FirstOverlap(in ConflictTrack a, in ConflictTrack b, float horizon)
    {
        var fa = a.Forward;
        var ra = new Vector2(fa.Y, -fa.X);
        var fb = b.Forward;
        var rb = new Vector2(fb.Y, -fb.X);
        var ca = a.position + ra * a.footprint.Centre.X + fa * a.footprint.Centre.Y;
        var cb = b.position + rb * b.footprint.Centre.X + fb * b.footprint.Centre.Y;
        var p = cb - ca;
        var v = b.velocity - a.velocity;
        var enter = 0f;
        var exit = horizon;
        var (wa, la) = (a.footprint.HalfSize.X, a.footprint.HalfSize.Y);
        var (wb, lb) = (b.footprint.HalfSize.X, b.footprint.HalfSize.Y);
        // A rectangle's half-shadow on the other's axes: its half-sizes weighed by the cosine and sine of
        // the angle between the two headings (the same for both rectangles, as the axes are at right angles).
        var cos = MathF.Abs(Vector2.Dot(fa, fb));
        var sin = MathF.Abs(fa.X * fb.Y - fa.Y * fb.X);
        return Axis(ra, p, v, wa + wb * cos + lb * sin, ref enter, ref exit)
            && Axis(fa, p, v, la + wb * sin + lb * cos, ref enter, ref exit)
            && Axis(rb, p, v, wb + wa * cos + la * sin, ref enter, ref exit)
            && Axis(fb, p, v, lb + wa * sin + la * cos, ref enter, ref exit)
            ? enter
            : float.PositiveInfinity;
    }

    /// <summary>
    /// Narrows [<paramref name="enter"/>, <paramref name="exit"/>] to the times at which the projections on
    /// the unit axis <paramref name="n"/> overlap: the centres' offset <paramref name="p"/> moves by
    /// <paramref name="v"/> per second, and the projections touch at a centre gap of <paramref name="reach"/>.
    /// </summary>
    private static bool Axis(Vector2 n, Vector2 p, Vector2 v, float reach, ref float enter, ref float exit)
    {
        var s = Vector2.Dot(p, n);
        var rate = Vector2.Dot(v, n);
        if (MathF.Abs(rate) < Tiny)
            return MathF.Abs(s) <= reach;
        var t0 = (-reach - s) / rate;
        var t1 = (reach - s) / rate;
        if (t0 > t1)
            (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }
}
