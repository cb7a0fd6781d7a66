using System.Globalization;
using Orvex.Engine;
using Orvex.Recording;

namespace Orvex.Analysis;

/// <summary>One chart of the plot panel: its widgets, one line per plotted participant.</summary>
public sealed record PlotChart(SceneObject Root, UiRect Area, UiButton Button, UiText Title, UiText Range, UiImage Cursor, IReadOnlyList<UiLines> Lines);

/// <summary>
/// The plot panel: speed, acceleration (from the reported speeds, smoothed) and heading against time
/// for up to <see cref="MaxParticipants"/> participants, one colour each, and for a pinned pair their
/// distance and time to collision. Live it shows the last two minutes from the history kept for every
/// participant; in a replay the window around the playhead comes from the recording at once, the
/// whole recording is read behind it on a worker, the playhead is a cursor and a click on a chart
/// seeks there. Main thread.
/// </summary>
public sealed class PlotPanel : Component
{
    public const string TAG = "PlotPanel";

    public const int MaxParticipants = 4;

    /// <summary>Half the window shown around a replay's playhead, ms; live, the window is the history's.</summary>
    public const long ReplayHalfWindowMs = ParticipantHistory.WindowMs / 2;

    public static readonly Color[] SeriesColors =
    [
        Color.FromHex("#56B4E9"),
        Color.FromHex("#E69F00"),
        Color.FromHex("#CC79A7"),
        Color.FromHex("#F0E442"),
    ];

    public TrafficMembers? trafficMembers;
    public ParticipantCard? card;
    public ConflictPin? pin;
    public LinkReplay? replay;
    public IReportSource? reports;
    public ParticipantHistory? history;
    public Func<Member.Type, Footprint>? footprintOf;

    public SceneObject? panel;
    public UiRect? panelRect;
    public float headerHeight = 50f;
    public float chartStep = 68f;
    public UiText? statusText;
    public UiButton? closeButton;
    public readonly List<UiText> nameTexts = [];

    /// <summary>Speed, acceleration, heading, then the pair's distance and time to collision.</summary>
    public readonly List<PlotChart> charts = [];

    /// <summary>How often the live series are read again, seconds.</summary>
    public float refreshSeconds = 0.25f;

    private readonly List<Plotted> _plotted = [];
    private string _status = "";
    private long _earliestMs = long.MaxValue;
    private readonly List<PlotPoint> _distance = [];
    private readonly List<PlotPoint> _ttc = [];
    private bool _pair;
    private float _refreshIn;
    private long _fromMs;
    private long _toMs;
    private long _windowCentreMs = long.MinValue;
    private CancellationTokenSource? _fill;

    /// <summary>The participants plotted, in their colours' order.</summary>
    public IReadOnlyList<string> Ids => _plotted.ConvertAll(p => p.Id);

    public bool IsOpen => panel?.ActiveSelf == true;

    /// <summary>The time shown at the charts' left and right ends, Unix ms.</summary>
    public (long From, long To) Window => (_fromMs, _toMs);

    /// <summary>The worker reading the whole recording for the plot, while one runs or since the last ran.</summary>
    internal Task? FillWork { get; private set; }

    /// <summary>The whole recording's reports of the plotted participants are in.</summary>
    public bool IsFilled { get; private set; }

    /// <summary>A plotted participant's reports as the charts have them.</summary>
    public IReadOnlyList<ReportSample> SamplesOf(string id) => _plotted.Find(p => p.Id == id)?.Samples ?? [];

    /// <summary>A plotted participant's series: 0 speed, 1 acceleration, 2 heading.</summary>
    public IReadOnlyList<PlotPoint> SeriesOf(string id, int chart) => _plotted.Find(p => p.Id == id)?.Series[chart] ?? [];

    /// <summary>The pair's distance (0) and time to collision (1) when a pinned pair is plotted.</summary>
    public IReadOnlyList<PlotPoint> PairSeries(int which) => which == 0 ? _distance : _ttc;

