using System.Buffers.Binary;

namespace Orvex.Mcap;

/// <summary>
/// The pass that recovers a file without a usable summary: every record of the data section in turn,
/// each chunk decoded once (its CRC checked, its schemas and channels kept, its real time span and
/// message count taken), runs of messages outside chunks gathered into chunks of their own, and the
/// metadata and attachments indexed, up to the data end or to where the file is cut short.
/// </summary>
public sealed partial class McapIndexedReader
{
    /// <summary>Messages outside chunks are gathered into runs of at most this many bytes.</summary>
    private const long LooseRunBytes = 1024 * 1024;

    private void Recover()
    {
        var length = _source.Length;
        var pos = _dataStart;
        var loose = new LooseRun();
        var reportAt = 0L;
        var progressStep = Math.Max(1, length / 200);
        _options.RecoveryProgress?.Invoke(0);
        while (true)
        {
            _options.Cancel.ThrowIfCancellationRequested();
            if (pos >= reportAt)
            {
                _options.RecoveryProgress?.Invoke((double)pos / length);
                reportAt = pos + progressStep;
            }
            if (!ReadRecordHead(pos, out var op, out var bodyLength, out var cut))
            {
                AddLoose(ref loose);
                EndNote = Ends(cut);
                break;
            }
            var end = pos + 9 + (long)bodyLength;
            if (op is McapOp.DataEnd or McapOp.Footer)
            {
                AddLoose(ref loose);
                // Every message is there; what was cut is the summary or the footer.
                if (op == McapOp.DataEnd && _footerMissing)
                    EndNote = Ends("after all its messages, without its footer");
                break;
            }
            switch (op)
            {
                case McapOp.Message or McapOp.Schema or McapOp.Channel:
                    RecoverLooseRecord(ref loose, op, pos, bodyLength);
                    break;
                case McapOp.Chunk:
                    AddLoose(ref loose);
                    RecoverChunk(pos, bodyLength);
                    break;
                case McapOp.Metadata:
                    AddLoose(ref loose);
                    if (bodyLength <= (ulong)_options.MaxChunkSize)
                    {
                        var name = new McapFields(_source.ReadBytes(pos + 9, (int)Math.Min(bodyLength, 4 + 4096)), pos);
                        TryAdd(() => _metadataIndexes.Add(new McapMetadataIndex((ulong)pos, 9 + bodyLength, name.String())));
                    }
                    break;
                case McapOp.Attachment:
                    AddLoose(ref loose);
                    RecoverAttachment(pos, bodyLength);
                    break;
                case McapOp.MessageIndex or McapOp.Header:
                    break;
                default:
                    AddLoose(ref loose);
                    break;
            }
            pos = end;
        }
        _options.RecoveryProgress?.Invoke(1);
    }

    private void RecoverChunk(long pos, ulong bodyLength)
    {
        var declared = new McapChunkInfo(_chunks.Count, 0, 0, (ulong)pos, 9 + bodyLength, "", 0, [], 0);
        if (bodyLength > (ulong)_options.MaxChunkSize + 1024 || bodyLength < ChunkFixedLength + 4 + 8)
        {
            _chunks.Add(declared);
            AddDamage(declared, "its declared length is out of bounds", unsupported: false);
            return;
        }
        // Each chunk is read once and let go: its bytes in pooled arrays.
        var pooled = new List<byte[]>(2);
        var body = Read(pos + 9, (int)bodyLength, pooled);
        var start = BinaryPrimitives.ReadUInt64LittleEndian(body.Span);
        var endTime = BinaryPrimitives.ReadUInt64LittleEndian(body.Span[8..]);
        declared = declared with { StartTime = start, EndTime = endTime };
        try
        {
            var head = new McapFields(body, pos);
            head.U64();
            head.U64();
            declared = declared with { UncompressedSize = head.U64() };
            head.U32();
            declared = declared with { Compression = head.String() };
            var messages = Parse(declared.Ordinal, McapFields.ChunkRecords(body, pos, _options.MaxChunkSize, pooled), register: true).Messages;
            var channels = messages.Select(m => m.ChannelId).Distinct().ToArray();
            foreach (var m in messages)
                _channelCounts[m.ChannelId] = _channelCounts.GetValueOrDefault(m.ChannelId) + 1;
            _chunks.Add(messages.Length == 0
                ? declared with { StartTime = 0, EndTime = 0 }
                : declared with { StartTime = messages[0].LogTime, EndTime = messages.Max(m => m.LogTime), Channels = channels, MessageCount = (ulong)messages.Length });
        }
        catch (McapFormatException e)
        {
            // Kept in the list as a chunk with nothing to read; its declared span goes to the damage.
            AddDamage(declared, e.Message, e is UnsupportedCompressionException);
            _chunks.Add(declared with { StartTime = 0, EndTime = 0 });
        }
        finally
        {
            Return(pooled);
        }
    }

