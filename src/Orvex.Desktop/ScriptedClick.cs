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
}

/// <summary>
/// Stands in for a click of the left button on the view in unattended runs: at frame
/// <see cref="Frame"/> it clicks <see cref="position"/> (pixels from the window's top-left corner),
/// as the inspector would take a real click there.
/// </summary>
internal sealed class ScriptedClick : Component
{
    public const int Frame = 90;

    public ParticipantInspector? inspector;
    public Vector2 position;

    private int _frame;

    protected override void OnUpdate()
    {
        if (++_frame != Frame || inspector is null || Scene.MainCamera is not { } camera)
            return;
        inspector.Click(new Vector2(position.X, camera.PixelHeight - position.Y));
    }
}

/// <summary>--scripted-click X,Y.</summary>
internal sealed class ScriptedClickOptionGroup : IOptionGroup
{
    private readonly Option<string?> _click = new("--scripted-click")
    {
        HelpName = "X,Y",
        Description = $"Click the view at X,Y window pixels from the top-left at frame {ScriptedClick.Frame} (unattended runs).",
    };

    public void AddTo(RootCommand command)
    {
        command.Options.Add(_click);
        command.Validators.Add(r =>
        {
            if (r.GetValue(_click) is { } text && PlaygroundOptionGroup.ParseDrag(text) is null)
                r.AddError($"--scripted-click must be two numbers X,Y (got '{text}').");
        });
    }

    public void Read(ParseResult result, DesktopOptions options) =>
        options.ScriptedClick = result.GetValue(_click) is { } text ? PlaygroundOptionGroup.ParseDrag(text) : null;
}
