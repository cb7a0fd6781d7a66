namespace Orvex.Desktop.Tests.Desktop;

public sealed class ScriptedConflictJumpOptionTests
{
    [Theory]
    [InlineData("a frame", "300", 300, null)]
    [InlineData("frame 0", "0", null, "--scripted-worst-conflict must be a frame number of 1 or more")]
    [InlineData("not a number", "soon", null, "--scripted-worst-conflict must be a frame number of 1 or more")]
    public void The_scripted_jump_is_read_or_refused_with_one_line(string name, string value, int? frame, string? error)
    {
        _ = name;
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var options = DesktopCommandLine.Parse(["--scripted-worst-conflict", value], output, errors, out var exit);
        if (error is null)
        {
            Assert.Equal(frame, options?.ScriptedConflictJump);
            return;
        }
        Assert.Null(options);
        Assert.Equal(DesktopCommandLine.UsageError, exit);
        Assert.StartsWith(error, errors.ToString(), StringComparison.Ordinal);
    }
}
