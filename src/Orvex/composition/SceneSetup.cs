using System.Numerics;
using Orvex.Engine;
using Orvex.Recording;
using Orvex.VectorMap;
using Tiles3D;

namespace Orvex.Composition;

/// <summary>The traffic node's parts (<see cref="SceneSetup.AddTrafficNode"/>).</summary>
public sealed record TrafficNodeParts(SceneObject Node, MemberPool Pool, TrafficMembers Members, TrafficEvents Events, FrameDebug? TrailDrawer, SceneObject HostVehicle);

/// <summary>The scene's main parts, for the program, the desktop host and tests.</summary>
public sealed class OrvexScene
{
    public required Scene Scene { get; init; }
    public required Platform Platform { get; init; }
    public required Camera Camera { get; init; }
    public required CameraControl CameraControl { get; init; }
    public required Canvas Canvas { get; init; }
    public required Canvas OverlayCanvas { get; init; }
    public required Hud Hud { get; init; }
    public required SceneObject TrafficNode { get; init; }
    public required TrafficFlow TrafficFlow { get; init; }
    public required TrafficMembers TrafficMembers { get; init; }
    public required TrafficEvents TrafficEvents { get; init; }
    public required MemberPool MemberPool { get; init; }
    public required SceneObject HostVehicle { get; init; }
    public required Map Map { get; init; }
    public Tileset? Tileset { get; init; }
    public required MapOriginManager MapOriginManager { get; init; }
    public required Overlays Overlays { get; init; }

    /// <summary>Completes once the services the scene owns have stopped after it ended; at once when it owns none.</summary>
    public Task ServicesStopped => ServiceLifetime?.Stopped ?? Task.CompletedTask;

    internal ServiceLifetime? ServiceLifetime { get; set; }
    public required LinkRecorder Recorder { get; init; }
    public required ParticipantCard Card { get; init; }
    public required ParticipantSelector Selector { get; init; }

    /// <summary>The replay and its timeline when the scene plays a recording.</summary>
    public LinkReplay? Replay { get; init; }
    public Timeline? Timeline { get; init; }
    public required ConflictMarks Conflicts { get; init; }
    public required AnalysisTools Analysis { get; init; }
    public required FirstView FirstView { get; init; }
    public required Trails Trails { get; init; }
    public required OverviewMap Overview { get; init; }
    public required ViewKeys ViewKeys { get; init; }
}

/// <summary>
/// Builds the whole scene in the system's start-up order, as a scene file would describe it. The host
/// bridge comes first, because every component that registers a host topic needs it at its creation;
/// the rest follows the order in which the components find each other: the camera control before
/// everything that asks the main camera for it, the status widgets before the link controller that
/// colours them, the traffic node's registries before the link controller that finds them on its node.
/// </summary>
public static class SceneSetup
{
    public const string TAG = "SceneSetup";

    /// <summary>Name of the bridge's object, by which the host addresses its messages.</summary>
    public const string PlatformObjectName = "Platform";

    public const string TrafficNodeName = "Traffic";

    public const string OverlayCanvasName = "OverlayCanvas";

    /// <summary>
    /// Where the camera starts: looking at the origin from this far, this steeply, facing south-east.
    /// Close enough that a car is recognisable (some 20 pixels long at the centre of an 800-pixel-high
    /// window, more towards its foot), far enough that a junction at the origin and its approaches are
    /// in view; from the north-west the demo city's open park lies between the camera and the
    /// roundabout, so no tower stands in front of it.
    /// </summary>
    public const float StartDistance = 200f;
    public const float StartPitch = 50f;
    public const float StartHeading = 135f;

