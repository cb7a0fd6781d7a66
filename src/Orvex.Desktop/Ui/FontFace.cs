using Raylib_cs;

namespace Orvex.Desktop.Ui;

/// <summary>
/// One font file rasterised at one pixel size into an atlas for the code points seen so far. New
/// code points are collected while text is prepared and the atlas is rebuilt once, before drawing.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private const int Padding = 2;

    private readonly byte[] _file;
    private readonly string _type;
    private readonly HashSet<int> _codePoints = [];
    private readonly Dictionary<int, int> _glyphIndex = [];
    private bool _dirty = true;
    private Font _font;

    public FontFace(string path, byte[] file, int baseSize, IEnumerable<int> initial)
    {
        Path = path;
        BaseSize = baseSize;
        _file = file;
        _type = System.IO.Path.GetExtension(path).ToLowerInvariant();
        _codePoints.UnionWith(initial);
    }

    public string Path { get; }

    public int BaseSize { get; }

    public Font Font => _font;

    public int CodePointCount => _codePoints.Count;

    /// <summary>Notes a code point to rasterise at the next <see cref="Commit"/>.</summary>
    public void Want(int codePoint)
    {
        if (_codePoints.Add(codePoint))
            _dirty = true;
    }

    public bool Has(int codePoint) => _glyphIndex.ContainsKey(codePoint);

    /// <summary>Rebuilds the atlas when code points were added since the last build.</summary>
    public void Commit()
    {
        if (!_dirty || _codePoints.Count == 0)
            return;
        _dirty = false;
        var points = _codePoints.ToArray();
        var font = Rasterise(points);
        if (font.GlyphCount == 0)
        {
            Log.E("Fonts", $"Could not rasterise {System.IO.Path.GetFileName(Path)} at {BaseSize} px.");
            return;
        }
        if (_font.Texture.Id != 0)
            Raylib.UnloadFont(_font);
        _font = font;
        _glyphIndex.Clear();
        for (var i = 0; i < _font.GlyphCount; i++)
            _glyphIndex[_font.Glyphs[i].Value] = i;
    }

    /// <summary>
    /// Rasterises the code points and packs them in rows into a white atlas whose alpha is the glyph
    /// coverage. (raylib's own packer guesses too small an atlas for a few large glyphs and drops some.)
    /// The result is freed by UnloadFont: its arrays come from raylib's allocator.
    /// </summary>
    private Font Rasterise(int[] points)
    {
        GlyphInfo* glyphs;
        fixed (byte* file = _file)
        fixed (int* cps = points)
            glyphs = Raylib.LoadFontData(file, _file.Length, BaseSize, cps, points.Length, FontType.Default);
        if (glyphs == null)
            return default;

        const int pad = Padding;
        long area = 0;
        var widest = 0;
        for (var i = 0; i < points.Length; i++)
        {
            var img = glyphs[i].Image;
            area += (long)(img.Width + 2 * pad) * (img.Height + 2 * pad);
            widest = Math.Max(widest, img.Width + 2 * pad);
        }
        var width = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)(Math.Sqrt(area) * 1.15) + 1));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(points.Length * sizeof(Rectangle)));
        int x = 0, y = 0, rowHeight = 0;
        for (var i = 0; i < points.Length; i++)
        {
            var img = glyphs[i].Image;
            var w = img.Width + 2 * pad;
            if (x + w > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            recs[i] = new Rectangle(x + pad, y + pad, img.Width, img.Height);
            x += w;
            rowHeight = Math.Max(rowHeight, img.Height + 2 * pad);
        }
        var height = Math.Max(1, y + rowHeight);

        // Transparent white, so that filtering at glyph edges blends toward white and not black.
        var atlas = Raylib.GenImageColor(width, height, new Color((byte)255, (byte)255, (byte)255, (byte)0));
        var dst = (byte*)atlas.Data;
        for (var i = 0; i < points.Length; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale)
                continue;
            var src = (byte*)img.Data;
            var rx = (int)recs[i].X;
            var ry = (int)recs[i].Y;
            for (var row = 0; row < img.Height; row++)
                for (var col = 0; col < img.Width; col++)
                    dst[((ry + row) * width + rx + col) * 4 + 3] = src[row * img.Width + col];
        }
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font
        {
            BaseSize = BaseSize,
            GlyphCount = points.Length,
            GlyphPadding = pad,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>Glyph index of a code point in the current atlas, or −1.</summary>
    public int IndexOf(int codePoint) => _glyphIndex.TryGetValue(codePoint, out var i) ? i : -1;

    public void Dispose()
    {
        if (_font.Texture.Id != 0)
            Raylib.UnloadFont(_font);
        _font = default;
    }
}
