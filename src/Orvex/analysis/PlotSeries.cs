using System.Numerics;

namespace Orvex.Analysis;

/// <summary>One point of a plotted series: a time (Unix ms) and a value in the series' unit.</summary>
public readonly record struct PlotPoint(long TimeMs, float Value);

/// <summary>
/// The series the plot panel draws, from a participant's reports (oldest first): speed, acceleration
/// from the reported speeds (smoothed), heading, and for a pair their distance and time to collision.
/// A gap in the reports longer than <see cref="GapMs"/> breaks a series (a point of NaN), so no line is
/// drawn across it. Pure functions.
/// </summary>
public static class PlotSeries
{
    /// <summary>Reports further apart than this are not joined, ms.</summary>
    public const long GapMs = 5000;

    /// <summary>Time constant of the acceleration's smoothing, seconds.</summary>
    public const float AccelerationSmoothingSeconds = 1f;

    /// <summary>The reported speeds, km/h.</summary>
    public static void Speed(IReadOnlyList<ReportSample> reports, List<PlotPoint> into)
    {
        ArgumentNullException.ThrowIfNull(reports);
        ArgumentNullException.ThrowIfNull(into);
        for (var i = 0; i < reports.Count; i++)
        {
            BreakAtGap(reports, i, into);
            into.Add(new PlotPoint(reports[i].TimeMs, reports[i].Speed));
        }
    }

    /// <summary>The headings, degrees; a turn across north breaks the line rather than drawing a jump across the plot.</summary>
    public static void Heading(IReadOnlyList<ReportSample> reports, List<PlotPoint> into)
    {
        ArgumentNullException.ThrowIfNull(reports);
        ArgumentNullException.ThrowIfNull(into);
        for (var i = 0; i < reports.Count; i++)
        {
            if (!BreakAtGap(reports, i, into) && i > 0 && MathF.Abs(reports[i].Heading - reports[i - 1].Heading) > 180f)
                into.Add(new PlotPoint(reports[i].TimeMs, float.NaN));
            into.Add(new PlotPoint(reports[i].TimeMs, reports[i].Heading));
        }
    }

    /// <summary>
    /// Acceleration, m/s², from the change of the reported speed between reports, smoothed with a time
    /// constant of <paramref name="smoothingSeconds"/> (0: not smoothed); a point at each report after the first of a run.
    /// </summary>
    public static void Acceleration(IReadOnlyList<ReportSample> reports, List<PlotPoint> into, float smoothingSeconds = AccelerationSmoothingSeconds)
    {
        ArgumentNullException.ThrowIfNull(reports);
        ArgumentNullException.ThrowIfNull(into);
        var smoothed = 0f;
        var started = false;
        for (var i = 1; i < reports.Count; i++)
        {
            var dt = (reports[i].TimeMs - reports[i - 1].TimeMs) / 1000f;
            if (dt <= 0f)
                continue;
            if (dt * 1000f > GapMs)
            {
                if (started)
                    into.Add(new PlotPoint(reports[i].TimeMs, float.NaN));
                started = false;
                continue;
            }
            var a = (reports[i].Speed - reports[i - 1].Speed) / 3.6f / dt;
            smoothed = !started || smoothingSeconds <= 0f ? a : smoothed + (a - smoothed) * (1f - MathF.Exp(-dt / smoothingSeconds));
            started = true;
            into.Add(new PlotPoint(reports[i].TimeMs, smoothed));
        }
    }

    /// <summary>
    /// The centre distance of two participants, ground metres, at each report of
    /// <paramref name="a"/> that <paramref name="b"/>'s reports surround within <see cref="GapMs"/>.
    /// </summary>
    public static void Distance(IReadOnlyList<ReportSample> a, IReadOnlyList<ReportSample> b, List<PlotPoint> into) =>
        Pairwise(a, b, into, (_, pa, _, pb) => Vector2.Distance(pa, pb));

