/*
 * Runs the TrafficFlow link controller over a real loopback socket against a ScriptedV2XPeer, and
 * checks its login, pings, reconnects, latency, map data and reports. Two kinds of time meet here:
 * the manual clock decides when timed rules fire, while socket work arrives in real time, so a
 * test first waits for the network and then moves the clock. Waits on the controller go through
 * the rig and waits on what the server saw go through the peer; each side can lag the other, so
 * many tests wait on both. Later classes cover host topics without a server, creation with bad
 * credentials, connect timeouts and the stored device id.
 */
using System.Numerics;
using Google.Protobuf;
using Orvex.Engine;
using Orvex.Tests.Traffic;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Tests.V2X;

/// <summary>The link controller's protocol rules against a scripted peer, timed with the manual clock.</summary>
public sealed class TrafficFlowTests : IDisposable
{
    /// <summary>
    /// Code 0 is what the controller accepts as a successful login. Tests set this to null when the
    /// peer should leave auth requests unanswered.
    /// </summary>
    private readonly ScriptedV2XPeer _peer = new() { AnswerAuthWith = 0 };
    private readonly TrafficFlowRig _rig;

    /// <summary>
    /// The peer is a field initializer, so it exists with its port before this body runs and hands
    /// that port to the rig.
    /// </summary>
    public TrafficFlowTests() => _rig = new TrafficFlowRig(_peer.Port);

    public void Dispose()
    {
        // The scene and its link go first, while the peer they talk to still exists.
        _rig.Dispose();
        _peer.Dispose();
    }

    private TrafficFlow Flow => _rig.Flow;

    /// <summary>
    /// Tests use it as the smallest good packet: it ends a silence without touching members or
    /// events.
    /// </summary>
    private static MessageBody Pong(long ts) => new() { Tag = "7", PongResponse = new PongResponse { Ts = ts } };

    /// <summary>Sends and waits until the controller has taken the packet in whole, then a frame runs its main-thread work.</summary>
    private void Deliver(MessageBody message)
    {
        // Read before the send: the link's threads may count the packet at once, and a later
        // reading would leave the wait below without an increase to see.
        var before = Flow.packetCount;
        _peer.Send(message);
        _rig.AwaitLink(() => Flow.packetCount > before, $"packet {message.Tag}");
        // The wait above runs no frame, so this is the one frame in which the packet takes effect,
        // at an unchanged clock. A test can therefore set the exact arrival time beforehand.
        _rig.World.Scene.Step(0);
    }

    [Fact]
    public void Creation_takes_the_hosts_credentials_and_focus_makes_the_first_authenticated_connection()
    {
        Assert.Equal((TrafficFlowRig.Ak, TrafficFlowRig.Sk), (Flow.ak, Flow.sk));
        // Creating the controller does not connect it; the focus event below does.
        Assert.Equal(0, _peer.Connections);
        Assert.Equal(LinkIndicators.UnknownColor, _rig.Light.Color);

        _rig.World.Scene.SetFocus(true);
        Assert.Contains("[TrafficFlow] OnApplicationFocus(True)", _rig.LogLines);
        _rig.Settle(() => _rig.Light.Color == TrafficFlow.ConnectedColor, "green");
        // Green appears on connection, before the login is answered, so the request may still be
        // on its way to the peer.
        _peer.WaitUntil(() => _peer.ReceivedWithTag("1").Length == 1, "the auth request");

        var auth = _peer.ReceivedWithTag("1")[0].AuthRequest;
        Assert.Equal((TrafficFlowRig.Ak, TrafficFlowRig.Sk), (auth.Ak, auth.Sk));
        Assert.True(DeviceId.IsWellFormed(auth.ClientId));
        // The id sent to the server is the one stored under the configured directory, so later
        // runs there can present the same id.
        Assert.Equal(auth.ClientId, File.ReadAllText(Path.Combine(_rig.ConfigDirectory, DeviceId.RelativePath)));
        _rig.Settle(() => Flow.isAuthPass, "the auth response");
        // Checked after the login has completed, so the log already covers the steps that handle
        // the secret.
        Assert.DoesNotContain(_rig.LogLines, l => l.Contains(TrafficFlowRig.Sk, StringComparison.Ordinal));
    }

