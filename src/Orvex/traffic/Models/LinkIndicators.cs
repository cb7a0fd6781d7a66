using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The link's on-screen state for the canvas: a round status light (its colour is set by the link
/// controller) and, next to it, the latency text. Placed in the canvas's top-left corner.
/// </summary>
public static class LinkIndicators
{
    public const string StatusLightName = "TcpStatusLight";
    public const string LatencyTextName = "LatencyText";

    /// <summary>Before the first status change: grey.</summary>
    public static readonly Color UnknownColor = new(0.55f, 0.57f, 0.6f, 1f);

    /// <summary>Builds both under <paramref name="canvas"/> and returns them for <see cref="TrafficFlow.tcpStatusLight"/> and <see cref="TrafficFlow.latencyText"/>.</summary>
    public static (UiImage Light, UiText Latency) Build(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = new SceneObject(canvas.Scene, "LinkState");
        panel.Transform.SetParent(canvas.Transform, false);
        panel.AddComponent<UiRect>().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -12), new Vector2(120, 28));
        panel.AddComponent<UiImage>(i => { i.Color = new Color(0.09f, 0.11f, 0.15f, 0.75f); i.CornerRadius = 14; i.RaycastTarget = false; });

        var light = new SceneObject(canvas.Scene, StatusLightName);
        light.Transform.SetParent(panel.Transform, false);
        light.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(14, 14));
        var image = light.AddComponent<UiImage>(i => { i.Color = UnknownColor; i.CornerRadius = 7; i.RaycastTarget = false; });

        var text = new SceneObject(canvas.Scene, LatencyTextName);
        text.Transform.SetParent(panel.Transform, false);
        text.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(84, 20));
        var latency = text.AddComponent<UiText>(t => { t.FontSize = 15; t.Color = Color.White; t.Text = TrafficFlow.NoLatencyText; });
        return (image, latency);
    }
}
