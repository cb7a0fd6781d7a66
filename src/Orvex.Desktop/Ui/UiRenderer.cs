/*
 * Each frame runs in two passes over one draw order: the first notes the glyphs each widget's text
 * needs, a commit rasterises them, and the second draws the widgets. Within a widget the image
 * comes first, then graph lines, then the control's own parts, then its text on top. Texture
 * uploads go through a cache that is handed the frame number, and cut lines of text are remembered
 * per text widget. Both passes must work out the same pixel size for a text, since glyphs are
 * stored per rasterised size.
 */
using System.Numerics;
using Raylib_cs;
using Orvex.Desktop.Rendering;
using E = Orvex.Engine;

namespace Orvex.Desktop.Ui;

/// <summary>
/// Draws the scene's canvases over the 3D view from the widget model: images, texts, buttons,
/// toggles, sliders and input fields in their current states. Widget rectangles come in pixels from
/// the bottom-left corner and are turned into raylib's top-left pixels here. Main thread.
/// </summary>
internal sealed class UiRenderer(TextDrawer text) : IDisposable
{
    private static readonly Color Accent = new((byte)47, (byte)128, (byte)237, (byte)255);
    private static readonly Color Track = new((byte)200, (byte)205, (byte)212, (byte)255);
    private static readonly Color Frame = new((byte)120, (byte)128, (byte)140, (byte)255);

    private readonly TextureCache _textures = new();
    private long _frame;

    public TextDrawer Text => text;

    public void Draw(E.Scene scene, int screenHeight)
    {
        _frame++;
        var order = scene.Ui.CollectDrawOrder();
        // Drawing never creates a glyph: a missing one only advances the pen by half the text
        // size. So every widget is prepared and the glyphs committed before the first is drawn.
        for (var i = 0; i < order.Count; i++)
            PrepareText(order[i]);
        text.Commit();
        for (var i = 0; i < order.Count; i++)
            DrawWidget(order[i], screenHeight);
        if (_frame % 600 == 0)
            _textures.Evict(_frame, 600);
    }

    /// <summary>
    /// Releases the texture cache only; the text drawer was passed in and stays with whoever made
    /// it.
    /// </summary>
    public void Dispose() => _textures.Dispose();

    /// <summary>
    /// Flips the y axis: a rectangle at y 100, 50 high, on a 1080-pixel screen gets its top at 1080
    /// - 100 - 50 = 930.
    /// </summary>
    public static Rectangle ToTopLeft(E.UiRectangle r, int screenHeight) =>
        new(r.x, screenHeight - r.y - r.height, r.width, r.height);