    [Fact]
    public void A_quiet_link_sends_its_first_ping_when_both_the_last_packet_and_the_last_send_are_over_10_s_old()
    {
        _rig.ConnectAndAuthenticate();
        var lastData = Flow.lastDataTime;
        var lastSend = Flow.lastSendTime;
        // The login request goes out no later than its answer comes in, so once the last packet is
        // over 10 s old the last send is too. The data time alone sets the limits below.
        Assert.True(lastSend <= lastData);

        // The limit is exclusive: at exactly 10000 ms nothing is sent, one millisecond later the
        // ping goes.
        _rig.At(lastData + 10000);
        Assert.Equal(lastSend, Flow.lastSendTime);
        _rig.At(lastData + 10001);
        Assert.Equal(lastData + 10001, Flow.lastSendTime);
        Assert.Equal(Flow.lastSendTime, Flow.lastPingTime);
        _peer.WaitUntil(() => _peer.ReceivedWithTag("6").Length == 1, "a ping");
        Assert.Equal(lastData + 10001, _peer.ReceivedWithTag("6")[0].PingRequest.Ts);

        // The ping counts as a send: the next one waits another 10 s.
        _rig.At(lastData + 15000);
        // Only 4999 ms have passed since the ping, although the last packet is 15 s old.
        Assert.Equal(lastData + 10001, Flow.lastSendTime);
    }

    [Fact]
    public void Reports_every_5_s_keep_the_link_busy_so_no_ping_is_sent()
    {
        _peer.AnswerLocations = true;
        _rig.ConnectAndAuthenticate();
        for (var i = 0; i < 30; i++)
        {
            // A location report moves lastPingTime as well, so a change across the tick shows that
            // a report left.
            var sent = Flow.lastPingTime;
            _rig.World.TickFor(1f);
            // A report went out: its answer arrives before the manual clock moves on, as it would in real time.
            if (Flow.lastPingTime != sent)
                _rig.Settle(() => Flow.lastPongTime >= Flow.lastPingTime, "the answer to a report");
        }
        // Thirty seconds at one report per 5 s make about six; five leaves room for where the
        // first one falls.
        _peer.WaitUntil(() => _peer.ReceivedWithTag("2").Length >= 5, "location reports");
        Assert.Empty(_peer.ReceivedWithTag("6"));
        Assert.Equal(0, _rig.Count("Reconnect:"));
        Assert.Equal(1, _peer.Connections);
        var report = _peer.ReceivedWithTag("2")[0].LocationRequest;
        Assert.Equal(2, report.Type);
        // Rounding again to 7 places changes nothing, which shows the sent value was already
        // rounded.
        Assert.Equal(report.Lng, Math.Round(report.Lng, 7));
    }

