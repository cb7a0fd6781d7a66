using System.Numerics;
using Orvex.Engine;
using Orvex.Sim;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;
using EventInfo = V2X.EventResponse.Types.EventInfo;

namespace Orvex.Tests.V2X;

/// <summary>Still cars near the default origin (three unless told), reported on every vehicle response.</summary>
internal sealed class StillCarsSource : ITrafficSource
{
    public volatile int count = 3;

    public IReadOnlyList<Obstacle> ObstaclesAt(long unixMs) =>
        [.. Enumerable.Range(0, count).Select(i => new Obstacle
        {
            Id = $"car-{i}", Type = "3", Ts = unixMs, Plate = $"粤C{i:D5}",
            Lng = LonLat.defaultValue.lon + 0.0002 * i, Lat = LonLat.defaultValue.lat, Hea = 90, Spd = 0,
        })];

    public IReadOnlyList<EventInfo> EventsAt(long unixMs) => [];
}

/// <summary>
/// The link against the local V2X server going away and coming back, on the manual clock. The feed is
/// driven by hand: one vehicle response per second of manual time, so the report interval is 1 s.
/// </summary>
public sealed class LinkRecoveryTests : IDisposable
{
    private const long FrameMs = 100;
    private const long ReportEveryMs = 1000;

    private readonly StillCarsSource _cars = new();
    private readonly V2XServer _server;
    private readonly TrafficFlowRig _rig;
    private readonly LinkHealth _health;
    private readonly UiButton _retry;
    private readonly List<string> _authRequests = [];
    private long _nextReport;

    public LinkRecoveryTests()
    {
        _server = new V2XServer(new V2XServerSettings { Port = 0, VehicleRateHz = 0, Ak = TrafficFlowRig.Ak, Sk = TrafficFlowRig.Sk }, _cars);
        _server.MessageReceived += (_, m) =>
        {
            if (m.Tag == "1")
            {
                lock (_authRequests)
                    _authRequests.Add(m.AuthRequest.ClientId);
            }
        };
        var port = _server.Start();
        _rig = new TrafficFlowRig(port, f => f.retryJitter = () => 0);
        _rig.World.AddGround(0f, size: 20000);
        var panel = new SceneObject(_rig.World.Scene, "LinkHealth");
        panel.Transform.SetParent(_rig.World.CanvasObject.Transform, false);
        var rect = panel.AddComponent<UiRect>();
        var retry = new SceneObject(_rig.World.Scene, "RetryButton");
        retry.Transform.SetParent(panel.Transform, false);
        retry.AddComponent<UiRect>();
        _retry = retry.AddComponent<UiButton>();
        _health = panel.AddComponent<LinkHealth>(h =>
        {
            h.trafficFlow = _rig.Flow;
            h.trafficMembers = _rig.World.Members;
            h.panel = rect;
            h.retryButton = _retry;
        });
    }

    public void Dispose()
    {
        _rig.Dispose();
        _server.Dispose();
    }

    private TrafficFlow Flow => _rig.Flow;

    private Dictionary<string, Member> Members => _rig.World.Members.members;

    private long Now => _rig.Clock.NowUnixMs;

    private string LinkText => _health.Find(LinkHealth.LinkLine)!.Text;

    private int AuthRequests
    {
        get
        {
            lock (_authRequests)
                return _authRequests.Count;
        }
    }

    /// <summary>
    /// One frame of <see cref="FrameMs"/>: the clock moves, an attempt under way is let finish (refused
    /// or connected and answered, both quick on loopback), and every second the server reports.
    /// </summary>
    private void Frame()
    {
        _rig.At(Now + FrameMs);
        var connection = Flow.tcpConnect!;
        _rig.Settle(() => connection.ConnectStatus switch
        {
            TcpConnect.Status.Connecting => false,
            TcpConnect.Status.Connected => Flow.lastDataTime >= Flow.lastConnectTime,
            _ => true,
        }, "the attempt to end, refused or logged in");
        if (Now >= _nextReport)
        {
            _nextReport = Now + ReportEveryMs;
            var before = Flow.packetCount;
            if (_server.SendVehiclesNow() > 0)
            {
                // Handed over whole (or the link ended) before the frame that applies it.
                _rig.AwaitLink(() => Flow.packetCount > before || Flow.status != TcpConnect.Status.Connected, "a vehicle response");
                _rig.World.Scene.Step(0);
            }
        }
    }

