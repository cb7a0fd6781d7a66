using System.Globalization;
using System.Numerics;
using Orvex.Engine;
using Orvex.Mcap;

namespace Orvex.Recording;

/// <summary>
/// The replay's timeline bar: play/pause, slower and faster (0.25× to 8×), a slider that shows the
/// position and seeks when dragged, the time played of the recording's length, and above the slider
/// the marks strip: a row of bands for the traffic events (in their icon's colour), one for the
/// conflicts, one for the link's gaps, and the loop's span. Hovering a band says what it is; clicking
/// it, or `]` and `[` for the next and previous mark, seeks to 5 s before it. E writes the loop's span
/// to a cut file beside the recording. The marks come from the recording's index, or from a pass over
/// the recording on the pool (its progress shown) when it has none. Main thread.
/// </summary>
public sealed class Timeline : Component
{
    public const string TAG = "Timeline";

    public const string PlayCaption = "▶";
    public const string PauseCaption = "❚❚";

    public static readonly Color EventColor = EventLabelTemplate.IconColor with { a = 0.55f };
    public static readonly Color ConflictColor = ConflictMarks.RedColor;
    public static readonly Color GapColor = new(0.62f, 0.66f, 0.72f, 1f);
    public static readonly Color LoopColor = new(0.16f, 0.5f, 0.9f, 0.45f);

    /// <summary>How long a message of the bar (a cut written, a refusal) stays.</summary>
    public const float StatusSeconds = 8f;

    public LinkReplay? replay;
    public UiButton? playButton;
    public UiText? playText;
    public UiButton? slowerButton;
    public UiButton? fasterButton;
    public UiText? speedText;
    public UiSlider? slider;
    public UiText? timeText;

    /// <summary>The strip the bands stand on; a click on it seeks to the band under the pointer.</summary>
    public UiButton? marksStrip;

    /// <summary>What a hover over a band says, and the bar's messages when none is hovered.</summary>
    public UiText? hoverText;

    /// <summary>The panel under <see cref="hoverText"/>, shown only while it has something to say.</summary>
    public UiImage? hoverPanel;

    /// <summary>The file being replayed; a cut goes beside it. None: no cut.</summary>
    public string? recordingPath;

    private readonly List<UiImage> _bandImages = [];
    private List<TimelineBand> _bands = [];
    private IReadOnlyList<Mark> _marks = [];
    private UiImage? _loopImage;
    private float _laidOutWidth = -1;
    private int _hovered = -1;
    private int _describedBand = -1;
    private string _described = "";
    private double _passProgress = -1;
    private volatile bool _passWaiting;
    private bool _passOfReplay;
    private string? _status;
    private float _statusLeft;
    private bool _cutting;

    /// <summary>Completes once the marks are found: at once from an index, else when the pass over the recording ends.</summary>
    public Task<IReadOnlyList<Mark>> MarksFound { get; private set; } = Task.FromResult<IReadOnlyList<Mark>>([]);

    /// <summary>The marks shown, in timeline order (empty while they are being found).</summary>
    public IReadOnlyList<Mark> Marks => _marks;

    /// <summary>The band under the pointer, if any.</summary>
    public TimelineBand? HoveredBand => _hovered >= 0 && _hovered < _bands.Count ? _bands[_hovered] : null;

    /// <summary>The bands as laid out on the strip.</summary>
    public IReadOnlyList<TimelineBand> Bands => _bands;

