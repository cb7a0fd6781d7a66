/*
 * Builds the full scene at a given window size and tests its overlays through their screen
 * rectangles and simulated mouse input. A test calls Build first, which sets the canvas and camera
 * sizes and ticks once; after that the rectangles can be read and the controls found by name.
 * Click goes through Press, which steps one input frame for the button going down and one for it
 * coming up. The scene, the temporary directory and the built result are fields shared by the
 * helpers, and Dispose releases the first two.
 */
using System.Numerics;
using Orvex.Composition;
using Orvex.Engine;

namespace Orvex.Tests.Composition;

/// <summary>
/// The overlays as laid out in the scene, at common window sizes: every control on screen, the panels
/// clear of each other, and each control answering a mouse click at its centre.
/// </summary>
public sealed class OverlayLayoutTests : IDisposable
{
    private readonly Scene _scene = new(new ManualClock());
    private readonly string _directory = Directory.CreateTempSubdirectory("orvex-layout-").FullName;
    /// <summary>
    /// Set by Build and read by Named, so Named works only after Build has run.
    /// </summary>
    private OrvexScene? _built;

    public OverlayLayoutTests()
    {
        new ProgramHost(new MemoryLogSink()).MakeCurrent();
        // Answers the platform's auth query with an empty JSON object; registered before Build so
        // that it is in place when the scene first ticks.
        ProgramHost.Current.Registry.Register(Platform.SdkClass, "getAuthInfo", () => "{}");
    }

    public void Dispose()
    {
        // Shut down before the delete, because the scene's cache and device id directories are the
        // one being removed.
        _scene.Shutdown();
        Directory.Delete(_directory, true);
    }

    public static TheoryData<int, int> Sizes() => new() { { 1280, 800 }, { 1920, 1080 }, { 1024, 768 } };

