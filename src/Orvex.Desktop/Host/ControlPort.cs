using System.Net;
using System.Net.Sockets;

namespace Orvex.Desktop.Host;

/// <summary>
/// A TCP listener for host messages, one JSON object per line, bound to 127.0.0.1 only: other
/// machines cannot reach it whatever the firewall says. Each connection is read on the thread pool;
/// its lines go to the inbox in the order they arrive. At most <see cref="MaxClients"/> connections
/// are served at once, and idle ones cannot hold the port: a connection that has sent nothing for
/// <see cref="IdleTimeoutMs"/> is closed, and when the port is full the connection quiet longest
/// (for at least <see cref="IdleAfterMs"/>) gives way to a new one.
/// </summary>
public sealed class ControlPort : IAsyncDisposable
{
    private const string TAG = "DesktopHost";

    /// <summary>Connections served at once; each may hold a line of up to a mebibyte while it arrives.</summary>
    public const int MaxClients = 64;

    /// <summary>A connection that has sent nothing for this long (ms) is idle: it gives way to a new client when the port is full.</summary>
    public const long IdleAfterMs = 2000;

    /// <summary>A connection that has sent nothing for this long (ms) is closed.</summary>
    public const long IdleTimeoutMs = 60_000;

    // How often idle connections are looked for, ms.
    private const int SweepMs = 1000;

    private readonly TcpListener _listener;
    private readonly HostMessageInbox _inbox;
    private readonly Func<long> _clockMs;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    // Under _lock: the connections being served.
    private readonly List<Client> _clients = [];
    private readonly Task _accepting;
    private readonly Task _sweeping;

    private ControlPort(TcpListener listener, HostMessageInbox inbox, Func<long> clockMs)
    {
        _listener = listener;
        _inbox = inbox;
        _clockMs = clockMs;
        _accepting = AcceptLoopAsync();
        _sweeping = SweepLoopAsync();
    }

    /// <summary>The port bound (useful with port 0, which picks a free one).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Opens the port; <paramref name="clockMs"/> (a monotonic time in ms) measures quiet connections, the system's tick count when none.</summary>
    public static ControlPort Open(int port, HostMessageInbox inbox, Func<long>? clockMs = null)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var cp = new ControlPort(listener, inbox, clockMs ?? (() => Environment.TickCount64));
        Log.I(TAG, $"Host messages accepted on 127.0.0.1:{cp.Port}");
        return cp;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        try
        {
            await Task.WhenAll(_accepting, _sweeping).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
    }

    /// <summary>Closes every connection that has sent nothing for <see cref="IdleTimeoutMs"/>; returns how many. Any thread.</summary>
    internal int CloseIdle()
    {
        var now = _clockMs();
        List<Client> idle;
        lock (_lock)
        {
            idle = _clients.FindAll(c => now - c.LastActivity >= IdleTimeoutMs);
            _clients.RemoveAll(idle.Contains);
        }
        foreach (var c in idle)
            c.Close();
        if (idle.Count > 0)
            Log.I(TAG, $"Control port: {idle.Count} connection(s) closed after {IdleTimeoutMs / 1000} s without a message.");
        return idle.Count;
    }

    /// <summary>Thread pool: accepts connections until stopped.</summary>
    private async Task AcceptLoopAsync()
    {
        var refusing = false;
        var givingWay = false;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var tcp = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                var client = new Client(tcp, _clockMs());
                Client? leaving = null;
                lock (_lock)
                {
                    _clients.RemoveAll(c => c.Serving?.IsCompleted == true);
                    if (_clients.Count >= MaxClients)
                    {
                        leaving = QuietestIdle(client.LastActivity);
                        if (leaving is null)
                        {
                            // Said before the close, so whoever sees the connection end finds the line logged.
                            if (!refusing)
                                Log.E(TAG, $"Control port: {MaxClients} connections open and none idle; further ones are closed until some end.");
                            refusing = true;
                            tcp.Dispose();
                            continue;
                        }
                        _clients.Remove(leaving);
                    }
                    else
                    {
                        givingWay = false;
                    }
                    refusing = false;
                    _clients.Add(client);
                }
                if (leaving is not null)
                {
                    if (!givingWay)
                        Log.E(TAG, $"Control port: {MaxClients} connections open; the one quiet longest gives way to each new one.");
                    givingWay = true;
                    leaving.Close();
                }
                client.Serving = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            if (!_stop.IsCancellationRequested)
                Log.E(TAG, $"Control port: no longer accepting connections: {e.Message}");
        }
        Task[] serving;
        lock (_lock)
        {
            serving = _clients.Select(c => c.Serving).OfType<Task>().ToArray();
            foreach (var c in _clients)
                c.Close();
        }
        await Task.WhenAll(serving).ConfigureAwait(false);
    }

    /// <summary>Under _lock: the connection that has been quiet longest, if it has been idle; ties go to the oldest.</summary>
    private Client? QuietestIdle(long now)
    {
        Client? quietest = null;
        foreach (var c in _clients)
        {
            if (quietest is null || c.LastActivity < quietest.LastActivity)
                quietest = c;
        }
        return quietest is not null && now - quietest.LastActivity >= IdleAfterMs ? quietest : null;
    }

    /// <summary>Thread pool: closes the connections that stayed quiet too long, until stopped.</summary>
    private async Task SweepLoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(SweepMs, _stop.Token).ConfigureAwait(false);
                CloseIdle();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Thread pool: reads one connection's lines until it closes, is closed here, or the port stops.</summary>
    private async Task ServeAsync(Client client)
    {
        try
        {
            var reader = new LineReader(client.Tcp.GetStream(), inbox: _inbox, onRead: () => client.LastActivity = _clockMs());
            await reader.RunAsync(line =>
            {
                if (line is null)
                    _inbox.CountTooLong();
                else
                    _inbox.Post(line);
            }, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
        }
        finally
        {
            client.Close();
        }
    }

    /// <summary>One served connection and when it last sent something.</summary>
    private sealed class Client(TcpClient tcp, long acceptedAt)
    {
        private long _lastActivity = acceptedAt;

        public TcpClient Tcp { get; } = tcp;

        /// <summary>The connection's reader; set once it is started.</summary>
        public Task? Serving { get; set; }

        /// <summary>Ms of the port's clock. Any thread.</summary>
        public long LastActivity
        {
            get => Interlocked.Read(ref _lastActivity);
            set => Interlocked.Exchange(ref _lastActivity, value);
        }

        public void Close() => Tcp.Dispose();
    }
}
