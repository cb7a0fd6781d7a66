using System.Text;

namespace Orvex.Desktop.Host;

/// <summary>
/// Splits a byte stream into UTF-8 lines of at most <see cref="MaxLineBytes"/> bytes ("\n" or "\r\n"
/// ends a line). A longer line is skipped whole and reported through the callback as null. With an
/// inbox, the bytes of a line being received are reserved in it as they arrive; a line it has no
/// room for is skipped whole and counted as dropped there, so readers together hold no more than
/// the inbox allows. <paramref name="onRead"/>, when given, is called on the reading thread after each
/// read that brought bytes, before its lines are handed on.
/// </summary>
public sealed class LineReader(Stream stream, int maxLineBytes = LineReader.DefaultMaxLineBytes, HostMessageInbox? inbox = null, Action? onRead = null)
{
    public const int DefaultMaxLineBytes = 1 << 20;

    // A line buffer grown past this is let go once its line is taken.
    private const int KeptBufferBytes = 64 << 10;

    private readonly byte[] _buffer = new byte[8192];
    private MemoryStream _line = new();
    private long _reserved;
    private bool _skipping;

    public int MaxLineBytes { get; } = maxLineBytes;

    /// <summary>Reads until the stream ends or <paramref name="cancel"/> fires; calls <paramref name="onLine"/> per line (null for an over-long one).</summary>
    public async Task RunAsync(Action<string?> onLine, CancellationToken cancel)
    {
        while (true)
        {
            var n = await stream.ReadAsync(_buffer, cancel).ConfigureAwait(false);
            if (n == 0)
                break;
            onRead?.Invoke();
            Feed(_buffer.AsSpan(0, n), onLine);
        }
        if (_line.Length > 0 && !_skipping)
            onLine(Take());
    }

    /// <summary>Blocking form for standard input, whose stream has no usable asynchronous read.</summary>
    public void Run(Action<string?> onLine)
    {
        while (true)
        {
            var n = stream.Read(_buffer, 0, _buffer.Length);
            if (n == 0)
                break;
            Feed(_buffer.AsSpan(0, n), onLine);
        }
        if (_line.Length > 0 && !_skipping)
            onLine(Take());
    }

    private void Feed(ReadOnlySpan<byte> data, Action<string?> onLine)
    {
        while (data.Length > 0)
        {
            var end = data.IndexOf((byte)'\n');
            var chunk = end < 0 ? data : data[..end];
            if (!_skipping)
            {
                if (_line.Length + chunk.Length > MaxLineBytes)
                {
                    Skip();
                    onLine(null);
                }
                else if (inbox is not null && !inbox.TryReserve(chunk.Length))
                {
                    Skip();
                    inbox.CountDropped();
                }
                else
                {
                    _reserved += inbox is null ? 0 : chunk.Length;
                    _line.Write(chunk);
                }
            }
            if (end < 0)
                return;
            if (!_skipping)
                onLine(Take());
            _skipping = false;
            data = data[(end + 1)..];
        }
    }

    private void Skip()
    {
        _skipping = true;
        ClearLine();
    }

    private string Take()
    {
        var bytes = _line.GetBuffer().AsSpan(0, (int)_line.Length);
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r')
            bytes = bytes[..^1];
        var s = Encoding.UTF8.GetString(bytes);
        // The text's bytes are reserved again when it is posted.
        ClearLine();
        return s;
    }

    private void ClearLine()
    {
        inbox?.Release(_reserved);
        _reserved = 0;
        if (_line.Capacity > KeptBufferBytes)
            _line = new MemoryStream();
        else
            _line.SetLength(0);
    }
}
