/*
 * Checks the indexed reader against containers built in memory by ForeignMcap, whose contents are
 * known, so expected results come from the input and not from a second reader. Sample supplies one
 * set of messages in many layouts for the tests of order, time ranges, cut files and full passes.
 * The damage tests build chunks with Messages instead, then spoil one through the builder's hooks
 * or by patching finished bytes. WithoutSummary and IndexOf find the places to patch by counting
 * back from the end of the file, so they depend on the footer's fixed size.
 */
using System.Buffers.Binary;
using Orvex.Mcap;

namespace Orvex.Tests.Mcap;

/// <summary>The indexed reader on files of other writers' layouts, time ranges, damage and files cut short.</summary>
public class McapIndexedReaderTests
{
    /// <summary>
    /// Written by Sample as the "session" metadata and compared with what the reader returns for
    /// that name.
    /// </summary>
    private static readonly Dictionary<string, string> Session = new() { ["origin"] = "113.2,23.0", ["seed"] = "7" };

    /// <summary>
    /// Two channels mixed in each chunk; the first two chunks overlap in time, the third holds its
    /// messages out of order. "unchunked" writes the same messages outside chunks.
    /// </summary>
    private static (byte[] Bytes, List<(ushort Channel, ulong Time)> Expected) Sample(string compression, bool summary = true, bool statistics = true, bool indexes = true, bool unchunked = false)
    {
        (ushort, ulong, byte[]) M(ushort channel, ulong time) => (channel, time, [(byte)channel, (byte)time, 0xAB]);
        // The chunks cover 10 to 50, 45 to 90 and 100 to 160, with 14 messages in all. The range
        // tests take their boundaries from these numbers, so a change here changes what those rows
        // test.
        var chunks = new[]
        {
            new[] { M(1, 10), M(2, 10), M(1, 20), M(2, 30), M(1, 50) },
            [M(2, 45), M(1, 60), M(2, 60), M(1, 90)],
            [M(1, 120), M(2, 100), M(1, 140), M(2, 160), M(2, 110)],
        };
        // Channel 2 has schema 0, so a channel without a schema is read in every layout as well.
        var f = new ForeignMcap().Schema(1).Channel(1, 1, "/a").Channel(2, 0, "/b", "json");
        foreach (var c in chunks)
        {
            if (unchunked)
            {
                foreach (var (channel, time, data) in c)
                    f.Message(channel, time, data);
            }
            else
            {
                f.Chunk(compression, c);
            }
        }
        f.Metadata("session", Session).Attachment("map.png", "image/png", 5, [1, 2, 3]);
        var bytes = f.Finish(summary, statistics, indexes);
        // Expected order is by time, with equal times in the order written: at 10 and at 60
        // channel 1 comes before channel 2. The index i carries that written order into the sort.
        var expected = chunks.SelectMany(c => c).Select(m => (m.Item1, m.Item2))
            .Select((m, i) => (m, i)).OrderBy(p => p.m.Item2).ThenBy(p => p.i).Select(p => p.m).ToList();
        return (bytes, expected);
    }

    /// <summary>
    /// Reduces messages to channel and time so they compare directly with the expected list. The
    /// defaults read the whole file.
    /// </summary>
    private static List<(ushort Channel, ulong Time)> Read(McapIndexedReader r, ulong from = 0, ulong to = ulong.MaxValue, IReadOnlySet<ushort>? channels = null) =>
        [.. r.ReadMessages(from, to, channels).Select(m => (m.ChannelId, m.LogTime))];

