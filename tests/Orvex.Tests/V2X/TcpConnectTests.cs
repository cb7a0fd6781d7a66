/*
 * Drives TcpConnect over loopback TCP, with the test holding the server end as a plain Socket. A
 * ConnectionProbe owns the client connection and collects its statuses and payloads, while a
 * memory sink collects the log lines. Connecting and receiving go on in the background, so a test
 * first waits on the probe for a status or a payload count and then asserts. Most checks compare
 * the whole status sequence, which also catches a repeated or missing change.
 */
using System.Net;
using System.Net.Sockets;
using Orvex.Engine;
using V2X;
using Status = V2X.TcpConnect.Status;

namespace Orvex.Tests.V2X;

/// <summary>The connection against real loopback sockets.</summary>
public sealed class TcpConnectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log and the listener
    /// start fresh and exact line counts hold.
    /// </summary>
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Port 0 lets the system pick a free port.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public TcpConnectTests()
    {
        // The sink has to be current before a connection is made, or its lines would be missing
        // from _log.
        new ProgramHost(_log).MakeCurrent();
        _listener.Start();
    }

    /// <summary>
    /// Valid once the listener has started; until then the endpoint still says port 0.
    /// </summary>
    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        _listener.Stop();
        _listener.Dispose();
    }

    /// <summary>
    /// Returns with both ends up: the peer is accepted and the probe has seen Connected. The caller
    /// owns the two and disposes them.
    /// </summary>
    private async Task<(ConnectionProbe Probe, Socket Peer)> ConnectAsync(Action<ConnectionProbe, byte[]>? onData = null)
    {
        var probe = new ConnectionProbe(onData);
        probe.Connection.Connect("127.0.0.1", Port);
        var peer = await _listener.AcceptSocketAsync();
        await probe.WaitForStatusAsync(Status.Connected);
        return (probe, peer);
    }

    [Fact]
    public async Task Connects_receives_split_and_merged_packets_and_closes()
    {
        var (probe, peer) = await ConnectAsync();
        using var _ = probe;
        using var __ = peer;

        // Three packets in one send, 9 + 8 + 10 bytes, with an empty payload in the middle that
        // must still be delivered.
        byte[] merged = [.. BufferUtil.Frame([1]), .. BufferUtil.Frame([]), .. BufferUtil.Frame([2, 3])];
        await peer.SendAsync(merged);
        var split = BufferUtil.Frame(new byte[100_000]);
        // Five bytes are the head and one byte of the length, so the split falls inside the
        // header.
        await peer.SendAsync(split.AsMemory(0, 5));
        // The three complete payloads must arrive while the fourth packet is still unfinished.
        await probe.WaitForPayloadsAsync(3);
        await peer.SendAsync(split.AsMemory(5));
        await probe.WaitForPayloadsAsync(4);

        Assert.Equal([[1], [], [2, 3], new byte[100_000]], probe.Payloads);
        Assert.Null(probe.Connection.exception);

        probe.Connection.Close();
        // A second Close is harmless: it logs its line again but raises no second Closed status,
        // as the assertions below show.
        probe.Connection.Close();

        Assert.Equal([Status.Connecting, Status.Connected, Status.Closed], probe.Statuses);
        Assert.Equal(
            [$"[TcpConnect] Connect(host:127.0.0.1, port:{Port});", "[TcpConnect] Close", "[TcpConnect] Close"],
            _log.Infos);
        Assert.Empty(_log.Errors);
        // A requested close is not a failure, so no exception is recorded.
        Assert.Null(probe.Connection.exception);
        var error = Assert.Throws<IOException>(() => probe.Connection.Send([1]));
        Assert.Equal("Tcp client not connected!", error.Message);
    }

    [Fact]
    public async Task Sends_whole_packets_in_order_from_several_threads()
    {
        var (probe, peer) = await ConnectAsync();
        using var _ = probe;
        using var __ = peer;

        const int threads = 4, perThread = 300;
        await Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            // The payload carries its sender, a two-byte counter with the high byte first, and
            // filler of varying length. For i = 299 the counter bytes are 01 2B and the filler is
            // 11063 % 5000 = 1063 bytes, 1066 in all.
            for (var i = 0; i < perThread; i++)
                probe.Connection.Send([(byte)t, (byte)(i >> 8), (byte)i, .. new byte[(i * 37) % 5000]]);
        })));

        // Cutting the stream at the peer exposes interleaved sends: bytes of one packet inside
        // another would break the framing or the checks on counter and length.
        var cutter = new PacketCutter();
        var received = new List<byte[]>();
        var scratch = new byte[65536];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (received.Count < threads * perThread)
        {
            var count = await peer.ReceiveAsync(scratch, limit.Token);
            // Zero means the stream has ended, so the missing packets can no longer come.
            Assert.NotEqual(0, count);
            cutter.Append(scratch.AsSpan(0, count));
            while (cutter.TryCut(out var payload))
                received.Add(payload);
        }

        for (var t = 0; t < threads; t++)
        {
            // Order is promised within one sending thread; packets of different threads may mix
            // freely, so each sender is checked alone.
            var mine = received.Where(p => p[0] == t).ToList();
            Assert.Equal(Enumerable.Range(0, perThread), mine.Select(p => (p[1] << 8) | p[2]));
            Assert.All(mine, p => Assert.Equal(3 + ((((p[1] << 8) | p[2]) * 37) % 5000), p.Length));
        }
    }

    [Fact]
    public async Task A_refused_port_logs_one_line_with_the_reason_then_closes_once()
    {
        using var probe = new ConnectionProbe();
        var port = ClosedPort.Find();
        probe.Connection.Connect("127.0.0.1", port);
        await probe.WaitForStatusAsync(Status.Closed);

        // Connected must not appear between the two.
        Assert.Equal([Status.Connecting, Status.Closed], probe.Statuses);
        // Subclasses of SocketException are accepted too.
        Assert.IsType<SocketException>(probe.Connection.exception, exactMatch: false);
        var error = Assert.Single(_log.Errors);
        Assert.Equal($"[TcpConnect] Connection to 127.0.0.1:{port} failed: {probe.Connection.exception!.Message}", error);
        Assert.DoesNotContain('\n', error);
        Assert.Equal("[TcpConnect] Close", _log.Infos[^1]);
    }

    [Fact]
    public async Task An_attempt_that_never_completes_fails_with_connect_failed_at_the_time_limit()
    {
        using var silent = await NeverAnsweringListener.StartAsync();
        using var probe = new ConnectionProbe();
        // Shortens the wait so that the time limit, not an answer from the listener, ends the
        // attempt.
        probe.Connection.connectTimeoutMs = 300;

        probe.Connection.Connect("127.0.0.1", silent.Port);
        // Ignored because an attempt is running: below there is still one Connecting status and
        // one Connect line.
        probe.Connection.Connect("127.0.0.1", silent.Port);
        Assert.Equal(Status.Connecting, probe.Connection.ConnectStatus);
        await probe.WaitForStatusAsync(Status.Closed);

        Assert.Equal([Status.Connecting, Status.Closed], probe.Statuses);
        // A timeout gives an IOException with a fixed message, unlike a refusal, which keeps the
        // socket's own exception.
        var error = Assert.IsType<IOException>(probe.Connection.exception);
        Assert.Equal("Connect failed.", error.Message);
        Assert.Single(_log.Infos, line => line.StartsWith("[TcpConnect] Connect(", StringComparison.Ordinal));
        Assert.Equal($"[TcpConnect] Connection to 127.0.0.1:{silent.Port} failed: Connect failed.", Assert.Single(_log.Errors));
    }

    [Fact]
    public async Task Connect_is_ignored_without_a_host_with_a_bad_port_or_unless_closed()
    {
        using var probe = new ConnectionProbe();
        // A null host and port 0 are turned away before any status change or log line, so the
        // caller gets no sign of it.
        probe.Connection.Connect(null, Port);
        probe.Connection.Connect("127.0.0.1", 0);
        Assert.Empty(probe.Statuses);
        Assert.Empty(_log.Lines);

        probe.Connection.Connect("127.0.0.1", Port);
        probe.Connection.Connect("127.0.0.1", Port);
        using var peer = await _listener.AcceptSocketAsync();
        await probe.WaitForStatusAsync(Status.Connected);
        // The earlier repeat came while connecting or just after; this one surely meets an
        // established link, and is ignored as well.
        probe.Connection.Connect("127.0.0.1", Port);

        Assert.Equal([Status.Connecting, Status.Connected], probe.Statuses);
        // Counts lines of all levels: the one accepted Connect is all that was logged.
        Assert.Single(_log.Lines);
    }

    /// <summary>
    /// The first two fail in the framing: FF FF FF FE is -2, and 7F FF FF FF exceeds the limit the
    /// connection uses. The third is a well-formed packet whose payload makes the handler throw.
    /// </summary>
    public static TheoryData<string, byte[], Type> WorkerFailures => new()
    {
        { "negative length", [0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFE], typeof(InvalidDataException) },
        { "length above the limit", [0x00, 0x00, 0xFF, 0xFF, 0x7F, 0xFF, 0xFF, 0xFF], typeof(InvalidDataException) },
        { "onData throws", BufferUtil.Frame([0xEE]), typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(WorkerFailures))]
    public async Task A_failure_in_the_receive_loop_is_recorded_logged_and_closes(string name, byte[] bytes, Type expected)
    {
        var (probe, peer) = await ConnectAsync((_, payload) =>
        {
            if (payload is [0xEE])
                throw new FormatException("bad payload");
        });
        using var _ = probe;
        using var __ = peer;

        // A good packet goes first, to show that what precedes the failure is still delivered.
        await peer.SendAsync((byte[])[.. BufferUtil.Frame([7]), .. bytes]);
        await probe.WaitForStatusAsync(Status.Closed);

        Assert.True(expected == probe.Connection.exception?.GetType(), $"{name}: {probe.Connection.exception}");
        // Looks at the first payload alone, so the test does not depend on whether the probe also
        // keeps the one whose handler threw.
        Assert.Equal([7], probe.Payloads[0]);
        Assert.Equal([Status.Connecting, Status.Connected, Status.Closed], probe.Statuses);
        var error = Assert.Single(_log.Errors);
        // What the peer sent is one line with the reason; a fault of the handler keeps its trace.
        Assert.Equal(expected != typeof(FormatException), !error.Contains('\n', StringComparison.Ordinal));
        Assert.StartsWith("[TcpConnect] Connection to 127.0.0.1:", error, StringComparison.Ordinal);
        Assert.Equal("[TcpConnect] Close", _log.Infos[^1]);
    }

    [Fact]
    public async Task Close_from_inside_onData_finishes_the_pass_without_an_error()
    {
        // The handler closes on each payload, so Close runs again for the second and third; Closed
        // must still be reported once.
        var (probe, peer) = await ConnectAsync((p, _) => p.Connection.Close());
        using var _ = probe;
        using var __ = peer;

        // One send of 27 bytes, so that the later packets are already received when the first one
        // triggers the close.
        await peer.SendAsync((byte[])[.. BufferUtil.Frame([1]), .. BufferUtil.Frame([2]), .. BufferUtil.Frame([3])]);
        await probe.WaitForPayloadsAsync(3);

        Assert.Equal([[1], [2], [3]], probe.Payloads);
        Assert.Equal([Status.Connecting, Status.Connected, Status.Closed], probe.Statuses);
        Assert.Null(probe.Connection.exception);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public async Task A_peer_that_closes_its_side_leaves_the_link_connected()
    {
        var (probe, peer) = await ConnectAsync();
        using var _ = probe;
        using var __ = peer;

        // Closes one direction: the client's reads meet the end of the stream, while its sends
        // still get through.
        peer.Shutdown(SocketShutdown.Send);
        // The peer still reads: once our packet arrives there, the end of its stream has reached us.
        probe.Connection.Send([42]);
        // Nine bytes: head, length and one byte of payload.
        var received = new byte[9];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // TCP may deliver the packet in pieces, so reading goes on until the array is full.
        for (var n = 0; n < received.Length;)
            n += await peer.ReceiveAsync(received.AsMemory(n), limit.Token);

        Assert.Equal(BufferUtil.Frame([42]), received);
        // The end of the peer's stream by itself changes neither status nor exception, so code
        // using the link cannot learn of it from these.
        Assert.Equal(Status.Connected, probe.Connection.ConnectStatus);
        Assert.Null(probe.Connection.exception);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public async Task Closing_and_reconnecting_at_once_keeps_each_attempt_apart()
    {
        using var probe = new ConnectionProbe();
        // Old peers stay open until the end, so a finished round's socket is still alive while the
        // next attempt runs.
        var peers = new List<Socket>();
        try
        {
            for (var round = 0; round < 20; round++)
            {
                probe.Connection.Connect("127.0.0.1", Port);
                peers.Add(await _listener.AcceptSocketAsync());
                await probe.WaitForStatusAsync(Status.Connected);
                // Bytes in flight for the old attempt must never reach the new one.
                await peers[^1].SendAsync(BufferUtil.Frame([(byte)round])[..6]);
                probe.Connection.Close();
            }
        }
        finally
        {
            foreach (var peer in peers)
                peer.Dispose();
        }

        // Exactly three statuses a round, in order; a late Closed from an old attempt would
        // disturb the sequence.
        Assert.Equal(Enumerable.Range(0, 20).SelectMany(_ => new[] { Status.Connecting, Status.Connected, Status.Closed }), probe.Statuses);
        // Six of the nine bytes never complete a packet in their own round. Carried over, they
        // would: head and 00 00 from one round, then the next round's leading 00 00, read as a
        // length of 0 and yield an empty payload.
        Assert.Empty(probe.Payloads);
        Assert.Empty(_log.Errors);
        Assert.Null(probe.Connection.exception);
    }
}
