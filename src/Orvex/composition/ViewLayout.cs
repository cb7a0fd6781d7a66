using System.Numerics;
using Orvex.Engine;
using Orvex.VectorMap;

namespace Orvex.Composition;

/// <summary>
/// The overview map in the bottom right corner, above the debug button and clear of a replay's
/// timeline in narrow windows (where the debug panel opens, which it makes way for), and the view's keys.
/// </summary>
internal static class ViewLayout
{
    public const string BuildingsLine = "Buildings";

    private const float Margin = OverlayLayout.Margin;
    private const float Frame = 4f;

    public static (OverviewMap, ViewKeys) Build(Scene scene, Canvas canvas, CameraControl control, TrafficMembers members, FirstView firstView, Map map, Overlays overlays)
    {
        var side = OverviewMap.ImageSize + 2 * Frame;
        var panel = UiKit.Panel(canvas.Transform, "OverviewMap", cornerRadius: 6f);
        panel.SceneObject.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Margin, Margin + MathF.Max(UiKit.RowHeight, RecordingLayout.TimelineHeight) + 8), new Vector2(side, side));
        var image = UiKit.Node(panel.Transform, "Map").AddComponent<UiImage>();
        image.SceneObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(OverviewMap.ImageSize, OverviewMap.ImageSize));
        var button = image.SceneObject.AddComponent<UiButton>();
        // Over the map's top left corner, drawn after it so that it takes its own clicks.
        var whole = UiKit.Button(panel.Transform, "WholeAreaButton", OverviewMap.WholeAreaCaption, out _);
        whole.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Frame + 4, -Frame - 4), new Vector2(96, 26));

        var node = new SceneObject(scene, "Overview");
        var overview = node.AddComponent<OverviewMap>(o =>
        {
            o.cameraControl = control;
            o.trafficMembers = members;
            o.firstView = firstView;
            o.panel = panel.SceneObject;
            o.image = image;
            o.button = button;
            o.wholeAreaButton = whole;
            o.sharesCornerWith = overlays.DebugPanel.panel;
        });
        var keys = node.AddComponent<ViewKeys>(k =>
        {
            k.overviewMap = overview;
            k.map = map;
        });
        overlays.LinkHealth.AddLine(BuildingsLine, keys.BuildingsLine);
        var hint = new TrafficHint { cameraControl = control, trafficMembers = members };
        overlays.LinkHealth.AddLine(TrafficHint.LineName, hint.Line);
        return (overview, keys);
    }
}
