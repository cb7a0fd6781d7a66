using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>Tells a drawn screenshot from a blank one: enough distinct colours, and no single colour covering nearly all of it.</summary>
public static unsafe class SmokeCheck
{
    public const int MinDistinctColours = 32;
    public const double MaxShareOfOneColour = 0.9;

    /// <summary>0 when the PNG looks drawn, 1 otherwise (with the reason on <paramref name="output"/>).</summary>
    public static int Check(string path, TextWriter output)
    {
        if (!File.Exists(path) || new FileInfo(path).Length == 0)
        {
            output.WriteLine($"smoke: no screenshot at {path}");
            return 1;
        }
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width == 0 || image.Height == 0)
        {
            output.WriteLine($"smoke: {path} is not a readable image");
            return 1;
        }
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var pixels = new ReadOnlySpan<Color>(colors, image.Width * image.Height);
            var (distinct, share) = Measure(pixels);
            var ok = distinct >= MinDistinctColours && share <= MaxShareOfOneColour;
            output.WriteLine($"smoke: {image.Width}x{image.Height}, {distinct} distinct colours, most common covers {share:P1} — {(ok ? "drawn" : "blank")}");
            return ok ? 0 : 1;
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Distinct colours and the share of the most common one.</summary>
    public static (int Distinct, double TopShare) Measure(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length == 0)
            return (0, 1);
        var counts = new Dictionary<int, int>();
        foreach (var c in pixels)
        {
            var key = c.R << 24 | c.G << 16 | c.B << 8 | c.A;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return (counts.Count, counts.Values.Max() / (double)pixels.Length);
    }
}
