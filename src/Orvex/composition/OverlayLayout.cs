using System.Numerics;
using Orvex.Engine;

namespace Orvex.Composition;

/// <summary>The link status widgets the link controller writes to, the frame-rate text and the link-health panel.</summary>
public sealed record Hud(UiImage TcpStatusLight, UiText LatencyText, UiText FpsText, UiRect LinkHealthPanel);

/// <summary>The overlay components, for the program and tests. Other parts of the view add their lines to <see cref="LinkHealth"/>.</summary>
public sealed record Overlays(FPS Fps, Scale Scale, PlateSetting PlateSetting, DebugPanel DebugPanel, LinkHealth LinkHealth);

/// <summary>
/// Lays out the overlays on the canvas: link status, latency and frame rate at the top left with the
/// link-health panel under them, the scale
/// bar at the bottom left, the plate panel at the top right, the debug panel and its button at the
/// bottom right. The canvas is 800 units high whatever the window size, so everything scales with it.
/// </summary>
internal static class OverlayLayout
{
    public const float ReferenceHeight = 800f;

    /// <summary>The status light before the link's first announcement: grey, "not yet known".</summary>
    public static readonly Color UnknownStatusColor = LinkIndicators.UnknownColor;

    /// <summary>Space between the overlays and the edges of the canvas.</summary>
    public const float Margin = 14f;

    /// <summary>Width and height of the plate panel at the top right; the participant card lines up under it.</summary>
    public const float PlatePanelWidth = 268f;
    public const float PlatePanelHeight = 146f;

