using Orvex.Engine;
using Orvex.Testing;
using Orvex.Mcap;
using Orvex.Recording;
using Orvex.Sim;
using Orvex.Tests.Conflicts;
using V2X;

namespace Orvex.Tests.Recording;

/// <summary>
/// A live session against a loopback V2X server, recorded, then replayed while being recorded again:
/// the replay shows the same participants with the same reports at the same times, and the second
/// file's payloads are byte for byte the first's.
/// </summary>
public sealed class RoundTripTests : IDisposable
{
    private const int TimeoutMs = 10_000;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvex-roundtrip-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>One report applied to a participant, and the scene time it was applied at.</summary>
    private readonly record struct Applied(long Ts, float X, float Z, long AtMs);

    [Fact]
    public async Task Record_then_replay_while_recording_gives_the_same_members_and_identical_payloads()
    {
        var first = Path.Combine(_folder, "first.mcap");
        var second = Path.Combine(_folder, "second.mcap");
        Dictionary<string, List<Applied>> live;
        // The feed's own time moves a frame per response, so that every report differs from the one before.
        var feedClock = new ManualClock();
        using (var server = new V2XServer(new V2XServerSettings { Port = 0, VehicleRateHz = 0 }, new MovingVehicleSource(count: 3), new ManualTimeProvider(feedClock)))
        {
            server.Start();
            using var rig = new SceneRig(c => c with { RecordPath = first }, server.Port);
            using var arrived = new AutoResetEvent(false);
            var flow = rig.Built.TrafficFlow;
            // The link's packet count once the vehicle response last received is handed over whole.
            var vehiclesHandedOverAt = long.MaxValue;
            flow.PacketReceived += (_, payload) =>
            {
                if (MessageBody.Parser.ParseFrom(payload).Tag == "3")
                    Volatile.Write(ref vehiclesHandedOverAt, flow.packetCount + 1);
                arrived.Set();
            };
            var sampler = new Sampler(rig);
            rig.Scene.SetFocus(true);
            // A frame per packet, or per 100 ms without one, until logged in (the login goes out from a frame).
            var deadline = Environment.TickCount64 + TimeoutMs;
            while (!flow.isAuthPass)
            {
                arrived.WaitOne(100);
                Assert.True(Environment.TickCount64 < deadline, "no login");
                rig.Tick();
                sampler.Sample();
            }
            // The feed is stepped by hand, each response handed over whole before the next frame, the first
            // a frame after the login (the replay's first frame plays the recording's first moment and the
            // one after). At the server's own rate two responses stamped in the same frame of the clock may
            // show in two frames live (as the link thread and the frames happen to meet) but in one in the
            // replay, which shows one report of each participant per frame.
            rig.Tick();
            sampler.Sample();
            for (var i = 0; i < 40; i++)
            {
                Volatile.Write(ref vehiclesHandedOverAt, long.MaxValue);
                feedClock.AdvanceMs(SceneRig.FrameMs);
                Assert.Equal(1, server.SendVehiclesNow());
                rig.Scene.WaitUntil(() => flow.packetCount >= Volatile.Read(ref vehiclesHandedOverAt), $"vehicle response {i}", TimeSpan.FromMilliseconds(TimeoutMs));
                rig.Tick();
                sampler.Sample();
            }
            // The link closed first, so that every recorded packet is applied before the file ends.
            rig.Scene.SetFocus(false);
            // A read under way when the link closed may still hand over its packets.
            while (arrived.WaitOne(200))
                Assert.True(Environment.TickCount64 < deadline, "packets kept coming after the link closed");
            rig.Tick(2);
            sampler.Sample();
            await rig.Built.Recorder.StopRecording().WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));
            live = sampler.Applied;
        }

        Dictionary<string, List<Applied>> replayed;
        using (var rig = new SceneRig(c => c with { Replay = LinkRecording.Load(first), RecordPath = second }))
        {
            var sampler = new Sampler(rig);
            rig.Scene.SetFocus(true);
            while (!rig.Replay.AtEnd)
            {
                rig.Tick();
                sampler.Sample();
            }
            rig.Tick(2);
            sampler.Sample();
            await rig.Built.Recorder.StopRecording().WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));
            replayed = sampler.Applied;
            Assert.Empty(rig.LinkErrors);
        }

        Assert.Equal(3, live.Count);
        Assert.Equal(live.Keys.Order(), replayed.Keys.Order());
        foreach (var (id, reports) in live)
        {
            // Frames are sampled once per frame, and live two packets may land in one frame: every
            // report seen live is seen in the replay, in order, at the same scene time give or take
            // a few frames (live, the frame a packet lands in depends on when the worker hands it
            // over relative to the frames the test steps).
            var again = replayed[id];
            var j = 0;
            foreach (var r in reports)
            {
                while (j < again.Count && (again[j].Ts, again[j].X, again[j].Z) != (r.Ts, r.X, r.Z))
                    j++;
                Assert.True(j < again.Count, $"{id}: the report of {r.Ts} was not replayed");
                Assert.InRange(again[j].AtMs - r.AtMs, -4 * SceneRig.FrameMs, 4 * SceneRig.FrameMs);
            }
            Assert.Equal(reports[^1], again[^1] with { AtMs = reports[^1].AtMs });
        }

        var (a, b) = (McapReader.ReadFile(first), McapReader.ReadFile(second));
        Assert.True(a.IsComplete && b.IsComplete);
        Assert.Equal(Payloads(a), Payloads(b));
        Assert.True(Payloads(a).Count >= 40);
    }

    private static List<byte[]> Payloads(McapFile file)
    {
        var channel = file.Channels.Values.Single(c => c.Topic == LinkSchema.PacketTopic).Id;
        return file.Messages.Where(m => m.ChannelId == channel).Select(m => m.Data.ToArray()).ToList();
    }

    /// <summary>After each frame: every report newly applied to a participant.</summary>
    private sealed class Sampler(SceneRig rig)
    {
        private readonly Dictionary<string, Frame> _last = [];

        public Dictionary<string, List<Applied>> Applied { get; } = [];

        public void Sample()
        {
            foreach (var (id, member) in rig.Built.TrafficMembers.members)
            {
                if (member.prevFrame is not { } frame || (_last.TryGetValue(id, out var seen) && ReferenceEquals(seen, frame)))
                    continue;
                _last[id] = frame;
                if (!Applied.TryGetValue(id, out var list))
                    Applied[id] = list = [];
                list.Add(new Applied(frame.ts, frame.pos.X, frame.pos.Z, rig.Scene.Clock.NowUnixMs));
            }
        }
    }
}
