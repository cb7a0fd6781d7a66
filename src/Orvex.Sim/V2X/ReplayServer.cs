using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;
using V2X;

namespace Orvex.Sim;

/// <summary>
/// Serves a recording as a V2X server on 127.0.0.1: each client logs in (the pair is checked as the
/// V2X server checks it), then receives the recorded packets, their payloads unchanged, at their
/// recorded pace from its login on, looping when asked. The login answer and the answers to pings
/// are the server's own, so recorded ones are left out; what clients send is otherwise not answered.
/// </summary>
public sealed class ReplayServer : IAsyncDisposable
{
    public const string TAG = "ReplayServer";

    /// <summary>Pause between the end of the recording and its start again when looping.</summary>
    public static readonly TimeSpan LoopGap = TimeSpan.FromSeconds(1);

    // Framed once here; every client is sent the same packets, which nothing changes.
    private readonly IReadOnlyList<(long TimeNs, byte[] Packet)> _packets;
    private readonly string _ak;
    private readonly string _sk;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _sessions = [];
    private TcpListener? _listener;
    private Task? _accepting;
    private int _sessionCount;

    /// <param name="packets">The recorded packets in time order (log time ns, payload); login answers and pongs are skipped.</param>
    public ReplayServer(IEnumerable<(long TimeNs, byte[] Payload)> packets, string ak, string sk)
    {
        ArgumentNullException.ThrowIfNull(packets);
        _packets = packets.Where(p => TagOf(p.Payload) is not ("5" or "7")).Select(p => (p.TimeNs, BufferUtil.Frame(p.Payload))).ToList();
        _ak = ak;
        _sk = sk;
    }

    /// <summary>Start the recording again after its end, for every client.</summary>
    public bool Loop { get; init; }

    public int Port { get; private set; }

    /// <summary>Packets a client is sent per pass of the recording.</summary>
    public int PacketCount => _packets.Count;

    /// <summary>Binds 127.0.0.1:<paramref name="port"/> (0: any free port) and accepts; returns the bound port.</summary>
    public int Start(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _accepting = AcceptAsync(listener, _stop.Token);
        return Port;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener?.Stop();
        if (_accepting is not null)
            await _accepting.ConfigureAwait(false);
        Task[] sessions;
        lock (_sessions)
            sessions = [.. _sessions];
        await Task.WhenAll(sessions).ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptAsync(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var id = Interlocked.Increment(ref _sessionCount);
            var session = Task.Run(() => ServeAsync(id, socket, stop), CancellationToken.None);
            lock (_sessions)
            {
                _sessions.RemoveAll(t => t.IsCompleted);
                _sessions.Add(session);
            }
        }
    }

    /// <summary>One client, on pool threads: its requests read and answered, the recording streamed once it has logged in.</summary>
    private async Task ServeAsync(int id, Socket socket, CancellationToken stop)
    {
        using var end = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        var loggedIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            socket.NoDelay = true;
            Log.I(TAG, $"#{id} connected from {socket.RemoteEndPoint}");
            var writing = WriteAsync(socket, outbox.Reader, end.Token);
            var streaming = StreamAsync(id, outbox.Writer, loggedIn.Task, end.Token);
            var reading = ReadAsync(id, socket, outbox.Writer, loggedIn, end.Token);
            await Task.WhenAny(reading, writing, streaming).ConfigureAwait(false);
            await end.CancelAsync().ConfigureAwait(false);
            outbox.Writer.TryComplete();
            await Task.WhenAll(reading, writing, streaming).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            socket.Dispose();
            Log.I(TAG, $"#{id} disconnected");
        }
    }

    private async Task ReadAsync(int id, Socket socket, ChannelWriter<byte[]> outbox, TaskCompletionSource loggedIn, CancellationToken token)
    {
        var cutter = new PacketCutter(PacketCutter.DefaultMaxPacketLength);
        var scratch = new byte[TcpConnect.ReadSize];
        try
        {
            while (true)
            {
                var count = await socket.ReceiveAsync(scratch, token).ConfigureAwait(false);
                if (count == 0)
                    return;
                cutter.Append(scratch.AsSpan(0, count));
                while (cutter.TryCut(out var payload))
                {
                    var message = MessageBody.Parser.ParseFrom(payload);
                    if (message.Tag == "1")
                    {
                        var auth = message.AuthRequest ?? new AuthRequest();
                        var accepted = V2XSession.CredentialsMatch(auth, _ak, _sk);
                        Log.I(TAG, $"#{id} recv auth client_id={auth.ClientId} -> {(accepted ? "accepted" : "refused")}");
                        outbox.TryWrite(BufferUtil.Frame(new MessageBody
                        {
                            Tag = "5",
                            AuthResponse = accepted ? new AuthResponse { Code = 0, Msg = "ok" } : new AuthResponse { Code = 401, Msg = "invalid credentials" },
                        }.ToByteArray()));
                        if (accepted)
                            loggedIn.TrySetResult();
                    }
                    else if (message.Tag == "6")
                    {
                        outbox.TryWrite(BufferUtil.Frame(new MessageBody { Tag = "7", PongResponse = new PongResponse { Ts = message.PingRequest?.Ts ?? 0 } }.ToByteArray()));
                    }
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or InvalidProtocolBufferException)
        {
            Log.E(TAG, $"#{id} bad packet, closing: {e.Message}");
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
        }
    }

    /// <summary>The recording from the login on, each packet at its offset from the first; again and again when looping.</summary>
    private async Task StreamAsync(int id, ChannelWriter<byte[]> outbox, Task loggedIn, CancellationToken token)
    {
        await loggedIn.WaitAsync(token).ConfigureAwait(false);
        if (_packets.Count == 0)
            return;
        do
        {
            var start = TimeProvider.System.GetTimestamp();
            var first = _packets[0].TimeNs;
            foreach (var (timeNs, packet) in _packets)
            {
                var due = TimeSpan.FromTicks((timeNs - first) / 100) - TimeProvider.System.GetElapsedTime(start);
                if (due > TimeSpan.Zero)
                    await Task.Delay(due, token).ConfigureAwait(false);
                outbox.TryWrite(packet);
            }
            Log.I(TAG, string.Create(CultureInfo.InvariantCulture, $"#{id} sent the recording's {_packets.Count} packets{(Loop ? "; again" : "")}"));
            if (Loop)
                await Task.Delay(LoopGap, token).ConfigureAwait(false);
        }
        while (Loop);
        // Stay connected after the end, as a quiet server would.
        await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
    }

    private static async Task WriteAsync(Socket socket, ChannelReader<byte[]> outbox, CancellationToken token)
    {
        await foreach (var packet in outbox.ReadAllAsync(token).ConfigureAwait(false))
            await socket.SendAsync(packet, token).ConfigureAwait(false);
    }

    /// <summary>The tag of an encoded message body; none when it does not decode.</summary>
    private static string? TagOf(byte[] payload)
    {
        try
        {
            return MessageBody.Parser.ParseFrom(payload).Tag;
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }
}
