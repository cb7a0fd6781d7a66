/*
 * Follows host messages from the readers to the bridge's handlers. StdinMessageReader and
 * ControlPort post each line to a HostMessageInbox, and HostMessagePump takes messages out during
 * Scene.Tick, so handlers run on the ticking thread and nothing is delivered between ticks. Most
 * tests therefore post, tick and then read _received; those using sockets first wait on the
 * inbox's Posted event. The others check the limits: message count, bytes, time per frame,
 * connected clients and quiet time. Clocks are moved by hand, so these limits are met exactly.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Orvex.Desktop.Host;
using Orvex.Engine;

namespace Orvex.Desktop.Tests.Desktop;

/// <summary>Host messages from standard input and the control port reach the bridge's handlers on the main thread.</summary>
public sealed class HostDeliveryTests : IDisposable
{
    /// <summary>
    /// Bounds the waits on real sockets. A passing test goes on as soon as the event comes, so a
    /// long limit costs it nothing.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly MemoryLogSink _log = new();
    private readonly Scene _scene = new(new ManualClock());
    private readonly HostMessageInbox _inbox = new();
    /// <summary>
    /// Needs no lock while handlers run inside Tick, on the test's own thread; the recorded thread
    /// id is there to check that.
    /// </summary>
    private readonly List<(string Value, int Thread)> _received = [];

    public HostDeliveryTests()
    {
        new ProgramHost(_log).MakeCurrent();
        DesktopHost.Register(ProgramHost.Current);
        new SceneObject(_scene, "Platform").AddComponent<Platform>();
        new SceneObject(_scene, "Desktop").AddComponent<HostMessagePump>(p => p.Inbox = _inbox);
        Platform.On("echo", m => _received.Add((m["value"]!.GetValue<string>(), Environment.CurrentManagedThreadId)));
    }

    public void Dispose()
    {
        _scene.Shutdown();
    }

    private static string Echo(string value) => new JsonObject { ["topic"] = "echo", ["value"] = value }.ToJsonString();

    [Fact]
    public void Lines_from_standard_input_reach_the_handler_in_order_on_the_stepping_thread()
    {
        // Covers a CRLF ending, an empty line, a line of spaces and a last line without a newline:
        // five lines in, three messages out.
        var text = $"{Echo("one")}\r\n\n   \n{Echo("二")}\n{Echo("three")}";
        StdinMessageReader.Read(new MemoryStream(Encoding.UTF8.GetBytes(text)), _inbox);
        // The whole stream has been read by now, yet the handler has seen nothing: messages wait
        // for the tick.
        Assert.Empty(_received);

        _scene.Tick(1f / 60);

        Assert.Equal(["one", "二", "three"], _received.Select(r => r.Value));
        Assert.All(_received, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_bad_line_logs_one_bridge_error_and_the_next_line_still_arrives()
    {
        // The doubled brace is one brace in an interpolated string, so the line is "{oops", which
        // is not valid JSON.
        StdinMessageReader.Read(new MemoryStream(Encoding.UTF8.GetBytes($"{{oops\n{Echo("after")}\n")), _inbox);
        _scene.Tick(1f / 60);

        Assert.Single(_log.Errors, e => e.StartsWith("[Platform] ", StringComparison.Ordinal));
        Assert.Equal(["after"], _received.Select(r => r.Value));
    }

    [Fact]
    public void An_over_long_line_is_skipped_whole_and_reading_goes_on()
    {
        var lines = new List<string?>();
        // The 100-byte line exceeds the limit of 16 and is reported as one null in its place, not
        // as several pieces. "last" has no newline and is ended by the end of the stream.
        var reader = new LineReader(new MemoryStream(Encoding.UTF8.GetBytes($"short\n{new string('x', 100)}\nnext\nlast")), maxLineBytes: 16);
        reader.Run(lines.Add);
        Assert.Equal(["short", null, "next", "last"], lines);
    }

    [Fact]
    public void Messages_wait_in_the_inbox_until_a_bridge_exists()
    {
        var scene = new Scene(new ManualClock());
        var inbox = new HostMessageInbox();
        new SceneObject(scene, "Desktop").AddComponent<HostMessagePump>(p => p.Inbox = inbox);
        // Shuts down the scene holding the Platform, so the local scene has a pump but no bridge
        // to deliver to. Dispose shuts the same scene down again, so Shutdown must bear a second
        // call.
        _scene.Shutdown();
        inbox.Post(Echo("early"));
        scene.Tick(1f / 60);
        // The tick left the message in the inbox, unchanged, instead of taking it out and losing
        // it.
        Assert.True(inbox.TryTake(out var waiting));
        Assert.Equal(Echo("early"), waiting);
        scene.Shutdown();
    }

    [Fact]
    public async Task Lines_sent_to_the_control_port_reach_the_handler()
    {
        // Port 0 lets the system choose a free port; port.Port holds the one chosen.
        await using var port = ControlPort.Open(0, _inbox);
        using var arrived = new SemaphoreSlim(0);
        // Subscribed before the client connects, so no arrival is missed. The semaphore counts one
        // release per posted message.
        _inbox.Posted += () => arrived.Release();

        using (var client = new TcpClient())
        {
            await client.ConnectAsync(IPAddress.Loopback, port.Port);
            // The first 7 bytes are {"topic, so the cut falls inside a property name. The third
            // message has no newline and is completed when the client closes the connection.
            var bytes = Encoding.UTF8.GetBytes($"{Echo("a")}\n{Echo("b")}\n{Echo("c")}");
            // Split mid-line: the port joins what arrives in pieces.
            await client.GetStream().WriteAsync(bytes.AsMemory(0, 7));
            await client.GetStream().FlushAsync();
            await client.GetStream().WriteAsync(bytes.AsMemory(7));
        }
        // The messages are posted from the port's side at their own pace, so all three must be in
        // the inbox before the single tick below.
        for (var i = 0; i < 3; i++)
            Assert.True(await arrived.WaitAsync(Patience), $"message {i} did not arrive");

        _scene.Tick(1f / 60);
        Assert.Equal(["a", "b", "c"], _received.Select(r => r.Value));
    }

    [Fact]
    public async Task Closing_the_control_port_ends_the_readers_of_clients_still_connected()
    {
        var port = ControlPort.Open(0, _inbox);
        using var arrived = new SemaphoreSlim(0);
        _inbox.Posted += () => arrived.Release();
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port.Port);
        await client.GetStream().WriteAsync(Encoding.UTF8.GetBytes($"{Echo("a")}\n"));
        Assert.True(await arrived.WaitAsync(Patience), "the message did not arrive");

        // The client is still connected and silent, so its reader is waiting for data; disposal
        // has to end that wait itself, or the line below times out.
        var closing = port.DisposeAsync().AsTask();

        await closing.WaitAsync(Patience);
    }

    [Fact]
    public async Task The_control_port_listens_on_loopback_only()
    {
        await using var port = ControlPort.Open(0, _inbox);
        // Asks the system which sockets are listening, so the check does not depend on what
        // ControlPort says about itself.
        var listeners = System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners();
        // Only IPv4: another process on this machine may listen on the same port number over IPv6.
        var ours = Assert.Single(listeners, l => l.Port == port.Port && l.AddressFamily == AddressFamily.InterNetwork);
        Assert.Equal(IPAddress.Loopback, ours.Address);
    }

    [Fact]
    public void The_inbox_drops_and_counts_what_exceeds_its_capacity()
    {
        var inbox = new HostMessageInbox();
        // Nothing takes messages out meanwhile, so the last five find the inbox full.
        for (var i = 0; i < HostMessageInbox.Capacity + 5; i++)
            inbox.Post("{}");
        Assert.Equal(5, inbox.Dropped);
        Assert.False(inbox.Post(" "));
    }

    [Fact]
    public void The_inbox_and_its_readers_together_hold_no_more_than_its_bytes()
    {
        var inbox = new HostMessageInbox(capacityBytes: 100);
        Assert.True(inbox.Post(new string('a', 60)));
        Assert.False(inbox.Post(new string('b', 60))); // 120 bytes would be in flight
        Assert.Equal(1, inbox.Dropped);

        // A reader's line reserves its bytes while it arrives; one the inbox has no room for is dropped
        // whole, and the lines after it still come through once there is room.
        var reader = new LineReader(new MemoryStream(Encoding.UTF8.GetBytes($"{new string('c', 50)}\nshort\n")), inbox: inbox);
        // With 60 bytes held, the line of 50 would make 110 and is dropped, without even a null in
        // the list. "short" makes 65 and fits.
        var lines = new List<string?>();
        reader.Run(lines.Add);
        Assert.Equal(["short"], lines);
        Assert.Equal(2, inbox.Dropped);
        // "short" went to the list and not into the inbox, so its reservation has been given back
        // and the first message's 60 bytes remain.
        Assert.Equal(60, inbox.Bytes);
        Assert.True(inbox.TryTake(out _));
        Assert.Equal(0, inbox.Bytes);
    }

    [Fact]
    public void A_frame_delivers_messages_while_its_time_budget_lasts_and_at_least_one()
    {
        // A budget of zero is used up from the start, so each tick delivers just the one message
        // that is guaranteed.
        _scene.Find("Desktop")!.GetComponent<HostMessagePump>()!.frameBudget = TimeSpan.Zero;
        for (var i = 0; i < 3; i++)
            _inbox.Post(Echo(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _scene.Tick(1f / 60);
        Assert.Equal(["0"], _received.Select(r => r.Value));
        _scene.Tick(1f / 60);
        _scene.Tick(1f / 60);
        Assert.Equal(["0", "1", "2"], _received.Select(r => r.Value));

        // The budget is measured on the scene's clock: a handler that takes it all ends the frame's delivery.
        var pump = _scene.Find("Desktop")!.GetComponent<HostMessagePump>()!;
        pump.frameBudget = TimeSpan.FromMilliseconds(4);
        Platform.On("slow", _ => ((ManualClock)_scene.Clock).AdvanceMs(4));
        _inbox.Post(Echo("3"));
        _inbox.Post(new JsonObject { ["topic"] = "slow" }.ToJsonString());
        _inbox.Post(Echo("4"));
        // "3" takes no time on the manual clock, "slow" moves it 4 ms and uses up the budget, so
        // "4" waits for the next tick. "slow" has a handler of its own and adds nothing to
        // _received.
        _scene.Tick(1f / 60);
        Assert.Equal(["0", "1", "2", "3"], _received.Select(r => r.Value));
        _scene.Tick(1f / 60);
        Assert.Equal(["0", "1", "2", "3", "4"], _received.Select(r => r.Value));
    }

    [Fact]
    public void A_frame_delivers_at_most_one_inbox_of_messages_and_drops_are_logged_once_a_second()
    {
        // With no time limit in practice, the number of messages is what ends the frame.
        _scene.Find("Desktop")!.GetComponent<HostMessagePump>()!.frameBudget = TimeSpan.MaxValue;
        for (var i = 0; i < HostMessageInbox.Capacity + 7; i++)
            _inbox.Post(Echo("x"));
        // Adds one drop of the other kind, so the log line must count both: 7 beyond the inbox and
        // 1 too long make 8.
        _inbox.CountTooLong();
        _scene.Tick(1f / 60);
        // The second tick finds the inbox empty and no new drops, so neither the count nor the log
        // may grow.
        _scene.Tick(1f / 60);
        Assert.Equal(HostMessageInbox.Capacity, _received.Count);
        // The figures are written out here, so a change to the inbox's limits must be made in this
        // text too.
        Assert.Equal(
            "[DesktopHost] 8 host messages dropped: 1 longer than 1048576 bytes, 7 beyond the inbox (10000 messages, 4194304 bytes).",
            Assert.Single(_log.Errors));

        // More drops within the second wait for the next line.
        _inbox.Post(new string('y', (int)HostMessageInbox.CapacityBytes + 1));
        // About 0.52 s after the first log line the new drop is still held back; the next tick
        // brings it to about 1.12 s, past the second, and the line is written.
        _scene.Tick(0.5f);
        Assert.Single(_log.Errors);
        _scene.Tick(0.6f);
        Assert.Equal(2, _log.Errors.Count);
        Assert.Contains("1 host messages dropped", _log.Errors[^1], StringComparison.Ordinal);

        // A sender as fast as the handlers: each delivery brings one more message. The frame still ends.
        _received.Clear();
        var posted = 0;
        // Runs beside the constructor's handler for the same topic, which goes on filling
        // _received.
        Platform.On("echo", _ =>
        {
            // Posting stops after three inboxes' worth, so a frame without a limit would deliver
            // 30001 messages and fail the check below instead of never ending.
            if (posted++ < 3 * HostMessageInbox.Capacity)
                _inbox.Post(Echo("more"));
        });
        _inbox.Post(Echo("first"));
        _scene.Tick(1f / 60);
        Assert.InRange(_received.Count, 1, HostMessageInbox.Capacity);
    }

    // The control port's clock, ms: moved by hand, so quiet times are exact.
    private long _portNow;

    /// <summary>
    /// The port reads this clock while the test moves it, possibly from another thread, so both
    /// sides use Interlocked.
    /// </summary>
    private ControlPort OpenPort() => ControlPort.Open(0, _inbox, () => Interlocked.Read(ref _portNow));

    /// <summary>A client that has connected and sent one message, which has arrived.</summary>
    private static async Task<TcpClient> ConnectAndSend(ControlPort port, SemaphoreSlim arrived, string value)
    {
        // Waiting for the arrival ties the client's last activity to the current _portNow before
        // the caller moves it. The semaphore does not tell clients apart, so they are connected
        // one at a time. The caller disposes the client.
        var c = new TcpClient();
        await c.ConnectAsync(IPAddress.Loopback, port.Port);
        await c.GetStream().WriteAsync(Encoding.UTF8.GetBytes($"{Echo(value)}\n"));
        Assert.True(await arrived.WaitAsync(Patience), $"message {value} did not arrive");
        return c;
    }

    /// <summary>Whether the server has closed the connection (a read ends with nothing).</summary>
    private static async Task<bool> ClosedByServer(TcpClient c)
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            // Zero bytes is an orderly close, and an IOException, such as a reset, counts as
            // closed too. If the connection stays open and silent, the timeout cancels the read
            // and the exception fails the test.
            return await c.GetStream().ReadAsync(new byte[1], timeout.Token) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_full_control_port_lets_the_connection_quiet_longest_give_way_unless_none_is_idle(bool othersIdle)
    {
        await using var port = OpenPort();
        using var arrived = new SemaphoreSlim(0);
        _inbox.Posted += () => arrived.Release();
        var clients = new List<TcpClient>();
        try
        {
            for (var i = 0; i < ControlPort.MaxClients; i++)
            {
                // Each one a millisecond after the one before: the first is quiet longest.
                Interlocked.Increment(ref _portNow);
                clients.Add(await ConnectAndSend(port, arrived, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
            // With the full step every client has been quiet for at least IdleAfterMs. With half
            // of it even the first, quiet for MaxClients - 1 ms more, must stay below that limit,
            // which holds while MaxClients is small beside it.
            Interlocked.Add(ref _portNow, othersIdle ? ControlPort.IdleAfterMs : ControlPort.IdleAfterMs / 2);

            using var extra = new TcpClient();
            await extra.ConnectAsync(IPAddress.Loopback, port.Port);
            if (othersIdle)
            {
                await extra.GetStream().WriteAsync(Encoding.UTF8.GetBytes($"{Echo("new")}\n"));
                Assert.True(await arrived.WaitAsync(Patience), "the new client was not served");
                Assert.True(await ClosedByServer(clients[0]), "the quietest connection did not give way");
                Assert.Single(_log.Errors, e => e.Contains("gives way", StringComparison.Ordinal));
            }
            else
            {
                Assert.True(await ClosedByServer(extra), "a client beyond the limit was served");
                Assert.Single(_log.Errors, e => e.Contains("none idle", StringComparison.Ordinal));
            }

            // The second client is the next quietest. It must still be served in both cases, so
            // making room costs at most one connection.
            await clients[1].GetStream().WriteAsync(Encoding.UTF8.GetBytes($"{Echo("still")}\n"));
            Assert.True(await arrived.WaitAsync(Patience), "a served client was cut off");
            _scene.Tick(1f / 60);
            Assert.Equal("still", _received[^1].Value);
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Fact]
    public async Task A_control_connection_quiet_for_the_idle_timeout_is_closed_and_a_talking_one_is_kept()
    {
        await using var port = OpenPort();
        using var arrived = new SemaphoreSlim(0);
        _inbox.Posted += () => arrived.Release();
        using var quiet = await ConnectAndSend(port, arrived, "quiet");
        using var talking = await ConnectAndSend(port, arrived, "talking");

        // One millisecond short of the timeout nothing may be closed, though both connections have
        // been quiet equally long.
        Interlocked.Add(ref _portNow, ControlPort.IdleTimeoutMs - 1);
        Assert.Equal(0, port.CloseIdle());
        await talking.GetStream().WriteAsync(Encoding.UTF8.GetBytes($"{Echo("again")}\n"));
        Assert.True(await arrived.WaitAsync(Patience), "the talking client was not served");
        // Now "quiet" has been silent for exactly IdleTimeoutMs, which is enough to be closed,
        // while "talking" sent a message 1 ms ago.
        Interlocked.Increment(ref _portNow);

        Assert.Equal(1, port.CloseIdle());
        Assert.True(await ClosedByServer(quiet), "the quiet connection stayed open");
        await talking.GetStream().WriteAsync(Encoding.UTF8.GetBytes($"{Echo("still")}\n"));
        Assert.True(await arrived.WaitAsync(Patience), "the talking client was cut off");
    }
}
