using Orvex.Engine;
using Orvex.Mcap;
using Orvex.Recording;
using Orvex.Tests.Mcap;
using static Orvex.Tests.Recording.RecordingFixture;

namespace Orvex.Tests.Recording;

/// <summary>A recording read from its file: compressed chunks, a damaged chunk, the pieces of a split session, the state a seek stands on.</summary>
public sealed class RecordingReadTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvex-read-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The fixture's session written again by another writer: its chunks in <paramref name="compression"/>, 25 messages each.</summary>
    private static byte[] Rewritten(string compression)
    {
        using var session = Session();
        var entries = session.ReadThrough(session.StartNs, long.MaxValue).Select(e => (e.Host, Time: (ulong)e.TimeNs, Data: e.Data.ToArray())).ToList();
        var f = new ForeignMcap("another writer").Schema(1, LinkSchema.MessageName)
            .Channel(1, 1, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding)
            .Channel(2, 0, LinkSchema.HostTopic, LinkSchema.JsonEncoding);
        foreach (var chunk in entries.Chunk(25))
            f.Chunk(compression, chunk.Select(e => ((ushort)(e.Host ? 2 : 1), e.Time, e.Data)));
        return f.Finish();
    }

    private static List<(long, bool, string)> All(LinkRecording r) =>
        [.. r.ReadThrough(r.StartNs, long.MaxValue).Select(e => (e.TimeNs, e.Host, Convert.ToBase64String(e.Data.Span)))];

    [Theory]
    [InlineData("zstd")]
    [InlineData("lz4")]
    public void Compressed_recordings_of_another_writer_replay_the_same_as_ours(string compression)
    {
        // The schema name a recording is known by is the generated message's own.
        Assert.Equal(LinkSchema.MessageName, global::V2X.MessageBody.Descriptor.FullName);
        using var ours = Session();
        using var theirs = LinkRecording.Open(Rewritten(compression));
        Assert.Equal([compression], theirs.Pieces[0].Reader.Compressions);
        Assert.Equal(All(ours), All(theirs));

        using var rig = new SceneRig(c => c with { Replay = theirs });
        rig.Tick();
        rig.TickSeconds(1.5);
        Assert.Equal(["A", "B"], rig.Built.TrafficMembers.members.Keys.Order());
        Assert.Equal(["E1"], rig.Built.TrafficEvents.events.Keys);
        rig.Replay.Seek(Ns(8));
        rig.Tick();
        Assert.Equal(["E2"], rig.Built.TrafficEvents.events.Keys);
        Assert.True(rig.Built.TrafficFlow.isFollowMode);
        Assert.Empty(rig.LinkErrors);
    }

    [Fact]
    public void A_flipped_bit_loses_only_its_chunk_and_the_log_says_which_span_was_skipped()
    {
        var bytes = Bytes();
        McapChunkInfo middle;
        using (var r = McapIndexedReader.Open(bytes))
            middle = r.Chunks.Where(c => c.HasMessages).ElementAt(1);
        bytes[(int)middle.Offset + 9 + 40 + 30] ^= 0x10;

        using var damaged = LinkRecording.Open(bytes);
        using var rig = new SceneRig(c => c with { Replay = damaged });
        rig.Tick();
        rig.TickSeconds(10.5);

        using var whole = Session();
        var lost = All(whole).Count - All(damaged).Count;
        Assert.Equal((int)middle.MessageCount, lost);
        var line = Assert.Single(rig.Log.Infos, l => l.Contains("Skipped", StringComparison.Ordinal));
        var from = LinkRecording.FormatTime((long)middle.StartTime - Ns(0));
        var to = LinkRecording.FormatTime((long)middle.EndTime - Ns(0));
        Assert.Equal($"[{LinkRecording.TAG}] Skipped {from} to {to} of the recording, a damaged chunk: the chunk's CRC does not match.", line);
        // Everything after the damaged chunk played: A's last report is there.
        Assert.Equal(LonOfAAt(9.9), rig.Built.TrafficMembers.members["A"].prevFrame!.lon, 9);
        Assert.True(rig.Replay.AtEnd);
    }

    [Fact]
    public void A_chunk_in_an_unknown_compression_is_said_as_such_and_the_rest_plays()
    {
        var f = new ForeignMcap().Schema(1, LinkSchema.MessageName).Channel(1, 1, LinkSchema.PacketTopic);
        (ushort, ulong, byte[]) M(double s) => (1, (ulong)Ns(s), [10, 1, (byte)'3']);
        f.Chunk("zstd", [M(0), M(1)]).Chunk("zstd", [M(2), M(3)], declaredCompression: "brotli").Chunk("lz4", [M(4), M(5)]);
        var sink = ProgramHost.Current;
        var log = new MemoryLogSink();
        new ProgramHost(log).MakeCurrent();
        try
        {
            using var r = LinkRecording.Open(f.Finish());
            Assert.Equal([Ns(0), Ns(1), Ns(4), Ns(5)], r.ReadThrough(r.StartNs, r.EndNs).Select(e => e.TimeNs));
            var line = Assert.Single(log.Lines, l => l.Line.Contains("Skipped", StringComparison.Ordinal)).Line;
            Assert.Equal($"[{LinkRecording.TAG}] Skipped 0:02.0 to 0:03.0 of the recording: unsupported chunk compression \"brotli\".", line);
        }
        finally
        {
            sink.MakeCurrent();
        }
    }

    [Fact]
    public void A_split_session_plays_as_one_timeline_from_its_folder_or_any_piece()
    {
        using var whole = Session();
        var entries = whole.ReadThrough(whole.StartNs, long.MaxValue).ToList();
        var folder = Path.Combine(_folder, "drive");
        Directory.CreateDirectory(folder);
        // Three pieces of about 3.3 s each, written in their own order of names.
        var bounds = new[] { Ns(0), Ns(3.3), Ns(6.6), long.MaxValue };
        for (var piece = 0; piece < 3; piece++)
        {
            using var stream = File.Create(RecordingSplit.PiecePath(Path.Combine(_folder, "drive.mcap"), piece + 1));
            using var w = new McapWriter(stream, LinkSchema.Library);
            var schema = w.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet());
            var packets = w.AddChannel(schema, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
            var host = w.AddChannel(0, LinkSchema.HostTopic, LinkSchema.JsonEncoding);
            foreach (var e in entries.Where(e => e.TimeNs >= bounds[piece] && e.TimeNs < bounds[piece + 1]))
                w.WriteMessage(e.Host ? host : packets, (ulong)e.TimeNs, (ulong)e.TimeNs, e.Data.Span);
            // E2 stands from 5 s on: the second piece's end cuts its mark in two.
            Mark[] marks = piece switch
            {
                0 => [new Mark(MarkKind.Gap, Ns(1), Ns(2.5), "gap")],
                1 => [new Mark(MarkKind.Event, Ns(5), Ns(6.5), "E2", "1", "E2")],
                _ => [new Mark(MarkKind.Event, Ns(6.6), Ns(9.9), "E2", "1", "E2")],
            };
            w.AddMetadata(MarkIndex.MetadataName, MarkIndex.ToMetadata(marks));
            w.Finish();
        }

        foreach (var path in new[] { folder, Path.Combine(folder, "drive-0002.mcap") })
        {
            Assert.EndsWith("marks=2 events=1 conflicts=0 gaps=1", RecordingInfo.Read(path).Line, StringComparison.Ordinal);
            using var split = LinkRecording.Load(path);
            Assert.Equal(3, split.Pieces.Count);
            Assert.Equal((whole.StartNs, whole.EndNs, whole.MessageCount), (split.StartNs, split.EndNs, split.MessageCount));
            Assert.Equal(All(whole), All(split));
            // A range across the joint of two pieces.
            Assert.Equal(whole.Read(Ns(3), Ns(4)).Count(), split.Read(Ns(3), Ns(4)).Count());
        }
        using (var rig = new SceneRig(c => c with { Replay = LinkRecording.Load(folder) }))
        {
            rig.Tick();
            rig.Replay.Seek(Ns(7));
            rig.Tick();
            Assert.Equal(["E2"], rig.Built.TrafficEvents.events.Keys);
            Assert.True(rig.Built.TrafficFlow.isFollowMode, "the host messages of the first piece still count");
        }
    }

    [Theory]
    [InlineData("an empty folder", new string[0], "holds no recording")]
    [InlineData("two sessions", new[] { "a-0001.mcap", "a-0002.mcap", "b.mcap" }, "holds 2 recordings (a, b.mcap)")]
    public void A_folder_that_is_not_one_recording_is_one_clear_error(string what, string[] files, string expected)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_folder, "f")).FullName;
        foreach (var f in files)
            File.WriteAllBytes(Path.Combine(folder, f), Bytes());
        var e = Assert.Throws<NoRecordingException>(() => LinkRecording.Load(folder));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_seek_stands_on_the_same_state_with_the_index_and_without_it()
    {
        using var r = Session();
        var index = ReplayStateIndex.Build(r);
        Assert.Equal(["set_map_view_mode", "update_gps"], index.HostTopics.Order(StringComparer.Ordinal));
        Assert.Equal(2, index.EventListCount);
        foreach (var seconds in new[] { 0.0, 0.5, 1.0, 2.05, 4.99, 5.0, 7.5, 9.9 })
        {
            foreach (var windowMs in new long[] { 500, 3000 })
            {
                var walked = ReplaySnapshot.At(r, null, Ns(seconds), windowMs);
                var indexed = ReplaySnapshot.At(r, index, Ns(seconds), windowMs);
                Assert.Equal(walked.HostMessages, indexed.HostMessages);
                Assert.Equal(walked.Events?.EventInfo.Select(e => e.Id), indexed.Events?.EventInfo.Select(e => e.Id));
                Assert.Equal(Describe(walked), Describe(indexed));
            }
        }
        var at8 = ReplaySnapshot.At(r, index, Ns(8), 500);
        Assert.Equal(["E2"], at8.Events!.EventInfo.Select(e => e.Id));
        Assert.Equal(2, at8.HostMessages.Count);
        Assert.Equal(["A"], at8.Reports.SelectMany(g => g.Obstacles).Select(o => o.Id).Distinct());
        Assert.True(at8.Complete);

        // A walk back held to a second from 7.5 s finds neither the event list of 5 s nor the host
        // messages of the first second, and says so: the replay seeks again once its index is built.
        var short8 = ReplaySnapshot.At(r, null, Ns(8), 500, walkBackNs: 1_000_000_000);
        Assert.False(short8.Complete);
        Assert.Null(short8.Events);
        Assert.Empty(short8.HostMessages);
        Assert.Equal(Describe(at8), Describe(short8));
    }

    [Fact]
    public async Task Passes_over_the_whole_recording_take_turns_and_reads_around_the_playhead_do_not_wait()
    {
        using var r = Session();
        var reports = new Orvex.Analysis.LinkRecordingReports(r);
        var held = 1;
        var readWhileHeld = 0;
        Task<int> whole;
        using (r.EnterPass())
        {
            // A search or export of the whole recording waits for the pass that holds the turn.
            whole = Task.Run(() =>
            {
                var n = 0;
                reports.Read(r.StartNs, long.MaxValue, null, _ =>
                {
                    n++;
                    readWhileHeld += Volatile.Read(ref held);
                });
                return n;
            });
            var near = 0;
            reports.Read(r.StartNs, Ns(2), null, _ => near++);
            Assert.True(near > 0);
            await Assert.ThrowsAsync<TimeoutException>(() => whole.WaitAsync(TimeSpan.FromMilliseconds(200)));
            Volatile.Write(ref held, 0);
        }
        Assert.True(await whole.WaitAsync(TimeSpan.FromSeconds(30)) > 0);
        Assert.Equal(0, readWhileHeld);

        using (r.EnterPass())
        {
            using var cancelled = new CancellationTokenSource();
            cancelled.Cancel();
            Assert.Throws<OperationCanceledException>(() => r.EnterPass(cancelled.Token));
        }
    }

    private static List<string> Describe(ReplaySnapshot s) =>
        [.. s.Reports.SelectMany(g => g.Obstacles.Select(o => $"{g.TimeNs}:{o.Id}:{o.Lng}"))];

    [Fact]
    public void Info_tells_length_messages_chunks_compression_marks_and_metadata_from_the_summary()
    {
        var f = new ForeignMcap().Schema(1, LinkSchema.MessageName).Channel(1, 1, LinkSchema.PacketTopic);
        for (var c = 0; c < 3; c++)
            f.Chunk(c == 2 ? "lz4" : "zstd", Enumerable.Range(0, 10).Select(i => ((ushort)1, (ulong)Ns((c * 10) + i), new byte[] { 10, 1, 51 })));
        f.Metadata("orvex.session", new Dictionary<string, string> { ["origin"] = "113.2,23.0", ["tiles"] = "https://tiles.example/{z}/{x}/{y}.mvt?key=***" });
        f.Metadata(MarkIndex.MetadataName, new Dictionary<string, string> { ["events"] = "2", ["conflicts"] = "1", ["gaps"] = "4", ["marks"] = new string('x', 5000) });
        var path = Path.Combine(_folder, "info.mcap");
        File.WriteAllBytes(path, f.Finish());

        var info = RecordingInfo.Read(path);

        Assert.Equal(
            $"recording: duration_s=29.0 messages=30 chunks=3 compression=zstd+lz4 size_mb={new FileInfo(path).Length / 1048576.0:0.0} marks=7 events=2 conflicts=1 gaps=4",
            info.Line);
        Assert.Equal(["orvex.session:", "  origin: 113.2,23.0", "  tiles: https://tiles.example/{z}/{x}/{y}.mvt?key=***"], info.MetadataLines());
        Assert.Empty(info.Notes);

        // A file without marks counts none; one without a summary says how it was read.
        File.WriteAllBytes(path, new ForeignMcap().Schema(1).Channel(1, 1, "/a").Chunk("", [(1, 5_000_000_000, [1])]).Finish(summary: false));
        var bare = RecordingInfo.Read(path);
        Assert.EndsWith("compression=none size_mb=0.0 marks=0 events=0 conflicts=0 gaps=0", bare.Line, StringComparison.Ordinal);
        Assert.Equal(["Read by one pass over its records: it has no summary."], bare.Notes);
    }
}
