using System.Numerics;
using Orvex.Composition;
using Orvex.Engine;

namespace Orvex.Tests.View;

/// <summary>
/// The program's scene with no service at all (no link is opened, no tile is asked for), stepped
/// frame by frame on a manual clock; participants and the host's GPS are put in directly.
/// </summary>
internal sealed class ViewScene : IDisposable
{
    public const float FrameSeconds = 0.05f;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvex-view-").FullName;

    public ViewScene(Func<SceneConfig, SceneConfig>? configure = null)
    {
        new ProgramHost(Log).MakeCurrent();
        Scene = new Scene(Clock);
        ProgramHost.Current.Registry.Register(Platform.SdkClass, "getAuthInfo", () => "{}");
        var config = new SceneConfig { CacheDirectory = Path.Combine(_folder, "cache"), DeviceIdDirectory = _folder };
        Built = SceneSetup.Build(Scene, configure is null ? config : configure(config));
        Tick();
    }

    public ManualClock Clock { get; } = new();

    public Scene Scene { get; }

    public OrvexScene Built { get; }

    public MemoryLogSink Log { get; } = new();

    public CameraControl Camera => Built.CameraControl;

    public void Tick(int frames = 1, Action<InputState>? input = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Scene.Input.BeginFrame();
            input?.Invoke(Scene.Input);
            Clock.AdvanceMs((long)(FrameSeconds * 1000));
            Scene.Step(FrameSeconds);
        }
    }

    public void TickSeconds(double seconds) => Tick((int)Math.Ceiling(seconds / FrameSeconds));

    /// <summary>One report of a participant of this id at a scene position.</summary>
    public Member Report(string id, float x, float z, Member.Type type = Member.Type.Car) =>
        Built.TrafficMembers.CreateOrUpdateMember(new Frame { id = id, ts = Clock.NowUnixMs, pos = new Vector3(x, 0, z) }, type);

    /// <summary>A GPS position of the host vehicle.</summary>
    public void HostFix(float x, float z) =>
        Built.TrafficMembers.UpdateHost(new Frame { id = "host", ts = Clock.NowUnixMs, pos = new Vector3(x, 0, z) });

    /// <summary>One wheel step toward the user (zoom out), as the window hands it in.</summary>
    public void WheelOut() => Tick(1, i =>
    {
        i.MousePosition = new Vector2(Built.Camera.PixelWidth / 2, Built.Camera.PixelHeight / 2);
        i.ScrollWheel = -1;
    });

    /// <summary>The left button pressed at a screen point (pixels from the bottom left), for one frame.</summary>
    public void Press(Vector2 at) => Tick(1, i =>
    {
        i.MousePosition = at;
        i.SetMouseButton(0, true);
    });

    /// <summary>The left button released at a screen point, for one frame: with <see cref="Press"/>, a click.</summary>
    public void Release(Vector2 at) => Tick(1, i =>
    {
        i.MousePosition = at;
        i.SetMouseButton(0, false);
    });

    /// <summary>Where a scene point is on the screen, or null when it is off screen or behind the camera.</summary>
    public Vector2? OnScreen(Vector3 point)
    {
        var cam = Built.Camera;
        var s = cam.WorldToScreenPoint(point);
        return s.Z > 0 && s.X >= 0 && s.X <= cam.PixelWidth && s.Y >= 0 && s.Y <= cam.PixelHeight ? new Vector2(s.X, s.Y) : null;
    }

    public void Dispose()
    {
        if (!Scene.IsShutDown)
            Scene.Shutdown();
        Directory.Delete(_folder, true);
    }
}