    [Fact]
    public void Silence_reconnects_after_11001_ms_three_times_with_an_amber_light_then_backs_off()
    {
        // Without jitter the back-off delays are exact, so the log can be matched against 1000 and
        // 2000 ms.
        Flow.retryJitter = () => 0;
        _rig.ConnectAndAuthenticate();
        _peer.AnswerAuthWith = null; // from now on the server stays silent
        var lastData = Flow.lastDataTime;
        var firstAttempt = Flow.lastConnectTime;

        // Silence must exceed 11000 ms: the boundary itself does not reconnect.
        _rig.At(lastData + 11000);
        Assert.Equal(0, _rig.Count("Reconnect:"));
        _rig.At(lastData + 11001);
        Assert.Equal(1, _rig.Count("[TrafficFlow] Reconnect: 1/3"));
        Assert.True(Flow.lastConnectTime > firstAttempt);

        // Red for the close, yellow for the attempt, then amber, not green: the link is still silent.
        var colours = new List<Color>();
        // Subscribing after the reconnect was logged is early enough: its status changes are
        // handled in later frames, which Settle runs.
        Flow.StatusHandled += _ => colours.Add(_rig.Light.Color);
        _rig.Settle(() => colours.Count == 3, "the new connection");
        Assert.Equal([TrafficFlow.ClosedColor, TrafficFlow.ConnectingColor, TrafficFlow.SilentColor], colours);
        _peer.WaitUntil(() => _peer.ReceivedWithTag("1").Length == 2, "a second auth request");
        // The flag from the first login survives the reconnect even though the second login gets
        // no answer.
        Assert.True(Flow.isAuthPass);

        // The silence is still counted from the last packet: the next reconnect waits only for the 2 s after the attempt.
        var attempt = Flow.lastConnectTime;
        // Two conditions must hold, over 11000 ms of silence and over 2000 ms since the last
        // attempt. The first is already met, so the second alone decides, again with an exclusive
        // limit.
        _rig.At(attempt + 2000);
        Assert.Equal(0, _rig.Count("Reconnect: 2/3"));
        _rig.At(attempt + 2001);
        Assert.Equal(1, _rig.Count("Reconnect: 2/3"));
        // The status can change before a frame has updated the light, so both are awaited before
        // the clock moves.
        _rig.Settle(() => Flow.status == TcpConnect.Status.Connected && _rig.Light.Color == TrafficFlow.SilentColor, "the third connection");
        _rig.At(Flow.lastConnectTime + 2001);
        Assert.Equal(1, _rig.Count("Reconnect: 3/3"));
        _rig.Settle(() => Flow.status == TcpConnect.Status.Connected && _rig.Light.Color == TrafficFlow.SilentColor, "the fourth connection");

        // The budget is spent: the open connection goes and the back-off takes over, as after an outage.
        _rig.At(Flow.lastConnectTime + 2001);
        Assert.Equal(1, _rig.Count("[TrafficFlow] Retry 1 in 1000 ms"));
        _rig.Settle(() => Flow.status == TcpConnect.Status.Closed && _rig.Light.Color == TrafficFlow.ClosedColor, "the close");
        // Reaching retryAt exactly is enough to start the attempt, unlike the silence limits,
        // which must be passed.
        _rig.At(Flow.retryAt);
        _rig.Settle(() => Flow.status == TcpConnect.Status.Connected && _rig.Light.Color == TrafficFlow.SilentColor, "the first back-off attempt");
        _rig.At(Flow.lastConnectTime + 2001);
        Assert.Equal(1, _rig.Count("[TrafficFlow] Retry 2 in 2000 ms"));
        Assert.Equal(3, _rig.Count("Reconnect:"));
        // One first connection, three reconnects and one back-off attempt make five.
        _peer.WaitUntil(() => _peer.Connections == 5, "five connections");

        // A packet ends the silence and restores the budget and the back-off.
        _rig.At(Flow.retryAt);
        _rig.Settle(() => Flow.status == TcpConnect.Status.Connected, "the second back-off attempt");
        // The client is connected once the handshake is done; the peer sends on the newest connection it has taken.
        _peer.WaitUntil(() => _peer.Connections == 6, "six connections");
        Deliver(Pong(1));
        // Both counters return to zero on one good packet, so the next outage starts again with
        // three quick reconnects and a 1000 ms back-off.
        Assert.Equal((0, 0), (Flow.reconnectTime, Flow.retryCount));
        Assert.Equal(TrafficFlow.ConnectedColor, _rig.Light.Color);
    }

    /// <summary>
    /// No packet ever arrives here, so silence is counted from each connection. Every round
    /// therefore waits the full 11001 ms, where a link that once had data waits only the 2 s
    /// between attempts.
    /// </summary>
    [Fact]
    public void A_login_never_answered_is_silence_amber_then_reconnected_and_backed_off()
    {
        Flow.retryJitter = () => 0;
        _peer.AnswerAuthWith = null;
        _rig.World.Scene.SetFocus(true);
        _rig.Settle(() => _rig.Light.Color == TrafficFlow.ConnectedColor, "green");
        for (var round = 1; round <= 3; round++)
        {
            _peer.WaitUntil(() => _peer.ReceivedWithTag("1").Length == round, $"login {round}");
            // The clock has stood still since the connection came up, so this is the connection
            // time even though it is read after the login reached the peer.
            var up = _rig.Clock.NowUnixMs;
            _rig.At(up + 11000);
            // At the boundary only the earlier rounds have reconnected: 0 in round 1, 1 in round
            // 2, 2 in round 3.
            Assert.Equal(round - 1, _rig.Count("Reconnect:"));
            _rig.At(up + 11001);
            Assert.Equal(1, _rig.Count($"Reconnect: {round}/3"));
            _rig.Settle(() => Flow.status == TcpConnect.Status.Connected && _rig.Light.Color == TrafficFlow.SilentColor, $"connection {round + 1}");
        }
        _peer.WaitUntil(() => _peer.ReceivedWithTag("1").Length == 4, "four unanswered logins");
        // Four logins have used the first connection and all three reconnects, so this silence
        // leads to the back-off.
        _rig.At(_rig.Clock.NowUnixMs + 11001);
        Assert.Equal(1, _rig.Count("[TrafficFlow] Retry 1 in 1000 ms"));
        Assert.False(Flow.isAuthPass);
    }