    public static Hud BuildHud(Canvas canvas)
    {
        var bar = UiKit.Panel(canvas.Transform, "StatusBar");
        bar.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Margin, -Margin), new Vector2(236, 38));

        var light = UiKit.Panel(bar.Transform, "TcpStatusLight", UnknownStatusColor, 8f);
        light.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(16, 16));

        var latency = UiKit.Label(bar.Transform, "LatencyText", TrafficFlow.NoLatencyText);
        latency.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(86, 24));

        var fps = UiKit.Label(bar.Transform, "FpsText", "FPS: --");
        fps.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(128, 0), new Vector2(100, 24));

        // Under the status bar, as wide; its height follows the lines shown.
        var health = UiKit.Panel(canvas.Transform, "LinkHealth");
        health.RaycastTarget = false;
        var healthRect = health.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Margin, -Margin - 38 - 6), new Vector2(236, 0));
        return new Hud(light, latency, fps, healthRect);
    }

    public static Overlays BuildPanels(Canvas canvas, Hud hud, TrafficFlow trafficFlow, TrafficMembers trafficMembers, CameraControl cameraControl)
    {
        var fps = hud.FpsText.SceneObject.AddComponent<FPS>(f => f.fpsText = hud.FpsText);
        var scale = BuildScale(canvas);
        var plate = BuildPlatePanel(canvas, trafficFlow, trafficMembers, cameraControl);
        var debug = BuildDebugPanel(canvas, hud, trafficFlow);
        // At the right end of the link line, shown while the link waits to retry.
        var retry = UiKit.Button(hud.LinkHealthPanel.Transform, "RetryButton", LinkHealth.RetryCaption, out var retryCaption);
        retryCaption.FontSize = 14f;
        var retryRect = retry.SceneObject.Rect();
        retryRect.Place(Vector2.One, Vector2.One, Vector2.Zero, new Vector2(76, 20));
        retry.SceneObject.SetActive(false);
        var health = hud.LinkHealthPanel.SceneObject.AddComponent<LinkHealth>(h =>
        {
            h.trafficFlow = trafficFlow;
            h.trafficMembers = trafficMembers;
            h.panel = hud.LinkHealthPanel;
            h.retryButton = retry;
            h.textColor = UiKit.TextColor;
        });
        return new Overlays(fps, scale, plate, debug, health);
    }

    private static Scale BuildScale(Canvas canvas)
    {
        // On a small dark plate like the status bar, so the white bar reads over any part of the map.
        var plate = UiKit.Panel(canvas.Transform, "ScaleBar");
        var root = plate.SceneObject;
        root.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(Margin, Margin), new Vector2(108, 44));
        plate.RaycastTarget = false;

        var caption = UiKit.Label(root.Transform, "Text", "", 15f);
        caption.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -4), new Vector2(90, 20));
        caption.SceneObject.Rect().Pivot = new Vector2(0, 1);

        // The bar's rectangle is one unit high by definition; its visible strokes hang from it.
        var line = UiKit.Node(root.Transform, "Line").Rect();
        line.Place(Vector2.Zero, Vector2.Zero, new Vector2(12, 10), new Vector2(80, 1));
        Stroke(line.Transform, "Bar", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 3));
        Stroke(line.Transform, "LeftTick", Vector2.Zero, Vector2.Zero, new Vector2(3, 10), Vector2.Zero);
        Stroke(line.Transform, "RightTick", new Vector2(1, 0), new Vector2(1, 0), new Vector2(3, 10), new Vector2(1, 0));

        return root.AddComponent<Scale>(s =>
        {
            s.line = line;
            s.text = caption;
            s.canvas = canvas;
        });

        static void Stroke(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2? pivot = null)
        {
            var img = UiKit.Panel(parent, name, UiKit.TextColor, 0f);
            img.RaycastTarget = false;
            var r = img.SceneObject.Rect();
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.Pivot = pivot ?? new Vector2(0.5f);
            r.AnchoredPosition = Vector2.Zero;
            r.SizeDelta = size;
        }
    }

    private static PlateSetting BuildPlatePanel(Canvas canvas, TrafficFlow trafficFlow, TrafficMembers trafficMembers, CameraControl cameraControl)
    {
        var panel = UiKit.Panel(canvas.Transform, "PlatePanel");
        var rect = panel.SceneObject.Rect();
        rect.Place(Vector2.One, Vector2.One, new Vector2(-Margin, -Margin), new Vector2(PlatePanelWidth, PlatePanelHeight));

        var title = UiKit.Label(panel.Transform, "Title", "主车车牌", 15f);
        title.Color = UiKit.MutedTextColor;
        title.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -8), new Vector2(244, 20));

        var input = UiKit.InputField(panel.Transform, "PlateInput", "输入车牌");
        input.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -32), new Vector2(160, UiKit.RowHeight));
        input.SetTextWithoutNotify(trafficFlow.hostPlate ?? "");
        var set = UiKit.Button(panel.Transform, "UpdatePlateButton", "设置", out _);
        set.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(180, -32), new Vector2(76, UiKit.RowHeight));

        var random = UiKit.Button(panel.Transform, "RandomPlateButton", "随机车辆", out _);
        random.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -76), new Vector2(118, UiKit.RowHeight));
        var tail = UiKit.Button(panel.Transform, "TailButton", PlateSetting.TrailOffCaption, out var tailCaption);
        tail.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(138, -76), new Vector2(118, UiKit.RowHeight));

        // What became of the last plate set (found and now the host, or not reported now).
        var status = UiKit.Label(panel.Transform, "PlateStatus", "", 14f);
        status.Color = UiKit.MutedTextColor;
        // A long plate's line ends in "…" inside the panel (the log has it whole).
        status.Fit = true;
        status.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -116), new Vector2(PlatePanelWidth - 20, 18));

        var plate = panel.SceneObject.AddComponent<PlateSetting>(p =>
        {
            p.inputField = input;
            p.statusText = status;
            p.trafficFlow = trafficFlow;
            p.trafficMembers = trafficMembers;
            p.cameraControl = cameraControl;
            p.tailText = tailCaption;
        });
        set.Clicked += plate.UpdatePlate;
        input.EndEdit += _ => plate.UpdatePlate();
        random.Clicked += plate.RandomPlate;
        tail.Clicked += plate.ToggleTail;
        return plate;
    }

    private static DebugPanel BuildDebugPanel(Canvas canvas, Hud hud, TrafficFlow trafficFlow)
    {
        var root = UiKit.Node(canvas.Transform, "Debug");
        root.Rect().Stretch();

        var button = UiKit.Button(root.Transform, "DebugButton", "调试", out _);
        button.SceneObject.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Margin, Margin), new Vector2(72, UiKit.RowHeight));

        var panel = UiKit.Panel(root.Transform, "DebugPanel");
        panel.SceneObject.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Margin, Margin + UiKit.RowHeight + 8), new Vector2(240, 232));

        var title = UiKit.Label(panel.Transform, "Title", "Debug", 15f);
        title.Color = UiKit.MutedTextColor;
        title.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -8), new Vector2(216, 20));

        var y = -32f;
        UiToggle Row(string name, string caption)
        {
            var t = UiKit.Toggle(panel.Transform, name, caption);
            t.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, y), new Vector2(224, 30));
            y -= 34f;
            return t;
        }

        var smooth = Row("SmoothToggle", "Smooth motion");
        var trail = Row("TrailToggle", "Trail markers");
        var fps = Row("FpsToggle", "FPS text");
        var light = Row("TcpLightToggle", "Status light");

        var maxCaption = UiKit.Label(panel.Transform, "MaxFpsCaption", "Max FPS");
        maxCaption.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, y - 2), new Vector2(120, 24));
        var maxText = UiKit.Label(panel.Transform, "MaxFpsText", "", UiKit.FontSize, TextAlign.Right);
        maxText.SceneObject.Rect().Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, y - 2), new Vector2(60, 24));
        var slider = UiKit.Slider(panel.Transform, "MaxFpsSlider", 10, 144);
        slider.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, y - 28), new Vector2(216, 24));

        panel.SceneObject.SetActive(false);

        return root.AddComponent<DebugPanel>(d =>
        {
            d.panel = panel.SceneObject;
            d.panelButton = button;
            d.smoothToggle = smooth;
            d.trailToggle = trail;
            d.fpsToggle = fps;
            d.tcpLightToggle = light;
            d.maxFpsSlider = slider;
            d.fpsText = hud.FpsText;
            d.maxFpsText = maxText;
            d.tcpStatusLight = hud.TcpStatusLight.SceneObject;
            d.trafficFlow = trafficFlow;
        });
    }
}
