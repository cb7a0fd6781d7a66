using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>
/// The end of a frame as the window library's own end of drawing does it (the batch drawn, the buffers
/// swapped, the wait for the frame rate, the window's events polled) without its built-in keys: its
/// F12 writes a stray screenshotNNN.png and its Ctrl+F12 records a GIF in the working directory,
/// beside the program's own F12, and the library has no setting to turn them off. Main thread.
/// </summary>
internal static class FrameEnd
{
    private static double _target;
    private static double _previous;
    private static float _frameSeconds;

    /// <summary>Frames per second to wait for; 0 or less: no wait.</summary>
    public static void SetTargetFps(int fps) => _target = fps > 0 ? 1.0 / fps : 0;

    /// <summary>Seconds from the end of the frame before to the end of the last one, waits included.</summary>
    public static float FrameSeconds => _frameSeconds;

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        var now = Raylib.GetTime();
        var wait = WaitSeconds(now - _previous, _target);
        if (wait > 0)
        {
            Raylib.WaitTime(wait);
            now = Raylib.GetTime();
        }
        _frameSeconds = _previous > 0 ? (float)(now - _previous) : 0f;
        _previous = now;
        Raylib.PollInputEvents();
    }

    /// <summary>How long to wait after a frame that took <paramref name="frameSeconds"/> so that it lasts <paramref name="targetSeconds"/>.</summary>
    internal static double WaitSeconds(double frameSeconds, double targetSeconds) =>
        targetSeconds > 0 && frameSeconds < targetSeconds ? targetSeconds - frameSeconds : 0;
}
