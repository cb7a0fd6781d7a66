using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using V2X;

namespace Orvex.Tests.V2X;

/// <summary>
/// A V2X server on 127.0.0.1 that says only what the test tells it: it records every message each
/// connection sends and, when asked, answers auth requests with a given code. Sends go to the newest
/// connection. Waits are bounded (10 s) and woken by arriving messages and connections.
/// </summary>
internal sealed class ScriptedV2XPeer : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private readonly List<Socket> _connections = [];
    private readonly List<(int Connection, MessageBody Message)> _received = [];
    private readonly SemaphoreSlim _changed = new(0);

    public ScriptedV2XPeer()
    {
        _listener.Start();
        _ = AcceptAllAsync();
    }

    /// <summary>When set, every auth request is answered at once with an auth response of this code.</summary>
    public int? AnswerAuthWith { get; set; }

    /// <summary>When set, every location request is answered at once with an event response holding no events.</summary>
    public bool AnswerLocations { get; set; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Connections
    {
        get
        {
            lock (_lock)
                return _connections.Count;
        }
    }

    public (int Connection, MessageBody Message)[] Received
    {
        get
        {
            lock (_lock)
                return [.. _received];
        }
    }

    public MessageBody[] ReceivedWithTag(string tag) => Received.Where(r => r.Message.Tag == tag).Select(r => r.Message).ToArray();

    public void Send(MessageBody message) => SendRaw(BufferUtil.Frame(message.ToByteArray()));

    public void SendRaw(byte[] bytes)
    {
        Socket socket;
        lock (_lock)
            socket = _connections[^1];
        socket.Send(bytes);
    }

    public void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            var remaining = Timeout - clock.Elapsed;
            if (remaining <= TimeSpan.Zero || !_changed.Wait(remaining))
            {
                if (condition())
                    return;
                throw new TimeoutException($"Waited {Timeout.TotalSeconds} s for {what}.");
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_lock)
        {
            foreach (var s in _connections)
                s.Dispose();
        }
    }

    private async Task AcceptAllAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }
            int index;
            lock (_lock)
            {
                _connections.Add(socket);
                index = _connections.Count - 1;
            }
            _changed.Release();
            _ = ReadAllAsync(socket, index);
        }
    }

    private async Task ReadAllAsync(Socket socket, int index)
    {
        var cutter = new PacketCutter();
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer, _stop.Token).ConfigureAwait(false);
                if (n == 0)
                    return;
                cutter.Append(buffer.AsSpan(0, n));
                while (cutter.TryCut(out var payload))
                {
                    var message = MessageBody.Parser.ParseFrom(payload);
                    lock (_lock)
                        _received.Add((index, message));
                    Answer(socket, message);
                    _changed.Release();
                }
            }
        }
        catch (Exception)
        {
            // The connection was closed by either side.
        }
    }

    private void Answer(Socket socket, MessageBody message)
    {
        if (message.Tag == "1" && AnswerAuthWith is { } code)
            socket.Send(BufferUtil.Frame(new MessageBody { Tag = "5", AuthResponse = new AuthResponse { Code = code, Msg = code == 0 ? "ok" : "refused" } }.ToByteArray()));
        else if (message.Tag == "2" && AnswerLocations)
            socket.Send(BufferUtil.Frame(new MessageBody { Tag = "4", EventResponse = new EventResponse { Repts = message.LocationRequest.Ts } }.ToByteArray()));
    }
}
