using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Camera;

/// <summary>
/// A scene with a host bridge and a main camera carrying the gesture tracker, stepped one input frame
/// at a time with a fixed frame time on a manual clock. Fingers are scripted through <see cref="Frame"/>.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    public const int FrameMs = 20;
    public const float FrameSeconds = FrameMs / 1000f;

    public CameraRig()
    {
        new ProgramHost(Log).MakeCurrent();
        Clock = new ManualClock();
        Scene = new Scene(Clock);
        Platform = new SceneObject(Scene, "Platform").AddComponent<Platform>();
        CameraObject = new SceneObject(Scene, "Main Camera");
        Camera = CameraObject.AddComponent<Engine.Camera>();
        Scene.MainCamera = Camera;
        Gesture = CameraObject.AddComponent<Gesture>();

        // The bridge's first frame reports that no host application is there; that line is not the tests' business.
        Frame();
        Log.Clear();
    }

    public MemoryLogSink Log { get; } = new();

    public ManualClock Clock { get; }

    public Scene Scene { get; }

    public Platform Platform { get; }

    public SceneObject CameraObject { get; }

    public Engine.Camera Camera { get; }

    public Gesture Gesture { get; }

    public Transform CameraTransform => CameraObject.Transform;

    public Vector2 Center => new(Camera.PixelWidth / 2, Camera.PixelHeight / 2);

    /// <summary>Places the camera <paramref name="distance"/> from <paramref name="lookAt"/>, pitched down by <paramref name="pitch"/> and turned to <paramref name="heading"/>.</summary>
    public void Place(Vector3 lookAt, float distance, float pitch, float heading = 0f)
    {
        var rotation = Angles.Euler(pitch, heading, 0f);
        CameraTransform.Rotation = rotation;
        CameraTransform.Position = lookAt - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
    }

    public T AddControl<T>()
        where T : MapControl, new() => CameraObject.AddComponent<T>();

    /// <summary>One frame: fresh input state, set by <paramref name="input"/>, then the clock and the scene advance by one frame time.</summary>
    public void Frame(Action<InputState>? input = null, int ms = FrameMs)
    {
        Scene.Input.BeginFrame();
        input?.Invoke(Scene.Input);
        Clock.AdvanceMs(ms);
        Scene.Step(ms / 1000f);
    }

    public void Frames(int count, Action<InputState>? input = null)
    {
        for (var i = 0; i < count; i++)
            Frame(input);
    }

    /// <summary>One frame with these touches down (id and position each).</summary>
    public void Touch(params (int Id, Vector2 Position)[] touches) =>
        Frame(i => i.SetTouches(touches.Select(t => new Touch(t.Id, t.Position))));

    /// <summary>One frame with no touches.</summary>
    public void Lift() => Frame(i => i.SetTouches([]));

    /// <summary>A horizontal square of ground at height <paramref name="y"/> with a collider.</summary>
    public SceneObject AddGround(float y, float halfSize = 5000f)
    {
        var mesh = new Mesh("ground")
        {
            Vertices =
            [
                new(-halfSize, y, -halfSize), new(-halfSize, y, halfSize),
                new(halfSize, y, halfSize), new(halfSize, y, -halfSize),
            ],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        var ground = new SceneObject(Scene, "Ground");
        ground.AddComponent<MeshCollider>().SharedMesh = mesh;
        return ground;
    }

    public void Dispose()
    {
        Scene.Shutdown();
    }
}
