using System.Globalization;
using System.Numerics;
using Orvex.Engine;
using Orvex.Recording;

namespace Orvex.Analysis;

/// <summary>
/// Find (Ctrl+F): a search field over the participants' ids and plates with up to
/// <see cref="ParticipantSearch.MaxHits"/> matches as one types, each with its type and distance from
/// the view's centre. Enter (or a click on a match) flies the camera there and opens the card. A query
/// that matches nobody now says so; in a replay, Enter then seeks to the next time the recording holds
/// a match, searched on a worker. Main thread.
/// </summary>
public sealed class FindPanel : Component
{
    public const string TAG = "FindPanel";

    public TrafficMembers? trafficMembers;
    public ParticipantCard? card;
    public CameraControl? cameraControl;
    public LinkReplay? replay;
    public IReportSource? reports;

    public SceneObject? panel;
    public UiInputField? field;
    public UiText? statusText;

    /// <summary>One button with its text per match row, top to bottom.</summary>
    public readonly List<(UiButton Button, UiText Text)> rows = [];

    /// <summary>The panel's rectangle, anchored at its top: its height follows the rows shown.</summary>
    public UiRect? panelRect;

    /// <summary>The panel's height with no row shown, and what each row adds (canvas units).</summary>
    public float emptyHeight;
    public float rowHeight;

    /// <summary>How long the camera takes to fly to a match, seconds.</summary>
    public float flySeconds = 0.6f;

    /// <summary>How often the open list is searched again (participants move), seconds.</summary>
    public float refreshSeconds = 0.5f;

    private readonly List<SearchHit> _hits = new(ParticipantSearch.MaxHits);
    private int _total;
    private float _refreshIn;
    private bool _fieldHadKeyboard;
    private Member? _flyTarget;
    private Vector3 _flyFrom;
    private float _flyTime;
    private string? _seekingFor;
    private string? _outcomeFor;
    private string? _showAfterSeek;
    private CancellationTokenSource? _search;

    public bool IsOpen => panel?.ActiveSelf == true;

    /// <summary>The worker searching the recording for the next appearance, while one runs or since the last ran.</summary>
    internal Task? SearchWork { get; private set; }

    /// <summary>The matches listed now, best first.</summary>
    public IReadOnlyList<SearchHit> Hits => _hits;

    /// <summary>How many participants match in all.</summary>
    public int MatchCount => _total;

    public string Status => statusText?.Text ?? "";

    public void Open()
    {
        panel?.SetActive(true);
        if (field is not null)
            Scene.Ui.Focus(field);
        Refresh();
    }

    public void Close()
    {
        panel?.SetActive(false);
        CancelSearch();
    }

    /// <summary>Opens the panel with <paramref name="text"/> in the field, as if typed.</summary>
    public void Search(string text)
    {
        if (!IsOpen)
            Open();
        field?.SetTextWithoutNotify(text);
        Refresh();
    }

    /// <summary>Enter: flies to the best match; with none in a replay, seeks to the next appearance of one.</summary>
    public void Enter()
    {
        Refresh();
        if (_hits.Count > 0)
        {
            Go(0);
            return;
        }
        var query = field?.Text ?? "";
        if (query.Length == 0)
            return;
        if (replay is not null && reports is not null)
            SeekToNextAppearance(query);
    }

    /// <summary>Flies the camera to the match in row <paramref name="index"/> and opens its card when there.</summary>
    public void Go(int index)
    {
        if ((uint)index >= (uint)_hits.Count || cameraControl is null)
            return;
        var target = _hits[index].Member;
        if (cameraControl.followTarget is not null)
            cameraControl.Unfollow();
        _flyFrom = cameraControl.ScreenToPlane(cameraControl.ScreenCenter, out var centre) ? centre : target.Transform.Position;
        _flyTarget = target;
        _flyTime = 0f;
        cameraControl.NoteJump();
    }

    /// <summary>Searches again for what the field holds and fills the rows.</summary>
    public void Refresh()
    {
        _refreshIn = refreshSeconds;
        var query = field?.Text ?? "";
        var from = cameraControl is not null && cameraControl.ScreenToPlane(cameraControl.ScreenCenter, out var c) ? c : Vector3.Zero;
        _total = trafficMembers is null ? 0 : ParticipantSearch.Find(trafficMembers.members.Values, query, from, _hits);
        for (var i = 0; i < rows.Count; i++)
        {
            var shown = i < _hits.Count;
            rows[i].Button.SceneObject.SetActive(shown);
            if (shown)
                rows[i].Text.Text = RowText(_hits[i], trafficMembers);
        }
        // A list of two, or none, leaves the view under the panel free.
        if (panelRect is not null && rowHeight > 0)
            panelRect.SizeDelta = new Vector2(panelRect.SizeDelta.X, emptyHeight + Math.Min(_hits.Count, rows.Count) * rowHeight);
        // What a search of the recording found out stays until the text changes.
        if (_outcomeFor != query)
            _outcomeFor = null;
        if (statusText is not null && _seekingFor is null && _outcomeFor is null)
            statusText.Text = StatusText(query, _total, _hits.Count, replay is not null && reports is not null);
    }

    /// <summary>The row of a match: id, plate, type, distance and whether the filter hides it.</summary>
    public static string RowText(in SearchHit hit, TrafficMembers? registry)
    {
        var m = hit.Member;
        var plate = string.IsNullOrEmpty(m.plate) ? "" : "  " + m.plate;
        var hidden = registry is not null && registry.IsHidden(m.type) ? " (hidden)" : "";
        return string.Create(CultureInfo.InvariantCulture, $"{m.id}{plate} · {ParticipantColours.TypeName(m.type)} · {FormatDistance(hit.Distance)}{hidden}");
    }

