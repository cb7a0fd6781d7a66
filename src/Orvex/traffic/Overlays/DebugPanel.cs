using System.Globalization;
using System.Text.Json.Nodes;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The debug panel: switches for smoothing, trails, the frame-rate text and the link status light, and
/// the frame-rate limit. The toggles show the state at creation; each initial value is set before the
/// handler is attached, so setting it calls no handler. Main thread.
/// </summary>
public sealed class DebugPanel : Component
{
    public const string TAG = "DebugPanel";

    public SceneObject? panel;
    public UiButton? panelButton;
    public UiToggle? smoothToggle;
    public UiToggle? trailToggle;
    public UiToggle? fpsToggle;
    public UiToggle? tcpLightToggle;
    public UiSlider? maxFpsSlider;
    public UiText? fpsText;
    public UiText? maxFpsText;
    public SceneObject? tcpStatusLight;
    public TrafficFlow? trafficFlow;

    private TrafficMembers? Registry => trafficFlow?.trafficMembers;

    protected override void OnCreate()
    {
        Platform.On("set_debug_button_visible", OnSetDebugButtonVisible);
        if (panelButton is not null)
            panelButton.Clicked += TogglePanel;
        if (trafficFlow is not null)
        {
            if (smoothToggle is not null)
            {
                smoothToggle.SetIsOnWithoutNotify(Registry?.Smooth ?? false);
                smoothToggle.ValueChanged += SetSmoothEnabled;
            }
            if (trailToggle is not null)
            {
                trailToggle.SetIsOnWithoutNotify(Registry?.DrawTrail ?? false);
                trailToggle.ValueChanged += SetTrailEnabled;
            }
        }
        if (fpsText is not null && fpsToggle is not null)
        {
            fpsToggle.SetIsOnWithoutNotify(fpsText.SceneObject.ActiveInHierarchy);
            fpsToggle.ValueChanged += SetFpsVisible;
        }
        if (tcpStatusLight is not null && tcpLightToggle is not null)
        {
            tcpLightToggle.SetIsOnWithoutNotify(tcpStatusLight.ActiveInHierarchy);
            tcpLightToggle.ValueChanged += SetTcpLightVisible;
        }
        if (maxFpsSlider is not null)
        {
            maxFpsSlider.SetValueWithoutNotify(Scene.Time.TargetFrameRate);
            maxFpsSlider.ValueChanged += SetMaxFps;
        }
        if (maxFpsText is not null)
            maxFpsText.Text = Scene.Time.TargetFrameRate.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Host topic "set_debug_button_visible": "value" (a boolean) shows or hides the panel button.</summary>
    public void OnSetDebugButtonVisible(JsonObject message)
    {
        var visible = MessageValues.Boolean(message, "value");
        panelButton?.SceneObject.SetActive(visible);
    }

    public void TogglePanel() => panel?.SetActive(!panel.ActiveSelf);

    protected override void OnUpdate()
    {
        // The plate panel's button switches the trail markers too: the switch shows what is drawn.
        if (trailToggle is not null && Registry is { } registry && trailToggle.IsOn != registry.DrawTrail)
            trailToggle.SetIsOnWithoutNotify(registry.DrawTrail);
    }

    public void SetSmoothEnabled(bool enable)
    {
        if (Registry is { } registry)
            registry.Smooth = enable;
    }

    public void SetTrailEnabled(bool enable)
    {
        if (Registry is { } registry)
            registry.DrawTrail = enable;
    }

    public void SetFpsVisible(bool visible) => fpsText?.SceneObject.SetActive(visible);

    public void SetTcpLightVisible(bool visible) => tcpStatusLight?.SetActive(visible);

    /// <summary>The frame-rate limit, truncated to whole frames per second.</summary>
    public void SetMaxFps(float value)
    {
        var fps = (int)value;
        Scene.Time.TargetFrameRate = fps;
        if (maxFpsText is not null)
            maxFpsText.Text = fps.ToString(CultureInfo.InvariantCulture);
    }
}
