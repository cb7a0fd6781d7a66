using Raylib_cs;
using Orvex.Desktop.Host;

namespace Orvex.Desktop.Ui;

/// <summary>
/// The key help panel (F1), drawn over everything: centred, as wide as its longest row, with a text
/// size that lets every row fit the window's height (at most <see cref="Size"/>).
/// </summary>
internal sealed class HelpOverlay(TextDrawer text)
{
    private const float Size = 20f;
    private const float MinSize = 10f;
    private const float LineSpacing = 1.5f;

    public void Draw(int width, int height)
    {
        var rows = HostShortcuts.Help;
        // Rows and title, plus the padding above and below the panel and inside it.
        var size = Math.Clamp((height - 80f) / ((rows.Length + 1) * LineSpacing), MinSize, Size);
        var titleSize = size * 1.1f;
        foreach (var (key, action) in rows)
        {
            text.Prepare(key, size, false);
            text.Prepare(action, size, false);
        }
        text.Prepare("Keys", titleSize, false);
        text.Commit();
        var pad = size;
        var keyWidth = 0f;
        var actionWidth = 0f;
        foreach (var (key, action) in rows)
        {
            keyWidth = MathF.Max(keyWidth, text.MeasureLine(key, size, false));
            actionWidth = MathF.Max(actionWidth, text.MeasureLine(action, size, false));
        }
        var gap = size * 1.2f;
        var lineHeight = size * LineSpacing;
        var panelW = MathF.Min(width - 20f, pad + keyWidth + gap + actionWidth + pad);
        var panelH = (rows.Length + 1) * lineHeight + 2 * pad;
        var x = (width - panelW) * 0.5f;
        var y = MathF.Max(0f, (height - panelH) * 0.5f);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, panelW, panelH), 0.06f, 8, new Color((byte)20, (byte)24, (byte)32, (byte)220));
        text.DrawLine("Keys", new(x + pad, y + pad), titleSize, Color.White, false);
        for (var i = 0; i < rows.Length; i++)
        {
            var ry = y + pad + (i + 1) * lineHeight;
            text.DrawLine(rows[i].Key, new(x + pad, ry), size, new Color((byte)140, (byte)190, (byte)255, (byte)255), false);
            text.DrawLine(rows[i].Action, new(x + pad + keyWidth + gap, ry), size, Color.White, false);
        }
    }
}
