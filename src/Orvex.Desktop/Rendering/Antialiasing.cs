namespace Orvex.Desktop.Rendering;

/// <summary>How edges are smoothed: chosen by the GL at hand, or forced either way.</summary>
public enum AntialiasMode
{
    /// <summary>Multisampling on a hardware GL, none on a software rasterizer.</summary>
    Auto,

    /// <summary>4× multisampling whatever the GL.</summary>
    Msaa,

    /// <summary>No multisampling.</summary>
    Off,
}

/// <summary>
/// The decision and the GL facts it rests on. Multisampling costs a hardware GPU next to nothing,
/// but a software rasterizer (Mesa's llvmpipe and softpipe, and their kind) pays for every sample on
/// the CPU: a fifth of the frame or more. The window asks for a multisampled surface unless told not
/// to or the machine plainly has no GPU; once the GL is known, a software renderer that was given
/// one gets a single-sampled surface instead.
/// </summary>
internal static class Antialiasing
{
    private static readonly string[] SoftwareRenderers =
    [
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "swiftshader",
        "microsoft basic render", "gdi generic", "apple software renderer",
    ];

    /// <summary>
    /// Whether the window should ask for a multisampled surface. In auto mode a machine that plainly
    /// has no GPU (Mesa told to rasterize in software, or no GPU device at all) starts single-sampled,
    /// so the window need not open twice: closing the only window of a virtual display resets the
    /// display, and opening again at that moment can fail.
    /// </summary>
    public static bool WantsMultisampledSurface(AntialiasMode mode) => mode switch
    {
        AntialiasMode.Off => false,
        AntialiasMode.Auto => !PlainlySoftware(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"), HasGpuDevice()),
        _ => true,
    };

    /// <summary>Whether the GL will rasterize in software, judged before any window opens.</summary>
    public static bool PlainlySoftware(string? alwaysSoftware, bool hasGpuDevice) =>
        alwaysSoftware is { Length: > 0 } flag && flag != "0" && !flag.Equals("false", StringComparison.OrdinalIgnoreCase)
        || !hasGpuDevice;

    /// <summary>Whether a GPU device node exists (Linux); elsewhere a GPU is assumed.</summary>
    private static bool HasGpuDevice() =>
        !OperatingSystem.IsLinux() || Directory.Exists("/dev/dri") || File.Exists("/dev/nvidia0");

    /// <summary>Whether multisampling is used, given the GL renderer's name (empty when it could not be read).</summary>
    public static bool UsesMultisampling(AntialiasMode mode, string renderer) => mode switch
    {
        AntialiasMode.Msaa => true,
        AntialiasMode.Off => false,
        _ => !IsSoftware(renderer),
    };

    /// <summary>A renderer name of a GL that rasterizes on the CPU.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var name in SoftwareRenderers)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}
