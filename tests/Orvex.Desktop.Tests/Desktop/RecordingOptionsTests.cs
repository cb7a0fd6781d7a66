/*
 * Covers how the desktop command line treats replay and recording files, and how quit signals are
 * answered. A replay is checked in two stages: Parse accepts the path, then LoadReplay reads the
 * file and reports a failure as text. Each test instance has a temporary folder of its own,
 * deleted by Dispose.
 */
namespace Orvex.Desktop.Tests.Desktop;

public sealed class RecordingOptionsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvex-replay-opt-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Theory]
    [InlineData("a text file", "hello\n", "Not an MCAP file")]
    [InlineData("a missing file", null, "Could not find file")]
    public void A_replay_that_cannot_be_played_is_one_error_line_before_the_window_opens(string what, string? content, string expected)
    {
        var path = Path.Combine(_folder, "x.mcap");
        // Null content leaves the file uncreated, which makes the missing-file case.
        if (content is not null)
            File.WriteAllText(path, content);
        var options = DesktopCommandLine.Parse(["--replay", path], TextWriter.Null, TextWriter.Null, out _)!;
        var error = new StringWriter();

        Assert.False(options.LoadReplay(error), what);
        // The trailing newline gives an empty entry, which is removed; a second line, such as a
        // stack trace, would fail here.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Cannot replay {path}: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Recording_to_the_file_being_replayed_is_a_usage_error()
    {
        var error = new StringWriter();
        // The two spellings differ as text yet name one file, so comparing the raw arguments would
        // not catch this.
        Assert.Null(DesktopCommandLine.Parse(["--replay", "a.mcap", "--record", "./a.mcap"], TextWriter.Null, error, out var code));
        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.Contains("--record and --replay name the same file.", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_quit_signal_closes_the_window_in_order_so_a_recording_is_finished_and_a_second_ends_the_process()
    {
        using var quit = new QuitSignal();
        var first = new System.Runtime.InteropServices.PosixSignalContext(System.Runtime.InteropServices.PosixSignal.SIGTERM);
        quit.Handle(first);
        Assert.True(quit.Requested);
        // Cancel set to true stops the runtime's default ending of the process, which leaves time
        // to close the window.
        Assert.True(first.Cancel);

        var second = new System.Runtime.InteropServices.PosixSignalContext(System.Runtime.InteropServices.PosixSignal.SIGINT);
        // A different signal is used on purpose: the second request counts whichever signal brings
        // it.
        quit.Handle(second);
        Assert.False(second.Cancel);
    }
}
