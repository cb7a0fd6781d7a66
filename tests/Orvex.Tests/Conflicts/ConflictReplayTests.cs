/*
 * Writes the scenario's reports into an in-memory recording, replays it through a full scene and
 * compares the estimated times to collision with those the scenario knows. Recording and scenario
 * both count from RecordingFixture.StartMs, so the scene clock can be used directly to ask the
 * scenario for its known conflicts.
 */
using Google.Protobuf;
using Orvex.Mcap;
using Orvex.Recording;
using Orvex.Sim;
using Orvex.Tests.Recording;
using V2X;
using EventInfo = V2X.EventResponse.Types.EventInfo;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Tests.Conflicts;

/// <summary>A recorded play of the conflict scenario, replayed into the whole scene: the same estimate as live.</summary>
public sealed class ConflictReplayTests : IDisposable
{
    private readonly ConflictScenario _scenario = ConflictScenario.Around(RecordingFixture.Lon, RecordingFixture.Lat, new NoTraffic(), 20, RecordingFixture.StartMs);
    private readonly SceneRig _rig;

    /// <summary>
    /// Supplies no background vehicles or events, so the recording holds only what the scenario
    /// itself adds.
    /// </summary>
    private sealed class NoTraffic : ITrafficSource
    {
        public IReadOnlyList<Obstacle> ObstaclesAt(long unixMs) => [];

        public IReadOnlyList<EventInfo> EventsAt(long unixMs) => [];
    }

    public ConflictReplayTests()
    {
        // 200 reports 100 ms apart cover the scenario from 0 to 19.9 s.
        var recording = LinkRecording.Open(Record(_scenario, 200));
        _rig = new SceneRig(c => c with { Replay = recording, ShowConflicts = true });
        _rig.Built.TrafficMembers.Smooth = false;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>The scenario's vehicle responses at 10 Hz from the recording's start, as the recorder writes them.</summary>
    private static byte[] Record(ConflictScenario scenario, int reports)
    {
        using var stream = new MemoryStream();
        var w = new McapWriter(stream, LinkSchema.Library, chunkSize: 4096, leaveOpen: true);
        var schema = w.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet());
        var packets = w.AddChannel(schema, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
        for (var i = 0; i < reports; i++)
        {
            var ms = RecordingFixture.StartMs + i * 100;
            var response = new VehicleResponse { Repts = ms };
            response.Obstacle.AddRange(scenario.ObstaclesAt(ms));
            // Milliseconds to nanoseconds; the same time is passed for both timestamps of the
            // message.
            var ns = (ulong)ms * 1_000_000;
            w.WriteMessage(packets, ns, ns, new MessageBody { Tag = "3", VehicleResponse = response }.ToByteArray());
        }
        // Must precede ToArray, so that the bytes returned are a finished recording.
        w.Finish();
        return stream.ToArray();
    }

    [Fact]
    public void A_replay_shows_the_conflicts_of_the_recorded_motion()
    {
        var watch = _rig.Built.Conflicts.watch!;
        var compared = 0;
        for (var frame = 0; frame < 400; frame++)
        {
            _rig.Tick();
            // Compared when a report has just been applied: the shown state is that report's.
            var now = _rig.Scene.Clock.NowUnixMs;
            // Skips frames that fall between reports: 200 ms after the start is compared, 250 ms
            // is not.
            if ((now - RecordingFixture.StartMs) % 100 != 0)
                continue;
            foreach (var (a, b, known) in _scenario.KnownConflictsAt(now))
            {
                // Passes over pairs not both on display, and those within 0.2 s of the horizon,
                // where an estimate inside the tolerance could already lie beyond it.
                if (watch.MemberOf(a) is not { } ma || watch.MemberOf(b) is not { } mb || known > ConflictEstimate.DefaultHorizon - 0.2)
                    continue;
                var estimate = watch.Estimate(ma, mb)!.Value;
                Assert.True(Math.Abs(estimate.Ttc - known) <= 0.2, $"{now - RecordingFixture.StartMs} ms, {a}/{b}: known {known:F2} s, estimated {estimate.Ttc:F2} s");
                compared++;
            }
        }
        // Without this count the test would pass even if each pair had been skipped.
        Assert.True(compared > 100, $"{compared} comparisons");
        Assert.Empty(_rig.LinkErrors);
    }
}
