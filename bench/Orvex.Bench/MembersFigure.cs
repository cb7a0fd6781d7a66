using System.Diagnostics;
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Bench;

/// <summary>
/// Main-thread cost of the traffic members: 1,000 participants on a road surface, each reported 10
/// times a second (reports spread over the frames), smoothing on, every report ground-searched against
/// the road collider, the scene stepped at 60 frames a second headless.
/// </summary>
public sealed class MembersFigure : ISummaryFigure
{
    private const int Members = 1000;
    private const int FramesPerReport = 6; // 60 fps, 10 Hz
    private const float FrameSeconds = 1f / 60f;

    public int Order => 50;

    public IEnumerable<string> Run()
    {
        var clock = new ManualClock();
        var scene = new Scene(clock);
        var road = new SceneObject(scene, "road");
        road.AddComponent<MeshCollider>().SharedMesh = RoadGrid(out var lanes, out var length);
        _ = road.GetComponent<MeshCollider>()!.Bvh;

        var models = new MemberModels();
        var node = new SceneObject(scene, "Traffic");
        node.SetActive(false);
        node.AddComponent<MemberPool>(p => p.models = models.TypeOfModels());
        var registry = node.AddComponent<TrafficMembers>();
        node.SetActive(true);
        registry.MaxPredictionTimeMs = 1000;

        var types = Enum.GetValues<Member.Type>();
        var ids = Enumerable.Range(0, Members).Select(i => $"m{i}").ToArray();
        var speeds = Enumerable.Range(0, Members).Select(i => 8f + i % 7 * 2f).ToArray(); // m/s
        var frame = 0;

        void Step()
        {
            var t = frame * FrameSeconds;
            for (var i = frame % FramesPerReport; i < Members; i += FramesPerReport)
            {
                // A member keeps the frame it applied as its previous one: each report is a new record.
                var f = new Frame { id = ids[i] };
                var x = (i * 37 % (int)length + speeds[i] * t) % length;
                f.pos = new Vector3(x, 0, lanes[i % lanes.Length]);
                f.hea = 90;
                f.spd = speeds[i] * 3.6f;
                f.ts = clock.NowUnixMs;
                registry.CreateOrUpdateMember(f, types[i % types.Length]);
            }
            scene.Tick(FrameSeconds);
            frame++;
        }

        for (var i = 0; i < 120; i++)
            Step();
        var sw = Stopwatch.StartNew();
        const int measured = 600;
        for (var i = 0; i < measured; i++)
            Step();
        var ms = sw.Elapsed.TotalMilliseconds / measured;
        yield return FormattableString.Invariant($"members: update_ms_per_frame={ms:F3} members={registry.members.Count}");
        scene.Shutdown();
    }

    /// <summary>Parallel road strips 8 m wide along x, 2 km long, in 4 m cells with a slight camber.</summary>
    private static Mesh RoadGrid(out float[] laneZ, out float length)
    {
        const int strips = 40;
        const int cells = 500;
        const float cell = 4f;
        length = cells * cell;
        laneZ = new float[strips];
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var s = 0; s < strips; s++)
        {
            var z = s * 25f;
            laneZ[s] = z;
            var b = vertices.Count;
            for (var c = 0; c <= cells; c++)
            {
                var h = 0.5f * MathF.Sin(c * 0.02f + s);
                vertices.Add(new Vector3(c * cell, h, z - 4));
                vertices.Add(new Vector3(c * cell, h + 0.08f, z));
                vertices.Add(new Vector3(c * cell, h, z + 4));
            }
            for (var c = 0; c < cells; c++)
            {
                var i = b + c * 3;
                for (var k = 0; k < 2; k++)
                {
                    int a0 = i + k, a1 = i + k + 1, n0 = i + 3 + k, n1 = i + 3 + k + 1;
                    triangles.AddRange([a0, a1, n1, a0, n1, n0]);
                }
            }
        }
        var mesh = new Mesh("roads") { Vertices = [.. vertices], Triangles = [.. triangles] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
