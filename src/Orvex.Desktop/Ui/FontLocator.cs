/*
 * Asks fontconfig's command-line tools for one Latin and one Chinese font path, and tries fixed
 * Linux paths when they give nothing usable. Both finders start the tools through Run, which turns
 * a failed start or a non-zero exit into null, and check the answer with IsLoadable. Null comes
 * back when no candidate exists, so callers must cope without a font.
 */
using System.Diagnostics;

namespace Orvex.Desktop.Ui;

/// <summary>Finds font files through fontconfig ("fc-match", "fc-list"); raylib reads .ttf and .otf files, not collections.</summary>
internal static class FontLocator
{
    private static readonly string[] LatinFallbacks =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    private static readonly string[] CjkFallbacks =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttf",
    ];

    public static string? FindLatin()
    {
        var matched = Run("fc-match", "-f", "%{file}", "sans-serif:lang=en");
        return IsLoadable(matched) ? matched : LatinFallbacks.FirstOrDefault(File.Exists);
    }

    /// <summary>A font that covers Chinese: fontconfig's match when it really has Chinese glyphs, else any Chinese font it lists.</summary>
    public static string? FindCjk()
    {
        // fc-list ends each path with a colon, so "/a/b.ttf:" becomes "/a/b.ttf"; a failed run
        // counts as an empty list.
        var withChinese = (Run("fc-list", ":lang=zh", "file") ?? "")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.TrimEnd(':'))
            .Where(IsLoadable)
            .ToList();
        var matched = Run("fc-match", "-f", "%{file}", "sans-serif:lang=zh-cn");
        // fc-match names the closest font even when it lacks the language, so its answer needs
        // confirming against the list.
        if (matched is not null && withChinese.Contains(matched))
            return matched;
        return withChinese.FirstOrDefault() ?? CjkFallbacks.FirstOrDefault(File.Exists);
    }

    private static bool IsLoadable(string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
                info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p is null)
                return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            // ExitCode throws InvalidOperationException while the process still runs after the
            // wait; the catch below makes that null too.
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