    private void RecoverLooseRecord(ref LooseRun loose, McapOp op, long pos, ulong bodyLength)
    {
        if (bodyLength > (ulong)_options.MaxChunkSize)
        {
            AddLoose(ref loose);
            return;
        }
        var body = _source.ReadBytes(pos + 9, (int)bodyLength);
        try
        {
            var r = new McapFields(body, pos);
            switch (op)
            {
                case McapOp.Schema:
                    var schema = r.Schema();
                    if (schema.Id != 0)
                        _schemas.TryAdd(schema.Id, schema);
                    break;
                case McapOp.Channel:
                    var channel = r.Channel();
                    _channels.TryAdd(channel.Id, channel);
                    break;
                default:
                    var channelId = r.U16();
                    r.U32();
                    var time = r.U64();
                    if (!_channels.ContainsKey(channelId))
                        break;
                    if (loose.Count == 0)
                        loose = new LooseRun { Offset = pos, Start = time, End = time };
                    loose.Count++;
                    loose.Start = Math.Min(loose.Start, time);
                    loose.End = Math.Max(loose.End, time);
                    loose.Channels.Add(channelId);
                    _channelCounts[channelId] = _channelCounts.GetValueOrDefault(channelId) + 1;
                    break;
            }
        }
        catch (McapFormatException)
        {
            // Passed over; the pass goes on with the next record.
        }
        if (loose.Count > 0)
        {
            loose.Length = pos + 9 + (long)bodyLength - loose.Offset;
            if (loose.Length >= LooseRunBytes)
                AddLoose(ref loose);
        }
    }

    private void AddLoose(ref LooseRun loose)
    {
        if (loose.Count == 0)
            return;
        _chunks.Add(new McapChunkInfo(_chunks.Count, loose.Start, loose.End, (ulong)loose.Offset, (ulong)loose.Length, "", (ulong)loose.Length, [.. loose.Channels], (ulong)loose.Count, Loose: true));
        loose = new LooseRun();
    }

    private void RecoverAttachment(long pos, ulong bodyLength)
    {
        // The head only: times, name and media type come before the data.
        var head = new McapFields(_source.ReadBytes(pos + 9, (int)Math.Min(bodyLength, 64 * 1024)), pos);
        TryAdd(() =>
        {
            var logTime = head.U64();
            var createTime = head.U64();
            var name = head.String();
            var mediaType = head.String();
            var dataSize = head.U64();
            _attachmentIndexes.Add(new McapAttachmentIndex((ulong)pos, 9 + bodyLength, logTime, createTime, dataSize, name, mediaType));
        });
    }

    /// <summary>A record that does not parse is passed over; the pass goes on with the next.</summary>
    private static void TryAdd(Action add)
    {
        try
        {
            add();
        }
        catch (McapFormatException)
        {
        }
    }

    private struct LooseRun()
    {
        public long Offset;
        public long Length;
        public ulong Start;
        public ulong End;
        public int Count;
        public HashSet<ushort> Channels = [];
    }
}
