using System.Globalization;
using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>One line's text and whether it asks for attention; a null or empty text hides the line.</summary>
public readonly record struct HealthText(string? Text, bool Warning = false)
{
    public static implicit operator HealthText(string? text) => new(text);
}

/// <summary>One line of the link-health panel: its source, asked at every refresh, and its widget.</summary>
public sealed class LinkHealthLine
{
    internal LinkHealthLine(string name, Func<HealthText> source)
    {
        Name = name;
        Source = source;
    }

    public string Name { get; }

    internal Func<HealthText> Source { get; }

    /// <summary>The line's text widget; made when the panel first lays the line out.</summary>
    public UiText? Widget { get; internal set; }

    /// <summary>The text shown at the last refresh; empty while the line is hidden.</summary>
    public string Text { get; internal set; } = "";

    public bool IsShown { get; internal set; }

    public bool IsWarning { get; internal set; }
}

/// <summary>
/// The link-health panel beside the status light: the link's state in words, messages received per
/// second and participants shown, and any lines other parts of the view add through
/// <see cref="AddLine"/> (each a source of text asked at every refresh; an empty text hides its line).
/// Lines stack from the panel's top edge and the panel grows to hold the lines shown. Refreshed a few
/// times per second and at once when the link's status changes. While the link waits to retry, a
/// button at the end of the link line, and the R key, try again at once. Main thread.
/// </summary>
public sealed class LinkHealth : Component
{
    public const string TAG = "LinkHealth";

    public const string LinkLine = "Link";
    public const string MessagesLine = "Messages";
    public const string ParticipantsLine = "Participants";

    public TrafficFlow? trafficFlow;
    public TrafficMembers? trafficMembers;

    /// <summary>The panel the lines are laid out in; anchored at its top edge, its height is set here.</summary>
    public UiRect? panel;

    /// <summary>"Retry now": shown at the right end of the link line while the link waits to retry.</summary>
    public UiButton? retryButton;

    public const string RetryCaption = "Retry now";

    /// <summary>The key that retries at once, as the button does (not while a text field has the keyboard).</summary>
    public const Key RetryKey = Key.R;

    public float fontSize = 15f;
    public float lineHeight = 20f;
    public float padding = 6f;
    public Color textColor = Color.White;
    public Color warningColor = new(1f, 0.76f, 0.28f, 1f);

    /// <summary>Time between refreshes, ms of the scene's clock.</summary>
    public int refreshMs = 250;

    /// <summary>The messages-per-second figure is taken over about this long, ms.</summary>
    public const long RateWindowMs = 2000;

    private readonly List<LinkHealthLine> _lines = [];
    private readonly Queue<(long Ms, long Count)> _rateSamples = new();
    private long _lastSampleMs = long.MinValue;
    private long _lastRefreshMs;
    private double _messagesPerSecond;

    /// <summary>The lines in display order (shown or not).</summary>
    public IReadOnlyList<LinkHealthLine> Lines => _lines;

    /// <summary>Messages received per second over the last <see cref="RateWindowMs"/>, as of the last refresh.</summary>
    public double MessagesPerSecond => _messagesPerSecond;

