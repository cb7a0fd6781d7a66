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
/// <remarks>
/// For testing a client's recovery it can stop and restart listening on the same port, close every
/// connection in an orderly way, and do either at set times (<see cref="ScheduleOutage"/>,
/// <see cref="ScheduleClose"/>, on its <see cref="TimeProvider"/>).
/// </remarks>
public sealed class V2XServer : IAsyncDisposable, IDisposable
{
    public const string TAG = "V2XServer";

    private readonly V2XServerSettings _settings;
    private readonly ITrafficSource _source;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, V2XSession> _sessions = new();
    private readonly Lock _listening = new();
    private TcpListener? _listener;
    private CancellationTokenSource? _acceptStop;
    private Task? _accepting;
    private int _boundPort;
    private bool _started;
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

    /// <summary>Raised when listening stops (false) or starts again (true), on the thread that changed it, once <see cref="IsListening"/> tells the same.</summary>
    public event Action<bool>? ListeningChanged;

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

    /// <summary>The bound port once started; kept while listening is stopped, and used again when it restarts.</summary>
    public int Port => Volatile.Read(ref _boundPort);

    /// <summary>New connections are accepted.</summary>
    public bool IsListening
    {
        get
        {
            lock (_listening)
                return _listener is not null;
        }
    }

    /// <summary>Number of connected clients.</summary>
    public int SessionCount => _sessions.Count;

    internal V2XServerSettings Settings => _settings;

    internal ITrafficSource Source => _source;

    internal long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    internal TimeProvider Time => _time;

    /// <summary>Starts listening and accepting; returns the bound port.</summary>
    public int Start()
    {
        lock (_listening)
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
            if (_started)
                throw new InvalidOperationException("The V2X server is already started.");
            Listen(_settings.Port);
            _started = true;
            return Port;
        }
    }

    /// <summary>
    /// Stops accepting: new connections are refused until <see cref="StartListening"/>. With
    /// <paramref name="closeConnections"/>, the connections already made are closed in an orderly way
    /// too, as a server going down would; otherwise they go on.
    /// </summary>
    public void StopListening(bool closeConnections = true)
    {
        lock (_listening)
        {
            if (_listener is null)
                return;
            _acceptStop!.Cancel();
            _listener.Stop();
            _listener = null;
            Log.I(TAG, "Stopped listening");
        }
        ListeningChanged?.Invoke(false);
        if (closeConnections)
            CloseConnections();
    }

    /// <summary>Listens again on the port first bound.</summary>
    /// <exception cref="InvalidOperationException">Before <see cref="Start"/>.</exception>
    public void StartListening()
    {
        lock (_listening)
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
            if (!_started)
                throw new InvalidOperationException("Start the V2X server before restarting it.");
            if (_listener is not null)
                return;
            Listen(Port);
        }
        ListeningChanged?.Invoke(true);
    }

    /// <summary>
    /// Ends every connection in an orderly way: the server sends nothing more and closes its side, so
    /// the client reads the end of its stream; each session ends when the client has closed too.
    /// </summary>
    public void CloseConnections()
    {
        foreach (var session in _sessions.Values)
            session.CloseGracefully();
    }

    /// <summary>Sends one vehicle response now to every authenticated client (for a feed driven by hand, at rate 0); returns to how many.</summary>
    public int SendVehiclesNow()
    {
        var sent = 0;
        foreach (var session in _sessions.Values)
            sent += session.SendVehicles() ? 1 : 0;
        return sent;
    }

    /// <summary>After <paramref name="after"/>, stops listening and closes every connection; after a further <paramref name="duration"/>, listens again.</summary>
    public void ScheduleOutage(TimeSpan after, TimeSpan duration)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(after, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(duration, TimeSpan.Zero);
        // One chain, so the restart always follows the stop, even when both fall due together.
        _ = AtAsync(after, () =>
        {
            Log.I(TAG, FormattableString.Invariant($"Outage for {duration.TotalSeconds} s"));
            StopListening();
            _ = AtAsync(duration, StartListening);
        });
    }

    /// <summary>After <paramref name="after"/>, closes every connection in an orderly way, still listening.</summary>
    public void ScheduleClose(TimeSpan after)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(after, TimeSpan.Zero);
        _ = AtAsync(after, () =>
        {
            Log.I(TAG, "Closing every connection");
            CloseConnections();
        });
    }

    /// <summary>Runs <paramref name="action"/> once <paramref name="delay"/> has passed on the server's clock, unless disposed first.</summary>
    private async Task AtAsync(TimeSpan delay, Action action)
    {
        try
        {
            await Task.Delay(delay, _time, _stop.Token).ConfigureAwait(false);
            action();
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            Log.E(TAG, $"Scheduled step failed: {e.Message}");
        }
    }

    /// <summary>Called under the listening lock.</summary>
    private void Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        _listener = listener;
        Volatile.Write(ref _boundPort, ((IPEndPoint)listener.LocalEndpoint).Port);
        Log.I(TAG, $"Listening on 127.0.0.1:{Port}");
        _acceptStop = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        var previous = _accepting ?? Task.CompletedTask;
        var accepting = AcceptAllAsync(listener, _acceptStop.Token);
        _accepting = Task.WhenAll(previous, accepting);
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
            // Sessions outlive a pause in listening; only disposing the server ends them all.
            _ = RunSessionAsync(session, _stop.Token);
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
        Task? accepting;
        lock (_listening)
            accepting = _accepting;
        if (accepting is not null)
            await accepting.ConfigureAwait(false);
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
        lock (_listening)
        {
            _listener?.Stop();
            _listener = null;
        }
        foreach (var session in _sessions.Values)
            session.Dispose();
        Log.I(TAG, "Stopped");
        return true;
    }
}
