using System.Numerics;

namespace Orvex.Analysis;

/// <summary>
/// How a plot's series lands in its chart: time along x between the window's ends, the value along y
/// between rounded bounds. Pure functions.
/// </summary>
public static class PlotScale
{
    /// <summary>
    /// Bounds holding every finite value of <paramref name="series"/> (and at least
    /// [<paramref name="least"/>, <paramref name="most"/>]), widened to multiples of <paramref name="step"/>.
    /// </summary>
    public static (float Low, float High) Bounds(IEnumerable<IReadOnlyList<PlotPoint>> series, float least, float most, float step)
    {
        ArgumentNullException.ThrowIfNull(series);
        var lo = least;
        var hi = most;
        foreach (var s in series)
        {
            for (var i = 0; i < s.Count; i++)
            {
                var v = s[i].Value;
                if (!float.IsFinite(v))
                    continue;
                lo = MathF.Min(lo, v);
                hi = MathF.Max(hi, v);
            }
        }
        if (step > 0f)
        {
            lo = MathF.Floor(lo / step) * step;
            hi = MathF.Ceiling(hi / step) * step;
        }
        if (hi <= lo)
            hi = lo + MathF.Max(step, 1f);
        return (lo, hi);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the points of <paramref name="series"/> within
    /// [<paramref name="fromMs"/>, <paramref name="toMs"/>] (and the one on either side, so the line
    /// reaches the chart's edges), from (0, 0) at the window's start and the low bound to (1, 1); a
    /// value of NaN gives a point of NaN (a break). Values outside the bounds are held at the edge.
    /// </summary>
    public static void Place(IReadOnlyList<PlotPoint> series, long fromMs, long toMs, float low, float high, List<Vector2> into)
    {
        ArgumentNullException.ThrowIfNull(series);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (toMs <= fromMs || high <= low)
            return;
        var first = Math.Max(0, FirstAtOrAfter(series, fromMs) - 1);
        for (var i = first; i < series.Count; i++)
        {
            var p = series[i];
            var x = (float)((double)(p.TimeMs - fromMs) / (toMs - fromMs));
            var y = float.IsFinite(p.Value) ? Math.Clamp((p.Value - low) / (high - low), 0f, 1f) : float.NaN;
            into.Add(new Vector2(Math.Clamp(x, 0f, 1f), y));
            if (p.TimeMs > toMs)
                break;
        }
    }

    /// <summary>The time at a point of a chart, <paramref name="fraction"/> of the way from its left to its right.</summary>
    public static long TimeAt(float fraction, long fromMs, long toMs) =>
        fromMs + (long)Math.Round(Math.Clamp(fraction, 0f, 1f) * (double)(toMs - fromMs));

    public static int FirstAtOrAfter(IReadOnlyList<PlotPoint> series, long timeMs)
    {
        int lo = 0, hi = series.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (series[mid].TimeMs < timeMs)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }
}
