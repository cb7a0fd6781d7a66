using System.Numerics;
using Raylib_cs;

namespace Orvex.Desktop.Ui;

/// <summary>
/// Our own icon glyphs for the private-use code points of the traffic event icons, drawn
/// procedurally in white (text colour tints them) into one atlas. A private-use code point without
/// a drawing shows a ringed dot. The atlas goes to the GPU when it is made, before the first frame:
/// the GL's first mipmap generation can take a tenth of a second (a software GL compiles its
/// shaders for it then), which in a frame would stall the view when the first event label shows.
/// </summary>
internal sealed unsafe class IconAtlas : IDisposable
{
    public const int Cell = 96;
    private const int Columns = 8;

    /// <summary>Event icon code points and their drawings, in atlas order.</summary>
    private static readonly (int CodePoint, Action<IconPen> Draw)[] Drawings =
    [
        (0xE614, IconDrawings.AbnormalStop),
        (0xE637, IconDrawings.EmergencyLane),
        (0xE63C, IconDrawings.WrongWay),
        (0xE6C9, IconDrawings.Pedestrian),
        (0xE630, IconDrawings.Bicycle),
        (0xE63E, IconDrawings.Construction),
        (0xE629, IconDrawings.Congestion),
        (0xE628, IconDrawings.Hazardous),
        (0xE639, IconDrawings.SolidLine),
        (0xE638, IconDrawings.Spill),
        (0xE67C, IconDrawings.Accident),
        (0xE658, IconDrawings.TruckInLane),
        (0xE63D, IconDrawings.LowSpeed),
        (0xE6BF, IconDrawings.LaneChanges),
        (0xE760, IconDrawings.Overspeed),
        (0xE61F, IconDrawings.Motorcycle),
        (0xE643, IconDrawings.Fire),
        (0xE64B, IconDrawings.Fog),
        (0xE685, IconDrawings.Barrier),
    ];

    private readonly Dictionary<int, int> _slot = [];
    private Texture2D _texture;

    public IconAtlas()
    {
        var count = Drawings.Length + 1;
        var rows = (count + Columns - 1) / Columns;
        var image = Raylib.GenImageColor(Columns * Cell, rows * Cell, Color.Blank);
        for (var i = 0; i < Drawings.Length; i++)
        {
            _slot[Drawings[i].CodePoint] = i;
            Drawings[i].Draw(new IconPen(image, Origin(i), Cell));
        }
        IconDrawings.Unknown(new IconPen(image, Origin(Drawings.Length), Cell));
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.GenTextureMipmaps(ref _texture);
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        Raylib.UnloadImage(image);
    }

    public static IEnumerable<int> CodePoints => Drawings.Select(d => d.CodePoint);

    public static bool IsIcon(int cp) => cp is >= 0xE000 and <= 0xF8FF;

    public bool HasDrawing(int cp) => _slot.ContainsKey(cp);

    public void Draw(int codePoint, Rectangle box, Color tint)
    {
        var i = _slot.TryGetValue(codePoint, out var s) ? s : Drawings.Length;
        var o = Origin(i);
        Raylib.DrawTexturePro(_texture, new Rectangle(o.X, o.Y, Cell, Cell), box, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
            Raylib.UnloadTexture(_texture);
        _texture = default;
    }

    private static Vector2 Origin(int slot) => new(slot % Columns * Cell, slot / Columns * Cell);
}

/// <summary>Draws into one atlas cell in unit coordinates: (0, 0) top-left, (1, 1) bottom-right.</summary>
internal readonly struct IconPen(Image image, Vector2 origin, float size)
{
    public static readonly Color Ink = Color.White;

    private Vector2 P(float x, float y) => origin + new Vector2(x, y) * size;

    public void Disc(float x, float y, float r, bool erase = false)
    {
        var img = image;
        var c = P(x, y);
        Raylib.ImageDrawCircle(ref img, (int)c.X, (int)c.Y, (int)(r * size), erase ? Color.Blank : Ink);
    }

    public void Ring(float x, float y, float r, float width)
    {
        Disc(x, y, r);
        Disc(x, y, r - width, erase: true);
    }

    public void Box(float x, float y, float w, float h, bool erase = false)
    {
        var img = image;
        var a = P(x, y);
        Raylib.ImageDrawRectangle(ref img, (int)a.X, (int)a.Y, (int)(w * size), (int)(h * size), erase ? Color.Blank : Ink);
    }

    public void Line(float x0, float y0, float x1, float y1, float width, bool erase = false)
    {
        var img = image;
        Raylib.ImageDrawLineEx(ref img, P(x0, y0), P(x1, y1), Math.Max(1, (int)(width * size)), erase ? Color.Blank : Ink);
        // Round the joints so that polylines close up.
        var r = width * 0.5f;
        Disc(x0, y0, r, erase);
        Disc(x1, y1, r, erase);
    }

    public void Triangle(float x0, float y0, float x1, float y1, float x2, float y2, bool erase = false)
    {
        var img = image;
        var c = erase ? Color.Blank : Ink;
        // raylib fills one winding only; drawing both covers either.
        Raylib.ImageDrawTriangle(ref img, P(x0, y0), P(x1, y1), P(x2, y2), c);
        Raylib.ImageDrawTriangle(ref img, P(x0, y0), P(x2, y2), P(x1, y1), c);
    }
}
