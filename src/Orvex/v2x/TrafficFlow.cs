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
/// every 5 seconds, keeps a quiet link alive, reconnects a failed or silent one within a budget, and
/// turns received obstacles and event lists into scene changes on the main thread. It also moves the
/// host vehicle from the host's GPS and shows the link's state in a status light and a latency text.
/// </summary>
/// <remarks>
/// A link that fails after the budget is spent is not given up: further attempts follow with a
/// capped exponential back-off (<see cref="retryFirstDelayMs"/> doubling up to
/// <see cref="retryMaxDelayMs"/>, each shortened by up to a fifth at random so that many viewers do not
/// come back in step) for as long as the view wants the link. A deliberate close (pause, focus lost,
/// a refused login, <see cref="CloseTest"/>) cancels them; a decoded packet resets them with the budget.
/// </remarks>
/// <remarks>
/// Network callbacks run on the connection's worker and only touch the atomically shared counters
/// (<see cref="reconnectTime"/>, <see cref="lastDataTime"/>, <see cref="lastPongTime"/>,
/// <see cref="isAuthPass"/>, <see cref="status"/>); everything else is handed to the main-thread work queue.
/// </remarks>
public sealed class TrafficFlow : Component
{
    public const string TAG = "TrafficFlow";

    public const int DefaultPort = 31212;

    /// <summary>A connection whose attempt began this recently (ms) is never reconnected for silence, and after the server closed it the reconnect waits until then.</summary>
    public const long SilenceGraceMs = 2000;

    public const float ReportIntervalSeconds = 5f;

    public static readonly Color ClosedColor = new(1, 0, 0, 1);
    public static readonly Color ConnectingColor = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color ConnectedColor = new(0, 1, 0, 1);

    /// <summary>Light colour and link text of a controller fed by a replay instead of a connection.</summary>
    public static readonly Color ReplayColor = new(0.3f, 0.62f, 1f, 1f);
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

    public long lastConnectTime;
    public long lastSendTime;
    public long lastPingTime;
    public bool focused;
    public bool paused;

    private int _status;
    private int _isAuthPass;
    private long _lastDataTime;
    private int _reconnectTime;
    private long _lastPongTime;
    private long _packetCount;
    private int _loginRefused;
    private int _retryCount;
    // Main thread: when the next back-off attempt is due, Unix ms; 0 when none is planned.
    private long _retryAt;
    // Main thread: the attempt planned at _retryAt is a reconnect of the budget, not a back-off attempt.
    private bool _retryIsReconnect;
    // Main thread: when the current connection came up, Unix ms; 0 while not connected.
    private long _connectedAt;
    // Main thread: the view asked for the link and has not let it go since (pause, focus lost, closed
    // by hand, destroyed). A failure handled after the view let go is answered by nothing.
    private bool _wanted;
    private IWallClock _clock = SystemWallClock.Instance;

    // The scene's work queue, where the connection's threads hand their results; set at creation.
    private WorkQueue _queue = new();

    // The received obstacles, read on the connection's worker and applied a few milliseconds per
    // frame; made at the creation step.
    private PassBacklog<Received>? _obstacles;

    // The batch whose ground searches are being made ahead (see SearchGroundAhead).
    private readonly Action<int> _searchOneAhead;
    private IReadOnlyList<Received>? _aheadItems;
    private TrafficMembers? _aheadRegistry;
    private Point _aheadOffset;
    private PhysicsWorld.CastState _aheadState;
    private string? _aheadHostPlate;
    private PhysicsWorld? _aheadPhysics;

    public TrafficFlow() => _searchOneAhead = SearchOneAhead;
    private string? _clientId;

    // The connection error the status handler last acted on: an error already answered by a reconnect
    // must not make a later, deliberate close (pause, refused login) reconnect again.
    private Exception? _answeredError;

    /// <summary>The connection status as last announced. Any thread.</summary>
    public TcpConnect.Status status => (TcpConnect.Status)Volatile.Read(ref _status);

    /// <summary>The server accepted the credentials. Any thread.</summary>
    public bool isAuthPass => Volatile.Read(ref _isAuthPass) != 0;

    public long lastDataTime => Interlocked.Read(ref _lastDataTime);

    public long lastPongTime => Interlocked.Read(ref _lastPongTime);

