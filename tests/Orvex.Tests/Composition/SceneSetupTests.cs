/*
 * Runs SceneSetup and OrvexSceneBuilder against a V2X server and a bare TCP listener on loopback,
 * then judges the result from the built objects, the log and the server's session count. The
 * constructor installs the program host and registers two host functions before any test builds a
 * scene, because the build itself asks for the credentials. Scene frames advance only through Tick
 * and TickFor, while socket work runs in real time, so tests wait for it through EventLog.WaitFor.
 * The scene and the host stubs write to the same log, which makes their order comparable. Dispose
 * shuts the scene down before the servers it talks to.
 */
using System.Net;
using System.Net.Sockets;
using Orvex.Composition;
using Orvex.Engine;
using Orvex.Sim;

namespace Orvex.Tests.Composition;

/// <summary>
/// The whole scene built headless against loopback servers: the start-up order as the log and the
/// host-topic registrations show it, the first connection on focus, the tileset document in the
/// first frame, and the tear-down.
/// </summary>
public sealed class SceneSetupTests : IDisposable
{
    /// <summary>
    /// An upper limit for the real-time waits; a wait ends as soon as its condition holds, so a
    /// generous value costs time only when a test fails.
    /// </summary>
    private const int TimeoutMs = 10_000;

    private readonly EventLog _log = new();
    private readonly string _configDirectory = Directory.CreateTempSubdirectory("orvex-setup-").FullName;
    /// <summary>
    /// Port 0 lets the system choose a free port, so the real number exists only after Start;
    /// Config reads it from the server later.
    /// </summary>
    private readonly V2XServer _v2x = new(new V2XServerSettings { Port = 0 }, new MovingVehicleSource(count: 3));
    /// <summary>
    /// Connections queue here until a test accepts one, and no test writes a response. Requests for
    /// tiles, models and the tileset therefore never succeed, which is why the start-up test
    /// tolerates tileset errors.
    /// </summary>
    private readonly TcpListener _http = new(IPAddress.Loopback, 0);
    private readonly Scene _scene = new(new ManualClock());

    public SceneSetupTests()
    {
        // Has to come first: the registrations below go through ProgramHost.Current.
        new ProgramHost(_log).MakeCurrent();
        _v2x.Start();
        _http.Start();
        // The stub leaves a log line so that the moment of the call can be placed among the
        // scene's own lines.
        ProgramHost.Current.Registry.Register(Platform.ActivityClass, "sceneReadyCallByVelmo", () => _log.Write(LogLevel.Info, "host: sceneReadyCallByVelmo"));
        ProgramHost.Current.Registry.Register(Platform.SdkClass, "getAuthInfo", () =>
        {
            _log.Write(LogLevel.Info, "host: getAuthInfo");
            // With two dollar signs only doubled braces interpolate, so the single ones stay as
            // literal JSON braces around the ak and sk pair.
            return $$"""{"ak":"{{V2XServerSettings.DemoAk}}","sk":"{{V2XServerSettings.DemoSk}}"}""";
        });
    }

    public void Dispose()
    {
        // Some tests shut the scene down themselves; the check keeps this from doing it a second
        // time.
        if (!_scene.IsShutDown)
            _scene.Shutdown();
        _v2x.Dispose();
        _http.Stop();
        _http.Dispose();
        // Goes last and deletes recursively, because the scene's cache and device id directories
        // lie in this tree.
        Directory.Delete(_configDirectory, true);
    }

    /// <summary>
    /// Evaluated afresh on each read, after the constructor has started both servers, so the ports
    /// are the bound ones. Origin stays unset here; the origin test adds it using a with
    /// expression.
    /// </summary>
    private SceneConfig Config => new()
    {
        V2x = new V2xEndpoint("127.0.0.1", _v2x.Port),
        TileUrlTemplate = $"http://127.0.0.1:{((IPEndPoint)_http.LocalEndpoint).Port}/tiles/[z]/[x]/[y].mvt",
        TilesetUrl = $"http://127.0.0.1:{((IPEndPoint)_http.LocalEndpoint).Port}/tileset.json",
        ModelServiceUrl = $"http://127.0.0.1:{((IPEndPoint)_http.LocalEndpoint).Port}/models",
        HostPlate = "粤A·00001",
        Grid = 5,
        CacheDirectory = Path.Combine(_configDirectory, "cache"),
        DeviceIdDirectory = _configDirectory,
    };

