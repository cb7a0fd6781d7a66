using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The overview map's pixels: a square RGBA image drawn into with dots and lines in map coordinates
/// ((0, 0) south-west, (1, 1) north-east; rows are stored from the top, north). Reuses its buffer;
/// draws nothing outside it. Plain data, one owner.
/// </summary>
public sealed class OverviewRaster
{
    public OverviewRaster(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 2);
        Size = size;
        Pixels = new byte[size * size * 4];
    }

    public int Size { get; }

    /// <summary>RGBA rows from the top.</summary>
    public byte[] Pixels { get; }

    public void Clear(Color c)
    {
        var rgba = Bytes(c);
        for (var i = 0; i < Pixels.Length; i += 4)
            Set(i, rgba);
    }

    /// <summary>The pixel (column, row from the top) a map point falls in.</summary>
    public (int X, int Y) PixelOf(float u, float v) => ((int)MathF.Floor(u * Size), (int)MathF.Floor((1f - v) * Size));

    /// <summary>A filled square of side 2 × <paramref name="radius"/> + 1 pixels around a map point.</summary>
    public void Dot(float u, float v, int radius, Color c)
    {
        if (!float.IsFinite(u) || !float.IsFinite(v))
            return;
        var (x, y) = PixelOf(u, v);
        var rgba = Bytes(c);
        for (var dy = -radius; dy <= radius; dy++)
            for (var dx = -radius; dx <= radius; dx++)
                Put(x + dx, y + dy, rgba);
    }

    /// <summary>The one-pixel outline of a square of side 2 × <paramref name="radius"/> + 1 pixels around a map point.</summary>
    public void Ring(float u, float v, int radius, Color c)
    {
        if (!float.IsFinite(u) || !float.IsFinite(v))
            return;
        var (x, y) = PixelOf(u, v);
        var rgba = Bytes(c);
        for (var d = -radius; d <= radius; d++)
        {
            Put(x + d, y - radius, rgba);
            Put(x + d, y + radius, rgba);
            Put(x - radius, y + d, rgba);
            Put(x + radius, y + d, rgba);
        }
    }

    /// <summary>A one-pixel line between two map points, drawn where it crosses the image; one with an end far off it is left out.</summary>
    public void Line(float u0, float v0, float u1, float v1, Color c)
    {
        if (!float.IsFinite(u0) || !float.IsFinite(v0) || !float.IsFinite(u1) || !float.IsFinite(v1))
            return;
        var (x0, y0) = PixelOf(u0, v0);
        var (x1, y1) = PixelOf(u1, v1);
        // An end more than a few image sizes off leaves the line out, so that no walk is long.
        var limit = Size * 4;
        if (Math.Abs(x0) > limit || Math.Abs(y0) > limit || Math.Abs(x1) > limit || Math.Abs(y1) > limit)
            return;
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1;
        var err = dx + dy;
        var rgba = Bytes(c);
        while (true)
        {
            Put(x0, y0, rgba);
            if (x0 == x1 && y0 == y1)
                return;
            var e2 = 2 * err;
            if (e2 >= dy)
            {
                err += dy;
                x0 += sx;
            }
            if (e2 <= dx)
            {
                err += dx;
                y0 += sy;
            }
        }
    }

    /// <summary>The colour at a pixel (column, row from the top).</summary>
    public Color At(int x, int y)
    {
        var i = (y * Size + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    // The colour's bytes are worked out once per shape by the caller, not once per pixel.
    private void Put(int x, int y, (byte R, byte G, byte B, byte A) rgba)
    {
        if ((uint)x >= (uint)Size || (uint)y >= (uint)Size)
            return;
        Set((y * Size + x) * 4, rgba);
    }

    private void Set(int i, (byte R, byte G, byte B, byte A) rgba)
    {
        Pixels[i] = rgba.R;
        Pixels[i + 1] = rgba.G;
        Pixels[i + 2] = rgba.B;
        Pixels[i + 3] = rgba.A;
    }

    private static (byte R, byte G, byte B, byte A) Bytes(Color c) => (ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
