/*
 * Connects the bar's widgets to a LinkReplay, which holds the playback state: clicks and slider
 * changes call into it, and Refresh reads it back on each update, so changes made by the keyboard
 * or by reaching the end show here too. The replay must be set before OnCreate, which already
 * refreshes; a widget left null is skipped.
 */
using Orvex.Engine;

namespace Orvex.Recording;

/// <summary>
/// The replay's timeline bar: play/pause, slower and faster (0.25× to 8×), a slider that shows the
/// position and seeks when dragged, and the time played of the recording's length. Main thread.
/// </summary>
public sealed class Timeline : Component
{
    public const string PlayCaption = "▶";
    public const string PauseCaption = "❚❚";

    public LinkReplay? replay;
    public UiButton? playButton;
    public UiText? playText;
    public UiButton? slowerButton;
    public UiButton? fasterButton;
    public UiText? speedText;
    public UiSlider? slider;
    public UiText? timeText;

    /// <summary>The slider's value as a position: its range 0..1 spans the recording.</summary>
    public long PositionAt(float value)
    {
        var r = Replay();
        // Multiplied in double to keep nanoseconds a float would round away; over a 10 s
        // recording, 0.25 gives StartNs + 2,500,000,000.
        return r.StartNs + (long)((r.EndNs - r.StartNs) * (double)Math.Clamp(value, 0f, 1f));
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
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var r = Replay();
        if (playText is not null)
            playText.Text = r.Playing ? PauseCaption : PlayCaption;
        if (speedText is not null)
            speedText.Text = FormatSpeed(r.Speed);
        var length = r.EndNs - r.StartNs;
        // A pressed slider keeps the user's value. Writing without notifying matters, since
        // ValueChanged would seek and rebuild the scene on each refresh. A zero-length recording
        // shows 0 instead of dividing by zero.
        if (slider is not null && !slider.IsPressed)
            slider.SetValueWithoutNotify(length > 0 ? (float)((r.PositionNs - r.StartNs) / (double)length) : 0f);
        if (timeText is not null)
            timeText.Text = $"{LinkRecording.FormatTime(r.PositionNs - r.StartNs)} / {LinkRecording.FormatTime(length)}";
    }

    /// <summary>
    /// Invariant culture keeps the decimal point: 0.25 gives 0.25×, 1 gives 1×.
    /// </summary>
    public static string FormatSpeed(float speed) =>
        speed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "×";

    private LinkReplay Replay() => replay ?? throw new InvalidOperationException($"{nameof(Timeline)} needs a {nameof(replay)}.");
}
