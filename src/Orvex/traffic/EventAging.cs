namespace Orvex;

/// <summary>How an event marker looks as its list ages.</summary>
public enum EventAge
{
    Live,

    /// <summary>Drawn faded: the list that should have refreshed it has not come.</summary>
    Faded,

    /// <summary>Removed: the events are as old as released participants.</summary>
    Gone,
}

/// <summary>
/// The aging of the event markers, by the same rules as the participants': each event list is the
/// complete current set and comes with the answer to every location report, so a marker is faded
/// once its list is older than one refresh and half another (at least a refresh and 500 ms), and goes
/// once it is older than <see cref="Member.ReleaseIntervals"/> refreshes. Plain data.
/// </summary>
public static class EventAging
{
    /// <summary>The refresh until one is measured: the interval of the link's location reports, ms.</summary>
    public const long DefaultRefreshMs = (long)(TrafficFlow.ReportIntervalSeconds * 1000);

    /// <summary>The least slack past a refresh before a marker fades, and the least age at which it goes, ms.</summary>
    public const long MinSlackMs = 500;

    /// <summary>The state of the markers whose last list is <paramref name="ageMs"/> old, with lists every <paramref name="refreshMs"/> (0 or less: not yet measured).</summary>
    public static EventAge At(long ageMs, long refreshMs)
    {
        var refresh = refreshMs > 0 ? refreshMs : DefaultRefreshMs;
        if (ageMs > Math.Max(MinSlackMs, (long)(Member.ReleaseIntervals * refresh)))
            return EventAge.Gone;
        return ageMs > refresh + Math.Max(MinSlackMs, refresh / 2) ? EventAge.Faded : EventAge.Live;
    }
}
