/*
 * Measures the desktop renderer's frame time and managed allocation on a synthetic scene and
 * returns them as one summary line. Run checks for a display and hands over to Measure, which
 * opens a real window, builds the scene to a fixed triangle budget and times complete frames, from
 * input and scene step to the end of drawing. The window and the current ProgramHost are
 * process-wide state, so both are put back in the finally block even when a frame throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvex.Desktop;
using Orvex.Desktop.Rendering;
using Orvex.Desktop.Ui;
using Raylib_cs;
using E = Orvex.Engine;

namespace Orvex.Bench;

/// <summary>
/// Frame time of the desktop renderer on the stand-in scene scaled to 500 renderers and 200,000
/// triangles (shadow pass, lit pass, canvas), and the managed bytes allocated per frame once warm.
/// Needs a display; without one it says so.
/// </summary>
public sealed class RenderFigure : ISummaryFigure
{
    private const int Renderers = 500;
    private const int Triangles = 200_000;
    private const int BoxDivisions = 4;
    private const int WarmFrames = 30;
    private const int MeasuredFrames = 120;

    public int Order => 30;

    public IEnumerable<string> Run()
    {
        // Only the DISPLAY variable is consulted, so a system that leaves it unset is skipped even
        // if it has a screen.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return ["render: skipped (no display)"];
        return [Measure()];
    }

    private static string Measure()
    {
        var previous = ProgramHost.Current;
        new ProgramHost(new E.MemoryLogSink()).MakeCurrent();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 800, "Orvex render benchmark");
        // Zero lifts raylib's frame limit; with a target set, EndDrawing would wait and the wait
        // would count as frame time.
        Raylib.SetTargetFPS(0);
        try
        {
            var scene = new E.Scene();
            // The stand-in scene adds four marker boxes and the ground to its boxes.
            var boxes = Renderers - 5;
            var boxTriangles = 12 * BoxDivisions * BoxDivisions;
            // The ground takes what the boxes leave: 200,000 - (495 + 4) * 192 = 104,192
            // triangles. At two per cell that needs a grid of 229 by 229, rounded up so the cells
            // suffice.
            var groundTriangles = Triangles - (boxes + 4) * boxTriangles;
            var groundCells = (int)MathF.Ceiling(MathF.Sqrt(groundTriangles / 2f));
            StandInScene.Build(scene, boxes, groundCells, BoxDivisions, groundTriangles);
            var camera = scene.MainCamera!;
            camera.Transform.Position = new Vector3(0, 330, -300);
            camera.Transform.Rotation = E.Angles.Euler(48, 0, 0);
            foreach (var c in scene.Canvases)
                c.PixelSize = new Vector2(1280, 800);
            camera.PixelWidth = 1280;
            camera.PixelHeight = 800;

            // Declared inside the try, so these are disposed before the finally block closes the
            // window.
            using var renderer = new SceneRenderer();
            using var text = new TextDrawer(FontLocator.FindLatin(), FontLocator.FindCjk());
            using var ui = new UiRenderer(text);
            var times = new double[MeasuredFrames];
            long allocated = 0;
            for (var f = 0; f < WarmFrames + MeasuredFrames; f++)
            {
                // Counts this thread's allocations only; work on other threads is left out.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                scene.Input.BeginFrame();
                scene.Step(1f / 60);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.SkyBlue);
                renderer.Draw(scene, camera);
                ui.Draw(scene, 800);
                Raylib.EndDrawing();
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (f >= WarmFrames)
                {
                    times[f - WarmFrames] = elapsed;
                    allocated += bytes;
                }
            }
            Array.Sort(times);
            var median = times[MeasuredFrames / 2];
            scene.Shutdown();
            // The allocation average is an integer division, so under 120 bytes over the whole run
            // prints as 0.
            return string.Create(CultureInfo.InvariantCulture,
                $"render: median_frame_ms={median:F2} triangles={renderer.DrawnTriangles} renderers={renderer.DrawnRenderers} alloc_bytes_per_frame={allocated / MeasuredFrames}");
        }
        finally
        {
            Raylib.CloseWindow();
            previous.MakeCurrent();
        }
    }
}
