using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Bench;

/// <summary>
/// The view's conflict step as it runs every frame, on a headless scene: participants driving both
/// ways along a street grid (streets every 80 m, two lanes each way, each lane at its own pace, one
/// participant in ten faster, some braking and turning at the junctions), each reported 10 times a second
/// with the reports spread over the frames, smoothing on, the scene stepped at 60 frames a second. Only
/// the conflict watch's own step is timed (collecting the members, pairing, estimating, thresholds),
/// with the bytes it allocates.
/// </summary>
public sealed class ConflictStepFigure : ICommandFigure
{
    private const int FramesPerReport = 6; // 60 fps, 10 Hz
    private const float FrameSeconds = 1f / 60f;
    private const float Spacing = 80f;

    public string Command => "conflict-step";

    public int Run(string[] args)
    {
        var participants = 10_000;
        var at = Array.IndexOf(args, "--participants");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out participants) || participants <= 0))
        {
            Console.Error.WriteLine("usage: conflict-step [--participants N]");
            return 2;
        }
        Console.WriteLine(Measure(participants));
        return 0;
    }

    private static string Measure(int participants)
    {
        var clock = new ManualClock();
        var scene = new Scene(clock);
        // A city-wide feed is spread out: the grid grows with the count, some 1,000 participants a square kilometre.
        var side = MathF.Ceiling(MathF.Sqrt(participants / 1000f) * 1000f / Spacing) * Spacing;
        var ground = new SceneObject(scene, "ground");
        ground.AddComponent<MeshCollider>().SharedMesh = Ground(side);
        _ = ground.GetComponent<MeshCollider>()!.Bvh;

        var models = new MemberModels();
        var node = new SceneObject(scene, "Traffic");
        node.SetActive(false);
        node.AddComponent<MemberPool>(p => p.models = models.TypeOfModels());
        var registry = node.AddComponent<TrafficMembers>();
        var watch = node.AddComponent<ConflictWatch>(w =>
        {
            w.trafficMembers = registry;
            w.footprintOf = models.FootprintOf;
            w.hostFootprint = models.HostFootprint;
        });
        node.SetActive(true);
        watch.Enabled = false;

        var rng = new Random(19);
        var streets = (int)(side / Spacing);
        var types = new[] { Member.Type.Car, Member.Type.Car, Member.Type.Van, Member.Type.Bus, Member.Type.Truck, Member.Type.Motor, Member.Type.Bicycle };
        var ids = new string[participants];
        var start = new Vector2[participants];
        var heading = new float[participants];
        var speed = new float[participants];
        for (var i = 0; i < participants; i++)
        {
            var eastWest = i % 2 == 0;
            var lane = rng.Next(4);
            heading[i] = (eastWest ? 90f : 0f) + (lane < 2 ? 0f : 180f);
            var street = rng.Next(streets) * Spacing + (lane - 1.5f) * 3.2f;
            var along = (float)rng.NextDouble() * side;
            start[i] = eastWest ? new Vector2(along, street) : new Vector2(street, along);
            speed[i] = 8f + 2f * lane + (rng.NextDouble() < 0.1 ? 3f : 0f);
            ids[i] = $"p{i}";
        }

        var frame = 0;
        void Report()
        {
            var t = frame * FrameSeconds;
            for (var i = frame % FramesPerReport; i < participants; i += FramesPerReport)
            {
                var direction = ConflictTrack.Velocity(1f, heading[i]);
                // Near a junction (the last 15 m before a cross street) one in three slows and swings a little.
                var p = start[i] + direction * (speed[i] * t);
                var along = Vector2.Dot(p, direction);
                var toJunction = Spacing - ((along % Spacing) + Spacing) % Spacing;
                var slowing = i % 3 == 0 && toJunction < 15f;
                var f = new Frame
                {
                    id = ids[i],
                    pos = new Vector3(Wrap(p.X, side), 0, Wrap(p.Y, side)),
                    hea = heading[i] + (slowing ? (15f - toJunction) * 2f : 0f),
                    spd = speed[i] * 3.6f * (slowing ? toJunction / 15f : 1f),
                    ts = clock.NowUnixMs,
                };
                registry.CreateOrUpdateMember(f, types[i % types.Length]);
            }
        }

        var times = new List<double>();
        var allocated = new List<long>();
        var pairs = 0L;
        const int warm = 240;
        const int measured = 600;
        for (var k = 0; k < warm + measured; k++)
        {
            Report();
            scene.Tick(FrameSeconds);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            watch.Step();
            var ms = sw.Elapsed.TotalMilliseconds;
            var took = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (k >= warm)
            {
                times.Add(ms);
                allocated.Add(took);
                pairs += watch.Pairs.Count;
            }
            frame++;
        }
        var count = registry.members.Count;
        scene.Shutdown();
        times.Sort();
        allocated.Sort();
        return string.Create(CultureInfo.InvariantCulture,
            $"conflict_step: participants={participants} members={count} pairs={pairs / measured} ms_median={times[times.Count / 2]:F3} ms_p99={times[(int)(times.Count * 0.99)]:F3} alloc_bytes_median={allocated[allocated.Count / 2]} counted={watch.Selection.Count}");
    }

    private static float Wrap(float x, float side) => ((x % side) + side) % side;

    /// <summary>One flat square under the whole grid, a little larger than it.</summary>
    private static Mesh Ground(float side)
    {
        var (lo, hi) = (-50f, side + 50f);
        var mesh = new Mesh("ground")
        {
            Vertices = [new(lo, 0, lo), new(hi, 0, lo), new(hi, 0, hi), new(lo, 0, hi)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