    /// <summary>
    /// The null case sends tag 5 with no AuthResponse in it, which must count as a refusal and not
    /// as a success with a default code.
    /// </summary>
    [Theory]
    [InlineData(401)]
    [InlineData(null)]
    public void A_refused_login_closes_the_link_without_reconnecting(int? code)
    {
        // The automatic answer is off so that the refusal sent below is the only reply to the
        // login.
        _peer.AnswerAuthWith = null;
        _rig.World.Scene.SetFocus(true);
        _rig.Settle(() => _rig.Light.Color == TrafficFlow.ConnectedColor, "green");
        _peer.WaitUntil(() => _peer.ReceivedWithTag("1").Length == 1, "the auth request");
        _peer.Send(code is { } c
            ? new MessageBody { Tag = "5", AuthResponse = new AuthResponse { Code = c, Msg = "refused" } }
            : new MessageBody { Tag = "5" });
        _rig.Settle(() => _rig.Light.Color == TrafficFlow.ClosedColor, "red");
        // Gives an unwanted reconnect time to show itself before the counts are checked.
        _rig.World.TickFor(3f);
        Assert.False(Flow.isAuthPass);
        Assert.Equal(TcpConnect.Status.Closed, Flow.status);
        Assert.Equal(0, _rig.Count("Reconnect:"));
        Assert.Equal(1, _peer.Connections);
    }

