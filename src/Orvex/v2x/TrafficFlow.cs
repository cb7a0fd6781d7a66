using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Orvex.Engine;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex;

/// <summary>
/// The controller of the V2X link: authenticates every connection, reports the viewer's position
/// every 5 seconds, keeps a quiet link alive, reconnects a failed or silent one, and turns received
/// obstacles and event lists into scene changes on the main thread. It also moves the host vehicle
/// from the host's GPS and shows the link's state in a status light and a latency text.
/// </summary>
/// <remarks>
/// When to connect, close and retry is decided by <see cref="LinkPolicy"/> (a budget of quick
/// reconnects, then a capped back-off for as long as the view wants the link; a silent link is not
/// left resting on its open connection); the light and the link panel's words come from
/// <see cref="LinkStatusView"/>; obstacles go in through <see cref="ObstacleIntake"/>. This component
/// wires them into the frame and keeps the link's names, fields and topics. Network callbacks run on the connection's worker and only touch the atomically shared values
/// (<see cref="lastDataTime"/>, <see cref="lastPongTime"/>, <see cref="isAuthPass"/>,
/// <see cref="status"/>); everything else is handed to the main-thread work queue.
/// </remarks>
public sealed class TrafficFlow : Component
{
    public const string TAG = "TrafficFlow";

    public const int DefaultPort = 31212;

    /// <inheritdoc cref="LinkPolicy.SilenceGraceMs"/>
    public const long SilenceGraceMs = LinkPolicy.SilenceGraceMs;

    public const float ReportIntervalSeconds = 5f;

    public static readonly Color ClosedColor = LinkStatusView.ClosedColor;
    public static readonly Color ConnectingColor = LinkStatusView.ConnectingColor;
    public static readonly Color ConnectedColor = LinkStatusView.ConnectedColor;

    public static readonly Color SilentColor = LinkStatusView.SilentColor;

    /// <summary>Light colour and link text of a controller fed by a replay instead of a connection.</summary>
    public static readonly Color ReplayColor = LinkStatusView.ReplayColor;
    public const string ReplayText = "replay";

    /// <summary>The latency text while the link is not connected: no figure holds then.</summary>
    public const string NoLatencyText = "--";

    public string? host = "127.0.0.1";
    public int port = DefaultPort;
    public int connectTimeoutMs = 2000;
    public int pingIntervalMs = 10000;
    public int receiveDataTimeoutMs = 11000;
    public int maxReconnectTimes = 3;

    /// <summary>Back-off after the reconnect budget: the first wait, ms; each later one doubles.</summary>
    public int retryFirstDelayMs = 1000;

    /// <summary>Back-off after the reconnect budget: the longest wait, ms.</summary>
    public int retryMaxDelayMs = 30000;

    /// <summary>Uniform numbers in [0, 1) that shorten each back-off wait by up to a fifth; replaceable for tests.</summary>
    public Func<double> retryJitter = Random.Shared.NextDouble;

    /// <summary>Credentials; replaced at creation by the host's values. Never logged.</summary>
    public string? ak = "";
    public string? sk = "";

    public TrafficMembers? trafficMembers;
    public TrafficEvents? trafficEvents;
    public UiImage? tcpStatusLight;
    public UiText? latencyText;

    /// <summary>Set by the host topic "set_map_view_mode": the view follows the host vehicle.</summary>
    public bool isFollowMode;

    /// <summary>Licence plate of the host vehicle; an obstacle with this plate moves the host.</summary>
    public string? hostPlate;

    /// <summary>Configuration directory holding the device id; the user's own when none.</summary>
    public string? deviceIdDirectory;

    public TcpConnect? tcpConnect;

    /// <summary>No connection is ever made: packets arrive through <see cref="Receive"/> from a replay.</summary>
    public bool offline;

    public long lastSendTime;
    public long lastPingTime;
    public bool focused;
    public bool paused;

    private int _status;
    private int _isAuthPass;
    private long _lastDataTime;
    private long _lastPongTime;
    private long _packetCount;
    private int _loginRefused;
    private readonly LinkControl _control;
    private IWallClock _clock = SystemWallClock.Instance;
    private ObstacleIntake? _intake;
    private string? _clientId;

