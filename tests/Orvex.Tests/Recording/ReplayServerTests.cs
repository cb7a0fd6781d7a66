/*
 * Runs a `ReplayServer` on a loopback port and checks what its clients receive. One test connects
 * the whole scene through `SceneRig` and steps its frames until the recorded packets have arrived
 * and been applied. The other two use bare sockets, so that they can send wrong credentials or
 * leave the answers unread. Each test starts the server on port 0 and connects to the port that
 * `Start` returns. Two of them play the short recording built by `Packets`, while the slow-client
 * test makes its own large one.
 */
using Google.Protobuf;
using Orvex.Sim;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Tests.Recording;

/// <summary>The Sim's replay server against the whole viewer over loopback.</summary>
public sealed class ReplayServerTests
{
    /// <summary>
    /// Limits each wait, so that a stalled server fails the test instead of hanging it. In the
    /// viewer test one deadline covers both loops together.
    /// </summary>
    private const int TimeoutMs = 10_000;

    /// <summary>Eight vehicle responses 50 ms apart, an event list, and a recorded login answer and pong that the server leaves out.</summary>
    private static List<(long TimeNs, byte[] Payload)> Packets()
    {
        // Positions matter: the viewer test drops indexes 0 and 2 from what it expects, so an
        // entry inserted before them breaks that filter.
        var packets = new List<(long, byte[])>
        {
            (0, new MessageBody { Tag = "5", AuthResponse = new AuthResponse { Code = 0, Msg = "recorded" } }.ToByteArray()),
            (1, new MessageBody { Tag = "4", EventResponse = new EventResponse { Repts = 1, EventInfo = { new EventResponse.Types.EventInfo { Id = "E1", EventType = "1", EventName = "E1", Lng = RecordingFixture.Lon, Lat = RecordingFixture.Lat } } } }.ToByteArray()),
            (2, new MessageBody { Tag = "7", PongResponse = new PongResponse { Ts = 5 } }.ToByteArray()),
        };
        // Reports fall at 50 to 400 ms, each 1e-5 degrees further east. The last has i = 7, which
        // is where the viewer test gets its 7e-5.
        for (var i = 0; i < 8; i++)
        {
            var response = new VehicleResponse { Repts = i };
            response.Obstacle.Add(new Obstacle { Id = "A", Type = "3", Ts = i, Lng = RecordingFixture.Lon + i * 1e-5, Lat = RecordingFixture.Lat, Hea = 90, Spd = 10 });
            packets.Add((50_000_000L * (i + 1), new MessageBody { Tag = "3", VehicleResponse = response }.ToByteArray()));
        }
        return packets;
    }

    [Fact]
    public async Task The_viewer_logs_in_and_gets_the_recorded_packets_unchanged()
    {
        var packets = Packets();
        await using var server = new ReplayServer(packets, V2XServerSettings.DemoAk, V2XServerSettings.DemoSk);
        var port = server.Start(0);
        using var rig = new SceneRig(c => c, port);
        var received = new List<byte[]>();
        using var arrived = new AutoResetEvent(false);
        rig.Built.TrafficFlow.PacketReceived += (_, bytes) =>
        {
            // The handler may run on the link's thread while the test reads the list, so both
            // sides lock the list itself.
            lock (received)
                received.Add(bytes);
            arrived.Set();
        };
        // Focus comes after the subscription, so that the login answer is counted as the first
        // packet.
        rig.Scene.SetFocus(true);
        var deadline = Environment.TickCount64 + TimeoutMs;
        // The server's own login answer, then the recording without its login answer and pong.
        while (Count(received) < 1 + packets.Count - 2)
        {
            // The result is ignored on purpose: a frame is stepped even when nothing arrived,
            // because the login itself goes out from a frame.
            arrived.WaitOne(100);
            Assert.True(Environment.TickCount64 < deadline, $"{Count(received)} packets arrived");
            rig.Tick();
        }
        // The last packet's pass is queued just after it is counted.
        var lastLon = RecordingFixture.Lon + 7e-5;
        // Arrival alone does not move the participant; a later frame does. The tolerance of 1e-9
        // is far below the 1e-5 step, so the seventh report cannot pass for the eighth.
        while (!(rig.Built.TrafficMembers.members.TryGetValue("A", out var a) && Math.Abs(a.prevFrame!.lon - lastLon) < 1e-9))
        {
            Assert.True(Environment.TickCount64 < deadline, "the last report was not applied");
            arrived.WaitOne(10);
            rig.Tick();
        }

        Assert.True(rig.Built.TrafficFlow.isAuthPass);
        byte[][] expected = [.. packets.Where((_, i) => i is not (0 or 2)).Select(p => p.Payload)];
        lock (received)
            Assert.Equal(expected, received.Skip(1));
        Assert.Equal(["A"], rig.Built.TrafficMembers.members.Keys);
        Assert.Equal(["E1"], rig.Built.TrafficEvents.events.Keys);
    }