    /// <summary>
    /// A decode failure reconnects at once, without waiting for silence, but draws on the same
    /// budget of three.
    /// </summary>
    [Fact]
    public void A_packet_that_does_not_decode_fails_the_connection_and_reconnects_within_the_budget()
    {
        _rig.ConnectAndAuthenticate();
        _peer.AnswerAuthWith = null; // no good packet in between: only the failures count
        // A length-delimited field 1 that claims 127 bytes where 1 follows.
        byte[] garbage = [0x0A, 0x7F, 0x33];
        for (var round = 1; round <= 3; round++)
        {
            // Taken before the damage is sent, since the new connection may reach the peer before
            // the next statement runs.
            var connections = _peer.Connections;
            // The framing around the bytes is valid, so the failure comes from decoding the
            // message and not from splitting the stream.
            _peer.SendRaw(BufferUtil.Frame(garbage));
            _rig.Settle(() => _rig.Count($"Reconnect: {round}/3") == 1 && Flow.status == TcpConnect.Status.Connected, $"reconnect {round}");
            // The peer sends on its newest connection, so the next round must not start until it
            // has taken this one.
            _peer.WaitUntil(() => _peer.Connections == connections + 1, "a new connection");
        }
        // The fourth failure finds the budget spent: the link closes and the count of quick
        // reconnects stays at three.
        _peer.SendRaw(BufferUtil.Frame(garbage));
        _rig.Settle(() => Flow.status == TcpConnect.Status.Closed && _rig.Light.Color == TrafficFlow.ClosedColor, "the last failure");
        _rig.World.TickFor(1f);
        Assert.Equal(3, _rig.Count("Reconnect:"));
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Line.StartsWith("[TcpConnect]", StringComparison.Ordinal));
    }

    /// <summary>
    /// A pause is a deliberate close. It uses none of the reconnect budget, and resuming connects
    /// directly, with no "Reconnect:" line.
    /// </summary>
    [Fact]
    public void Pausing_closes_without_reconnecting_and_resuming_connects_again()
    {
        _rig.ConnectAndAuthenticate();
        _rig.World.Scene.SetPaused(true);
        Assert.Contains("[TrafficFlow] OnApplicationPause(True)", _rig.LogLines);
        _rig.Settle(() => _rig.Light.Color == TrafficFlow.ClosedColor, "red");
        _rig.World.TickFor(1f);
        Assert.Equal(1, _peer.Connections);

        _rig.World.Scene.SetPaused(false);
        _rig.Settle(() => _rig.Light.Color == TrafficFlow.ConnectedColor, "green again");
        _peer.WaitUntil(() => _peer.Connections == 2, "a second connection");
        Assert.Equal(0, _rig.Count("Reconnect:"));
    }

    /// <summary>
    /// The text is the time of the last event list minus the time of the last location request. A
    /// vehicle response refreshes the text but does not count as the reply.
    /// </summary>
    [Fact]
    public void Latency_is_the_last_reply_minus_the_last_request()
    {
        _rig.ConnectAndAuthenticate();
        var events = new MessageBody { Tag = "4", EventResponse = new EventResponse { Repts = 1 } };
        var vehicles = new MessageBody { Tag = "3", VehicleResponse = new VehicleResponse { Repts = 1 } };
        var t = _rig.Clock.NowUnixMs;

        // Data before any answer: nothing to measure from, not the time since 1970.
        Flow.Send(new MessageBody { Tag = "2", LocationRequest = new LocationRequest { Ts = t, Type = 2 } });
        // No event list has arrived yet, so the vehicle response has no reply time to show.
        Deliver(vehicles);
        Assert.Equal(TrafficFlow.NoLatencyText, _rig.Latency.Text);

        _rig.Clock.Set(t + 80);
        Deliver(events);
        Assert.Equal("80ms", _rig.Latency.Text);

        _rig.Clock.Set(t + 5000);
        Flow.Send(new MessageBody { Tag = "2", LocationRequest = new LocationRequest { Ts = t + 5000, Type = 2 } });
        _rig.Clock.Set(t + 5050);
        // The last event list came at t + 80 and the last request left at t + 5000, so the refresh
        // shows 80 - 5000 = -4920. The next event list at t + 5090 brings it back to 90.
        Deliver(vehicles);
        Assert.Equal("-4920ms", _rig.Latency.Text);
        _rig.Clock.Set(t + 5090);
        Deliver(events);
        Assert.Equal("90ms", _rig.Latency.Text);
    }

    /// <summary>
    /// An obstacle carrying the host's plate drives the host object and stays out of the member
    /// table; the others become members keyed by id.
    /// </summary>
    [Fact]
    public void Obstacles_become_members_and_the_host_plate_moves_the_host()
    {
        _rig.World.AddGround(6f);
        Flow.hostPlate = "粤A00001";
        _rig.ConnectAndAuthenticate();
        // Scene positions are Web Mercator metres relative to this origin, with X to the east and
        // Z to the north.
        var origin = _rig.World.Members.Origin;
        Deliver(new MessageBody
        {
            Tag = "3",
            VehicleResponse = new VehicleResponse
            {
                Repts = 1,
                Obstacle =
                {
                    new Obstacle { Id = "h", Type = "3", Plate = "粤A00001", Lng = 113.301, Lat = 23.113, Hea = 90, Spd = 0 },
                    new Obstacle { Id = "t", Type = "5", Plate = "粤B12345", Lng = 113.3012, Lat = 23.1131, Hea = 180, Spd = 0 },
                },
            },
        });
        Assert.Equal(["t"], _rig.World.Members.members.Keys);
        var truck = _rig.World.Members.members["t"];
        Assert.Equal((Member.Type.Truck, "粤B12345"), (truck.type, truck.plate));
        CoordUtil.LonLatToWebMercator(113.301, 23.113, out var hx, out var hy);
        // The subtraction is done in double and only the small difference becomes a float; large
        // Mercator values would lose precision as floats. The height of 6 is that of the ground
        // added above.
        Assert.Equal(new Vector3((float)(hx - origin.x), 6f, (float)(hy - origin.y)), _rig.World.Host.Transform.Position);

        // Without a host plate, an empty plate is an ordinary participant.
        Flow.hostPlate = "";
        Deliver(new MessageBody { Tag = "3", VehicleResponse = new VehicleResponse { Obstacle = { new Obstacle { Id = "p", Type = "10", Lng = 113.3, Lat = 23.1 } } } });
        Assert.Equal(Member.Type.Person, _rig.World.Members.members["p"].type);
    }

    /// <summary>
    /// Each event list replaces the one before it, so an empty list clears the registry.
    /// </summary>
    [Fact]
    public void Event_lists_reach_the_event_registry()
    {
        _rig.ConnectAndAuthenticate();
        var info = new EventResponse.Types.EventInfo { Id = "e1", EventType = "11", EventName = "x", Lng = 113.3, Lat = 23.11 };
        Deliver(new MessageBody { Tag = "4", EventResponse = new EventResponse { EventInfo = { info } } });
        Assert.Equal("交通事故", _rig.World.Events.events["e1"].label!.Text);
        Deliver(new MessageBody { Tag = "4", EventResponse = new EventResponse() });
        Assert.Empty(_rig.World.Events.events);
    }

    /// <summary>
    /// Only the string "follow_gps" gives type 1. Another string, a missing value, a number or an
    /// array gives 2 without failing.
    /// </summary>
    [Theory]
    [InlineData("""{"topic":"set_map_view_mode","value":"follow_gps"}""", 1)]
    [InlineData("""{"topic":"set_map_view_mode","value":"free"}""", 2)]
    [InlineData("""{"topic":"set_map_view_mode"}""", 2)]
    [InlineData("""{"topic":"set_map_view_mode","value":3}""", 2)]
    [InlineData("""{"topic":"set_map_view_mode","value":["follow_gps"]}""", 2)]
    public void The_view_mode_sets_the_report_type(string message, int expected)
    {
        _rig.ConnectAndAuthenticate();
        // Starts each case from type 1, so a result of 2 shows that the tested message changed the
        // mode and was not simply ignored.
        _rig.World.Platform.Message("""{"topic":"set_map_view_mode","value":"follow_gps"}""");
        _rig.World.Platform.Message(message);
        // Just past the 5 s report interval, so at least one report goes out under the new mode.
        _rig.World.TickFor(5.1f);
        _peer.WaitUntil(() => _peer.ReceivedWithTag("2").Length >= 1, "a location report");
        Assert.Equal(expected, _peer.ReceivedWithTag("2")[^1].LocationRequest.Type);
    }

    [Fact]
    public void The_location_report_is_the_ground_point_under_the_view_rounded_to_7_places()
    {
        _rig.ConnectAndAuthenticate();
        _rig.World.LookAt(new Vector3(120, 0, -340), 300, 60);
        _rig.World.TickFor(5.1f);
        _peer.WaitUntil(() => _peer.ReceivedWithTag("2").Length >= 1, "a location report");
        var report = _peer.ReceivedWithTag("2")[^1].LocationRequest;
        var target = _rig.World.Control.targetPos;
        // Confirms where the view really points before the report is compared with it; otherwise a
        // misplaced camera would look like a wrong conversion.
        Assert.True(Vector3.Distance(new Vector3(120, 0, -340), target) < 0.01f, $"the view centres {target}");
        var origin = _rig.World.Members.Origin;
        CoordUtil.WebMercatorToGCJ02(origin.x + target.X, origin.y + target.Z, out var lon, out var lat);
        // Scaling, rounding half to even and dividing repeats the expected arithmetic, so the
        // doubles can be compared exactly.
        Assert.Equal(Math.Round(lon * 1e7, MidpointRounding.ToEven) / 1e7, report.Lng);
        Assert.Equal(Math.Round(lat * 1e7, MidpointRounding.ToEven) / 1e7, report.Lat);
        // The altitude is the camera's own height, not that of the ground point.
        Assert.Equal((double)_rig.World.CameraObject.Transform.Position.Y, report.Alt, 3);
        Assert.Equal((0d, 0d), (report.Hea, report.Spd));
    }
}