    public TrafficFlow() => _control = new LinkControl(this);

    /// <summary>The connection status as last announced. Any thread.</summary>
    public TcpConnect.Status status => (TcpConnect.Status)Volatile.Read(ref _status);

    /// <summary>The server accepted the credentials. Any thread.</summary>
    public bool isAuthPass => Volatile.Read(ref _isAuthPass) != 0;

    public long lastDataTime => Interlocked.Read(ref _lastDataTime);

    public long lastPongTime => Interlocked.Read(ref _lastPongTime);

    /// <summary>When the last attempt began, Unix ms. Main thread.</summary>
    public long lastConnectTime => _control.State.LastConnectTime;

    /// <summary>Reconnects made since the last packet. Main thread.</summary>
    public int reconnectTime => _control.State.ReconnectTime;

    /// <summary>Packets received, decoded and handed over during the controller's life; each wakes the scene's work queue. Any thread.</summary>
    public long packetCount => Interlocked.Read(ref _packetCount);

    /// <summary>The server refused the credentials on the last connection; cleared by the next attempt. Any thread.</summary>
    public bool loginRefused => Volatile.Read(ref _loginRefused) != 0;

    /// <summary>Back-off attempts made since the last packet. Main thread.</summary>
    public int retryCount => _control.State.RetryCount;

    /// <summary>When the next attempt is due, Unix ms; 0 when none is planned. Main thread.</summary>
    public long retryAt => _control.State.RetryAt;

    /// <summary>The link's state for the operator, at <paramref name="nowMs"/>. Main thread.</summary>
    public LinkState LinkStateAt(long nowMs) => ViewAt(nowMs).State;

    public LinkView ViewAt(long nowMs) =>
        LinkStatusView.At(_control.State, offline, loginRefused, trafficMembers?.reportInterval.IntervalMs ?? 0, receiveDataTimeoutMs, nowMs);

    /// <summary>
    /// Raised for every received packet, before it is decoded, with its receive time (Unix ms) and its
    /// payload, which handlers must not change. On the connection's worker (or the replay's thread).
    /// </summary>
    public event Action<long, byte[]>? PacketReceived;

    /// <summary>Raised on the main thread after each status announcement has been handled and the light coloured.</summary>
    public event Action<TcpConnect.Status>? StatusHandled;

    /// <summary>The id sent as <c>client_id</c>, made on first use.</summary>
    public string ClientId => _clientId ??= DeviceId.Get(deviceIdDirectory);

    private long Now => _clock.NowUnixMs;

    /// <summary>Encodes and sends one message; location requests and pings mark <see cref="lastPingTime"/>.</summary>
    /// <exception cref="IOException">"Tcp client not connected!"</exception>
    public void Send(MessageBody message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lastSendTime = Now;
        Connection().Send(message.ToByteArray());
        if (message.Tag is "2" or "6")
            lastPingTime = lastSendTime;
    }

    /// <summary>Closes and reopens the link unless the budget of reconnects without a received packet is spent.</summary>
    public void Reconnect() => _control.Reconnect(Now);

    /// <summary>Topic "manual_connect_tcp".</summary>
    public void ManualConnectTcp(JsonObject message) => Connect();

    public void ConnectTest()
    {
        if (Scene.IsRunning)
            Connect();
        else
            Log.E(TAG, "Only connect on play mode!");
    }

    /// <summary>Ends a back-off (or a reconnect's) wait with an attempt now; false when none is waiting. Main thread.</summary>
    public bool RetryNow() => _control.RetryNow(Now);

    public void CloseTest() => LetGo();

    /// <summary>Topic "update_gps": a frame for the host vehicle, applied at the next frame; a position off the map is refused.</summary>
    public void OnUpdateGPS(JsonObject message)
    {
        try
        {
            var members = Members();
            if (HostGpsFrame.From(message, members.Origin, Now) is { } frame)
                Schedule(() => members.HostMember().UpdateFrame(frame));
        }
        catch (Exception e)
        {
            // A value the host got wrong is one line; a fault here keeps its trace.
            Log.E(TAG, string.Format(CultureInfo.InvariantCulture, "OnUpdateGPS: {0}", Platform.IsRefusal(e) ? Platform.OneLine(e) : e));
        }
    }

