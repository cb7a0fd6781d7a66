using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using V2X;

namespace Orvex.Sim;

/// <summary>
/// A local V2X server on 127.0.0.1: checks the credentials of each client's auth request, answers
/// location reports with the current events and pings with pongs, and streams vehicle responses
/// from a traffic source to every authenticated client. Serves any number of clients until disposed.
/// </summary>
public sealed class V2XServer : IAsyncDisposable, IDisposable
{
    public const string TAG = "V2XServer";

    private readonly V2XServerSettings _settings;
    private readonly ITrafficSource _source;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, V2XSession> _sessions = new();
    private TcpListener? _listener;
    private Task? _accepting;
    private int _nextSessionId;
    private volatile V2XFault _fault;
    private volatile int _stopAfterPackets;
    private int _disposed;

    public V2XServer(V2XServerSettings settings, ITrafficSource source, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(source);
        settings.Validate();
        _settings = settings;
        _source = source;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Raised on a session thread for every message decoded from a client, with the session's id.</summary>
    public event Action<int, MessageBody>? MessageReceived;

    /// <summary>The fault played from now on, on every connection.</summary>
    public V2XFault Fault
    {
        get => _fault;
        set => _fault = value;
    }

    /// <summary>With <see cref="V2XFault.StopAnswering"/>: how many packets a connection gets before the server falls silent.</summary>
    public int StopAfterPackets
    {
        get => _stopAfterPackets;
        set => _stopAfterPackets = Math.Max(0, value);
    }

    /// <summary>The bound port once started.</summary>
    public int Port => _listener is { } listener ? ((IPEndPoint)listener.LocalEndpoint).Port : 0;

    /// <summary>Number of connected clients.</summary>
    public int SessionCount => _sessions.Count;

    internal V2XServerSettings Settings => _settings;

    internal ITrafficSource Source => _source;

    internal long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    internal TimeProvider Time => _time;

    /// <summary>Starts listening and accepting; returns the bound port.</summary>
    public int Start()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        if (_listener is not null)
            throw new InvalidOperationException("The V2X server is already started.");
        _listener = new TcpListener(IPAddress.Loopback, _settings.Port);
        _listener.Start();
        Log.I(TAG, $"Listening on 127.0.0.1:{Port}");
        _accepting = AcceptAllAsync(_listener, _stop.Token);
        return Port;
    }

    private async Task AcceptAllAsync(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                Log.E(TAG, $"Accept failed: {e.Message}");
                continue;
            }

            var session = new V2XSession(this, Interlocked.Increment(ref _nextSessionId), socket);
            _sessions[session.Id] = session;
            _ = RunSessionAsync(session, stop);
        }
    }

    private async Task RunSessionAsync(V2XSession session, CancellationToken stop)
    {
        try
        {
            await session.RunAsync(stop).ConfigureAwait(false);
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            session.Dispose();
        }
    }

    internal void OnReceived(int sessionId, MessageBody message) => MessageReceived?.Invoke(sessionId, message);

    public async ValueTask DisposeAsync()
    {
        if (!StopAll())
            return;
        if (_accepting is not null)
            await _accepting.ConfigureAwait(false);
        await Task.WhenAll(_sessions.Values.Select(s => s.Completion)).ConfigureAwait(false);
        _stop.Dispose();
    }

    /// <summary>Stops listening and closes every connection without waiting for the session loops to end.</summary>
    public void Dispose() => StopAll();

    private bool StopAll()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return false;
        _stop.Cancel();
        _listener?.Stop();
        foreach (var session in _sessions.Values)
            session.Dispose();
        Log.I(TAG, "Stopped");
        return true;
    }
}