/// <summary>The host topics that need no server: GPS of the host vehicle and the injected sample.</summary>
public sealed class TrafficFlowHostTopicTests : IDisposable
{
    /// <summary>
    /// These tests run no server, and the scene gets a port found by ClosedPort.
    /// </summary>
    private readonly TrafficFlowRig _rig = new(ClosedPort.Find());

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Gps_moves_the_host_at_the_next_frame_onto_the_ground()
    {
        // The ground must reach as far as the GPS position, or the host would have no surface to
        // take its height of 7 from.
        _rig.World.AddGround(7f, size: 40000);
        _rig.World.Platform.Message("""{"topic":"update_gps","lon":113.2288329,"lat":23.0325121,"hea":90,"spd":0}""");
        var host = _rig.World.Host;
        // The message alone changes nothing; the sample is applied in the next frame.
        Assert.Null(host.prevFrame);
        _rig.World.Tick();
        var origin = _rig.World.Members.Origin;
        CoordUtil.LonLatToWebMercator(113.2288329, 23.0325121, out var mx, out var my);
        Assert.Equal(new Vector3((float)(mx - origin.x), 7f, (float)(my - origin.y)), host.Transform.Position);
        Assert.Equal(("host", 90f, false), (host.prevFrame!.id, host.prevFrame.hea, host.prevFrame.prediction));
        Assert.InRange(host.prevFrame.ts, _rig.Clock.NowUnixMs - 20, _rig.Clock.NowUnixMs);
    }

