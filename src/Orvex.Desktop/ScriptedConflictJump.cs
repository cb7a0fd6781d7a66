using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>A G scripted for unattended runs.</summary>
public sealed partial class DesktopOptions
{
    /// <summary>Frame at which the view goes to the worst conflict, as G does; none when not scripted.</summary>
    public int? ScriptedConflictJump { get; set; }
}

/// <summary>Stands in for G in unattended runs: at frame <see cref="frame"/> it goes to the worst conflict counted.</summary>
internal sealed class ScriptedConflictJump : Component
{
    public ConflictJump? jump;
    public int frame;

    private int _frame;

    protected override void OnUpdate()
    {
        if (++_frame != frame || jump is null)
            return;
        var worst = jump.watch?.Selection.Worst;
        Log.I(nameof(ScriptedConflictJump), jump.GoToWorst() && worst is { } c
            ? string.Create(CultureInfo.InvariantCulture, $"Frame {frame}: to the worst conflict, {c.A} and {c.B} at TTC {c.Pair.Ttc:F1} s.")
            : $"Frame {frame}: no conflict to go to.");
    }
}

/// <summary>--scripted-worst-conflict FRAME.</summary>
internal sealed class ScriptedConflictJumpOptionGroup : IOptionGroup
{
    private readonly Option<string?> _frame = new("--scripted-worst-conflict")
    {
        HelpName = "FRAME",
        Description = "Go to the worst conflict at frame FRAME, as G does (unattended runs).",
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