    /// <summary>One payload handled as the connection hands it over; one caller at a time; a payload that does not decode throws.</summary>
    public void Receive(byte[] payload) => OnData(payload);

    /// <summary>
    /// The participants and events of a moment (without events, the shown ones stay), applied at once,
    /// counted as no packet and raising no <see cref="PacketReceived"/> (a replay's seek). Main thread.
    /// </summary>
    public void ApplySnapshot(IEnumerable<Obstacle> obstacles, EventResponse? events)
    {
        // What was received before the moment still goes first, all of it now.
        Intake().ApplyNow([.. obstacles]);
        if (events is not null)
            Events().CreateOrUpdateEvent(events.EventInfo);
    }

    /// <summary>Topic "on_test_flow": runs the fixed sample vehicle response as if it had been received.</summary>
    public void OnTestFlow(JsonObject message) => Intake().Pass(VehicleResponseJson.ParseInjection(TrafficFlowSample.Json));

    protected override void OnCreate()
    {
        _clock = Scene.Clock;
        _intake = new ObstacleIntake(this, Members, () => hostPlate);
        trafficMembers = GetComponent<TrafficMembers>() ?? trafficMembers;
        trafficEvents = GetComponent<TrafficEvents>() ?? trafficEvents;
        // A server's orderly close ends the link at once instead of leaving it green until the silence rule.
        tcpConnect = new TcpConnect(OnData, OnStatusChange) { connectTimeoutMs = connectTimeoutMs, endOnPeerClose = true };
        StartRoutine(LocationReport.Every5Seconds(this));
        Platform.On("set_map_view_mode", OnSetMapViewMode);
        Platform.On("update_gps", OnUpdateGPS);
        Platform.On("manual_connect_tcp", ManualConnectTcp);
        Platform.On("on_test_flow", OnTestFlow);
        if (offline)
            ShowLight();
        (ak, sk) = Platform.GetAuthInfo();
    }

    /// <summary>Due attempts, the silence rule and the keep-alive (see <see cref="LinkPolicy"/>); the light follows the link's state.</summary>
    protected override void OnUpdate()
    {
        _intake?.Run();
        _control.Tick(Now);
        ShowLight();
    }

    protected override void OnApplicationPause(bool pause)
    {
        Log.I(TAG, string.Format(CultureInfo.InvariantCulture, "OnApplicationPause({0})", pause));
        paused = pause;
        CloseOrConnect();
    }

    protected override void OnApplicationFocus(bool focus)
    {
        Log.I(TAG, string.Format(CultureInfo.InvariantCulture, "OnApplicationFocus({0})", focus));
        focused = focus;
        CloseOrConnect();
    }

    protected override void OnDestroy() => LetGo();

    private void CloseOrConnect()
    {
        if (!focused || paused)
            LetGo();
        else
            Connect();
    }

    private void Connect() => _control.Want(Now);

    /// <summary>The view no longer wants the link: it closes, nothing more is planned, and a failure still to be handled plans nothing.</summary>
    private void LetGo()
    {
        if (tcpConnect is not null)
            _control.LetGo(Now);
    }

    /// <summary>An attempt begins on a closed connection: the last refusal no longer holds.</summary>
    internal void AttemptBegins() => Volatile.Write(ref _loginRefused, 0);

    // Any value other than the text "follow_gps" (a number, a list) is another mode, as for the camera.
    private void OnSetMapViewMode(JsonObject message) =>
        isFollowMode = message.TryGetPropertyValue("value", out var v)
            && v is JsonValue value && value.TryGetValue<string>(out var mode) && mode == "follow_gps";

    /// <summary>On the announcing thread, under the connection's lock: store and hand over, nothing more.</summary>
    private void OnStatusChange(TcpConnect.Status newStatus)
    {
        Volatile.Write(ref _status, (int)newStatus);
        var error = newStatus == TcpConnect.Status.Closed ? tcpConnect?.exception : null;
        Schedule(() => HandleStatus(newStatus, error));
    }

