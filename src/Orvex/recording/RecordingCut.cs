using System.Globalization;
using System.Text;
using Orvex.Mcap;

namespace Orvex.Recording;

/// <summary>
/// A span of a recording written as a recording of its own: compressed, indexed, with the source's
/// session metadata and the marks that fall in it (cut to the span). It plays from its first instant as
/// the source does after a seek there: at its start stand the packets that carry the last report of
/// every participant still shown then (reported within the release age of the feed: 2.5 of its report
/// intervals, at least the prediction time), the last event list, and the last host message of each
/// state topic. Any thread.
/// </summary>
public static class RecordingCut
{
    /// <summary>The shortest release age, a participant's prediction time by default.</summary>
    public const long MinReleaseNs = 500_000_000;

    // Report intervals the feed's interval is taken from (their median), before the cut's start.
    private const int IntervalSamples = 16;

    /// <summary>
    /// Writes [<paramref name="fromNs"/>, <paramref name="toNs"/>] (log times, clamped to the recording)
    /// of <paramref name="source"/> to <paramref name="path"/> (replaced when it exists).
    /// </summary>
    /// <exception cref="ArgumentException">The span holds no time of the recording.</exception>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static void Write(LinkRecording source, IReadOnlyList<Mark> marks, long fromNs, long toNs, string path, string compression = ChunkCodec.Default)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(marks);
        ArgumentNullException.ThrowIfNull(path);
        fromNs = Math.Max(fromNs, source.StartNs);
        toNs = Math.Min(toNs, source.EndNs);
        if (toNs <= fromNs)
        {
            throw new ArgumentException(string.Format(
                CultureInfo.InvariantCulture, "The cut's end must come after its start within the recording (0 to {0:0.###} s).", (source.EndNs - source.StartNs) / 1e9));
        }
        var entries = source.Entries;
        var first = LinkReplay.UpperBound(entries, fromNs - 1);
        var last = LinkReplay.UpperBound(entries, toNs);

        var temp = path + ".part";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        using (var writer = new McapWriter(stream, LinkSchema.Library, compression: compression, leaveOpen: true))
        {
            foreach (var m in source.Metadata)
            {
                if (m.Name != MarkIndex.MetadataName)
                    writer.AddMetadata(m.Name, m.Values);
            }
            var schema = writer.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet());
            var packets = writer.AddChannel(schema, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
            var host = writer.AddChannel(0, LinkSchema.HostTopic, LinkSchema.JsonEncoding);
            var marksChannel = writer.AddChannel(0, MarkIndex.Topic, LinkSchema.JsonEncoding);
            void Put(in LinkRecording.Entry e, long atNs) =>
                writer.WriteMessage(e.Host ? host : packets, (ulong)atNs, (ulong)atNs, e.Data.Span);

            foreach (var i in StateBefore(entries, first, fromNs))
                Put(entries[i], fromNs);
            for (var i = first; i < last; i++)
                Put(entries[i], entries[i].TimeNs);

            var kept = MarkDetector.Sorted(marks
                .Where(m => m.EndNs >= fromNs && m.StartNs <= toNs)
                .Select(m => m with { StartNs = Math.Max(m.StartNs, fromNs), EndNs = Math.Min(m.EndNs, toNs) }));
            foreach (var m in kept)
                writer.WriteMessage(marksChannel, (ulong)m.EndNs, (ulong)m.EndNs, MarkIndex.ToMessage(m));
            writer.AddMetadata(MarkIndex.MetadataName, MarkIndex.ToMetadata(kept));
            writer.Finish();
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>"NAME-cut-0m30s-1m00s.mcap" beside <paramref name="recordingPath"/> (times from its start), with a number added when taken.</summary>
    public static string NextCutPath(string recordingPath, long fromOffsetNs, long toOffsetNs)
    {
        ArgumentNullException.ThrowIfNull(recordingPath);
        var full = Path.GetFullPath(recordingPath);
        var folder = Directory.Exists(full) ? full : Path.GetDirectoryName(full) ?? ".";
        var name = Directory.Exists(full) ? Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar)) : Path.GetFileNameWithoutExtension(full);
        var stem = $"{name}-cut-{Stamp(fromOffsetNs)}-{Stamp(toOffsetNs)}";
        var file = Path.Combine(folder, stem + ".mcap");
        for (var n = 2; File.Exists(file); n++)
            file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}.mcap"));
        return file;

        static string Stamp(long ns)
        {
            var s = Math.Max(0, ns) / 1_000_000_000;
            return string.Create(CultureInfo.InvariantCulture, $"{s / 60}m{s % 60:00}s");
        }
    }

    /// <summary>
    /// Indices (in file order) of the entries before <paramref name="first"/> that a seek to
    /// <paramref name="fromNs"/> stands on: packets with the last report of a participant within the
    /// window, the last event list, the last host message of each state topic.
    /// </summary>
    private static List<int> StateBefore(IReadOnlyList<LinkRecording.Entry> entries, int first, long fromNs)
    {
        var windowNs = ReleaseAgeNs(entries, first);
        var wanted = new List<int>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var topics = new HashSet<string>(StringComparer.Ordinal);
        var events = false;
        for (var i = first - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Host)
            {
                if (LinkReplay.TopicOf(Encoding.UTF8.GetString(e.Data.Span)) is { } topic && !LinkReplay.OneShotTopics.Contains(topic) && topics.Add(topic))
                    wanted.Add(i);
                continue;
            }
            var inWindow = fromNs - e.TimeNs <= windowNs;
            if (!inWindow && events)
                continue;
            V2X.MessageBody body;
            try
            {
                body = V2X.MessageBody.Parser.ParseFrom(e.Data.Span);
            }
            catch (Google.Protobuf.InvalidProtocolBufferException)
            {
                continue;
            }
            if (body.Tag == "4" && !events)
            {
                events = true;
                wanted.Add(i);
            }
            else if (body.Tag == "3" && inWindow && body.VehicleResponse is { } vehicles)
            {
                var adds = false;
                foreach (var o in vehicles.Obstacle)
                    adds |= ids.Add(o.Id);
                if (adds)
                    wanted.Add(i);
            }
        }
        wanted.Reverse();
        return wanted;
    }

    /// <summary>How long a participant stays shown after its last report, from the feed's report interval before <paramref name="first"/>.</summary>
    private static long ReleaseAgeNs(IReadOnlyList<LinkRecording.Entry> entries, int first)
    {
        var intervals = new List<long>(IntervalSamples);
        long? later = null;
        for (var i = first - 1; i >= 0 && intervals.Count < IntervalSamples; i--)
        {
            if (entries[i].Host || LinkReplay.PeekTag(entries[i].Data.Span) != '3')
                continue;
            if (later is { } t && t > entries[i].TimeNs)
                intervals.Add(t - entries[i].TimeNs);
            later = entries[i].TimeNs;
        }
        if (intervals.Count == 0)
            return MinReleaseNs;
        intervals.Sort();
        return Math.Max(MinReleaseNs, (long)(Member.ReleaseIntervals * intervals[intervals.Count / 2]));
    }
}
