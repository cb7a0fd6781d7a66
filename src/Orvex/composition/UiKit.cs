using System.Numerics;
using Orvex.Engine;

namespace Orvex.Composition;

/// <summary>
/// Builds the on-screen widgets of the scene: each one a scene object with a rectangle, a look (image
/// and text children) and its widget component. Sizes are canvas units of a canvas 800 units high.
/// </summary>
internal static class UiKit
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.13f, 0.82f);
    public static readonly Color ControlColor = new(0.2f, 0.24f, 0.3f, 1f);
    public static readonly Color AccentColor = new(0.16f, 0.5f, 0.9f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly Color MutedTextColor = new(0.7f, 0.74f, 0.8f, 1f);

    public const float FontSize = 17f;
    public const float RowHeight = 34f;

    public static SceneObject Node(Transform parent, string name)
    {
        var o = new SceneObject(parent.SceneObject.Scene, name);
        o.Transform.SetParent(parent, false);
        o.AddComponent<UiRect>();
        return o;
    }

    public static UiRect Rect(this SceneObject o) => o.GetComponent<UiRect>()!;

    public static UiImage Panel(Transform parent, string name, Color? color = null, float cornerRadius = 8f)
    {
        var o = Node(parent, name);
        return o.AddComponent<UiImage>(i =>
        {
            i.Color = color ?? PanelColor;
            i.CornerRadius = cornerRadius;
        });
    }

    public static UiText Label(Transform parent, string name, string text, float fontSize = FontSize, TextAlign align = TextAlign.Left, bool outline = false)
    {
        var o = Node(parent, name);
        return o.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Color = TextColor;
            t.Align = align;
            t.Outline = outline;
        });
    }

    /// <summary>A label filling its parent, inset on the sides.</summary>
    public static UiText Caption(Transform parent, string text, TextAlign align = TextAlign.Center, float inset = 8f)
    {
        var t = Label(parent, "Text", text, FontSize, align);
        var r = t.SceneObject.Rect();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = new Vector2(-2 * inset, 0);
        return t;
    }

    public static UiButton Button(Transform parent, string name, string caption, out UiText captionText)
    {
        var o = Node(parent, name);
        o.AddComponent<UiImage>(i =>
        {
            i.Color = ControlColor;
            i.CornerRadius = 6f;
        });
        var button = o.AddComponent<UiButton>();
        captionText = Caption(o.Transform, caption);
        return button;
    }

    /// <summary>A switch row: the renderer draws the check box at its left end; the caption follows it.</summary>
    public static UiToggle Toggle(Transform parent, string name, string caption)
    {
        var o = Node(parent, name);
        var toggle = o.AddComponent<UiToggle>();
        var text = Caption(o.Transform, caption, TextAlign.Left);
        var tr = text.SceneObject.Rect();
        tr.Pivot = new Vector2(0, 0.5f);
        tr.AnchoredPosition = new Vector2(RowHeight, 0);
        tr.SizeDelta = new Vector2(-RowHeight, 0);
        return toggle;
    }

    /// <summary>A horizontal slider of whole numbers; the renderer draws its track and knob.</summary>
    public static UiSlider Slider(Transform parent, string name, float min, float max)
    {
        var o = Node(parent, name);
        return o.AddComponent<UiSlider>(s =>
        {
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = true;
        });
    }

    public static UiInputField InputField(Transform parent, string name, string placeholder)
    {
        var o = Node(parent, name);
        return o.AddComponent<UiInputField>(f =>
        {
            f.Placeholder = placeholder;
            f.CharacterLimit = 16;
        });
    }
}
