using System.Buffers;

namespace Orvex.Mcap;

/// <summary>
/// The messages of one chunk (or of one run of messages outside chunks), in log-time order. A chunk
/// decoded for one pass holds its bytes in arrays of the shared pool, given back by <see cref="Release"/>
/// once its messages have been read; a chunk kept for reading again holds arrays of its own.
/// </summary>
internal sealed class DecodedChunk(int ordinal, McapMessage[] messages, long bytes, byte[][]? pooled = null)
{
    public static readonly DecodedChunk Empty = new(-1, [], 0);

    private byte[][]? _pooled = pooled;

    public int Ordinal { get; } = ordinal;

    /// <summary>Sorted by log time; messages of one time keep their order in the chunk.</summary>
    public McapMessage[] Messages { get; } = messages;

    /// <summary>What the chunk holds in memory: its records and its message list.</summary>
    public long Bytes { get; } = bytes;

    /// <summary>Gives the pooled arrays back: the messages' data is no longer to be read. Once.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _pooled, null) is { } arrays)
        {
            foreach (var a in arrays)
                ArrayPool<byte>.Shared.Return(a);
        }
    }

    /// <summary>The index of the first message at or after <paramref name="time"/>.</summary>
    public int LowerBound(ulong time)
    {
        int lo = 0, hi = Messages.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (Messages[mid].LogTime < time)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }
}

/// <summary>
/// The chunks decoded last, up to a number of bytes; the least recently used go first. Any thread:
/// one lock over the table, never held while a chunk is decoded (two threads may then decode the
/// same chunk; the second keeps the first's).
/// </summary>
internal sealed class McapChunkCache(long maxBytes)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<int, LinkedListNode<DecodedChunk>> _table = [];
    private readonly LinkedList<DecodedChunk> _order = new();
    private long _bytes;

    public long MaxBytes { get; } = Math.Max(0, maxBytes);

    public long Bytes
    {
        get
        {
            lock (_lock)
                return _bytes;
        }
    }

    public bool Contains(int ordinal)
    {
        lock (_lock)
            return _table.ContainsKey(ordinal);
    }

    public DecodedChunk Get(int ordinal, Func<int, DecodedChunk> decode)
    {
        lock (_lock)
        {
            if (_table.TryGetValue(ordinal, out var hit))
            {
                _order.Remove(hit);
                _order.AddFirst(hit);
                return hit.Value;
            }
        }
        var chunk = decode(ordinal);
        lock (_lock)
        {
            if (_table.TryGetValue(ordinal, out var other))
                return other.Value;
            if (chunk.Bytes > MaxBytes)
                return chunk;
            _table[ordinal] = _order.AddFirst(chunk);
            _bytes += chunk.Bytes;
            while (_bytes > MaxBytes && _order.Last is { } last)
            {
                _order.RemoveLast();
                _table.Remove(last.Value.Ordinal);
                _bytes -= last.Value.Bytes;
            }
        }
        return chunk;
    }
}
