using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvex.Desktop;
using Orvex.Desktop.Rendering;
using Orvex.Composition;
using Orvex.Engine;

namespace Orvex.Bench.Demo;

/// <summary>
/// "demo-render [--vehicles N] [--frames F]": the real window on the demo world, frames as the user
/// gets them (scene step, draw, waiting for the GL, swap), uncapped. After a warm-up at the start
/// view (link up, traffic streaming, the first tiles built) the camera follows a fixed path that pans
/// east over about two and a half tiles and zooms in and out, so new tiles stream in while frames
/// are measured. Prints one line; needs a display (run it under xvfb-run on a headless machine).
/// With --split a second line gives the median of each part of the frame, the GL made to finish
/// after the 3D view and after the overlays (which takes away their overlap with the CPU's work).
/// With --capped the frames are paced as in normal use, and a line gives the frames per second and
/// how many frames took longer than a 60 Hz refresh.
/// With --gc a line on the collector follows: collections, the frames they paused and for how long,
/// what the whole process allocated per frame, and the p99 of the frames no collection paused.
/// With --trace-spikes the slowest frames follow, each with what its main thread spent the time on;
/// --trace-frames FILE writes every measured frame's line to FILE as well.
/// With --distance METRES the view is held that far out, straight down, over the same pan (a city-wide
/// view, where the basemap is at its coarser levels).
/// </summary>
public sealed class DemoRenderFigure : ICommandFigure
{
    public string Command => "demo-render";

    public int Run(string[] args)
    {
        var vehicles = DemoWorldVehicles(args);
        var frames = IntArgument(args, "--frames") ?? 600;
        var distance = IntArgument(args, "--distance");
        var split = args.Contains("--split");
        var gc = args.Contains("--gc");
        var capped = args.Contains("--capped");
        var seriesFile = StringArgument(args, "--trace-frames");
        var trace = args.Contains("--trace-spikes") || seriesFile is not null;
        args = [.. Without(args.Where(a => a != "--split" && a != "--gc" && a != "--capped" && a != "--trace-spikes"), "--trace-frames")];
        args = [.. Without(args, "--distance")];
        if (vehicles is null || frames <= 0 || distance is <= 0)
        {
            Console.Error.WriteLine("usage: demo-render [--vehicles N] [--frames F] [--distance METRES] [--split] [--gc] [--capped] [--trace-spikes] [--trace-frames FILE] [other desktop options]");
            return 2;
        }
        if (!DisplayCheck.Available(out var problem))
        {
            Console.WriteLine($"demo_render: skipped ({problem})");
            return 1;
        }
        var desktopArgs = new List<string> { "--no-stdin" };
        desktopArgs.AddRange(Without(args, "--frames"));
        if (!args.Contains("--vehicles"))
            desktopArgs.AddRange(["--vehicles", vehicles.Value.ToString(CultureInfo.InvariantCulture)]);
        var options = DesktopCommandLine.Parse([.. desktopArgs], Console.Out, Console.Error, out var exit);
        if (options is null)
            return exit;

        var previous = ProgramHost.Current;
        var host = new ProgramHost(new MemoryLogSink()).MakeCurrent();
        host.V2xCredentials = new Orvex.Composition.Credentials(options.V2xAk, options.V2xSk);
        var view = new TrafficView(host, new Orvex.Sim.Demo.DemoWorldProvider());
        var probe = new PathProbe(vehicles.Value, frames) { View = view, Split = split, Capped = capped, Trace = trace ? new SpikeTrace() : null, HoldDistance = distance };
        try
        {
            exit = DesktopApp.RunAsync(host, options, view, probe).GetAwaiter().GetResult();
        }
        finally
        {
            previous.MakeCurrent();
        }
        if (exit != 0 || probe.Result is null)
        {
            Console.WriteLine($"demo_render: failed (exit code {exit}{(probe.Result is null ? ", not measured" : "")})");
            return exit == 0 ? 1 : exit;
        }
        Console.WriteLine(probe.Result);
        if (split)
            Console.WriteLine(probe.SplitResult);
        if (gc)
            Console.WriteLine(probe.GcResult);
        if (capped)
            Console.WriteLine(probe.CappedResult);
        if (probe.Trace is { } spikes)
            Console.WriteLine(spikes.Report());
        if (probe.Trace is { } traced && seriesFile is not null)
            File.WriteAllLines(seriesFile, traced.Series());
        return 0;
    }