    public static OrvexScene Build(Scene scene, SceneConfig config)
    {
        scene.MakeCurrent();
        // A replayed scene runs on the recording's time: ages, smoothing and release rules follow the
        // replay's position, stand still while it is paused and jump with a seek.
        var replayClock = config.Replay is { } recording ? new ReplayClock(recording.StartNs / 1_000_000, scene.Clock) : null;
        if (replayClock is not null)
            scene.Clock = replayClock;
        Log.I(TAG, config);

        var platform = new SceneObject(scene, PlatformObjectName).AddComponent<Platform>();
        new SceneObject(scene, "MainThreadQueue").AddComponent<MainThreadQueueRunner>();
        new SceneObject(scene, "Cache").AddComponent<CacheUtil>(c =>
        {
            c.cacheDirectory = config.CacheDirectory ?? CacheUtil.DefaultDirectory();
            c.maxBytes = config.CacheMaxBytes;
        });

        AddSun(scene);
        var (camera, cameraControl) = AddMainCamera(scene, config);

        // Event labels go on the canvas named "Canvas"; the overlays sit on one drawn above it, so a
        // label passing under a panel never covers its controls.
        var canvas = AddCanvas(scene, TrafficEvent.CanvasName, 0, camera);
        var overlayCanvas = AddCanvas(scene, OverlayCanvasName, 10, camera);
        LabelPlacement.On(canvas.SceneObject).keepClearOf = overlayCanvas;
        var hud = OverlayLayout.BuildHud(overlayCanvas);

        var models = new MemberModels();
        TrafficFlow flow = null!;
        var traffic = AddTrafficNode(scene, models, n => flow = n.AddComponent<TrafficFlow>(f =>
        {
            // Without a server the link is never opened; host GPS still moves the host vehicle.
            f.host = config.V2x?.Host;
            f.port = config.V2x?.Port ?? f.port;
            f.tcpStatusLight = hud.TcpStatusLight;
            f.latencyText = hud.LatencyText;
            f.hostPlate = config.HostPlate;
            f.deviceIdDirectory = config.DeviceIdDirectory;
            f.offline = config.Replay is not null;
        }));
        cameraControl.host = traffic.HostVehicle;
        var conflicts = AddConflicts(traffic.Node, traffic.Members, models, config.ShowConflicts);

        var mapObject = new SceneObject(scene, "VectorMap");
        // Without a tile service the map stays, inactive, so that the layers that know it keep working.
        if (config.TileUrlTemplate is null)
            mapObject.SetActive(false);
        var map = mapObject.AddComponent<Map>(m =>
        {
            m.vectorTileSource = config.TileUrlTemplate ?? "";
            m.materials = MapPalette.Create();
            m.gridSize = config.Grid;
            m.level = config.Level;
            m.detail = MapDetail.Default;
        });
        var tileset = config.TilesetUrl is null ? null : AddTileset(scene, config);
        var originManager = new SceneObject(scene, "MapOriginManager").AddComponent<MapOriginManager>(m =>
        {
            m.vectorMap = map;
            m.tileset = tileset;
            m.trafficFlow = traffic.Members;
            m.trafficEvents = traffic.Events;
        });

        var overlays = OverlayLayout.BuildPanels(overlayCanvas, hud, flow, traffic.Members, cameraControl);
        // Without a basemap the traffic still stands on something, over a grid that gives distances.
        if (config.TileUrlTemplate is null)
            AddNeutralGround(scene, overlays.Scale, cameraControl);
        var firstView = new SceneObject(scene, "FirstView").AddComponent<FirstView>(f =>
        {
            f.cameraControl = cameraControl;
            f.trafficMembers = traffic.Members;
        });
        var (overview, viewKeys) = ViewLayout.Build(scene, overlayCanvas, cameraControl, traffic.Members, firstView, map, overlays);
        overview.Shown = config.ShowOverview;
        map.Buildings = config.Buildings;
        var (card, selector) = SelectionLayout.Build(scene, overlayCanvas, traffic.Members);
        overview.card = card;
        PinPairs(conflicts, card, selector, traffic.Members);
        var recordingNode = new SceneObject(scene, "Recording");
        var recorder = RecordingLayout.AddRecorder(recordingNode, config, flow, platform, overlays.LinkHealth, conflicts);
        var (replay, timeline) = config.Replay is { } r && replayClock is not null
            ? RecordingLayout.AddReplay(recordingNode, overlayCanvas, r, config.ReplayPath, replayClock, flow, traffic.Members, traffic.Events, platform)
            : ((LinkReplay?)null, (Timeline?)null);
        var trails = traffic.Node.AddComponent<Trails>(t =>
        {
            t.seconds = config.TrailSeconds ?? Trails.DefaultSeconds;
            t.history = config.Replay is { } played ? new Analysis.LinkRecordingReports(played) : null;
        });
        if (replay is not null)
            replay.Rebuilt += trails.Rebuild;
        if (config.TrailSeconds is not null)
            trails.Shown = true;
        if (config.OpenDebugPanel)
            overlays.DebugPanel.TogglePanel();
        overlays.LinkHealth.AddLine(ConflictMarks.HealthLine, conflicts.HealthText);
        // The panel's count follows the lines drawn at once, not at its next refresh.
        conflicts.HealthChanged += overlays.LinkHealth.Refresh;
        var analysis = AnalysisLayout.Build(scene, overlayCanvas, new AnalysisParts(traffic.Members, card, conflicts.pin, cameraControl, overlays.LinkHealth, replay, config.Replay, models.FootprintOf, config.RecordingDirectory));
        selector.escapeClosesFirst = () => analysis.Find.IsOpen;
        // The timeline's hover line (a band's description, the bar's messages) stands over the plot panel above the bar.
        timeline?.Transform.SetAsLastSibling();
        // A configured origin is set as the host would set it: on every layer, camera over it.
        if (config.Origin is { } o)
            originManager.SetOrigin(o.lon, o.lat);
        return new OrvexScene
        {
            Scene = scene,
            Platform = platform,
            Camera = camera,
            CameraControl = cameraControl,
            Canvas = canvas,
            OverlayCanvas = overlayCanvas,
            Hud = hud,
            TrafficNode = traffic.Node,
            TrafficFlow = flow,
            TrafficMembers = traffic.Members,
            TrafficEvents = traffic.Events,
            MemberPool = traffic.Pool,
            HostVehicle = traffic.HostVehicle,
            Map = map,
            Tileset = tileset,
            MapOriginManager = originManager,
            Overlays = overlays,
            Recorder = recorder,
            Card = card,
            Selector = selector,
            Replay = replay,
            Timeline = timeline,
            Conflicts = conflicts,
            Analysis = analysis,
            FirstView = firstView,
            Trails = trails,
            Overview = overview,
            ViewKeys = viewKeys,
        };
    }

