using System.Runtime.InteropServices;

namespace Orvex.Desktop.Rendering;

/// <summary>
/// The few GL 1.0 calls raylib does not pass on, taken from the system's GL library (the one the
/// window's context belongs to). Main thread, with the window open.
/// </summary>
internal static unsafe class SystemGl
{
    private const uint GlRenderer = 0x1F01;
    private const uint Texture2D = 0x0DE1;
    private const uint GlExtensions = 0x1F03;
    private const uint GlMajorVersion = 0x821B;
    private const uint GlMinorVersion = 0x821C;
    private const uint GlNumExtensions = 0x821D;

    private static readonly nint Library = Load();

    // Looked up once: the renderer flushes a few times a frame.
    private static readonly nint FlushEntry = Library != 0 && NativeLibrary.TryGetExport(Library, "glFlush", out var f) ? f : 0;

    /// <summary>The GL renderer's name; "" when the system's GL library cannot be reached.</summary>
    public static string RendererName()
    {
        if (Library == 0 || !NativeLibrary.TryGetExport(Library, "glGetString", out var f) || f == 0)
            return "";
        var text = ((delegate* unmanaged<uint, byte*>)f)(GlRenderer);
        return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    /// <summary>Waits until the GL has carried out everything submitted so far (measurements only).</summary>
    public static void Finish()
    {
        if (Library != 0 && NativeLibrary.TryGetExport(Library, "glFinish", out var f) && f != 0)
            ((delegate* unmanaged<void>)f)();
    }

    /// <summary>Hands what was submitted so far to the GL to carry out, without waiting for it.</summary>
    public static void Flush()
    {
        if (FlushEntry != 0)
            ((delegate* unmanaged<void>)FlushEntry)();
    }

    /// <summary>
    /// Sets a parameter of a 2D texture (one raylib does not pass on); false when the system's GL
    /// library cannot be reached. Leaves no texture bound to the active unit.
    /// </summary>
    public static bool TextureParameter(uint texture, int name, int value)
    {
        if (Library == 0
            || !NativeLibrary.TryGetExport(Library, "glBindTexture", out var bind) || bind == 0
            || !NativeLibrary.TryGetExport(Library, "glTexParameteri", out var set) || set == 0)
            return false;
        ((delegate* unmanaged<uint, uint, void>)bind)(Texture2D, texture);
        ((delegate* unmanaged<uint, uint, int, void>)set)(Texture2D, (uint)name, value);
        ((delegate* unmanaged<uint, uint, void>)bind)(Texture2D, 0);
        return true;
    }

    /// <summary>
    /// The entry point of a GL function beyond 1.0 (through the window system's lookup, as the GL asks);
    /// 0 when it cannot be found. Call it with the window's context current.
    /// </summary>
    public static nint Procedure(string name)
    {
        if (Library == 0)
            return 0;
        if (OperatingSystem.IsMacOS())
            return NativeLibrary.TryGetExport(Library, name, out var direct) ? direct : 0;
        var lookup = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
        if (!NativeLibrary.TryGetExport(Library, lookup, out var get) || get == 0)
            return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        nint f;
        fixed (byte* b = bytes)
            f = ((delegate* unmanaged<byte*, nint>)get)(b);
        // Windows' lookup answers 1, 2, 3 or -1 for functions it does not have.
        return f is 0 or 1 or 2 or 3 or -1 ? 0 : f;
    }

    /// <summary>
    /// Whether the window's GL is version <paramref name="major"/>.<paramref name="minor"/> or later, or
    /// names <paramref name="extension"/>. The window system's lookup cannot tell: it may answer with an
    /// entry point for any name, one that does nothing where the GL lacks the function.
    /// </summary>
    public static bool Offers(int major, int minor, string extension)
    {
        if (Library == 0 || !NativeLibrary.TryGetExport(Library, "glGetIntegerv", out var f) || f == 0)
            return false;
        var getInteger = (delegate* unmanaged<uint, int*, void>)f;
        int have = 0, haveMinor = 0, count = 0;
        getInteger(GlMajorVersion, &have);
        getInteger(GlMinorVersion, &haveMinor);
        if (have > major || (have == major && haveMinor >= minor))
            return true;
        getInteger(GlNumExtensions, &count);
        var getStringi = count > 0 ? Procedure("glGetStringi") : 0;
        if (getStringi == 0)
            return false;
        for (var i = 0; i < count; i++)
        {
            var name = ((delegate* unmanaged<uint, uint, byte*>)getStringi)(GlExtensions, (uint)i);
            if (name is not null && Marshal.PtrToStringUTF8((nint)name) == extension)
                return true;
        }
        return false;
    }

    private static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library))
                return library;
        }
        return 0;
    }
}
