using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>
/// A small scene for trying the map camera by hand: a ground square with a collider, a few boxes
/// and a stand-in host vehicle driving in a circle. Left drag moves the map, right drag turns and
/// tilts, Ctrl/Alt/Shift with the left button pinch and twist, the wheel zooms; the host message
/// {"topic":"set_map_view_mode","value":"follow_gps"} (or its shortcut) follows the vehicle.
/// </summary>
public static class CameraPlayground
{
    public const string HostName = "Playground host";

    private const float GroundHalfSize = 2000f;

    /// <summary>The scene builder of the window: the playground, with the scripted drag when asked for.</summary>
    public static void Build(Scene scene, DesktopOptions options)
    {
        if (options.ScriptedDrag is { } drag)
            new SceneObject(scene, "Scripted drag").AddComponent<ScriptedDrag>(d => d.offset = drag);
        Build(scene);
    }

    /// <summary>
    /// Builds the playground into <paramref name="scene"/>: the host bridge first (unless the scene has
    /// one), then the world, then the main camera with its tracker and camera control.
    /// </summary>
    public static CameraControl Build(Scene scene)
    {
        if (!scene.Services.Has<Platform>())
            new SceneObject(scene, "Platform").AddComponent<Platform>();

        var sun = new SceneObject(scene, "Sun");
        sun.Transform.Rotation = Angles.Euler(50f, 150f, 0f);
        sun.AddComponent<DirectionalLight>();

        var ground = new SceneObject(scene, "Ground");
        var groundMesh = Ground(GroundHalfSize, 100f);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = groundMesh;
            r.SharedMaterial = new Material("ground") { Color = new Color(0.55f, 0.62f, 0.5f) };
            r.CastShadows = false;
        });
        ground.AddComponent<MeshCollider>(c => c.SharedMesh = groundMesh);

        (Vector3 Position, Vector3 Size, Color Color)[] boxes =
        [
            (new(-25, 0, 12), new(6, 6, 6), new Color(0.9f, 0.9f, 0.9f)),
            (new(60, 0, 40), new(20, 35, 20), new Color(0.75f, 0.55f, 0.45f)),
            (new(-80, 0, 30), new(30, 15, 18), new Color(0.55f, 0.6f, 0.75f)),
            (new(30, 0, -90), new(16, 60, 16), new Color(0.7f, 0.7f, 0.6f)),
            // North is red, east is blue, as in the stand-in scene: looking north, blue stands on the right.
            (new(0, 0, 150), new(8, 20, 8), Color.FromHex("#D64541")),
            (new(150, 0, 0), new(8, 20, 8), Color.FromHex("#2F6FD6")),
        ];
        var i = 0;
        foreach (var (position, size, color) in boxes)
            AddBox(scene, $"Box {i++}", position, size, color);

        var host = new SceneObject(scene, HostName);
        host.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Box(new Vector3(2f, 1.5f, 4.5f));
            r.SharedMaterial = new Material("host") { Color = new Color(0.95f, 0.75f, 0.1f) };
        });
        host.AddComponent<CircleDriver>();

        var cameraObject = new SceneObject(scene, "Main Camera");
        cameraObject.Transform.Rotation = Angles.Euler(45f, 0f, 0f);
        cameraObject.Transform.Position = new Vector3(0, 1, -1) * (250f / MathF.Sqrt(2f));
        var camera = cameraObject.AddComponent<Camera>();
        scene.MainCamera = camera;
        cameraObject.AddComponent<Gesture>();
        return cameraObject.AddComponent<CameraControl>(c => c.host = host);
    }

    /// <summary>Drives its object around a circle at a steady speed, heading along the circle.</summary>
    public sealed class CircleDriver : Component
    {
        public Vector3 center = new(0, 0, 0);
        public float radius = 120f;
        public float speed = 12f;

        private float _angle;

        protected override void OnUpdate()
        {
            _angle += speed / radius * Scene.Time.DeltaTime;
            var offset = new Vector3(MathF.Sin(_angle), 0f, MathF.Cos(_angle)) * radius;
            Transform.Position = center + offset + new Vector3(0, 0.75f, 0);
            // Clockwise seen from above: the heading runs 90 degrees ahead of the angle.
            Transform.Rotation = Angles.Heading(_angle * Angles.Rad2Deg + 90f);
        }
    }

    /// <summary>
    /// Stands in for a hand on the mouse in unattended runs: from frame <see cref="startFrame"/> it
    /// holds the left button at the screen centre, moves the pointer by <see cref="offset"/> pixels
    /// over <see cref="moveFrames"/> frames, rests two frames so that nothing glides, and lets go.
    /// It writes the scene's input after the window has read the real mouse, so it must be created
    /// before the gesture tracker (components step in the order they were added).
    /// </summary>
    public sealed class ScriptedDrag : Component
    {
        public Vector2 offset;
        public int startFrame = 20;
        public int moveFrames = 15;

        private int _frame;

        protected override void OnUpdate()
        {
            _frame++;
            var k = _frame - startFrame;
            var last = moveFrames + 2;
            if (k < 0 || k > last + 1)
                return;
            var camera = Scene.MainCamera;
            if (camera is null)
                return;
            var center = new Vector2(camera.PixelWidth / 2, camera.PixelHeight / 2);
            var input = Scene.Input;
            input.MousePosition = center + offset * (Math.Min(k, moveFrames) / (float)moveFrames);
            input.SetMouseButton(0, k <= last);
        }
    }

    private static void AddBox(Scene scene, string name, Vector3 basePosition, Vector3 size, Color color)
    {
        var box = new SceneObject(scene, name);
        box.Transform.Position = basePosition + new Vector3(0, size.Y / 2, 0);
        var mesh = Box(size);
        box.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = new Material(name) { Color = color };
        });
        box.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
    }

    /// <summary>A ground square of cells (so that lighting and depth stay smooth), facing up.</summary>
    private static Mesh Ground(float halfSize, float cell)
    {
        var n = (int)MathF.Ceiling(halfSize * 2 / cell);
        var vertices = new List<Vector3>((n + 1) * (n + 1));
        var triangles = new List<int>(n * n * 6);
        for (var z = 0; z <= n; z++)
        {
            for (var x = 0; x <= n; x++)
                vertices.Add(new Vector3(-halfSize + x * cell, 0, -halfSize + z * cell));
        }
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var a = z * (n + 1) + x;
                var b = a + n + 1;
                // Clockwise seen from above: south-west, north-west, north-east, then south-east.
                triangles.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }
        var mesh = new Mesh("ground") { Vertices = [.. vertices], Triangles = [.. triangles] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Box(Vector3 size) => Meshes.Box(size, "box");
}