    /// <summary>The card's button: plots the card's participant, with its pinned pair when there is one.</summary>
    public void PlotSelected()
    {
        if (card?.Selected is not { id: { } id } selected)
            return;
        if (pin is { Selected: { } a, Pinned: { id: { } other } } && a == selected)
        {
            _plotted.Clear();
            Add(id, selected.type);
            Add(other, pin.Pinned.type);
            _pair = true;
        }
        else
        {
            // One more, up to four; the earliest gives way.
            _pair = false;
            _plotted.RemoveAll(p => p.Id == id);
            if (_plotted.Count >= MaxParticipants)
                _plotted.RemoveAt(0);
            Add(id, selected.type);
        }
        panel?.SetActive(true);
        Load();
    }

    /// <summary>Plots these participants (of the recording or the history) without a card.</summary>
    public void Plot(IReadOnlyList<(string Id, Member.Type Type)> participants, bool pair)
    {
        ArgumentNullException.ThrowIfNull(participants);
        _plotted.Clear();
        foreach (var (id, type) in participants.Take(MaxParticipants))
            Add(id, type);
        _pair = pair && _plotted.Count >= 2;
        panel?.SetActive(true);
        Load();
    }

    public void Close()
    {
        panel?.SetActive(false);
        _plotted.Clear();
        _fill?.Cancel();
        _fill = null;
    }

    /// <summary>A click on a chart at <paramref name="fraction"/> of its width: in a replay, seeks there.</summary>
    public void ClickAt(float fraction)
    {
        if (replay is null || _toMs <= _fromMs)
            return;
        replay.Seek(PlotScale.TimeAt(fraction, _fromMs, _toMs) * 1_000_000);
    }