    public static TheoryData<string, string> Layouts()
    {
        // Three compressions by four layouts, plus one unchunked case, which has no compression to
        // vary: 13 cases.
        var data = new TheoryData<string, string>();
        foreach (var compression in new[] { "", "zstd", "lz4" })
        {
            foreach (var layout in new[] { "summary", "no statistics", "no chunk indexes", "no summary" })
                data.Add(compression, layout);
        }
        data.Add("", "unchunked");
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_reads_the_same_messages_in_log_time_order(string compression, string layout)
    {
        // Each layout name switches off one part of the file; "summary" matches none of these
        // tests and so keeps every part.
        var (bytes, expected) = Sample(compression, summary: layout != "no summary", statistics: layout != "no statistics", indexes: layout != "no chunk indexes", unchunked: layout == "unchunked");

        using var r = McapIndexedReader.Open(bytes);

        Assert.Equal(expected, Read(r));
        Assert.True(r.IsComplete, r.EndNote);
        // A summary without chunk indexes does not count as one here, and neither does the summary
        // of a file with no chunks, though both files have summary records. The other assertions
        // must hold all the same.
        Assert.Equal(layout is "summary" or "no statistics", r.HasSummary);
        Assert.Equal((10UL, 160UL, 14UL), (r.StartTime, r.EndTime, r.MessageCount));
        Assert.Equal(layout == "unchunked" ? 0 : 3, r.ChunkCount);
        Assert.Equal(layout == "unchunked" ? [] : [compression], r.Compressions);
        Assert.Equal(["/a", "/b"], r.Channels.Values.OrderBy(c => c.Id).Select(c => c.Topic));
        // ChannelsOn turns a topic into the set of channel ids that ReadMessages filters by.
        Assert.Equal(expected.Where(m => m.Channel == 2), Read(r, channels: r.ChannelsOn("/b")));
        // The range takes in only time 10, where two messages tie. The first is channel 1's, so
        // its data is the channel, the time and the marker byte.
        Assert.Equal([1, 10, 0xAB], r.ReadMessages(10, 11).First().Data.ToArray());
        Assert.Equal(Session, r.ReadMetadata("session")!.Values);
        Assert.Null(r.ReadMetadata("marks"));
        Assert.Equal("map.png", Assert.Single(r.AttachmentIndexes).Name);
        Assert.Empty(r.Damage);
    }

    /// <summary>
    /// From is inclusive and to is exclusive. The range 10 to 50 therefore leaves out the message
    /// at 50 that ends the first chunk, and 161 is needed to take in the last one at 160. The range
    /// 40 to 65 must merge two chunks: 45 and both messages at 60 come from the second, 50 from the
    /// first.
    /// </summary>
    public static TheoryData<string, ulong, ulong, ushort[]?> Ranges() => new()
    {
        // Range, channels: the expected messages are the sample's within them.
        { "one chunk's start to its end", 10, 51, null },
        { "across the overlap of two chunks", 40, 65, null },
        { "exactly a chunk's end (exclusive)", 10, 50, null },
        { "the out-of-order chunk's middle", 105, 125, null },
        { "the last chunk's end (inclusive)", 130, 161, null },
        { "an empty range", 60, 60, null },
        { "a range between messages", 61, 89, null },
        { "after the end", 161, ulong.MaxValue, null },
        { "the whole file", 0, ulong.MaxValue, null },
        { "one channel", 0, ulong.MaxValue, [2] },
        { "one channel over the overlap", 40, 100, [1] },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Time_ranges_read_at_chunk_boundaries_give_what_they_hold(string what, ulong from, ulong to, ushort[]? channels)
    {
        // "unchunked" stands in this list beside the real compressions and is turned into a flag
        // below; it must not reach the codec.
        foreach (var compression in new[] { "", "zstd", "unchunked" })
        {
            var (bytes, all) = Sample(compression == "unchunked" ? "" : compression, unchunked: compression == "unchunked");
            using var r = McapIndexedReader.Open(bytes);
            // Filtering the sorted list keeps its order, so the comparison checks order as well as
            // content.
            var expected = all.Where(m => m.Time >= from && m.Time < to && (channels is null || channels.Contains(m.Channel))).ToList();
            Assert.True(expected.SequenceEqual(Read(r, from, to, channels?.ToHashSet())), $"{what} ({compression})");
            // The same in one pass past the cache.
            Assert.True(expected.SequenceEqual(r.ReadPass(from, to, channels?.ToHashSet()).Select(m => (m.ChannelId, m.LogTime))), $"{what} ({compression}, one pass)");
        }
    }

    /// <summary>
    /// Decoding is counted to show that the chunk index limits the work. Chunk c holds times from
    /// 100c to 100c + 90, so 1000 to 1100 lies within chunk 10 alone.
    /// </summary>
    [Fact]
    public void A_range_decodes_only_the_chunks_that_hold_it()
    {
        var f = new ForeignMcap().Schema(1).Channel(1, 1, "/a");
        for (var c = 0; c < 20; c++)
            f.Chunk("zstd", Enumerable.Range(0, 10).Select(i => ((ushort)1, (ulong)((c * 100) + (i * 10)), new byte[50])));
        // With no cache each read must decode its chunks again, which makes the counts below
        // exact.
        using var r = McapIndexedReader.Open(f.Finish(), new McapReadOptions { CacheBytes = 0 });

        Assert.Equal(10, r.ReadMessages(1000, 1100).Count());
        Assert.Equal(1, r.DecodedChunkCount);
        // 1090 is in chunk 10 and 1100 in chunk 11. Both are decoded, chunk 10 for the second
        // time, so the total goes from 1 to 3.
        Assert.Equal(2, r.ReadMessages(1090, 1110).Count());
        Assert.Equal(3, r.DecodedChunkCount);
    }

    [Theory]
    // What is wrong with the middle chunk, and what the damage says.
    [InlineData("a flipped bit in its records", "CRC does not match", false)]
    [InlineData("an unknown compression", "unsupported chunk compression \"brotli\"", true)]
    [InlineData("a declared size past the limit", "more than the limit", false)]
    [InlineData("compressed bytes that do not decode", "zstd", false)]
    public void A_damaged_chunk_in_the_middle_is_skipped_once_and_the_rest_reads(string what, string reason, bool unsupported)
    {
        // The damage must be reported alike whether the reader starts from the summary or has to
        // recover the file without one.
        foreach (var summary in new[] { true, false })
        {
            var f = new ForeignMcap().Schema(1).Channel(1, 1, "/a");
            f.Chunk("", Messages(0));
            switch (what)
            {
                case "an unknown compression":
                    f.Chunk("zstd", Messages(100), declaredCompression: "brotli");
                    break;
                case "a declared size past the limit":
                    // Both the chunk and its index entry now claim 2 to the power of 40 bytes, and
                    // the reader must refuse on the claim, before it decodes.
                    f.Chunk("zstd", Messages(100), uncompressedSize: 1UL << 40);
                    break;
                case "compressed bytes that do not decode":
                    // The first six bytes stay, among them the four of the zstd magic number, so
                    // the data is still taken for a zstd frame and fails inside the decoder.
                    f.Chunk("zstd", Messages(100), compressed: b => [.. b.Take(6), .. Enumerable.Repeat((byte)0x5A, b.Length - 6)]);
                    break;
                default:
                    f.Chunk("", Messages(100));
                    break;
            }
            f.Chunk("lz4", Messages(200));
            var bytes = f.Finish();
            // In an uncompressed chunk the records begin 49 bytes in: 9 for the record head, 28
            // for times, size and CRC, 4 for the empty compression name and 8 for the stored
            // length. Offset 80 is thus byte 31 of the records, the first data byte of the first
            // message. Lengths and opcodes stay intact, so only the CRC can show the change.
            if (what == "a flipped bit in its records")
                bytes[f.ChunkOffsets[1] + 80] ^= 0x04;
            if (!summary)
                bytes = WithoutSummary(bytes);
            var seen = new List<McapDamage>();
            using var r = McapIndexedReader.Open(bytes);
            r.Damaged += seen.Add;

            // The first read crosses the damaged chunk and the second asks for exactly its range.
            // Two reads with a single damage entry afterwards show that it is reported once.
            var times = r.ReadMessages().Select(m => m.LogTime).ToList();
            _ = r.ReadMessages(100, 200).ToList();

            Assert.Equal([.. Enumerable.Range(0, 10).Select(i => (ulong)i * 10), .. Enumerable.Range(0, 10).Select(i => 200 + ((ulong)i * 10))], times);
            var damage = Assert.Single(r.Damage);
            Assert.True(damage.Reason.Contains(reason, StringComparison.Ordinal), $"{what}: {damage.Reason}");
            // The chunk's time range is still known though its messages are lost, so the damage
            // can say which stretch is missing.
            Assert.Equal((100UL, 190UL, unsupported), (damage.StartTime, damage.EndTime, damage.Unsupported));
            // Found at opening by the pass that recovers a file without a summary, before anyone listened.
            Assert.Equal(summary ? 1 : 0, seen.Count);
        }
    }

    [Fact]
    public void A_chunk_index_pointing_outside_the_file_is_damage_not_a_crash()
    {
        var f = new ForeignMcap().Schema(1).Channel(1, 1, "/a");
        f.Chunk("", Messages(0)).Chunk("", Messages(100));
        var bytes = f.Finish();
        // The second chunk index's offset (after start and end times) made to point far past the end.
        var second = IndexOf(bytes, (byte)McapOp.ChunkIndex, 2);
        // Skips the record head of 9 bytes and the two 8-byte times to reach the chunk offset, and
        // replaces it with one far beyond the file.
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(second + 9 + 16), 1UL << 50);

        using var r = McapIndexedReader.Open(bytes);

        // The ten messages of the first chunk still read; only the second chunk is lost.
        Assert.Equal(10, r.ReadMessages().Count());
        Assert.Contains("past the end of the file", Assert.Single(r.Damage).Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_cut_anywhere_reads_every_whole_chunk_before_the_cut_and_says_where_it_ends()
    {
        var (whole, expected) = Sample("zstd");
        var previous = 0;
        var progress = new List<double>();
        // Steps of 7 keep the number of files down while cutting at many places within records.
        // The last cut falls 2 to 8 bytes short of the end, so it loses only closing magic and all
        // the messages must be there. Even a cut after one byte must open, as an incomplete file.
        for (var length = 1; length < whole.Length - 1; length += 7)
        {
            progress.Clear();
            using var r = McapIndexedReader.Open(whole[..length], new McapReadOptions { RecoveryProgress = progress.Add });
            var read = Read(r);
            Assert.False(r.IsComplete);
            Assert.Contains($"byte {length}", r.EndNote, StringComparison.Ordinal);
            // A longer cut holds everything a shorter one does, so the count may not drop. A drop
            // would mean that a half-written record cost messages from whole ones before it.
            Assert.True(read.Count >= previous, $"cut at {length}: fewer messages than a shorter cut");
            Assert.True(read.All(expected.Contains), $"cut at {length}");
            previous = read.Count;
            // Only cuts past 64 bytes are held to the progress check, which needs at least one
            // report for its first and last entries.
            if (length > 64)
            {
                Assert.Equal((0.0, 1.0), (progress[0], progress[^1]));
                Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second), "progress goes forward");
            }
        }
        Assert.Equal(expected.Count, previous);
    }

    /// <summary>
    /// Unlike a file cut short, these are refused at opening, and the message must match exactly.
    /// </summary>
    [Theory]
    [InlineData("an empty file", new byte[0], "Not an MCAP file: it is empty.")]
    [InlineData("a text file", new byte[] { (byte)'i', (byte)'d', (byte)',' }, "Not an MCAP file: it does not begin with the MCAP magic bytes.")]
    public void A_file_that_is_not_mcap_is_one_clear_error(string what, byte[] bytes, string expected)
    {
        var e = Assert.Throws<McapFormatException>(() => McapIndexedReader.Open(bytes));
        Assert.True(e.Message == expected, $"{what}: {e.Message}");
    }

    [Fact]
    public void A_background_pass_reads_every_message_with_its_progress()
    {
        var (bytes, expected) = Sample("lz4");
        // The reader is given a cache so that the later check of CachedBytes means something: the
        // pass must leave it empty though it has room.
        using var r = McapIndexedReader.Open(bytes, new McapReadOptions { CacheBytes = 1 << 20 });
        var seen = new List<(ushort, ulong)>();
        var progress = new List<double>();

        // Each message's bytes whole when it is handed over, though the pass reuses its buffers.
        r.ReadAll(
            m =>
            {
                seen.Add((m.ChannelId, m.LogTime));
                // Checked inside the callback, while the message's data is valid; the data is not
                // kept for later.
                Assert.Equal([(byte)m.ChannelId, (byte)m.LogTime, 0xAB], m.Data.ToArray());
            },
            progress: progress.Add);

        Assert.Equal(expected, seen);
        Assert.Equal(1.0, progress[^1]);

        // A chunk spanning a later one of about its size stays whole while the later one is read into
        // the pass's reused buffers.
        (ushort, ulong, byte[]) M(ulong time, int length) => (1, time, [(byte)time, (byte)(time >> 8), 0xAB, .. new byte[length]]);
        foreach (var compression in new[] { "", "lz4" })
        {
            var f = new ForeignMcap().Schema(1).Channel(1, 1, "/a");
            // The first chunk takes 2068 bytes and the second 2220. Times 20 to 310 fall between
            // the first chunk's 10 and 1000, so the message at 1000 is handed over after the whole
            // second chunk has been read.
            f.Chunk(compression, [M(10, 1000), M(1000, 1000)]).Chunk(compression, Enumerable.Range(2, 30).Select(i => M((ulong)i * 10, 40)));
            using var spanning = McapIndexedReader.Open(f.Finish());
            var times = new List<ulong>();
            spanning.ReadAll(m =>
            {
                times.Add(m.LogTime);
                // Both low bytes of the time are in the data because 1000 does not fit in one: it
                // is stored as 0xE8, 0x03. A buffer overwritten too early would show another
                // message's time.
                Assert.True(m.Data.Span[..3].SequenceEqual((ReadOnlySpan<byte>)[(byte)m.LogTime, (byte)(m.LogTime >> 8), 0xAB]), $"{compression}: the message at {m.LogTime}");
            });
            Assert.Equal((32, 1000UL), (times.Count, times[^1]));
        }
        Assert.Equal(0, r.CachedBytes);
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the pass starts, so the exception does not depend on timing.
        cancelled.Cancel();
        Assert.Throws<OperationCanceledException>(() => r.ReadAll(_ => { }, cancel: cancelled.Token));
    }

    /// <summary>
    /// Ten messages on channel 1, 10 apart: Messages(100) covers 100 to 190. Starts 100 apart
    /// therefore give chunks that do not overlap.
    /// </summary>
    private static IEnumerable<(ushort, ulong, byte[])> Messages(ulong start) =>
        Enumerable.Range(0, 10).Select(i => ((ushort)1, start + ((ulong)i * 10), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }));

    /// <summary>The same file with its footer pointing at no summary, as a writer that writes none leaves it.</summary>
    private static byte[] WithoutSummary(byte[] bytes)
    {
        // Works on a copy. The summary's records stay in the file; only the footer field that
        // leads to them is cleared, at 8 bytes of magic and 20 of footer body from the end.
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(copy.Length - 8 - 20), 0);
        return copy;
    }

    /// <summary>The offset of the <paramref name="nth"/> record of <paramref name="op"/> in the summary, walking records from the footer's summary start.</summary>
    private static int IndexOf(byte[] bytes, byte op, int nth)
    {
        // The file must have a summary that holds the record asked for, since the walk has no
        // other end. Each step adds the 9-byte head and the body length read from it.
        var at = (int)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8 - 20));
        for (var n = 0; ; at += 9 + (int)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(at + 1)))
        {
            if (bytes[at] == op && ++n == nth)
                return at;
        }
    }
}
