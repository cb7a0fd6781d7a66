using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests.V2X;

/// <summary>
/// A loopback listener whose accept queue is full, so that a further connect never completes: with a
/// backlog of 0 and one connection already queued (never accepted) the kernel drops new handshakes.
/// </summary>
internal sealed class NeverAnsweringListener : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _queued = [];

    private NeverAnsweringListener()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public static async Task<NeverAnsweringListener> StartAsync()
    {
        var listener = new NeverAnsweringListener();
        for (var i = 0; i < 8; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            using var limit = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
            try
            {
                await filler.ConnectAsync(new IPEndPoint(IPAddress.Loopback, listener.Port), limit.Token);
                listener._queued.Add(filler);
            }
            catch (OperationCanceledException)
            {
                // The queue is full: this connect did not complete.
                filler.Dispose();
                return listener;
            }
        }
        listener.Dispose();
        throw new InvalidOperationException("The loopback accept queue never filled; cannot make a connect that does not complete.");
    }

    public void Dispose()
    {
        foreach (var socket in _queued)
            socket.Dispose();
        _listener.Dispose();
    }
}

/// <summary>A loopback port on which nothing listens (bound once to find it, then released).</summary>
internal static class ClosedPort
{
    public static int Find()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
