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
/// Packets are read from the recording as each client's pass reaches them, never all at once; each
/// client has a queue of at most <see cref="MaxQueuedBytes"/>: a client that reads too slowly is
/// skipped ahead (the packets that do not fit are left out, and the log says how many). A connection
/// is closed after <see cref="MaxWrongLogins"/> refused logins.
/// </summary>
public sealed class ReplayServer : IAsyncDisposable
{
    public const string TAG = "ReplayServer";

    /// <summary>Pause between the end of the recording and its start again when looping.</summary>
    public static readonly TimeSpan LoopGap = TimeSpan.FromSeconds(1);

    // How long a close on purpose waits for the last answer to go out and for the client to close its side.
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    /// <summary>Bytes that may wait to be sent to one client, by default.</summary>
    public const long DefaultMaxQueuedBytes = 8L * 1024 * 1024;

    /// <summary>Wrong logins one connection may make, by default; the answer to the last is followed by the close.</summary>
    public const int DefaultMaxWrongLogins = 3;

    // Each client's pass walks the recording afresh; the reading is safe from any thread.
    private readonly Func<IEnumerable<(long TimeNs, ReadOnlyMemory<byte> Payload)>> _packets;
    private readonly string _ak;
    private readonly string _sk;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _sessions = [];
    private TcpListener? _listener;
    private Task? _accepting;
    private int _sessionCount;

    /// <param name="packets">The recorded packets in time order (log time ns, payload), walked once per client pass; login answers and pongs are skipped. A payload is copied before the next is asked for, so the walk may reuse its buffers.</param>
    /// <param name="packetCount">How many packets <paramref name="packets"/> gives, for the start-up line.</param>
    public ReplayServer(Func<IEnumerable<(long TimeNs, ReadOnlyMemory<byte> Payload)>> packets, long packetCount, string ak, string sk)
    {
        ArgumentNullException.ThrowIfNull(packets);
        _packets = packets;
        PacketCount = packetCount;
        _ak = ak;
        _sk = sk;
    }

    /// <param name="packets">The recorded packets in time order (log time ns, payload); login answers and pongs are skipped.</param>
    public ReplayServer(IReadOnlyList<(long TimeNs, byte[] Payload)> packets, string ak, string sk)
        : this(() => packets.Select(p => (p.TimeNs, (ReadOnlyMemory<byte>)p.Payload)), packets?.Count ?? 0, ak, sk)
    {
    }

    /// <summary>Start the recording again after its end, for every client.</summary>
    public bool Loop { get; init; }

    /// <summary>Bytes that may wait to be sent to one client; packets beyond are skipped.</summary>
    public long MaxQueuedBytes { get; init; } = DefaultMaxQueuedBytes;

    /// <summary>Refused logins after which a connection is closed.</summary>
    public int MaxWrongLogins { get; init; } = DefaultMaxWrongLogins;

    public int Port { get; private set; }

    /// <summary>Raised on a pool thread when a client's pass over the recording ends: the client, packets sent, packets left out.</summary>
    public event Action<int, int, int>? PassFinished;

    /// <summary>Packets the recording holds (recorded login answers and pongs included).</summary>
    public long PacketCount { get; }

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
        var outbox = new Outbox(MaxQueuedBytes);
        var loggedIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            socket.NoDelay = true;
            Log.I(TAG, $"#{id} connected from {socket.RemoteEndPoint}");
            var writing = WriteAsync(socket, outbox, end.Token);
            var streaming = StreamAsync(id, outbox, loggedIn.Task, end.Token);
            var reading = ReadAsync(id, socket, outbox, loggedIn, end.Token);
            var first = await Task.WhenAny(reading, writing, streaming).ConfigureAwait(false);
            if (first == reading && await reading.ConfigureAwait(false))
                await CloseGracefullyAsync(socket, outbox, writing, end.Token).ConfigureAwait(false);
            await end.CancelAsync().ConfigureAwait(false);
            outbox.Complete();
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

