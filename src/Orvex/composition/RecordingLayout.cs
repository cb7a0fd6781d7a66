/*
 * Adds the recorder and, for a replay, the player and its control bar to a scene that
 * SceneSetup.Build is assembling. Build calls AddRecorder for each scene once the link-health
 * panel exists, and AddReplay only when the configuration holds a recording. Both put their
 * component on the same node, while the bar goes on the overlay canvas and acts on the replay
 * through the references set here.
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

    public const string RecordingLine = "Recording";

    public static LinkRecorder AddRecorder(SceneObject node, SceneConfig config, TrafficFlow flow, Platform platform, LinkHealth health)
    {
        var recorder = node.AddComponent<LinkRecorder>(r =>
        {
            r.trafficFlow = flow;
            r.platform = platform;
            r.path = config.RecordPath;
            // Without a configured folder this is ".", the process's working directory; the path
            // above may stay null.
            r.directory = config.RecordingDirectory ?? ".";
        });
        // The panel gets a function, not a text, so the line follows the recorder's state: default
        // while Current is null, else the file name without its folder, flagged once Failure is
        // set.
        health.AddLine(RecordingLine, () => recorder.Current is { } current
            ? new HealthText("● REC " + Path.GetFileName(current.Path), current.Failure is not null)
            : default);
        return recorder;
    }

    /// <summary>
    /// The clock must be the one Build made from this recording and set as the scene's clock, so
    /// that replay and scene share one time.
    /// </summary>
    public static (LinkReplay, Timeline) AddReplay(SceneObject node, Canvas canvas, LinkRecording recording, ReplayClock clock, TrafficFlow flow, TrafficMembers members, TrafficEvents events, Platform platform)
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

        var panel = UiKit.Panel(canvas.Transform, "Timeline");
        // The bar is 640 wide, and its children are placed by hand: the slider runs from 180 to
        // 480, the time text from 490 to 630. Widening one means moving its neighbours.
        panel.SceneObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Margin), new Vector2(640, 44));
        var play = UiKit.Button(panel.Transform, "PlayButton", Timeline.PauseCaption, out var playText);
        play.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(44, 32));
        var slower = UiKit.Button(panel.Transform, "SlowerButton", "−", out _);
        slower.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(28, 32));
        var speed = UiKit.Label(panel.Transform, "SpeedText", "1×", UiKit.FontSize, TextAlign.Center);
        speed.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(86, 0), new Vector2(52, 24));
        var faster = UiKit.Button(panel.Transform, "FasterButton", "+", out _);
        faster.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(28, 32));
        var slider = UiKit.Slider(panel.Transform, "TimelineSlider", 0, 1);
        // The range is 0 to 1, so whole numbers would leave only the two ends to choose.
        slider.WholeNumbers = false;
        slider.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(180, 0), new Vector2(300, 24));
        var time = UiKit.Label(panel.Transform, "TimeText", "", 15f, TextAlign.Right);
        time.SceneObject.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(140, 24));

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
        });
        return (replay, timeline);
    }
}
