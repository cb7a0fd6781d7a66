using System.Numerics;

namespace Orvex.Engine;

/// <summary>A rectangle in canvas units: x, y of the lower-left corner, width, height.</summary>
public readonly record struct UiRectangle(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>
/// A screen canvas: the root of on-screen widgets, drawn over the 3D view. Its size in canvas units is
/// the drawing surface's pixel size divided by <see cref="ScaleFactor"/>.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _pixelSize = new(1280, 800);

    /// <summary>Size of the drawing surface in pixels; kept up to date by the backend.</summary>
    public Vector2 PixelSize
    {
        get => _pixelSize;
        set => _pixelSize = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y));
    }

    /// <summary>When set, the scale follows the surface height so that this many units fill it.</summary>
    public float? ReferenceHeight { get; set; }

    public float ScaleFactor => ReferenceHeight is > 0 and var h ? _pixelSize.Y / h : 1f;

    /// <summary>Canvases with a higher order draw on top.</summary>
    public int SortOrder { get; set; }

    public Vector2 Size => _pixelSize / ScaleFactor;
}

/// <summary>
/// Placement of a widget within its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of itself), an anchored position (pivot offset from the anchor point) and a size delta
/// (size beyond the anchors' span). The object holding the canvas is the root rectangle.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 30);

    /// <summary>The canvas this rectangle belongs to (on this object or an ancestor).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    public Vector2 Size
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() is { } own)
                return own.Size;
            var parentSize = ParentRect?.Size ?? Canvas?.Size ?? Vector2.Zero;
            return parentSize * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle relative to this object's own pivot, in canvas units.</summary>
    public UiRectangle Rect
    {
        get
        {
            var size = Size;
            var pivot = SceneObject.GetComponent<Canvas>() is not null ? new Vector2(0.5f) : Pivot;
            return new UiRectangle(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Screen position of the pivot in pixels from the bottom-left corner.</summary>
    public Vector2 PivotScreenPosition
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() is { } own)
                return own.PixelSize * 0.5f;
            var parent = ParentRect;
            var scale = Canvas?.ScaleFactor ?? 1f;
            if (parent is null)
                return (Canvas?.PixelSize ?? Vector2.Zero) * 0.5f + AnchoredPosition * scale;
            var pr = parent.Rect;
            var anchorRef = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
            var inParent = new Vector2(pr.x, pr.y) + new Vector2(pr.width, pr.height) * anchorRef + AnchoredPosition;
            return parent.PivotScreenPosition + inParent * scale;
        }
    }

    /// <summary>The rectangle on screen, in pixels from the bottom-left corner.</summary>
    public UiRectangle ScreenRect
    {
        get
        {
            var scale = Canvas?.ScaleFactor ?? 1f;
            var r = Rect;
            var p = PivotScreenPosition;
            return new UiRectangle(p.X + r.x * scale, p.Y + r.y * scale, r.width * scale, r.height * scale);
        }
    }

    /// <summary>A screen point (pixels, bottom-left origin) as a point relative to this rectangle's pivot, in canvas units.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        var scale = Canvas?.ScaleFactor ?? 1f;
        local = (screen - PivotScreenPosition) / scale;
        return true;
    }

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public UiRect Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset);
        return this;
    }

    private UiRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UiRect>();
}
