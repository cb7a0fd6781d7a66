using System.Numerics;
using Orvex.Composition;
using Orvex.Engine;

namespace Orvex.Tests.Traffic;

/// <summary>
/// A headless traffic scene on a manual clock: host bridge, main-thread queue runner, a main camera
/// with its camera control looking down at the origin, the canvas named "Canvas", and the traffic
/// node with the member registry, the pool of every member model, the event registry, the trail
/// drawer and a host vehicle. Ground colliders are added by the tests. Disposing shuts the scene down.
/// </summary>
internal sealed class TrafficWorld : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public TrafficWorld(bool withTrailDrawer = true, Action<SceneObject>? beforeRegistry = null, ManualClock? clock = null)
    {
        new ProgramHost(Log).MakeCurrent();
        Clock = clock ?? new ManualClock();
        Scene = new Scene(Clock);
        Platform = new SceneObject(Scene, "Platform").AddComponent<Platform>();
        new SceneObject(Scene, "WorkQueue").AddComponent<MainThreadQueueRunner>();

        CameraObject = new SceneObject(Scene, "Main Camera");
        Camera = CameraObject.AddComponent<Engine.Camera>();
        Scene.MainCamera = Camera;
        LookAt(Vector3.Zero, 300, 60);
        Control = CameraObject.AddComponent<CameraControl>();

        CanvasObject = new SceneObject(Scene, TrafficEvent.CanvasName);
        CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<UiRect>();

        // The traffic node as the program builds it; the link is the rig's to add, the trail drawer may be left out.
        Models = new MemberModels();
        var traffic = SceneSetup.AddTrafficNode(Scene, Models, beforeRegistry, withTrailDrawer);
        Node = traffic.Node;
        Pool = traffic.Pool;
        Members = traffic.Members;
        Events = traffic.Events;
        Debug = traffic.TrailDrawer;
        HostObject = traffic.HostVehicle;
        Control.host = HostObject;
    }

    public MemoryLogSink Log { get; } = new();

    public ManualClock Clock { get; }

    public Scene Scene { get; }

    public Platform Platform { get; }

    public SceneObject CameraObject { get; }

    public Engine.Camera Camera { get; }

    public CameraControl Control { get; }

    public SceneObject CanvasObject { get; }

    public MemberModels Models { get; }

    public SceneObject Node { get; }

    public MemberPool Pool { get; }

    public TrafficMembers Members { get; }

    public TrafficEvents Events { get; }

    public FrameDebug? Debug { get; }

    public SceneObject HostObject { get; }

    public Member Host => Members.host!;

    /// <summary>Puts the camera <paramref name="distance"/> from <paramref name="target"/>, pitched down by <paramref name="pitch"/>, facing north.</summary>
    public void LookAt(Vector3 target, float distance, float pitch)
    {
        var rotation = Angles.Euler(pitch, 0, 0);
        CameraObject.Transform.Rotation = rotation;
        CameraObject.Transform.Position = target - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
    }

    /// <summary>A flat square collider of <paramref name="size"/> metres at <paramref name="height"/>, centred over (x, z).</summary>
    public MeshCollider AddGround(float height, float size = 4000, float x = 0, float z = 0, int layer = 0)
    {
        var ground = new SceneObject(Scene, $"Ground@{height}") { Layer = layer };
        ground.Transform.Position = new Vector3(x, height, z);
        return ground.AddComponent<MeshCollider>(c => c.SharedMesh = Meshes.Quad(size, size));
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Scene.Tick(FrameSeconds);
    }

    public void TickFor(float seconds) => Scene.TickFor(seconds, FrameSeconds);

    public static Frame At(string id, float x, float z, float hea = 0, float spd = 0, bool prediction = false) =>
        new() { id = id, pos = new Vector3(x, 0, z), hea = hea, spd = spd, prediction = prediction };

    /// <summary>Active member objects of a type under the traffic node (the host not counted).</summary>
    public int ActiveOf(Member.Type type) =>
        Node.Transform.Children.Count(c => c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<Member>() is { } m && m != Host && m.type == type);

    public void Dispose()
    {
        Scene.Shutdown();
    }
}
