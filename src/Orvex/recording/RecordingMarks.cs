using Orvex.Mcap;

namespace Orvex.Recording;

/// <summary>
/// What a recording keeps besides its messages, read through its summary: the session it was made in,
/// its metadata, and the marks of its index; and, for a recording without an index, the marks found
/// by one pass over it. Reading is safe from any thread; the pass blocks (run it on a worker).
/// </summary>
public static class RecordingMarks
{
    /// <summary>The session of the recording's first piece; none when it keeps none.</summary>
    public static SessionInfo? SessionOf(LinkRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        return recording.Pieces[0].Reader.ReadMetadata(SessionInfo.MetadataName) is { } m ? SessionInfo.FromMetadata(m.Values) : null;
    }

    /// <summary>The first piece's metadata records, in file order.</summary>
    public static IReadOnlyList<McapMetadata> MetadataOf(LinkRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        return recording.Pieces[0].Reader.ReadAllMetadata();
    }

    /// <summary>
    /// The marks of every piece's index, in timeline order; none when a piece has no index (or one that
    /// does not read). A split ends the marks open at a piece's end and the next piece begins them again:
    /// those two halves are one mark again here.
    /// </summary>
    public static List<Mark>? Indexed(LinkRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        return Indexed(recording.Pieces.Select(p => p.Reader));
    }

    /// <summary><see cref="Indexed(LinkRecording)"/> of the pieces' readers, in timeline order.</summary>
    internal static List<Mark>? Indexed(IEnumerable<McapIndexedReader> pieces)
    {
        var marks = new List<Mark>();
        // The marks that were still open at the end of the piece before, by kind and subject.
        var atEnd = new Dictionary<(MarkKind, string), int>();
        foreach (var reader in pieces)
        {
            if (reader.ReadMetadata(MarkIndex.MetadataName) is not { } index)
                return null;
            List<Mark> own;
            try
            {
                own = MarkIndex.FromMetadata(index.Values);
            }
            catch (McapFormatException)
            {
                return null;
            }
            var pieceEnd = (long)Math.Min(reader.EndTime, long.MaxValue);
            var open = new Dictionary<(MarkKind, string), int>();
            foreach (var m in own)
            {
                var key = (m.Kind, m.Subject ?? "");
                var at = m.Subject is not null && atEnd.Remove(key, out var before) ? before : -1;
                if (at >= 0)
                    marks[at] = marks[at] with { EndNs = Math.Max(marks[at].EndNs, m.EndNs), Ttc = MathF.Min(marks[at].Ttc, m.Ttc) };
                else
                    marks.Add(m);
                if (m.Subject is not null && m.EndNs >= pieceEnd)
                    open[key] = at >= 0 ? at : marks.Count - 1;
            }
            atEnd = open;
        }
        return MarkDetector.Sorted(marks);
    }

    /// <summary>
    /// The marks of a recording without an index, by one pass over it: events and gaps found again from
    /// its packets, conflicts taken from its marks channel (the estimate ran only while recording).
    /// <paramref name="progress"/> hears the share read, 0..1.
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled.</exception>
    public static List<Mark> Find(LinkRecording recording, Action<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var finder = new MarkFinder();
        recording.ReadAll(finder.Take, MarkFinder.ChannelsOf, progress, cancel);
        return finder.Finish();
    }
}

/// <summary>
/// The marks of a recording without an index, found message by message as one pass reads it (see
/// <see cref="RecordingMarks.Find"/>), so that a pass read for something else can find them too. One thread.
/// </summary>
public sealed class MarkFinder
{
    private readonly MarkDetector _detector = new();
    private readonly List<Mark> _found = [];

    /// <summary>The channels of <paramref name="piece"/> the marks are found from: its packets and its marks.</summary>
    public static IReadOnlySet<ushort> ChannelsOf(LinkRecording.Piece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        return new HashSet<ushort>(piece.PacketChannels.Concat(piece.Reader.Channels.Values.Where(IsMarks).Select(c => c.Id)));
    }

    /// <summary>A message of <paramref name="piece"/>; those of other channels than <see cref="ChannelsOf"/> are passed over.</summary>
    public void Take(LinkRecording.Piece piece, McapMessage m)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (piece.PacketChannels.Contains(m.ChannelId))
        {
            _detector.Packet((long)Math.Min(m.LogTime, long.MaxValue), m.Data.Span);
            _detector.TakeClosed(_found);
        }
        else if (piece.Reader.Channels.TryGetValue(m.ChannelId, out var channel) && IsMarks(channel)
            && MarkIndex.FromMessage(m.Data.Span) is { Kind: MarkKind.Conflict } conflict)
        {
            _found.Add(conflict);
        }
    }

    /// <summary>The marks found, the ones still open ended at the last time seen, in timeline order.</summary>
    public List<Mark> Finish()
    {
        _detector.Finish();
        _detector.TakeClosed(_found);
        return MarkDetector.Sorted(_found);
    }

    private static bool IsMarks(McapChannel c) => c.Topic == MarkIndex.Topic && c.MessageEncoding == LinkSchema.JsonEncoding;
}
