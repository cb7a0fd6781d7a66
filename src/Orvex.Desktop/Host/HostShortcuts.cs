/*
 * Turns key presses, polled on each update, into either a flag on this component or a call on the
 * bridge. The help, screenshot and quit keys only set properties for other code to act on, while
 * F5, F6 and F7 call the Platform found in the scene's services within the same update. The Help
 * table is display text that OnUpdate does not consult, so a key changed in one must be changed in
 * the other by hand.
 */
using Orvex.Engine;

namespace Orvex.Desktop.Host;

/// <summary>
/// Keyboard entry points for the operator: F5 sends the test GPS position, F6 the follow view, F7 the
/// test traffic flow; F1 shows or hides the key help. Keys typed into a text field do not count.
/// </summary>
public sealed class HostShortcuts : Component
{
    /// <summary>The keys and what they do, for the help overlay.</summary>
    public static readonly (string Key, string Action)[] Help =
    [
        ("F1", "Show or hide this help"),
        ("Drag, wheel", "Move the map (left), turn and tilt it (right), zoom"),
        ("Click", "Open a participant's card; Esc closes it"),
        ("Shift+click", "With a card open: pin the pair (distance, TTC)"),
        ("Ctrl+F", "Find a participant by id or plate; Esc closes"),
        ("K", "Show or hide the legend and the type filter"),
        ("V", "Colour by type, speed, data age or source"),
        ("T", "Show or hide the trails (where everyone has been)"),
        ("M", "Show or hide the overview map; click it to go there"),
        ("B", "Buildings solid, see-through, flat"),
        ("F8", "Show or hide the conflict lines"),
        ("G", "Go to the worst conflict and pin its pair"),
        ("R", "Retry the V2X link now (ends a back-off wait)"),
        ("F5", "Test GPS position (update_gps)"),
        ("F6", "Follow the host vehicle (set_map_view_mode follow_gps)"),
        ("F7", "Test traffic flow (on_test_flow)"),
        ("F9", "Start or stop recording the session (orvex-DATE-TIME.mcap)"),
        ("F12", "Save a screenshot in the working directory"),
        ("Space", "Replay: play or pause"),
        ("- / +", "Replay: slower / faster (or Down / Up)"),
        ("Left / Right", "Replay: 5 s back / on"),
        ("] / [", "Replay: 5 s before the next / previous mark"),
        ("L", "Replay: set the loop's start, its end, clear it"),
        ("E", "Replay: write the loop to a new recording"),
        ("Ctrl+Q", "Quit"),
    ];

    public bool HelpVisible { get; set; }

    /// <summary>
    /// F12 only raises this and nothing in this class lowers it, so the code that takes the
    /// screenshot has to reset it. Presses before that reset merge into one request.
    /// </summary>
    public bool ScreenshotRequested { get; set; }

    /// <summary>
    /// Stays true once set: the setter is private and no path here clears it.
    /// </summary>
    public bool QuitRequested { get; private set; }

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(Key.F1))
            HelpVisible = !HelpVisible;
        if (input.GetKeyDown(Key.F12))
            ScreenshotRequested = true;
        // Q must be the key that goes down while either Control is held; pressing Control after Q
        // does not quit.
        if (input.GetKeyDown(Key.Q) && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)))
            QuitRequested = true;
        // Looked up on each update, so a bridge registered later is picked up. Keys that must work
        // without one belong above this return; F5 to F7 pressed meanwhile are lost, not queued.
        if (Scene.Services.Find<Platform>() is not { } bridge)
            return;
        if (input.GetKeyDown(Key.F5))
            bridge.TestUpdateGps();
        if (input.GetKeyDown(Key.F6))
            bridge.TestFollow();
        if (input.GetKeyDown(Key.F7))
            bridge.TestFlow();
    }
}
