/*
 * Builds the camera playground in a scene with no window, steps it in fixed 0.02 s ticks, and
 * separately checks how the command line reads the playground's options. The constructor makes a
 * ProgramHost current, builds the scene with a scripted drag of 120 pixels to the right and runs
 * one tick before each test. The tests then call Frame repeatedly and compare where world points
 * land on the screen. The current ProgramHost and the Platform bridge are process-wide, so these
 * tests rely on not running beside others.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop.Tests.Camera;

/// <summary>The camera playground stepped headless with a manual clock and scripted mouse frames.</summary>
public sealed class CameraPlaygroundTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly Scene _scene;
    private readonly CameraControl _control;

    public CameraPlaygroundTests()
    {
        // Made current before the build, so that what the build and the first tick log goes to
        // _log and can be cleared below.
        new ProgramHost(_log).MakeCurrent();
        _scene = new Scene(new ManualClock());
        CameraPlayground.Build(_scene, new DesktopOptions { CameraPlayground = true, ScriptedDrag = new Vector2(120, 0) });
        _control = CameraControl.OfMainCamera(_scene)!;
        _scene.Tick(0.02f);
        // The bridge's first frame reports that no host application is there.
        _log.Clear();
    }

    public void Dispose()
    {
        _scene.Shutdown();
    }

    private Transform Host => _scene.Find(CameraPlayground.HostName)!.Transform;

    private void Frame(Action<InputState>? input = null)
    {
        // The input frame opens before the input is set and the scene ticks, so each tick sees
        // that frame's input. Sixty calls are 1.2 s of scene time.
        _scene.Input.BeginFrame();
        input?.Invoke(_scene.Input);
        _scene.Tick(0.02f);
    }

    [Fact]
    public void The_camera_rests_on_the_ground_and_the_scripted_drag_to_the_right_moves_the_map_to_the_right()
    {
        Assert.Equal(0f, _control.GroundHeight, 3);
        var camera = _scene.MainCamera!;
        var center = _control.ScreenCenter;
        // This ground point stays put while the camera moves, so the change in its screen position
        // measures how far the map was dragged.
        var east = camera.WorldToScreenPoint(new Vector3(150, 0, 0));
        Assert.True(east.X > center.X, "the east marker is right of the centre");

        // As the window does: a fresh input frame (no real mouse), then the step.
        for (var i = 0; i < 60; i++)
            Frame();

        var after = camera.WorldToScreenPoint(new Vector3(150, 0, 0));
        Assert.Equal(east.X + 120, after.X, 6f);
        Assert.Equal(east.Y, after.Y, 6f);
        // No finger is left down, so the scripted drag has ended its own gesture within the 60
        // frames.
        Assert.Empty(_control.GetComponent<Gesture>()!.fingers);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_host_drives_in_a_circle_and_follow_gps_rides_along_with_it()
    {
        var start = Host.Position;
        Platform.Instance().Message("""{"topic":"set_map_view_mode","value":"follow_gps"}""");
        // The drag is removed before the frames run, as it would pull the map away from the host,
        // which the last checks expect within 2 pixels of the screen centre.
        _scene.Find("Scripted drag")!.Destroy();
        // Following works by making the camera control a child of the host, and the message takes
        // effect at once, before another tick.
        Assert.Same(Host, _control.Transform.Parent);

        for (var i = 0; i < 100; i++)
            Frame();

        Assert.True(Vector3.Distance(start, Host.Position) > 10, "the host moved");
        // The two 120s differ: this one is the camera's distance from the host, the next is the
        // radius of the host's circle around the origin, measured with the height set to zero.
        Assert.Equal(120f, Vector3.Distance(_control.Transform.Position, Host.Position), 1f);
        Assert.Equal(120f, Vector3.Distance(Vector3.Zero, Host.Position with { Y = 0 }), 0.1f);
        var view = _scene.MainCamera!.WorldToScreenPoint(Host.Position);
        Assert.Equal(_control.ScreenCenter.X, view.X, 2f);
        Assert.Equal(_control.ScreenCenter.Y, view.Y, 2f);
    }
}

public sealed class PlaygroundOptionTests
{
    /// <summary>
    /// A null error marks a row that must parse. A row with a drag x needs a drag y too, since y is
    /// read whenever x is not null.
    /// </summary>
    public static TheoryData<string, string[], float?, float?, string?> Lines => new()
    {
        // name, arguments, drag x, drag y, start of the usage error
        { "playground with a drag", ["--camera-playground", "--scripted-drag", "300,-20.5"], 300, -20.5f, null },
        { "playground alone", ["--camera-playground"], null, null, null },
        { "drag without the playground", ["--scripted-drag", "300,0"], null, null, "--scripted-drag needs --camera-playground." },
        { "one number", ["--camera-playground", "--scripted-drag", "300"], null, null, "--scripted-drag must be two numbers" },
        { "not a number", ["--camera-playground", "--scripted-drag", "a,NaN"], null, null, "--scripted-drag must be two numbers" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_playground_options_are_read_or_refused_with_one_line(string name, string[] args, float? x, float? y, string? error)
    {
        _ = name;
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var options = DesktopCommandLine.Parse(args, output, errors, out var exit);
        if (error is null)
        {
            Assert.NotNull(options);
            Assert.True(options.CameraPlayground);
            Assert.Equal(x is null ? null : new Vector2(x.Value, y!.Value), options.ScriptedDrag);
        }
        else
        {
            Assert.Null(options);
            Assert.Equal(DesktopCommandLine.UsageError, exit);
            // Just the start is compared, so a row need not repeat the rest of the message.
            Assert.StartsWith(error, errors.ToString(), StringComparison.Ordinal);
        }
    }
}