    [Fact]
    public void Components_start_in_the_system_order()
    {
        var built = SceneSetup.Build(_scene, Config);

        // Creation: every topic registered, in creation order, and the credentials asked for; the
        // bridge has not started yet.
        string[] topics =
        [
            "set_map_view_mode", "set_free_value", "set_follow_value",
            "set_map_view_mode", "update_gps", "manual_connect_tcp", "on_test_flow",
            "set_map_origin", "set_debug_button_visible",
        ];
        // Compares the whole sequence, so order and duplicates count: set_map_view_mode stands
        // twice because both CameraControl and TrafficFlow register it.
        Assert.Equal(topics, built.Platform.nativeMessageCallbacks.Select(r => r.topic));
        // Target is the object a delegate is bound to, so this names the registering component. It
        // holds only while callbacks are instance methods of the component: a static method would
        // have a null Target, and a lambda capturing locals a closure object.
        Assert.Equal(
            [typeof(CameraControl), typeof(CameraControl), typeof(CameraControl), typeof(TrafficFlow), typeof(TrafficFlow), typeof(TrafficFlow), typeof(TrafficFlow), typeof(MapOriginManager), typeof(DebugPanel)],
            built.Platform.nativeMessageCallbacks.Select(r => r.callback.Target!.GetType()));
        // One exact entry proves two things: the credentials were asked for once, and the
        // scene-ready call has not been made during the build.
        Assert.Equal(["host: getAuthInfo"], _log.Infos.Where(l => l.StartsWith("host:", StringComparison.Ordinal)));
        Assert.Equal((V2XServerSettings.DemoAk, V2XServerSettings.DemoSk), (built.TrafficFlow.ak, built.TrafficFlow.sk));
        Assert.DoesNotContain("[Platform] Platform ready", _log.Infos);

        // First frame: "Platform ready", then the scene-ready call; the tileset asks for its document.
        _scene.Tick(1f / 60f);
        var infos = _log.Infos.ToList();
        var ready = infos.IndexOf("[Platform] Platform ready");
        Assert.True(ready >= 0);
        // Requires the very next info line, so anything logged at info level between the two
        // breaks the test.
        Assert.Equal("host: sceneReadyCallByVelmo", infos[ready + 1]);
        // Takes the first queued connection, which must be the tileset's; the basemap has not
        // asked for tiles yet. The space after the path rules out a longer path.
        Assert.StartsWith("GET /tileset.json ", AcceptRequestLine(), StringComparison.Ordinal);

        // The basemap's first tile window comes once 0.2 s of frames have passed.
        _scene.TickFor(0.15f);
        // About 0.017 s from the first frame plus 0.15 s makes 0.167 s, still short of 0.2 s; the
        // next 0.1 s brings it to about 0.267 s.
        Assert.Empty(built.Map.Tiles());
        _scene.TickFor(0.1f);
        // Grid is 5 in Config, and the window is 5 × 5 = 25 tiles.
        Assert.Equal(25, built.Map.Tiles().Count);

        // No connection until the application has the focus.
        _scene.TickFor(0.5f);
        Assert.Equal(0, _v2x.SessionCount);
        _scene.SetFocus(true);
        Assert.True(_log.WaitFor("connected from", TimeoutMs), "the focus did not open the V2X link");
        // The tileset's request was accepted and closed without an answer, so errors naming it are
        // expected; others fail the test and are printed in full.
        var unexpected = _log.Errors.Where(e => !e.Contains("tileset", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected));
    }

