using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvex.Composition;
using Orvex.Engine;
using Orvex.Sim.Demo;

namespace Orvex.Bench.Demo;

/// <summary>
/// The default run, headless: the demo world's servers and the whole scene as the desktop builds it.
/// demo_first_basemap_ms: from the start of the demo world to the 49 tiles of the first window built
/// (every layer of every tile in the scene), with a camera high enough to see them all and an empty cache.
/// demo_frame_ms: the main-thread cost of one frame of the default scene once traffic is streaming.
/// Then the demo world's traffic on its own (<see cref="DemoTrafficFigure"/>).
/// </summary>
public sealed class DemoSceneFigure : ISummaryFigure, ICommandFigure
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public int Order => 60;

    /// <summary>"demo-scene": these two lines alone.</summary>
    public string Command => "demo-scene";

    public int Run(string[] args)
    {
        if (!TryOption(args, "--vehicles", out var vehicles) || !TryOption(args, "--minutes", out var minutes))
        {
            Console.Error.WriteLine("usage: demo-scene [--vehicles N] [--sim] [--minutes M]");
            return 2;
        }
        // --sim: the demo world's traffic lines alone, without the scene; --minutes: with its gaps over that long.
        var lines = args.Contains("--sim") ? DemoTrafficFigure.Lines(vehicles ?? DemoOptions.DefaultVehicles, minutes ?? 0) : Lines(vehicles);
        foreach (var line in lines)
            Console.WriteLine(line);
        return 0;
    }

    /// <summary>The positive whole number after <paramref name="name"/>, or null when the option is not given;
    /// false when it is given without one.</summary>
    private static bool TryOption(string[] args, string name, out int? value)
    {
        value = null;
        var at = Array.IndexOf(args, name);
        if (at < 0)
            return true;
        if (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            return false;
        value = n;
        return true;
    }

    public IEnumerable<string> Run() => Lines(null);

    /// <summary>The two figures with the demo world's default traffic, or <paramref name="vehicles"/> vehicles.</summary>
    private IEnumerable<string> Lines(int? vehicles)
    {
        var cache = Directory.CreateTempSubdirectory("orvex-bench-demo-");
        var previous = ProgramHost.Current;
        new ProgramHost(new MemoryLogSink()).MakeCurrent();
        try
        {
            yield return FirstBasemap(cache.FullName, vehicles);
            yield return Frames(cache.FullName, vehicles);
            foreach (var line in DemoTrafficFigure.Lines(vehicles ?? DemoOptions.DefaultVehicles))
                yield return line;
        }
        finally
        {
            previous.MakeCurrent();
            cache.Delete(recursive: true);
        }
    }

    private static string FirstBasemap(string cacheDirectory, int? vehicles)
    {
        var clock = Stopwatch.StartNew();
        var (scene, orvex, _) = Build(Path.Combine(cacheDirectory, "first"), vehicles);
        try
        {
            // Look straight down from high up so that every tile of the window is seen and loads. The
            // figure is the first window at the map's own level, so the level of detail by distance,
            // which would take a window this high to a coarser level, is off.
            orvex.Map.detail = null;
            orvex.CameraControl.Enabled = false;
            orvex.Camera.FarClip = 40000;
            orvex.Camera.Transform.Position = new Vector3(0, 9000, 0);
            orvex.Camera.Transform.Rotation = Angles.Euler(90, 0, 0);
            var last = clock.Elapsed;
            while (BuiltTiles(orvex) < 49)
            {
                if (clock.Elapsed > Limit)
                    return $"demo_first_basemap_ms: not reached in {Limit.TotalSeconds:F0} s ({BuiltTiles(orvex)} of 49 tiles built)";
                var now = clock.Elapsed;
                scene.Step((float)Math.Max((now - last).TotalSeconds, 1e-4));
                last = now;
            }
            return string.Create(CultureInfo.InvariantCulture, $"demo_first_basemap_ms={clock.Elapsed.TotalMilliseconds:F0}");
        }
        finally
        {
            scene.Shutdown();
            orvex.ServicesStopped.GetAwaiter().GetResult();
        }
    }

    private static string Frames(string cacheDirectory, int? vehicles)
    {
        var (scene, orvex, world) = Build(Path.Combine(cacheDirectory, "frames"), vehicles);
        try
        {
            var clock = Stopwatch.StartNew();
            // Warm up: the link authenticates, traffic streams in, the tiles and models in view load.
            while (clock.Elapsed < TimeSpan.FromSeconds(6) || (orvex.TrafficMembers.members.Count < world.Traffic.MovingCount / 4 && clock.Elapsed < Limit))
                StepRealTime(scene, clock);
            var times = new List<double>();
            var allocated = new List<long>();
            for (var frame = 0; frame < 240; frame++)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                times.Add(StepRealTime(scene, clock));
                allocated.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            }
            times.Sort();
            allocated.Sort();
            return string.Create(CultureInfo.InvariantCulture,
                $"demo_frame_ms: median={times[times.Count / 2]:F3} p99={times[(int)(times.Count * 0.99)]:F3} members={orvex.TrafficMembers.members.Count} alloc_bytes_median={allocated[allocated.Count / 2]}");
        }
        finally
        {
            scene.Shutdown();
            orvex.ServicesStopped.GetAwaiter().GetResult();
        }
    }

    /// <summary>One frame at 60 Hz in real time; returns the milliseconds the step itself took.</summary>
    private static double StepRealTime(Scene scene, Stopwatch clock)
    {
        var start = clock.Elapsed;
        scene.Step(1 / 60f);
        var took = clock.Elapsed - start;
        var rest = TimeSpan.FromSeconds(1 / 60.0) - took;
        if (rest > TimeSpan.Zero)
            Task.Delay(rest).GetAwaiter().GetResult();
        return took.TotalMilliseconds;
    }

    /// <summary>The scene as the program composes it, demo world included; only the cache and configuration folders differ.</summary>
    private static (Scene, OrvexScene, DemoWorld) Build(string cacheDirectory, int? vehicles)
    {
        var services = OrvexSceneBuilder.StartServicesAsync(new ServiceSettings { Vehicles = vehicles }, new DemoWorldProvider()).GetAwaiter().GetResult();
        ProgramHost.Current.Registry.Register(Platform.ActivityClass, "sceneReadyCallByVelmo", () => { });
        ProgramHost.Current.Registry.Register(Platform.SdkClass, "getAuthInfo", () => Platform.AuthInfoJson(services.V2xCredentials.Ak, services.V2xCredentials.Sk));
        var scene = new Scene();
        var orvex = OrvexSceneBuilder.Build(scene, services, c => c with { CacheDirectory = cacheDirectory, DeviceIdDirectory = cacheDirectory });
        scene.SetFocus(true);
        return (scene, orvex, (DemoWorld)services.Demo!.Lifetime);
    }

    private static int BuiltTiles(OrvexScene orvex)
    {
        var built = 0;
        foreach (var tile in orvex.Map.SceneObject.Transform.Children)
            if (tile.Children.Count >= 4)
                built++;
        return built;
    }
}
