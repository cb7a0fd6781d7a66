/*
 * Checks the LinkHealth panel: the wording of link states, the stacking of its lines, the message
 * rate and the handling of failing lines. The constructor gives the component a real TrafficFlow
 * and TrafficMembers, with no connection open, so the panel starts with "closed" and zero counts.
 * Packets go in through Receive and time moves through the scene's ticks. Most results are read
 * back through Shown, which keeps the order of the lines and leaves out hidden ones.
 */
using Google.Protobuf;
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Overlays;

public sealed class LinkHealthTests : IDisposable
{
    private readonly OverlayScene _s = new(new Vector2(1280, 800));
    private readonly TrafficMembers _members;
    private readonly TrafficFlow _flow;
    private readonly LinkHealth _health;
    private readonly UiRect _panel;

    public LinkHealthTests()
    {
        var node = new SceneObject(_s.Scene, "Traffic");
        _members = node.AddComponent<TrafficMembers>();
        _flow = node.AddComponent<TrafficFlow>(f => f.trafficMembers = _members);
        _panel = _s.Widget<UiImage>("LinkHealth").SceneObject.GetComponent<UiRect>()!;
        _panel.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -58), new Vector2(236, 0));
        _health = _panel.SceneObject.AddComponent<LinkHealth>(h =>
        {
            h.trafficFlow = _flow;
            h.trafficMembers = _members;
            h.panel = _panel;
        });
    }

    public void Dispose() => _s.Dispose();

    private string[] Shown => _health.Lines.Where(l => l.IsShown).Select(l => l.Text).ToArray();

    /// <summary>
    /// Silence is cut to whole seconds, so 12999 ms reads 12 s. Waiting time is rounded up and is
    /// at least one second: 4001 ms reads 5 s and 0 ms reads 1 s. The connecting and connected
    /// states are the two that carry no warning.
    /// </summary>
    [Theory]
    [InlineData(LinkStateKind.Connecting, 0, "connecting", false)]
    [InlineData(LinkStateKind.Connected, 0, "connected", false)]
    [InlineData(LinkStateKind.NoData, 12999, "no data for 12 s", true)]
    [InlineData(LinkStateKind.Retrying, 4001, "retrying in 5 s", true)]
    [InlineData(LinkStateKind.Retrying, 0, "retrying in 1 s", true)]
    [InlineData(LinkStateKind.LoginRefused, 0, "login refused, not retrying", true)]
    [InlineData(LinkStateKind.Closed, 0, "closed", true)]
    public void The_link_state_reads_in_words(LinkStateKind kind, long ms, string words, bool warning)
    {
        var state = new LinkState(kind, ms);
        Assert.Equal(words, state.Describe());
        Assert.Equal(new HealthText("V2X: " + words, warning), LinkHealth.DescribeLink(state));
    }

    [Fact]
    public void Lines_stack_under_each_other_and_the_panel_grows_with_the_lines_shown()
    {
        Assert.Equal(["V2X: closed", "Messages: 0/s", "Participants: 0"], Shown);
        Assert.True(_health.Lines[0].IsWarning);
        Assert.Equal(_health.warningColor, _health.Lines[0].Widget!.Color);
        var height = _panel.SizeDelta.Y;
        // The height is a padding above and below plus one lineHeight for each shown line, so
        // every line added or hidden moves it by exactly one lineHeight.
        Assert.Equal(2 * _health.padding + 3 * _health.lineHeight, height);

        string? conflicts = "Conflicts: 2";
        // The lambda captures the variable, not its present text, so later assignments to
        // conflicts change what the line reports. The line must show at once, with no tick or
        // Refresh in between.
        var line = _health.AddLine("Conflicts", () => conflicts);
        Assert.Equal("Conflicts: 2", Shown[^1]);
        Assert.Equal(height + _health.lineHeight, _panel.SizeDelta.Y);
        var top = _health.Lines[2].Widget!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        var below = line.Widget!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        // Screen y grows upwards, so the lower line's top edge must not be above the upper line's
        // bottom edge. The 0.01 allows for float rounding.
        Assert.True(below.yMax <= top.yMin + 0.01f, "each line sits under the one before");
        Assert.True(_panel.ScreenRect.yMin <= below.yMin + 0.01f, "the panel holds its lines");

        // A source with nothing to say hides its line, and the panel shrinks back; the line returns when it has.
        conflicts = null;
        _health.Refresh();
        Assert.False(line.Widget.SceneObject.ActiveSelf);
        Assert.Equal(height, _panel.SizeDelta.Y);
        conflicts = "Conflicts: 1";
        // No call to Refresh this time: the panel has to pick up the new text by itself within 0.3
        // s.
        _s.Scene.Tick(0.3f);
        Assert.Equal("Conflicts: 1", Shown[^1]);

        // Names are unique keys, so a second line under a used name is refused. RemoveLine tells
        // by its result whether there was a line to remove.
        Assert.Throws<ArgumentException>(() => _health.AddLine("Conflicts", () => "again"));
        Assert.True(_health.RemoveLine("Conflicts"));
        Assert.False(_health.RemoveLine("Conflicts"));
        Assert.Equal(3, Shown.Length);
    }

    [Fact]
    public void Messages_per_second_are_counted_over_the_last_two_seconds()
    {
        // A pong adds no participant, yet it counts as a message.
        var pong = new global::V2X.MessageBody { Tag = "7", PongResponse = new global::V2X.PongResponse { Ts = 1 } }.ToByteArray();
        for (var i = 0; i < 40; i++)
        {
            _flow.Receive(pong);
            _s.Scene.Tick(0.1f);
        }
        // One message per 0.1 s for 4 s fills the two-second window with about 20, so 10/s. One
        // message more or less at the window's edge moves the rate by 0.5, which is the tolerance.
        Assert.InRange(_health.MessagesPerSecond, 9.5, 10.5);
        Assert.Equal("Messages: 10/s", Shown[1]);

        // Half the rate: the figure follows within the window; silence brings it to 0.
        for (var i = 0; i < 30; i++)
        {
            // A message on every second tick gives 5/s. The loop lasts 3 s, longer than the
            // window, so nothing from the faster phase is left in the figure.
            if (i % 2 == 0)
                _flow.Receive(pong);
            _s.Scene.Tick(0.1f);
        }
        Assert.InRange(_health.MessagesPerSecond, 4.5, 5.5);
        // 2.5 s of silence outlasts the window, so the rate must be exactly 0.
        _s.Scene.TickFor(2.5f, 0.1f);
        Assert.Equal(0, _health.MessagesPerSecond);
    }

    /// <summary>
    /// The broken line is added before the good one, so an exception that stopped the refresh would
    /// also keep "no basemap" from showing. The log entry has to name the line and carry the
    /// exception's text, since the panel itself shows nothing of it.
    /// </summary>
    [Fact]
    public void A_failing_line_is_logged_and_hidden_and_the_others_still_show()
    {
        _health.AddLine("Broken", () => throw new InvalidOperationException("boom"));
        _health.AddLine("Basemap", () => new HealthText("no basemap", Warning: true));
        Assert.Equal(["V2X: closed", "Messages: 0/s", "Participants: 0", "no basemap"], Shown);
        Assert.Contains(_s.Log.Errors, l => l.StartsWith("[LinkHealth] Line 'Broken'", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(_health.warningColor, _health.Find("Basemap")!.Widget!.Color);
    }
}