    private static int Count(List<byte[]> list)
    {
        lock (list)
            return list.Count;
    }

    [Fact]
    public async Task A_connection_is_closed_after_three_wrong_logins()
    {
        await using var server = new ReplayServer(Packets(), V2XServerSettings.DemoAk, V2XServerSettings.DemoSk);
        var port = server.Start(0);
        using var client = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        await client.ConnectAsync(System.Net.IPAddress.Loopback, port);
        var wrong = BufferUtil.Frame(new MessageBody { Tag = "1", AuthRequest = new AuthRequest { Ak = "guess", Sk = "guess", ClientId = "c" } }.ToByteArray());
        for (var i = 0; i < 5; i++)
            await client.SendAsync(wrong);

        // Three refusals, then the server closes: the fourth and fifth guesses get no answer.
        var cutter = new PacketCutter(PacketCutter.DefaultMaxPacketLength);
        var answers = new List<MessageBody>();
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeoutMs);
        // A read of 0 bytes means the server closed its side, which ends the loop. If it stays
        // open, the token cancels the read and the test fails.
        while (await client.ReceiveAsync(buffer, timeout.Token) is var n and > 0)
        {
            cutter.Append(buffer.AsSpan(0, n));
            // TCP keeps no message borders, so one read may hold several answers or part of one;
            // cutting repeats until no whole packet is left.
            while (cutter.TryCut(out var payload))
                answers.Add(MessageBody.Parser.ParseFrom(payload));
        }
        Assert.Equal(3, answers.Count);
        Assert.All(answers, a => Assert.Equal(401, a.AuthResponse.Code));
    }

    [Fact]
    public async Task A_client_that_does_not_read_is_skipped_ahead_and_its_queue_stays_bounded()
    {
        // 64 MiB of packets all due at once, far more than the socket's buffers and the queue hold.
        var payload = new MessageBody { Tag = "3", VehicleResponse = new VehicleResponse { Repts = 1 } }.ToByteArray().Concat(new byte[256 * 1024]).ToArray();
        var packets = Enumerable.Range(0, 256).Select(i => (0L, payload)).ToList();
        // The limit is 1 MiB, and each payload is slightly over 256 KiB, so four of them already
        // exceed it.
        await using var server = new ReplayServer(packets, V2XServerSettings.DemoAk, V2XServerSettings.DemoSk) { MaxQueuedBytes = 1 << 20 };
        using var finished = new ManualResetEventSlim();
        var (sent, skipped) = (0, 0);
        // Subscribed before the server starts, so the end of the pass cannot be missed. The counts
        // are stored before `Set`, so the test reads them complete after `Wait`.
        server.PassFinished += (_, s, k) =>
        {
            (sent, skipped) = (s, k);
            finished.Set();
        };
        var port = server.Start(0);
        // The small receive buffer fills quickly because this client never reads, which makes the
        // server's sends back up.
        using var client = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { ReceiveBufferSize = 64 * 1024 };
        await client.ConnectAsync(System.Net.IPAddress.Loopback, port);
        await client.SendAsync(BufferUtil.Frame(new MessageBody { Tag = "1", AuthRequest = new AuthRequest { Ak = V2XServerSettings.DemoAk, Sk = V2XServerSettings.DemoSk, ClientId = "slow" } }.ToByteArray()));

        Assert.True(finished.Wait(TimeoutMs), "the pass did not end");
        Assert.Equal(256, sent + skipped);
        Assert.True(skipped > 0, $"sent {sent}, skipped {skipped}");
    }
}
