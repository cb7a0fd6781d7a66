using Orvex.Engine;
using V2X;

namespace Orvex;

/// <summary>What the operator sees of the link: the state in words (<see cref="LinkState"/>) and the status light's colour.</summary>
/// <param name="Light">The light's colour; null before the link first reports, when the scene's own colour stays.</param>
public readonly record struct LinkView(LinkState State, Color? Light);

/// <summary>
/// The link's status light and texts, both from the policy's state and the receive times, so the two
/// never disagree. Connected and silent for longer than the link's receive timeout, the light is
/// amber, not green: a dead feed over an open connection is not health.
/// </summary>
public static class LinkStatusView
{
    public static readonly Color ClosedColor = new(1, 0, 0, 1);
    public static readonly Color ConnectingColor = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color ConnectedColor = new(0, 1, 0, 1);
    public static readonly Color SilentColor = new(1f, 0.6f, 0f, 1f);

    /// <summary>Light colour of a controller fed by a replay instead of a connection.</summary>
    public static readonly Color ReplayColor = new(0.3f, 0.62f, 1f, 1f);

    /// <param name="state">The policy's state.</param>
    /// <param name="offline">The controller plays a recording.</param>
    /// <param name="loginRefused">The server refused the credentials on the last connection.</param>
    /// <param name="feedIntervalMs">The feed's report interval as measured; 0 when unknown.</param>
    /// <param name="receiveDataTimeoutMs">The link's receive timeout.</param>
    /// <param name="nowMs">Unix ms.</param>
    public static LinkView At(in LinkPolicyState state, bool offline, bool loginRefused, long feedIntervalMs, int receiveDataTimeoutMs, long nowMs)
    {
        if (offline)
            return new LinkView(new LinkState(LinkStateKind.Replay, 0), ReplayColor);
        var light = state.HasStatus ? ClosedColor : (Color?)null;
        switch (state.Status)
        {
            case TcpConnect.Status.Connecting:
                return new LinkView(new LinkState(LinkStateKind.Connecting, 0), ConnectingColor);
            case TcpConnect.Status.Connected:
                // A fresh connection is not reported silent for the previous one's silence, unless the
                // link is silent across connections (a server that answers logins and nothing else).
                var since = state.Silent ? state.QuietSince : Math.Max(state.LastFeedTime, state.ConnectedAt);
                var silence = since > 0 ? nowMs - since : 0;
                // A slow feed is silent between its reports by nature: only a longer silence counts.
                if (silence <= Math.Max(LinkState.NoDataAfterMs, (long)(Member.ReleaseIntervals * feedIntervalMs)))
                    return new LinkView(new LinkState(LinkStateKind.Connected, 0), ConnectedColor);
                return new LinkView(new LinkState(LinkStateKind.NoData, silence), silence > receiveDataTimeoutMs ? SilentColor : ConnectedColor);
            default:
                if (loginRefused)
                    return new LinkView(new LinkState(LinkStateKind.LoginRefused, 0), light);
                return state.RetryAt != 0
                    ? new LinkView(new LinkState(LinkStateKind.Retrying, Math.Max(0, state.RetryAt - nowMs)), light)
                    : new LinkView(new LinkState(LinkStateKind.Closed, 0), light);
        }
    }
}
