using System.Numerics;
using Orvex.Analysis;
using Orvex.Engine;
using Orvex.Recording;

namespace Orvex.Composition;

/// <summary>The analysis tools of the scene, for the program and tests.</summary>
public sealed record AnalysisTools(FindPanel Find, ViewPanel View, HistoryKeeper History);

/// <summary>
/// Lays out the analysis tools: the find panel at the top centre, the view panel (colours, legend and
/// type filter) at the bottom left above the scale bar, and the history kept for the plots.
/// </summary>
internal static class AnalysisLayout
{
    private const float Margin = OverlayLayout.Margin;

    public const float FindWidth = 420f;
    public const float ViewWidth = 236f;

    public static AnalysisTools Build(Scene scene, Canvas canvas, TrafficMembers members, ParticipantCard card, CameraControl cameraControl, LinkHealth health, LinkReplay? replay, LinkRecording? recording)
    {
        var reports = recording is null ? null : new LinkRecordingReports(recording);
        var find = BuildFind(canvas, members, card, cameraControl, replay, reports);
        var view = BuildView(canvas, members, card);
        health.AddLine(ViewPanel.HiddenLine, view.HiddenHealthText);
        var history = new SceneObject(scene, "History").AddComponent<HistoryKeeper>(h => h.trafficMembers = members);
        return new AnalysisTools(find, view, history);
    }

    private static FindPanel BuildFind(Canvas canvas, TrafficMembers members, ParticipantCard card, CameraControl cameraControl, LinkReplay? replay, IReportSource? reports)
    {
        var panel = UiKit.Panel(canvas.Transform, "FindPanel");
        var rows = ParticipantSearch.MaxHits;
        const float rowHeight = 28f;
        var height = 12 + UiKit.RowHeight + 6 + 22 + rows * rowHeight + 10;
        panel.SceneObject.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Margin), new Vector2(FindWidth, height));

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
            f.field = field;
            f.statusText = status;
            var y = -12 - UiKit.RowHeight - 6 - 22;
            for (var i = 0; i < rows; i++)
            {
                var button = UiKit.Button(panel.Transform, "FindHit" + i, "", out var text);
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
        // Above the scale bar at the bottom left; its height follows the rows shown.
        var rect = panel.SceneObject.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(Margin, Margin + 44 + 8), new Vector2(ViewWidth, 300));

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
            for (var i = 0; i < 5; i++)
            {
                var row = UiKit.Node(panel.Transform, "LegendRow" + i);
                row.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, 0), new Vector2(ViewWidth - 24, 18));
                var swatch = Swatch(row.Transform, new Vector2(0, 0.5f), 14f);
                var text = UiKit.Label(row.Transform, "Text", "", 14f);
                text.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(ViewWidth - 48, 18));
                v.legendRows.Add(new LegendRow(row, swatch, text));
            }
            foreach (var type in ParticipantColours.Types)
            {
                var toggle = UiKit.Toggle(panel.Transform, "Show" + type, "");
                toggle.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, 0), new Vector2(ViewWidth - 16, 22));
                // The caption sits after the check box and the type's colour.
                var caption = toggle.SceneObject.GetComponentsInChildren<UiText>()[0];
                var cr = caption.SceneObject.Rect();
                cr.AnchoredPosition += new Vector2(20, 0);
                cr.SizeDelta -= new Vector2(20, 0);
                caption.FontSize = 15f;
                var swatch = Swatch(toggle.Transform, new Vector2(0, 0.5f), 14f);
                swatch.SceneObject.Rect().AnchoredPosition = new Vector2(UiKit.RowHeight - 6, 0);
                v.typeRows.Add(new TypeRow(type, toggle, swatch, caption));
            }
        });
    }

    private static UiImage Swatch(Transform parent, Vector2 anchor, float size)
    {
        var swatch = UiKit.Panel(parent, "Swatch", Color.White, 3f);
        swatch.RaycastTarget = false;
        swatch.SceneObject.Rect().Place(anchor, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size, size));
        return swatch;
    }
}
