using System.Numerics;
using Raylib_cs;
using Orvex.Desktop.Host;
using Orvex.Desktop.Input;
using Orvex.Desktop.Rendering;
using Orvex.Desktop.Ui;
using E = Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>
/// The window and its frame loop: input into the scene, one scene step, the 3D view, the canvases,
/// the key help; host messages from standard input and the control port delivered each frame.
/// </summary>
public static class DesktopApp
{
    private const string TAG = "Desktop";

    /// <summary>
    /// The window and the run's scene. Everything up to the closing of the window runs on the calling
    /// thread (the window's); only what follows it may continue on another.
    /// </summary>
    public static Task<int> RunAsync(ProgramHost host, DesktopOptions options, ISceneRun run) => RunAsync(host, options, run, null);

    /// <summary>Runs the window for <paramref name="host"/>'s program; a probe, when given, steers and times every frame (benchmarks).</summary>
    internal static async Task<int> RunAsync(ProgramHost host, DesktopOptions options, ISceneRun run, FrameProbe? probe)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!DisplayCheck.Available(out var problem))
        {
            Log.E(TAG, problem);
            return 1;
        }
        NativeHeap.KeepFreedMemory();
        SoftwareGlThreads.LeaveRoom();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var multisampled = Antialiasing.WantsMultisampledSurface(options.Antialias);
        if (!OpenWindow(options, multisampled))
            return 1;
        var glRenderer = SystemGl.RendererName();
        if (multisampled && !Antialiasing.UsesMultisampling(options.Antialias, glRenderer))
        {
            // The surface's samples are decided when the window opens, the GL is known only after:
            // for a software rasterizer, which pays for every sample, the window opens once more.
            Raylib.CloseWindow();
            multisampled = false;
            if (!OpenWindow(options, multisampled))
                return 1;
        }
        DisplayCheck.Release();
        Log.I(TAG, $"GL renderer: {(glRenderer.Length > 0 ? glRenderer : "unknown")}; multisampling {(multisampled ? "on" : "off")} (--antialias {options.Antialias.ToString().ToLowerInvariant()})");

        var inbox = new HostMessageInbox();
        DesktopHost.Register(host);
        if (options.ReadStdin && Console.IsInputRedirected)
            StdinMessageReader.Start(Console.OpenStandardInput(), inbox);
        ControlPort? port = null;
        if (options.ControlPort is { } p)
        {
            try
            {
                port = ControlPort.Open(p, inbox);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                Log.E(TAG, $"Could not open the control port {p} on 127.0.0.1: {e.Message}");
                Raylib.CloseWindow();
                return 1;
            }
        }
        using var cancel = new CancellationTokenSource();
        using var quit = new QuitSignal();
        var preparing = run.PrepareAsync(options, cancel.Token);
        var exit = 0;
        try
        {
            exit = Loop(options, run, preparing, inbox, probe, quit);
        }
        finally
        {
            Raylib.CloseWindow();
            // A start still under way when the window closed is called off, and what it started stops.
            await cancel.CancelAsync().ConfigureAwait(false);
            await Task.WhenAny(preparing).ConfigureAwait(false);
            await run.StopAsync().ConfigureAwait(false);
            if (port is not null)
                await port.DisposeAsync().ConfigureAwait(false);
            // Recordings stopped with the scene finish their files on their own writers.
            var finishing = host.Recordings.WhenAllFinished();
            if (await Task.WhenAny(finishing, Task.Delay(TimeSpan.FromSeconds(10))).ConfigureAwait(false) != finishing)
                Log.E(TAG, "A recording did not finish within 10 s; its file keeps what was written.");
        }
        if (exit == 0 && options.CheckScreenshot && options.Screenshot is { } shot)
            exit = SmokeCheck.Check(shot, Console.Out);
        return exit;
    }

    private static bool OpenWindow(DesktopOptions options, bool multisampled)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisampled ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(options.Width, options.Height, "Orvex — F1 for keys");
        if (!Raylib.IsWindowReady())
        {
            Log.E(TAG, "Could not open a window (is there a display?).");
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private static int Loop(DesktopOptions options, ISceneRun run, Task preparing, HostMessageInbox inbox, FrameProbe? probe, QuitSignal quit)
    {
        if (!ShowWhileStarting(preparing, quit, options.StartupStatus, out var failed))
            return failed;
        var scene = new E.Scene();
        var services = new E.SceneObject(scene, "Desktop") { KeepAcrossLoads = true };
        run.Build(scene, options);
        services.AddComponent<HostMessagePump>(c => c.Inbox = inbox);
        var shortcuts = services.AddComponent<HostShortcuts>();

        using var renderer = new SceneRenderer();
        var markers = new MarkerBatch();
        using var trails = new TrailRenderer();
        using var text = new TextDrawer(FontLocator.FindLatin(), FontLocator.FindCjk());
        using var ui = new UiRenderer(text);
        var help = new HelpOverlay(text);
        var window = new WindowState(scene);
        var targetFps = int.MinValue;
        long frame = 0;

        // Each pass of the loop draws the scene as the last step left it, hands the frame to the GL,
        // and steps the scene for the next frame (and draws that frame's shadow map) while the GL's
        // threads rasterize this one; only then does it swap. The step reads the input polled just
        // before it, so the input shown in a frame is no older than with the step at the top of the frame.
        var stepMs = Step(scene, window, probe, frame: 1);
        window.Started();
        while (!Raylib.WindowShouldClose() && !shortcuts.QuitRequested && !quit.Requested)
        {
            frame++;
            var height = Raylib.GetRenderHeight();
            var width = Raylib.GetRenderWidth();
            var wantedFps = probe is { Uncapped: true } ? 0 : scene.Time.TargetFrameRate > 0 ? scene.Time.TargetFrameRate : 60;
            if (wantedFps != targetFps)
            {
                targetFps = wantedFps;
                FrameEnd.SetTargetFps(targetFps);
            }

            Raylib.BeginDrawing();
            var camera = scene.MainCamera;
            Raylib.ClearBackground(camera is null ? Color.DarkGray : UiRenderer.ToRaylib(camera.BackgroundColor));
            if (camera is not null)
            {
                renderer.Draw(scene, camera);
                trails.Draw(scene, camera);
                probe?.Mark(FramePhase.Scene3D);
                markers.Draw(scene, camera, height);
            }
            ui.Draw(scene, height);
            probe?.Mark(FramePhase.Overlays);
            if (shortcuts.HelpVisible)
                help.Draw(width, height);

            var last = options.Frames is { } n && frame >= n;
            var keyShot = shortcuts.ScreenshotRequested ? ScreenshotFile.KeyShotPath(Environment.CurrentDirectory, frame) : "";
            var shotFailed = false;
            if (ScreenshotFile.Choose(last, options.Screenshot, shortcuts.ScreenshotRequested, keyShot) is { } path)
            {
                shortcuts.ScreenshotRequested = false;
                shotFailed = !SaveScreenshot(path);
            }
            if (!last)
            {
                Rlgl.DrawRenderBatchActive();
                SystemGl.Flush();
                Raylib.PollInputEvents();
                InputFeed.Collect();
                stepMs = Step(scene, window, probe, frame + 1);
                // The next frame is gathered and its shadow map goes in behind this frame, so that
                // the GL has drawn it by the time the next frame's lit surfaces need it.
                if (scene.MainCamera is { } next)
                    renderer.Prepare(scene, next);
            }
            FrameEnd.End();
            InputFeed.Collect();
            if (probe is not null && !probe.AfterFrame(scene, renderer, stepMs))
                last = true;
            if (last)
            {
                scene.Shutdown();
                return shotFailed && options.Screenshot is not null ? 1 : 0;
            }
        }
        scene.Shutdown();
        return 0;
    }

    /// <summary>One step of the scene with the input gathered since the last one; returns its milliseconds.</summary>
    private static double Step(E.Scene scene, WindowState window, FrameProbe? probe, long frame)
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        var pixelScale = Raylib.GetScreenWidth() > 0 ? (float)width / Raylib.GetScreenWidth() : 1f;
        InputFeed.Feed(scene.Input, height, pixelScale);
        SetSurfaceSize(scene, width, height);
        window.Update();
        probe?.BeforeStep(scene, frame);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        scene.Step(Math.Clamp(FrameEnd.FrameSeconds, 0f, 0.1f));
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Until the run's start has completed, the window is cleared each frame and can be closed. False
    /// when it was closed (exit code 0) or the start failed (logged, exit code 1).
    /// </summary>
    private static bool ShowWhileStarting(Task preparing, QuitSignal quit, StartupStatus status, out int exit)
    {
        exit = 0;
        if (!preparing.IsCompleted)
            FrameEnd.SetTargetFps(30);
        while (!preparing.IsCompleted)
        {
            if (Raylib.WindowShouldClose() || quit.Requested)
                return false;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            // What the start is waiting for, when it says (a recording's opening pass).
            if (status.Line is { } line)
                Raylib.DrawText(line, 24, 24, 20, Color.RayWhite);
            FrameEnd.End();
        }
        if (preparing.IsCompletedSuccessfully)
            return true;
        Log.E(TAG, $"Could not start the services: {preparing.Exception?.GetBaseException().Message ?? "the start was called off"}");
        exit = 1;
        return false;
    }

    /// <summary>
    /// Cameras and canvases follow the drawing surface. A minimised window may report no surface at
    /// all; the last size stays then, so that the aspect and the detail chosen for the screen do not
    /// collapse while nothing is shown.
    /// </summary>
    internal static void SetSurfaceSize(E.Scene scene, int width, int height)
    {
        if (width <= 0 || height <= 0)
            return;
        var cameras = scene.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            cameras[i].PixelWidth = width;
            cameras[i].PixelHeight = height;
        }
        var canvases = scene.Canvases;
        for (var i = 0; i < canvases.Count; i++)
            canvases[i].PixelSize = new Vector2(width, height);
    }

    /// <summary>Reads the frame drawn so far (before the buffers swap) and writes it as PNG; false (logged) when it cannot be written.</summary>
    private static bool SaveScreenshot(string path)
    {
        if (!ScreenshotFile.TryPrepare(path, out var full, out var error))
        {
            Log.E(TAG, $"Could not write the screenshot {path}: {error}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
            Log.I(TAG, $"Screenshot saved: {full}");
        else
            Log.E(TAG, $"Could not write the screenshot {full}");
        return ok;
    }

    /// <summary>
    /// Focus and minimise into the scene's focus and pause steps. The window counts as focused from
    /// the start (a virtual display without a window manager never gives focus); later changes follow.
    /// </summary>
    private sealed class WindowState(E.Scene scene)
    {
        private bool _focused = Raylib.IsWindowFocused();
        private bool _minimized;

        public void Started() => scene.SetFocus(true);

        public void Update()
        {
            var focused = Raylib.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                scene.SetFocus(focused);
            }
            var minimized = Raylib.IsWindowMinimized();
            if (minimized != _minimized)
            {
                _minimized = minimized;
                scene.SetPaused(minimized);
            }
        }
    }
}
