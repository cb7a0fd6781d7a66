namespace Orvex;

/// <summary>
/// The measured time between two reports of the same participant on one feed: the median of the
/// most recent gaps, so that a lost report or a participant coming back after a while does not pull
/// it. Plain data; main thread.
/// </summary>
public sealed class ReportInterval
{
    /// <summary>Gaps kept for the median.</summary>
    public const int Window = 63;

    private readonly long[] _gaps = new long[Window];
    private readonly long[] _sorted = new long[Window];
    private int _count;
    private int _next;
    private long _median;
    private bool _dirty;

    /// <summary>The median gap in ms; 0 before the first.</summary>
    public long IntervalMs
    {
        get
        {
            if (_dirty)
            {
                Array.Copy(_gaps, _sorted, _count);
                Array.Sort(_sorted, 0, _count);
                _median = _sorted[_count / 2];
                _dirty = false;
            }
            return _median;
        }
    }

    /// <summary>One gap between two reports of a participant, ms; a gap of 0 or less (the same report twice) is ignored.</summary>
    public void Add(long gapMs)
    {
        if (gapMs <= 0)
            return;
        _gaps[_next] = gapMs;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
        _dirty = true;
    }

    public void Clear()
    {
        _count = 0;
        _next = 0;
        _median = 0;
        _dirty = false;
    }
}
