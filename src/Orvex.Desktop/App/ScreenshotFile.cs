namespace Orvex.Desktop;

/// <summary>Where a screenshot goes, and a writable place for it, decided before any pixel is read.</summary>
internal static class ScreenshotFile
{
    /// <summary>
    /// The path for this frame's screenshot, or null for none: the last frame of an unattended run goes
    /// to the file given on the command line; a key press otherwise to <paramref name="keyShotPath"/>.
    /// </summary>
    public static string? Choose(bool last, string? configured, bool requested, string keyShotPath) =>
        last && configured is not null ? configured
        : requested ? keyShotPath
        : null;

    /// <summary>"orvex-{frame}.png" in <paramref name="directory"/>, with a counter when that file exists (frames restart at 1 each run).</summary>
    public static string KeyShotPath(string directory, long frame)
    {
        var path = Path.Combine(directory, $"orvex-{frame}.png");
        for (var k = 2; File.Exists(path); k++)
            path = Path.Combine(directory, $"orvex-{frame}-{k}.png");
        return path;
    }

    /// <summary>Resolves <paramref name="path"/> and creates its folder; false with the reason when that cannot be done.</summary>
    public static bool TryPrepare(string path, out string full, out string error)
    {
        full = path;
        error = "";
        try
        {
            full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
