using System.Net.Sockets;
using System.Threading.Channels;
using Orvex;

namespace V2X;

/// <summary>
/// One client TCP connection to the V2X server carrying framed packets both ways. Each attempt
/// connects and then receives on its own worker (a pool thread of an asynchronous loop); received
/// payloads go to <see cref="onData"/>, status changes to <see cref="onStatusChange"/>.
/// </summary>
/// <remarks>
/// <para>One lock guards <see cref="Connect"/>, <see cref="Send"/> and <see cref="Close"/>;
/// <see cref="onStatusChange"/> is called while it is held, so the callback must return promptly and
/// never wait for a thread that may take the lock.</para>
/// <para>Every attempt has its own socket, buffers and writer. A worker whose attempt is no longer
/// the current one never touches the newer attempt: it neither records its error nor closes.</para>
/// </remarks>
public sealed class TcpConnect
{
    public enum Status
    {
        Closed = 0,
        Connecting = 1,
        Connected = 2,
    }

    public const string TAG = "TcpConnect";

    /// <summary>Size of one read from the socket.</summary>
    public const int ReadSize = 65536;

    /// <summary>Called on the thread that made the change (the caller of Connect or Close, or the worker).</summary>
    public readonly Action<Status>? onStatusChange;

    /// <summary>Called on the attempt's worker, once per packet, in arrival order, never concurrently with itself.</summary>
    public readonly Action<byte[]>? onData;

    /// <summary>Time limit of one attempt in milliseconds; written before <see cref="Connect"/>.</summary>
    public int connectTimeoutMs = 3000;

    /// <summary>
    /// Largest payload length accepted from the peer; a larger length field is a framing error that
    /// ends the connection, like a negative one. Read at each <see cref="Connect"/>.
    /// </summary>
    public int maxPacketLength = PacketCutter.DefaultMaxPacketLength;

    /// <summary>
    /// When true, the peer closing its side ends the connection like a failure: the error
    /// "Connection closed by the peer." is recorded and the connection closes at once, so an owner
    /// that reconnects after failures does so without waiting for silence. When false (the default)
    /// the link stays Connected and only the owner's silence rule ends it. Read at each <see cref="Connect"/>.
    /// </summary>
    public bool endOnPeerClose;

    /// <summary>The message of the error recorded for a peer's orderly close under <see cref="endOnPeerClose"/>.</summary>
    public const string PeerClosedMessage = "Connection closed by the peer.";

    private readonly Lock _lock = new();
    private volatile Status _status = Status.Closed;
    private volatile Exception? _exception;
    private volatile Attempt? _current;

    public TcpConnect(Action<byte[]>? onData, Action<Status>? onStatusChange)
    {
        this.onData = onData;
        this.onStatusChange = onStatusChange;
    }

    /// <summary>The socket of the current (or last) attempt; none before the first attempt.</summary>
    public TcpClient? tcpClient => _current?.Client;

    /// <summary>The error that ended the last attempt or receive loop; cleared when a connection comes up.</summary>
    public Exception? exception => _exception;

    /// <summary>Every change is announced once through <see cref="onStatusChange"/>; a repeated value is not.</summary>
    public Status ConnectStatus
    {
        get => _status;
        private set
        {
            if (_status == value)
                return;
            _status = value;
            onStatusChange?.Invoke(value);
        }
    }

    /// <summary>Starts an attempt and returns at once. Ignored without a host, with a port below 1, or unless Closed.</summary>
    public void Connect(string? host, int port)
    {
        lock (_lock)
        {
            if (host is null || port < 1 || _status != Status.Closed)
                return;
            Log.I(TAG, $"Connect(host:{host}, port:{port});");
            var attempt = new Attempt(host, port, maxPacketLength, endOnPeerClose);
            _current = attempt;
            var timeoutMs = Math.Max(0, connectTimeoutMs);
            // Started before the announcement, so that a throwing callback cannot leave the status
            // Connecting without a worker; the worker needs this lock before it can announce anything.
            _ = Task.Run(() => RunAttemptAsync(attempt, host, port, timeoutMs));
            ConnectStatus = Status.Connecting;
        }
    }

