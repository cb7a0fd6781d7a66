using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using Google.Protobuf;
using V2X;

namespace Orvex.Sim;

/// <summary>
/// One client of the V2X server: a reader that answers requests, a streamer of vehicle responses
/// and a single writer, all on pool threads. Faults are applied where a packet would be sent.
/// </summary>
internal sealed class V2XSession : IDisposable
{
    private const string TAG = V2XServer.TAG;

    private readonly V2XServer _server;
    private readonly Socket _socket;
    /// <summary>Packets waiting for the writer; when a client stops reading, packets beyond the bound are dropped.</summary>
    private readonly Channel<OutgoingPacket> _outbox = Channel.CreateBounded<OutgoingPacket>(
        new BoundedChannelOptions(1024) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource _end = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _authenticated;
    private volatile bool _closing;

    /// <summary>How long an orderly close waits for the client to close its side before the session ends anyway.</summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(10);
    private int _sent;
    // Reader only: refused logins on this connection.
    private int _wrongLogins;
    private long _sequence;
    // The last report's participants, filled again for the next one under the lock.
    private readonly List<VehicleResponse.Types.Obstacle> _obstacles = [];
    private readonly Lock _reporting = new();
    private int _disposed;

    public V2XSession(V2XServer server, int id, Socket socket)
    {
        _server = server;
        Id = id;
        _socket = socket;
        _socket.NoDelay = true;
    }

    public int Id { get; }

    /// <summary>Completes when the session's loops have ended.</summary>
    public Task Completion => _completion.Task;

    public async Task RunAsync(CancellationToken stop)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, _end.Token);
        var token = linked.Token;
        try
        {
            Log.I(TAG, $"#{Id} connected from {_socket.RemoteEndPoint}");
            if (_server.Fault == V2XFault.DropConnection)
            {
                Drop();
                return;
            }
            // The stream's timer first: it then runs before any auth request is answered, so a client
            // that has its login accepted finds the next report due on the server's clock.
            var streaming = StreamAllAsync(token);
            var reading = ReadAllAsync(token);
            var writing = WriteAllAsync(token);
            await Task.WhenAny(reading, writing, streaming).ConfigureAwait(false);
            await _end.CancelAsync().ConfigureAwait(false);
            _outbox.Writer.TryComplete();
            await Task.WhenAll(reading, writing, streaming).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException || token.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            Log.I(TAG, $"#{Id} connection lost: {e.Message}");
        }
        catch (Exception e)
        {
            Log.E(TAG, $"#{Id} ended: {e}");
        }
        finally
        {
            Log.I(TAG, $"#{Id} disconnected");
            _completion.TrySetResult();
        }
    }

    private async Task ReadAllAsync(CancellationToken token)
    {
        var cutter = new PacketCutter(_server.Settings.MaxPacketLength);
        var scratch = new byte[TcpConnect.ReadSize];
        while (true)
        {
            int count;
            try
            {
                count = await _socket.ReceiveAsync(scratch, token).ConfigureAwait(false);
            }
            catch (Exception) when (token.IsCancellationRequested || Volatile.Read(ref _disposed) != 0)
            {
                return;
            }
            catch (SocketException e)
            {
                Log.I(TAG, $"#{Id} read ended: {e.SocketErrorCode}");
                return;
            }
            if (count == 0)
                return;
            if (_server.Fault == V2XFault.DropConnection)
            {
                Drop();
                return;
            }

            cutter.Append(scratch.AsSpan(0, count));
            try
            {
                while (cutter.TryCut(out var payload))
                    Handle(MessageBody.Parser.ParseFrom(payload));
            }
            catch (Exception e) when (e is InvalidDataException or InvalidProtocolBufferException)
            {
                Log.E(TAG, $"#{Id} bad packet, closing: {e.Message}");
                return;
            }
        }
    }

    private void Handle(MessageBody message)
    {
        switch (message.Tag)
        {
            case "1":
                var auth = message.AuthRequest ?? new AuthRequest();
                var accepted = _server.Fault != V2XFault.RefuseLogin && CredentialsMatch(auth);
                _authenticated = accepted;
                // The credentials themselves never reach the log.
                Log.I(TAG, $"#{Id} recv auth client_id={auth.ClientId} -> {(accepted ? "accepted" : "refused")}");
                Send(new MessageBody
                {
                    Tag = "5",
                    AuthResponse = accepted
                        ? new AuthResponse { Code = 0, Msg = "ok" }
                        : new AuthResponse { Code = _server.Settings.AuthRefusedCode, Msg = "invalid credentials" },
                });
                // A client guessing the pair gets a few answers per connection, not thousands a second.
                if (!accepted && ++_wrongLogins >= _server.Settings.MaxWrongLogins)
                {
                    Log.I(TAG, $"#{Id} {_wrongLogins} wrong logins, closing the connection");
                    CloseGracefully();
                }
                break;
            case "2":
                var location = message.LocationRequest ?? new LocationRequest();
                Log.I(TAG, FormattableString.Invariant(
                    $"#{Id} recv location lng={location.Lng} lat={location.Lat} alt={location.Alt} type={location.Type} ts={location.Ts}"));
                // Traffic data goes to authenticated clients only.
                if (!_authenticated)
                    break;
                var now = _server.NowMs;
                var events = new EventResponse { Repts = now };
                events.EventInfo.AddRange(_server.Source.EventsAt(now));
                Send(new MessageBody { Tag = "4", EventResponse = events });
                break;
            case "6":
                var ts = message.PingRequest?.Ts ?? 0;
                Log.I(TAG, FormattableString.Invariant($"#{Id} recv ping ts={ts}"));
                Send(new MessageBody { Tag = "7", PongResponse = new PongResponse { Ts = ts } });
                break;
            default:
                Log.I(TAG, $"#{Id} recv tag={message.Tag} (ignored)");
                break;
        }
        _server.OnReceived(Id, message);
    }

    private bool CredentialsMatch(AuthRequest auth) =>
        CredentialsMatch(auth, _server.Settings.Ak, _server.Settings.Sk);

    /// <summary>
    /// Whether a login carries the expected pair, compared in constant time (both halves always
    /// compared, over hashes so that lengths do not show either).
    /// </summary>
    internal static bool CredentialsMatch(AuthRequest auth, string ak, string sk) =>
        FixedTimeEquals(auth.Ak, ak) & FixedTimeEquals(auth.Sk, sk);

    private static bool FixedTimeEquals(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private async Task StreamAllAsync(CancellationToken token)
    {
        var rate = _server.Settings.VehicleRateHz;
        if (rate <= 0)
        {
            await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
            return;
        }
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1 / rate), _server.Time);
        while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
            SendVehicles();
    }

    /// <summary>Packets a client may have waiting before vehicle responses are skipped: each is the whole traffic
    /// (over a megabyte at 10,000 vehicles) and the next supersedes it, so a client that falls behind gets the
    /// newest when it catches up instead of the server holding a thousand of them.</summary>
    internal const int MaxWaitingPackets = 8;

    /// <summary>One vehicle response with the source's obstacles now, if the client is authenticated and not
    /// behind by <see cref="MaxWaitingPackets"/>; false when it was not sent as it is. Any thread.</summary>
    public bool SendVehicles()
    {
        if (!_authenticated || _closing || _outbox.Reader.Count >= MaxWaitingPackets)
            return false;
        var now = _server.NowMs;
        // The session's own list: the source may fill its messages of the last report again. A report is
        // encoded before the next one fills them.
        lock (_reporting)
        {
            _server.Source.ObstaclesAt(now, _obstacles);
            var sequence = Interlocked.Increment(ref _sequence);
            if (_server.Fault == V2XFault.None && !_closing)
                Enqueue(VehiclePacket.Frame(_obstacles, now, _server.Settings.DeviceId, sequence));
            else
                Send(VehiclePacket.Message(_obstacles, now, _server.Settings.DeviceId, sequence));
        }
        // Under a fault, something else went out in its place.
        return _server.Fault == V2XFault.None;
    }

    /// <summary>
    /// An orderly close: nothing more is sent and the server's side is shut once the writer has sent
    /// what it holds, so the client reads the end of the stream. The session ends when the client
    /// closes its side (or the server is disposed). Any thread.
    /// </summary>
    public void CloseGracefully()
    {
        if (_closing || Volatile.Read(ref _disposed) != 0)
            return;
        _closing = true;
        Log.I(TAG, $"#{Id} closing the connection");
        _outbox.Writer.TryComplete();
    }

    /// <summary>Queues one message for the writer, or plays the current fault in its place.</summary>
    private void Send(MessageBody message)
    {
        if (_closing)
            return;
        switch (_server.Fault)
        {
            case V2XFault.Silence:
                return;
            case V2XFault.DropConnection:
                Drop();
                return;
            case V2XFault.StopAnswering when Volatile.Read(ref _sent) >= _server.StopAfterPackets:
                return;
            case V2XFault.SendGarbage:
                // Junk without a packet head (skipped by the client), then a packet that does not decode:
                // a string field whose length runs past the end of the payload.
                Enqueue(OutgoingPacket.Of([0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x08, 0x09, 0x0A, .. BufferUtil.Frame([0x0A, 0x7F, 0x41])]));
                return;
            case V2XFault.OversizedLength:
                var head = new byte[PacketCutter.HeaderLength + 4];
                BufferUtil.PacketHead.CopyTo(head);
                BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), int.MaxValue);
                Enqueue(OutgoingPacket.Of(head));
                return;
            default:
                Enqueue(OutgoingPacket.Of(BufferUtil.Frame(message)));
                return;
        }
    }

    private void Enqueue(OutgoingPacket packet)
    {
        if (_outbox.Writer.TryWrite(packet))
            Interlocked.Increment(ref _sent);
        else
            packet.Return();
    }

    private async Task WriteAllAsync(CancellationToken token)
    {
        var reader = _outbox.Reader;
        while (await reader.WaitToReadAsync(token).ConfigureAwait(false))
        {
            while (reader.TryRead(out var packet))
            {
                await _socket.SendAsync(packet.Memory, token).ConfigureAwait(false);
                packet.Return();
            }
        }
        if (!_closing)
            return;
        // The outbox was completed for an orderly close: shut the sending side, then keep reading
        // until the client closes too, so that the session does not end before it has.
        _socket.Shutdown(SocketShutdown.Send);
        await Task.Delay(CloseGrace, _server.Time, token).ConfigureAwait(false);
    }

    /// <summary>An abortive close: the client sees the connection reset.</summary>
    private void Drop()
    {
        Log.I(TAG, $"#{Id} dropping the connection");
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        Dispose();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _end.Cancel();
        _outbox.Writer.TryComplete();
        _socket.Dispose();
    }
}
