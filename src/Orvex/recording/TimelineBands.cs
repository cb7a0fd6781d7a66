namespace Orvex.Recording;

/// <summary>One band on the timeline's marks strip: its row (a mark kind), its span in strip units and the marks it stands for.</summary>
public readonly record struct TimelineBand(MarkKind Kind, float X, float Width, int FirstMark, int MarkCount);

/// <summary>
/// Where the marks stand on the timeline and where the keys take the replay: plain data in and out.
/// Each mark is a band of its kind's row from its start to its end, at least <see cref="MinWidth"/>
/// wide; marks of one kind whose bands would fall on the same units share one, so a long recording
/// draws no more bands than its strip can show.
/// </summary>
public static class TimelineBands
{
    public const float MinWidth = 3f;

    /// <summary>How far before a mark a jump to it lands.</summary>
    public const long LeadNs = 5_000_000_000;

    /// <summary>
    /// A jump back to the previous mark skips the one whose lead-in began less than this before the
    /// position, so that pressing again while playing goes further back rather than to the same mark.
    /// </summary>
    public const long BackSlackNs = 1_000_000_000;

    /// <summary>
    /// The bands of <paramref name="marks"/> (in timeline order) on a strip <paramref name="width"/>
    /// units wide spanning [<paramref name="startNs"/>, <paramref name="endNs"/>]; by kind, then by start.
    /// </summary>
    public static List<TimelineBand> Layout(IReadOnlyList<Mark> marks, long startNs, long endNs, float width)
    {
        ArgumentNullException.ThrowIfNull(marks);
        var bands = new List<TimelineBand>();
        var length = Math.Max(1, endNs - startNs);
        var full = Math.Max(width, MinWidth);
        float At(long ns) => (float)(width * Math.Clamp((ns - startNs) / (double)length, 0, 1));
        foreach (var kind in (MarkKind[])[MarkKind.Event, MarkKind.Conflict, MarkKind.Gap])
        {
            var open = new Dictionary<(int, int), int>();
            for (var i = 0; i < marks.Count; i++)
            {
                var m = marks[i];
                if (m.Kind != kind)
                    continue;
                var x1 = Math.Min(full, Math.Max(At(m.StartNs) + MinWidth, At(m.EndNs)));
                var x0 = Math.Min(At(m.StartNs), x1 - MinWidth);
                // One band per whole unit of start and end.
                var key = ((int)MathF.Floor(x0), (int)MathF.Floor(x1));
                if (open.TryGetValue(key, out var at))
                {
                    bands[at] = bands[at] with { MarkCount = bands[at].MarkCount + 1 };
                    continue;
                }
                open[key] = bands.Count;
                bands.Add(new TimelineBand(kind, x0, x1 - x0, i, 1));
            }
        }
        return bands;
    }

    /// <summary>
    /// The band of row <paramref name="kind"/> under <paramref name="x"/> (strip units, within
    /// <paramref name="slack"/> either side): of several, the one that began last before the point, so
    /// the mark nearest on its left is the one named; -1 for none.
    /// </summary>
    public static int HitTest(IReadOnlyList<TimelineBand> bands, MarkKind kind, float x, float slack = 2f)
    {
        ArgumentNullException.ThrowIfNull(bands);
        var best = -1;
        for (var i = 0; i < bands.Count; i++)
        {
            var b = bands[i];
            if (b.Kind != kind || x < b.X - slack || x > b.X + b.Width + slack)
                continue;
            if (best < 0 || Better(b, bands[best]))
                best = i;
        }
        return best;

        bool Better(in TimelineBand b, in TimelineBand than)
        {
            var bLeft = b.X <= x + slack;
            var thanLeft = than.X <= x + slack;
            return bLeft != thanLeft ? bLeft : b.X != than.X ? (bLeft ? b.X > than.X : b.X < than.X) : b.Width < than.Width;
        }
    }

    /// <summary>Where a jump to <paramref name="mark"/> lands: <see cref="LeadNs"/> before it, within the recording.</summary>
    public static long TargetOf(in Mark mark, long startNs) => Math.Max(startNs, mark.StartNs - LeadNs);

    /// <summary>`]`: the landing point of the first mark whose landing point lies after <paramref name="positionNs"/>; none past the last.</summary>
    public static long? Next(IReadOnlyList<Mark> marks, long positionNs, long startNs)
    {
        ArgumentNullException.ThrowIfNull(marks);
        long? best = null;
        foreach (var m in marks)
        {
            var target = TargetOf(m, startNs);
            if (target > positionNs && (best is null || target < best))
                best = target;
        }
        return best;
    }

    /// <summary>`[`: the landing point of the last mark that lands more than <see cref="BackSlackNs"/> before <paramref name="positionNs"/>; none before the first.</summary>
    public static long? Previous(IReadOnlyList<Mark> marks, long positionNs, long startNs)
    {
        ArgumentNullException.ThrowIfNull(marks);
        long? best = null;
        foreach (var m in marks)
        {
            var target = TargetOf(m, startNs);
            if (target < positionNs - BackSlackNs && (best is null || target > best))
                best = target;
        }
        return best;
    }
}
