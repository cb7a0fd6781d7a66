using Orvex.Composition;
using Orvex.Engine;
using Orvex.Sim;

namespace Orvex.Tests.Recording;

/// <summary>
/// The whole scene built headless, live against a loopback V2X server or playing a recording, with
/// a log kept for the test. Disposing shuts the scene down and removes its folders.
/// </summary>
internal sealed class SceneRig : IDisposable
{
    public const float FrameSeconds = 0.05f;
    public const long FrameMs = 50;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvex-rec-").FullName;

    public SceneRig(Func<SceneConfig, SceneConfig> configure, int v2xPort = 1)
    {
        new ProgramHost(Log).MakeCurrent();
        ProgramHost.Current.Registry.Register(Platform.ActivityClass, "sceneReadyCallByVelmo", () => { });
        ProgramHost.Current.Registry.Register(Platform.SdkClass, "getAuthInfo", () => $$"""{"ak":"{{V2XServerSettings.DemoAk}}","sk":"{{V2XServerSettings.DemoSk}}"}""");
        Built = SceneSetup.Build(Scene, configure(new SceneConfig
        {
            V2x = new V2xEndpoint("127.0.0.1", v2xPort),
            // Nothing listens there: the basemap's tiles fail quietly, which these tests do not look at.
            TileUrlTemplate = "http://127.0.0.1:1/[z]/[x]/[y].mvt",
            Grid = 1,
            CacheDirectory = Path.Combine(_folder, "cache"),
            DeviceIdDirectory = _folder,
            RecordingDirectory = _folder,
        }));
    }

    public Scene Scene { get; } = new(new ManualClock(RecordingFixture.StartMs - 60_000));

    public OrvexScene Built { get; }

    public MemoryLogSink Log { get; } = new();

    public string Folder => _folder;

    /// <summary>Error lines other than the basemap's (its tile server is absent on purpose).</summary>
    public IEnumerable<string> LinkErrors => Log.Errors.Where(e => !e.StartsWith("[Tile]", StringComparison.Ordinal));

    public Orvex.Recording.LinkReplay Replay => Built.Replay!;

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Scene.Tick(FrameSeconds);
    }

    public void TickSeconds(double seconds) => Tick((int)Math.Round(seconds / FrameSeconds));

    /// <summary>A key pressed for one frame and released in the next.</summary>
    public void Press(Key key)
    {
        Scene.Input.BeginFrame();
        Scene.Input.SetKey(key, true);
        Tick();
        Scene.Input.BeginFrame();
        Scene.Input.SetKey(key, false);
        Tick();
    }

    public void Dispose()
    {
        if (!Scene.IsShutDown)
            Scene.Shutdown();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }
}
