using System.CommandLine;
using System.CommandLine.Parsing;
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>A click scripted for unattended runs.</summary>
public sealed partial class DesktopOptions
{
    /// <summary>Window pixels from the top-left corner clicked at frame <see cref="ScriptedClick.Frame"/>.</summary>
    public Vector2? ScriptedClick { get; set; }

    /// <summary>Window pixels from the top-left corner Shift+clicked <see cref="ScriptedClick.ShiftDelay"/> frames after the click.</summary>
    public Vector2? ScriptedShiftClick { get; set; }

    /// <summary>In a replay, seconds from the recording's start to jump to at frame <see cref="ScriptedClick.Frame"/>.</summary>
    public double? ScriptedSeekSeconds { get; set; }
}

/// <summary>
/// Stands in for a click of the left button on the view in unattended runs: at frame
/// <see cref="Frame"/> it clicks <see cref="position"/> (pixels from the window's top-left corner),
/// as the selector would take a real click there, and <see cref="ShiftDelay"/> frames later
/// Shift+clicks <see cref="shiftPosition"/> when one is given. In a replay it can also jump, at
/// frame <see cref="Frame"/>, to <see cref="seekSeconds"/> from the recording's start.
/// </summary>
internal sealed class ScriptedClick : Component
{
    public const int Frame = 90;

    public const int ShiftDelay = 10;

    public ParticipantSelector? selector;
    public Vector2? position;
    public Vector2? shiftPosition;
    public Orvex.Recording.LinkReplay? replay;
    public double? seekSeconds;

    private int _frame;

    protected override void OnUpdate()
    {
        ++_frame;
        if (_frame == Frame && replay is not null && seekSeconds is { } seconds)
            replay.Seek(replay.StartNs + (long)(seconds * 1e9));
        if (selector is null || Scene.MainCamera is not { } camera)
            return;
        if (_frame == Frame && position is { } p)
            selector.Click(new Vector2(p.X, camera.PixelHeight - p.Y));
        if (_frame == Frame + ShiftDelay && shiftPosition is { } s)
            selector.Click(new Vector2(s.X, camera.PixelHeight - s.Y), shift: true);
    }
}

/// <summary>--scripted-click X,Y and --scripted-shift-click X,Y.</summary>
internal sealed class ScriptedClickOptionGroup : IOptionGroup
{
    private readonly Option<string?> _click = new("--scripted-click")
    {
        HelpName = "X,Y",
        Description = $"Click the view at X,Y window pixels from the top-left at frame {ScriptedClick.Frame} (unattended runs).",
    };

    private readonly Option<string?> _shiftClick = new("--scripted-shift-click")
    {
        HelpName = "X,Y",
        Description = $"Shift+click the view at X,Y window pixels from the top-left at frame {ScriptedClick.Frame + ScriptedClick.ShiftDelay} (unattended runs).",
    };

    private readonly Option<string?> _seek = new("--scripted-seek")
    {
        HelpName = "SECONDS",
        Description = $"In a replay, jump to SECONDS from the recording's start at frame {ScriptedClick.Frame} (unattended runs).",
    };

    public void AddTo(RootCommand command)
    {
        command.Options.Add(_click);
        command.Options.Add(_shiftClick);
        command.Options.Add(_seek);
        command.Validators.Add(r =>
        {
            if (r.GetValue(_click) is { } text && PlaygroundOptionGroup.ParseDrag(text) is null)
                r.AddError($"--scripted-click must be two numbers X,Y (got '{text}').");
            if (r.GetValue(_shiftClick) is { } shift && PlaygroundOptionGroup.ParseDrag(shift) is null)
                r.AddError($"--scripted-shift-click must be two numbers X,Y (got '{shift}').");
            if (r.GetValue(_seek) is { } seek && ParseSeek(seek) is null)
                r.AddError($"--scripted-seek must be a number of seconds, 0 or more (got '{seek}').");
        });
    }

    public void Read(ParseResult result, DesktopOptions options)
    {
        options.ScriptedClick = result.GetValue(_click) is { } text ? PlaygroundOptionGroup.ParseDrag(text) : null;
        options.ScriptedShiftClick = result.GetValue(_shiftClick) is { } shift ? PlaygroundOptionGroup.ParseDrag(shift) : null;
        options.ScriptedSeekSeconds = result.GetValue(_seek) is { } seek ? ParseSeek(seek) : null;
    }

    internal static double? ParseSeek(string text) =>
        double.TryParse(text.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0
            ? s
            : null;
}
