using System.Runtime.InteropServices;

namespace Orvex.Desktop;

/// <summary>
/// How many rasterizer threads a software GL (Mesa's llvmpipe) starts: one per processor unless told.
/// While those threads rasterize a frame, the window's thread steps the scene for the next one (handing
/// parts of it to the thread pool) and draws the next shadow map; with every processor taken by the
/// rasterizer, the step took two to three times as long. A fifth of the processors is left to the
/// window's thread and the pool. A count the user gave (LP_NUM_THREADS) is left alone; a hardware GL
/// never reads it.
/// </summary>
internal static partial class SoftwareGlThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Rasterizer threads for a machine of this many processors; 0: leave the GL's own choice.</summary>
    public static int For(int processors) => processors <= 2 ? 0 : processors - Math.Max(1, processors / 5);

    /// <summary>Sets the count for the GL about to be opened (before the window); false where nothing was set.</summary>
    public static bool LeaveRoom()
    {
        var threads = For(Environment.ProcessorCount);
        if (!OperatingSystem.IsLinux() || threads == 0 || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            return false;
        try
        {
            // The GL reads the C library's environment, which the runtime's own copy does not reach.
            return setenv(Variable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
