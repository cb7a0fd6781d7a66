/*
 * Checks what DesktopCommandLine.Parse makes of whole command lines, using a helper that captures
 * both writers and the exit code. Three outcomes are told apart: options with exit code 0, no
 * options with the usage error code and a message, and no options with exit code 0 for help.
 */
namespace Orvex.Desktop.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// Splits at spaces, so a value containing a space cannot be written here. An empty string
    /// gives no arguments at all.
    /// </summary>
    private static (DesktopOptions? Options, int Exit, string Output, string Error) Parse(string args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = DesktopCommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), output, error, out var exit);
        return (options, exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void Values_are_read_and_the_rest_keep_their_defaults()
    {
        var (o, exit, _, error) = Parse("--frames 240 --screenshot artifacts/smoke.png --check-screenshot --width 1920 --control-port 0 --no-stdin");

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        Assert.NotNull(o);
        // The height of 800 is not on the command line: it is the default, kept beside the given
        // width. Control port 0 is a real value, distinct from the null that stands for no port
        // below.
        Assert.Equal((240, "artifacts/smoke.png", true, 1920, 800, 0, false), (o.Frames, o.Screenshot, o.CheckScreenshot, o.Width, o.Height, o.ControlPort, o.ReadStdin));

        var defaults = Parse("").Options!;
        Assert.Equal((null, null, false, true), (defaults.Frames, defaults.ControlPort, defaults.CheckScreenshot, defaults.ReadStdin));
        Assert.Equal(Rendering.AntialiasMode.Auto, defaults.Antialias);
        // The upper-case value shows that the mode's name is matched whatever its case.
        Assert.Equal(Rendering.AntialiasMode.Msaa, Parse("--antialias MSAA").Options!.Antialias);
    }

    /// <summary>
    /// The rows cover text that is no number, a number too large for an int (99999999999 is above
    /// 2147483647), values out of range, an option missing its partner, unknown options and missing
    /// values. The row "--antialias 1" matters because .NET's enum parsing would accept a number.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames: expected a whole number, got 'abc'")]
    [InlineData("--grid x", "--grid: expected a whole number, got 'x'")]
    [InlineData("--level 99999999999", "--level: expected a whole number")]
    [InlineData("--seed 1.5", "--seed: expected a whole number")]
    [InlineData("--vehicles many", "--vehicles: expected a whole number")]
    [InlineData("--frames 0", "--frames must be between 1")]
    [InlineData("--width 10", "--width must be between 160")]
    [InlineData("--control-port 70000", "--control-port must be between 0 and 65535")]
    [InlineData("--check-screenshot", "--check-screenshot needs --screenshot FILE")]
    [InlineData("--scripted-seek -3", "--scripted-seek must be a number of seconds, 0 or more")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames", "--frames")]
    [InlineData("--antialias sharp", "--antialias: expected auto, msaa or off, got 'sharp'")]
    [InlineData("--antialias 1", "--antialias: expected auto, msaa or off")]
    [InlineData("--replay", "Required argument missing for option: '--replay'")]
    [InlineData("--record", "Required argument missing for option: '--record'")]
    [InlineData("--replay a.mcap --record", "Required argument missing for option: '--record'")]
    public void Bad_input_prints_a_message_and_exits_with_2(string args, string message)
    {
        var (o, exit, _, error) = Parse(args);

        Assert.Null(o);
        Assert.Equal(DesktopCommandLine.UsageError, exit);
        Assert.Contains(message, error);
        // Stack trace lines begin with "   at " and framework exception names with "System.", so
        // these two checks keep raw exceptions out of what the user reads.
        Assert.DoesNotContain("   at ", error);
        Assert.DoesNotContain("System.", error);
    }

    [Fact]
    public void Help_lists_the_options_and_the_credential_variables()
    {
        var (o, exit, output, _) = Parse("--help");

        // Help also gives null options, so a caller must use the exit code to tell it from an
        // error.
        Assert.Null(o);
        Assert.Equal(0, exit);
        foreach (var name in new[] { "--frames", "--screenshot", "--width", "--height", "--control-port", DesktopOptions.AkVariable, DesktopOptions.SkVariable })
            Assert.Contains(name, output);
    }
}
