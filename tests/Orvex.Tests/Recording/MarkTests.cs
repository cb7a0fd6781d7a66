/*
 * Follows marks (events, conflicts between two vehicles, and gaps in the data) from detection to
 * file and back. The first test feeds MarkDetector by hand; the recorder tests then check that the
 * same marks reach the marks channel as they end, and the metadata index when recording stops.
 * RecordingMarks reads them by either route: Indexed needs the finished index, while Find goes
 * over the packets of a file without one. The last tests check the container's metadata index byte
 * by byte and the parsing of single mark messages. Times are nanoseconds, mostly made by Ns from
 * seconds since the fixture's start.
 */
using Google.Protobuf;
using Orvex.Mcap;
using Orvex.Recording;
using static Orvex.Tests.Recording.RecordingFixture;

namespace Orvex.Tests.Recording;

/// <summary>Marks found from a session's messages, written while recording, indexed at its end, and read back.</summary>
public sealed class MarkTests : IDisposable
{
    /// <summary>
    /// A limit for waits on the recorder's background work, so that a stuck writer fails the test
    /// instead of hanging it.
    /// </summary>
    private const int TimeoutMs = 10_000;

    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder of its own, removed in
    /// Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("orvex-marks-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// A packet without an event list. It moves the last time seen and breaks a silence, but does
    /// not end an open event, as an empty event list does.
    /// </summary>
    private static byte[] Vehicles() => new global::V2X.MessageBody { Tag = "3", VehicleResponse = new global::V2X.VehicleResponse() }.ToByteArray();

    /// <summary>
    /// Gives times in whole milliseconds from the fixture's start, so expectations stay short. A
    /// mark without a subject, such as a gap, shows its label instead.
    /// </summary>
    private static string Show(Mark m) =>
        $"{m.Kind} {(m.StartNs - Ns(0)) / 1_000_000} {(m.EndNs - Ns(0)) / 1_000_000} {m.Subject ?? m.Label}";

