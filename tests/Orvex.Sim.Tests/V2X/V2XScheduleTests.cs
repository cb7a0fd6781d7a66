/*
 * Drives a local V2XServer through orderly closes and outages and checks what a real client
 * connection sees of them. xUnit builds a new instance for each case and awaits InitializeAsync
 * before it and DisposeAsync after it, so no server or port carries over from one case to the
 * next. LogInAsync supplies a client whose login has been answered, which a case needs before it
 * pushes vehicles by hand with SendVehiclesNow. The zero-length outage case builds a second server
 * on LastFirstTimeProvider instead, where timers fire only when FireAll is called.
 */
using Orvex.Engine;
using V2X;
using Status = V2X.TcpConnect.Status;

namespace Orvex.Sim.Tests.V2X;

/// <summary>The server's outages and orderly closes, by hand and at set times, seen from a real connection.</summary>
public sealed class V2XScheduleTests : IAsyncLifetime
{
    private V2XServer _server = null!;
    private int _port;

    // Made here, not in the initialisation: what that sets in its own flow does not reach the tests.
    public V2XScheduleTests() => new ProgramHost(new MemoryLogSink()).MakeCurrent();

    public Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, which Start returns. With a vehicle rate of 0
        // packets go out only through SendVehiclesNow, so a case can expect exactly one "3".
        _server = new V2XServer(new V2XServerSettings { Port = 0, VehicleRateHz = 0, Ak = "a", Sk = "s" }, new MovingVehicleSource(count: 2));
        _port = _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Returns only once the login's answer, tag "5", is in; Status.Connected alone says no more
    /// than that the socket is open. The caller disposes the probe.
    /// </summary>
    private async Task<LinkProbe> LogInAsync()
    {
        var link = new LinkProbe();
        link.Connection.endOnPeerClose = true;
        link.Connection.Connect("127.0.0.1", _port);
        await link.WaitForStatusAsync(Status.Connected);
        link.Send(new MessageBody { Tag = "1", AuthRequest = new AuthRequest { Ak = "a", Sk = "s", ClientId = "c" } });
        await link.WaitForTagAsync("5");
        return link;
    }

    [Fact]
    public async Task An_orderly_close_reaches_the_client_as_the_end_of_its_stream_after_what_was_sent()
    {
        using var link = await LogInAsync();
        // The result is 1 for one logged-in client although the source holds two vehicles, so it
        // does not count vehicles.
        Assert.Equal(1, _server.SendVehiclesNow());
        _server.ScheduleClose(TimeSpan.Zero);
        await link.WaitForStatusAsync(Status.Closed);
        Assert.Equal(TcpConnect.PeerClosedMessage, link.Connection.exception?.Message);
        // The close was scheduled with no delay straight after the send, so this shows that the
        // packet was not cut off by it.
        Assert.Single(link.Messages, m => m.Tag == "3");
        Assert.True(_server.IsListening);
    }

    [Fact]
    public async Task An_outage_refuses_connections_on_the_same_port_until_its_time_is_up()
    {
        using var first = await LogInAsync();
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // server's event handler, on the thread that raised it.
        var again = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the outage is scheduled, or the event could be raised with nobody
        // listening.
        _server.ListeningChanged += listening =>
        {
            if (listening)
                again.TrySetResult();
        };
        // Half a second must outlast the wait for Closed and the check after it; a much shorter
        // outage could be over before IsListening is read.
        _server.ScheduleOutage(TimeSpan.Zero, TimeSpan.FromMilliseconds(500));
        await first.WaitForStatusAsync(Status.Closed);
        Assert.False(_server.IsListening);

        await again.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(_server.IsListening);
        // The settings ask for port 0, so listening again has to reuse the number first given
        // rather than ask for a new one.
        Assert.Equal(_port, _server.Port);
        using var second = await LogInAsync();
        Assert.Equal(1, _server.SendVehiclesNow());
        await second.WaitForTagAsync("3");
    }

    [Fact]
    public async Task Stopping_without_closing_keeps_the_connections_and_refuses_new_ones()
    {
        using var kept = await LogInAsync();
        _server.StopListening(closeConnections: false);
        using var refused = new LinkProbe();
        refused.Connection.Connect("127.0.0.1", _port);
        await refused.WaitForStatusAsync(Status.Closed);
        Assert.NotNull(refused.Connection.exception);

        Assert.Equal(1, _server.SendVehiclesNow());
        await kept.WaitForTagAsync("3");
        _server.StartListening();
        // A fresh login on the same port proves that it accepts connections again.
        using var again = await LogInAsync();
    }

    [Fact]
    public async Task An_outage_of_no_length_listens_again_whichever_timer_fires_first()
    {
        var time = new LastFirstTimeProvider();
        await using var server = new V2XServer(new V2XServerSettings { Port = 0, VehicleRateHz = 0 }, new MovingVehicleSource(count: 1), time);
        server.Start();
        var changes = new List<bool>();
        var again = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.ListeningChanged += listening =>
        {
            lock (changes)
                changes.Add(listening);
            if (listening)
                again.TrySetResult();
        };
        server.ScheduleOutage(TimeSpan.FromSeconds(1), TimeSpan.Zero);
        // Both timers are pending by now and the last made runs first, so stop and restart may
        // come in reverse; the changes must still read false, then true.
        time.FireAll();
        await again.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(server.IsListening);
        lock (changes)
            Assert.Equal([false, true], changes);
        Assert.Equal(1, StoppedListening());
    }

    /// <summary>
    /// Reads the sink the constructor made current; the cast throws if another kind of sink has
    /// replaced it.
    /// </summary>
    private static int StoppedListening() =>
        ((MemoryLogSink)LogOutput.Sink).Lines.Count(l => l.Line.Contains("Stopped listening", StringComparison.Ordinal));

    /// <summary>Time that stands still until <see cref="FireAll"/>, which fires every timer at once, the last made first.</summary>
    private sealed class LastFirstTimeProvider : TimeProvider
    {
        private readonly List<(TimerCallback Callback, object? State)> _timers = [];

        /// <summary>
        /// Due time and period are ignored: the callback is only stored, and runs at the next
        /// FireAll.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            lock (_timers)
                _timers.Add((callback, state));
            return new Timer();
        }

        public void FireAll()
        {
            List<(TimerCallback Callback, object? State)> due;
            lock (_timers)
            {
                // Copied and cleared under the lock but run outside it, so a callback may create
                // timers; those wait for the next FireAll.
                due = [.. _timers];
                _timers.Clear();
            }
            for (var i = due.Count - 1; i >= 0; i--)
                due[i].Callback(due[i].State);
        }

        private sealed class Timer : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => true;

            /// <summary>
            /// Leaves the callback in the list, so FireAll still runs it after its timer is
            /// disposed.
            /// </summary>
            public void Dispose()
            {
            }

            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// The first number is the delay before the outage, the second its length: "30,20" starts after
    /// 30 s and lasts 20 s.
    /// </summary>
    [Theory]
    [InlineData("30,20", 30, 20)]
    [InlineData("0.5,0", 0.5, 0)]
    public void Outage_options_read_as_seconds(string text, double at, double duration) =>
        Assert.Equal((TimeSpan.FromSeconds(at), TimeSpan.FromSeconds(duration)), V2XCommand.ParseOutage(text));
}