    public static string FormatDistance(float metres) =>
        metres >= 1000f
            ? string.Create(CultureInfo.InvariantCulture, $"{metres / 1000f:0.0} km")
            : string.Create(CultureInfo.InvariantCulture, $"{metres:0} m");

    /// <summary>The line under the field.</summary>
    public static string StatusText(string query, int total, int shown, bool canSeek)
    {
        if (query.Length == 0)
            return "Type an id or a plate";
        if (total == 0)
            return canSeek ? $"\"{query}\" is not present now · Enter seeks to its next appearance" : $"\"{query}\" is not present now";
        return total > shown
            ? string.Create(CultureInfo.InvariantCulture, $"{shown} of {total} matches · Enter goes to the first")
            : string.Create(CultureInfo.InvariantCulture, $"{total} {(total == 1 ? "match" : "matches")} · Enter goes to the first");
    }

    protected override void OnCreate()
    {
        if (field is not null)
        {
            // A search of the recording for what was typed before is no longer wanted.
            field.ValueChanged += _ =>
            {
                CancelSearch();
                Refresh();
            };
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var row = i;
            rows[i].Button.Clicked += () => Go(row);
        }
        panel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        var hadKeyboard = _fieldHadKeyboard;
        _fieldHadKeyboard = field?.IsFocused == true;
        if ((input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)) && input.GetKeyDown(Key.F))
        {
            if (IsOpen && field?.IsFocused == false)
                Scene.Ui.Focus(field);
            else if (IsOpen)
                Close();
            else
                Open();
        }
        else if (IsOpen && input.GetKeyDown(Key.Escape))
        {
            Close();
        }
        // The field gives the keyboard up on Enter, so the key is seen here in the same frame.
        else if (IsOpen && input.GetKeyDown(Key.Enter) && (hadKeyboard || field?.IsFocused == false))
        {
            Enter();
        }
        Fly();
        if (_showAfterSeek is { } id && trafficMembers is not null && trafficMembers.members.TryGetValue(id, out var appeared) && appeared.prevFrame is not null)
        {
            _showAfterSeek = null;
            field?.SetTextWithoutNotify(id);
            Refresh();
            Go(0);
        }
        if (IsOpen)
        {
            _refreshIn -= Scene.Time.UnscaledDeltaTime;
            if (_refreshIn <= 0f)
                Refresh();
        }
    }

    protected override void OnDestroy() => CancelSearch();

    private void Fly()
    {
        if (_flyTarget is not { } target || cameraControl is null)
            return;
        if (target.IsDestroyed || !target.SceneObject.ActiveInHierarchy)
        {
            _flyTarget = null;
            return;
        }
        _flyTime += Scene.Time.UnscaledDeltaTime;
        var t = flySeconds <= 0f ? 1f : Math.Clamp(_flyTime / flySeconds, 0f, 1f);
        var eased = t * t * (3f - 2f * t);
        // Towards where the target is now, so a moving one is met rather than chased.
        cameraControl.MoveTo(Vector3.Lerp(_flyFrom, target.Transform.Position, eased));
        if (t < 1f)
            return;
        _flyTarget = null;
        card?.Show(target);
    }

    private void SeekToNextAppearance(string query)
    {
        var source = reports!;
        var from = replay!.PositionNs;
        CancelSearch();
        var search = new CancellationTokenSource();
        _search = search;
        _seekingFor = query;
        if (statusText is not null)
            statusText.Text = $"Searching the recording for \"{query}\"…";
        RecordedReport? found = null;
        SearchWork = ReportReads.InBackground(source, from, source.EndNs, null, r =>
        {
            if (found is null && (ParticipantSearch.Rank(r.Id, query) >= 0 || ParticipantSearch.Rank(r.Plate, query) >= 0))
            {
                found = r;
                // Nothing more to read.
                search.Cancel();
            }
        }, this, percent => Searching(search, query, percent), failed => Found(search, query, found, failed), search.Token);
    }

    private void Searching(CancellationTokenSource search, string query, int percent)
    {
        if (_search == search && statusText is not null)
            statusText.Text = string.Create(CultureInfo.InvariantCulture, $"Searching the recording for \"{query}\"… {percent} %");
    }

    private void Found(CancellationTokenSource search, string query, RecordedReport? found, Exception? failed)
    {
        if (_search != search)
            return;
        _search = null;
        _seekingFor = null;
        if (found is null && failed is not null and not OperationCanceledException)
        {
            Log.E(TAG, $"The search of the recording for \"{query}\" failed: {failed.Message}");
            if (statusText is not null)
                statusText.Text = $"The recording could not be searched for \"{query}\"";
            _outcomeFor = query;
            return;
        }
        if (found is not { } r)
        {
            if (statusText is not null)
                statusText.Text = $"\"{query}\" does not appear again in the recording";
            _outcomeFor = query;
            return;
        }
        replay?.Seek(r.Sample.TimeMs * 1_000_000);
        _showAfterSeek = r.Id;
        if (statusText is not null)
            statusText.Text = $"{r.Id} appears at {LinkRecording.FormatTime(r.Sample.TimeMs * 1_000_000 - (replay?.StartNs ?? 0))}";
        Log.I(TAG, $"Next appearance of \"{query}\": {r.Id} at {r.Sample.TimeMs}");
    }

    private void CancelSearch()
    {
        _search?.Cancel();
        _search = null;
        _seekingFor = null;
    }
}
