/*
 * Runs a real client connection against a V2XServer that streams vehicles at 100 Hz, first in
 * normal use and then under each fault the cases set. A case opens a LinkProbe, mostly through
 * ConnectAndLogInAsync, and judges by the messages and statuses that the probe has gathered. What
 * the server itself received goes through its MessageReceived event into _serverInbox, with
 * _serverReceived waking whoever waits for it. Faults are switched on the running server through
 * its Fault property, so whether a case sets one before or after connecting decides which packets
 * it hits.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using Google.Protobuf;
using Orvex.Engine;
using V2X;
using Status = V2X.TcpConnect.Status;

namespace Orvex.Sim.Tests.V2X;

/// <summary>A real <see cref="TcpConnect"/> against the local V2X server, normal behaviour and every fault.</summary>
public sealed class V2XServerTests : IAsyncLifetime
{
    /// <summary>
    /// Passed to the host in the constructor, so the cases can read what server and client logged.
    /// </summary>
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Filled by the server's event handler while the test's own flow reads it, hence a concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<MessageBody> _serverInbox = new();
    /// <summary>
    /// Starts at 0 and gains one permit per message received.
    /// </summary>
    private readonly SemaphoreSlim _serverReceived = new(0);
    private V2XServer _server = null!;
    private int _port;

    // Made here, not in the initialisation: what that sets in its own flow does not reach the tests.
    public V2XServerTests() => new ProgramHost(_log).MakeCurrent();

    public Task InitializeAsync()
    {
        _server = new V2XServer(
            new V2XServerSettings { Port = 0, VehicleRateHz = 100, Ak = "test-ak", Sk = "test-sk-secret" },
            new MovingVehicleSource(count: 20));
        // Attached before Start, so no message can arrive unseen. The message is queued before the
        // permit is released, so a woken waiter finds it in the inbox.
        _server.MessageReceived += (_, message) =>
        {
            _serverInbox.Enqueue(message);
            _serverReceived.Release();
        };
        _port = _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server goes first: its handler releases the semaphore, which would throw once that
        // is disposed.
        await _server.DisposeAsync();
        _serverReceived.Dispose();
    }

    /// <summary>
    /// Returns as soon as the login is sent, without waiting for its answer, because some cases
    /// have it refused or never answered. Callers that need the answer wait for tag "5" themselves.
    /// </summary>
    private async Task<LinkProbe> ConnectAndLogInAsync(string sk = "test-sk-secret")
    {
        var link = new LinkProbe();
        link.Connection.Connect("127.0.0.1", _port);
        await link.WaitForStatusAsync(Status.Connected);
        link.Send(new MessageBody { Tag = "1", AuthRequest = new AuthRequest { Ak = "test-ak", Sk = sk, ClientId = "device-1" } });
        return link;
    }

    /// <summary>
    /// Looks through the whole inbox before each sleep, so a message that came earlier counts at
    /// once. Permits left from other messages only cause another look: after a login and a ping,
    /// the first permit may belong to the login. The 10 s cover the whole loop, not each wait, and
    /// running out throws an OperationCanceledException.
    /// </summary>
    private async Task WaitForServerToReceiveAsync(string tag)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!_serverInbox.Any(m => m.Tag == tag))
            await _serverReceived.WaitAsync(limit.Token);
    }

    /// <summary>
    /// The number is sent as text in the "seq" attribute; a response without it makes the parse
    /// throw, which fails the test.
    /// </summary>
    private static long Sequence(MessageBody message) =>
        long.Parse(Attrs.Get(message.VehicleResponse.Attrs, "seq")!, CultureInfo.InvariantCulture);

    [Fact]
    public async Task Logs_in_streams_vehicles_in_order_and_answers_reports_and_pings()
    {
        using var link = await ConnectAndLogInAsync();

        var auth = await link.WaitForTagAsync("5");
        Assert.Equal(0, auth.AuthResponse.Code);
        await link.WaitUntilAsync(() => link.Messages.Count(m => m.Tag == "3") >= 5, "five vehicle responses");

        // Copied once because packets keep arriving; the count and the numbers below must come
        // from the same set.
        var vehicles = link.Messages.Where(m => m.Tag == "3").ToList();
        // Numbering starts at 1 for the connection and has no gaps or swaps: five responses must
        // read 1, 2, 3, 4, 5.
        Assert.Equal(Enumerable.Range(1, vehicles.Count).Select(i => (long)i), vehicles.Select(Sequence));
        var obstacles = vehicles[0].VehicleResponse.Obstacle;
        Assert.Equal(20, obstacles.Count);
        Assert.All(obstacles, o => Assert.Equal(40, o.Id.Length));
        Assert.Equal("2", Attrs.Get(obstacles[0].Attrs, "source"));

        link.Send(new MessageBody { Tag = "2", LocationRequest = new LocationRequest { Ts = 1, Lng = 113.2287018, Lat = 23.0329687, Alt = 35.5, Hea = 0, Spd = 0, Type = 2 } });
        var events = await link.WaitForTagAsync("4");
        Assert.Equal(["SIMEVT0001", "SIMEVT0002"], events.EventResponse.EventInfo.Select(e => e.Id));

        link.Send(new MessageBody { Tag = "6", PingRequest = new PingRequest { Ts = 123 } });
        Assert.Equal(123, (await link.WaitForTagAsync("7")).PongResponse.Ts);

        // Exactly the three requests sent, in the order of sending.
        Assert.Equal(["1", "2", "6"], _serverInbox.Select(m => m.Tag));
        Assert.Equal([Status.Connecting, Status.Connected], link.Statuses);
        Assert.DoesNotContain(_log.Lines, l => l.Line.Contains("test-sk-secret", StringComparison.Ordinal));
        Assert.Contains(_log.Infos, l => l.Contains("recv auth client_id=device-1 -> accepted", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two ways to the same refusal: a wrong secret with no fault, and the right secret while the
    /// server is told to refuse.
    /// </summary>
    [Theory]
    [InlineData("wrong secret", false)]
    [InlineData("refuse-login fault", true)]
    public async Task A_refused_login_gets_a_non_zero_code_and_no_traffic(string name, bool fault)
    {
        // Set before connecting, so that the login already meets it.
        _server.Fault = fault ? V2XFault.RefuseLogin : V2XFault.None;
        using var link = await ConnectAndLogInAsync(fault ? "test-sk-secret" : "guess");

        var auth = await link.WaitForTagAsync("5");
        link.Send(new MessageBody { Tag = "2", LocationRequest = new LocationRequest { Ts = 1, Type = 2 } });
        // Requests are answered in order: once the pong is here, the location report has been handled.
        link.Send(new MessageBody { Tag = "6", PingRequest = new PingRequest { Ts = 1 } });
        await link.WaitForTagAsync("7");

        Assert.True(auth.AuthResponse.Code != 0, name);
        Assert.DoesNotContain(link.Messages, m => m.Tag is "3" or "4");
    }

    [Fact]
    public async Task A_connection_is_closed_after_a_few_wrong_logins_and_answers_no_more()
    {
        // Built by hand because endOnPeerClose has to be set before Connect, which
        // ConnectAndLogInAsync leaves no room for.
        using var link = new LinkProbe();
        link.Connection.endOnPeerClose = true;
        link.Connection.Connect("127.0.0.1", _port);
        await link.WaitForStatusAsync(Status.Connected);
        // More guesses than allowed, all at once, as a client trying pairs would send them. The server
        // may have closed the connection before the last ones leave: that ends the sending.
        var limit = new V2XServerSettings().MaxWrongLogins;
        for (var i = 1; i <= 10; i++)
        {
            // A failed send is accepted only past the limit. Up to and including that guess the
            // filter does not match, so the exception fails the test.
            try
            {
                link.Send(new MessageBody { Tag = "1", AuthRequest = new AuthRequest { Ak = "test-ak", Sk = $"guess-{i}", ClientId = "device-1" } });
            }
            catch (IOException) when (i > limit)
            {
                break;
            }
        }

        await link.WaitForStatusAsync(Status.Closed);

        // One answer for each allowed guess and none for the rest. The limit is read from default
        // settings, which holds because this server's settings leave MaxWrongLogins alone.
        Assert.Equal(limit, link.Messages.Count(m => m.Tag == "5"));
        Assert.All(link.Messages.Where(m => m.Tag == "5"), m => Assert.NotEqual(0, m.AuthResponse.Code));
        Assert.Single(_log.Infos, l => l.Contains($"{limit} wrong logins, closing the connection", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each fault with the exception type that must end the client's worker.
    /// </summary>
    public static TheoryData<V2XFault, Type> WorkerEndingFaults => new()
    {
        { V2XFault.SendGarbage, typeof(InvalidProtocolBufferException) },
        { V2XFault.OversizedLength, typeof(InvalidDataException) },
        { V2XFault.DropConnection, typeof(SocketException) },
    };

    [Theory]
    [MemberData(nameof(WorkerEndingFaults))]
    public async Task A_fault_that_breaks_the_stream_ends_the_worker_and_is_recorded(V2XFault fault, Type expected)
    {
        using var link = await ConnectAndLogInAsync();
        // Lets the stream get going first, so the fault strikes a working link and not the login.
        await link.WaitUntilAsync(() => link.Messages.Count(m => m.Tag == "3") >= 3, "a burst of vehicle responses");

        // Takes effect on the open connection; the next thing awaited is the worker's end.
        _server.Fault = fault;
        await link.WaitForStatusAsync(Status.Closed);

        var error = link.Connection.exception;
        // A reset arrives as an I/O error around the socket's own error.
        Assert.True(expected.IsInstanceOfType(error) || expected.IsInstanceOfType(error?.InnerException), $"{fault}: {error}");
        // Closed comes once, straight after Connected, with no attempt to reconnect in between.
        Assert.Equal([Status.Connecting, Status.Connected, Status.Closed], link.Statuses);
        Assert.Contains(_log.Errors, l => l.StartsWith("[TcpConnect] ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(V2XFault.Silence)]
    [InlineData(V2XFault.StopAnswering)]
    public async Task A_silent_server_leaves_the_link_connected(V2XFault fault)
    {
        // Set before the fault that uses it, and both before connecting, so the count covers the
        // connection from its first packet.
        _server.StopAfterPackets = 3;
        _server.Fault = fault;
        using var link = await ConnectAndLogInAsync();
        if (fault == V2XFault.StopAnswering)
            await link.WaitUntilAsync(() => link.Messages.Length >= 3, "three packets before the silence");

        // The ping goes unanswered: the server has taken it, and its pong was never sent.
        link.Send(new MessageBody { Tag = "6", PingRequest = new PingRequest { Ts = 5 } });
        // Without this wait the fault could be lifted before the server had read the ping, and a
        // pong would then be sent.
        await WaitForServerToReceiveAsync("6");
        // Marks how much was heard during the silence; skip then makes the wait below ignore those
        // messages, so only a vehicle response sent after the fault was lifted ends it.
        var heard = link.Messages.Length;
        _server.Fault = V2XFault.None;
        await link.WaitForTagAsync("3", skip: heard);

        // Under Silence not even the login's answer arrives, so 0; under StopAnswering the stream
        // ends after exactly 3 messages, whatever their tags.
        Assert.Equal(fault == V2XFault.StopAnswering ? 3 : 0, heard);
        // The pong is lost, not held back: it does not turn up after the server speaks again.
        Assert.DoesNotContain(link.Messages, m => m.Tag == "7");
        Assert.Equal([Status.Connecting, Status.Connected], link.Statuses);
        Assert.Null(link.Connection.exception);
    }

    [Fact]
    public async Task Serves_several_clients_at_once()
    {
        var links = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => ConnectAndLogInAsync()));
        try
        {
            foreach (var link in links)
                await link.WaitUntilAsync(() => link.Messages.Count(m => m.Tag == "3") >= 2, "vehicle responses");
            // Counted only after every client has received vehicles, when all four logins are
            // known to have been accepted.
            Assert.Equal(4, _server.SessionCount);
        }
        finally
        {
            // The probes are in an array, which a using declaration cannot cover, so they are
            // disposed here even when a check fails.
            foreach (var link in links)
                link.Dispose();
        }
    }
}
