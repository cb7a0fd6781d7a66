/*
 * Checks the desktop side of the bridge: the host methods it registers, the credentials it hands
 * out and the function keys that send operator messages. Tests of host methods set up
 * ProgramHost.Current, call DesktopHost.Register and then ask through Platform or HostClass. Tests
 * of keys step a scene holding a Platform and a HostShortcuts, and collect what arrives at
 * Platform.On handlers. ProgramHost.Current is shared by the whole process, so the constructor
 * replaces it for each test.
 */
using Orvex.Desktop.Host;
using Orvex.Engine;

namespace Orvex.Desktop.Tests.Desktop;

/// <summary>The desktop's host methods, as the bridge calls them by class and method name.</summary>
public sealed class DesktopHostTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public DesktopHostTests()
    {
        new ProgramHost(_log).MakeCurrent();
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// The quote and the backslash must come through unchanged, and a missing value must stay null,
    /// also when just one of the pair is set.
    /// </summary>
    [Theory]
    [InlineData("key", "se\"cret\\", "key", "se\"cret\\")]
    [InlineData("key", null, "key", null)]
    [InlineData(null, null, null, null)]
    public void GetAuthInfo_returns_the_configured_pair(string? ak, string? sk, string? wantAk, string? wantSk)
    {
        ProgramHost.Current.V2xCredentials = new Composition.Credentials(ak, sk);
        DesktopHost.Register(ProgramHost.Current);
        Assert.Equal((wantAk, wantSk), Platform.GetAuthInfo());
    }

    [Fact]
    public void The_credentials_come_from_the_environment_and_are_never_logged()
    {
        var options = new DesktopOptions();
        var env = new Dictionary<string, string> { [DesktopOptions.AkVariable] = "AK-1234", [DesktopOptions.SkVariable] = "SK-5678" };
        // The variables are read through a lookup function, so a dictionary can stand in for the
        // process environment, which stays untouched.
        options.ReadEnvironment(n => env.GetValueOrDefault(n));
        ProgramHost.Current.V2xCredentials = new Composition.Credentials(options.V2xAk, options.V2xSk);
        DesktopHost.Register(ProgramHost.Current);

        var scene = new Scene(new ManualClock());
        new SceneObject(scene, "Platform").AddComponent<Platform>();
        scene.Tick(1f / 60);
        Assert.Equal(("AK-1234", "SK-5678"), Platform.GetAuthInfo());
        scene.Shutdown();

        // Finding the ready line proves that the log was being collected; on an empty log the
        // check for the credentials below would pass without showing anything.
        Assert.Contains("[DesktopHost] Scene ready", _log.Infos);
        Assert.DoesNotContain(_log.Lines, l => l.Line.Contains("AK-1234", StringComparison.Ordinal) || l.Line.Contains("SK-5678", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_host_method_the_bridge_knows_is_registered()
    {
        var ready = 0;
        DesktopHost.Register(ProgramHost.Current, () => ready++);
        using (var activity = HostClass.Open(Platform.ActivityClass))
            Assert.Null(activity.CallStatic("sceneReadyCallByVelmo"));
        Assert.Equal(1, ready);
        Assert.Empty(Platform.GetRoadSections());
        using var sdk = HostClass.Open(Platform.SdkClass);
        // A name that is not registered throws instead of returning null, so a misspelt call
        // cannot pass for a method without a result.
        Assert.Throws<MissingMethodException>(() => sdk.CallStatic("getauthinfo"));
    }

    [Theory]
    [InlineData(Key.F5, "update_gps")]
    [InlineData(Key.F6, "set_map_view_mode")]
    [InlineData(Key.F7, "on_test_flow")]
    public void The_function_keys_send_the_operator_messages(Key key, string topic)
    {
        var scene = new Scene(new ManualClock());
        new SceneObject(scene, "Platform").AddComponent<Platform>();
        var shortcuts = new SceneObject(scene, "Desktop").AddComponent<HostShortcuts>();
        var topics = new List<string>();
        // All three topics are listened to for each key, so a key that also sent another key's
        // message would fail the comparison.
        foreach (var t in new[] { "update_gps", "set_map_view_mode", "on_test_flow" })
            Platform.On(t, m => topics.Add(m["topic"]!.GetValue<string>()));

        scene.Input.BeginFrame();
        scene.Input.SetKey(key, true);
        scene.Tick(1f / 60);
        // The key is not released, so this second frame has it held down: a single topic in the
        // list shows that holding a key does not repeat the message.
        scene.Input.BeginFrame();
        scene.Tick(1f / 60);
        Assert.Equal([topic], topics);

        scene.Input.BeginFrame();
        scene.Input.SetKey(Key.F1, true);
        scene.Tick(1f / 60);
        Assert.True(shortcuts.HelpVisible);
        scene.Shutdown();
    }

    [Fact]
    public void Function_keys_typed_into_a_text_field_send_nothing()
    {
        var scene = new Scene(new ManualClock());
        new SceneObject(scene, "Platform").AddComponent<Platform>();
        new SceneObject(scene, "Desktop").AddComponent<HostShortcuts>();
        var canvas = new SceneObject(scene, "Canvas");
        canvas.AddComponent<Canvas>(c => c.PixelSize = new System.Numerics.Vector2(800, 600));
        canvas.AddComponent<UiRect>();
        var fieldObj = new SceneObject(scene, "Field");
        fieldObj.Transform.SetParent(canvas.Transform, false);
        fieldObj.AddComponent<UiRect>().Place(new(0.5f), new(0.5f), System.Numerics.Vector2.Zero, new(200, 40));
        var field = fieldObj.AddComponent<UiInputField>();
        var sent = 0;
        Platform.On("update_gps", _ => sent++);

        void Frame(bool click, Key? key)
        {
            scene.Input.BeginFrame();
            // The field sits at the middle of the 800 by 600 canvas, and 400, 300 is that middle,
            // so the click lands on it.
            scene.Input.MousePosition = new System.Numerics.Vector2(400, 300);
            scene.Input.SetMouseButton(0, click);
            if (key is { } k)
                scene.Input.SetKey(k, true);
            scene.Tick(1f / 60);
        }
        // Press and release take a frame each, which together make the click that gives the field
        // focus.
        Frame(click: true, key: null);
        Frame(click: false, key: null);
        // Checked before F5 is pressed, so that the count of zero can be put down to the focused
        // field.
        Assert.True(field.IsFocused);
        Frame(click: false, key: Key.F5);

        Assert.Equal(0, sent);
        scene.Shutdown();
    }
}
