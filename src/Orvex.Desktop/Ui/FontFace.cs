using Raylib_cs;

namespace Orvex.Desktop.Ui;

/// <summary>
/// One font file rasterised into an atlas for the code points seen so far. New code points are
/// collected while text is prepared and the atlas is rebuilt once, before drawing.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly byte[] _file;
    private readonly string _type;
    private readonly HashSet<int> _codePoints = [];
    private readonly Dictionary<int, int> _glyphIndex = [];
    private bool _dirty = true;
    private Font _font;

    public FontFace(string path, int baseSize, IEnumerable<int> initial)
    {
        Path = path;
        BaseSize = baseSize;
        _file = File.ReadAllBytes(path);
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
        if (!_dirty)
            return;
        _dirty = false;
        var points = _codePoints.ToArray();
        var font = Raylib.LoadFontFromMemory(_type, _file, BaseSize, points, points.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.E("Fonts", $"Could not rasterise {System.IO.Path.GetFileName(Path)}.");
            return;
        }
        if (_font.Texture.Id != 0)
            Raylib.UnloadFont(_font);
        _font = font;
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        _glyphIndex.Clear();
        for (var i = 0; i < _font.GlyphCount; i++)
            _glyphIndex[_font.Glyphs[i].Value] = i;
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