    public int reconnectTime => Volatile.Read(ref _reconnectTime);

    /// <summary>Packets received, decoded and handed over during the controller's life. Any thread.</summary>
    public long packetCount => Interlocked.Read(ref _packetCount);

    /// <summary>The server refused the credentials on the last connection; cleared by the next attempt. Any thread.</summary>
    public bool loginRefused => Volatile.Read(ref _loginRefused) != 0;

    /// <summary>Back-off attempts made since the last decoded packet. Any thread.</summary>
    public int retryCount => Volatile.Read(ref _retryCount);

    /// <summary>When the next back-off attempt is due, Unix ms; 0 when none is planned. Main thread.</summary>
    public long retryAt => _retryAt;

    /// <summary>The link's state for the operator, at <paramref name="nowMs"/>. Main thread.</summary>
    public LinkState LinkStateAt(long nowMs)
    {
        if (offline)
            return new LinkState(LinkStateKind.Replay, 0);
        switch (status)
        {
            case TcpConnect.Status.Connecting:
                return new LinkState(LinkStateKind.Connecting, 0);
            case TcpConnect.Status.Connected:
                // Counted from the later of the last packet and the connection's start, so a fresh
                // connection is not reported silent for the previous one's silence.
                var since = Math.Max(lastDataTime, _connectedAt);
                var silence = since > 0 ? nowMs - since : 0;
                // A slow feed is silent between its reports by nature: only a longer silence counts.
                var feed = trafficMembers?.reportInterval.IntervalMs ?? 0;
                return silence > Math.Max(LinkState.NoDataAfterMs, (long)(Member.ReleaseIntervals * feed))
                    ? new LinkState(LinkStateKind.NoData, silence)
                    : new LinkState(LinkStateKind.Connected, 0);
            default:
                if (loginRefused)
                    return new LinkState(LinkStateKind.LoginRefused, 0);
                return _retryAt != 0
                    ? new LinkState(LinkStateKind.Retrying, Math.Max(0, _retryAt - nowMs))
                    : new LinkState(LinkStateKind.Closed, 0);
        }
    }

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
    public void Reconnect()
    {
        if (reconnectTime >= maxReconnectTimes)
            return;
        var n = Interlocked.Increment(ref _reconnectTime);
        Log.I(TAG, string.Format(CultureInfo.InvariantCulture, "Reconnect: {0}/{1}", n, maxReconnectTimes));
        Connection().Close();
        Connect();
    }

    /// <summary>Topic "manual_connect_tcp".</summary>
    public void ManualConnectTcp(JsonObject message) => Connect();

    public void ConnectTest()
    {
        if (Scene.IsRunning)
            Connect();
        else
            Log.E(TAG, "Only connect on play mode!");
    }

    /// <summary>
    /// Ends a back-off wait (or a reconnect's wait) with an attempt now: the operator knows the server
    /// is back. False when no attempt is waiting. Main thread.
    /// </summary>
    public bool RetryNow()
    {
        if (offline || !_wanted || _retryAt == 0 || status != TcpConnect.Status.Closed)
            return false;
        _retryAt = 0;
        Log.I(TAG, "Retry now");
        if (_retryIsReconnect)
            Reconnect();
        else
            Connect();
        return true;
    }

    public void CloseTest()
    {
        LetGo();
        Connection().Close();
    }

    /// <summary>Topic "update_gps": a frame for the host vehicle, applied at the next frame; a position off the map is refused.</summary>
    public void OnUpdateGPS(JsonObject message)
    {
        try
        {
            if (!MessageValues.Has(message, "lon") || !MessageValues.Has(message, "lat"))
                return;
            // A position off the map would carry the host vehicle, and a camera following it, out
            // where no later message brings them back.
            var lon = MessageValues.NumberWithin(message, "lon", -MapOriginManager.MaxLongitude, MapOriginManager.MaxLongitude);
            var lat = MessageValues.NumberWithin(message, "lat", -MapOriginManager.MaxLatitude, MapOriginManager.MaxLatitude);
            CoordUtil.LonLatToWebMercator(lon, lat, out var mx, out var my);
            var origin = Members().Origin;
            var frame = new Frame
            {
                id = "host",
                ts = Now,
                lon = lon,
                lat = lat,
                hea = (float)MessageValues.Number(message, "hea"),
                spd = (float)MessageValues.Number(message, "spd"),
                prediction = false,
                pos = new System.Numerics.Vector3((float)(mx - origin.x), 200f, (float)(my - origin.y)),
            }.CheckFinite();
            var members = Members();
            _queue.Enqueue(() => members.HostMember().UpdateFrame(frame));
        }
        catch (Exception e)
        {
            // A value the host got wrong is one line; a fault here keeps its trace.
            Log.E(TAG, string.Format(CultureInfo.InvariantCulture, "OnUpdateGPS: {0}", Platform.IsRefusal(e) ? Platform.OneLine(e) : e));
        }
    }