    protected override void OnCreate()
    {
        closeButton?.Clicked += Close;
        foreach (var chart in charts)
        {
            var area = chart.Area;
            chart.Button.Clicked += () =>
            {
                var r = area.ScreenRect;
                if (r.width > 0)
                    ClickAt((Scene.Input.MousePosition.X - r.x) / r.width);
            };
        }
        panel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!IsOpen || _plotted.Count == 0)
            return;
        _refreshIn -= Scene.Time.UnscaledDeltaTime;
        var now = Scene.Clock.NowUnixMs;
        if (replay is null)
        {
            if (_refreshIn <= 0f)
            {
                _refreshIn = refreshSeconds;
                ReadHistory(now);
            }
            (_fromMs, _toMs) = LiveWindow(now, _earliestMs);
        }
        else
        {
            var playhead = replay.PositionNs / 1_000_000;
            // Until the whole recording is in, a playhead far from the window read moves the window.
            if (!IsFilled && Math.Abs(playhead - _windowCentreMs) > ReplayHalfWindowMs / 2)
                ReadWindow(playhead);
            (_fromMs, _toMs) = ReplayWindow(playhead, replay.StartNs / 1_000_000, replay.EndNs / 1_000_000);
        }
        Draw();
        ShowStatus();
    }

    protected override void OnDestroy() => _fill?.Cancel();

    /// <summary>Shortest window shown live, ms.</summary>
    public const long LeastLiveWindowMs = 10_000;

    /// <summary>
    /// The window shown live: the last two minutes, or from the earliest report kept when that is later
    /// (at least <see cref="LeastLiveWindowMs"/>), so a participant seen only lately fills the charts.
    /// </summary>
    public static (long From, long To) LiveWindow(long nowMs, long earliestMs)
    {
        var from = Math.Max(nowMs - ParticipantHistory.WindowMs, Math.Min(earliestMs, nowMs - LeastLiveWindowMs));
        return (from, nowMs);
    }

    /// <summary>
    /// The window shown in a replay: two minutes around the playhead, kept within the recording (a
    /// shorter recording is shown whole), so the cursor moves across it near the ends.
    /// </summary>
    public static (long From, long To) ReplayWindow(long playheadMs, long startMs, long endMs)
    {
        var width = Math.Min(2 * ReplayHalfWindowMs, Math.Max(1, endMs - startMs));
        var from = Math.Clamp(playheadMs - width / 2, startMs, Math.Max(startMs, endMs - width));
        return (from, from + width);
    }

    private void Add(string id, Member.Type type) => _plotted.Add(new Plotted(id, type));

    private void Load()
    {
        _fill?.Cancel();
        _fill = null;
        IsFilled = false;
        _windowCentreMs = long.MinValue;
        _refreshIn = 0f;
        for (var i = 0; i < nameTexts.Count; i++)
        {
            nameTexts[i].SceneObject.SetActive(i < _plotted.Count);
            if (i < _plotted.Count)
            {
                nameTexts[i].Text = _plotted[i].Id;
                nameTexts[i].Color = SeriesColors[i];
            }
        }
        for (var c = 3; c < charts.Count; c++)
            charts[c].Root.SetActive(_pair);
        if (panelRect is not null)
            panelRect.SizeDelta = new System.Numerics.Vector2(panelRect.SizeDelta.X, headerHeight + (_pair ? charts.Count : Math.Min(3, charts.Count)) * chartStep + 6);
        if (replay is not null && reports is not null)
        {
            ReadWindow(replay.PositionNs / 1_000_000);
            FillBehind();
        }
        else
        {
            ReadHistory(Scene.Clock.NowUnixMs);
        }
    }

    private void ReadHistory(long now)
    {
        if (history is null)
            return;
        foreach (var p in _plotted)
        {
            p.Samples.Clear();
            history.Read(p.Id, now - ParticipantHistory.WindowMs, p.Samples);
        }
        Derive();
        _earliestMs = long.MaxValue;
        foreach (var p in _plotted)
        {
            if (p.Samples.Count > 0)
                _earliestMs = Math.Min(_earliestMs, p.Samples[0].TimeMs);
        }
        SetStatus(_earliestMs == long.MaxValue ? "no reports kept yet" : "the last 2 minutes at most, one report every 0.5 s");
    }

    /// <summary>The window around <paramref name="playheadMs"/> from the recording, at once.</summary>
    private void ReadWindow(long playheadMs)
    {
        if (reports is null)
            return;
        _windowCentreMs = playheadMs;
        var ids = _plotted.Select(p => p.Id).ToHashSet(StringComparer.Ordinal);
        var byId = _plotted.ToDictionary(p => p.Id, StringComparer.Ordinal);
        foreach (var p in _plotted)
            p.Samples.Clear();
        reports.Read((playheadMs - ReplayHalfWindowMs) * 1_000_000, (playheadMs + ReplayHalfWindowMs) * 1_000_000, ids, r => byId[r.Id].Samples.Add(r.Sample));
        Derive();
    }

    /// <summary>The whole recording's reports of the plotted participants, read on a worker.</summary>
    private void FillBehind()
    {
        var source = reports!;
        var fill = new CancellationTokenSource();
        _fill = fill;
        var whole = _plotted.ToDictionary(p => p.Id, _ => new List<ReportSample>(), StringComparer.Ordinal);
        SetStatus("reading the whole recording… 0 %");
        FillWork = ReportReads.InBackground(source, source.StartNs, source.EndNs, whole.Keys.ToHashSet(StringComparer.Ordinal), r => whole[r.Id].Add(r.Sample),
            this, percent => Progress(fill, percent), failed => Filled(fill, whole, failed), fill.Token);
    }

    private void Progress(CancellationTokenSource fill, int percent)
    {
        if (fill != _fill || IsFilled)
            return;
        SetStatus(string.Create(CultureInfo.InvariantCulture, $"reading the whole recording… {percent} %"));
    }

    private void Filled(CancellationTokenSource fill, Dictionary<string, List<ReportSample>> whole, Exception? failed)
    {
        if (fill != _fill)
            return;
        _fill = null;
        if (failed is not null)
        {
            // The window read stays; only the rest of the recording is missing.
            Log.E(TAG, $"The plot could not read the whole recording: {failed.Message}");
            SetStatus("the window around the playhead only: the recording could not be read whole");
            return;
        }
        IsFilled = true;
        foreach (var p in _plotted)
        {
            p.Samples.Clear();
            if (whole.TryGetValue(p.Id, out var samples))
                p.Samples.AddRange(samples);
        }
        Derive();
        var count = _plotted.Sum(p => p.Samples.Count);
        SetStatus(string.Create(CultureInfo.InvariantCulture, $"whole recording · {count} reports · click a chart to seek"));
    }

    private void Derive()
    {
        foreach (var p in _plotted)
        {
            foreach (var s in p.Series)
                s.Clear();
            PlotSeries.Speed(p.Samples, p.Series[0]);
            PlotSeries.Acceleration(p.Samples, p.Series[1]);
            PlotSeries.Heading(p.Samples, p.Series[2]);
        }
        _distance.Clear();
        _ttc.Clear();
        if (_pair && _plotted.Count >= 2)
        {
            var a = _plotted[0];
            var b = _plotted[1];
            PlotSeries.Distance(a.Samples, b.Samples, _distance);
            var fa = footprintOf?.Invoke(a.Type) ?? Footprint.Point;
            var fb = footprintOf?.Invoke(b.Type) ?? Footprint.Point;
            PlotSeries.Ttc(a.Samples, b.Samples, fa, fb, _ttc);
        }
    }

    private void Draw()
    {
        for (var c = 0; c < charts.Count; c++)
        {
            var chart = charts[c];
            if (!chart.Root.ActiveSelf)
                continue;
            var (least, most, step) = c switch
            {
                0 => (0f, 30f, 10f),
                1 => (-2f, 2f, 1f),
                2 => (0f, 360f, 90f),
                3 => (0f, 20f, 10f),
                _ => (0f, 4f, 1f),
            };
            var series = c < 3 ? _plotted.Select(p => (IReadOnlyList<PlotPoint>)p.Series[c]).ToList() : [c == 3 ? _distance : _ttc];
            // Bounds over the whole series read, not the window, so the scale does not move while playing.
            var (low, high) = PlotScale.Bounds(series, least, most, step);
            for (var i = 0; i < chart.Lines.Count; i++)
            {
                var line = chart.Lines[i];
                var shown = i < series.Count;
                line.SceneObject.SetActive(shown);
                if (!shown)
                    continue;
                line.Color = c < 3 ? SeriesColors[i] : ParticipantCard.HighlightColor;
                PlotScale.Place(series[i], _fromMs, _toMs, low, high, line.Points);
            }
            chart.Range.Text = string.Create(CultureInfo.InvariantCulture, $"{low:0.#} to {high:0.#}");
            // The range right after the chart's name, where the lines rarely run.
            if (chart.Title.SceneObject.GetComponent<UiRect>() is { } tr && chart.Range.SceneObject.GetComponent<UiRect>() is { } rr)
                rr.AnchoredPosition = new System.Numerics.Vector2(tr.AnchoredPosition.X + TitleWidth(chart.Title.Text), rr.AnchoredPosition.Y);
            chart.Cursor.SceneObject.SetActive(replay is not null);
            if (replay is not null && chart.Cursor.SceneObject.GetComponent<UiRect>() is { } cursor)
            {
                var x = (float)((double)(replay.PositionNs / 1_000_000 - _fromMs) / Math.Max(1, _toMs - _fromMs));
                cursor.AnchorMin = new System.Numerics.Vector2(Math.Clamp(x, 0f, 1f), 0f);
                cursor.AnchorMax = new System.Numerics.Vector2(Math.Clamp(x, 0f, 1f), 1f);
            }
        }
    }

    private void SetStatus(string text) => _status = text;

    // About the width of a 13-unit caption: wide enough for the names the charts have.
    private static float TitleWidth(string title) => 8f + title.Length * 7.2f;

    // The window's ends (from the recording's start in a replay) before what the panel is doing.
    private void ShowStatus()
    {
        if (statusText is null)
            return;
        var origin = replay?.StartNs / 1_000_000 ?? _toMs;
        var from = LinkRecording.FormatTime((_fromMs - origin) * 1_000_000);
        var to = LinkRecording.FormatTime((_toMs - origin) * 1_000_000);
        statusText.Text = replay is null
            ? string.Create(CultureInfo.InvariantCulture, $"{(_toMs - _fromMs) / 1000} s to now · {_status}")
            : $"{from} to {to} · {_status}";
    }

    private sealed class Plotted(string id, Member.Type type)
    {
        public string Id { get; } = id;
        public Member.Type Type { get; } = type;
        public List<ReportSample> Samples { get; } = [];
        public List<PlotPoint>[] Series { get; } = [[], [], []];
    }
}