    /// <summary>
    /// Closing on purpose: what is queued (the last refusal) goes out, then the end of the stream, and
    /// what the client still sends is read (for a while) so that the close does not reset the connection
    /// and lose the answers on their way.
    /// </summary>
    private static async Task CloseGracefullyAsync(Socket socket, Outbox outbox, Task writing, CancellationToken token)
    {
        outbox.Complete();
        using var grace = CancellationTokenSource.CreateLinkedTokenSource(token);
        grace.CancelAfter(CloseGrace);
        await Task.WhenAny(writing, Task.Delay(Timeout.Infinite, grace.Token)).ConfigureAwait(false);
        socket.Shutdown(SocketShutdown.Send);
        var scratch = new byte[4096];
        try
        {
            while (await socket.ReceiveAsync(scratch, grace.Token).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
        }
    }

    /// <summary>The client's requests; true when it ends by closing the connection on purpose.</summary>
    private async Task<bool> ReadAsync(int id, Socket socket, Outbox outbox, TaskCompletionSource loggedIn, CancellationToken token)
    {
        var cutter = new PacketCutter(PacketCutter.DefaultMaxPacketLength);
        var scratch = new byte[TcpConnect.ReadSize];
        var wrongLogins = 0;
        try
        {
            while (true)
            {
                var count = await socket.ReceiveAsync(scratch, token).ConfigureAwait(false);
                if (count == 0)
                    return false;
                cutter.Append(scratch.AsSpan(0, count));
                while (cutter.TryCut(out var payload))
                {
                    var message = MessageBody.Parser.ParseFrom(payload);
                    byte[]? answer = null;
                    if (message.Tag == "1")
                    {
                        var auth = message.AuthRequest ?? new AuthRequest();
                        var accepted = V2XSession.CredentialsMatch(auth, _ak, _sk);
                        Log.I(TAG, $"#{id} recv auth client_id={auth.ClientId} -> {(accepted ? "accepted" : "refused")}");
                        answer = BufferUtil.Frame(new MessageBody
                        {
                            Tag = "5",
                            AuthResponse = accepted ? new AuthResponse { Code = 0, Msg = "ok" } : new AuthResponse { Code = 401, Msg = "invalid credentials" },
                        }.ToByteArray());
                        if (accepted)
                            loggedIn.TrySetResult();
                        else
                            wrongLogins++;
                    }
                    else if (message.Tag == "6")
                    {
                        answer = BufferUtil.Frame(new MessageBody { Tag = "7", PongResponse = new PongResponse { Ts = message.PingRequest?.Ts ?? 0 } }.ToByteArray());
                    }
                    if (answer is not null && !outbox.TryAdd(answer))
                    {
                        Log.I(TAG, $"#{id} reads nothing of what it is sent, closing the connection");
                        return false;
                    }
                    // A client guessing the pair gets a few answers per connection, not thousands a second.
                    if (wrongLogins >= MaxWrongLogins)
                    {
                        Log.I(TAG, $"#{id} {wrongLogins} wrong logins, closing the connection");
                        return true;
                    }
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or InvalidProtocolBufferException)
        {
            Log.E(TAG, $"#{id} bad packet, closing: {e.Message}");
            return false;
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>The recording from the login on, each packet at its offset from the first; again and again when looping.</summary>
    private async Task StreamAsync(int id, Outbox outbox, Task loggedIn, CancellationToken token)
    {
        await loggedIn.WaitAsync(token).ConfigureAwait(false);
        do
        {
            var start = TimeProvider.System.GetTimestamp();
            long? first = null;
            var (sent, skipped) = (0, 0);
            // Read on a pool thread: a chunk may be decoded when the pass reaches it.
            await Task.Yield();
            foreach (var (timeNs, payload) in _packets())
            {
                token.ThrowIfCancellationRequested();
                first ??= timeNs;
                if (TagOf(payload.Span) is "5" or "7")
                    continue;
                var due = TimeSpan.FromTicks((timeNs - first.Value) / 100) - TimeProvider.System.GetElapsedTime(start);
                if (due > TimeSpan.Zero)
                    await Task.Delay(due, token).ConfigureAwait(false);
                if (outbox.TryAdd(BufferUtil.Frame(payload.ToArray())))
                {
                    sent++;
                }
                else
                {
                    if (skipped++ == 0)
                        Log.I(TAG, $"#{id} reads too slowly: packets that do not fit its queue are left out");
                }
            }
            Log.I(TAG, string.Create(CultureInfo.InvariantCulture, $"#{id} sent the recording's {sent} packets{(skipped > 0 ? $", {skipped} left out for a slow client" : "")}{(Loop ? "; again" : "")}"));
            PassFinished?.Invoke(id, sent, skipped);
            if (Loop)
                await Task.Delay(LoopGap, token).ConfigureAwait(false);
        }
        while (Loop);
        // Stay connected after the end, as a quiet server would.
        await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
    }

    private static async Task WriteAsync(Socket socket, Outbox outbox, CancellationToken token)
    {
        await foreach (var packet in outbox.ReadAllAsync(token).ConfigureAwait(false))
        {
            await socket.SendAsync(packet, token).ConfigureAwait(false);
            outbox.Sent(packet.Length);
        }
    }

    /// <summary>
    /// What waits to be sent to one client, bounded in bytes: an addition that would pass the bound is
    /// refused. Any thread adds; the client's writer takes.
    /// </summary>
    private sealed class Outbox(long maxBytes)
    {
        private readonly Channel<byte[]> _queue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private long _bytes;

        public bool TryAdd(byte[] packet)
        {
            // One packet larger than the bound still goes when nothing else waits.
            var queued = Interlocked.Add(ref _bytes, packet.Length);
            if (queued > maxBytes && queued != packet.Length)
            {
                Interlocked.Add(ref _bytes, -packet.Length);
                return false;
            }
            // After the close nothing is sent, and nothing needs to be.
            if (!_queue.Writer.TryWrite(packet))
                Interlocked.Add(ref _bytes, -packet.Length);
            return true;
        }

        public void Sent(int length) => Interlocked.Add(ref _bytes, -length);

        public void Complete() => _queue.Writer.TryComplete();

        public IAsyncEnumerable<byte[]> ReadAllAsync(CancellationToken token) => _queue.Reader.ReadAllAsync(token);
    }

    /// <summary>The tag of an encoded message body; none when it does not decode.</summary>
    private static string? TagOf(ReadOnlySpan<byte> payload)
    {
        // Every sender writes the tag first (field 1, one character): no need to decode the rest.
        if (payload.Length >= 3 && payload[0] == 0x0A && payload[1] == 1)
            return ((char)payload[2]).ToString();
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
