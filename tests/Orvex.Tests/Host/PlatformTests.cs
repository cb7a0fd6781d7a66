/*
 * Drives the host bridge with raw JSON texts and checks which handlers run, in what order, and
 * what is logged. Each test makes a bridge through CreateBridge and adds Listener components that
 * register themselves when created, so a test that dispatches needs its bridge first: registration
 * fails without one. Handlers append to the shared _calls list and the bridge logs into _log, and
 * the assertions read these two. Calls in the other direction go through the current ProgramHost,
 * whose registry a test fills with the host methods it wants to answer. Scene.Tick stands for time
 * passing: it brings on start-up work, destruction and the once-a-second log summaries.
 */
using System.Text.Json.Nodes;
using Orvex.Engine;

namespace Orvex.Tests.Host;

/// <summary>The host bridge: registration, dispatch, failures, the second bridge, and the host calls.</summary>
public sealed class PlatformTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly Scene _scene = new(new ManualClock());
    /// <summary>
    /// Shared by the listeners of one test, so the order of its entries is the order of the calls
    /// across handlers.
    /// </summary>
    private readonly List<string> _calls = [];

    public PlatformTests()
    {
        // A new host for each test starts with no host methods registered and sends log lines to
        // this test's sink, so nothing carries over from the test before.
        new ProgramHost(_log).MakeCurrent();
    }

    public void Dispose()
    {
        _scene.Shutdown();
    }

    /// <summary>Registers its own method for a topic at creation, as the system's components do.</summary>
    private sealed class Listener : Component
    {
        public string Topic { get; set; } = "";

        public string Label { get; set; } = "";

        public List<string>? Calls { get; set; }

        public bool Fails { get; set; }

        /// <summary>
        /// Topic must already be set here, which is why Listen assigns the properties in the
        /// AddComponent callback and not on the returned component.
        /// </summary>
        protected override void OnCreate() => Platform.On(Topic, Handle);

        public void Handle(JsonObject message)
        {
            // The call is recorded before the failure is thrown, so a failing handler still shows
            // up in the list. Listen always sets Calls; a Listener made another way would need it
            // set as well.
            Calls!.Add($"{Label}:{message.ToJsonString()}");
            if (Fails)
                throw new InvalidOperationException($"{Label} failed");
        }
    }

    private Platform CreateBridge(string name = "Platform") => new SceneObject(_scene, name).AddComponent<Platform>();

    /// <summary>
    /// Creates a listener on its own scene object, named after the label. The label becomes the
    /// part of each entry before the first colon, so it must not contain a colon itself: tests
    /// split there to get the label back.
    /// </summary>
    private Listener Listen(string topic, string label, bool fails = false) =>
        new SceneObject(_scene, label).AddComponent<Listener>(l =>
        {
            l.Topic = topic;
            l.Label = label;
            l.Calls = _calls;
            l.Fails = fails;
        });

    /// <summary>
    /// A null second value means that no handler may run. Case, a trailing space and a missing
    /// topic each prevent a match, and a message nobody listens to is not an error.
    /// </summary>
    [Theory]
    [InlineData("""{"topic":"update_gps","lon":113.2288329,"lat":23.0325121,"hea":0,"spd":0}""", "gps")]
    [InlineData("""{"topic":"Update_GPS"}""", null)]
    [InlineData("""{"topic":"update_gps "}""", null)]
    [InlineData("""{"value":"follow_gps"}""", null)]
    [InlineData("""{"topic":"nobody_listens"}""", null)]
    public void A_message_reaches_only_the_handlers_of_its_exact_topic(string message, string? reached)
    {
        var bridge = CreateBridge();
        Listen("update_gps", "gps");
        Listen("set_map_view_mode", "view");

        bridge.Message(message);

        // The expected text is parsed and written again, because the handler records its
        // JsonObject and not the raw string; spacing or escapes in the input then make no
        // difference.
        Assert.Equal(reached is null ? [] : [$"{reached}:{JsonNode.Parse(message)!.ToJsonString()}"], _calls);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Handlers_of_one_topic_run_in_the_order_their_components_were_created()
    {
        var bridge = CreateBridge();
        Listen("set_map_view_mode", "camera");
        Listen("set_map_view_mode", "link");

        bridge.Message("""{"topic":"set_map_view_mode","value":"follow_gps"}""");

        Assert.Equal(["camera", "link"], _calls.Select(c => c.Split(':')[0]));
        Assert.All(_calls, c => Assert.Contains("\"value\":\"follow_gps\"", c));
    }

    /// <summary>
    /// The raw string literals keep the backslashes, so the parser sees the surrogate escapes as
    /// JSON. The last four rows hold an unpaired surrogate in the topic, another value, a member
    /// name and a nested list: the whole message is refused wherever it stands.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("""{"topic":"update_gps" """)]
    [InlineData("""{"topic":5}""")]
    [InlineData("""{"topic":"a\udFFD"}""")]
    [InlineData("""{"topic":"update_gps","note":"\ud800"}""")]
    [InlineData("""{"topic":"update_gps","\udc00":1}""")]
    [InlineData("""{"topic":"update_gps","list":[{"deep":"x\udFFDy"}]}""")]
    public void A_text_that_is_not_a_message_logs_one_error_and_changes_nothing(string text)
    {
        var bridge = CreateBridge();
        Listen("update_gps", "gps");
        // A copy is needed, since comparing the live collection with itself would pass whatever
        // the bridge did to it.
        var before = bridge.nativeMessageCallbacks.ToList();

        bridge.Message(text);

        var error = Assert.Single(_log.Errors);
        Assert.StartsWith("[Platform] Refused host message: ", error);
        Assert.DoesNotContain('\n', error); // one line, no trace
        Assert.Empty(_calls);
        Assert.Equal(before, bridge.nativeMessageCallbacks);
        // A good message afterwards must still get through, which shows that the refusal left the
        // bridge and its registration working.
        bridge.Message("""{"topic":"update_gps"}""");
        Assert.Single(_calls);
    }

    [Fact]
    public void A_flood_of_bad_messages_logs_a_few_lines_and_counts_the_rest_once_a_second()
    {
        var bridge = CreateBridge();
        for (var i = 0; i < 25; i++)
            bridge.Message("{oops");
        // 25 bad messages with 15 counted below mean a limit of 10 lines. The literal 15 has to
        // change if RefusalLinesPerSecond does.
        Assert.Equal(Platform.RefusalLinesPerSecond, _log.Errors.Count);
        // The step goes past one second, so the window closes and the count of suppressed messages
        // is written.
        _scene.Tick(1.1f);
        Assert.Equal("[Platform] 15 more host messages refused in the last second.", _log.Errors[^1]);
        bridge.Message("{again");
        // The prefix is exactly 33 characters long. Its return shows that the new window logs
        // refusals in full again.
        Assert.Equal("[Platform] Refused host message: ", _log.Errors[^1][..33]);
    }

    /// <summary>
    /// Failures in handlers have the same limit as refused texts but their own summary wording: 10
    /// traces, then one line for the other 15.
    /// </summary>
    [Fact]
    public void A_handler_that_fails_on_every_message_logs_a_few_traces_and_counts_the_rest()
    {
        var bridge = CreateBridge();
        Listen("always_fails", "failing", fails: true);
        for (var i = 0; i < 25; i++)
            bridge.Message("""{"topic":"always_fails"}""");
        Assert.Equal(Platform.RefusalLinesPerSecond, _log.Errors.Count);
        _scene.Tick(1.1f);
        Assert.Equal("[Platform] 15 more host messages failed in their handlers in the last second.", _log.Errors[^1]);
    }

    /// <summary>
    /// Handlers of one message run in turn until one throws. Here camera throws, so link misses the
    /// first message; once camera stops failing, the second message reaches both, and the list
    /// grows from one entry to three.
    /// </summary>
    [Fact]
    public void A_failing_handler_skips_the_rest_of_that_message_but_not_the_next_message()
    {
        var bridge = CreateBridge();
        var first = Listen("set_map_view_mode", "camera", fails: true);
        Listen("set_map_view_mode", "link");

        bridge.Message("""{"topic":"set_map_view_mode","value":"follow_gps"}""");
        Assert.Equal(["camera"], _calls.Select(c => c.Split(':')[0]));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("System.InvalidOperationException: camera failed", error);

        first.Fails = false;
        bridge.Message("""{"topic":"set_map_view_mode","value":"free"}""");
        Assert.Equal(["camera", "camera", "link"], _calls.Select(c => c.Split(':')[0]));
    }

    [Fact]
    public void A_second_bridge_does_not_take_over()
    {
        var first = CreateBridge();
        var second = CreateBridge("Platform 2");
        Listen("update_gps", "gps");
        // The tick lets both bridges start. Only one ready line may follow, so the second bridge
        // must stay silent.
        _scene.Tick(1f / 60);

        Assert.Same(first, Platform.Instance());
        Assert.Single(first.nativeMessageCallbacks);
        Assert.Empty(second.nativeMessageCallbacks);
        Assert.Single(_log.Infos, l => l == "[Platform] Platform ready");

        // Destroying the spare bridge must not clear the lookup that still points to the first
        // one.
        second.SceneObject.Destroy();
        _scene.Tick(1f / 60);
        Assert.Same(first, Platform.Instance());
    }

    [Fact]
    public void Registering_the_same_handler_twice_gives_one_call_and_Off_removes_it()
    {
        var bridge = CreateBridge();
        var listener = Listen("update_gps", "gps");
        // Listen has already registered this handler, so this call is the duplicate. The next one
        // differs in case and counts as another topic, which makes two registrations in all.
        Platform.On("update_gps", listener.Handle);
        Platform.On("UPDATE_GPS", listener.Handle);
        Assert.Equal(2, bridge.nativeMessageCallbacks.Count);

        bridge.Message("""{"topic":"update_gps"}""");
        Assert.Single(_calls);

        // Each use of listener.Handle makes a new delegate object, so removal only works because
        // registrations compare by target and method, not by reference.
        Platform.Off("update_gps", listener.Handle);
        bridge.Message("""{"topic":"update_gps"}""");
        Assert.Single(_calls);
        Assert.Equal("UPDATE_GPS", Assert.Single(bridge.nativeMessageCallbacks).topic);
    }

    [Fact]
    public void Registrations_are_equal_by_topic_and_bound_operation()
    {
        var a = Listen("t", "a");
        var b = Listen("t", "b");
        Assert.Equal(new Platform.MessageCallback("t", a.Handle), new Platform.MessageCallback("t", a.Handle));
        Assert.Equal(new Platform.MessageCallback("t", a.Handle).GetHashCode(), new Platform.MessageCallback("t", a.Handle).GetHashCode());
        // The same method bound to another component is a different registration; otherwise two
        // listeners of one topic would collapse into one.
        Assert.NotEqual(new Platform.MessageCallback("t", a.Handle), new Platform.MessageCallback("t", b.Handle));
        Assert.NotEqual(new Platform.MessageCallback("t", a.Handle), new Platform.MessageCallback("T", a.Handle));
    }

    [Fact]
    public void Without_a_bridge_Instance_and_On_fail_with_the_bridge_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Platform.Instance());
        Assert.Equal("Platform could not find the Platform object.", e.Message);
        Assert.Throws<InvalidOperationException>(() => Platform.On("x", _ => { }));

        var bridge = CreateBridge();
        bridge.SceneObject.Destroy();
        // After the tick the destroyed bridge must be gone from the lookup: Instance fails again
        // and does not hand out the dead component.
        _scene.Tick(1f / 60);
        Assert.False(Platform.Exists());
        Assert.Throws<InvalidOperationException>(() => Platform.Instance());
    }

    /// <summary>
    /// Listener never calls Off, so a destroyed component has to be left out without its own help.
    /// </summary>
    [Fact]
    public void A_destroyed_component_is_no_longer_called()
    {
        var bridge = CreateBridge();
        var gone = Listen("update_gps", "gone");
        Listen("update_gps", "stays");

        gone.SceneObject.Destroy();
        _scene.Tick(1f / 60);
        bridge.Message("""{"topic":"update_gps"}""");

        Assert.Equal(["stays"], _calls.Select(c => c.Split(':')[0]));
    }

    [Fact]
    public void First_start_logs_ready_then_calls_the_scene_ready_method_once()
    {
        var order = new List<string>();
        // The count is read when the host method runs, not when it is registered, so "1 info
        // lines" proves that the ready line was logged before the call. Registration has to come
        // before the first tick, which makes the call.
        ProgramHost.Current.Registry.Register(Platform.ActivityClass, "sceneReadyCallByVelmo", () => order.Add($"ready after {_log.Infos.Count} info lines"));
        CreateBridge();

        _scene.Tick(1f / 60);
        // A second tick would add another entry if the ready call were repeated on each frame.
        _scene.Tick(1f / 60);

        Assert.Equal(["[Platform] Platform ready"], _log.Infos);
        Assert.Equal(["ready after 1 info lines"], order);
    }

    /// <summary>
    /// A ProgramHost is current, but nothing is registered under the activity class. The failed
    /// call must become one log line naming that class; an exception out of either tick would fail
    /// the test.
    /// </summary>
    [Fact]
    public void Without_a_host_the_scene_ready_call_logs_the_error_and_the_scene_goes_on()
    {
        CreateBridge();
        _scene.Tick(1f / 60);

        var error = Assert.Single(_log.Errors);
        Assert.StartsWith("[Platform] ", error);
        Assert.Contains(Platform.ActivityClass, error);
        _scene.Tick(1f / 60);
    }

    [Theory]
    [InlineData("""{"ak":"key","sk":"secret"}""", "key", "secret")]
    [InlineData("""{"ak":"key"}""", "key", null)]
    [InlineData("""{}""", null, null)]
    public void GetAuthInfo_reads_the_pair_and_an_absent_member_gives_none(string reply, string? ak, string? sk)
    {
        ProgramHost.Current.Registry.Register(Platform.SdkClass, "getAuthInfo", () => reply);
        Assert.Equal((ak, sk), Platform.GetAuthInfo());
    }

    /// <summary>
    /// The rows are, in order: no host method, a method that returns null, valid JSON that is not
    /// an object, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData(false, null, typeof(InvalidOperationException))]
    [InlineData(true, null, typeof(InvalidOperationException))]
    [InlineData(true, "[\"ak\"]", typeof(FormatException))]
    [InlineData(true, "not json", typeof(System.Text.Json.JsonException))]
    public void GetAuthInfo_passes_its_errors_to_the_caller(bool hostPresent, string? reply, Type error)
    {
        if (hostPresent)
            ProgramHost.Current.Registry.Register(Platform.SdkClass, "getAuthInfo", () => reply);
        var e = Record.Exception(() => Platform.GetAuthInfo());
        // Accepts derived types, because System.Text.Json throws an internal subclass of
        // JsonException for malformed text, which an exact type check would reject.
        Assert.IsAssignableFrom(error, e);
    }

    [Fact]
    public void GetRoadSections_gives_one_empty_record_per_element()
    {
        ProgramHost.Current.Registry.Register(Platform.SdkClass, "getRoadSectionsJson", () => """[{"id":1},{},{"x":[1]}]""");
        Assert.Equal(3, Platform.GetRoadSections().Count);
        // Registering the same name again replaces the earlier method, so the second call sees an
        // object where an array is required.
        ProgramHost.Current.Registry.Register(Platform.SdkClass, "getRoadSectionsJson", () => "{}");
        Assert.Throws<FormatException>(() => Platform.GetRoadSections());
    }

    /// <summary>
    /// The texts are compared exactly, member order and number digits included, so a change to any
    /// of the fixed messages shows here.
    /// </summary>
    [Fact]
    public void The_operator_entry_points_send_their_fixed_texts()
    {
        var bridge = CreateBridge();
        Listen("update_gps", "gps");
        Listen("set_map_view_mode", "view");
        Listen("on_test_flow", "flow");

        bridge.TestUpdateGps();
        bridge.TestFollow();
        bridge.TestFlow();

        Assert.Equal(
        [
            """gps:{"topic":"update_gps","lon":113.2288329,"lat":23.0325121,"hea":0,"spd":0}""",
            """view:{"topic":"set_map_view_mode","value":"follow_gps"}""",
            """flow:{"topic":"on_test_flow"}""",
        ], _calls);
    }
}
