using System.Runtime.InteropServices;

namespace Orvex.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library carries on after it fails to reach a
/// display and then crashes in its first graphics call, so on Linux the X display is tried first.
/// The trial connection stays open until the window is up (<see cref="Release"/>): a virtual display
/// resets when its last client leaves, and a window opened during that reset is refused.
/// </summary>
internal static partial class DisplayCheck
{
    private static IntPtr _held;

    /// <summary>Closes the trial connection, once the window holds a connection of its own.</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero)
            return;
        _ = XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    public static bool Available(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux())
            return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "No X display (DISPLAY is not set); under Wayland, run through XWayland with DISPLAY set."
                : "No display: DISPLAY is not set. Run it on a desktop, or under a virtual display (xvfb-run).";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                problem = $"Cannot open the X display '{display}'.";
                return false;
            }
            Release();
            _held = handle;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 here the window library would fail the same way; let it say so itself.
        }
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
