using System.Globalization;
using System.Text;
using Orvex.Mcap;

namespace Orvex.Recording;

/// <summary>
/// What a recording holds, told from its summary alone where it has one: its length, messages,
/// chunks, compressions, size, the counts of its marks and its metadata records. A split session
/// (a folder, or one of its pieces) is told as one.
/// </summary>
public sealed class RecordingInfo
{
    // Metadata values longer than this are shown by their length (the marks' own list, say).
    private const int MaxValueLength = 160;

    private RecordingInfo()
    {
    }

    public double DurationSeconds { get; private init; }

    public ulong Messages { get; private init; }

    public int Chunks { get; private init; }

    /// <summary>The chunks' compressions ("none" for uncompressed ones), joined by "+".</summary>
    public string Compression { get; private init; } = "";

    public long SizeBytes { get; private init; }

    public long Events { get; private init; }

    public long Conflicts { get; private init; }

    public long Gaps { get; private init; }

    public long Marks => Events + Conflicts + Gaps;

    public IReadOnlyList<McapMetadata> Metadata { get; private init; } = [];

    public IReadOnlyList<string> Notes { get; private init; } = [];

    /// <exception cref="McapFormatException">Not a recording.</exception>
    /// <exception cref="IOException">The file cannot be read, or a folder holds no recording.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static RecordingInfo Read(string path, Action<double>? progress = null)
    {
        var files = SplitSession.Files(path);
        var readers = new List<McapIndexedReader>();
        try
        {
            foreach (var f in files)
                readers.Add(McapIndexedReader.Open(f, new McapReadOptions { RecoveryProgress = progress }));
            var timed = readers.Where(r => r.StartTime != 0 || r.EndTime != 0).ToList();
            var metadata = readers.SelectMany(r => r.ReadAllMetadata()).ToList();
            var marks = metadata.Where(m => m.Name == MarkIndex.MetadataName).ToList();
            // A split session's marks cut in two by a piece's end count once, as its timeline shows them.
            var joined = files.Count > 1 ? RecordingMarks.Indexed(readers.OrderBy(r => r.StartTime)) : null;
            var compressions = readers.SelectMany(r => r.Compressions).Distinct().Select(c => c.Length == 0 ? "none" : c).ToList();
            return new RecordingInfo
            {
                DurationSeconds = timed.Count > 0 ? (timed.Max(r => r.EndTime) - timed.Min(r => r.StartTime)) / 1e9 : 0,
                Messages = (ulong)readers.Sum(r => (decimal)r.MessageCount),
                Chunks = readers.Sum(r => r.ChunkCount),
                Compression = compressions.Count > 0 ? string.Join("+", compressions) : "none",
                SizeBytes = readers.Sum(r => r.FileSize),
                Events = joined?.Count(m => m.Kind == MarkKind.Event) ?? marks.Sum(m => Count(m, "events")),
                Conflicts = joined?.Count(m => m.Kind == MarkKind.Conflict) ?? marks.Sum(m => Count(m, "conflicts")),
                Gaps = joined?.Count(m => m.Kind == MarkKind.Gap) ?? marks.Sum(m => Count(m, "gaps")),
                // The session's own records once, not once a piece.
                Metadata = [.. metadata.Where(m => m.Name != MarkIndex.MetadataName).DistinctBy(m => m.Name)],
                Notes = [.. readers.SelectMany(r => new[] { r.EndNote, r.RecoveryNote is { } n ? $"Read by one pass over its records: {n}." : null }).OfType<string>().Distinct()],
            };
        }
        finally
        {
            foreach (var r in readers)
                r.Dispose();
        }
    }

    /// <summary>The one line: "recording: duration_s=… messages=… chunks=… compression=… size_mb=… marks=… events=… conflicts=… gaps=…".</summary>
    public string Line => string.Format(
        CultureInfo.InvariantCulture,
        "recording: duration_s={0:0.0} messages={1} chunks={2} compression={3} size_mb={4:0.0} marks={5} events={6} conflicts={7} gaps={8}",
        DurationSeconds, Messages, Chunks, Compression, SizeBytes / (1024.0 * 1024.0), Marks, Events, Conflicts, Gaps);

    /// <summary>The metadata records, one "name:" line each, then "  key: value" lines in key order.</summary>
    public IEnumerable<string> MetadataLines()
    {
        foreach (var m in Metadata)
        {
            yield return $"{m.Name}:";
            foreach (var (key, value) in m.Values.OrderBy(p => p.Key, StringComparer.Ordinal))
                yield return $"  {key}: {Shown(value)}";
        }
    }

    private static string Shown(string value)
    {
        var oneLine = value.ReplaceLineEndings(" ");
        return oneLine.Length <= MaxValueLength
            ? oneLine
            : string.Create(CultureInfo.InvariantCulture, $"{oneLine[..MaxValueLength]}… ({Encoding.UTF8.GetByteCount(value)} bytes)");
    }

    private static long Count(McapMetadata m, string key) =>
        m.Values.TryGetValue(key, out var text) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