    /// <summary>
    /// The time to collision of two participants, seconds, as the conflict estimate gives it from their
    /// positions, headings and reported speeds; a break where they do not meet within its look-ahead.
    /// </summary>
    public static void Ttc(IReadOnlyList<ReportSample> a, IReadOnlyList<ReportSample> b, Footprint footprintA, Footprint footprintB, List<PlotPoint> into) =>
        Pairwise(a, b, into, (sa, pa, sb, pb) =>
        {
            var ta = new ConflictTrack("a", pa, ConflictTrack.Velocity(sa.Speed / 3.6f, sa.Heading), sa.Heading, footprintA);
            var tb = new ConflictTrack("b", pb, ConflictTrack.Velocity(sb.Speed / 3.6f, sb.Heading), sb.Heading, footprintB);
            var ttc = ConflictEstimate.Pair(ta, tb).Ttc;
            return float.IsFinite(ttc) ? ttc : float.NaN;
        });

    /// <summary>
    /// A report's place on the ground, metres (x east, y north) from a reference point given in Web
    /// Mercator metres: the Mercator offset shrunk by <paramref name="groundScale"/>, the cosine of the
    /// reference's latitude, as the conflict estimate measures.
    /// </summary>
    public static Vector2 Plane(in ReportSample s, double refX, double refY, double groundScale)
    {
        CoordUtil.LonLatToWebMercator(s.Lon, s.Lat, out var x, out var y);
        return new Vector2((float)((x - refX) * groundScale), (float)((y - refY) * groundScale));
    }

    /// <summary>
    /// <paramref name="b"/> at the time of each report of <paramref name="a"/>, its position and values
    /// taken linearly between its two reports around that time.
    /// </summary>
    private static void Pairwise(IReadOnlyList<ReportSample> a, IReadOnlyList<ReportSample> b, List<PlotPoint> into, Func<ReportSample, Vector2, ReportSample, Vector2, float> value)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(into);
        if (a.Count == 0)
            return;
        // Relative to the first report, so the floats keep centimetres.
        CoordUtil.LonLatToWebMercator(a[0].Lon, a[0].Lat, out var refX, out var refY);
        var scale = Math.Cos(a[0].Lat * CoordUtil.D2R);
        var j = 0;
        var broken = true;
        for (var i = 0; i < a.Count; i++)
        {
            var t = a[i].TimeMs;
            while (j + 1 < b.Count && b[j + 1].TimeMs <= t)
                j++;
            if (b.Count == 0 || b[j].TimeMs > t || !Around(b, j, t, out var sb))
            {
                if (!broken)
                    into.Add(new PlotPoint(t, float.NaN));
                broken = true;
                continue;
            }
            var v = value(a[i], Plane(a[i], refX, refY, scale), sb, Plane(sb, refX, refY, scale));
            into.Add(new PlotPoint(t, v));
            broken = float.IsNaN(v);
        }
    }

    // b[j] is the last report at or before t: b at t, between it and the next one (or b[j] itself when it is at t).
    private static bool Around(IReadOnlyList<ReportSample> b, int j, long t, out ReportSample at)
    {
        at = b[j];
        if (b[j].TimeMs == t)
            return true;
        if (j + 1 >= b.Count || b[j + 1].TimeMs - b[j].TimeMs > GapMs)
            return false;
        var next = b[j + 1];
        var f = (double)(t - at.TimeMs) / (next.TimeMs - at.TimeMs);
        at = new ReportSample(t, at.Lon + (next.Lon - at.Lon) * f, at.Lat + (next.Lat - at.Lat) * f,
            (float)(at.Speed + (next.Speed - at.Speed) * f), at.Heading, at.Predicted);
        return true;
    }

    // Before report i: a break when it comes too long after the one before; true when one was added.
    private static bool BreakAtGap(IReadOnlyList<ReportSample> reports, int i, List<PlotPoint> into)
    {
        if (i == 0 || reports[i].TimeMs - reports[i - 1].TimeMs <= GapMs)
            return false;
        into.Add(new PlotPoint(reports[i].TimeMs, float.NaN));
        return true;
    }
}
