using System.Globalization;
using V2X;

namespace Orvex;

/// <summary>The link controller's settings the policy reads, under the controller's field names.</summary>
public readonly record struct LinkSettings(
    int ReceiveDataTimeoutMs,
    int PingIntervalMs,
    int MaxReconnectTimes,
    int RetryFirstDelayMs,
    int RetryMaxDelayMs);

/// <summary>How a connection ended, as the policy tells closes apart.</summary>
public enum LinkEnd
{
    /// <summary>Closed on purpose (pause, focus lost, a refused login, closed by hand), or an error already answered.</summary>
    Deliberate,

    /// <summary>The server closed its side in an orderly way.</summary>
    PeerClosed,

    /// <summary>The attempt or the receive loop failed.</summary>
    Failed,
}

public enum LinkEventKind
{
    /// <summary>The view asks for the link (focus, resume, "manual_connect_tcp").</summary>
    Want,

    /// <summary>The view lets the link go (pause, focus lost, closed by hand, destroyed).</summary>
    LetGo,

    /// <summary>A status announcement of the connection is handled.</summary>
    Status,

    /// <summary>A packet that decoded was handed over; <see cref="LinkEvent.LoginAnswer"/> for an auth response.</summary>
    Packet,

    /// <summary>A frame of the main thread: due attempts, the silence rule, the keep-alive.</summary>
    Tick,

    /// <summary>The operator ends a wait with an attempt now.</summary>
    RetryNow,

    /// <summary>A reconnect asked for from outside the policy's own rules.</summary>
    Reconnect,
}

/// <summary>
/// One event for <see cref="LinkPolicy.Step"/>, with what the controller observes at that moment: the
/// connection's live status, the receive and send times, whether the server accepted a login, and a
/// uniform number in [0, 1) that shortens a back-off wait if one is planned.
/// </summary>
public readonly record struct LinkEvent(
    LinkEventKind Kind,
    long Now,
    TcpConnect.Status Live = TcpConnect.Status.Closed,
    TcpConnect.Status Announced = TcpConnect.Status.Closed,
    LinkEnd End = LinkEnd.Deliberate,
    bool LoginAnswer = false,
    long ReceivedAt = 0,
    long LastDataTime = 0,
    long LastSendTime = 0,
    bool IsAuthPass = false,
    double Jitter = 0);

/// <summary>What the controller does after a step, in this order: close, connect, send the login, send a keep-alive.</summary>
[Flags]
public enum LinkActions
{
    None = 0,
    Close = 1,
    Connect = 2,
    SendAuth = 4,
    Ping = 8,
}

/// <summary>The policy's state: plain data, main thread only. Times are Unix ms; 0 means none.</summary>
public readonly record struct LinkPolicyState
{
    /// <summary>The view asked for the link and has not let it go since.</summary>
    public bool Wanted { get; init; }

    /// <summary>The status as last handled, and whether any was handled yet.</summary>
    public TcpConnect.Status Status { get; init; }

    public bool HasStatus { get; init; }

    /// <summary>Reconnects made since the last packet (the controller's <c>reconnectTime</c>).</summary>
    public int ReconnectTime { get; init; }

    /// <summary>Back-off attempts made since the last packet.</summary>
    public int RetryCount { get; init; }

    /// <summary>When the next attempt is due; 0 when none is planned.</summary>
    public long RetryAt { get; init; }

    /// <summary>The attempt planned at <see cref="RetryAt"/> is a reconnect of the budget, not a back-off attempt.</summary>
    public bool RetryIsReconnect { get; init; }

    /// <summary>When the last attempt began.</summary>
    public long LastConnectTime { get; init; }

    /// <summary>When the current connection came up; 0 while not connected.</summary>
    public long ConnectedAt { get; init; }

    /// <summary>The current connection's login was answered.</summary>
    public bool LoginAnswered { get; init; }

    /// <summary>When the last packet other than a login's answer arrived.</summary>
    public long LastFeedTime { get; init; }

    /// <summary>
    /// The link was found silent and nothing but login answers has come since: new connections do not
    /// restore the budget by answering the login, and the quiet is counted from <see cref="QuietSince"/>.
    /// </summary>
    public bool Silent { get; init; }

    public long QuietSince { get; init; }
}

