/*
 * Checks that DebugPanel and the things it controls stay in step: the traffic display flags, the
 * FPS text, the link light, the frame-rate limit and its own panel. The constructor builds what
 * exists before the panel does, and a test may change that state before it calls Create, which
 * wires the widgets and creates the component. Watched and the slider's handler note each change
 * event in _handlerCalls, so a test can tell silent set-up from user action. Later input arrives
 * through the widgets, through SetMaxFps or as a host message.
 */
using Orvex.Engine;

namespace Orvex.Tests.Overlays;

public sealed class DebugPanelTests : IDisposable
{
    private readonly OverlayScene _s = new();
    private readonly TrafficMembers _members;
    private readonly TrafficFlow _flow;
    private readonly SceneObject _panel;
    private readonly UiText _fpsText;
    private readonly SceneObject _light;
    private readonly List<string> _handlerCalls = [];

    public DebugPanelTests()
    {
        var node = new SceneObject(_s.Scene, "Traffic");
        _members = node.AddComponent<TrafficMembers>();
        _flow = node.AddComponent<TrafficFlow>(f => f.trafficMembers = _members);
        _panel = new SceneObject(_s.Scene, "DebugPanelBody");
        _panel.Transform.SetParent(_s.Canvas.Transform, false);
        // The body starts hidden, so the first click on the button has to open it. The light below
        // also starts hidden, which is the state its toggle must show at first.
        _panel.SetActive(false);
        _fpsText = _s.Widget<UiText>("FpsText");
        _light = _s.Widget<UiImage>("TcpStatusLight").SceneObject;
        _light.SetActive(false);
    }

    public void Dispose() => _s.Dispose();

    private DebugPanel Create()
    {
        // The counter must come before the panel. Its creation sets the target frame rate to 60,
        // and the panel's slider takes its first value from that rate.
        new SceneObject(_s.Scene, "FPS").AddComponent<FPS>(f => f.fpsText = _fpsText);
        return new SceneObject(_s.Scene, "DebugPanel").AddComponent<DebugPanel>(d =>
        {
            d.panel = _panel;
            d.panelButton = _s.Widget<UiButton>("PanelButton");
            // The recorders are attached inside the set-up callback, before DebugPanel's own
            // creation code runs. Attached after AddComponent returned, they would miss any event
            // raised while the initial values are filled in.
            d.smoothToggle = Watched(_s.Widget<UiToggle>("Smooth", _panel.Transform), "smooth");
            d.trailToggle = Watched(_s.Widget<UiToggle>("Trail", _panel.Transform), "trail");
            d.fpsToggle = Watched(_s.Widget<UiToggle>("Fps", _panel.Transform), "fps");
            d.tcpLightToggle = Watched(_s.Widget<UiToggle>("Light", _panel.Transform), "light");
            d.maxFpsSlider = _s.Widget<UiSlider>("MaxFps", _panel.Transform);
            d.maxFpsSlider.MinValue = 10;
            d.maxFpsSlider.MaxValue = 120;
            // Subscribed after the range is set, so a value that moves because of the new limits
            // is not recorded as a call.
            d.maxFpsSlider.ValueChanged += _ => _handlerCalls.Add("slider");
            d.maxFpsText = _s.Widget<UiText>("MaxFpsText", _panel.Transform);
            d.fpsText = _fpsText;
            d.tcpStatusLight = _light;
            d.trafficFlow = _flow;
        });

        UiToggle Watched(UiToggle t, string name)
        {
            t.ValueChanged += _ => _handlerCalls.Add(name);
            return t;
        }
    }

    /// <summary>
    /// Both flags are set before Create because the toggles copy the state at creation. The FPS
    /// text is visible and the light hidden, which gives the last two values. An event here would
    /// mean that showing the state also counts as changing it.
    /// </summary>
    [Fact]
    public void Initial_values_show_the_state_at_creation_without_calling_handlers()
    {
        _members.DrawTrail = true;
        _members.Smooth = false;

        var d = Create();

        Assert.Empty(_handlerCalls);
        Assert.Equal((false, true, true, false), (d.smoothToggle!.IsOn, d.trailToggle!.IsOn, d.fpsToggle!.IsOn, d.tcpLightToggle!.IsOn));
        // The frame-rate counter created first set the limit to 60.
        Assert.Equal(60, d.maxFpsSlider!.Value);
        Assert.Equal("60", d.maxFpsText!.Text);
    }

    [Fact]
    public void Toggles_drive_the_registry_the_fps_text_and_the_light()
    {
        var d = Create();

        d.smoothToggle!.IsOn = false;
        d.trailToggle!.IsOn = true;
        d.fpsToggle!.IsOn = false;
        d.tcpLightToggle!.IsOn = true;

        Assert.False(_members.Smooth);
        Assert.True(_members.DrawTrail);
        Assert.False(_fpsText.SceneObject.ActiveSelf);
        Assert.True(_light.ActiveSelf);
    }

    /// <summary>
    /// 29.9 must become 29, where rounding would give 30. The caption has to show the limit
    /// actually applied, not the requested figure.
    /// </summary>
    [Fact]
    public void Max_fps_is_truncated_to_whole_frames()
    {
        var d = Create();

        d.SetMaxFps(29.9f);

        Assert.Equal(29, _s.Scene.Time.TargetFrameRate);
        Assert.Equal("29", d.maxFpsText!.Text);
    }

    [Fact]
    public void Panel_button_opens_and_closes_the_panel()
    {
        var d = Create();

        d.panelButton!.Click();
        Assert.True(_panel.ActiveSelf);
        d.panelButton.Click();
        Assert.False(_panel.ActiveSelf);
    }

    /// <summary>
    /// The two valid messages switch the button and log nothing. The button is visible when the bad
    /// ones arrive, so code that fell back to false would hide it and fail.
    /// </summary>
    [Fact]
    public void Host_message_shows_and_hides_the_panel_button_and_a_bad_value_changes_nothing()
    {
        var d = Create();
        var button = d.panelButton!.SceneObject;

        _s.Platform.Message("""{"topic":"set_debug_button_visible","value":false}""");
        Assert.False(button.ActiveSelf);
        _s.Platform.Message("""{"topic":"set_debug_button_visible","value":true}""");
        Assert.True(button.ActiveSelf);
        Assert.Empty(_s.Log.Errors);

        _s.Platform.Message("""{"topic":"set_debug_button_visible"}""");
        _s.Platform.Message("""{"topic":"set_debug_button_visible","value":"no"}""");
        // An explicit null is reported in the same words as a missing value, while a string is
        // named as the wrong type.
        _s.Platform.Message("""{"topic":"set_debug_button_visible","value":null}""");
        Assert.True(button.ActiveSelf);
        // The handler's exceptions are caught by the bridge, which logs each as a refused message
        // with the exception type and text.
        Assert.Equal(
            [
                "[Platform] Refused host message: KeyNotFoundException: The message has no \"value\".",
                "[Platform] Refused host message: FormatException: \"value\" is not a boolean: \"no\"",
                "[Platform] Refused host message: KeyNotFoundException: The message has no \"value\".",
            ],
            _s.Log.Errors);
    }
}