    /// <summary>
    /// One packet payload into the data handling, exactly as the connection hands it over. One caller at
    /// a time; a payload that does not decode throws, as it would end a connection's worker.
    /// </summary>
    public void Receive(byte[] payload) => OnData(payload);

    /// <summary>
    /// The participants and events of a moment (without events, the shown ones stay), applied at once
    /// as the passes of received responses apply them, but counted as no packet and raising no
    /// <see cref="PacketReceived"/> (a replay's seek). Main thread.
    /// </summary>
    public void ApplySnapshot(IEnumerable<Obstacle> obstacles, EventResponse? events)
    {
        var backlog = _obstacles ?? throw new InvalidOperationException($"{nameof(TrafficFlow)} takes no snapshot before its creation step.");
        // What was received before the moment still goes first, all of it now.
        backlog.Add(Read([.. obstacles]));
        backlog.Finish();
        if (events is not null)
            Events().CreateOrUpdateEvent(events.EventInfo);
    }

    /// <summary>Topic "on_test_flow": runs the fixed sample vehicle response as if it had been received.</summary>
    public void OnTestFlow(JsonObject message) => VehiclePass(VehicleResponseJson.ParseInjection(TrafficFlowSample.Json));

    protected override void OnCreate()
    {
        _clock = Scene.Clock;
        _queue = Scene.WorkQueue;
        _obstacles = new PassBacklog<Received>(ApplyObstacle, e => Log.E(TAG, e), Scene.BudgetTimestamp) { ahead = SearchGroundAhead };
        trafficMembers = GetComponent<TrafficMembers>() ?? trafficMembers;
        trafficEvents = GetComponent<TrafficEvents>() ?? trafficEvents;
        // A server's orderly close ends the link at once instead of leaving it green until the silence rule.
        tcpConnect = new TcpConnect(OnData, OnStatusChange) { connectTimeoutMs = connectTimeoutMs, endOnPeerClose = true };
        StartRoutine(ReportLocation());
        Platform.On("set_map_view_mode", OnSetMapViewMode);
        Platform.On("update_gps", OnUpdateGPS);
        Platform.On("manual_connect_tcp", ManualConnectTcp);
        Platform.On("on_test_flow", OnTestFlow);
        if (offline)
            ShowReplay();
        (ak, sk) = Platform.GetAuthInfo();
    }

