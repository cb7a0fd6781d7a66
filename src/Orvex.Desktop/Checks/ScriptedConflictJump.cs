using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Orvex.Desktop.Host;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>A G scripted for unattended runs.</summary>
public sealed partial class DesktopOptions
{
    /// <summary>Frame from which the view goes to the worst conflict, as G does, once a red one is counted; none when not scripted.</summary>
    public int? ScriptedConflictJump { get; set; }
}

/// <summary>
/// Stands in for G in unattended runs, so that screenshots can show it: from frame <see cref="frame"/>
/// on, at the first frame a red conflict is counted, it saves a screenshot as F12 does (the view before
/// the jump), goes to the worst conflict in the next frame, and a run given a number of frames then
/// ends <see cref="FramesAfter"/> frames later (with its own screenshot).
/// </summary>
internal sealed class ScriptedConflictJump : Component
{
    public const int FramesAfter = 60;

    public ConflictJump? jump;
    public DesktopOptions? options;
    public int frame;

    private int _frame;
    private bool _shot;
    private bool _done;

    protected override void OnUpdate()
    {
        if (++_frame < frame || _done || jump?.watch?.Selection is not { WorstLevel: ConflictLevel.Red, Worst: { } c })
            return;
        if (!_shot && Scene.FindComponent<HostShortcuts>() is { } shortcuts)
        {
            _shot = true;
            shortcuts.ScreenshotRequested = true;
            return;
        }
        _done = jump.GoToWorst();
        if (!_done)
            return;
        Log.I(nameof(ScriptedConflictJump), string.Create(CultureInfo.InvariantCulture, $"Frame {_frame}: to the worst conflict, {c.A} and {c.B} at TTC {c.Pair.Ttc:F1} s."));
        if (options is { Frames: { } end })
            options.Frames = Math.Min(end, _frame + FramesAfter);
    }
}

/// <summary>--scripted-worst-conflict FRAME.</summary>
internal sealed class ScriptedConflictJumpOptionGroup : IOptionGroup
{
    private readonly Option<string?> _frame = new("--scripted-worst-conflict")
    {
        HelpName = "FRAME",
        Description = $"From frame FRAME on, at the first frame a red conflict is counted, save a screenshot as F12 does, then go to the worst conflict as G does; with --frames, end {ScriptedConflictJump.FramesAfter} frames later (unattended runs).",
    };

    public void AddTo(RootCommand command)
    {
        command.Options.Add(_frame);
        command.Validators.Add(r =>
        {
            if (r.GetValue(_frame) is { } text && Parse(text) is null)
                r.AddError($"--scripted-worst-conflict must be a frame number of 1 or more (got '{text}').");
        });
    }

    public void Read(ParseResult result, DesktopOptions options) =>
        options.ScriptedConflictJump = result.GetValue(_frame) is { } text ? Parse(text) : null;

    private static int? Parse(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : null;
}
