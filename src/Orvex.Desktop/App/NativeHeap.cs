using System.Runtime.InteropServices;

namespace Orvex.Desktop;

/// <summary>
/// The C heap's settings for a frame loop. A software GL allocates and frees its vertex and bin buffers
/// every frame; with the C library's defaults on Linux, every free of a large block goes back to the
/// kernel (the heap is trimmed, or the block was mapped on its own) and the next frame faults the same
/// pages in again. That cost a quarter of the window thread's time. Freed memory is kept for reuse
/// instead, up to a bound. Settings the user gave the C library (GLIBC_TUNABLES) are left alone.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int TopPad = -2;
    private const int MmapThreshold = -3;

    /// <summary>Freed memory kept before the heap is trimmed.</summary>
    private const int KeptBytes = 256 << 20;

    /// <summary>Blocks up to this size come from the heap rather than a mapping of their own (the C library's largest).</summary>
    private const int MappedFromBytes = 32 << 20;

    /// <summary>Room the heap grows by beyond each request.</summary>
    private const int GrowBytes = 16 << 20;

    /// <summary>Applies the settings once, before the window opens; false where they do not apply.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux() || (Environment.GetEnvironmentVariable("GLIBC_TUNABLES")?.Contains("glibc.malloc", StringComparison.Ordinal) ?? false))
            return false;
        try
        {
            return mallopt(MmapThreshold, MappedFromBytes) == 1
                & mallopt(TrimThreshold, KeptBytes) == 1
                & mallopt(TopPad, GrowBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no such settings): its defaults stay.
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