/// <summary>A step's outcome: the new state, what to do, and the log lines to write first.</summary>
public readonly record struct LinkStep(LinkPolicyState State, LinkActions Actions, IReadOnlyList<string> Reports);

/// <summary>
/// The reconnect policy of the V2X link as a pure function: state and event in, state and actions
/// out. A failed or silent link is reopened at once within a budget of
/// <see cref="LinkSettings.MaxReconnectTimes"/> reconnects without a packet in between; after that,
/// attempts follow with a capped exponential back-off for as long as the view wants the link. A
/// connected link is silent when nothing has come for longer than
/// <see cref="LinkSettings.ReceiveDataTimeoutMs"/> once authenticated, or when its login is not
/// answered within that time; a silent link is never left resting on its open connection. Only a
/// packet other than a login's answer ends a silence.
/// </summary>
public static class LinkPolicy
{
    /// <summary>A connection whose attempt began this recently (ms) is never reconnected for silence, and after the server closed it the reconnect waits until then.</summary>
    public const long SilenceGraceMs = 2000;

    public static LinkStep Step(LinkPolicyState s, in LinkEvent e, in LinkSettings settings)
    {
        List<string>? reports = null;
        var actions = LinkActions.None;
        switch (e.Kind)
        {
            case LinkEventKind.Want:
                s = Connect(s, e.Now, e.Live, ref actions);
                break;
            case LinkEventKind.LetGo:
                s = s with { Wanted = false, RetryAt = 0, Silent = false };
                actions |= LinkActions.Close;
                break;
            case LinkEventKind.Status:
                s = OnStatus(s, e, settings, ref reports, ref actions);
                break;
            case LinkEventKind.Packet:
                s = OnPacket(s, e);
                break;
            case LinkEventKind.Tick:
                s = OnTick(s, e, settings, ref reports, ref actions);
                break;
            case LinkEventKind.RetryNow:
                if (!s.Wanted || s.RetryAt == 0 || e.Live != TcpConnect.Status.Closed)
                    break;
                Report(ref reports, "Retry now");
                s = s.RetryIsReconnect
                    ? Reconnect(s with { RetryAt = 0 }, e.Now, settings, ref reports, ref actions)
                    : Connect(s with { RetryAt = 0 }, e.Now, e.Live, ref actions);
                break;
            case LinkEventKind.Reconnect:
                s = Reconnect(s, e.Now, settings, ref reports, ref actions);
                break;
        }
        return new LinkStep(s, actions, reports ?? (IReadOnlyList<string>)Array.Empty<string>());
    }

    /// <summary>The wait before back-off attempt <paramref name="n"/> (from 1), ms: doubling from the first, capped, shortened by up to a fifth.</summary>
    public static long BackOffDelay(int n, double jitter, in LinkSettings settings)
    {
        var first = Math.Max(1, settings.RetryFirstDelayMs);
        var cap = Math.Max(first, settings.RetryMaxDelayMs);
        var doubled = first * Math.Pow(2, Math.Clamp(n - 1, 0, 30));
        return (long)(Math.Min(cap, doubled) * (1 - 0.2 * Math.Clamp(jitter, 0, 1)));
    }

    private static void Report(ref List<string>? reports, string line) => (reports ??= new List<string>(2)).Add(line);

    private static LinkPolicyState OnStatus(LinkPolicyState s, in LinkEvent e, in LinkSettings settings, ref List<string>? reports, ref LinkActions actions)
    {
        s = s with { Status = e.Announced, HasStatus = true };
        switch (e.Announced)
        {
            case TcpConnect.Status.Connecting:
                return s with { LastConnectTime = e.Now, RetryAt = 0 };
            case TcpConnect.Status.Connected:
                actions |= LinkActions.SendAuth;
                return s with { ConnectedAt = e.Now, LoginAnswered = false };
        }
        s = s with { ConnectedAt = 0 };
        if (e.End == LinkEnd.Deliberate)
            return s;
        if (!s.Wanted)
            return s with { RetryAt = 0 };
        if (s.ReconnectTime >= settings.MaxReconnectTimes)
            return ScheduleRetry(s, e.Now, e.Jitter, settings, ref reports);
        // A server that closes each connection as soon as it has answered the login restores the
        // budget every time: it is not reconnected sooner than an attempt's grace after the last one began.
        var due = s.LastConnectTime + SilenceGraceMs;
        if (e.End == LinkEnd.PeerClosed && e.Now < due)
            return s with { RetryAt = due, RetryIsReconnect = true };
        return Reconnect(s, e.Now, settings, ref reports, ref actions);
    }

