using System.CommandLine;
using System.CommandLine.Parsing;

namespace Orvex.Desktop;

/// <summary>A set of command-line options and how they fill <see cref="DesktopOptions"/>.</summary>
public interface IOptionGroup
{
    void AddTo(RootCommand command);

    void Read(ParseResult result, DesktopOptions options);
}

/// <summary>
/// The command line of the desktop executable. Bad input prints its message and gives exit code 2;
/// "--help" prints the help and gives 0.
/// </summary>
public static class DesktopCommandLine
{
    public const int UsageError = 2;

    /// <summary>The option groups, in the order their options appear in the help.</summary>
    public static IReadOnlyList<IOptionGroup> Groups { get; } = [new WindowOptionGroup(), new HostOptionGroup(), new ServiceOptionGroup(), new RecordingOptionGroup(), new PlaygroundOptionGroup(), new ScriptedClickOptionGroup(), new ScriptedConflictJumpOptionGroup(), new AnalysisOptionGroup()];

    /// <summary>
    /// Parses <paramref name="args"/>. Returns the options to run with, or null with the exit code
    /// when the run ends here (help shown, or a usage error written to <paramref name="error"/>).
    /// </summary>
    public static DesktopOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var root = new RootCommand("Orvex desktop: a live 3D traffic view.");
        foreach (var g in Groups)
            g.AddTo(root);
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
                error.WriteLine(e.Message);
            error.WriteLine("Try --help.");
            exitCode = UsageError;
            return null;
        }
        DesktopOptions? options = null;
        root.SetAction(r =>
        {
            options = new DesktopOptions();
            foreach (var g in Groups)
                g.Read(r, options);
            return 0;
        });
        exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        return options;
    }

    /// <summary>An option whose value must lie in [min, max].</summary>
    public static Option<int?> IntOption(string name, string description, int min, int max)
    {
        var o = WholeNumber(new Option<int?>(name) { Description = description });
        o.Validators.Add(r =>
        {
            // A value that is not a number has its own error already; only check numbers here.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.CultureInfo.InvariantCulture, out var v) && (v < min || v > max))
                r.AddError($"{name} must be between {min} and {max} (got {v}).");
        });
        return o;
    }

    /// <summary>
    /// Reads the option's value as a whole number; anything else is one line naming the option (the
    /// parser's own message names a .NET type).
    /// </summary>
    public static Option<int?> WholeNumber(Option<int?> option)
    {
        option.CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v))
                return v;
            r.AddError($"{option.Name}: expected a whole number, got '{text}'.");
            return null;
        };
        return option;
    }
}

/// <summary>Window size and unattended runs.</summary>
internal sealed class WindowOptionGroup : IOptionGroup
{
    private readonly Option<int?> _width = DesktopCommandLine.IntOption("--width", "Window width in pixels (default 1280).", 160, 16384);
    private readonly Option<int?> _height = DesktopCommandLine.IntOption("--height", "Window height in pixels (default 800).", 120, 16384);
    private readonly Option<int?> _frames = DesktopCommandLine.IntOption("--frames", "Quit after N frames.", 1, int.MaxValue);
    private readonly Option<string?> _screenshot = new("--screenshot") { Description = "Save a PNG of the last frame to FILE." };
    private readonly Option<bool> _check = new("--check-screenshot") { Description = "Exit with 1 when the screenshot is blank." };
    private readonly Option<Rendering.AntialiasMode?> _antialias = new("--antialias")
    {
        Description = "Edge smoothing: auto (multisampling on a hardware GL, none on a software one), msaa or off.",
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (Enum.TryParse<Rendering.AntialiasMode>(text, ignoreCase: true, out var mode) && Enum.IsDefined(mode) && !char.IsDigit(text.FirstOrDefault()))
                return mode;
            r.AddError($"--antialias: expected auto, msaa or off, got '{text}'.");
            return null;
        },
    };

    private readonly Option<bool> _standIn = new("--stand-in") { Description = "Show the renderer's test scene (lit boxes, shadows, text, widgets) instead of the traffic view." };

    public void AddTo(RootCommand command)
    {
        command.Options.Add(_width);
        command.Options.Add(_height);
        command.Options.Add(_frames);
        command.Options.Add(_screenshot);
        command.Options.Add(_check);
        command.Options.Add(_standIn);
        command.Options.Add(_antialias);
        command.Validators.Add(r =>
        {
            if (r.GetValue(_check) && string.IsNullOrEmpty(r.GetValue(_screenshot)))
                r.AddError("--check-screenshot needs --screenshot FILE.");
        });
    }

    public void Read(ParseResult result, DesktopOptions options)
    {
        options.Width = result.GetValue(_width) ?? options.Width;
        options.Height = result.GetValue(_height) ?? options.Height;
        options.Frames = result.GetValue(_frames);
        options.Screenshot = result.GetValue(_screenshot);
        options.CheckScreenshot = result.GetValue(_check);
        options.StandIn = result.GetValue(_standIn);
        options.Antialias = result.GetValue(_antialias) ?? options.Antialias;
    }
}

/// <summary>Where host messages come from; the credentials come from the environment only.</summary>
internal sealed class HostOptionGroup : IOptionGroup
{
    private readonly Option<int?> _port = DesktopCommandLine.IntOption(
        "--control-port",
        "Accept host messages (one JSON object per line) on this TCP port of 127.0.0.1; 0 picks a free port. Off by default.",
        0,
        65535);

    private readonly Option<bool> _noStdin = new("--no-stdin") { Description = "Do not read host messages from standard input." };

    public void AddTo(RootCommand command)
    {
        command.Options.Add(_port);
        command.Options.Add(_noStdin);
        command.Description +=
            $" The V2X credentials come from the environment variables {DesktopOptions.AkVariable} and {DesktopOptions.SkVariable}.";
    }

    public void Read(ParseResult result, DesktopOptions options)
    {
        options.ControlPort = result.GetValue(_port);
        options.ReadStdin = !result.GetValue(_noStdin);
        options.ReadEnvironment(Environment.GetEnvironmentVariable);
    }
}
