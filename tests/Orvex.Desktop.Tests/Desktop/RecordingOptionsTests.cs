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
        if (content is not null)
            File.WriteAllText(path, content);
        var options = DesktopCommandLine.Parse(["--replay", path], TextWriter.Null, TextWriter.Null, out _)!;
        var error = new StringWriter();

        Assert.False(options.LoadReplay(error), what);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Cannot replay {path}: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_with_no_recording_is_one_line_and_exit_code_2_for_replay_and_info()
    {
        var options = DesktopCommandLine.Parse(["--replay", _folder], TextWriter.Null, TextWriter.Null, out _)!;
        var error = new StringWriter();

        Assert.False(options.LoadReplay(error, out var code));
        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.Equal($"Cannot replay {_folder}: {_folder} is a folder that holds no recording (no .mcap file).", error.ToString().Trim());

        var infoError = new StringWriter();
        Assert.Equal(DesktopCommandLine.UsageError, InfoCommand.Run([_folder], TextWriter.Null, infoError));
        Assert.Single(infoError.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Info_prints_its_line_for_a_recording_and_one_error_line_for_anything_else()
    {
        var path = Path.Combine(_folder, "r.mcap");
        using (var stream = File.Create(path))
        using (var w = new Orvex.Mcap.McapWriter(stream, "orvex"))
        {
            var c = w.AddChannel(0, "/host/messages", "json");
            w.WriteMessage(c, 1_000_000_000, 1_000_000_000, "{}"u8);
            w.WriteMessage(c, 3_500_000_000, 3_500_000_000, "{}"u8);
            w.Finish();
        }
        var output = new StringWriter();
        Assert.Equal(0, InfoCommand.Run([path], output, TextWriter.Null));
        Assert.StartsWith("recording: duration_s=2.5 messages=2 chunks=1 compression=none size_mb=0.0 marks=0", output.ToString(), StringComparison.Ordinal);

        File.WriteAllText(path, "not a recording");
        var error = new StringWriter();
        Assert.Equal(1, InfoCommand.Run([path], TextWriter.Null, error));
        Assert.StartsWith($"Cannot read {path}: Not an MCAP file", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(DesktopCommandLine.UsageError, InfoCommand.Run([], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void Recording_to_the_file_being_replayed_is_a_usage_error()
    {
        var error = new StringWriter();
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
        Assert.True(first.Cancel);

        var second = new System.Runtime.InteropServices.PosixSignalContext(System.Runtime.InteropServices.PosixSignal.SIGINT);
        quit.Handle(second);
        Assert.False(second.Cancel);
    }
}
