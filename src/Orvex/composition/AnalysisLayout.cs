/*
 * Builds the analysis tools' user interface in code and connects it to the scene's participants,
 * card and recording. Build runs the steps in a fixed order: the find and view panels first, then
 * the history keeper, whose history object both the plot and the exporter take, and the card's
 * extra buttons last, because they subscribe to the finished plot and exporter. Each panel builder
 * creates its widgets and hands them to a component on a scene object of its own, which works them
 * from then on. Positions are offsets from an anchor, so y is negative below a top edge and x is
 * negative left of a right edge.
 */
using System.Numerics;
using Orvex.Analysis;
using Orvex.Engine;
using Orvex.Recording;

namespace Orvex.Composition;

/// <summary>The analysis tools of the scene, for the program and tests.</summary>
public sealed record AnalysisTools(FindPanel Find, ViewPanel View, HistoryKeeper History, PlotPanel Plot, ReportExport Export);

/// <summary>What the analysis tools find in the scene.</summary>
internal sealed record AnalysisParts(TrafficMembers Members, ParticipantCard Card, ConflictPin? Pin, CameraControl CameraControl, LinkHealth Health, LinkReplay? Replay, LinkRecording? Recording, Func<Member.Type, Footprint> FootprintOf, string? ExportDirectory);

/// <summary>
/// Lays out the analysis tools: the find panel at the top centre, the view panel (colours, legend and
/// type filter) at the bottom left above the scale bar, and the history kept for the plots.
/// </summary>
internal static class AnalysisLayout
{
    private const float Margin = OverlayLayout.Margin;

    /// <summary>
    /// The field and the hit rows are 420 − 24 = 396 wide, which leaves 12 on either side.
    /// </summary>
    public const float FindWidth = 420f;
    public const float ViewWidth = 236f;

    public const float PlotWidth = 600f;
    /// <summary>
    /// Charts are stacked at a step of ChartHeight + 6 = 68; the panel's height, each chart's place
    /// and the step given to PlotPanel all repeat that sum.
    /// </summary>
    public const float ChartHeight = 62f;

    /// <summary>The card's second row of buttons, above Follow and Close.</summary>
    public const string PlotCaption = "Plot";
    public const string ExportCaption = "Export CSV";

    /// <summary>
    /// Needs a card whose panel already exists. Call it once per card: each call adds two more
    /// buttons, two more lines and another row to the card's bottom height. Pin, Replay, Recording
    /// and ExportDirectory may be null and are passed on as null.
    /// </summary>
    public static AnalysisTools Build(Scene scene, Canvas canvas, AnalysisParts parts)
    {
        var (members, card) = (parts.Members, parts.Card);
        // Null without a recording. Otherwise the find panel, the plot and the exporter share this
        // one instance.
        var reports = parts.Recording is null ? null : new LinkRecordingReports(parts.Recording);
        var find = BuildFind(canvas, members, card, parts.CameraControl, parts.Replay, reports);
        var view = BuildView(canvas, members, card);
        parts.Health.AddLine(ViewPanel.HiddenLine, view.HiddenHealthText);
        // A replay's plots and exports read the recording: the history is kept live only.
        var history = new SceneObject(scene, "History").AddComponent<HistoryKeeper>(h => h.trafficMembers = parts.Replay is null ? members : null);
        // Unlike the history keeper, the painter gets the members in a replay as well.
        new SceneObject(scene, "SchemePainter").AddComponent<SchemePainter>(p => p.trafficMembers = members);
        var plot = BuildPlot(canvas, parts, reports, history.history);
        // The range is a delegate, so the loop's ends are read each time it is called and not
        // fixed here. It yields null unless both ends are set: a start of 5 with no end gives
        // null, a start of 5 with an end of 9 gives (5, 9). Without a replay it is left
        // unassigned.
        var export = new SceneObject(scene, "Export").AddComponent<ReportExport>(e =>
        {
            e.card = card;
            e.history = history.history;
            e.reports = reports;
            e.directory = parts.ExportDirectory;
            // With a loop set in a replay, every participant's reports within it.
            if (parts.Replay is { } replay)
                e.range = () => replay is { LoopStartNs: { } from, LoopEndNs: { } to } ? (from, to) : null;
        });
        AddCardButtons(card, plot, export);
        return new AnalysisTools(find, view, history, plot, export);
    }