    [Fact]
    public void Scene_holds_the_configured_parts_wired_together()
    {
        // No frame is run in this test, so every link checked below must already be in place when
        // Build returns.
        var built = SceneSetup.Build(_scene, Config);

        Assert.Same(built.Camera, _scene.MainCamera);
        Assert.Same(built.CameraControl, CameraControl.OfMainCamera(_scene));
        Assert.NotNull(built.Camera.GetComponent<Gesture>());
        Assert.Same(built.Canvas.SceneObject, _scene.Find("Canvas"));
        // Event labels (on "Canvas") pass under the overlays, never over their controls.
        Assert.True(built.OverlayCanvas.SortOrder > built.Canvas.SortOrder);
        // Looks the canvas up through the parents, so it checks where the plate setting hangs in
        // the tree and not just a stored reference.
        Assert.Same(built.OverlayCanvas, built.Overlays.PlateSetting.SceneObject.GetComponentInParent<Canvas>());
        Assert.Same(built.HostVehicle, built.CameraControl.host);
        Assert.Same(built.HostVehicle.GetComponent<Member>(), built.TrafficMembers.host);
        Assert.Same(built.TrafficNode, built.TrafficFlow.SceneObject);
        Assert.Same(built.TrafficMembers, built.TrafficFlow.trafficMembers);
        Assert.Same(built.TrafficEvents, built.TrafficFlow.trafficEvents);
        Assert.Equal(("127.0.0.1", _v2x.Port, "粤A·00001"), (built.TrafficFlow.host, built.TrafficFlow.port, built.TrafficFlow.hostPlate));
        Assert.Same(built.Hud.TcpStatusLight, built.TrafficFlow.tcpStatusLight);
        Assert.Same(built.Hud.LatencyText, built.TrafficFlow.latencyText);
        // Expects one pool entry per enum value, so a new Member.Type without an entry fails here.
        Assert.Equal(Enum.GetValues<Member.Type>().Length, built.MemberPool.dict.Count);
        Assert.True(FrameDebug.Exists());
        Assert.Equal(Vector3Zero, built.TrafficNode.Transform.Position);
        Assert.Same(built.TrafficFlow, built.Overlays.DebugPanel.trafficFlow);
        Assert.Same(built.TrafficMembers, built.Overlays.PlateSetting.trafficMembers);
        Assert.Same(built.CameraControl, built.Overlays.PlateSetting.cameraControl);
        Assert.Same(built.Hud.FpsText, built.Overlays.Fps.fpsText);
        Assert.Same(built.CameraControl, built.Overlays.Scale.cameraControl);
    }

    [Fact]
    public void A_configured_origin_is_set_on_every_layer_and_brought_under_the_camera()
    {
        var origin = new LonLat(113.2288329, 23.0325121);
        var built = SceneSetup.Build(_scene, Config with { Origin = origin });
        _scene.Tick(1f / 60f);

        // The layers are compared exactly, without tolerance: each must hold the same converted
        // value, or they would be shifted against one another.
        var expected = origin.ToWebMercator();
        Assert.Equal(expected, built.Map.Origin);
        Assert.Equal(expected, built.Tileset!.Origin);
        Assert.Equal(expected, built.TrafficMembers.Origin);
        Assert.Equal(expected, built.TrafficEvents.Origin);
        // The manager keeps the origin as text, longitude first, with all seven decimals intact.
        Assert.Equal("113.2288329,23.0325121", built.MapOriginManager.origin);
        Assert.True(built.CameraControl.ScreenToPlane(built.CameraControl.ScreenCenter, out var centre));
        // Measures only along the ground axes X and Z: the point under the screen centre must lie
        // within 0.5 of the scene's zero point.
        Assert.InRange(new System.Numerics.Vector2(centre.X, centre.Z).Length(), 0f, 0.5f);
    }

