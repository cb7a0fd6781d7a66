using System.Numerics;
using System.Text;
using Raylib_cs;
using E = Orvex.Engine;

namespace Orvex.Desktop.Ui;

/// <summary>
/// Lays out and draws text with a Latin font, a CJK font for East Asian scripts and the icon atlas
/// for private-use code points. Glyphs are rasterised at a few pixel sizes (the next size up from
/// the one drawn, so text is only ever scaled down a little and stays sharp). Text is prepared
/// (<see cref="Prepare"/>) before it is drawn so that the glyphs it needs exist first. Allocates
/// nothing per frame once its glyphs exist.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    private const string TAG = "Fonts";

    /// <summary>Pixel sizes glyphs are rasterised at; larger text scales the largest up.</summary>
    private static readonly int[] Sizes = [10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 80, 96];

    private static readonly int[] Basic = [.. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x60)];

    private readonly (string Path, byte[] File)? _latin;
    private readonly (string Path, byte[] File)? _cjk;
    private readonly Dictionary<int, FontFace> _latinFaces = [];
    private readonly Dictionary<int, FontFace> _cjkFaces = [];
    private readonly IconAtlas _icons;
    private bool _reportedMissingCjk;

    public TextDrawer(string? latinPath, string? cjkPath)
    {
        _latin = Load(latinPath);
        _cjk = Load(cjkPath);
        if (_latin is null)
            Log.E(TAG, "No Latin font found (fontconfig); using raylib's built-in font.");
        _icons = new IconAtlas();
        Log.I(TAG, $"Latin font: {_latin?.Path ?? "built-in"}; CJK font: {_cjk?.Path ?? "none"}");
    }

    public IconAtlas Icons => _icons;

    /// <summary>Notes the glyphs a text will need at a pixel size.</summary>
    public void Prepare(ReadOnlySpan<char> text, float size, bool icon)
    {
        var bucket = Bucket(size);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 32 || (icon && IconAtlas.IsIcon(cp)))
                continue;
            if (IsCjk(cp) && _cjk is null && !_reportedMissingCjk)
            {
                _reportedMissingCjk = true;
                Log.E(TAG, "No CJK font found (fontconfig, e.g. fonts-droid-fallback); Chinese text shows as boxes.");
            }
            FaceFor(cp, bucket, create: true)?.Want(cp);
        }
    }

    /// <summary>Rasterises the glyphs noted since the last call.</summary>
    public void Commit()
    {
        foreach (var face in _latinFaces.Values)
            face.Commit();
        foreach (var face in _cjkFaces.Values)
            face.Commit();
    }

    /// <summary>What ends a line cut short by <see cref="FitLine"/>.</summary>
    public const string Ellipsis = "…";

    /// <summary>
    /// The line as it stands when it fits in <paramref name="width"/> pixels, else its longest start
    /// that fits with <see cref="Ellipsis"/> after it (a surrogate pair is never split); a block of
    /// several lines stays as it is.
    /// </summary>
    public string FitLine(string line, float width, float size, bool icon)
    {
        if (line.Contains('\n') || MeasureLine(line, size, icon) <= width)
            return line;
        var room = width - MeasureLine(Ellipsis, size, false);
        var bucket = Bucket(size);
        var used = 0f;
        var end = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            used += Advance(rune.Value, size, bucket, icon);
            if (used > room)
                break;
            end += rune.Utf16SequenceLength;
        }
        return string.Concat(line.AsSpan(0, end).TrimEnd(), Ellipsis);
    }

    /// <summary>Width in pixels of one line at a size.</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float size, bool icon)
    {
        var bucket = Bucket(size);
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
            width += Advance(rune.Value, size, bucket, icon);
        return width;
    }

    /// <summary>
    /// Draws text in a box (top-left pixel coordinates): lines split at '\n', aligned horizontally,
    /// the block centred vertically. An outline draws a dark copy around it first.
    /// </summary>
    public void DrawBlock(ReadOnlySpan<char> text, Rectangle box, float size, E.TextAlign align, Color color, bool icon, bool outline)
    {
        var lineHeight = size * 1.2f;
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
                lines++;
        }
        var y = box.Y + (box.Height - lines * lineHeight) * 0.5f + (lineHeight - size) * 0.5f;
        var rest = text;
        while (true)
        {
            var nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            var w = MeasureLine(line, size, icon);
            var x = align switch
            {
                E.TextAlign.Center => box.X + (box.Width - w) * 0.5f,
                E.TextAlign.Right => box.X + box.Width - w,
                _ => box.X,
            };
            if (outline)
            {
                var shade = new Color((byte)20, (byte)24, (byte)30, (byte)(color.A * 0.85f));
                var d = MathF.Max(1f, size / 16f);
                DrawLine(line, new Vector2(x - d, y), size, shade, icon);
                DrawLine(line, new Vector2(x + d, y), size, shade, icon);
                DrawLine(line, new Vector2(x, y - d), size, shade, icon);
                DrawLine(line, new Vector2(x, y + d), size, shade, icon);
            }
            DrawLine(line, new Vector2(x, y), size, color, icon);
            if (nl < 0)
                break;
            rest = rest[(nl + 1)..];
            y += lineHeight;
        }
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 position, float size, Color color, bool icon)
    {
        var bucket = Bucket(size);
        var pen = position;
        foreach (var rune in line.EnumerateRunes())
        {
            var cp = rune.Value;
            if (icon && IconAtlas.IsIcon(cp))
            {
                _icons.Draw(cp, new Rectangle(pen.X, pen.Y, size, size), color);
                pen.X += size;
                continue;
            }
            var face = FaceFor(cp, bucket, create: false);
            if (face is null)
            {
                if (_latin is null)
                    Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), cp, pen, size, color);
                pen.X += Advance(cp, size, bucket, icon);
                continue;
            }
            var index = face.IndexOf(cp);
            if (index < 0)
            {
                pen.X += size * 0.5f;
                continue;
            }
            var font = face.Font;
            var scale = size / font.BaseSize;
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            var pad = font.GlyphPadding;
            if (cp != ' ')
            {
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(
                    pen.X + (glyph.OffsetX - pad) * scale,
                    pen.Y + (glyph.OffsetY - pad) * scale,
                    (rec.Width + 2 * pad) * scale,
                    (rec.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            pen.X += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale;
        }
    }

    public void Dispose()
    {
        foreach (var face in _latinFaces.Values)
            face.Dispose();
        foreach (var face in _cjkFaces.Values)
            face.Dispose();
        _latinFaces.Clear();
        _cjkFaces.Clear();
        _icons.Dispose();
    }

    /// <summary>East Asian scripts and full-width forms, drawn from the CJK font.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>The rasterised size for text drawn at <paramref name="size"/> pixels: the next one up.</summary>
    public static int Bucket(float size)
    {
        foreach (var s in Sizes)
        {
            if (s >= size - 0.01f)
                return s;
        }
        return Sizes[^1];
    }

    private static (string, byte[])? Load(string? path)
    {
        if (path is null)
            return null;
        try
        {
            return (path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.E(TAG, $"Could not read the font {path}: {e.Message}");
            return null;
        }
    }

    private FontFace? FaceFor(int cp, int bucket, bool create)
    {
        var cjk = IsCjk(cp) && _cjk is not null;
        var source = cjk ? _cjk : _latin;
        if (source is not { } src)
            return null;
        var faces = cjk ? _cjkFaces : _latinFaces;
        if (faces.TryGetValue(bucket, out var face) || !create)
            return face;
        face = new FontFace(src.Path, src.File, bucket, cjk ? [] : Basic);
        faces[bucket] = face;
        return face;
    }

    private float Advance(int cp, float size, int bucket, bool icon)
    {
        if (icon && IconAtlas.IsIcon(cp))
            return size;
        var face = FaceFor(cp, bucket, create: false);
        if (face is null)
        {
            if (_latin is not null)
                return size * 0.5f;
            var d = Raylib.GetFontDefault();
            return Raylib.GetGlyphInfo(d, cp).AdvanceX * size / d.BaseSize + size / 10f;
        }
        var index = face.IndexOf(cp);
        if (index < 0)
            return size * 0.5f;
        var font = face.Font;
        var glyph = font.Glyphs[index];
        return (glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width) * size / font.BaseSize;
    }
}