    private static void AddCardButtons(ParticipantCard card, PlotPanel plot, ReportExport export)
    {
        var panel = card.panel!.Transform;
        var plotButton = UiKit.Button(panel, "PlotButton", PlotCaption, out _);
        // The y offset clears the card's bottom row: 8 of margin, one row height, then a gap of 6.
        plotButton.SceneObject.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(12, 8 + UiKit.RowHeight + 6), new Vector2(118, UiKit.RowHeight));
        var exportButton = UiKit.Button(panel, "ExportButton", ExportCaption, out _);
        // Anchored to the right edge, so it stays 12 inside the card whatever the card's width.
        exportButton.SceneObject.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 8 + UiKit.RowHeight + 6), new Vector2(118, UiKit.RowHeight));
        plotButton.Clicked += plot.PlotSelected;
        exportButton.Clicked += export.ExportSelected;
        // Grows by exactly the new row and its gap. It is added to the existing value so that the
        // space already reserved for the lower row is kept.
        card.bottomHeight += UiKit.RowHeight + 6;
        card.AddLine("Export", export.ResultLine);
        card.AddLine("ExportFile", export.FileLine);
    }

    private static PlotPanel BuildPlot(Canvas canvas, AnalysisParts parts, IReportSource? reports, ParticipantHistory history)
    {
        var panel = UiKit.Panel(canvas.Transform, "PlotPanel");
        // Room for the names, which end 26 below the top, and the status line, which ends at 28 +
        // 18 = 46. The first chart starts at 50.
        const float header = 50f;
        // The order sets each chart's index in PlotPanel's list; a chart carries nothing else but
        // its title text to tell it apart. Adding a name also makes the panel taller.
        var chartNames = new[] { "Speed km/h", "Acceleration m/s²", "Heading °", "Distance m", "TTC s" };
        // With five charts: 50 + 5 × 68 + 6 = 396.
        var height = header + chartNames.Length * (ChartHeight + 6) + 6;
        // Above the timeline at the bottom centre; its height follows the charts shown.
        var rect = panel.SceneObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Margin + RecordingLayout.TimelineHeight + 8), new Vector2(PlotWidth, height));
        var status = UiKit.Label(panel.Transform, "PlotStatus", "", 13f);
        status.Color = UiKit.MutedTextColor;
        // The width stops the text at 12 + 540 = 552, short of the close button, which starts at
        // 600 − 8 − 28 = 564 and reaches down to 30, below the top of this line.
        status.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -28), new Vector2(PlotWidth - 60, 18));
        var close = UiKit.Button(panel.Transform, "PlotClose", "×", out _);
        close.SceneObject.Rect().Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-8, -6), new Vector2(28, 24));

        return new SceneObject(canvas.SceneObject.Scene, "Plot").AddComponent<PlotPanel>(p =>
        {
            p.trafficMembers = parts.Members;
            p.card = parts.Card;
            p.pin = parts.Pin;
            p.replay = parts.Replay;
            p.reports = reports;
            p.history = history;
            p.footprintOf = parts.FootprintOf;
            p.panel = panel.SceneObject;
            p.panelRect = rect;
            // The header and the step must match the values used to place the charts below, or a
            // layout computed from them would disagree with this one.
            p.headerHeight = header;
            p.chartStep = ChartHeight + 6;
            p.statusText = status;
            p.closeButton = close;
            for (var i = 0; i < PlotPanel.MaxParticipants; i++)
            {
                var name = UiKit.Label(panel.Transform, "PlotName" + i, "", 14f);
                // Slots start at 12, 146, 280 and 414. The fourth ends at 544, left of the close
                // button; a fifth would end at 678, outside the panel's 600.
                name.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12 + i * 134, -6), new Vector2(130, 20));
                p.nameTexts.Add(name);
            }
            for (var c = 0; c < chartNames.Length; c++)
            {
                var root = UiKit.Node(panel.Transform, "Chart" + c);
                // Chart 0 starts 50 below the panel's top and chart 4 at 50 + 4 × 68 = 322, ending
                // at 384 of 396.
                root.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -header - c * (ChartHeight + 6)), new Vector2(PlotWidth - 16, ChartHeight));
                var area = UiKit.Panel(root.Transform, "Area", new Color(0, 0, 0, 0.35f), 4f);
                area.SceneObject.Rect().Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(PlotWidth - 16, ChartHeight));
                // The button sits on the chart's background, so the whole area takes clicks.
                var button = area.SceneObject.AddComponent<UiButton>();
                var cursor = UiKit.Panel(area.Transform, "Cursor", ParticipantCard.HighlightColor, 0f);
                // The cursor must not catch the pointer, or it would block clicks on the area
                // beneath it.
                cursor.RaycastTarget = false;
                var cr = cursor.SceneObject.Rect();
                // Anchors 0 and 1 in y stretch the cursor over the area's full height, so its size
                // adds only a width of 2. It stands in the middle until its anchors or position
                // are changed.
                cr.AnchorMin = new Vector2(0.5f, 0);
                cr.AnchorMax = new Vector2(0.5f, 1);
                cr.SizeDelta = new Vector2(2, 0);
                var lines = new List<UiLines>();
                // One line per participant slot in each chart, in the same order as the name
                // labels, so index i means the same slot in both.
                for (var i = 0; i < PlotPanel.MaxParticipants; i++)
                {
                    var line = UiKit.Node(area.Transform, "Line" + i);
                    line.Rect().Stretch(2);
                    lines.Add(line.AddComponent<UiLines>(l => l.Width = 1.6f));
                }
                var title = UiKit.Label(root.Transform, "Title", chartNames[c], 13f);
                title.Color = UiKit.MutedTextColor;
                title.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(6, -2), new Vector2(200, 18));
                var range = UiKit.Label(root.Transform, "Range", "", 13f);
                range.Color = UiKit.MutedTextColor;
                range.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(130, -2), new Vector2(160, 18));
                p.charts.Add(new PlotChart(root, area.SceneObject.Rect(), button, title, range, cursor, lines));
            }
        });
    }

    private static FindPanel BuildFind(Canvas canvas, TrafficMembers members, ParticipantCard card, CameraControl cameraControl, LinkReplay? replay, IReportSource? reports)
    {
        var panel = UiKit.Panel(canvas.Transform, "FindPanel");
        // One button is made for each possible hit up front, so the panel is first sized for a
        // full list.
        var rows = ParticipantSearch.MaxHits;
        // Eight rows leave room under the panel for a pinned pair's plot above the timeline.
        const float rowHeight = 27f;
        // From the top: margin 12, the field, gap 6, status 22, bottom margin 10. Eight rows of 27
        // would add 216.
        const float emptyHeight = 12 + UiKit.RowHeight + 6 + 22 + 10;
        var rect = panel.SceneObject.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Margin), new Vector2(FindWidth, emptyHeight + rows * rowHeight));

        var field = UiKit.InputField(panel.Transform, "FindField", "Find an id or a plate (Ctrl+F)");
        field.CharacterLimit = 32;
        field.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -12), new Vector2(FindWidth - 24, UiKit.RowHeight));
        var status = UiKit.Label(panel.Transform, "FindStatus", "", 14f);
        status.Color = UiKit.MutedTextColor;
        status.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -12 - UiKit.RowHeight - 4), new Vector2(FindWidth - 28, 20));

        // On an object of its own: the panel it shows and hides must not take its keys away.
        var find = new SceneObject(canvas.SceneObject.Scene, "Find").AddComponent<FindPanel>(f =>
        {
            f.trafficMembers = members;
            f.card = card;
            f.cameraControl = cameraControl;
            f.replay = replay;
            f.reports = reports;
            f.panel = panel.SceneObject;
            f.panelRect = rect;
            f.emptyHeight = emptyHeight;
            f.rowHeight = rowHeight;
            f.field = field;
            f.statusText = status;
            // The same sum as emptyHeight without the bottom margin of 10; change the two
            // together, or the rows will run into the status line or past the panel's end.
            var y = -12 - UiKit.RowHeight - 6 - 22;
            for (var i = 0; i < rows; i++)
            {
                var button = UiKit.Button(panel.Transform, "FindHit" + i, "", out var text);
                // Buttons are 3 shorter than the row step, which leaves a gap between neighbours.
                button.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, y - i * rowHeight), new Vector2(FindWidth - 24, rowHeight - 3));
                text.Align = TextAlign.Left;
                text.FontSize = 15f;
                f.rows.Add((button, text));
            }
        });
        return find;
    }

    private static ViewPanel BuildView(Canvas canvas, TrafficMembers members, ParticipantCard card)
    {
        var panel = UiKit.Panel(canvas.Transform, "ViewPanel");
        // Above the scale bar at the bottom left, and above a replay's timeline, which reaches that far
        // left in a narrow window; its height follows the rows shown.
        var rect = panel.SceneObject.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(Margin, Margin + MathF.Max(44, RecordingLayout.TimelineHeight) + 8), new Vector2(ViewWidth, 300));

        var scheme = UiKit.Button(panel.Transform, "SchemeButton", "", out var schemeText);
        scheme.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -8), new Vector2(ViewWidth - 16, 30));
        schemeText.Align = TextAlign.Left;
        var hidden = UiKit.Label(panel.Transform, "HiddenText", "", 14f, TextAlign.Left);
        hidden.Color = UiKit.MutedTextColor;
        hidden.SceneObject.Rect().Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 6), new Vector2(ViewWidth - 24, 20));

        return new SceneObject(canvas.SceneObject.Scene, "View").AddComponent<ViewPanel>(v =>
        {
            v.trafficMembers = members;
            v.card = card;
            v.panel = panel.SceneObject;
            v.panelRect = rect;
            v.schemeButton = scheme;
            v.schemeText = schemeText;
            v.hiddenText = hidden;
            // Five rows are the most the legend can show. They all start at the same y: only their
            // x and size are settled here, and their vertical places are left to ViewPanel.
            for (var i = 0; i < 5; i++)
            {
                var row = UiKit.Node(panel.Transform, "LegendRow" + i);
                row.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, 0), new Vector2(ViewWidth - 24, 18));
                var swatch = Swatch(row.Transform, new Vector2(0, 0.5f), 14f);
                var text = UiKit.Label(row.Transform, "Text", "", 14f);
                // Starts at 22, which is 8 past the 14 wide swatch, and ends at 22 + 188 = 210
                // within the row's 212.
                text.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(ViewWidth - 48, 18));
                v.legendRows.Add(new LegendRow(row, swatch, text));
            }
            foreach (var type in ParticipantColours.Types)
            {
                // Even with an empty caption the toggle must contain a text, since the first one
                // found among its children is taken below; with none, the index would throw. Like
                // the legend rows, the toggles all start at the same y.
                var toggle = UiKit.Toggle(panel.Transform, "Show" + type, "");
                toggle.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, 0), new Vector2(ViewWidth - 16, 22));
                // The caption sits after the check box and the type's colour.
                var caption = toggle.SceneObject.GetComponentsInChildren<UiText>()[0];
                var cr = caption.SceneObject.Rect();
                // The shift and the narrowing use the same 20, making room for the 14 wide swatch;
                // change both together.
                cr.AnchoredPosition += new Vector2(20, 0);
                cr.SizeDelta -= new Vector2(20, 0);
                caption.FontSize = 15f;
                var swatch = Swatch(toggle.Transform, new Vector2(0, 0.5f), 14f);
                // Swatch returns the inner colour, so its parent, the rim, is what has to move.
                // Moving the colour alone would push it out of its rim.
                swatch.Transform.Parent!.SceneObject.Rect().AnchoredPosition = new Vector2(UiKit.RowHeight - 6, 0);
                v.typeRows.Add(new TypeRow(type, toggle, swatch, caption));
            }
        });
    }

    /// <summary>A square of colour with a light rim, so that a dark colour still shows on the dark panel.</summary>
    private static UiImage Swatch(Transform parent, Vector2 anchor, float size)
    {
        var rim = UiKit.Panel(parent, "Swatch", UiKit.MutedTextColor, 4f);
        // Neither rim nor colour takes the pointer, so a click on the swatch in a type row still
        // reaches the toggle.
        rim.RaycastTarget = false;
        rim.SceneObject.Rect().Place(anchor, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size, size));
        var swatch = UiKit.Panel(rim.Transform, "Colour", Color.White, 3f);
        swatch.RaycastTarget = false;
        // Inset by 1.5 on each side, so a swatch of 14 shows 11 of colour. This inner image is
        // returned, and recolouring it leaves the rim as it is.
        swatch.SceneObject.Rect().Stretch(1.5f);
        return swatch;
    }
}