    /// <summary>Frames one payload and queues it for writing; returns at once. Packets go out whole and in order.</summary>
    /// <exception cref="IOException">"Tcp client not connected!" when there is no connected socket.</exception>
    public void Send(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_lock)
        {
            var attempt = _current;
            if (attempt?.Outbox is not { } outbox || attempt.Closed || !attempt.Client.Connected)
                throw new IOException("Tcp client not connected!");
            // A failed write ends the writer silently; the owner notices through its silence rule.
            outbox.Writer.TryWrite(BufferUtil.Frame(bytes));
        }
    }

    /// <summary>Closes the socket of the current attempt, if any, and returns when it is closed. Any thread, the worker included.</summary>
    public void Close()
    {
        lock (_lock)
        {
            Log.I(TAG, "Close");
            _current?.Dispose();
            ConnectStatus = Status.Closed;
        }
    }

    /// <summary>Worker of one attempt: connect within the limit, then receive until closed or failed. Pool thread.</summary>
    private async Task RunAttemptAsync(Attempt attempt, string host, int port, int timeoutMs)
    {
        try
        {
            if (!await ConnectWithinAsync(attempt, host, port, timeoutMs).ConfigureAwait(false))
                return;

            NetworkStream stream;
            lock (_lock)
            {
                if (attempt.Closed)
                    return;
                stream = attempt.Client.GetStream();
                attempt.StartWriter(stream);
                ConnectStatus = Status.Connected;
                _exception = null;
            }
            await ReceiveAsync(attempt, stream).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(attempt, e);
        }
    }

    /// <summary>False when the attempt was closed while connecting; throws when the connect failed.</summary>
    private static async Task<bool> ConnectWithinAsync(Attempt attempt, string host, int port, int timeoutMs)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(attempt.Cancellation);
        timeout.CancelAfter(timeoutMs);
        try
        {
            await attempt.Client.ConnectAsync(host, port, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception) when (attempt.Closed)
        {
            return false;
        }
        catch (OperationCanceledException)
        {
            throw new IOException("Connect failed.");
        }
        if (!attempt.Client.Connected)
            throw new IOException("Connect failed.");
        return true;
    }

    /// <summary>
    /// Blocks in a read that <see cref="Close"/> ends. An orderly close by the peer ends the loop
    /// quietly and leaves the status Connected (the owner's silence rule ends such a link), unless
    /// the attempt was made with <see cref="endOnPeerClose"/>, when it fails the attempt.
    /// </summary>
    /// <exception cref="PeerClosedException">Under <see cref="endOnPeerClose"/>.</exception>
    private async Task ReceiveAsync(Attempt attempt, NetworkStream stream)
    {
        var scratch = attempt.ReadBuffer;
        while (!attempt.Closed)
        {
            int count;
            try
            {
                count = await stream.ReadAsync(scratch, attempt.Cancellation).ConfigureAwait(false);
            }
            catch (Exception) when (attempt.Closed)
            {
                return;
            }
            if (count == 0)
            {
                if (attempt.EndOnPeerClose)
                    throw new PeerClosedException();
                return;
            }

            attempt.Cutter.Append(scratch.AsSpan(0, count));
            HandleBuffer(attempt.Cutter);
        }
    }

    /// <summary>
    /// Hands every complete packet to <see cref="onData"/>. The whole pass runs even when onData
    /// closes the connection; the receive loop then ends. Worker.
    /// </summary>
    /// <exception cref="InvalidDataException">A negative length or one above <see cref="maxPacketLength"/>.</exception>
    private void HandleBuffer(PacketCutter cutter)
    {
        while (cutter.TryCut(out var payload))
            onData?.Invoke(payload);
    }

    /// <summary>
    /// Failure step: record, log (one line, see <see cref="LinkFailure"/>) and close, unless a newer attempt has taken over or the owner has
    /// closed this one already (its late error must not be mistaken for a failure of the link the
    /// owner now wants closed, and would make it reconnect). Pool thread.
    /// </summary>
    private void Fail(Attempt attempt, Exception error)
    {
        try
        {
            lock (_lock)
            {
                if (!ReferenceEquals(_current, attempt) || attempt.Closed)
                    return;
                _exception = error;
                Log.E(TAG, LinkFailure.Describe(attempt.Host, attempt.Port, error));
                Close();
            }
        }
        catch (Exception e)
        {
            // Only an owner's callback can throw here; nothing above this pool thread would see it.
            Log.E(TAG, e);
        }
    }

    /// <summary>Socket, buffers and writer of one attempt.</summary>
    private sealed class Attempt : IDisposable
    {
        // Never disposed: the worker may still read its token after the close, and without a timer
        // it holds nothing that needs releasing.
        private readonly CancellationTokenSource _cancel = new();
        private volatile bool _closed;

        public Attempt(string host, int port, int maxPacketLength, bool endOnPeerClose)
        {
            Host = host;
            Port = port;
            Cutter = new PacketCutter(maxPacketLength);
            EndOnPeerClose = endOnPeerClose;
        }

        public bool EndOnPeerClose { get; }

        public string Host { get; }

        public int Port { get; }

        public TcpClient Client { get; } = new();

        public PacketCutter Cutter { get; }

        public byte[] ReadBuffer { get; } = new byte[ReadSize];

        /// <summary>Framed packets waiting for the writer; set once connected.</summary>
        public Channel<byte[]>? Outbox { get; private set; }

        public bool Closed => _closed;

        public CancellationToken Cancellation => _cancel.Token;

        /// <summary>Starts the single writer of this connection. Called under the connection's lock.</summary>
        public void StartWriter(NetworkStream stream)
        {
            Outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
            _ = WriteAllAsync(Outbox.Reader, stream);
        }

        /// <summary>Called under the connection's lock; ends the worker's read and the writer.</summary>
        public void Dispose()
        {
            if (_closed)
                return;
            _closed = true;
            Outbox?.Writer.TryComplete();
            _cancel.Cancel();
            Client.Dispose();
        }

        private async Task WriteAllAsync(ChannelReader<byte[]> packets, NetworkStream stream)
        {
            try
            {
                while (await packets.WaitToReadAsync().ConfigureAwait(false))
                {
                    while (packets.TryRead(out var packet))
                        await stream.WriteAsync(packet).ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
                // A failed write is not reported: the socket is gone and the owner's silence rule
                // (or the failing read) ends the connection.
                Outbox?.Writer.TryComplete();
            }
        }
    }
}

/// <summary>The error recorded when the peer closed its side of a connection made with <see cref="TcpConnect.endOnPeerClose"/>.</summary>
public sealed class PeerClosedException() : IOException(TcpConnect.PeerClosedMessage);
