using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Overlays;

/// <summary>
/// A scene with the host bridge, a canvas named "Canvas" and a main camera with its camera control,
/// the least the overlays need. Shut down on dispose, which also clears the process-wide bridge.
/// </summary>
internal sealed class OverlayScene : IDisposable
{
    public OverlayScene(Vector2? canvasSize = null)
    {
        new ProgramHost(Log).MakeCurrent();
        ProgramHost.Current.Registry.Register(Platform.SdkClass, "getAuthInfo", () => "{}");
        Scene = new Scene(new ManualClock());
        Platform = new SceneObject(Scene, "Platform").AddComponent<Platform>();
        var cameraObject = new SceneObject(Scene, "Main Camera");
        Camera = cameraObject.AddComponent<Engine.Camera>();
        Scene.MainCamera = Camera;
        CameraControl = cameraObject.AddComponent<CameraControl>();
        var canvasObject = new SceneObject(Scene, "Canvas");
        Canvas = canvasObject.AddComponent<Canvas>(c => c.PixelSize = canvasSize ?? new Vector2(1920, 1080));
        canvasObject.AddComponent<UiRect>();
    }

    public MemoryLogSink Log { get; } = new();

    public Scene Scene { get; }

    public Platform Platform { get; }

    public Engine.Camera Camera { get; }

    public CameraControl CameraControl { get; }

    public Canvas Canvas { get; }

    /// <summary>A widget object under the canvas carrying a rectangle and one component of type T.</summary>
    public T Widget<T>(string name, Transform? parent = null)
        where T : Component, new()
    {
        var o = new SceneObject(Scene, name);
        o.Transform.SetParent(parent ?? Canvas.Transform, false);
        o.AddComponent<UiRect>();
        return o.AddComponent<T>();
    }

    public void Dispose()
    {
        Scene.Shutdown();
    }
}