    /// <summary>
    /// Three bad samples, two outcomes: a missing heading or an impossible latitude logs one error,
    /// a missing latitude is passed over silently. In none of them does the host get a frame.
    /// </summary>
    [Fact]
    public void Gps_without_a_heading_logs_its_error_and_without_a_latitude_does_nothing()
    {
        var host = _rig.World.Host;
        var before = host.Transform.Position;
        _rig.World.Platform.Message("""{"topic":"update_gps","lon":113.2288329,"lat":23.0325121,"spd":0}""");
        _rig.World.Tick();
        Assert.Single(_rig.Log.Errors, l => l.StartsWith("[TrafficFlow] OnUpdateGPS: ", StringComparison.Ordinal));
        Assert.Null(host.prevFrame);

        // Empties the log so that the later checks count only what the following messages cause.
        _rig.Log.Clear();
        _rig.World.Platform.Message("""{"topic":"update_gps","lon":113.2288329,"hea":3,"spd":0}""");
        _rig.World.Tick();
        Assert.Empty(_rig.Log.Errors);
        Assert.Equal(before, host.Transform.Position);

        // Beyond the pole there is no Mercator position: refused like any other bad value.
        _rig.World.Platform.Message("""{"topic":"update_gps","lon":113.2288329,"lat":95,"hea":3,"spd":0}""");
        _rig.World.Tick();
        Assert.Single(_rig.Log.Errors, l => l.StartsWith("[TrafficFlow] OnUpdateGPS: ", StringComparison.Ordinal));
        Assert.Null(host.prevFrame);
    }

    [Fact]
    public void The_test_flow_injects_the_two_sample_cars()
    {
        _rig.World.Platform.Message("""{"topic":"on_test_flow"}""");
        _rig.World.Tick();
        var members = _rig.World.Members.members;
        Assert.Equal(["G0094440051WJ0001202502071740079755070297", "G0094440051WJ0001202502071740087085070298"], members.Keys);
        Assert.All(members.Values, m => Assert.Equal(Member.Type.Car, m.type));
        Assert.Equal(345.64f, members.Values.First().prevFrame!.hea);
    }

    [Fact]
    public void Operator_entry_points_and_destruction_close_the_link()
    {
        _rig.Flow.ConnectTest();
        // The status leaves Closed within the call itself, since no frame runs between the call
        // and this check.
        Assert.NotEqual(TcpConnect.Status.Closed, _rig.Flow.tcpConnect!.ConnectStatus);
        _rig.Flow.CloseTest();
        Assert.Equal(TcpConnect.Status.Closed, _rig.Flow.tcpConnect.ConnectStatus);

        _rig.World.Platform.Message("""{"topic":"manual_connect_tcp"}""");
        Assert.NotEqual(TcpConnect.Status.Closed, _rig.Flow.tcpConnect.ConnectStatus);
        // Destroying the object must take the connection down too; a frame runs before the check
        // so that the destruction can take effect.
        _rig.Flow.SceneObject.Destroy();
        _rig.World.Tick();
        Assert.Equal(TcpConnect.Status.Closed, _rig.Flow.tcpConnect.ConnectStatus);
    }
}

/// <summary>A host that cannot give the credentials at creation.</summary>
public sealed class TrafficFlowCreationTests
{
    /// <summary>
    /// The configure callback runs after the rig has registered its own getAuthInfo, so the answer
    /// that is not JSON is the one the controller gets at creation.
    /// </summary>
    [Fact]
    public void A_failed_credentials_call_keeps_the_configured_ones_and_the_link_still_works()
    {
        using var peer = new ScriptedV2XPeer { AnswerAuthWith = 0 };
        using var rig = new TrafficFlowRig(peer.Port, f =>
        {
            (f.ak, f.sk) = ("configured-ak", "configured-sk");
            ProgramHost.Current.Registry.Register(Platform.SdkClass, "getAuthInfo", () => "not json");
        });
        Assert.Equal(("configured-ak", "configured-sk"), (rig.Flow.ak, rig.Flow.sk));

        // Shows that creation went on past the failed call: the host topics are still handled.
        rig.World.Platform.Message("""{"topic":"on_test_flow"}""");
        rig.World.Tick();
        Assert.Equal(2, rig.World.Members.members.Count);

        rig.ConnectAndAuthenticate();
        peer.WaitUntil(() => peer.ReceivedWithTag("1").Length == 1, "the auth request");
        Assert.Equal("configured-ak", peer.ReceivedWithTag("1")[0].AuthRequest.Ak);
    }
}

