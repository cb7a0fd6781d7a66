/*
 * Draws a centred panel with the rows of HostShortcuts.Help in two columns under a heading. Every
 * string is prepared and committed before the first DrawLine, because TextDrawer can only draw
 * glyphs already in an atlas.
 */
using Raylib_cs;
using Orvex.Desktop.Host;

namespace Orvex.Desktop.Ui;

/// <summary>The key help panel (F1), drawn over everything.</summary>
internal sealed class HelpOverlay(TextDrawer text)
{
    private const float Size = 20f;

    public void Draw(int width, int height)
    {
        var rows = HostShortcuts.Help;
        foreach (var (key, action) in rows)
        {
            text.Prepare(key, Size, false);
            text.Prepare(action, Size, false);
        }
        // The heading's 22 px uses another size bucket than the rows' 20 px, so prepare it at the
        // size it is drawn.
        text.Prepare("Keys", Size * 1.1f, false);
        text.Commit();
        var lineHeight = Size * 1.5f;
        var panelW = MathF.Min(width - 40f, 620f);
        // One extra line holds the heading: 10 rows give 11 * 30 + 40 = 370 px.
        var panelH = (rows.Length + 1) * lineHeight + 40f;
        var x = (width - panelW) * 0.5f;
        var y = (height - panelH) * 0.5f;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, panelW, panelH), 0.06f, 8, new Color((byte)20, (byte)24, (byte)32, (byte)220));
        text.DrawLine("Keys", new(x + 20, y + 20), Size * 1.1f, Color.White, false);
        for (var i = 0; i < rows.Length; i++)
        {
            var ry = y + 20 + (i + 1) * lineHeight;
            text.DrawLine(rows[i].Key, new(x + 20, ry), Size, new Color((byte)140, (byte)190, (byte)255, (byte)255), false);
            text.DrawLine(rows[i].Action, new(x + 120, ry), Size, Color.White, false);
        }
    }
}