    private static LinkPolicyState OnPacket(LinkPolicyState s, in LinkEvent e)
    {
        if (e.LoginAnswer)
        {
            // A server that answers logins and sends nothing else stays silent: its answers must not
            // buy it quick reconnects for ever.
            s = s with { LoginAnswered = true };
            return s.Silent ? s : s with { ReconnectTime = 0, RetryCount = 0 };
        }
        return s with
        {
            ReconnectTime = 0,
            RetryCount = 0,
            Silent = false,
            LastFeedTime = Math.Max(s.LastFeedTime, e.ReceivedAt),
        };
    }

    private static LinkPolicyState OnTick(LinkPolicyState s, in LinkEvent e, in LinkSettings settings, ref List<string>? reports, ref LinkActions actions)
    {
        var now = e.Now;
        if (s.RetryAt != 0 && now >= s.RetryAt)
        {
            var reconnect = s.RetryIsReconnect;
            s = s with { RetryAt = 0 };
            if (e.Live != TcpConnect.Status.Closed)
                return s;
            if (reconnect)
                return Reconnect(s, now, settings, ref reports, ref actions);
            Report(ref reports, string.Format(CultureInfo.InvariantCulture, "Retry {0}", s.RetryCount));
            return Connect(s, now, e.Live, ref actions);
        }
        if (e.Live != TcpConnect.Status.Connected)
            return s;
        var silence = now - e.LastDataTime;
        var silent = e.IsAuthPass
            ? silence > settings.ReceiveDataTimeoutMs && now - s.LastConnectTime > SilenceGraceMs
            // The login never answered: as silent as a server that stopped sending.
            : s.ConnectedAt != 0 && !s.LoginAnswered && now - s.ConnectedAt > settings.ReceiveDataTimeoutMs;
        if (silent)
        {
            if (!s.Silent)
                s = s with { Silent = true, QuietSince = Math.Max(s.LastFeedTime, s.ConnectedAt) };
            if (s.ReconnectTime < settings.MaxReconnectTimes)
                return Reconnect(s, now, settings, ref reports, ref actions);
            // The budget is spent: the open connection is no better than none, so it goes and the
            // back-off takes over, as after an outage.
            actions |= LinkActions.Close;
            return ScheduleRetry(s, now, e.Jitter, settings, ref reports);
        }
        if (e.IsAuthPass && silence > settings.PingIntervalMs && now - e.LastSendTime > settings.PingIntervalMs)
            actions |= LinkActions.Ping;
        return s;
    }

    private static LinkPolicyState Connect(LinkPolicyState s, long now, TcpConnect.Status live, ref LinkActions actions)
    {
        actions |= LinkActions.Connect;
        s = s with { Wanted = true };
        return live == TcpConnect.Status.Closed ? s with { LastConnectTime = now } : s;
    }

    private static LinkPolicyState Reconnect(LinkPolicyState s, long now, in LinkSettings settings, ref List<string>? reports, ref LinkActions actions)
    {
        if (s.ReconnectTime >= settings.MaxReconnectTimes)
            return s;
        var n = s.ReconnectTime + 1;
        Report(ref reports, string.Format(CultureInfo.InvariantCulture, "Reconnect: {0}/{1}", n, settings.MaxReconnectTimes));
        actions |= LinkActions.Close;
        return Connect(s with { ReconnectTime = n }, now, TcpConnect.Status.Closed, ref actions);
    }

    private static LinkPolicyState ScheduleRetry(LinkPolicyState s, long now, double jitter, in LinkSettings settings, ref List<string>? reports)
    {
        var n = s.RetryCount + 1;
        var delay = BackOffDelay(n, jitter, settings);
        Report(ref reports, string.Format(CultureInfo.InvariantCulture, "Retry {0} in {1} ms", n, delay));
        return s with { RetryCount = n, RetryAt = now + Math.Max(1, delay), RetryIsReconnect = false };
    }
}
