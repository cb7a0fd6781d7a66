/*
 * Runs the FPS counter and the map scale bar on simulated frames and reads the results from their
 * widgets. Scene.Tick moves time by an exact step, so the expected texts and widths can be worked
 * out by hand. CreateScale sets up the camera, canvas and bar for a chosen viewing distance, and
 * the scale tests then need a single tick.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Overlays;

public sealed class FpsAndScaleTests : IDisposable
{
    private readonly OverlayScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Counter_shows_60_every_half_second_at_sixtieth_second_frames()
    {
        var text = _s.Widget<UiText>("FpsText");
        var fps = new SceneObject(_s.Scene, "FPS").AddComponent<FPS>(f => f.fpsText = text);
        Assert.Equal(60, _s.Scene.Time.TargetFrameRate);

        var shown = new List<(long Frame, string Text)>();
        // 125 frames of 1/60 s last about 2.08 s, which leaves room for four half-second updates
        // and no fifth.
        for (var i = 0; i < 125; i++)
        {
            // Emptied before each tick, so any text found afterwards was written in that very
            // frame, even when it reads the same as before.
            text.Text = "";
            _s.Scene.Tick(1f / 60f);
            if (text.Text.Length > 0)
                shown.Add((_s.Scene.Time.FrameCount, text.Text));
        }

        Assert.Equal(4, shown.Count);
        Assert.All(shown, s => Assert.Equal("FPS: 60", s.Text));
        // Sixtieths of a second are not exact in floating point, so the sum can reach 0.5 on the
        // 30th frame or one later.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.InRange(p.Second.Frame - p.First.Frame, 30, 31));
        Assert.True(fps.count < 31);
    }

    [Fact]
    public void Counter_pauses_while_its_text_is_hidden()
    {
        var text = _s.Widget<UiText>("FpsText");
        var fps = new SceneObject(_s.Scene, "FPS").AddComponent<FPS>(f => f.fpsText = text);
        // Ten frames are well short of half a second, so the counter has counted but not yet
        // written. One more second with the text visible would change both the count and the text.
        _s.Scene.TickFor(10f / 60f);
        var counted = fps.count;

        text.SceneObject.SetActive(false);
        _s.Scene.TickFor(1f);

        Assert.Equal(counted, fps.count);
        Assert.Equal("", text.Text);
    }

    public static TheoryData<string, float, float, string, float> ScaleCases() => new()
    {
        // name, distance, canvas width, caption, bar width (canvas units)
        { "the worked example: 100 m, 60 deg, 16:9, 1920 wide", 100f, 1920f, "5 m", 46.77f },
        { "far away picks a long bar", 5000f, 1920f, "200 m", 37.41f },
        { "close up picks 1 m", 20f, 1920f, "1 m", 46.77f },
        { "a 1280 wide canvas", 100f, 1280f, "10 m", 62.35f },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void Scale_bar_picks_the_largest_length_under_80_units(string name, float distance, float canvasWidth, string caption, float width)
    {
        var (scale, line, text) = CreateScale(distance, canvasWidth);

        _s.Scene.Tick(1f / 60f);

        Assert.True(caption == text.Text, name);
        Assert.InRange(line.SizeDelta.X, width - 0.05f, width + 0.05f);
        Assert.Equal(1f, line.SizeDelta.Y);
        // CreateScale does not assign the camera, so the component must have found it by itself.
        Assert.Same(_s.Camera, scale.camera);
    }

    /// <summary>
    /// At half a metre, one metre takes about 1870 units, so no length fits. The values 33 and "x"
    /// are markers that would be lost if the component wrote anything.
    /// </summary>
    [Fact]
    public void Scale_bar_stays_when_even_one_metre_is_too_long()
    {
        var (_, line, text) = CreateScale(0.5f, 1920f);
        line.SizeDelta = new Vector2(33, 1);
        text.Text = "x";

        _s.Scene.Tick(1f / 60f);

        Assert.Equal(new Vector2(33, 1), line.SizeDelta);
        Assert.Equal("x", text.Text);
    }

    private (Scale Scale, UiRect Line, UiText Text) CreateScale(float distance, float canvasWidth)
    {
        _s.Canvas.PixelSize = new Vector2(canvasWidth, canvasWidth * 9f / 16f);
        _s.Camera.FieldOfView = 60f;
        _s.Camera.Aspect = 16f / 9f;
        // 60 degrees down, so the screen centre looks at the origin from the given distance.
        _s.Camera.Transform.LocalRotation = Angles.Euler(60f, 0f, 0f);
        // For 100 m this is (0, 86.6, -50), which lies 100 m from the origin on the line of sight.
        _s.Camera.Transform.LocalPosition = new Vector3(0, distance * MathF.Sin(MathF.PI / 3), -distance * MathF.Cos(MathF.PI / 3));
        var line = _s.Widget<UiImage>("ScaleLine").SceneObject.GetComponent<UiRect>()!;
        var text = _s.Widget<UiText>("ScaleText");
        var scale = new SceneObject(_s.Scene, "Scale").AddComponent<Scale>(c =>
        {
            c.line = line;
            c.text = text;
            c.canvas = _s.Canvas;
        });
        return (scale, line, text);
    }
}