    private static int? DemoWorldVehicles(string[] args) =>
        args.Contains("--vehicles") ? IntArgument(args, "--vehicles") : Orvex.Sim.Demo.DemoOptions.DefaultVehicles;

    private static int? IntArgument(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        if (i < 0)
            return null;
        return i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
    }

    private static string? StringArgument(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    // The arguments without the option `name` and its value.
    private static IEnumerable<string> Without(IEnumerable<string> args, string name)
    {
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == name)
                i++;
            else
                yield return list[i];
        }
    }

    /// <summary>Warm-up at the start view, then the measured path; main thread.</summary>
    private sealed class PathProbe(int vehicles, int measuredFrames) : FrameProbe
    {
        private static readonly TimeSpan WarmUpLeast = TimeSpan.FromSeconds(8);
        private static readonly TimeSpan WarmUpMost = TimeSpan.FromSeconds(45);
        private const int SettleFrames = 60;
        private const float Pitch = 60f;
        private const float PanMetres = 3000f;

        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly double[] _frameMs = new double[measuredFrames];
        private readonly double[] _stepMs = new double[measuredFrames];
        private readonly int[] _drawCalls = new int[measuredFrames];
        private readonly int[] _triangles = new int[measuredFrames];
        private readonly double[] _gcPauseMs = new double[measuredFrames];
        private TimeSpan _pauseAtFrameStart;
        private int _collectionsAtStart;
        private int _gen1AtStart;
        private int _gen2AtStart;
        private long _allocatedAtStart;
        private TimeSpan _lastFrameEnd;
        private int _settled = -1;
        private int _measured = -1;

        public TrafficView? View { get; init; }

        /// <summary>The view held this far out, straight down, instead of zooming in and out.</summary>
        public int? HoldDistance { get; init; }

        public bool Split { get; init; }

        public SpikeTrace? Trace { get; init; }

        public string? SplitResult { get; private set; }

        public string? GcResult { get; private set; }

        public string? CappedResult { get; private set; }

        /// <summary>Frames paced as in normal use (the scene's frame rate, else 60 a second) instead of as fast as they are done.</summary>
        public bool Capped { get; init; }

        public override bool Uncapped => !Capped;

        private readonly double[][] _parts = [new double[measuredFrames], new double[measuredFrames], new double[measuredFrames], new double[measuredFrames], new double[measuredFrames]];
        private TimeSpan _stepStart;
        private TimeSpan _cpuAtStart;
        private (double Main, double Gl) _threadsAtStart;
        private double _uploadMaxMs;
        private TimeSpan _scene3D;
        private TimeSpan _overlays;

        private OrvexScene? Orvex => View?.Built;

        public string? Result { get; private set; }

        public override void Mark(FramePhase phase)
        {
            if (!Split && Trace is null)
                return;
            if (Split)
                SystemGl.Finish();
            if (phase == FramePhase.Scene3D)
                _scene3D = _clock.Elapsed;
            else
                _overlays = _clock.Elapsed;
        }

        public override void BeforeStep(Scene scene, long frame)
        {
            _stepStart = _clock.Elapsed;
            if (_measured >= 0)
                Trace?.BeginFrame(scene);
            if (Orvex is not { } o)
                return;
            o.CameraControl.Enabled = false;
            var s = _measured < 0 ? 0f : (float)_measured / measuredFrames;
            // East over the tiles, a little north and back; the view zooms in to half and out to twice the start distance.
            var focus = new Vector3(PanMetres * s, 0, 400f * MathF.Sin(MathF.PI * s));
            var distance = HoldDistance ?? 400f * MathF.Pow(2f, MathF.Sin(2f * MathF.Tau * s));
            var rotation = Angles.Euler(HoldDistance is null ? Pitch : 89f, 20f * MathF.Sin(MathF.Tau * s), 0);
            o.Camera.Transform.Rotation = rotation;
            o.Camera.Transform.Position = focus - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        }

        public override bool AfterFrame(Scene scene, SceneRenderer renderer, double stepMs)
        {
            var now = _clock.Elapsed;
            var frameMs = (now - _lastFrameEnd).TotalMilliseconds;
            _lastFrameEnd = now;
            if (Orvex is not { } o)
                return false;
            if (_settled < 0)
            {
                var streaming = o.TrafficMembers.members.Count >= vehicles / 4 && o.Scene.WorkQueue.Count == 0;
                if ((now >= WarmUpLeast && streaming) || now >= WarmUpMost)
                    _settled = 0;
                return true;
            }
            if (_settled < SettleFrames)
            {
                _settled++;
                if (_settled == SettleFrames)
                {
                    _measured = 0;
                    scene.Profiler = Trace;
                    _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                    _threadsAtStart = ThreadTimes.Read();
                    _collectionsAtStart = GC.CollectionCount(0);
                    _gen1AtStart = GC.CollectionCount(1);
                    _gen2AtStart = GC.CollectionCount(2);
                    _allocatedAtStart = GC.GetTotalAllocatedBytes(false);
                    _pauseAtFrameStart = GC.GetTotalPauseDuration();
                }
                return true;
            }
            // A pass draws the last step's scene, then steps for the next frame while the GL draws, then swaps.
            var frameStart = now - TimeSpan.FromMilliseconds(frameMs);
            var stepEnd = _stepStart + TimeSpan.FromMilliseconds(stepMs);
            if (Split)
            {
                _parts[0][_measured] = (stepEnd - _overlays).TotalMilliseconds;
                _parts[1][_measured] = (_scene3D - frameStart).TotalMilliseconds;
                _parts[2][_measured] = (_overlays - _scene3D).TotalMilliseconds;
                _parts[3][_measured] = (now - stepEnd).TotalMilliseconds;
                _parts[4][_measured] = renderer.ShadowPassMs;
            }
            _uploadMaxMs = Math.Max(_uploadMaxMs, renderer.UploadMs);
            if (Trace is { } trace)
            {
                trace.EndFrame(scene, frameMs, stepMs, (_scene3D - frameStart).TotalMilliseconds, (_overlays - _scene3D).TotalMilliseconds,
                    (now - stepEnd).TotalMilliseconds, renderer.UploadMs,
                    $"calls={renderer.DrawCalls} shadow_calls={renderer.ShadowDrawCalls} triangles={renderer.SubmittedTriangles} lit_triangles={renderer.DrawnTriangles} camera={o.Camera.Transform.Position.Y:F0}");
            }
            _frameMs[_measured] = frameMs;
            var pause = GC.GetTotalPauseDuration();
            _gcPauseMs[_measured] = (pause - _pauseAtFrameStart).TotalMilliseconds;
            _pauseAtFrameStart = pause;
            _stepMs[_measured] = stepMs;
            _drawCalls[_measured] = renderer.DrawCalls;
            _triangles[_measured] = renderer.SubmittedTriangles;
            _measured++;
            if (_measured < measuredFrames)
                return true;
            Result = Summarise(o.TrafficMembers.members.Count);
            if (Split)
            {
                foreach (var p in _parts)
                    Array.Sort(p);
                var m = measuredFrames / 2;
                // Processor time of the whole process (the GL's threads, the tile workers and the demo
                // world's servers with it) per frame: less swayed by other work on the machine than the clock.
                var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart).TotalMilliseconds / measuredFrames;
                var threads = ThreadTimes.Read();
                var mainCpu = (threads.Main - _threadsAtStart.Main) / measuredFrames;
                var glCpu = (threads.Gl - _threadsAtStart.Gl) / measuredFrames;
                SplitResult = string.Create(CultureInfo.InvariantCulture,
                    $"demo_render_split: input_and_step_ms={_parts[0][m]:F2} scene_3d_ms={_parts[1][m]:F2} overlays_ms={_parts[2][m]:F2} swap_ms={_parts[3][m]:F2} cpu_ms_per_frame={cpu:F1} main_thread_cpu_ms={mainCpu:F1} gl_threads_cpu_ms={glCpu:F1} upload_ms_max={_uploadMaxMs:F1} shadow_draw_calls={renderer.ShadowDrawCalls} shadow_pass_ms={_parts[4][m]:F2}");
            }
            return false;
        }

        // A frame is late when it took more than a 60 Hz refresh and a twentieth.
        private string SummarisePace()
        {
            var late = _frameMs.Count(ms => ms > 1000.0 / 60 * 1.05);
            return string.Create(CultureInfo.InvariantCulture,
                $"demo_render_capped: frames_per_second={measuredFrames / (_frameMs.Sum() / 1000):F1} frames_late={late} of={measuredFrames}");
        }

        // Before the frame times are sorted: which frames a collection paused is known by index.
        private string SummariseCollections()
        {
            var pauses = _gcPauseMs.Where(p => p > 0).ToArray();
            var unpaused = _frameMs.Where((_, i) => _gcPauseMs[i] == 0).Order().ToArray();
            var p99 = unpaused.Length == 0 ? 0 : unpaused[Math.Min(unpaused.Length - 1, (int)Math.Ceiling(unpaused.Length * 0.99) - 1)];
            var allocatedKb = (GC.GetTotalAllocatedBytes(false) - _allocatedAtStart) / 1024.0 / measuredFrames;
            // The whole process's memory (the demo world's servers, the GL's buffers): what the system sees.
            using var process = Process.GetCurrentProcess();
            // What the last collection left: the heap's size less its free space.
            var gc = GC.GetGCMemoryInfo();
            return string.Create(CultureInfo.InvariantCulture,
                $"demo_render_gc: collections={GC.CollectionCount(0) - _collectionsAtStart} gen1={GC.CollectionCount(1) - _gen1AtStart} gen2={GC.CollectionCount(2) - _gen2AtStart} frames_with_pause={pauses.Length} pause_ms_total={pauses.Sum():F1} pause_ms_max={(pauses.Length > 0 ? pauses.Max() : 0):F1} allocated_kb_per_frame={allocatedKb:F0} frame_ms_p99_unpaused={p99:F2} working_set_mb={process.WorkingSet64 / 1048576.0:F0} peak_working_set_mb={process.PeakWorkingSet64 / 1048576.0:F0} managed_committed_mb={gc.TotalCommittedBytes / 1048576.0:F0} managed_live_mb={(gc.HeapSizeBytes - gc.FragmentedBytes) / 1048576.0:F0}");
        }

        private string Summarise(int members)
        {
            GcResult = SummariseCollections();
            CappedResult = SummarisePace();
            Array.Sort(_frameMs);
            Array.Sort(_stepMs);
            Array.Sort(_drawCalls);
            Array.Sort(_triangles);
            var n = measuredFrames;
            var p99 = _frameMs[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
            return string.Create(CultureInfo.InvariantCulture,
                $"demo_render: vehicles={vehicles} members={members} frame_ms_median={_frameMs[n / 2]:F2} frame_ms_p99={p99:F2} frame_ms_max={_frameMs[n - 1]:F2} update_ms={_stepMs[n / 2]:F2} draw_calls={_drawCalls[n / 2]} triangles={_triangles[n / 2]}{(HoldDistance is { } d ? $" distance_m={d}" : "")}");
        }
    }

    /// <summary>
    /// Processor time so far of the window's thread (this one) and of the software GL's rasterizer
    /// threads, in milliseconds, from /proc (Linux; zeros elsewhere): unlike the clock, hardly swayed by
    /// other work on the machine.
    /// </summary>
    private static class ThreadTimes
    {
        public static (double Main, double Gl) Read()
        {
            var tasks = "/proc/self/task";
            if (!Directory.Exists(tasks))
                return (0, 0);
            double main = 0, gl = 0;
            foreach (var dir in Directory.EnumerateDirectories(tasks))
            {
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                    // Fields after the parenthesised name: state is the 3rd, utime the 14th, stime the 15th.
                    var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    var ms = (double.Parse(rest[11], CultureInfo.InvariantCulture) + double.Parse(rest[12], CultureInfo.InvariantCulture)) * 10.0;
                    if (int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture) == Environment.ProcessId)
                        main += ms;
                    else if (name.StartsWith("llvmpipe", StringComparison.Ordinal))
                        gl += ms;
                }
                catch (IOException)
                {
                    // The thread ended while being read.
                }
            }
            return (main, gl);
        }
    }
}
