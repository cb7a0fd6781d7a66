using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Orvex.Mcap;

/// <summary>Reading chunks: decoding one, the walk over those of a time range, and the read-ahead.</summary>
public sealed partial class McapIndexedReader
{
    // A chunk's fixed fields before its compression name: times, uncompressed size, CRC.
    private const int ChunkFixedLength = 8 + 8 + 8 + 4;

    private int _decodedChunks;

    /// <summary>Chunks decoded so far (cache hits not counted).</summary>
    internal int DecodedChunkCount => Volatile.Read(ref _decodedChunks);

    private IEnumerable<McapMessage> Merge(ulong from, ulong to, IReadOnlySet<ushort>? channels, bool cached, Action? onChunk)
    {
        if (from >= to)
            yield break;
        var candidates = new List<int>();
        for (var i = FirstCandidate(from); i < _byStart.Length; i++)
        {
            var c = _chunks[_byStart[i]];
            if (c.StartTime >= to)
                break;
            if (c.EndTime >= from && (channels is null || c.Channels.Count == 0 || c.Channels.Any(channels.Contains)))
                candidates.Add(c.Ordinal);
        }
        // Chunks may overlap in time: each chunk's messages join the merge once the walk reaches its start.
        var heap = new PriorityQueue<(DecodedChunk Chunk, int Index), (ulong Time, int Ordinal, int Index)>();
        var next = 0;
        try
        {
            while (true)
            {
                while (next < candidates.Count && (!heap.TryPeek(out _, out var head) || _chunks[candidates[next]].StartTime <= head.Time))
                {
                    onChunk?.Invoke();
                    var chunk = cached ? _cache.Get(candidates[next], Decode) : Decode(candidates[next], pooled: true);
                    next++;
                    var first = Advance(chunk, chunk.LowerBound(from), to, channels);
                    if (first >= 0)
                        heap.Enqueue((chunk, first), (chunk.Messages[first].LogTime, chunk.Ordinal, first));
                    else
                        chunk.Release();
                }
                if (!heap.TryDequeue(out var at, out _))
                    yield break;
                yield return at.Chunk.Messages[at.Index];
                var following = Advance(at.Chunk, at.Index + 1, to, channels);
                if (following >= 0)
                    heap.Enqueue((at.Chunk, following), (at.Chunk.Messages[following].LogTime, at.Chunk.Ordinal, following));
                else
                    at.Chunk.Release();
            }
        }
        finally
        {
            // A walk left before its end gives back what it still held.
            foreach (var (element, _) in heap.UnorderedItems)
                element.Chunk.Release();
        }
    }

    /// <summary>The first message from <paramref name="index"/> on that is wanted; -1 at the range's end.</summary>
    private static int Advance(DecodedChunk chunk, int index, ulong to, IReadOnlySet<ushort>? channels)
    {
        var messages = chunk.Messages;
        for (; index < messages.Length && messages[index].LogTime < to; index++)
        {
            if (channels is null || channels.Contains(messages[index].ChannelId))
                return index;
        }
        return -1;
    }

    /// <summary>Decodes one chunk; an unreadable one is added to the damage and gives no messages. Any thread.</summary>
    private DecodedChunk Decode(int ordinal) => Decode(ordinal, pooled: false);

    /// <summary>
    /// Decodes one chunk; an unreadable one is added to the damage and gives no messages. With
    /// <paramref name="pooled"/> its bytes are in arrays of the shared pool, for one pass. Any thread.
    /// </summary>
    private DecodedChunk Decode(int ordinal, bool pooled)
    {
        var chunk = _chunks[ordinal];
        Interlocked.Increment(ref _decodedChunks);
        var arrays = pooled ? new List<byte[]>(2) : null;
        try
        {
            var records = chunk.Loose ? ReadLoose(chunk, arrays) : ReadChunkRecords(chunk, arrays);
            return Parse(ordinal, records, register: false, arrays);
        }
        catch (UnsupportedCompressionException e)
        {
            AddDamage(chunk, e.Message, unsupported: true);
        }
        catch (McapFormatException e)
        {
            AddDamage(chunk, e.Message, unsupported: false);
        }
        catch (IOException e)
        {
            AddDamage(chunk, "it cannot be read: " + e.Message, unsupported: false);
        }
        Return(arrays);
        return DecodedChunk.Empty;
    }

    private ReadOnlyMemory<byte> ReadLoose(McapChunkInfo chunk, List<byte[]>? pooled)
    {
        if (chunk.Length > (ulong)_options.MaxChunkSize)
            throw new McapFormatException("its messages are more than the limit of one read");
        return Read((long)chunk.Offset, (int)chunk.Length, pooled);
    }

