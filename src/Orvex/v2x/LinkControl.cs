using V2X;

namespace Orvex;

/// <summary>
/// The link controller's reconnect policy at work: turns what happens to the link into
/// <see cref="LinkPolicy"/> events, keeps the policy's state, and carries out the actions it asks
/// for on the controller's connection. A controller fed by a replay makes no attempt. Main thread.
/// </summary>
internal sealed class LinkControl
{
    private readonly TrafficFlow _flow;
    // Made once: a packet's hand-over to the main thread allocates nothing but its queue entry.
    private readonly Action _feedArrived;
    private long _lastFeedTime;
    private LinkPolicyState _state;
    // The connection error last acted on: an error already answered by a reconnect must not make a
    // later, deliberate close (pause, refused login) reconnect again.
    private Exception? _answeredError;

    public LinkControl(TrafficFlow flow)
    {
        _flow = flow;
        _feedArrived = () => flow.PacketHandled(Interlocked.Read(ref _lastFeedTime), loginAnswer: false);
    }

    public LinkPolicyState State => _state;

    private LinkSettings Settings =>
        new(_flow.receiveDataTimeoutMs, _flow.pingIntervalMs, _flow.maxReconnectTimes, _flow.retryFirstDelayMs, _flow.retryMaxDelayMs);

    public void Want(long now)
    {
        if (!_flow.offline)
            Apply(new LinkEvent(LinkEventKind.Want, now, Live: _flow.Connection().ConnectStatus));
    }

    public void LetGo(long now)
    {
        if (_flow.offline)
            _flow.Connection().Close();
        else
            Apply(new LinkEvent(LinkEventKind.LetGo, now));
    }

    public void Reconnect(long now) => Apply(new LinkEvent(LinkEventKind.Reconnect, now));

    /// <summary>False when no attempt was waiting.</summary>
    public bool RetryNow(long now) => !_flow.offline && Apply(new LinkEvent(LinkEventKind.RetryNow, now, Live: _flow.status)).Reports.Count > 0;

    /// <summary>
    /// Connection's worker: a decoded packet, received at <paramref name="now"/>, goes to the main
    /// thread. Queued before a refused login's close, so the policy sees the answer first.
    /// </summary>
    public void Received(long now, bool loginAnswer)
    {
        if (loginAnswer)
        {
            _flow.Schedule(() => _flow.PacketHandled(now, loginAnswer: true));
            return;
        }
        Interlocked.Exchange(ref _lastFeedTime, now);
        _flow.Schedule(_feedArrived);
    }

    /// <summary>A decoded packet, received at <paramref name="receivedAt"/>; <paramref name="loginAnswer"/> for an auth response.</summary>
    public void Packet(long receivedAt, bool loginAnswer)
    {
        if (!_flow.offline)
            Apply(new LinkEvent(LinkEventKind.Packet, receivedAt, LoginAnswer: loginAnswer, ReceivedAt: receivedAt));
    }

    public void Tick(long now)
    {
        if (!_flow.offline)
        {
            Apply(new LinkEvent(LinkEventKind.Tick, now, Live: _flow.status, LastDataTime: _flow.lastDataTime,
                LastSendTime: _flow.lastSendTime, IsAuthPass: _flow.isAuthPass, Jitter: _flow.retryJitter()));
        }
    }

    /// <summary>A status announcement handled, with the error the connection held when it closed.</summary>
    public void Status(TcpConnect.Status announced, Exception? error, long now)
    {
        var end = LinkEnd.Deliberate;
        if (announced == TcpConnect.Status.Closed && error is not null && !ReferenceEquals(error, _answeredError))
        {
            _answeredError = error;
            end = error is PeerClosedException ? LinkEnd.PeerClosed : LinkEnd.Failed;
        }
        Apply(new LinkEvent(LinkEventKind.Status, now, Live: _flow.status, Announced: announced, End: end, Jitter: _flow.retryJitter()));
    }

    /// <summary>One step of the policy, then what it asks for, in its order.</summary>
    private LinkStep Apply(in LinkEvent e)
    {
        var step = LinkPolicy.Step(_state, e, Settings);
        _state = step.State;
        foreach (var line in step.Reports)
            Log.I(TrafficFlow.TAG, line);
        var connection = _flow.Connection();
        if ((step.Actions & LinkActions.Close) != 0)
            connection.Close();
        if ((step.Actions & LinkActions.Connect) != 0)
        {
            if (connection.ConnectStatus == TcpConnect.Status.Closed)
                _flow.AttemptBegins();
            connection.Connect(_flow.host, _flow.port);
        }
        if ((step.Actions & LinkActions.SendAuth) != 0)
        {
            _flow.Send(new MessageBody
            {
                Tag = "1",
                AuthRequest = new AuthRequest { Ak = _flow.ak ?? "", Sk = _flow.sk ?? "", ClientId = _flow.ClientId },
            });
        }
        if ((step.Actions & LinkActions.Ping) != 0)
        {
            try
            {
                _flow.Send(new MessageBody { Tag = "6", PingRequest = new PingRequest { Ts = e.Now } });
            }
            catch (IOException x)
            {
                Log.E(TrafficFlow.TAG, x.Message);
            }
        }
        return step;
    }
}
