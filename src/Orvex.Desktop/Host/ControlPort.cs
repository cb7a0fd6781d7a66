using System.Net;
using System.Net.Sockets;

namespace Orvex.Desktop.Host;

/// <summary>
/// A TCP listener for host messages, one JSON object per line, bound to 127.0.0.1 only: other
/// machines cannot reach it whatever the firewall says. Each connection is read on the thread pool;
/// its lines go to the inbox in the order they arrive. At most <see cref="MaxClients"/> connections
/// are served at once.
/// </summary>
public sealed class ControlPort : IAsyncDisposable
{
    private const string TAG = "DesktopHost";

    /// <summary>Connections served at once; each may hold a line of up to a mebibyte while it arrives.</summary>
    public const int MaxClients = 64;

    private readonly TcpListener _listener;
    private readonly HostMessageInbox _inbox;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    private ControlPort(TcpListener listener, HostMessageInbox inbox)
    {
        _listener = listener;
        _inbox = inbox;
        _accepting = AcceptLoopAsync();
    }

    /// <summary>The port bound (useful with port 0, which picks a free one).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public static ControlPort Open(int port, HostMessageInbox inbox)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var cp = new ControlPort(listener, inbox);
        Log.I(TAG, $"Host messages accepted on 127.0.0.1:{cp.Port}");
        return cp;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        try
        {
            await _accepting.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
    }

    /// <summary>Thread pool: accepts connections until stopped.</summary>
    private async Task AcceptLoopAsync()
    {
        var clients = new List<Task>();
        var refusing = false;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                clients.RemoveAll(t => t.IsCompleted);
                if (clients.Count >= MaxClients)
                {
                    // Said before the close, so whoever sees the connection end finds the line logged.
                    if (!refusing)
                        Log.E(TAG, $"Control port: {MaxClients} connections open; further ones are closed until some end.");
                    refusing = true;
                    client.Dispose();
                    continue;
                }
                refusing = false;
                clients.Add(ServeAsync(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            if (!_stop.IsCancellationRequested)
                Log.E(TAG, $"Control port: no longer accepting connections: {e.Message}");
        }
        await Task.WhenAll(clients).ConfigureAwait(false);
    }

    /// <summary>Thread pool: reads one connection's lines until it closes or the port stops.</summary>
    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var reader = new LineReader(client.GetStream(), inbox: _inbox);
                await reader.RunAsync(line =>
                {
                    if (line is null)
                        _inbox.CountTooLong();
                    else
                        _inbox.Post(line);
                }, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
            {
            }
        }
    }
}