    /// <summary>
    /// Passes the default configuration through configure, if given, so a test can replace single
    /// settings with a with-expression. The endpoints are on the loopback address and the files go
    /// to the temporary directory.
    /// </summary>
    private OrvexScene Build(int width, int height, Func<SceneConfig, SceneConfig>? configure = null)
    {
        var config = new SceneConfig
        {
            V2x = new V2xEndpoint("127.0.0.1", 9),
            TileUrlTemplate = "http://127.0.0.1:9/[z]/[x]/[y].mvt",
            CacheDirectory = _directory,
            DeviceIdDirectory = _directory,
            OpenDebugPanel = true,
        };
        _built = SceneSetup.Build(_scene, configure?.Invoke(config) ?? config);
        // Sizes are set before the tick, so the rectangles read afterwards belong to this window
        // size.
        foreach (var c in _scene.Canvases)
            c.PixelSize = new Vector2(width, height);
        foreach (var c in _scene.Cameras)
            (c.PixelWidth, c.PixelHeight) = (width, height);
        _scene.Tick(1f / 60f);
        return _built;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Controls_are_on_screen_and_panels_do_not_overlap(int width, int height)
    {
        var built = Build(width, height);
        var screen = new UiRectangle(0, 0, width, height);

        var controls = built.OverlayCanvas.SceneObject.GetComponentsInChildren<UiSelectable>();
        Assert.NotEmpty(controls);
        Assert.All(controls, c => Assert.True(Inside(screen, Rect(c)), $"{c} lies off screen"));

        string[] panels = ["StatusBar", "LinkHealth", "ScaleBar", "PlatePanel", "DebugPanel", "DebugButton"];
        // Single makes a missing or duplicated panel name fail the test here, before rectangles
        // are compared.
        var rects = panels.Select(n => (Name: n, Rect: built.OverlayCanvas.SceneObject.GetComponentsInChildren<UiRect>().Single(r => r.Name == n).ScreenRect)).ToList();
        foreach (var a in rects)
        {
            // The ordinal comparison keeps each pair once and drops a panel paired with itself: 6
            // panels give 15 checks.
            foreach (var b in rects.Where(b => string.CompareOrdinal(a.Name, b.Name) < 0))
                Assert.False(Overlap(a.Rect, b.Rect), $"{a.Name} overlaps {b.Name}");
        }
        // Text stays at least 13 pixels high: legible.
        Assert.All(built.OverlayCanvas.SceneObject.GetComponentsInChildren<UiText>(), t => Assert.True(t.FontSize * built.OverlayCanvas.ScaleFactor >= 13f, $"{t} is too small"));
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Panels_a_replay_opens_together_stay_clear_of_each_other(int width, int height)
    {
        // A replay with the legend, the find panel's eight rows, a pinned pair's plot, its card and
        // the overview map all open at once.
        var built = Build(width, height, c => c with { Replay = Recording.RecordingFixture.Session(), OpenDebugPanel = false });
        var members = built.TrafficMembers;
        var a = members.CreateOrUpdateMember(new Frame { id = "A", ts = 1, pos = new(0, 0, 10), spd = 30 }, Member.Type.Car);
        var b = members.CreateOrUpdateMember(new Frame { id = "B", ts = 1, pos = new(0, 0, 40), hea = 180, spd = 30 }, Member.Type.Car);
        for (var i = 0; i < 8; i++)
            members.CreateOrUpdateMember(new Frame { id = "F" + i, ts = 1, pos = new(20 + i * 5, 0, 0) }, Member.Type.Car);
        built.Analysis.View.ToggleShown();
        built.Analysis.Find.Open();
        built.Card.Show(a);
        // The pair must be pinned before PlotSelected, which has nothing else chosen here to plot.
        Assert.True(built.Conflicts.pin!.TryPin(a, b));
        built.Analysis.Plot.PlotSelected();
        built.Overview.Shown = true;
        _scene.Tick(1f / 60f);

        string[] panels = ["StatusBar", "LinkHealth", "ScaleBar", "PlatePanel", "DebugButton", "Timeline", "ViewPanel", "FindPanel", "PlotPanel", "ParticipantCard", "OverviewMap"];
        var all = built.OverlayCanvas.SceneObject.GetComponentsInChildren<UiRect>();
        // Requiring an active object proves the panel really opened: one left closed makes Single
        // throw instead of passing unnoticed.
        var rects = panels.Select(n => (Name: n, Rect: all.Single(r => r.Name == n && r.SceneObject.ActiveInHierarchy).ScreenRect)).ToList();
        foreach (var p in rects)
            Assert.True(Inside(new UiRectangle(0, 0, width, height), p.Rect), $"{p.Name} lies off screen");
        foreach (var p in rects)
        {
            foreach (var q in rects.Where(q => string.CompareOrdinal(p.Name, q.Name) < 0))
                Assert.False(Overlap(p.Rect, q.Rect), $"{p.Name} overlaps {q.Name}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Clicks_reach_the_plate_and_debug_panels(int width, int height)
    {
        var built = Build(width, height);
        var plate = built.Overlays.PlateSetting;
        var debug = built.Overlays.DebugPanel;

        Click(Named<UiButton>("TailButton"));
        // The button's label names what the next click will do, so it offers to close the trails
        // while they are drawn.
        Assert.Equal(("关闭轨迹", true), (plate.tailText!.Text, built.TrafficMembers.DrawTrail));
        // The debug panel's switch for the same markers: the plate button follows it, and the other way.
        Click(debug.trailToggle!);
        Assert.Equal(("显示轨迹", false), (plate.tailText!.Text, built.TrafficMembers.DrawTrail));
        // The trails change while the debug panel is toggled away; its switch must show the new
        // state once it is toggled back.
        debug.TogglePanel();
        Click(Named<UiButton>("TailButton"));
        debug.TogglePanel();
        Assert.True(debug.trailToggle!.IsOn);
        Assert.Equal(("关闭轨迹", true), (plate.tailText!.Text, built.TrafficMembers.DrawTrail));

        // The click gives the field focus, so the characters typed next go to it.
        Click(Named<UiInputField>("PlateInput"));
        foreach (var ch in "粤B·12345")
            _scene.Input.AddTypedCharacter(ch);
        // Delivers the typed characters before the next click, whose Press begins a new input
        // frame.
        _scene.Tick(1f / 60f);
        Click(Named<UiButton>("UpdatePlateButton"));
        Assert.Equal("粤B·12345", built.TrafficFlow.hostPlate);

        Click(debug.smoothToggle!);
        Assert.False(built.TrafficMembers.Smooth);
        Click(debug.fpsToggle!);
        Assert.False(built.Hud.FpsText.SceneObject.ActiveSelf);

        Click(Named<UiButton>("DebugButton"));
        Assert.False(debug.panel!.ActiveSelf);
    }

    private T Named<T>(string name)
        where T : Component => _built!.OverlayCanvas.SceneObject.GetComponentsInChildren<T>().Single(c => c.Name == name);

    private void Click(Component control)
    {
        // Taken once, so press and release land on the same point even if the first tick moves the
        // control.
        var centre = Rect(control).center;
        Press(centre, true);
        Press(centre, false);
    }

    private void Press(Vector2 at, bool down)
    {
        // The new input frame must begin before the position and button are set, and the tick then
        // lets the scene see them.
        _scene.Input.BeginFrame();
        _scene.Input.MousePosition = at;
        _scene.Input.SetMouseButton(0, down);
        _scene.Tick(1f / 60f);
    }

    /// <summary>
    /// Reads the rectangle on the control's own object, not on a parent or child, so that object
    /// must carry a UiRect.
    /// </summary>
    private static UiRectangle Rect(Component c) => c.SceneObject.GetComponent<UiRect>()!.ScreenRect;

    /// <summary>
    /// Edges are inclusive: a control flush with the window border counts as inside.
    /// </summary>
    private static bool Inside(UiRectangle outer, UiRectangle r) =>
        r.xMin >= outer.xMin && r.yMin >= outer.yMin && r.xMax <= outer.xMax && r.yMax <= outer.yMax;

    /// <summary>
    /// Comparisons are strict, so panels that only touch do not overlap: spans 0 to 100 and 100 to
    /// 200 fail 100 &lt; 100.
    /// </summary>
    private static bool Overlap(UiRectangle a, UiRectangle b) =>
        a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
}