    private void Run(long ms)
    {
        for (var end = Now + ms; Now < end;)
            Frame();
    }

    /// <summary>The server stops listening and closes its connections; the clock waits until the link has seen the close.</summary>
    private void GoDown()
    {
        _server.StopListening();
        _rig.AwaitLink(() => Flow.status == TcpConnect.Status.Closed, "the link to notice the close");
    }

    private void ConnectAndReceive()
    {
        _rig.ConnectAndAuthenticate();
        _nextReport = Now;
        Run(3000);
        Assert.Equal(_cars.count, Members.Count);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(60)]
    public void After_an_outage_of_any_length_the_link_comes_back_and_so_do_the_members(int seconds)
    {
        ConnectAndReceive();

        GoDown();
        var down = Now;
        var sawRetrying = false;
        while (Now - down < seconds * 1000L)
        {
            Frame();
            sawRetrying |= LinkText.StartsWith("V2X: retrying in ", StringComparison.Ordinal);
        }
        // The quick attempts of the budget, then the back-off, which was still going when the server came back.
        Assert.Equal(1, _rig.Count("Reconnect: 3/3"));
        Assert.True(_rig.Count("[TrafficFlow] Retry ") > 0);
        Assert.True(sawRetrying, "the panel said when the next attempt comes");
        Assert.Empty(Members);

        _server.StartListening();
        var up = Now;
        while (Members.Count < 3)
        {
            Assert.True(Now - up <= Flow.retryMaxDelayMs + ReportEveryMs + FrameMs, $"members back {Now - up} ms after the server");
            Frame();
        }
        _health.Refresh();
        Assert.Equal("V2X: connected", LinkText);
        Assert.Equal(0, Flow.retryCount);
        Assert.Equal(0, Flow.reconnectTime);
        Assert.True(_health.MessagesPerSecond > 0);
    }

    [Fact]
    public void The_gap_across_an_outage_is_not_taken_for_the_feeds_report_interval()
    {
        // More participants than half the measured gaps: an outage counted as an interval would become the median.
        _cars.count = ReportInterval.Window;
        ConnectAndReceive();
        GoDown();
        Run(20000);
        _server.StartListening();
        while (Members.Count < _cars.count)
            Frame();
        Assert.Equal(ReportEveryMs, _rig.World.Members.reportInterval.IntervalMs);

        // So the age shows as before the outage: faded a little after 1.5 s without a report.
        _nextReport = long.MaxValue;
        var last = Members.Values.Max(m => m.lastFrameTime);
        while (Now - last <= 1600)
            Frame();
        Assert.All(Members.Values, m => Assert.True(m.IsStale));
    }

    [Theory]
    [InlineData(0.0, new long[] { 1000, 2000, 4000, 8000, 16000, 30000, 30000, 30000 })]
    [InlineData(0.5, new long[] { 900, 1800, 3600, 7200, 14400, 27000, 27000, 27000 })] // shortened by a tenth, the cap too
    public void The_back_off_doubles_from_1_s_to_at_most_30_s(double jitter, long[] expected)
    {
        Flow.retryJitter = () => jitter;
        ConnectAndReceive();
        GoDown();
        var waits = new List<long>();
        var at = 0L;
        while (waits.Count < 8)
        {
            Frame();
            if (Flow.retryAt != 0 && Flow.retryAt != at)
            {
                at = Flow.retryAt;
                waits.Add(at - Now);
            }
        }
        Assert.Equal(expected, waits);
    }