    /// <summary>Adds a line below the others; its source is asked at every refresh, on the main thread.</summary>
    /// <exception cref="ArgumentException">A line of that name exists already.</exception>
    public LinkHealthLine AddLine(string name, Func<HealthText> text)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(text);
        if (Find(name) is not null)
            throw new ArgumentException($"The link-health panel already has a line named '{name}'.", nameof(name));
        var line = new LinkHealthLine(name, text);
        _lines.Add(line);
        if (State is ComponentState.Created or ComponentState.Started)
            Refresh();
        return line;
    }

    /// <summary>Removes a line and its widget; false when there is none of that name.</summary>
    public bool RemoveLine(string name)
    {
        if (Find(name) is not { } line)
            return false;
        _lines.Remove(line);
        line.Widget?.SceneObject.Destroy();
        Refresh();
        return true;
    }

    public LinkHealthLine? Find(string name) => _lines.Find(l => l.Name == name);

    /// <summary>Asks every line's source now and lays the panel out.</summary>
    public void Refresh()
    {
        var now = Scene.Clock.NowUnixMs;
        _lastRefreshMs = now;
        SampleRate(now);
        var y = padding;
        foreach (var line in _lines)
        {
            HealthText text;
            try
            {
                text = line.Source();
            }
            catch (Exception e)
            {
                // One failing source must not take the others down with it.
                Log.E(TAG, $"Line '{line.Name}': {e}");
                text = default;
            }
            line.IsShown = !string.IsNullOrEmpty(text.Text);
            line.Text = text.Text ?? "";
            line.IsWarning = line.IsShown && text.Warning;
            var widget = WidgetOf(line);
            if (widget is null)
                continue;
            widget.SceneObject.SetActive(line.IsShown);
            if (!line.IsShown)
                continue;
            widget.Text = line.Text;
            widget.Color = line.IsWarning ? warningColor : textColor;
            var rect = widget.SceneObject.GetComponent<UiRect>()!;
            rect.AnchoredPosition = new Vector2(padding, -y);
            if (line.Name == LinkLine && retryButton?.SceneObject.GetComponent<UiRect>() is { } button)
                button.AnchoredPosition = new Vector2(-padding, -y);
            y += lineHeight;
        }
        retryButton?.SceneObject.SetActive(trafficFlow is not null && Find(LinkLine) is { IsShown: true }
            && trafficFlow.LinkStateAt(now).Kind == LinkStateKind.Retrying);
        if (panel is not null)
            panel.SizeDelta = new Vector2(panel.SizeDelta.X, y + padding);
    }

    /// <summary>Ends the link's back-off wait with an attempt now; nothing when no attempt is waiting.</summary>
    public void RetryNow()
    {
        if (trafficFlow?.RetryNow() == true)
            Refresh();
    }

    /// <summary>The link line's text for a state; a warning unless connected or connecting.</summary>
    public static HealthText DescribeLink(LinkState state) => new("V2X: " + state.Describe(), state.IsWarning);

    /// <summary>"Participants: 42", with "(3 stale)" after it while some are faded.</summary>
    public static string DescribeParticipants(int shown, int stale) => stale > 0
        ? string.Format(CultureInfo.InvariantCulture, "Participants: {0} ({1} stale)", shown, stale)
        : string.Format(CultureInfo.InvariantCulture, "Participants: {0}", shown);

    protected override void OnCreate()
    {
        if (trafficFlow is not null)
        {
            _lines.Insert(0, new LinkHealthLine(LinkLine, () => DescribeLink(trafficFlow.LinkStateAt(Scene.Clock.NowUnixMs))));
            _lines.Insert(1, new LinkHealthLine(MessagesLine, () =>
                string.Format(CultureInfo.InvariantCulture, "Messages: {0:0.#}/s", _messagesPerSecond)));
            trafficFlow.StatusHandled += OnStatusHandled;
        }
        if (retryButton is not null)
            retryButton.Clicked += RetryNow;
        if (trafficMembers is not null)
        {
            var members = trafficMembers;
            _lines.Insert(trafficFlow is null ? 0 : 2, new LinkHealthLine(ParticipantsLine, () => DescribeParticipants(members.members.Count, members.StaleCount)));
        }
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (Scene.Input.GetKeyDown(RetryKey))
            RetryNow();
        var now = Scene.Clock.NowUnixMs;
        if (now - _lastRefreshMs >= refreshMs || now < _lastRefreshMs)
            Refresh();
    }

    protected override void OnDestroy()
    {
        if (trafficFlow is not null)
            trafficFlow.StatusHandled -= OnStatusHandled;
        if (retryButton is not null)
            retryButton.Clicked -= RetryNow;
    }

    private void OnStatusHandled(V2X.TcpConnect.Status status) => Refresh();

    private void SampleRate(long nowMs)
    {
        if (trafficFlow is null)
            return;
        var count = trafficFlow.packetCount;
        // A clock that went back (a replay's seek) leaves samples in its future: the rate starts afresh.
        if (nowMs < _lastSampleMs)
            _rateSamples.Clear();
        if (nowMs > _lastSampleMs || _rateSamples.Count == 0)
        {
            _rateSamples.Enqueue((nowMs, count));
            _lastSampleMs = nowMs;
        }
        while (_rateSamples.Count > 2 && nowMs - _rateSamples.Peek().Ms > RateWindowMs)
            _rateSamples.Dequeue();
        var (firstMs, firstCount) = _rateSamples.Peek();
        var span = nowMs - firstMs;
        _messagesPerSecond = span > 0 ? (count - firstCount) * 1000.0 / span : 0;
    }

    private UiText? WidgetOf(LinkHealthLine line)
    {
        if (line.Widget is not null || panel is null)
            return line.Widget;
        var o = new SceneObject(Scene, line.Name);
        o.Transform.SetParent(panel.Transform, false);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(-2 * padding, lineHeight);
        line.Widget = o.AddComponent<UiText>(t =>
        {
            t.FontSize = fontSize;
            t.Color = textColor;
            t.Fit = true;
        });
        return line.Widget;
    }
}