    [Fact]
    public async Task Focus_loss_closes_the_link_and_quitting_stops_the_demo_servers()
    {
        var demoStopped = new ManualResetEventSlim();
        // Empty settings name no service, so the stub's demo services are used; they point at this
        // fixture's own server, whose sessions the test can then observe.
        var services = await OrvexSceneBuilder.StartServicesAsync(new ServiceSettings(), new DemoStub(_ => new DemoServices(
            new V2xEndpoint("127.0.0.1", _v2x.Port),
            new Credentials(V2XServerSettings.DemoAk, V2XServerSettings.DemoSk),
            Config.TileUrlTemplate!, Config.TilesetUrl, Config.ModelServiceUrl, new Credentials(null, null), "粤A·00001",
            new Stopper(() =>
            {
                demoStopped.Set();
                return default;
            }))));
        Assert.Equal((V2XServerSettings.DemoAk, V2XServerSettings.DemoSk), (services.V2xCredentials.Ak, services.V2xCredentials.Sk));
        var built = OrvexSceneBuilder.Build(_scene, services, c => c with { CacheDirectory = Config.CacheDirectory, DeviceIdDirectory = _configDirectory });

        _scene.Tick(1f / 60f);
        _scene.SetFocus(true);
        Assert.True(_log.WaitFor("#1 connected from", TimeoutMs));
        _scene.SetFocus(false);
        Assert.True(_log.WaitFor("#1 disconnected", TimeoutMs), "losing the focus did not close the link");
        Assert.Equal(TcpConnectStatusClosed, built.TrafficFlow.tcpConnect!.ConnectStatus);

        _scene.SetFocus(true);
        // WaitFor also searches lines already written, so the session number is needed: a bare
        // "connected from" would match the first connection at once.
        Assert.True(_log.WaitFor("#2 connected from", TimeoutMs), "regaining the focus did not reconnect");
        _scene.Shutdown();
        // Shutdown does not wait for the servers to stop; this task does, and WaitAsync throws if
        // the limit passes.
        await built.ServicesStopped.WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));
        Assert.True(demoStopped.IsSet);
        Assert.Empty(_scene.Roots);
        Assert.False(Platform.Exists());
        Assert.False(CacheUtil.Exists);
        Assert.False(FrameDebug.Exists());
        Assert.True(_log.WaitFor("#2 disconnected", TimeoutMs), "quitting left the link open");
    }

    [Fact]
    public async Task Real_tiles_alone_show_only_the_basemap_and_say_what_is_absent()
    {
        var given = new ServiceSettings { TileUrlTemplate = Config.TileUrlTemplate, Grid = 1 };
        // The throwing stub turns any attempt to start the demo into a failure, proving that one
        // given service is enough to keep it off.
        var services = await OrvexSceneBuilder.StartServicesAsync(given, new DemoStub(_ => throw new InvalidOperationException("the demo world must not start")));
        var built = OrvexSceneBuilder.Build(_scene, services, c => c with { CacheDirectory = Config.CacheDirectory, DeviceIdDirectory = _configDirectory });
        _scene.Tick(1f / 60f);
        _scene.SetFocus(true);
        _scene.TickFor(0.5f);

        Assert.Null(built.TrafficFlow.tcpConnect!.tcpClient);
        Assert.DoesNotContain(_log.Infos, l => l.Contains("Connect(", StringComparison.Ordinal));
        Assert.Null(built.Tileset);
        Assert.True(built.Map.SceneObject.ActiveSelf);
        Assert.NotEmpty(built.Map.Transform.Children);
        // Said once in the log, and kept in the link-health panel in place of the link's state.
        foreach (var absent in (string[])[ServiceResolver.NoTraffic, ServiceResolver.NoRoadModels])
        {
            Assert.Single(_log.Infos, l => l.EndsWith(absent, StringComparison.Ordinal));
            // The pattern also fails on null, so a missing line and a hidden one are both caught,
            // with the absent text as the message.
            Assert.True(built.Overlays.LinkHealth.Find(absent) is { IsShown: true, IsWarning: true }, absent);
        }
        Assert.Null(built.Overlays.LinkHealth.Find(LinkHealth.LinkLine));
        Assert.Null(built.Overlays.LinkHealth.Find(ServiceResolver.NoBasemap));
    }

    [Fact]
    public async Task A_replay_over_real_tiles_is_traffic_and_its_link_line_stays()
    {
        // The same settings as in the test without traffic, so the different outcome comes from
        // Replay alone.
        var given = new ServiceSettings { TileUrlTemplate = Config.TileUrlTemplate, Grid = 1 };
        var services = await OrvexSceneBuilder.StartServicesAsync(given, new DemoStub(_ => throw new InvalidOperationException("the demo world must not start")));
        var built = OrvexSceneBuilder.Build(_scene, services, c => c with
        {
            CacheDirectory = Config.CacheDirectory,
            DeviceIdDirectory = _configDirectory,
            Replay = Orvex.Tests.Recording.RecordingFixture.Session(),
        });
        _scene.Tick(1f / 60f);

        // The recording brings the traffic: nothing says there is none, and the panel shows the replay.
        Assert.DoesNotContain(_log.Infos, l => l.EndsWith(ServiceResolver.NoTraffic, StringComparison.Ordinal));
        Assert.Null(built.Overlays.LinkHealth.Find(ServiceResolver.NoTraffic));
        Assert.NotNull(built.Overlays.LinkHealth.Find(LinkHealth.LinkLine));
        Assert.NotNull(built.Overlays.LinkHealth.Find(ServiceResolver.NoRoadModels));
    }

    [Fact]
    public async Task Demo_servers_whose_stop_awaits_still_stop_after_the_scene_has_shut_down()
    {
        // Stopping a server awaits its own tasks; continuations posted to the scene's main-thread
        // context would never run, since that context is not run again once the scene has ended.
        var stopped = false;
        var built = OrvexSceneBuilder.Build(_scene, await OrvexSceneBuilder.StartServicesAsync(new ServiceSettings(), new DemoStub(_ => new DemoServices(
            new V2xEndpoint("127.0.0.1", _v2x.Port), new Credentials(null, null),
            Config.TileUrlTemplate!, null, null, new Credentials(null, null), null,
            new Stopper(async () =>
            {
                // Each Yield posts the rest of the method to the synchronization context current
                // at that point, if there is one. Were that the scene's, stopped would stay false
                // and the wait below would time out.
                await Task.Yield();
                await Task.Yield();
                stopped = true;
            })))), c => c with { CacheDirectory = Config.CacheDirectory, DeviceIdDirectory = _configDirectory });
        _scene.Tick(1f / 60f);

        _scene.Shutdown();

        await built.ServicesStopped.WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));
        Assert.True(stopped);
    }

    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;
    /// <summary>
    /// The global prefix is needed because a plain V2X would resolve to the namespace
    /// Orvex.Tests.V2X from here.
    /// </summary>
    private static readonly global::V2X.TcpConnect.Status TcpConnectStatusClosed = global::V2X.TcpConnect.Status.Closed;

    /// <summary>
    /// Accepts one connection, reads its first line and closes it unanswered. A client that closes
    /// without sending yields an empty string, which fails the caller's comparison.
    /// </summary>
    private string AcceptRequestLine()
    {
        var accept = _http.AcceptTcpClientAsync();
        Assert.True(accept.Wait(TimeoutMs), "no HTTP request arrived");
        using var client = accept.GetAwaiter().GetResult();
        using var reader = new StreamReader(client.GetStream());
        return reader.ReadLine() ?? "";
    }

    private sealed class Stopper(Func<ValueTask> stop) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => stop();
    }

    /// <summary>Keeps the lines and lets a test wait, with a time limit, for one containing a text.</summary>
    private sealed class EventLog : ILogSink
    {
        private readonly MemoryLogSink _lines = new();
        private readonly Lock _lock = new();
        /// <summary>
        /// Stays set when nobody is waiting, so a line written between WaitFor's search and its
        /// wait still wakes it. Several writes may merge into one signal, which is harmless because
        /// each search covers all lines.
        /// </summary>
        private readonly AutoResetEvent _written = new(false);

        public IReadOnlyList<string> Infos => _lines.Infos;

        public IReadOnlyList<string> Errors => _lines.Errors;

        public void Write(LogLevel level, string line)
        {
            lock (_lock)
                _lines.Write(level, line);
            // Signalled only after the line is stored, so a woken waiter finds it.
            _written.Set();
        }

        public bool WaitFor(string text, int timeoutMs)
        {
            // Fixed once, so unrelated lines cannot extend the wait: with a limit of 10,000 ms, a
            // wake-up after 4,000 ms leaves 6,000.
            var deadline = Environment.TickCount64 + timeoutMs;
            while (true)
            {
                if (_lines.Lines.Any(l => l.Line.Contains(text, StringComparison.Ordinal)))
                    return true;
                var left = deadline - Environment.TickCount64;
                // Searches once more on timeout, to catch a line that arrived just as the limit
                // ran out.
                if (left <= 0 || !_written.WaitOne((int)left))
                    return _lines.Lines.Any(l => l.Line.Contains(text, StringComparison.Ordinal));
            }
        }
    }
}