    [Fact]
    public void An_orderly_close_by_the_server_turns_the_light_red_within_one_frame_and_reconnects()
    {
        ConnectAndReceive();
        var colours = new List<Color>();
        Flow.StatusHandled += _ => colours.Add(_rig.Light.Color);

        // The worker notices at once; no frame runs meanwhile, then the very next frame shows it.
        _server.CloseConnections();
        _rig.AwaitLink(() => Flow.status == TcpConnect.Status.Closed, "the link to notice the close");
        Assert.Equal(TrafficFlow.ConnectedColor, _rig.Light.Color);
        _rig.World.Scene.Step(0);
        Assert.Equal(TrafficFlow.ClosedColor, colours.FirstOrDefault());
        Assert.Equal(1, _rig.Count("Reconnect: 1/3"));

        // The server still listens: the reconnect logs in again and the feed goes on.
        Run(2000);
        Assert.Equal(TrafficFlow.ConnectedColor, _rig.Light.Color);
        Assert.Equal(2, AuthRequests);
        Assert.Equal(3, Members.Count);
        Assert.Contains(_rig.Log.Errors, l => l.Contains(TcpConnect.PeerClosedMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_closes_every_connection_after_the_login_is_not_logged_into_again_and_again()
    {
        ConnectAndReceive();
        _server.MessageReceived += (_, m) =>
        {
            if (m.Tag == "1")
                _server.CloseConnections();
        };
        var before = AuthRequests;

        // Each login restores the budget, so the link goes on; the clock stands still meanwhile and
        // the link logs in once, then waits until 2 s after that attempt began.
        _server.CloseConnections();
        _rig.Settle(() => Flow.retryAt != 0 && Flow.status == TcpConnect.Status.Closed, "a planned reconnect");
        Assert.Equal(1, AuthRequests - before);
        Assert.Equal(Flow.lastConnectTime + TrafficFlow.SilenceGraceMs, Flow.retryAt);
        _health.Refresh();
        Assert.Equal("V2X: retrying in 2 s", LinkText);

        _rig.At(Flow.retryAt);
        _rig.Settle(() => AuthRequests - before == 2 && Flow.retryAt != 0, "the next login, then a planned reconnect");
        Assert.Equal(2, _rig.Count("Reconnect: 1/3"));
    }

    [Fact]
    public void A_refused_login_is_not_retried_and_the_panel_says_so()
    {
        _server.Fault = V2XFault.RefuseLogin;
        _rig.World.Scene.SetFocus(true);
        _rig.Settle(() => Flow.loginRefused && _rig.Light.Color == TrafficFlow.ClosedColor, "the refusal");
        Run(60000);
        Assert.Equal(1, AuthRequests);
        Assert.Equal(0, _rig.Count("Reconnect:"));
        Assert.Equal(0, _rig.Count("Retry"));
        Assert.Single(_rig.Log.Errors, l => l == "[TrafficFlow] Login refused by the server (code 401); not retrying");
        Assert.Equal("V2X: login refused, not retrying", LinkText);
        Assert.True(_health.Find(LinkHealth.LinkLine)!.IsWarning);

        // Asking again (other credentials, say) tries once more.
        _server.Fault = V2XFault.None;
        _rig.World.Platform.Message("""{"topic":"manual_connect_tcp"}""");
        Run(1000);
        Assert.Equal(2, AuthRequests);
        Assert.Equal("V2X: connected", LinkText);
    }

    [Fact]
    public void A_1_Hz_feed_keeps_its_members_between_reports_then_marks_and_releases_them()
    {
        ConnectAndReceive();
        var cars = Members.Values.ToList();
        for (var end = Now + 5000; Now < end;)
        {
            Frame();
            Assert.Equal(cars, Members.Values);
            Assert.DoesNotContain(cars, m => m.IsStale);
        }

        // The feed stops (the link stays up): faded and held after the glide and the prediction, then gone.
        _nextReport = long.MaxValue;
        var last = cars.Max(m => m.lastFrameTime);
        while (Now - last <= 1600)
            Frame();
        Assert.All(cars, m => Assert.True(m.IsStale && m.IsDrawnStale));
        _health.Refresh();
        Assert.Equal("Participants: 3 (3 stale)", _health.Find(LinkHealth.ParticipantsLine)!.Text);
        while (Now - last <= 2600)
            Frame();
        Assert.Empty(Members);
        _health.Refresh();
        Assert.Equal("Participants: 0", _health.Find(LinkHealth.ParticipantsLine)!.Text);
    }

    private void PressRetryKey()
    {
        var input = _rig.World.Scene.Input;
        input.BeginFrame();
        input.SetKey(LinkHealth.RetryKey, true);
        _rig.World.Scene.Step(0);
        input.BeginFrame();
        input.SetKey(LinkHealth.RetryKey, false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Retry_now_by_key_or_button_ends_the_back_off_wait_and_the_latency_shows_none_while_down(bool byKey)
    {
        ConnectAndReceive();
        // This server streams without answering (no location report, no ping yet): no figure.
        Assert.Equal(TrafficFlow.NoLatencyText, _rig.Latency.Text);
        GoDown();
        while (Flow.retryAt == 0 || Flow.retryAt - Now < 4000)
            Frame();
        _health.Refresh();
        Assert.True(_retry.SceneObject.ActiveSelf, "the button shows while the link waits");
        Assert.Equal(TrafficFlow.NoLatencyText, _rig.Latency.Text);

        _server.StartListening();
        var due = Flow.retryAt;
        if (byKey)
            PressRetryKey();
        else
            _retry.Click();
        _rig.Settle(() => Flow.status == TcpConnect.Status.Connected && Flow.isAuthPass, "the login of the retry");
        Assert.True(Now < due, "the wait was not waited out");
        Assert.Equal(1, _rig.Count("[TrafficFlow] Retry now"));
        Run(2000);
        Assert.Equal("V2X: connected", LinkText);
        Assert.False(_retry.SceneObject.ActiveSelf);
        Assert.Equal(TrafficFlow.NoLatencyText, _rig.Latency.Text);

        // With no attempt waiting, the key does nothing.
        PressRetryKey();
        Run(1000);
        Assert.Equal(1, _rig.Count("[TrafficFlow] Retry now"));
        Assert.Equal(1, _rig.Count("Reconnect: 3/3"));
    }

    [Fact]
    public void A_silent_link_shows_how_long_nothing_has_come()
    {
        ConnectAndReceive();
        _nextReport = long.MaxValue;
        Run(5000);
        Assert.Equal("V2X: no data for 5 s", LinkText);
    }

    [Fact]
    public void Pausing_during_the_back_off_cancels_it()
    {
        ConnectAndReceive();
        GoDown();
        while (Flow.retryAt == 0)
            Frame();
        _rig.World.Scene.SetPaused(true);
        Run(40000);
        Assert.Equal(0, Flow.retryAt);
        Assert.Equal(TcpConnect.Status.Closed, Flow.status);
        Assert.Equal("V2X: closed", LinkText);
        var retries = _rig.Count("[TrafficFlow] Retry ");
        Run(40000);
        Assert.Equal(retries, _rig.Count("[TrafficFlow] Retry "));
    }

    /// <summary>
    /// The link fails and, before the main thread has handled that, the view is paused or loses the
    /// focus: the failure is answered by nothing, neither a quick reconnect nor a back-off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failure_handled_after_the_view_let_the_link_go_reconnects_nothing(bool pause)
    {
        ConnectAndReceive();
        GoDown();
        if (pause)
            _rig.World.Scene.SetPaused(true);
        else
            _rig.World.Scene.SetFocus(false);
        Run(60000);
        Assert.Equal(0, _rig.Count("Reconnect:"));
        Assert.Equal(0, _rig.Count("[TrafficFlow] Retry "));
        Assert.Equal(TcpConnect.Status.Closed, Flow.status);
        Assert.Equal("V2X: closed", LinkText);
    }
}
