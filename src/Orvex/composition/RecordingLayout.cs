/*
 * Attaches the recorder and, for a replay, the player and its timeline bar, handing each the
 * traffic objects and settings it works on. Adding the recorder also registers a line in the
 * link-health panel that reads the recorder's state whenever the line is evaluated. The replay
 * path creates the player first, then the bar's widgets, and last the timeline component, which
 * needs references to them all. Nothing is kept here: the components live on their scene objects,
 * and the caller gets them back.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Recording;

namespace Orvex.Composition;

/// <summary>
/// The recording's parts of the scene: the recorder (always there, for F9), and in a replay the
/// replay itself with its timeline bar at the bottom centre of the overlay canvas.
/// </summary>
internal static class RecordingLayout
{
    private const float Margin = OverlayLayout.Margin;

    /// <summary>Height of the timeline bar at the bottom centre; what sits above it keeps clear of it.</summary>
    public const float TimelineHeight = 62f;

    /// <summary>
    /// The name the line is registered under in the link-health panel; the text shown comes from
    /// the callback in AddRecorder.
    /// </summary>
    public const string RecordingLine = "Recording";

    /// <summary>
    /// Without conflict marks, the recorder's reference to them stays null.
    /// </summary>
    public static LinkRecorder AddRecorder(SceneObject node, SceneConfig config, TrafficFlow flow, Platform platform, LinkHealth health, ConflictMarks? conflicts)
    {
        var recorder = node.AddComponent<LinkRecorder>(r =>
        {
            r.trafficFlow = flow;
            r.platform = platform;
            r.conflictMarks = conflicts;
            r.path = config.RecordPath;
            // With no directory configured, "." means the process's current working directory.
            r.directory = config.RecordingDirectory ?? ".";
            // The "with" expression sets the session on a copy, so the shared configuration keeps
            // its own recording settings.
            r.settings = config.Recording with { Session = config.Session };
        });
        // The failure is tested before the file name, so a recording that broke off shows its
        // error instead of looking active. With no current recording the callback returns the
        // default value.
        health.AddLine(RecordingLine, () => recorder.Current is { } current
            ? current.Failure is { } failure
                ? new HealthText($"● REC stopped: {failure.Message}", true)
                : new HealthText("● REC " + Path.GetFileName(current.PiecePath), false)
            : default);
        return recorder;
    }

    /// <summary>
    /// The player goes on the given node, while the timeline goes on the bar's own panel under the
    /// canvas.
    /// </summary>
    public static (LinkReplay, Timeline) AddReplay(SceneObject node, Canvas canvas, LinkRecording recording, string? recordingPath, ReplayClock clock, TrafficFlow flow, TrafficMembers members, TrafficEvents events, Platform platform)
    {
        var replay = node.AddComponent<LinkReplay>(r =>
        {
            r.recording = recording;
            r.clock = clock;
            r.trafficFlow = flow;
            r.trafficMembers = members;
            r.trafficEvents = events;
            r.platform = platform;
        });

        // Controls on the lower row; the marks strip stands over the slider, the hover line over the bar.
        const float row = 23f;
        var panel = UiKit.Panel(canvas.Transform, "Timeline");
        // The contents are placed from the bottom edge: the strip's top is at 23 + 11 + 21 = 55,
        // which leaves 7 of the 62 units free.
        panel.SceneObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Margin), new Vector2(720, TimelineHeight));
        var play = UiKit.Button(panel.Transform, "PlayButton", Timeline.PauseCaption, out var playText);
        play.SceneObject.Rect().Place(Vector2.Zero, new Vector2(0, 0.5f), new Vector2(6, row + 6), new Vector2(44, 32));
        var slower = UiKit.Button(panel.Transform, "SlowerButton", "−", out _);
        slower.SceneObject.Rect().Place(Vector2.Zero, new Vector2(0, 0.5f), new Vector2(56, row + 6), new Vector2(28, 32));
        var speed = UiKit.Label(panel.Transform, "SpeedText", "1×", UiKit.FontSize, TextAlign.Center);
        speed.SceneObject.Rect().Place(Vector2.Zero, new Vector2(0, 0.5f), new Vector2(86, row + 6), new Vector2(52, 24));
        var faster = UiKit.Button(panel.Transform, "FasterButton", "+", out _);
        faster.SceneObject.Rect().Place(Vector2.Zero, new Vector2(0, 0.5f), new Vector2(140, row + 6), new Vector2(28, 32));
        var slider = UiKit.Slider(panel.Transform, "TimelineSlider", 0, 1);
        // The range is 0 to 1, so whole-number steps would leave only the two ends to choose from.
        slider.WholeNumbers = false;
        slider.SceneObject.Rect().Place(Vector2.Zero, new Vector2(0, 0.5f), new Vector2(180, row), new Vector2(380, 22));
        var strip = UiKit.Node(panel.Transform, "MarksStrip");
        // Shares the slider's left edge (180) and width (380), so move or resize both together.
        // The slider is centred at 23 and 22 high, so it ends at 34, where the strip begins.
        strip.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(180, row + 11), new Vector2(380, 21));
        strip.AddComponent<UiImage>(i =>
        {
            i.Color = new Color(0, 0, 0, 0.35f);
            i.CornerRadius = 2f;
        });
        var marksStrip = strip.AddComponent<UiButton>();
        var time = UiKit.Label(panel.Transform, "TimeText", "", 15f, TextAlign.Right);
        time.SceneObject.Rect().Place(new Vector2(1, 0), new Vector2(1, 0.5f), new Vector2(-10, row + 6), new Vector2(140, 24));
        var hoverPanel = UiKit.Panel(panel.Transform, "HoverPanel", cornerRadius: 6f);
        hoverPanel.RaycastTarget = false;
        // Anchored to the bar's top edge with its own bottom as pivot, it floats 6 units above the
        // bar and moves with it.
        hoverPanel.SceneObject.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(720, 28));
        var hover = UiKit.Caption(hoverPanel.Transform, "");
        hover.FontSize = 15f;

        var timeline = panel.SceneObject.AddComponent<Timeline>(t =>
        {
            t.replay = replay;
            t.playButton = play;
            t.playText = playText;
            t.slowerButton = slower;
            t.fasterButton = faster;
            t.speedText = speed;
            t.slider = slider;
            t.timeText = time;
            t.marksStrip = marksStrip;
            t.hoverText = hover;
            t.hoverPanel = hoverPanel;
            t.recordingPath = recordingPath;
        });
        return (replay, timeline);
    }
}