    /// <summary>
    /// Rounds each channel and clamps it, so 1.2 gives 306 and then 255 instead of wrapping round
    /// in the byte cast.
    /// </summary>
    public static Color ToRaylib(E.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private void PrepareText(E.UiRect rect)
    {
        var o = rect.SceneObject;
        var scale = rect.Canvas?.ScaleFactor ?? 1f;
        if (o.GetComponent<E.UiText>() is { IsActiveAndEnabled: true } t)
        {
            text.Prepare(t.Text, t.FontSize * scale, t.Kind == E.TextKind.Icon);
            // The ellipsis is not among the basic glyphs and is absent from the widget's own text,
            // so it has to be asked for separately.
            if (t.Fit)
                text.Prepare(TextDrawer.Ellipsis, t.FontSize * scale, false);
        }
        if (o.GetComponent<E.UiInputField>() is { IsActiveAndEnabled: true } f)
        {
            var size = FieldTextSize(rect.ScreenRect.height);
            text.Prepare(f.Text, size, false);
            // Both texts are prepared, whichever of them shows this frame.
            text.Prepare(f.Placeholder, size, false);
        }
    }

    private void DrawWidget(E.UiRect rect, int screenHeight)
    {
        var o = rect.SceneObject;
        var box = ToTopLeft(rect.ScreenRect, screenHeight);
        // Also keeps the corner radius division in DrawImage away from a zero side.
        if (box.Width <= 0 || box.Height <= 0)
            return;
        var scale = rect.Canvas?.ScaleFactor ?? 1f;
        var selectable = o.GetComponent<E.UiSelectable>();
        // A disabled control counts as none: its image and text draw without hover, press or
        // dimming effects.
        if (selectable is not null && !selectable.IsActiveAndEnabled)
            selectable = null;

        if (o.GetComponent<E.UiImage>() is { IsActiveAndEnabled: true } image)
            DrawImage(image, box, scale, selectable);

        if (o.GetComponent<E.UiLines>() is { IsActiveAndEnabled: true } lines)
            DrawLines(lines, box, scale);

        // Buttons need no case here, as their states show only in the tint of their image and the
        // alpha of their text.
        switch (selectable)
        {
            case E.UiToggle toggle:
                DrawToggle(toggle, box);
                break;
            case E.UiSlider slider:
                DrawSlider(slider, box);
                break;
            case E.UiInputField field:
                DrawField(field, box, o.GetComponent<E.UiImage>() is null);
                break;
        }

        if (o.GetComponent<E.UiText>() is { IsActiveAndEnabled: true } t && t.Text.Length > 0)
        {
            var color = ToRaylib(t.Color);
            if (selectable is { Interactable: false })
                color.A = (byte)(color.A / 2);
            var shown = t.Fit ? Fitted(t, box.Width, t.FontSize * scale) : t.Text;
            text.DrawBlock(shown, box, t.FontSize * scale, t.Align, color, t.Kind == E.TextKind.Icon, t.Outline);
        }
    }

    // The last fitted line of each text, so an unchanged line is not cut again (nor allocated) every frame.
    private readonly Dictionary<E.UiText, (string Text, float Width, float Size, string Shown)> _fitted = [];

    /// <summary>
    /// Reuses the last result while text, width and size are all unchanged; a resize or a new
    /// canvas scale cuts the line again.
    /// </summary>
    private string Fitted(E.UiText t, float width, float size)
    {
        if (_fitted.TryGetValue(t, out var last) && string.Equals(last.Text, t.Text, StringComparison.Ordinal) && last.Width == width && last.Size == size)
            return last.Shown;
        // Bounds the cache, which would otherwise hold on to widgets that no longer exist; lines
        // still in use are simply cut again.
        if (_fitted.Count > 256)
            _fitted.Clear();
        var shown = text.FitLine(t.Text, width, size, t.Kind == E.TextKind.Icon);
        _fitted[t] = (t.Text, width, size, shown);
        return shown;
    }

    private void DrawImage(E.UiImage image, Rectangle box, float scale, E.UiSelectable? selectable)
    {
        var c = image.Color;
        if (selectable is E.UiButton or E.UiToggle)
        {
            // Pressed wins over hovered: a channel of 0.5 becomes 0.39 when pressed and 0.45 when
            // hovered. A non-interactable control keeps its colour and loses half its alpha.
            var k = !selectable.Interactable ? 1f : selectable.IsPressed ? 0.78f : selectable.IsHovered ? 0.9f : 1f;
            c = new E.Color(c.r * k, c.g * k, c.b * k, selectable.Interactable ? c.a : c.a * 0.5f);
        }
        if (c.a <= 0.001f)
            return;
        var color = ToRaylib(c);
        if (image.Texture is { } texture)
        {
            var gpu = _textures.Get(texture, _frame);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, texture.Width, texture.Height), box, Vector2.Zero, 0, color);
            return;
        }
        var radius = image.CornerRadius * scale;
        // raylib takes roundness as a share of half the shorter side, so a radius of 8 in a 100 by
        // 40 box is 16 / 40 = 0.4. The cap at 1 gives fully round ends.
        if (radius > 0.5f)
            Raylib.DrawRectangleRounded(box, Math.Min(1f, 2f * radius / MathF.Min(box.Width, box.Height)), 8, color);
        else
            Raylib.DrawRectangleRec(box, color);
    }

    private static void DrawToggle(E.UiToggle toggle, Rectangle box)
    {
        var side = MathF.Min(box.Height, box.Width) * 0.8f;
        var check = new Rectangle(box.X + (box.Height - side) * 0.5f, box.Y + (box.Height - side) * 0.5f, side, side);
        var alpha = toggle.Interactable ? 1f : 0.5f;
        Raylib.DrawRectangleRounded(check, 0.25f, 6, Fade(toggle.IsOn ? Accent : Color.White, alpha));
        Raylib.DrawRectangleRoundedLinesEx(check, 0.25f, 6, MathF.Max(1f, side / 14f), Fade(toggle.IsOn ? Accent : Frame, alpha));
        if (toggle.IsOn)
        {
            var w = MathF.Max(2f, side / 8f);
            var a = new Vector2(check.X + side * 0.22f, check.Y + side * 0.52f);
            var b = new Vector2(check.X + side * 0.42f, check.Y + side * 0.72f);
            var c = new Vector2(check.X + side * 0.78f, check.Y + side * 0.3f);
            Raylib.DrawLineEx(a, b, w, Color.White);
            Raylib.DrawLineEx(b, c, w, Color.White);
        }
    }

    private static void DrawLines(E.UiLines lines, Rectangle box, float scale)
    {
        var points = lines.Points;
        var color = ToRaylib(lines.Color);
        var width = MathF.Max(1f, lines.Width * scale);
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            // A NaN point leaves a gap: with the third of five points NaN, only the segments 1-2
            // and 4-5 are drawn.
            if (float.IsNaN(a.X) || float.IsNaN(a.Y) || float.IsNaN(b.X) || float.IsNaN(b.Y))
                continue;
            Raylib.DrawLineEx(At(a), At(b), width, color);
        }

        // (0, 0) is the box's bottom left; raylib's y grows downwards.
        Vector2 At(Vector2 p) => new(box.X + p.X * box.Width, box.Y + (1f - p.Y) * box.Height);
    }

    private static void DrawSlider(E.UiSlider slider, Rectangle box)
    {
        var h = box.Height;
        var trackH = MathF.Max(3f, h * 0.22f);
        // The knob's radius also insets the track at both ends, so the knob stays inside the box
        // at 0 and 1. A 200 by 20 box has a radius of 8.4 and a track 183.2 wide.
        var knob = h * 0.42f;
        var left = box.X + knob;
        var width = MathF.Max(1f, box.Width - 2 * knob);
        var y = box.Y + h * 0.5f;
        var t = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        var alpha = slider.Interactable ? 1f : 0.5f;
        Raylib.DrawRectangleRounded(new Rectangle(left, y - trackH * 0.5f, width, trackH), 1f, 6, Fade(Track, alpha));
        Raylib.DrawRectangleRounded(new Rectangle(left, y - trackH * 0.5f, width * t, trackH), 1f, 6, Fade(Accent, alpha));
        var center = new Vector2(left + width * t, y);
        Raylib.DrawCircleV(center, knob, Fade(slider.IsPressed ? Accent : Color.White, alpha));
        Raylib.DrawCircleLinesV(center, knob, Fade(Frame, alpha));
    }

    private void DrawField(E.UiInputField field, Rectangle box, bool drawBackground)
    {
        if (drawBackground)
        {
            Raylib.DrawRectangleRounded(box, 0.2f, 6, Color.White);
            Raylib.DrawRectangleRoundedLinesEx(box, 0.2f, 6, field.IsFocused ? 2f : 1f, field.IsFocused ? Accent : Frame);
        }
        var size = FieldTextSize(box.Height);
        var pad = box.Height * 0.25f;
        var inner = new Rectangle(box.X + pad, box.Y, MathF.Max(0, box.Width - 2 * pad), box.Height);
        var empty = field.Text.Length == 0;
        // While typing past the field's end, the text slides left so its end and the caret stay in view.
        var overflow = field.IsFocused && !empty ? text.MeasureLine(field.Text, size, false) - inner.Width : 0f;
        // Text 130 wide in a 100-wide field moves 30 left and the box widens to 130, so the text
        // ends at the old right edge.
        if (overflow > 0)
            inner = new Rectangle(inner.X - overflow, inner.Y, inner.Width + overflow, inner.Height);
        var color = empty ? Frame : new Color((byte)25, (byte)28, (byte)34, (byte)255);
        var shown = empty ? field.Placeholder : field.Text;
        // Clips the slid or overlong text to the field. The mode lasts until EndScissorMode, so no
        // path may return in between.
        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        text.DrawBlock(shown, inner, size, E.TextAlign.Left, color, false, false);
        // The caret shows for the first half of each second and hides for the second.
        if (field.IsFocused && (long)(Raylib.GetTime() * 2) % 2 == 0)
        {
            var x = inner.X + (empty ? 0 : text.MeasureLine(field.Text, size, false)) + 1;
            Raylib.DrawLineEx(new Vector2(x, box.Y + box.Height * 0.2f), new Vector2(x, box.Y + box.Height * 0.8f), MathF.Max(1f, size / 14f), Accent);
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Shared by PrepareText and DrawField so that both ask for the same size: a field 40 pixels
    /// high gives 22.
    /// </summary>
    private static float FieldTextSize(float height) => height * 0.55f;

    private static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha));
}
