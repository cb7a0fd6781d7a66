using System.Globalization;
using System.Text;
using Google.Protobuf;
using Orvex.Mcap;
using V2X;

namespace Orvex.Recording;

/// <summary>
/// A span of a recording written as a recording of its own: compressed, indexed, with the source's
/// session metadata and the marks that fall in it (cut to the span). It plays from its first instant as
/// the source does after a seek there: at its start stand the state a seek rebuilds (the last host
/// message of each state topic, the last report of every participant still shown then, the last event
/// list), written at the cut's first instant. A participant is still shown within the release age of
/// the feed: 2.5 of its report intervals, at least the prediction time. Any thread.
/// </summary>
public static class RecordingCut
{
    /// <summary>The shortest release age: a participant's prediction time by default.</summary>
    public const long MinReleaseNs = 500_000_000;

    // Report intervals the feed's interval is taken from (their median), read back from the cut's start.
    private const int IntervalSamples = 16;
    private const long IntervalLookBackNs = 60_000_000_000;

    /// <summary>
    /// Writes [<paramref name="fromNs"/>, <paramref name="toNs"/>] (log times, clamped to the recording)
    /// of <paramref name="source"/> to <paramref name="path"/> (replaced when it exists; the file appears
    /// whole or not at all).
    /// </summary>
    /// <exception cref="ArgumentException">The span holds no time of the recording.</exception>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <param name="index">The replay's seek index when it has one: the state at the start is found without reading back through the recording.</param>
    public static void Write(LinkRecording source, IReadOnlyList<Mark> marks, long fromNs, long toNs, string path, string compression = ChunkCodec.Default, ReplayStateIndex? index = null)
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
        var state = fromNs > source.StartNs
            ? ReplaySnapshot.At(source, index, fromNs - 1, ReleaseAgeNs(source, fromNs) / 1_000_000)
            : null;

        var temp = path + ".part";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var writer = new McapWriter(stream, LinkSchema.Library, compression: compression, leaveOpen: true))
            {
                foreach (var m in RecordingMarks.MetadataOf(source))
                {
                    if (m.Name != MarkIndex.MetadataName)
                        writer.AddMetadata(m.Name, m.Values);
                }
                var schema = writer.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet());
                var packets = writer.AddChannel(schema, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
                var host = writer.AddChannel(0, LinkSchema.HostTopic, LinkSchema.JsonEncoding);
                var marksChannel = writer.AddChannel(0, MarkIndex.Topic, LinkSchema.JsonEncoding);
                var at = (ulong)fromNs;

                if (state is not null)
                {
                    foreach (var text in state.HostMessages)
                        writer.WriteMessage(host, at, at, Encoding.UTF8.GetBytes(text));
                    foreach (var (_, obstacles) in state.Reports)
                    {
                        var response = new VehicleResponse();
                        response.Obstacle.AddRange(obstacles);
                        writer.WriteMessage(packets, at, at, new MessageBody { Tag = "3", VehicleResponse = response }.ToByteArray());
                    }
                    if (state.Events is { } events)
                        writer.WriteMessage(packets, at, at, new MessageBody { Tag = "4", EventResponse = events }.ToByteArray());
                }
                foreach (var e in source.ReadThrough(fromNs, toNs))
                    writer.WriteMessage(e.Host ? host : packets, (ulong)e.TimeNs, (ulong)e.TimeNs, e.Data.Span);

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
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>
    /// "NAME-cut-0m30s-1m00s.mcap" (times from the recording's start) beside the recording, or beside
    /// the folder of a split session (a folder holds one recording), with a number added when taken.
    /// </summary>
    public static string NextCutPath(string recordingPath, long fromOffsetNs, long toOffsetNs)
    {
        ArgumentNullException.ThrowIfNull(recordingPath);
        var full = Path.GetFullPath(recordingPath).TrimEnd(Path.DirectorySeparatorChar);
        string folder, name;
        if (Directory.Exists(full))
        {
            (folder, name) = (Path.GetDirectoryName(full) ?? ".", Path.GetFileName(full));
        }
        else if (SplitSession.SessionOf(Path.GetFileName(full)) is { } session)
        {
            var pieces = Path.GetDirectoryName(full) ?? ".";
            (folder, name) = (Path.GetDirectoryName(pieces) ?? pieces, session);
        }
        else
        {
            (folder, name) = (Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full));
        }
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

    /// <summary>How long a participant stays shown after its last report, from the feed's report interval before <paramref name="fromNs"/>.</summary>
    private static long ReleaseAgeNs(LinkRecording source, long fromNs)
    {
        var times = new List<long>();
        foreach (var e in source.Read(Math.Max(source.StartNs, fromNs - IntervalLookBackNs), fromNs))
        {
            if (!e.Host && ReplaySnapshot.PeekTag(e.Data.Span) == '3')
                times.Add(e.TimeNs);
        }
        var intervals = new List<long>(IntervalSamples);
        for (var i = times.Count - 1; i > 0 && intervals.Count < IntervalSamples; i--)
        {
            if (times[i] > times[i - 1])
                intervals.Add(times[i] - times[i - 1]);
        }
        if (intervals.Count == 0)
            return MinReleaseNs;
        intervals.Sort();
        return Math.Max(MinReleaseNs, (long)(Member.ReleaseIntervals * intervals[intervals.Count / 2]));
    }
}