    private void HandleStatus(TcpConnect.Status newStatus, Exception? error)
    {
        if (newStatus == TcpConnect.Status.Closed)
        {
            trafficMembers?.FeedInterrupted();
            trafficEvents?.FeedInterrupted();
        }
        _control.Status(newStatus, error, Now);
        ShowLight();
        if (latencyText is not null && newStatus != TcpConnect.Status.Connected)
            latencyText.Text = NoLatencyText;
        StatusHandled?.Invoke(newStatus);
    }

    /// <summary>One received packet. Connection's worker. A packet that does not decode ends the worker, so the link fails and reconnects.</summary>
    private void OnData(byte[] bytes)
    {
        var now = Now;
        Interlocked.Exchange(ref _lastDataTime, now);
        PacketReceived?.Invoke(now, bytes);
        // A vehicle response, nearly every packet, is read straight into the intake's own values.
        var read = Intake().TryRead(bytes);
        var body = read is null ? MessageBody.Parser.ParseFrom(bytes) : VehiclesRead;
        // Only a packet that decodes restores the reconnect budget and the back-off: a peer sending
        // garbage is retried ever more slowly, never in a tight loop. Queued before a refused login's
        // close, so the policy sees the answer first.
        _control.Received(now, loginAnswer: body.Tag == "5");
        switch (body.Tag)
        {
            case "3" when read is not null:
                Intake().Pass(read);
                break;
            case "3":
                Intake().Pass(body.VehicleResponse);
                break;
            case "4":
                Interlocked.Exchange(ref _lastPongTime, now);
                if (body.EventResponse is { } events)
                    EventPass(events.EventInfo);
                break;
            case "5":
                var accepted = body.AuthResponse is { Code: 0 };
                Volatile.Write(ref _isAuthPass, accepted ? 1 : 0);
                if (!accepted)
                {
                    // Other credentials are needed: no retry on its own, and the screen says so.
                    Log.E(TAG, string.Format(CultureInfo.InvariantCulture, "Login refused by the server (code {0}); not retrying", body.AuthResponse?.Code));
                    Volatile.Write(ref _loginRefused, 1);
                    Connection().Close();
                }
                break;
            case "7":
                Interlocked.Exchange(ref _lastPongTime, now);
                break;
        }
        Interlocked.Increment(ref _packetCount);
        Scene.WorkQueue.Wake();
    }

    /// <summary>A decoded packet on the main thread: the policy hears of it, the latency and the light follow.</summary>
    internal void PacketHandled(long receivedAt, bool loginAnswer)
    {
        _control.Packet(receivedAt, loginAnswer);
        ShowLatency();
        ShowLight();
    }

    // Any thread; a method of its own, so that only an event list's packet makes a closure.
    private void EventPass(RepeatedField<EventResponse.Types.EventInfo> list) => Schedule(() => Events().CreateOrUpdateEvent(list));

    private void ShowLatency()
    {
        if (latencyText is null)
            return;
        // A packet handled after its connection closed gives no figure, and neither does a link
        // that has never had an answer: there is nothing to measure from.
        latencyText.Text = offline ? ReplayText
            : status == TcpConnect.Status.Connected && lastPongTime != 0 ? string.Format(CultureInfo.InvariantCulture, "{0}ms", lastPongTime - lastPingTime)
            : NoLatencyText;
    }

    private void ShowLight()
    {
        if (tcpStatusLight is not null && ViewAt(Now).Light is { } colour && tcpStatusLight.Color != colour)
            tcpStatusLight.Color = colour;
    }

    // Stands for a vehicle response read without the generated parser; never changed.
    private static readonly MessageBody VehiclesRead = new() { Tag = "3" };

    private ObstacleIntake Intake() =>
        _intake ?? throw new InvalidOperationException($"{nameof(TrafficFlow)} takes no obstacles before its creation step.");

    internal TcpConnect Connection() =>
        tcpConnect ?? throw new InvalidOperationException($"{nameof(TrafficFlow)} has no connection before its creation step.");

    private TrafficMembers Members() =>
        trafficMembers ?? throw new InvalidOperationException($"{nameof(TrafficFlow)} needs a {nameof(TrafficMembers)} on its object.");

    private TrafficEvents Events() =>
        trafficEvents ?? throw new InvalidOperationException($"{nameof(TrafficFlow)} needs a {nameof(TrafficEvents)} on its object.");
}