    /// <summary>The records of a chunk: read, bounds checked, decompressed, CRC checked.</summary>
    private ReadOnlyMemory<byte> ReadChunkRecords(McapChunkInfo chunk, List<byte[]>? pooled)
    {
        if (chunk.Length < 9 + ChunkFixedLength + 4 + 8 || chunk.Length - 9 > (ulong)_options.MaxChunkSize + 1024)
            throw new McapFormatException(string.Format(CultureInfo.InvariantCulture, "its declared length of {0} bytes is out of bounds", chunk.Length));
        if (chunk.Offset + chunk.Length > (ulong)_source.Length)
            throw new McapFormatException("it runs past the end of the file");
        var bytes = Read((long)chunk.Offset, (int)chunk.Length, pooled);
        if (bytes.Span[0] != (byte)McapOp.Chunk || BinaryPrimitives.ReadUInt64LittleEndian(bytes.Span[1..]) != chunk.Length - 9)
            throw new McapFormatException("no chunk record of its indexed length lies where its index says");
        var records = McapFields.ChunkRecords(bytes[9..], (long)chunk.Offset, _options.MaxChunkSize, pooled);
        // Decompressed elsewhere: the compressed bytes are not needed any more.
        if (pooled is { Count: 2 })
        {
            ArrayPool<byte>.Shared.Return(pooled[0]);
            pooled.RemoveAt(0);
        }
        return records;
    }

    /// <summary><paramref name="length"/> bytes at <paramref name="offset"/>, in a pooled array (added to <paramref name="pooled"/>) when given.</summary>
    private ReadOnlyMemory<byte> Read(long offset, int length, List<byte[]>? pooled)
    {
        if (pooled is null)
            return _source.ReadBytes(offset, length);
        var array = ArrayPool<byte>.Shared.Rent(length);
        pooled.Add(array);
        var n = _source.Read(offset, array.AsSpan(0, length));
        return array.AsMemory(0, n);
    }

    private static void Return(List<byte[]>? pooled)
    {
        if (pooled is null)
            return;
        foreach (var a in pooled)
            ArrayPool<byte>.Shared.Return(a);
        pooled.Clear();
    }

    /// <summary>
    /// The messages among <paramref name="records"/>, sorted by log time. With <paramref name="register"/>
    /// (the recovering pass) the schemas and channels found are kept; otherwise the summary's serve.
    /// </summary>
    private DecodedChunk Parse(int ordinal, ReadOnlyMemory<byte> records, bool register, List<byte[]>? pooled = null)
    {
        var messages = new List<McapMessage>();
        var sorted = true;
        var last = 0UL;
        long pos = 0;
        var span = records.Span;
        while (pos < records.Length)
        {
            if (records.Length - pos < 9)
                throw new McapFormatException("a record inside the chunk runs past the chunk's end");
            var op = (McapOp)span[(int)pos];
            var length = BinaryPrimitives.ReadUInt64LittleEndian(span[((int)pos + 1)..]);
            if (length > (ulong)(records.Length - pos - 9))
                throw new McapFormatException("a record inside the chunk runs past the chunk's end");
            var r = new McapFields(records.Slice((int)pos + 9, (int)length), pos);
            switch (op)
            {
                case McapOp.Message:
                    var m = r.Message();
                    // A message on a channel nobody defined cannot be told apart from noise.
                    if (!_channels.ContainsKey(m.ChannelId))
                        break;
                    sorted &= m.LogTime >= last;
                    last = m.LogTime;
                    messages.Add(m);
                    break;
                case McapOp.Schema when register:
                    var schema = r.Schema();
                    if (schema.Id != 0)
                        _schemas.TryAdd(schema.Id, schema);
                    break;
                case McapOp.Channel when register:
                    var channel = r.Channel();
                    _channels.TryAdd(channel.Id, channel);
                    break;
                case 0:
                    throw new McapFormatException("a record has the opcode 0");
            }
            pos += 9 + (long)length;
        }
        // Stable: messages of one time keep their order.
        var array = sorted ? [.. messages] : messages.OrderBy(m => m.LogTime).ToArray();
        return new DecodedChunk(ordinal, array, records.Length + ((long)array.Length * Marshal.SizeOf<McapMessage>()), pooled is { Count: > 0 } ? [.. pooled] : null);
    }

    /// <summary>
    /// Decodes wanted chunks into the cache, on a pool thread of its own, one at a time. The wish is a
    /// latest-value mailbox: a newer wish replaces one not yet served.
    /// </summary>
    private sealed class ReadAheadWorker : IDisposable
    {
        private readonly McapIndexedReader _reader;
        private readonly SemaphoreSlim _signal = new(0);
        private readonly CancellationTokenSource _stop = new();
        private int[]? _wanted;

        public ReadAheadWorker(McapIndexedReader reader)
        {
            _reader = reader;
            _ = Task.Run(RunAsync);
        }

        public void Want(int[] ordinals)
        {
            Interlocked.Exchange(ref _wanted, ordinals);
            if (_signal.CurrentCount == 0)
                _signal.Release();
        }

        public void Dispose() => _stop.Cancel();

        private async Task RunAsync()
        {
            try
            {
                while (true)
                {
                    await _signal.WaitAsync(_stop.Token).ConfigureAwait(false);
                    while (Interlocked.Exchange(ref _wanted, null) is { } wanted)
                    {
                        foreach (var ordinal in wanted)
                        {
                            _stop.Token.ThrowIfCancellationRequested();
                            if (Volatile.Read(ref _wanted) is not null)
                                break;
                            _reader._cache.Get(ordinal, _reader.Decode);
                        }
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                // The reader was closed.
            }
        }
    }
}
