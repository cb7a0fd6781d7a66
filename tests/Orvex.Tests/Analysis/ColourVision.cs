/*
 * Measures how far apart two colours look to a viewer with a given kind of sight. Distance takes
 * each colour through Linear, Seen and OkLab in that order and returns the straight-line distance
 * between the results.
 */
using Orvex.Engine;

namespace Orvex.Tests.Analysis;

public enum Vision
{
    Normal,
    Deuteranopia,
    Protanopia,
}

/// <summary>
/// Colour differences as a viewer sees them: sRGB to OKLab (Björn Ottosson's), after simulating a
/// dichromat's view with the full-severity matrices of Machado, Oliveira and Fernandes (2009) applied
/// in linear RGB.
/// </summary>
internal static class ColourVision
{
    /// <summary>
    /// Rows give the seen red, green and blue, columns the weights of the real ones. Each row sums
    /// to 1 within rounding, so greys stay as they are.
    /// </summary>
    private static readonly double[,] Deuteranopia =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] Protanopia =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    /// <summary>Euclidean distance in OKLab of the two colours as seen with <paramref name="vision"/>.</summary>
    public static double Distance(Color a, Color b, Vision vision)
    {
        var la = OkLab(Seen(Linear(a), vision));
        var lb = OkLab(Seen(Linear(b), vision));
        return Math.Sqrt(Sq(la.L - lb.L) + Sq(la.A - lb.A) + Sq(la.B - lb.B));
    }

    private static double Sq(double x) => x * x;

    /// <summary>
    /// Alpha is left out, so two colours that differ only in opacity are at distance 0.
    /// </summary>
    private static (double R, double G, double B) Linear(Color c) => (ToLinear(c.r), ToLinear(c.g), ToLinear(c.b));

    /// <summary>
    /// Expects a channel from 0 to 1; 0.5 becomes about 0.214.
    /// </summary>
    private static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static (double R, double G, double B) Seen((double R, double G, double B) c, Vision vision)
    {
        var m = vision switch
        {
            Vision.Deuteranopia => Deuteranopia,
            Vision.Protanopia => Protanopia,
            _ => null,
        };
        // Normal sight has no matrix, so the colour passes through unchanged and unclamped.
        if (m is null)
            return c;
        // The matrices can leave the range: pure green under Protanopia gives a red of 1.052583,
        // cut to 1.
        static double Clamp(double v) => Math.Clamp(v, 0, 1);
        return (Clamp(m[0, 0] * c.R + m[0, 1] * c.G + m[0, 2] * c.B),
                Clamp(m[1, 0] * c.R + m[1, 1] * c.G + m[1, 2] * c.B),
                Clamp(m[2, 0] * c.R + m[2, 1] * c.G + m[2, 2] * c.B));
    }

    /// <summary>
    /// White (1, 1, 1) comes out as L near 1 with A and B near 0; greys differ only in L.
    /// </summary>
    private static (double L, double A, double B) OkLab((double R, double G, double B) c)
    {
        var l = Math.Cbrt(0.4122214708 * c.R + 0.5363325363 * c.G + 0.0514459929 * c.B);
        var m = Math.Cbrt(0.2119034982 * c.R + 0.6806995451 * c.G + 0.1073969566 * c.B);
        var s = Math.Cbrt(0.0883024619 * c.R + 0.2817188376 * c.G + 0.6299787005 * c.B);
        return (0.2104542553 * l + 0.7936177850 * m - 0.0040720468 * s,
                1.9779984951 * l - 2.4285922050 * m + 0.4505937099 * s,
                0.0259040371 * l + 0.7827717662 * m - 0.8086757660 * s);
    }
}
