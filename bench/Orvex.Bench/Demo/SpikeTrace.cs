using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orvex.Engine;

namespace Orvex.Bench.Demo;

/// <summary>
/// What each measured frame of demo-render spent its main-thread time on: the scene step's phases,
/// the components, routines, queued actions and continuations that took longest, the drawing, the
/// uploads and the collections. <see cref="Report"/> lists the slowest frames with their breakdown.
/// Main thread.
/// </summary>
internal sealed class SpikeTrace : IStepProfiler
{
    private const int Shown = 10;
    private const int ItemsPerFrame = 8;
    private static readonly double MsPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly List<FrameRecord> _frames = [];
    private readonly Dictionary<string, (double Ms, int Count)> _items = [];
    // Over every measured frame, by the same names (small ones apart).
    private readonly Dictionary<string, double> _totals = [];
    private readonly double[] _phases = new double[Enum.GetValues<StepPhase>().Length];
    private readonly int[] _gcAtStart = new int[3];
    private TimeSpan _pauseAtStart;
    private int _renderersAtStart;

    /// <summary>Before the step of a measured frame.</summary>
    public void BeginFrame(Scene scene)
    {
        _items.Clear();
        Array.Clear(_phases);
        for (var g = 0; g < 3; g++)
            _gcAtStart[g] = GC.CollectionCount(g);
        _pauseAtStart = GC.GetTotalPauseDuration();
        _renderersAtStart = scene.Renderers.Count;
    }

    /// <summary>After a measured frame, with its parts in milliseconds.</summary>
    public void EndFrame(Scene scene, double frameMs, double stepMs, double drawMs, double overlaysMs, double swapMs, double uploadMs, string drawn)
    {
        var gc = new int[3];
        for (var g = 0; g < 3; g++)
            gc[g] = GC.CollectionCount(g) - _gcAtStart[g];
        foreach (var (name, item) in _items)
            _totals[name] = _totals.GetValueOrDefault(name) + item.Ms;
        var top = _items.OrderByDescending(kv => kv.Value.Ms).Take(ItemsPerFrame)
            .Select(kv => (kv.Key, kv.Value.Ms, kv.Value.Count)).ToArray();
        _frames.Add(new FrameRecord(_frames.Count, frameMs, stepMs, drawMs, overlaysMs, swapMs, uploadMs, (double[])_phases.Clone(), gc,
            (GC.GetTotalPauseDuration() - _pauseAtStart).TotalMilliseconds, _renderersAtStart, scene.Renderers.Count, drawn, top));
    }

    public void Phase(StepPhase phase, long ticks) => _phases[(int)phase] += ticks * MsPerTick;

    public void Updated(Component component, long ticks) => Add("update " + component.GetType().Name, ticks);

    public void RoutineStepped(Component owner, long ticks) => Add("routine " + owner.GetType().Name, ticks);

    public void QueuedActionRan(Delegate action, bool budgeted, long ticks) =>
        Add((budgeted ? "queued(budgeted) " : "queued ") + NameOf(action.Method), ticks);

    public void ContinuationRan(Delegate callback, object? state, long ticks) =>
        Add("continuation " + (state is Delegate d ? NameOf(d) : NameOf(callback.Method)), ticks);

    private void Add(string name, long ticks)
    {
        var ms = ticks * MsPerTick;
        // Small items are many and say little; a spike is made of large ones.
        if (ms < 0.05)
            name = name[..name.IndexOf(' ', StringComparison.Ordinal)] + " (small ones)";
        _items[name] = _items.TryGetValue(name, out var v) ? (v.Ms + ms, v.Count + 1) : (ms, 1);
    }

    // A lambda's method sits in a compiler-made class inside the type that wrote it.
    private static string NameOf(System.Reflection.MethodInfo m)
    {
        var t = m.DeclaringType;
        while (t is { DeclaringType: not null } && t.Name.StartsWith('<'))
            t = t.DeclaringType;
        return $"{t?.Name}.{m.Name}";
    }

    // An async method's continuation: the state machine's type names the method.
    private static string NameOf(Delegate d)
    {
        var target = d.Target?.GetType();
        if (target is { IsGenericType: true } && target.GetGenericArguments() is { Length: > 0 } args)
        {
            var machine = args[^1];
            return $"{machine.DeclaringType?.Name}.{machine.Name}";
        }
        return NameOf(d.Method);
    }

    /// <summary>Every measured frame, one line each: index, frame, step, draw, overlays, swap and upload ms, renderers, what was drawn.</summary>
    public IEnumerable<string> Series() => _frames.Select(f => string.Create(CultureInfo.InvariantCulture,
        $"{f.Index} {f.FrameMs:F1} {f.StepMs:F1} {f.DrawMs:F1} {f.OverlaysMs:F1} {f.SwapMs:F1} {f.UploadMs:F1} {f.RenderersAfter} {f.Drawn}"));

    /// <summary>The slowest frames, one block each, then what took the step on average over every measured frame.</summary>
    public string Report()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"step_means: frames={_frames.Count}");
        foreach (var (name, ms) in _totals.OrderByDescending(kv => kv.Value).Take(12))
            sb.Append(inv, $" \"{name}\"={ms / Math.Max(1, _frames.Count):F2}");
        sb.Append('\n');
        foreach (var f in _frames.OrderByDescending(f => f.FrameMs).Take(Shown))
        {
            sb.Append(inv, $"spike: frame={f.Index} frame_ms={f.FrameMs:F1} step_ms={f.StepMs:F1} draw_ms={f.DrawMs:F1} overlays_ms={f.OverlaysMs:F1} swap_ms={f.SwapMs:F1} upload_ms={f.UploadMs:F1}");
            sb.Append(inv, $" gc={f.Gc[0]}/{f.Gc[1]}/{f.Gc[2]} gc_pause_ms={f.GcPauseMs:F1} renderers={f.RenderersBefore}->{f.RenderersAfter} {f.Drawn}\n");
            sb.Append("  phases:");
            var names = Enum.GetNames<StepPhase>();
            for (var i = 0; i < names.Length; i++)
            {
                if (f.Phases[i] >= 0.1)
                    sb.Append(inv, $" {names[i].ToLowerInvariant()}={f.Phases[i]:F1}");
            }
            sb.Append('\n');
            foreach (var (name, ms, count) in f.Top)
            {
                if (ms >= 0.1)
                    sb.Append(inv, $"  {ms,6:F1} ms  x{count,-4} {name}\n");
            }
        }
        return sb.ToString().TrimEnd();
    }

    private sealed record FrameRecord(int Index, double FrameMs, double StepMs, double DrawMs, double OverlaysMs, double SwapMs, double UploadMs,
        double[] Phases, int[] Gc, double GcPauseMs, int RenderersBefore, int RenderersAfter, string Drawn, (string Name, double Ms, int Count)[] Top);
}