    /// <summary>Silence reconnect and keep-alive, both only on an authenticated, connected link.</summary>
    protected override void OnUpdate()
    {
        _obstacles?.Run(Scene.Time.FrameCount);
        var now = Now;
        if (_retryAt != 0 && now >= _retryAt)
        {
            _retryAt = 0;
            if (status == TcpConnect.Status.Closed && _retryIsReconnect)
            {
                Reconnect();
            }
            else if (status == TcpConnect.Status.Closed)
            {
                Log.I(TAG, string.Format(CultureInfo.InvariantCulture, "Retry {0}", retryCount));
                Connect();
            }
        }
        if (status != TcpConnect.Status.Connected || !isAuthPass)
            return;
        var silence = now - lastDataTime;
        if (silence > receiveDataTimeoutMs && now - lastConnectTime > SilenceGraceMs)
        {
            Reconnect();
            return;
        }
        if (silence > pingIntervalMs && now - lastSendTime > pingIntervalMs)
        {
            try
            {
                Send(new MessageBody { Tag = "6", PingRequest = new PingRequest { Ts = now } });
            }
            catch (IOException e)
            {
                Log.E(TAG, e.Message);
            }
        }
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

    protected override void OnDestroy()
    {
        LetGo();
        tcpConnect?.Close();
    }

    private void CloseOrConnect()
    {
        if (!focused || paused)
        {
            LetGo();
            Connection().Close();
        }
        else
        {
            Connect();
        }
    }

    /// <summary>Opens the link; the attempt's start counts for the silence rule from here, before its announcement is handled.</summary>
    private void Connect()
    {
        if (offline)
            return;
        _wanted = true;
        if (Connection().ConnectStatus == TcpConnect.Status.Closed)
        {
            lastConnectTime = Now;
            Volatile.Write(ref _loginRefused, 0);
        }
        Connection().Connect(host, port);
    }

    /// <summary>The view no longer wants the link: nothing more is planned, and a failure still to be handled plans nothing.</summary>
    private void LetGo()
    {
        _wanted = false;
        _retryAt = 0;
    }

    /// <summary>Plans the next back-off attempt once the reconnect budget is spent. Main thread.</summary>
    private void ScheduleRetry()
    {
        var n = Interlocked.Increment(ref _retryCount);
        var first = Math.Max(1, retryFirstDelayMs);
        var cap = Math.Max(first, retryMaxDelayMs);
        var doubled = first * Math.Pow(2, Math.Min(n - 1, 30));
        var jitter = Math.Clamp(retryJitter(), 0, 1);
        var delay = (long)(Math.Min(cap, doubled) * (1 - 0.2 * jitter));
        _retryAt = Now + Math.Max(1, delay);
        _retryIsReconnect = false;
        Log.I(TAG, string.Format(CultureInfo.InvariantCulture, "Retry {0} in {1} ms", n, delay));
    }

    // Any value other than the text "follow_gps" (a number, a list) is another mode, as for the camera.
    private void OnSetMapViewMode(JsonObject message) =>
        isFollowMode = message.TryGetPropertyValue("value", out var v)
            && v is JsonValue value && value.TryGetValue<string>(out var mode) && mode == "follow_gps";

    /// <summary>On the announcing thread, under the connection's lock: store and hand over, nothing more.</summary>
    private void OnStatusChange(TcpConnect.Status newStatus)
    {
        Volatile.Write(ref _status, (int)newStatus);
        var error = newStatus == TcpConnect.Status.Closed ? tcpConnect?.exception : null;
        _queue.Enqueue(() => HandleStatus(newStatus, error));
    }

    private void HandleStatus(TcpConnect.Status newStatus, Exception? error)
    {
        if (IsDestroyed)
            return;
        Color color;
        switch (newStatus)
        {
            case TcpConnect.Status.Closed:
                _connectedAt = 0;
                trafficMembers?.FeedInterrupted();
                trafficEvents?.FeedInterrupted();
                if (error is not null && !ReferenceEquals(error, _answeredError))
                {
                    _answeredError = error;
                    if (!_wanted)
                    {
                        _retryAt = 0;
                    }
                    else if (reconnectTime < maxReconnectTimes)
                    {
                        // A server that closes each connection as soon as it has answered the login
                        // restores the budget every time: it is not reconnected sooner than an
                        // attempt's grace after the last one began.
                        var due = lastConnectTime + SilenceGraceMs;
                        if (error is PeerClosedException && Now < due)
                        {
                            _retryAt = due;
                            _retryIsReconnect = true;
                        }
                        else
                        {
                            Reconnect();
                        }
                    }
                    else
                    {
                        ScheduleRetry();
                    }
                }
                else if (error is null)
                {
                    // A deliberate close: nothing more is planned.
                    _retryAt = 0;
                }
                color = ClosedColor;
                break;
            case TcpConnect.Status.Connecting:
                lastConnectTime = Now;
                _retryAt = 0;
                color = ConnectingColor;
                break;
            default:
                _connectedAt = Now;
                Send(new MessageBody
                {
                    Tag = "1",
                    AuthRequest = new AuthRequest { Ak = ak ?? "", Sk = sk ?? "", ClientId = ClientId },
                });
                color = ConnectedColor;
                break;
        }
        if (tcpStatusLight is not null)
            tcpStatusLight.Color = color;
        if (latencyText is not null && newStatus != TcpConnect.Status.Connected)
            latencyText.Text = NoLatencyText;
        StatusHandled?.Invoke(newStatus);
    }

    /// <summary>Every 5 seconds while connected (authenticated or not): the point under the view as a location request.</summary>
    private IEnumerator ReportLocation()
    {
        while (true)
        {
            if (status == TcpConnect.Status.Connected)
            {
                try
                {
                    SendLocation();
                }
                catch (Exception e)
                {
                    Log.E(TAG, string.Format(CultureInfo.InvariantCulture, "Location report lost: {0}", e.Message));
                }
            }
            yield return new WaitSeconds(ReportIntervalSeconds);
        }
    }

    private void SendLocation()
    {
        if (MainCameraControl.Find(Scene) is not { } control || Scene.MainCamera is not { } camera)
            return;
        var target = control.targetPos;
        var origin = Members().Origin;
        CoordUtil.WebMercatorToGCJ02(origin.x + target.X, origin.y + target.Z, out var lon, out var lat);
        Send(new MessageBody
        {
            Tag = "2",
            LocationRequest = new LocationRequest
            {
                Ts = Now,
                Type = isFollowMode ? 1 : 2,
                Lng = Rounding.ToSevenDecimals(lon),
                Lat = Rounding.ToSevenDecimals(lat),
                Alt = camera.Transform.Position.Y,
                Hea = 0,
                Spd = 0,
            },
        });
    }

    /// <summary>One received packet. Connection's worker. A packet that does not decode ends the worker, so the link fails and reconnects.</summary>
    private void OnData(byte[] bytes)
    {
        var now = Now;
        Interlocked.Exchange(ref _lastDataTime, now);
        PacketReceived?.Invoke(now, bytes);
        var body = MessageBody.Parser.ParseFrom(bytes);
        // Only a packet that decodes restores the reconnect budget and the back-off: a peer sending
        // garbage is retried ever more slowly, never in a tight loop.
        Volatile.Write(ref _reconnectTime, 0);
        Volatile.Write(ref _retryCount, 0);
        switch (body.Tag)
        {
            case "3":
                VehiclePass(body.VehicleResponse);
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
        _queue.Enqueue(ShowLatency);
        Interlocked.Increment(ref _packetCount);
    }

    /// <summary>
    /// Any thread: the obstacles go to the main thread as one pass, applied there within the frame's
    /// budget (<see cref="PassBacklog{T}"/>): the rest of a large pass follows in the next frames.
    /// </summary>
    private void VehiclePass(VehicleResponse? response)
    {
        if (response is null || response.Obstacle.Count == 0)
            return;
        var obstacles = Read(response.Obstacle);
        _queue.Enqueue(() =>
        {
            if (IsDestroyed || _obstacles is null)
                return;
            _obstacles.Add(obstacles);
            _obstacles.Run(Scene.Time.FrameCount);
        });
    }

    /// <summary>Any thread.</summary>
    private void EventPass(RepeatedField<EventResponse.Types.EventInfo> list) =>
        _queue.Enqueue(() =>
        {
            if (!IsDestroyed)
                Events().CreateOrUpdateEvent(list);
        });

    /// <summary>
    /// An obstacle as read where it was received (the connection's worker): all of it that needs
    /// nothing of the scene, so that the main thread, which applies thousands a second, does not read
    /// the decoded message again. Without an obstacle, applying it fails as applying none would.
    /// A class: a report's list of them then stays as small as the message's own list of obstacles,
    /// well below the size the runtime puts on its large-object heap (collected only with everything).
    /// It keeps nothing of the decoded message but the plate, so the message dies where it was read
    /// rather than waiting, with all its parts, for the main thread to apply the pass.
    /// </summary>
    private sealed record Received(bool HasObstacle, UnplacedFrame Frame, string? Plate, Member.Type Type)
    {
        public static readonly Received None = new(false, default, null, default);
    }

    /// <summary>Any thread: the obstacles of one pass, read in their order.</summary>
    private static Received[] Read(IReadOnlyList<Obstacle?> obstacles)
    {
        var read = new Received[obstacles.Count];
        for (var i = 0; i < read.Length; i++)
        {
            var o = obstacles[i];
            read[i] = o is null ? Received.None : new Received(true, Frame.Unplaced(o), o.Plate, Member.ConvertType(o.Type));
        }
        return read;
    }

    /// <summary>
    /// Obstacles whose ground searches are made ahead at once, on workers: a whole report of a busy
    /// street, since each hand-over to the workers costs the main thread its wait for the slowest one.
    /// </summary>
    public const int GroundAheadCount = 4096;

    /// <summary>
    /// The ground searches of the next <see cref="GroundAheadCount"/> obstacles from <paramref name="start"/>,
    /// made at once on workers while this thread waits: each from the height its member stands at now,
    /// against the colliders as they are now. Applying an obstacle takes its search only while both
    /// still hold (see <see cref="Frame.TakeGroundAhead"/>), so the heights are the ones the search
    /// made there would find. Returns the index up to which searches were made.
    /// </summary>
    private int SearchGroundAhead(IReadOnlyList<Received> items, int start)
    {
        var end = Math.Min(items.Count, start + GroundAheadCount);
        if (IsDestroyed || trafficMembers is not { } registry || end - start < 2)
            return end;
        try
        {
            _aheadItems = items;
            _aheadOffset = registry.Origin;
            _aheadRegistry = registry;
            _aheadPhysics = Scene.Physics;
            _aheadHostPlate = hostPlate;
            _aheadState = _aheadPhysics.PrepareConcurrentCasts();
            Parallel.For(start, end, _searchOneAhead);
        }
        catch (Exception e)
        {
            // Nothing is lost: a frame without a search made ahead is searched when it is applied,
            // where a fault of the colliders ends its pass as it always did.
            Log.E(TAG, $"Ground search ahead: {(e as AggregateException)?.InnerException ?? e}");
        }
        finally
        {
            _aheadItems = null;
            _aheadRegistry = null;
            _aheadPhysics = null;
        }
        return end;
    }

    // Worker: reads the registry and the colliders only; the main thread waits for the whole batch.
    private void SearchOneAhead(int i)
    {
        var item = _aheadItems![i];
        if (!item.HasObstacle || !string.IsNullOrEmpty(_aheadHostPlate) && string.Equals(item.Plate, _aheadHostPlate, StringComparison.Ordinal))
            return;
        var frame = item.Frame.Peek(_aheadOffset, out var position);
        if (frame.id is null || !float.IsFinite(position.X) || !float.IsFinite(position.Z))
            return;
        var refer = _aheadRegistry!.members.TryGetValue(frame.id, out var member) ? member.prevFrame?.pos.Y ?? 0f : 0f;
        frame.SetGroundAhead(Member.SearchAhead(_aheadPhysics!, _aheadState, position, refer));
    }

    /// <summary>One obstacle of a pass; one that throws ends its pass and the rest of the response is skipped.</summary>
    private void ApplyObstacle(Received obstacle)
    {
        if (IsDestroyed)
            return;
        var members = Members();
        var frame = !obstacle.HasObstacle ? Frame.FromV2XObstacle(null!, members.Origin) : obstacle.Frame.Place(members.Origin);
        if (!string.IsNullOrEmpty(hostPlate) && string.Equals(obstacle.Plate, hostPlate, StringComparison.Ordinal))
        {
            members.HostMember().UpdateFrame(frame);
            return;
        }
        var member = members.CreateOrUpdateMember(frame, obstacle.Type);
        member.plate = obstacle.Plate;
    }

    private void ShowLatency()
    {
        if (IsDestroyed || latencyText is null)
            return;
        if (offline)
        {
            ShowReplay();
            return;
        }
        // A packet handled after its connection closed gives no figure.
        latencyText.Text = status == TcpConnect.Status.Connected
            ? string.Format(CultureInfo.InvariantCulture, "{0}ms", lastPongTime - lastPingTime)
            : NoLatencyText;
    }

    private void ShowReplay()
    {
        if (tcpStatusLight is not null)
            tcpStatusLight.Color = ReplayColor;
        if (latencyText is not null)
            latencyText.Text = ReplayText;
    }

    private TcpConnect Connection() =>
        tcpConnect ?? throw new InvalidOperationException($"{nameof(TrafficFlow)} has no connection before its creation step.");

    private TrafficMembers Members() =>
        trafficMembers ?? throw new InvalidOperationException($"{nameof(TrafficFlow)} needs a {nameof(TrafficMembers)} on its object.");

    private TrafficEvents Events() =>
        trafficEvents ?? throw new InvalidOperationException($"{nameof(TrafficFlow)} needs a {nameof(TrafficEvents)} on its object.");
}