    public static TheoryData<string, Action<MarkDetector>, string[]> Sessions => new()
    {
        {
            // An event from the first list that holds it to the first that does not; one still listed ends at the last time seen.
            "events",
            d =>
            {
                // E1 is missing from the list at 1.2 s and ends there. E2 is never dropped from a
                // list, and the vehicle packet at 2 s only sets the time at which Finish closes
                // it.
                d.Packet(Ns(0), Events("E1").ToByteArray());
                d.Packet(Ns(0.5), Events("E1", "E2").ToByteArray());
                d.Packet(Ns(1.2), Events("E2").ToByteArray());
                d.Packet(Ns(2), Vehicles());
            },
            ["Event 0 1200 E1", "Event 500 2000 E2"]
        },
        {
            // Silences over 1 s between packets; exactly 1 s is none, and host messages do not count.
            "gaps",
            d =>
            {
                d.Packet(Ns(0), Vehicles());
                d.Packet(Ns(1), Vehicles());
                d.Packet(Ns(3.5), Vehicles());
                d.Packet(Ns(3.6), [0xFF, 0x00]);
            },
            ["Gap 1000 3500 No data"]
        },
        {
            // A pair at or under 1.5 s stays one conflict across a dropout shorter than the hold, keeps its least
            // TTC, and ends at its last sighting once the hold has passed; 1.6 s is no conflict.
            "conflicts",
            d =>
            {
                // The pair is given as B, A here and as A, B later, and must count as one. The
                // least of 1.4, 0.9 and 1.2 is kept, and the end is the sighting at 0.6 s, not the
                // empty reports after it.
                d.Conflicts(Ns(0), [new("B", "A", 1.4f), new("C", "D", 1.6f)]);
                d.Conflicts(Ns(0.2), [new("A", "B", 0.9f)]);
                d.Conflicts(Ns(0.5), []);
                d.Conflicts(Ns(0.6), [new("A", "B", 1.2f)]);
                d.Conflicts(Ns(1.0), []);
                d.Conflicts(Ns(1.2), []);
            },
            ["Conflict 0 600 A|B"]
        },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void Marks_are_found_from_the_messages(string what, Action<MarkDetector> feed, string[] expected)
    {
        // The order matters: Finish closes the marks still open, and only closed marks are handed
        // out by TakeClosed.
        var detector = new MarkDetector();
        feed(detector);
        detector.Finish();
        var marks = new List<Mark>();
        detector.TakeClosed(marks);

        // Marks are taken in the order they closed, so they are sorted before the comparison.
        Assert.True(expected.SequenceEqual(MarkDetector.Sorted(marks).Select(Show)), $"{what}: {string.Join("; ", MarkDetector.Sorted(marks).Select(Show))}");
        if (what == "conflicts")
            Assert.Equal(0.9f, marks[0].Ttc);
    }

    [Fact]
    public async Task The_recorder_writes_marks_as_they_end_and_indexes_them_when_the_file_is_finished()
    {
        var path = Path.Combine(_folder, "marks.mcap");
        var recorder = SessionRecorder.Start(path, TimeSpan.Zero);
        using var written = new ManualResetEventSlim();
        // Subscribed before anything is recorded, so no write is missed. Four is the number of
        // RecordPacket calls below; the file may be read only once they are on disk.
        recorder.ChunkWritten += () =>
        {
            if (recorder.Written == 4)
                written.Set();
        };
        recorder.RecordPacket(StartMs, Events("E1").ToByteArray());
        recorder.RecordConflicts(StartMs + 100, [new ConflictSample("A", "B", 1.2f)]);
        recorder.RecordPacket(StartMs + 500, Vehicles());
        // An empty event list after 2.5 s of silence: it ends E1 and the gap, and by then the
        // conflict last seen at 100 ms is over too.
        recorder.RecordPacket(StartMs + 3000, Events().ToByteArray());
        recorder.RecordPacket(StartMs + 3100, Events("E2").ToByteArray());
        Assert.True(written.Wait(TimeoutMs), "the writer did not write its chunk");

        // Unfinished, as a crash leaves it: no index, but the marks that had ended are on their channel,
        // and a pass over the packets finds the events and gaps again, with the conflict from the channel.
        var partial = LinkRecording.Open(SessionRecorderTests.ReadShared(path));
        // The index is written only when recording stops, and null tells the caller to search the
        // packets instead.
        Assert.Null(RecordingMarks.Indexed(partial));
        var raw = McapReader.Read(SessionRecorderTests.ReadShared(path));
        var marksChannel = raw.Channels.Values.Single(c => c.Topic == MarkIndex.Topic).Id;
        // The channel holds marks in the order they were closed, not by start time. E2 is still
        // open, so it is not here.
        Assert.Equal(
            ["Gap 500 3000 No data", "Conflict 100 100 A|B", "Event 0 3000 E1"],
            raw.Messages.Where(m => m.ChannelId == marksChannel).Select(m => Show(MarkIndex.FromMessage(m.Data.Span)!.Value)));
        double? lastProgress = null;
        // The search returns marks sorted by start and closes E2 at the last packet, which gives
        // it a length of zero.
        Assert.Equal(
            ["Event 0 3000 E1", "Conflict 100 100 A|B", "Gap 500 3000 No data", "Event 3100 3100 E2"],
            RecordingMarks.Find(partial, p => lastProgress = p).Select(Show));
        Assert.Equal(1, lastProgress);

        // Stopping closes E2 and writes the index, so the file must not be read before this
        // completes.
        await recorder.Stop().WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));
        var file = McapReader.Read(File.ReadAllBytes(path));
        Assert.True(file.IsComplete, file.EndNote);
        var index = Assert.Single(file.Metadata, m => m.Name == MarkIndex.MetadataName);
        // Metadata values are strings, so the counts are compared as text.
        Assert.Equal(("2", "1", "1"), (index.Values["events"], index.Values["conflicts"], index.Values["gaps"]));
        Assert.Equal(1u, file.Statistics!.MetadataCount);
        using var finished = LinkRecording.Load(path);
        Assert.Equal(
            ["Event 0 3000 E1", "Conflict 100 100 A|B", "Gap 500 3000 No data", "Event 3100 3100 E2"],
            RecordingMarks.Indexed(finished)!.Select(Show));
        // The conflict is second by start time. Its time to collision has to survive the way
        // through the index.
        Assert.Equal(1.2f, RecordingMarks.Indexed(finished)![1].Ttc);
        Assert.Equal("Event E1 at 0:00.0 (3 s)", RecordingMarks.Indexed(finished)![0].Describe(Ns(0)));
    }

    [Fact]
    public async Task A_recording_of_the_conflict_scenario_marks_its_two_encounters_from_the_views_estimate()
    {
        // No other traffic surrounds the scenario, so the vehicles it adds are the only ones that
        // can come into conflict.
        var scenario = Orvex.Sim.ConflictScenario.Around(Lon, Lat, new NoTraffic(), 20, StartMs);
        using (var stream = new MemoryStream())
        {
            var w = new McapWriter(stream, LinkSchema.Library, leaveOpen: true);
            var packets = w.AddChannel(w.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet()), LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
            // 200 packets at 100 ms intervals make the 20 seconds that the rig plays below. The
            // log time and the time inside the packet advance together.
            for (var i = 0; i < 200; i++)
            {
                var response = new global::V2X.VehicleResponse { Repts = StartMs + (i * 100) };
                response.Obstacle.AddRange(scenario.ObstaclesAt(StartMs + (i * 100)));
                w.WriteMessage(packets, (ulong)Ns(i / 10.0), (ulong)Ns(i / 10.0), new global::V2X.MessageBody { Tag = "3", VehicleResponse = response }.ToByteArray());
            }
            // Finish must come before the stream is copied, or the file would lack its end.
            w.Finish();
            File.WriteAllBytes(Path.Combine(_folder, "scenario.mcap"), stream.ToArray());
        }
        var again = Path.Combine(_folder, "again.mcap");
        // The conflict lines are off: the estimate rests, but runs while recording, and rests again after.
        using (var rig = new SceneRig(c => c with { Replay = LinkRecording.Load(Path.Combine(_folder, "scenario.mcap")), ShowConflicts = false }))
        {
            rig.Built.TrafficMembers.Smooth = false;
            var watch = rig.Built.Conflicts.watch!;
            // With the conflict lines hidden nothing needs the estimate, so it must be off until
            // recording starts.
            Assert.False(watch.Enabled);
            Assert.True(rig.Built.Recorder.StartRecording(again));
            rig.TickSeconds(20);
            Assert.True(watch.Enabled);
            await rig.Built.Recorder.StopRecording().WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));
            // One more tick after the stop, before checking that the watch has gone back to rest.
            rig.Tick();
            Assert.False(watch.Enabled);
        }

        // Loaded after the rig is disposed, from the file it recorded and not from the scenario it
        // replayed.
        using var recorded = LinkRecording.Load(again);
        var conflicts = RecordingMarks.Indexed(recorded)!.Where(m => m.Kind == MarkKind.Conflict).ToList();
        // The crossing pair, then the head-on pair, each marked once as their time to collision falls under 1.5 s.
        Assert.Equal(2, conflicts.Count);
        Assert.All(conflicts, m => Assert.InRange(m.Ttc, 0f, MarkDetector.ConflictTtc));
        // Checks that the index gives the two encounters in the order they began.
        Assert.True(conflicts[0].StartNs < conflicts[1].StartNs);
    }

    /// <summary>
    /// A source that is empty at every moment, for a scenario that should stand alone.
    /// </summary>
    private sealed class NoTraffic : Orvex.Sim.ITrafficSource
    {
        public IReadOnlyList<global::V2X.VehicleResponse.Types.Obstacle> ObstaclesAt(long unixMs) => [];

        public IReadOnlyList<global::V2X.EventResponse.Types.EventInfo> EventsAt(long unixMs) => [];
    }

    /// <summary>
    /// Follows the offsets by hand, without the project's reader, because a full read from front to
    /// back would find the metadata even if the offsets were wrong.
    /// </summary>
    [Fact]
    public void The_summary_lists_each_metadata_record_where_a_reader_that_seeks_finds_it()
    {
        using var stream = new MemoryStream();
        var w = new McapWriter(stream, "test", leaveOpen: true, compression: ChunkCodec.Zstd);
        var c = w.AddChannel(0, "/t", "json");
        w.WriteMessage(c, 1, 1, "{}"u8);
        // Metadata falls between messages, and the writer compresses messages into chunks. The
        // offset must lead to a record in the file itself, not to one inside a chunk.
        w.AddMetadata("first", new Dictionary<string, string> { ["k"] = "v" });
        w.WriteMessage(c, 2, 2, "{}"u8);
        w.AddMetadata("second", new Dictionary<string, string>());
        w.Finish();
        var bytes = stream.ToArray();

        // Footer -> summary offsets -> the metadata index group -> each record at its offset.
        var summaryOffsetStart = (long)BitConverter.ToUInt64(bytes, bytes.Length - 8 - 4 - 8);
        var names = new List<string>();
        // A summary offset record has a 9-byte head and a 17-byte body: the group's opcode, its
        // start and its length. The loop ends at the first record of another kind.
        for (var pos = summaryOffsetStart; bytes[pos] == (byte)McapOp.SummaryOffset; pos += 9 + 17)
        {
            if (bytes[pos + 9] != (byte)McapOp.MetadataIndex)
                continue;
            // After the head and the opcode byte, the start is at 10 and the length at 18.
            var start = (long)BitConverter.ToUInt64(bytes, (int)pos + 10);
            var end = start + (long)BitConverter.ToUInt64(bytes, (int)pos + 18);
            for (var at = start; at < end; at += 9 + (long)BitConverter.ToUInt64(bytes, (int)at + 1))
            {
                Assert.Equal((byte)McapOp.MetadataIndex, bytes[at]);
                // The index entry's body begins with the offset of the metadata record, right
                // after the 9-byte head.
                var offset = (int)BitConverter.ToUInt64(bytes, (int)at + 9);
                Assert.Equal((byte)McapOp.Metadata, bytes[offset]);
                // The metadata's body begins with its name: four bytes of length at 9, then the
                // text at 13.
                var nameLength = BitConverter.ToInt32(bytes, offset + 9);
                names.Add(System.Text.Encoding.UTF8.GetString(bytes, offset + 13, nameLength));
            }
        }
        Assert.Equal(["first", "second"], names);
        Assert.Equal(["first", "second"], McapReader.Read(bytes).Metadata.Select(m => m.Name));
    }

    /// <summary>
    /// Only the first row is a complete mark. The others have an unknown kind, an end before the
    /// start, a start given as text with no end, and JSON that breaks off; each must give null and
    /// not throw, so that one odd message does not stop the reading of the rest.
    /// </summary>
    [Theory]
    [InlineData("""{"kind":"event","start_ns":1,"end_ns":2,"label":"x","code":"1","subject":"E1"}""", "Event 1 2 E1")]
    [InlineData("""{"kind":"later","start_ns":1,"end_ns":2}""", null)]
    [InlineData("""{"kind":"gap","start_ns":5,"end_ns":2}""", null)]
    [InlineData("""{"kind":"gap","start_ns":"1"}""", null)]
    [InlineData("""[1,2""", null)]
    public void A_marks_message_of_another_form_is_passed_over(string json, string? expected)
    {
        var mark = MarkIndex.FromMessage(System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Equal(expected, mark is { } m ? $"{m.Kind} {m.StartNs} {m.EndNs} {m.Subject}" : null);
    }
}