/// <summary>A connection attempt that runs out of time.</summary>
public sealed class TrafficFlowConnectTimeoutTests
{
    /// <summary>
    /// The listener leaves the attempt hanging until the 300 ms limit ends it in real time; the
    /// manual clock stays still. A failed attempt thus reconnects without the silence limit or the
    /// 2 s gap.
    /// </summary>
    [Fact]
    public async Task A_timed_out_attempt_is_reconnected_in_the_next_frame()
    {
        using var listener = await NeverAnsweringListener.StartAsync();
        using var rig = new TrafficFlowRig(listener.Port, f => f.connectTimeoutMs = 300);
        Assert.Equal(300, rig.Flow.tcpConnect!.connectTimeoutMs);
        var attempts = 0;
        rig.Flow.StatusHandled += s => attempts += s == TcpConnect.Status.Connecting ? 1 : 0;
        rig.World.Scene.SetFocus(true);
        rig.Settle(() => rig.Count("Reconnect: 1/3") == 1, "the first reconnect");
        // The reconnect is logged in the frame that starts it, while its Connecting status is
        // handled later, so only the first attempt has been counted.
        Assert.Equal(1, attempts);
        Assert.Contains(rig.Log.Errors, l => l.Contains("Connect failed.", StringComparison.Ordinal));
    }
}

/// <summary>
/// Covers the id file that gives a device the same client id on each login: it is created once,
/// replaced when damaged, and done without when it cannot be stored.
/// </summary>
public sealed class DeviceIdTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvex-id-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_id_is_made_once_and_kept()
    {
        var id = DeviceId.Get(_dir);
        Assert.True(DeviceId.IsWellFormed(id));
        Assert.Equal(id, DeviceId.Get(_dir));
        // The id belongs to the directory, so another one gets an id of its own.
        Assert.NotEqual(id, DeviceId.Get(Path.Combine(_dir, "other-user")));
        // Unix file modes cannot be read on Windows. Elsewhere only the owner may read or write
        // the file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, DeviceId.RelativePath)));
    }

    [Fact]
    public void A_damaged_file_is_replaced_and_an_unusable_directory_still_gives_an_id()
    {
        var path = Path.Combine(_dir, DeviceId.RelativePath);
        // The relative path may contain folders, which must exist before the damaged file can be
        // planted.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not an id");
        var id = DeviceId.Get(_dir);
        Assert.True(DeviceId.IsWellFormed(id));
        Assert.Equal(id, File.ReadAllText(path));

        // A file where the directory should be.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        var sink = new MemoryLogSink();
        // Kept so that the finally block can put it back; the new host only serves to catch the
        // logged errors in the sink.
        var previous = ProgramHost.Current;
        new ProgramHost(sink).MakeCurrent();
        try
        {
            Assert.True(DeviceId.IsWellFormed(DeviceId.Get(blocked)));
            Assert.Single(sink.Errors);

            // No home directory: nothing is written relative to wherever the process runs.
            var cwd = Directory.GetCurrentDirectory();
            Assert.True(DeviceId.IsWellFormed(DeviceId.Get("")));
            Assert.True(DeviceId.IsWellFormed(DeviceId.Get("relative")));
            // An id was returned above, but neither call may leave a file or folder under the
            // working directory.
            Assert.False(File.Exists(Path.Combine(cwd, DeviceId.RelativePath)));
            Assert.False(Directory.Exists(Path.Combine(cwd, "relative")));
            // One error from each of the three calls: the blocked directory and the two that are
            // not absolute paths.
            Assert.Equal(3, sink.Errors.Count);
        }
        finally
        {
            previous.MakeCurrent();
        }
    }
}