    /// <summary>
    /// The traffic node: the member pool, the member and event registries, the trail drawer and the
    /// link controller on one object, configured first and created together in the order added, and
    /// the host vehicle under it. The program adds its link controller through
    /// <paramref name="addLink"/>; tests name what they leave out (no link, no trail drawer).
    /// </summary>
    public static TrafficNodeParts AddTrafficNode(Scene scene, MemberModels models, Action<SceneObject>? addLink, bool trailDrawer = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(models);
        var node = new SceneObject(scene, TrafficNodeName);
        node.SetActive(false);
        var pool = node.AddComponent<MemberPool>(p => p.models = models.TypeOfModels());
        var members = node.AddComponent<TrafficMembers>();
        var events = node.AddComponent<TrafficEvents>(e => e.labelTemplate = models.EventLabel);
        var drawer = trailDrawer ? node.AddComponent<FrameDebug>(d => d.model = models.TrailMarker) : null;
        addLink?.Invoke(node);
        var hostVehicle = scene.Instantiate(models.Host, node.Transform);
        hostVehicle.AddComponent<HiddenUntilPlaced>();
        members.host = hostVehicle.GetComponent<Member>();
        node.SetActive(true);
        return new TrafficNodeParts(node, pool, members, events, drawer, hostVehicle);
    }

    /// <summary>The conflict estimate on the traffic node, after the registry it reads; its marks on a child of their own.</summary>
    private static ConflictMarks AddConflicts(SceneObject node, TrafficMembers members, MemberModels models, bool shown)
    {
        var watch = node.AddComponent<ConflictWatch>(w =>
        {
            w.trafficMembers = members;
            w.footprintOf = models.FootprintOf;
            w.hostFootprint = models.HostFootprint;
        });
        var o = new SceneObject(node.Scene, "Conflicts");
        o.Transform.SetParent(node.Transform, false);
        var marks = o.AddComponent<ConflictMarks>(m => m.watch = watch);
        marks.Shown = shown;
        return marks;
    }

