using System.Diagnostics.CodeAnalysis;

namespace V2X;

/// <summary>
/// Cuts a received byte stream into packet payloads (00 00 FF FF, a big-endian length, the payload).
/// Bytes are kept in one growing array with a read and a write position, so cutting many packets
/// from one read costs time linear in the bytes. Used by one thread at a time.
/// </summary>
/// <remarks>
/// Resynchronisation: when the buffered bytes do not begin with a packet head, everything before the
/// first complete head is dropped; when there is no complete head at all, every buffered byte is
/// dropped, a partial head at the end included.
/// </remarks>
public sealed class PacketCutter
{
    public const int HeaderLength = 8;

    /// <summary>Largest payload accepted by default: 16 MiB.</summary>
    public const int DefaultMaxPacketLength = 16 * 1024 * 1024;

    private readonly int _maxPacketLength;
    private byte[] _bytes;
    private int _start;
    private int _end;

    public PacketCutter(int maxPacketLength = DefaultMaxPacketLength, int initialCapacity = 128 * 1024)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxPacketLength);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(initialCapacity);
        _maxPacketLength = maxPacketLength;
        _bytes = new byte[initialCapacity];
    }

    /// <summary>Number of received bytes not yet cut into packets.</summary>
    public int Count => _end - _start;

    /// <summary>The received bytes not yet cut into packets.</summary>
    public ReadOnlySpan<byte> Pending => _bytes.AsSpan(_start, Count);

    public int MaxPacketLength => _maxPacketLength;

    public void Clear() => _start = _end = 0;

    public void Append(ReadOnlySpan<byte> data)
    {
        if (data.Length > _bytes.Length - _end)
            MakeRoom(data.Length);
        data.CopyTo(_bytes.AsSpan(_end));
        _end += data.Length;
    }

    /// <summary>
    /// Cuts the next complete packet. Returns false when more bytes are needed.
    /// </summary>
    /// <exception cref="InvalidDataException">The length field is negative or above the limit.</exception>
    public bool TryCut([NotNullWhen(true)] out byte[]? payload)
    {
        payload = null;
        if (Count < HeaderLength)
            return false;

        if (!BufferUtil.IsPacketHead(Pending, 0))
        {
            var head = BufferUtil.FindPacketHead(Pending);
            if (head < 0)
            {
                Clear();
                return false;
            }
            _start += head;
            if (Count < HeaderLength)
                return false;
        }

        var length = BufferUtil.ReadInt32(Pending, 4, bigEnd: true);
        if (length < 0)
            throw new InvalidDataException($"Packet length {length} is negative.");
        if (length > _maxPacketLength)
            throw new InvalidDataException(
                $"Packet length {length} exceeds the limit of {_maxPacketLength} bytes (raise maxPacketLength to accept it).");
        // Compared without adding, so that a length near int.MaxValue cannot overflow.
        if (Count - HeaderLength < length)
            return false;

        payload = _bytes.AsSpan(_start + HeaderLength, length).ToArray();
        _start += HeaderLength + length;
        if (_start == _end)
            Clear();
        return true;
    }

    private void MakeRoom(int incoming)
    {
        var needed = Count + incoming;
        if (needed <= _bytes.Length && Count <= _bytes.Length / 2)
        {
            // Give back the consumed bytes at the front. Moving at most half the array each time
            // keeps the copying linear in the bytes received.
            Pending.CopyTo(_bytes);
        }
        else
        {
            var grown = new byte[Math.Max(needed, (int)Math.Min(Array.MaxLength, 2L * _bytes.Length))];
            Pending.CopyTo(grown);
            _bytes = grown;
        }
        _end = Count;
        _start = 0;
    }
}