    /// <summary>The slider's value as a position: its range 0..1 spans the recording.</summary>
    public long PositionAt(float value)
    {
        var r = Replay();
        // Multiplied in double to keep nanoseconds a float would round away; over a 10 s
        // recording, 0.25 gives StartNs + 2,500,000,000.
        return r.StartNs + (long)((r.EndNs - r.StartNs) * (double)Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Shows <paramref name="marks"/> (in timeline order).</summary>
    public void SetMarks(IReadOnlyList<Mark> marks)
    {
        ArgumentNullException.ThrowIfNull(marks);
        _marks = marks;
        _passProgress = -1;
        _passOfReplay = false;
        _laidOutWidth = -1;
    }

    /// <summary>`]`: to 5 s before the next mark; false when there is none after the position.</summary>
    public bool SeekNextMark() => SeekTo(TimelineBands.Next);

    /// <summary>`[`: to 5 s before the previous mark; false when there is none before the position.</summary>
    public bool SeekPreviousMark() => SeekTo(TimelineBands.Previous);

    private bool SeekTo(Func<IReadOnlyList<Mark>, long, long, long?> landing)
    {
        var r = Replay();
        if (landing(_marks, r.PositionNs, r.StartNs) is not { } target)
            return false;
        r.Seek(target);
        return true;
    }

    /// <summary>A click on a band: to 5 s before its first mark.</summary>
    public void SeekToBand(in TimelineBand band)
    {
        var r = Replay();
        r.Seek(TimelineBands.TargetOf(_marks[band.FirstMark], r.StartNs));
    }

    /// <summary>
    /// E: writes the loop's span to a new file beside the recording, on the pool; the bar says where.
    /// The completion is for tests; it never fails (a failure is said on the bar and in the log).
    /// </summary>
    public Task WriteCut()
    {
        var r = Replay();
        if (_cutting)
            return Task.CompletedTask;
        if (r.LoopStartNs is not { } from || r.LoopEndNs is not { } to)
        {
            Say("Set a loop first: L at its start, L at its end, then E.");
            return Task.CompletedTask;
        }
        if (recordingPath is null || r.recording is not { } recording)
        {
            Say("This replay has no file to cut from.");
            return Task.CompletedTask;
        }
        var output = RecordingCut.NextCutPath(recordingPath, from - recording.StartNs, to - recording.StartNs);
        // The marks shown, or those still being found.
        var marks = _passProgress < 0 ? Task.FromResult(_marks) : MarksFound;
        var stateIndex = r.StateIndexBuilt;
        _cutting = true;
        Say("Writing the cut…");
        return Task.Run(async () =>
        {
            string said;
            try
            {
                // The state the cut begins with is found through the seek index: a cut asked for before
                // its pass is done waits for it rather than reading back to the start of the file.
                var index = stateIndex is null ? null : await stateIndex.ConfigureAwait(false);
                // So are the marks of a recording without their index, which its pass may still be finding.
                RecordingCut.Write(recording, await marks.ConfigureAwait(false), from, to, output, index: index);
                said = $"Cut written to {output}";
                Log.I(TAG, said);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or McapFormatException or ObjectDisposedException)
            {
                said = $"Could not write the cut to {output}: {e.Message}";
                Log.E(TAG, said);
            }
            Schedule(() =>
            {
                _cutting = false;
                Say(said);
            });
        });
    }

    protected override void OnCreate()
    {
        if (playButton is not null)
            playButton.Clicked += () => Replay().TogglePlay();
        if (slowerButton is not null)
            slowerButton.Clicked += () => Replay().StepSpeed(-1);
        if (fasterButton is not null)
            fasterButton.Clicked += () => Replay().StepSpeed(1);
        if (slider is not null)
            slider.ValueChanged += v => Replay().Seek(PositionAt(v));
        if (marksStrip is not null)
        {
            marksStrip.Clicked += () =>
            {
                if (HoveredBand is { } band)
                    SeekToBand(band);
            };
            _loopImage = Band("Loop", LoopColor);
            _loopImage.SceneObject.SetActive(false);
        }
        LoadMarks();
        Refresh();
    }

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(Key.RightBracket))
            SeekNextMark();
        if (input.GetKeyDown(Key.LeftBracket))
            SeekPreviousMark();
        if (input.GetKeyDown(Key.E))
            WriteCut();
        if (_status is not null && (_statusLeft -= Scene.Time.UnscaledDeltaTime) <= 0 && !_cutting)
            _status = null;
        Refresh();
    }

    /// <summary>The index's marks at once; without one, a pass over the recording on the pool.</summary>
    private void LoadMarks()
    {
        var r = Replay();
        if (r.recording is not { } recording)
            return;
        if (r.IndexedMarks is { } indexed)
        {
            SetMarks(indexed);
            MarksFound = Task.FromResult(indexed);
            return;
        }
        if (r.MarksFound is { } replays)
        {
            // Found by the replay's seek index pass.
            _passProgress = 0;
            _passOfReplay = true;
            MarksFound = HandOver(replays);
            return;
        }
        _passProgress = 0;
        var cancel = Lifetime;
        MarksFound = Task.Run(() =>
        {
            try
            {
                List<Mark> found;
                _passWaiting = true;
                using (recording.EnterPass(cancel))
                {
                    _passWaiting = false;
                    found = RecordingMarks.Find(recording, p => Volatile.Write(ref _passProgress, p), cancel);
                }
                Schedule(() => SetMarks(found));
                return found;
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or McapFormatException)
            {
                Log.E(TAG, $"The marks could not be found: {e.Message}");
                Schedule(() => SetMarks([]));
            }
            return (IReadOnlyList<Mark>)[];
        });
    }

    private async Task<IReadOnlyList<Mark>> HandOver(Task<IReadOnlyList<Mark>> found)
    {
        var marks = await found.ConfigureAwait(false);
        Schedule(() => SetMarks(marks));
        return marks;
    }