    /// <summary>Shift+click with a card open pins the pair; the card shows the pair's values under its own; G goes to the worst conflict and pins it.</summary>
    private static void PinPairs(ConflictMarks conflicts, ParticipantCard card, ParticipantSelector selector, TrafficMembers members)
    {
        var pin = conflicts.SceneObject.AddComponent<ConflictPin>(p =>
        {
            p.watch = conflicts.watch;
            p.trafficMembers = members;
        });
        // Without an open card (or on the card's own participant) a Shift+click is a plain click.
        selector.ShiftClicked += m =>
        {
            if (!pin.TryPin(card.Selected, m))
                card.Show(m);
        };
        card.SelectionChanged += pin.OnSelectionChanged;
        conflicts.pin = pin;
        card.AddLine("PinnedPair", pin.PinnedLine);
        card.AddLine("PinnedPairValues", pin.PairLine);
        conflicts.SceneObject.AddComponent<ConflictJump>(j =>
        {
            j.watch = conflicts.watch;
            j.card = card;
            j.pin = pin;
        });
    }

    private static GroundGrid AddNeutralGround(Scene scene, Scale scale, CameraControl cameraControl) =>
        new SceneObject(scene, "NeutralGround").AddComponent<GroundGrid>(g =>
        {
            g.scale = scale;
            g.cameraControl = cameraControl;
            g.groundMaterial = MapPalette.NeutralGroundMaterial();
            g.lineColor = MapPalette.GridLine;
        });

    private static Canvas AddCanvas(Scene scene, string name, int sortOrder, Camera camera)
    {
        var o = new SceneObject(scene, name);
        var canvas = o.AddComponent<Canvas>(c =>
        {
            c.ReferenceHeight = OverlayLayout.ReferenceHeight;
            c.SortOrder = sortOrder;
            c.PixelSize = new Vector2(camera.PixelWidth, camera.PixelHeight);
        });
        o.AddComponent<UiRect>();
        return canvas;
    }

    /// <summary>The top-level 3D tileset; it downloads its document in its first frame.</summary>
    private static Tileset AddTileset(Scene scene, SceneConfig config)
    {
        var o = new SceneObject(scene, Tileset.TAG);
        return o.AddComponent<Tileset>(t =>
        {
            t.url = config.TilesetUrl;
            t.service = new ModelListService(config.ModelServiceUrl ?? "", config.ModelCredentials.Ak ?? "", config.ModelCredentials.Sk ?? "");
        });
    }

    private static void AddSun(Scene scene)
    {
        // Sun and sky together light a level surface at about full strength, so the map's colours show
        // as chosen; walls turned from the sun fall back to the sky light alone.
        scene.AmbientColor = new Color(0.42f, 0.44f, 0.48f);
        var sun = new SceneObject(scene, "Sun");
        // Late-morning sun from the south-east, high enough for short, readable building shadows.
        sun.Transform.LocalRotation = Angles.Euler(55f, -30f, 0f);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Color = new Color(1f, 0.97f, 0.9f);
            l.Intensity = 0.68f;
            l.Shadows = true;
        });
    }

    private static (Camera, CameraControl) AddMainCamera(Scene scene, SceneConfig config)
    {
        var o = new SceneObject(scene, "Main Camera");
        var rotation = Angles.Euler(StartPitch, StartHeading, 0);
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalPosition = -Vector3.Transform(Vector3.UnitZ, rotation) * StartDistance;
        var camera = o.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.NearClip = 1f;
            c.FarClip = 40000f;
            c.BackgroundColor = new Color(0.74f, 0.82f, 0.9f);
        });
        scene.MainCamera = camera;
        o.AddComponent<Gesture>();
        var control = o.AddComponent<CameraControl>(c => c.DistanceMinMax = config.CameraDistanceMinMax);
        o.AddComponent<ClipPlaneFitter>();
        return (camera, control);
    }
}
