/*
 * Adds two playground settings to the run's options, and the option group that fills them from the
 * command line. AddTo registers the options with a validator that rejects a drag without the
 * playground, or one that ParseDrag cannot read. Read later parses the same text again.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace Orvex.Desktop;

/// <summary>The playground's settings of a run.</summary>
public sealed partial class DesktopOptions
{
    /// <summary>Show the camera playground instead of the stand-in scene.</summary>
    public bool CameraPlayground { get; set; }

    /// <summary>A left-button drag (pixels, x right, y up) scripted in the playground for unattended runs.</summary>
    public Vector2? ScriptedDrag { get; set; }
}

/// <summary>The camera playground and its scripted drag.</summary>
internal sealed class PlaygroundOptionGroup : IOptionGroup
{
    private readonly Option<bool> _playground = new("--camera-playground")
    {
        Description = "Show a small scene for trying the camera: a ground, boxes and a host vehicle driving in a circle (F6 follows it).",
    };

    private readonly Option<string?> _drag = new("--scripted-drag")
    {
        HelpName = "DX,DY",
        Description = "In the camera playground, drag with the left button from the screen centre by DX,DY pixels (right, up) from frame 20.",
    };

    public void AddTo(RootCommand command)
    {
        command.Options.Add(_playground);
        command.Options.Add(_drag);
        command.Validators.Add(r =>
        {
            if (r.GetValue(_drag) is not { } text)
                return;
            // Checked before the format, so a malformed drag without the playground gives one
            // message, not two.
            if (!r.GetValue(_playground))
                r.AddError("--scripted-drag needs --camera-playground.");
            else if (ParseDrag(text) is null)
                r.AddError($"--scripted-drag must be two numbers DX,DY (got '{text}').");
        });
    }

    public void Read(ParseResult result, DesktopOptions options)
    {
        options.CameraPlayground = result.GetValue(_playground);
        // The validator has already turned down unreadable text, so after a clean parse null means
        // that no drag was given.
        options.ScriptedDrag = result.GetValue(_drag) is { } text ? ParseDrag(text) : null;
    }

    /// <summary>
    /// Needs exactly two finite numbers around one comma: "120,-40" gives (120, -40), while "120",
    /// "1,2,3" and "NaN,0" give null.
    /// </summary>
    internal static Vector2? ParseDrag(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 2)
            return null;
        const NumberStyles style = NumberStyles.Float;
        // The invariant culture keeps the dot as the decimal sign, since the comma separates the
        // parts. TryParse accepts NaN and infinities, hence IsFinite.
        return float.TryParse(parts[0].Trim(), style, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x)
            && float.TryParse(parts[1].Trim(), style, CultureInfo.InvariantCulture, out var y) && float.IsFinite(y)
            ? new Vector2(x, y)
            : null;
    }
}
