using Google.Protobuf;
using Orvex.Mcap;
using Orvex.Recording;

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
        // The two spellings differ as text yet name one file, so comparing the raw arguments would
        // not catch this.
        Assert.Null(DesktopCommandLine.Parse(["--replay", "a.mcap", "--record", "./a.mcap"], TextWriter.Null, error, out var code));
        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.Contains("--record and --replay name the same file.", error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--record", "")]
    [InlineData("--replay", " ")]
    public void An_empty_file_name_is_a_usage_error(string option, string name)
    {
        // With the other option given too, so the check that the two differ meets the empty name.
        string[] args = option == "--record" ? [option, name, "--replay", "a.mcap"] : [option, name, "--record", "b.mcap"];
        var error = new StringWriter();
        Assert.Null(DesktopCommandLine.Parse(args, TextWriter.Null, error, out var code));
        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.StartsWith($"{option} needs a file name.", error.ToString(), StringComparison.Ordinal);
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

    [Theory]
    [InlineData(new string[0], "zstd", null, 1024L)]
    [InlineData(new[] { "--record-compression", "LZ4", "--record-split", "500MB", "--record-min-free", "0" }, "lz4", "524288000 B", 0L)]
    [InlineData(new[] { "--record-compression", "none", "--record-split", "30" }, "", "30 min", 1024L)]
    public void Recording_options_set_compression_pieces_and_the_disk_floor(string[] args, string compression, string? split, long minFreeMiB)
    {
        var r = DesktopCommandLine.Parse(args, TextWriter.Null, TextWriter.Null, out _)!.Recording;
        Assert.Equal(compression, r.Compression);
        Assert.Equal(split, r.Split.Bytes is { } b ? $"{b} B" : r.Split.Duration is { } d ? $"{d.TotalMinutes} min" : null);
        Assert.Equal(minFreeMiB << 20, r.MinFreeBytes);
    }

    [Theory]
    [InlineData("--record-compression", "gzip", "--record-compression: expected zstd, lz4 or none, got 'gzip'.")]
    [InlineData("--record-split", "1GB", "--record-split: expected a number of minutes (at least 0.1) or of MiB such as 500MB, got '1GB'.")]
    [InlineData("--record-min-free", "-1", "--record-min-free must be between 0 and 16777216 (got -1).")]
    public void A_wrong_recording_option_is_one_line_and_a_usage_error(string option, string value, string expected)
    {
        var error = new StringWriter();
        Assert.Null(DesktopCommandLine.Parse([option, value], TextWriter.Null, error, out var code));
        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.Equal(expected, error.ToString().Split('\n')[0].TrimEnd());
    }

    [Fact]
    public void A_replay_alone_comes_back_on_the_map_it_was_recorded_on_and_options_given_win()
    {
        var path = WriteRecording(10, new SessionInfo { Tiles = "https://tiles.example/[z]/[x]/[y].mvt?key=***", Origin = new LonLat(8.5, 47.4), Level = 16 });
        var error = new StringWriter();

        var alone = DesktopCommandLine.Parse(["--replay", path], TextWriter.Null, TextWriter.Null, out _)!;
        Assert.True(alone.LoadReplay(error));
        Assert.Equal("https://tiles.example/[z]/[x]/[y].mvt", alone.Services.TileUrlTemplate);
        Assert.False(alone.Services.NeedsDemo);
        Assert.Equal((new LonLat(8.5, 47.4), 16), (alone.Services.Origin, alone.Services.Level));
        Assert.Contains("tile address had its keys masked", error.ToString(), StringComparison.Ordinal);

        var given = DesktopCommandLine.Parse(["--replay", path, "--tiles", "https://mine.example/[z]/[x]/[y].mvt", "--level", "14"], TextWriter.Null, TextWriter.Null, out _)!;
        Assert.True(given.LoadReplay(TextWriter.Null));
        Assert.Equal(("https://mine.example/[z]/[x]/[y].mvt", 14), (given.Services.TileUrlTemplate, given.Services.Level));
        Assert.Equal(new LonLat(8.5, 47.4), given.Services.Origin);
    }

    [Fact]
    public void The_cut_command_writes_the_span_asked_for_and_refuses_wrong_ones_in_one_line()
    {
        var path = WriteRecording(40, null);
        var output = Path.Combine(_folder, "incident.mcap");
        var stdout = new StringWriter();

        Assert.Equal(0, CutCommand.Run([path, "--from", "5", "--to", "35", "-o", output], stdout, TextWriter.Null));
        Assert.Contains($"written to {output}", stdout.ToString(), StringComparison.Ordinal);
        var cut = LinkRecording.Load(output);
        Assert.Equal(30_000_000_000, cut.EndNs - cut.StartNs);
        Assert.NotNull(RecordingMarks.Indexed(cut));

        foreach (var (args, code, expected) in new (string[], int, string)[]
        {
            ([path, "--from", "5", "-o", output], 2, "--to"),
            ([path, "--from", "9", "--to", "3", "-o", output], 2, "must come after --from"),
            ([path, "--from", "x", "--to", "3", "-o", output], 2, "expected seconds"),
            ([path, "--from", "50", "--to", "60", "-o", output], 2, "the recording lasts 39.9 s"),
            ([path, "--from", "1", "--to", "2", "-o", path], 2, "names the recording itself"),
            ([Path.Combine(_folder, "none.mcap"), "--from", "1", "--to", "2", "-o", output], 1, "Cannot cut"),
        })
        {
            var error = new StringWriter();
            Assert.Equal(code, CutCommand.Run(args, TextWriter.Null, error));
            Assert.Contains(expected, error.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_cut_of_a_recording_without_its_marks_index_finds_its_marks_and_starts_on_the_state_before_it()
    {
        // Flushed chunks and no summary, as a run that was cut off leaves them: the view mode set at 1 s,
        // an event listed from 2 s on.
        var path = Path.Combine(_folder, "unfinished.mcap");
        using (var stream = File.Create(path))
        {
            var w = new McapWriter(stream, "orvex", leaveOpen: true);
            var schema = w.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet());
            var packets = w.AddChannel(schema, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
            var host = w.AddChannel(0, LinkSchema.HostTopic, LinkSchema.JsonEncoding);
            const ulong S = 1_000_000_000;
            w.WriteMessage(host, S, S, """{"topic":"set_map_view_mode","value":"free"}"""u8);
            for (var i = 2; i <= 20; i++)
            {
                var events = new global::V2X.EventResponse();
                events.EventInfo.Add(new global::V2X.EventResponse.Types.EventInfo { Id = "E1", EventType = "1" });
                var t = (ulong)i * S;
                w.WriteMessage(packets, t, t, new global::V2X.MessageBody { Tag = "4", EventResponse = events }.ToByteArray());
                w.FlushChunk();
            }
        }
        var output = Path.Combine(_folder, "cut.mcap");

        Assert.Equal(0, CutCommand.Run([path, "--from", "9", "--to", "14", "-o", output], TextWriter.Null, TextWriter.Null));
        using var cut = LinkRecording.Load(output);
        Assert.Contains(cut.ReadThrough(cut.StartNs, cut.StartNs), e => e.Host && System.Text.Encoding.UTF8.GetString(e.Data.Span).Contains("set_map_view_mode", StringComparison.Ordinal));
        Assert.Equal([("E1", cut.StartNs, cut.EndNs)], RecordingMarks.Indexed(cut)!.Select(m => (m.Subject, m.StartNs, m.EndNs)));
    }

    /// <summary>A finished recording of <paramref name="seconds"/> of 10 Hz vehicle responses, with a session when given.</summary>
    private string WriteRecording(int seconds, SessionInfo? session)
    {
        var path = Path.Combine(_folder, $"rec-{seconds}.mcap");
        var recorder = SessionRecorder.Start(path, TimeSpan.FromSeconds(1), settings: new RecordingSettings { Session = session, MinFreeBytes = 0 });
        for (var i = 0; i < seconds * 10; i++)
        {
            var body = new global::V2X.MessageBody { Tag = "3", VehicleResponse = new global::V2X.VehicleResponse { Repts = i } };
            recorder.RecordPacket(1_700_000_000_000 + (i * 100), body.ToByteArray());
        }
        Assert.True(recorder.Stop().Wait(10_000));
        return path;
    }
}