    private void Refresh()
    {
        var r = Replay();
        if (playText is not null)
            playText.Text = r.Playing ? PauseCaption : PlayCaption;
        if (speedText is not null)
            speedText.Text = FormatSpeed(r.Speed);
        var length = r.EndNs - r.StartNs;
        if (slider is not null && !slider.IsPressed)
            slider.SetValueWithoutNotify(length > 0 ? (float)((r.PositionNs - r.StartNs) / (double)length) : 0f);
        if (timeText is not null)
            timeText.Text = $"{LinkRecording.FormatTime(r.PositionNs - r.StartNs)} / {LinkRecording.FormatTime(length)}";
        if (marksStrip is not null)
            RefreshStrip(r);
        if (hoverText is not null)
        {
            var line = HoverLine(r);
            hoverText.Text = line;
            hoverPanel?.SceneObject.SetActive(line.Length > 0);
        }
    }

    private string HoverLine(LinkReplay r)
    {
        if (HoveredBand is { } band)
        {
            // Made once per band hovered, not every frame.
            if (_describedBand != _hovered)
            {
                var line = _marks[band.FirstMark].Describe(r.StartNs);
                _described = band.MarkCount > 1 ? string.Create(CultureInfo.InvariantCulture, $"{line} (+{band.MarkCount - 1} more)") : line;
                _describedBand = _hovered;
            }
            return _described;
        }
        if (_status is not null)
            return _status;
        var progress = Volatile.Read(ref _passProgress);
        if (progress >= 0)
        {
            if (_passOfReplay)
                progress = r.StateIndexProgress;
            return _passWaiting || (_passOfReplay && r.StateIndexWaiting) ? "Finding the marks once the file's other pass is done…"
                : string.Create(CultureInfo.InvariantCulture, $"Finding the marks… {progress * 100:0} %");
        }
        return r.LoopStartNs is { } start && r.LoopEndNs is null
            ? $"Loop from {LinkRecording.FormatTime(start - r.StartNs)}: L again at its end"
            : "";
    }

    private void RefreshStrip(LinkReplay r)
    {
        var strip = marksStrip!.SceneObject.GetComponent<UiRect>()!;
        var size = strip.Size;
        if (size.X != _laidOutWidth)
        {
            _laidOutWidth = size.X;
            _bands = TimelineBands.Layout(_marks, r.StartNs, r.EndNs, size.X);
            while (_bandImages.Count < _bands.Count)
                _bandImages.Add(Band("Band", GapColor));
            var rowHeight = size.Y / 3;
            for (var i = 0; i < _bandImages.Count; i++)
            {
                var image = _bandImages[i];
                image.SceneObject.SetActive(i < _bands.Count);
                if (i >= _bands.Count)
                    continue;
                var b = _bands[i];
                image.Color = ColorOf(b.Kind);
                var row = (int)b.Kind;
                image.SceneObject.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(b.X, -row * rowHeight - 0.5f), new Vector2(b.Width, rowHeight - 1));
            }
            _describedBand = -1;
        }

        _hovered = -1;
        if (marksStrip.IsHovered && strip.ScreenPointToLocalPoint(Scene.Input.MousePosition, out var local))
        {
            // Local points are from the strip's pivot; rows count from the top.
            var rect = strip.Rect;
            var x = local.X - rect.x;
            var fromTop = rect.yMax - local.Y;
            var row = (MarkKind)Math.Clamp((int)(fromTop / (size.Y / 3)), 0, 2);
            _hovered = TimelineBands.HitTest(_bands, row, x);
        }

        if (_loopImage is not null)
        {
            var length = Math.Max(1, r.EndNs - r.StartNs);
            var start = r.LoopStartNs;
            var end = r.LoopEndNs ?? start;
            _loopImage.SceneObject.SetActive(start is not null);
            if (start is { } s && end is { } e)
            {
                var x0 = (float)(size.X * ((s - r.StartNs) / (double)length));
                var x1 = Math.Max(x0 + 2, (float)(size.X * ((e - r.StartNs) / (double)length)));
                _loopImage.SceneObject.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x0, 0), new Vector2(x1 - x0, size.Y + 4));
            }
        }
    }

    private UiImage Band(string name, Color color)
    {
        var o = new SceneObject(Scene, name);
        o.Transform.SetParent(marksStrip!.SceneObject.Transform, false);
        o.AddComponent<UiRect>();
        return o.AddComponent<UiImage>(i =>
        {
            i.Color = color;
            i.RaycastTarget = false;
        });
    }

    private void Say(string text)
    {
        _status = text;
        _statusLeft = StatusSeconds;
    }

    public static Color ColorOf(MarkKind kind) => kind switch
    {
        MarkKind.Event => EventColor,
        MarkKind.Conflict => ConflictColor,
        _ => GapColor,
    };

    public static string FormatSpeed(float speed) =>
        speed.ToString("0.##", CultureInfo.InvariantCulture) + "×";

    private LinkReplay Replay() => replay ?? throw new InvalidOperationException($"{nameof(Timeline)} needs a {nameof(replay)}.");
}
