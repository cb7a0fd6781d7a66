using System.Globalization;

namespace Orvex;

/// <summary>What the V2X link is doing, in the terms an operator reads.</summary>
public enum LinkStateKind
{
    /// <summary>Closed on purpose (paused, focus lost, closed by hand); nothing planned.</summary>
    Closed,

    Connecting,

    Connected,

    /// <summary>Connected, but nothing received for longer than <see cref="LinkState.NoDataAfterMs"/> (or 2.5 report intervals of a slower feed).</summary>
    NoData,

    /// <summary>Closed after a failure; the next attempt is planned.</summary>
    Retrying,

    /// <summary>The server refused the credentials; no attempt follows on its own.</summary>
    LoginRefused,

    /// <summary>No link: the view plays a recording.</summary>
    Replay,
}

/// <summary>
/// The link's state with its one figure: the silence for <see cref="LinkStateKind.NoData"/>, the wait
/// before the next attempt for <see cref="LinkStateKind.Retrying"/>, both in ms; 0 otherwise.
/// </summary>
public readonly record struct LinkState(LinkStateKind Kind, long Ms)
{
    /// <summary>A connected link this long without a packet is shown as silent, ms.</summary>
    public const long NoDataAfterMs = 3000;

    /// <summary>The state in words: "connected", "retrying in 4 s", "no data for 12 s", ...</summary>
    public string Describe() => Kind switch
    {
        LinkStateKind.Connecting => "connecting",
        LinkStateKind.Connected => "connected",
        // Whole seconds of silence so far; the wait is rounded up, so "retrying in 0 s" never shows.
        LinkStateKind.NoData => string.Format(CultureInfo.InvariantCulture, "no data for {0} s", Ms / 1000),
        LinkStateKind.Retrying => string.Format(CultureInfo.InvariantCulture, "retrying in {0} s", Math.Max(1, (Ms + 999) / 1000)),
        LinkStateKind.LoginRefused => "login refused, not retrying",
        LinkStateKind.Replay => TrafficFlow.ReplayText,
        _ => "closed",
    };

    /// <summary>A state the operator should notice: the view is not live.</summary>
    public bool IsWarning => Kind is not (LinkStateKind.Connected or LinkStateKind.Connecting or LinkStateKind.Replay);
}
