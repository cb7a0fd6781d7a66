/*
 * Checks the MCAP writer and reader against each other and against the raw bytes of the format.
 * Sample builds the recordings in memory, and most tests read them back whole, damaged or cut
 * short. The layout test instead walks the bytes by hand with U64, so an error shared by writer
 * and reader cannot hide there. Offsets in these tests count from the start of the file unless
 * noted, and each record starts with nine bytes: a one-byte opcode and an eight-byte little-endian
 * length that does not include those nine.
 */
using System.Buffers.Binary;
using System.Text;
using Orvex.Mcap;

namespace Orvex.Tests.Mcap;

public class McapTests
{
    /// <summary>
    /// Opaque to the writer and reader, which must carry the bytes through unchanged.
    /// </summary>
    private static readonly byte[] SchemaData = [10, 3, 1, 2, 3];

    /// <summary>A file of two channels and <paramref name="count"/> messages, in chunks of about 100 bytes.</summary>
    private static byte[] Sample(int count, bool finish = true, int chunkSize = 100)
    {
        using var stream = new MemoryStream();
        var writer = new McapWriter(stream, "test", chunkSize: chunkSize, leaveOpen: true);
        var schema = writer.AddSchema("v2x.MessageBody", "protobuf", SchemaData);
        var packets = writer.AddChannel(schema, "/v2x", "protobuf", new Dictionary<string, string> { ["origin"] = "link" });
        // Schema id 0 means that the channel has no schema.
        var host = writer.AddChannel(0, "/host", "json");
        for (var i = 0; i < count; i++)
        {
            // Log times are in nanoseconds, so message i is stamped i + 1 seconds. Tests can tell
            // from the time alone which message they hold.
            var t = 1_000_000_000UL * (ulong)(i + 1);
            // Every third message goes to the host channel: of 20 messages, i = 2, 5, 8, 11, 14
            // and 17, so 6 there and 14 on the packet channel. The exact counts in the round-trip
            // test rest on this split.
            if (i % 3 == 2)
                writer.WriteMessage(host, t, t, Encoding.UTF8.GetBytes($"{{\"topic\":\"n{i}\"}}"));
            else
                writer.WriteMessage(packets, t, t, [(byte)i, 0xFF, 0x00]);
        }
        if (finish)
            writer.Finish();
        else
            writer.FlushChunk();
        // Without Finish the bytes end after the last flushed chunk, with no data end, summary or
        // footer, like a recording whose program stopped.
        return stream.ToArray();
    }

