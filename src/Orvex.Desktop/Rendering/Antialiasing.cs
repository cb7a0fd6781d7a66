using System.Runtime.InteropServices;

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
/// the CPU: a fifth of the frame or more. The window asks for a multisampled surface unless told
/// not to; once the GL is known, multisampling is switched off there for a software renderer.
/// </summary>
internal static unsafe class Antialiasing
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;

    private static readonly string[] SoftwareRenderers =
    [
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "swiftshader",
        "microsoft basic render", "gdi generic", "apple software renderer",
    ];

    /// <summary>Whether the window should ask for a multisampled surface.</summary>
    public static bool WantsMultisampledSurface(AntialiasMode mode) => mode != AntialiasMode.Off;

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

    /// <summary>
    /// After the window is open: reads the GL renderer and switches multisampling off when the mode
    /// says so. Returns the renderer's name ("" when the GL library could not be reached) and whether
    /// multisampling is on.
    /// </summary>
    public static (string Renderer, bool Multisampling) Apply(AntialiasMode mode)
    {
        var gl = Gl.Load();
        var renderer = gl is null ? "" : gl.Renderer();
        var on = UsesMultisampling(mode, renderer) && WantsMultisampledSurface(mode);
        if (gl is not null)
        {
            if (on)
                gl.Enable(GlMultisample);
            else
                gl.Disable(GlMultisample);
        }
        return (renderer, on);
    }

    /// <summary>The three GL 1.0 entry points needed here, taken from the system's GL library (the one the window uses).</summary>
    private sealed class Gl
    {
        private readonly delegate* unmanaged<uint, byte*> _getString;
        private readonly delegate* unmanaged<uint, void> _enable;
        private readonly delegate* unmanaged<uint, void> _disable;

        private Gl(nint library)
        {
            _getString = (delegate* unmanaged<uint, byte*>)NativeLibrary.GetExport(library, "glGetString");
            _enable = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(library, "glEnable");
            _disable = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(library, "glDisable");
        }

        public static Gl? Load()
        {
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
            foreach (var name in names)
            {
                if (!NativeLibrary.TryLoad(name, out var library))
                    continue;
                try
                {
                    return new Gl(library);
                }
                catch (EntryPointNotFoundException)
                {
                }
            }
            return null;
        }

        public string Renderer()
        {
            var text = _getString(GlRenderer);
            return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }

        public void Enable(uint capability) => _enable(capability);

        public void Disable(uint capability) => _disable(capability);
    }
}