    [Fact]
    public void Round_trip_keeps_schemas_channels_messages_and_the_summary()
    {
        var file = McapReader.Read(Sample(20));

        Assert.True(file.IsComplete, file.EndNote);
        Assert.Equal("test", file.Library);
        var schema = Assert.Single(file.Schemas.Values);
        Assert.Equal(("v2x.MessageBody", "protobuf"), (schema.Name, schema.Encoding));
        Assert.Equal(SchemaData, schema.Data);
        Assert.Equal(["/v2x", "/host"], file.Channels.Values.OrderBy(c => c.Id).Select(c => c.Topic));
        Assert.Equal("link", file.Channels[1].Metadata["origin"]);
        Assert.Equal((0, "json"), ((int)file.Channels[2].SchemaId, file.Channels[2].MessageEncoding));

        Assert.Equal(20, file.Messages.Count);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => 1_000_000_000UL * (ulong)i), file.Messages.Select(m => m.LogTime));
        // Message 4 is a packet (4 % 3 is 1), and its first byte is its own number. Message 5 is
        // the first of these two to fall on the host channel.
        Assert.Equal([4, 0xFF, 0x00], file.Messages[4].Data.ToArray());
        Assert.Equal("{\"topic\":\"n5\"}", Encoding.UTF8.GetString(file.Messages[5].Data.Span));
        // Sequences count per channel.
        Assert.Equal(Enumerable.Range(0, 14).Select(i => (uint)i), file.Messages.Where(m => m.ChannelId == 1).Select(m => m.Sequence));

        Assert.True(file.ChunkCount > 3, "small chunks make several");
        Assert.Equal(file.ChunkCount, file.ChunkIndexes.Count);
        var stats = file.Statistics!;
        Assert.Equal((20UL, (ushort)1, 2U, (uint)file.ChunkCount), (stats.MessageCount, stats.SchemaCount, stats.ChannelCount, stats.ChunkCount));
        Assert.Equal((1_000_000_000UL, 20_000_000_000UL), (stats.MessageStartTime, stats.MessageEndTime));
        Assert.Equal(14UL, stats.ChannelMessageCounts[1]);
        Assert.Equal(6UL, stats.ChannelMessageCounts[2]);
    }

    [Fact]
    public void Layout_follows_the_record_structure_and_the_indexes_point_at_their_records()
    {
        var bytes = Sample(7);
        var magic = McapMagic.Bytes.ToArray();
        Assert.Equal(magic, bytes[..8]);
        Assert.Equal(magic, bytes[^8..]);
        Assert.Equal((byte)McapOp.Header, bytes[8]);

        // Footer: opcode, length 20, summary start, summary offset start, CRC; then the magic.
        var footer = bytes.Length - 8 - 29;
        Assert.Equal((byte)McapOp.Footer, bytes[footer]);
        Assert.Equal(20UL, U64(bytes, footer + 1));
        var summaryStart = (int)U64(bytes, footer + 9);
        var summaryOffsetStart = (int)U64(bytes, footer + 17);
        Assert.NotEqual(0U, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(footer + 25)));
        // The data end (opcode, length 4, CRC) sits right before the summary, which opens with the schemas.
        Assert.Equal((byte)McapOp.DataEnd, bytes[summaryStart - 13]);
        Assert.Equal(4UL, U64(bytes, summaryStart - 12));
        Assert.Equal((byte)McapOp.Schema, bytes[summaryStart]);

        // Each summary offset names a group whose records all carry its opcode.
        var groups = new List<byte>();
        // A summary offset record is 26 bytes: the nine-byte head, the group's opcode, its start
        // and its length. These records fill the space from summaryOffsetStart up to the footer.
        for (var at = summaryOffsetStart; at < footer; at += 9 + 17)
        {
            Assert.Equal((byte)McapOp.SummaryOffset, bytes[at]);
            var op = bytes[at + 9];
            var start = (int)U64(bytes, at + 10);
            var end = start + (int)U64(bytes, at + 18);
            // Steps from record to record by head plus content length. A wrong group start or
            // length would land on a byte that is not the expected opcode.
            for (var r = start; r < end; r += 9 + (int)U64(bytes, r + 1))
                Assert.Equal(op, bytes[r]);
            groups.Add(op);
        }
        Assert.Equal([(byte)McapOp.Schema, (byte)McapOp.Channel, (byte)McapOp.Statistics, (byte)McapOp.ChunkIndex], groups);

        // Every chunk index points at a chunk, and its message index offsets at that chunk's indexes,
        // whose entries point at message records inside the chunk's records.
        var file = McapReader.Read(bytes);
        foreach (var index in file.ChunkIndexes)
        {
            var chunk = (int)index.ChunkStartOffset;
            Assert.Equal((byte)McapOp.Chunk, bytes[chunk]);
            // The index counts the whole chunk record, while the length stored in the chunk leaves
            // out its nine-byte head.
            Assert.Equal(index.ChunkLength, 9 + U64(bytes, chunk + 1));
            // The 40 bytes are the chunk's own fields: start time, end time and uncompressed size
            // (8 each), CRC (4), the length of the compression name (4) and the length of the
            // records (8). This holds because the chunks are uncompressed and the name adds no
            // bytes.
            var records = chunk + 9 + 40;
            foreach (var (channel, offset) in index.MessageIndexOffsets)
            {
                var mi = (int)offset;
                Assert.Equal((byte)McapOp.MessageIndex, bytes[mi]);
                Assert.Equal(channel, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(mi + 9)));
                // The array length is in bytes and each entry takes 16: a log time and an offset,
                // eight bytes each. The entries start at mi + 15, after the head, the two-byte
                // channel id and this four-byte length.
                var n = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(mi + 11)) / 16;
                for (var e = 0; e < n; e++)
                {
                    // Entry offsets count from the start of the chunk's records, not from the
                    // start of the file.
                    var message = records + (int)U64(bytes, mi + 15 + e * 16 + 8);
                    Assert.Equal((byte)McapOp.Message, bytes[message]);
                    Assert.Equal(channel, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(message + 9)));
                    // The log time follows the two-byte channel id and the four-byte sequence,
                    // hence the 6.
                    Assert.Equal(U64(bytes, mi + 15 + e * 16), U64(bytes, message + 9 + 6));
                }
            }
        }
    }

    public static TheoryData<string, Func<byte[], int>, string> Damage => new()
    {
        // Where the damage is, which byte to flip, which check must catch it.
        { "a message inside a chunk", b => Array.IndexOf(b, (byte)0xFF), "chunk's CRC" },
        { "the header's library name", b => 8 + 9 + 4 + 4, "data section's CRC" },
        { "the summary's statistics", b => SummaryStart(b) + 40, "summary's CRC" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damage_is_caught_by_the_crc_that_covers_it(string where, Func<byte[], int> at, string check)
    {
        var bytes = Sample(7);
        // Flips a single bit, so the byte is certain to change while every length and offset
        // around it stays valid. In the library name "t" becomes "4", still readable text that
        // only a checksum can reject.
        bytes[at(bytes)] ^= 0x40;
        var e = Assert.Throws<McapFormatException>(() => McapReader.Read(bytes));
        Assert.True(e.Message.Contains(check, StringComparison.Ordinal), $"{where}: {e.Message}");
    }

    /// <summary>
    /// Known CRC-32 results, so writer and reader cannot agree on a wrong algorithm. For the empty
    /// text the loop does not run, which also checks the value of a fresh Crc32.
    /// </summary>
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_gives_the_standard_check_values_whole_and_in_pieces(string text, uint expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Crc32.Compute(bytes));
        // In odd-sized steps, across the eight-byte blocks.
        var crc = new Crc32();
        for (var i = 0; i < bytes.Length; i += 3)
            crc.Append(bytes.AsSpan(i, Math.Min(3, bytes.Length - i)));
        Assert.Equal(expected, crc.Value);
    }

    [Theory]
    [InlineData("a text file", "topic,value\n1,2\n")]
    [InlineData("an empty file", "")]
    [InlineData("a PNG", "\u0089PNG\r\n\u001a\n....")]
    public void A_file_that_is_not_mcap_is_one_clear_error(string what, string content)
    {
        var e = Assert.Throws<McapFormatException>(() => McapReader.Read(Encoding.Latin1.GetBytes(content)));
        Assert.True(e.Message.StartsWith("Not an MCAP file", StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    /// <summary>
    /// Tries every length from one byte to one short of the whole. A cut must give an incomplete
    /// file, not an exception, even inside the opening magic. The messages kept must be a prefix of
    /// the full list, and a longer file may not yield fewer.
    /// </summary>
    [Fact]
    public void A_file_cut_anywhere_keeps_every_whole_chunk_before_the_cut_and_says_where_it_ends()
    {
        var whole = Sample(12);
        var all = McapReader.Read(whole).Messages;
        var previous = 0;
        for (var length = 1; length < whole.Length; length++)
        {
            var file = McapReader.Read(whole[..length]);
            Assert.False(file.IsComplete);
            Assert.Contains($"byte {length}", file.EndNote, StringComparison.Ordinal);
            Assert.True(file.Messages.Count >= previous, $"cut at {length}: fewer messages than a shorter cut");
            Assert.Equal(all.Take(file.Messages.Count).Select(m => m.LogTime), file.Messages.Select(m => m.LogTime));
            previous = file.Messages.Count;
        }
        // The last cut drops one byte of the closing magic, which must cost no message at all.
        Assert.Equal(all.Count, previous);
    }

    /// <summary>
    /// The chunk size of 1 &lt;&lt; 20 bytes is far more than nine small messages need, so they all
    /// depend on the one explicit FlushChunk.
    /// </summary>
    [Fact]
    public void A_recording_that_was_never_finished_keeps_every_flushed_chunk()
    {
        var file = McapReader.Read(Sample(9, finish: false, chunkSize: 1 << 20));
        Assert.Equal(9, file.Messages.Count);
        Assert.Equal("The recording ends at byte " + Sample(9, finish: false, chunkSize: 1 << 20).Length + " without its footer.", file.EndNote);
    }

    private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));

    /// <summary>
    /// Counts back from the end over the magic (8) and the footer (29), then forward over the
    /// footer's head (9) to its first field.
    /// </summary>
    private static int SummaryStart(byte[] b) => (int)U64(b, b.Length - 8 - 29 + 9);
}
