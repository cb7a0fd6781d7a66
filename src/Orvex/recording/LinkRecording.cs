using System.Globalization;
using Orvex.Mcap;

namespace Orvex.Recording;

/// <summary>
/// A recorded session ready to be played: the received packets and the host messages in log-time
/// order. Loaded from a recording file; a file cut short keeps what it holds and says where it ends.
/// </summary>
public sealed class LinkRecording
{
    /// <summary>One recorded message: a packet payload, or a host message's UTF-8 text (a slice of the file's bytes).</summary>
    public readonly record struct Entry(long TimeNs, bool Host, ReadOnlyMemory<byte> Data);

    private LinkRecording(List<Entry> entries, string? endNote)
    {
        Entries = entries;
        EndNote = endNote;
    }

    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>Where a recording cut short ends; none for a whole one.</summary>
    public string? EndNote { get; }

    public long StartNs => Entries.Count > 0 ? Entries[0].TimeNs : 0;

    public long EndNs => Entries.Count > 0 ? Entries[^1].TimeNs : 0;

    public int PacketCount => Entries.Count(e => !e.Host);

    /// <summary>Reads a recording file.</summary>
    /// <exception cref="McapFormatException">Not a recording, a damaged one, or one with nothing to play; the message says which.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static LinkRecording Load(string path) => From(McapReader.ReadFile(path));

    /// <exception cref="McapFormatException">The file holds no link packets and no host messages.</exception>
    public static LinkRecording From(McapFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var packets = file.Channels.Values
            .Where(c => c.MessageEncoding == LinkSchema.ProtobufEncoding
                && file.Schemas.TryGetValue(c.SchemaId, out var s) && s.Name == LinkSchema.MessageName)
            .Select(c => c.Id)
            .ToHashSet();
        var host = file.Channels.Values
            .Where(c => c.MessageEncoding == LinkSchema.JsonEncoding && c.Topic == LinkSchema.HostTopic)
            .Select(c => c.Id)
            .ToHashSet();
        if (packets.Count == 0 && host.Count == 0)
            throw new McapFormatException($"The file holds no V2X packets ({LinkSchema.MessageName} on a {LinkSchema.ProtobufEncoding} channel) and no host messages.");
        var entries = new List<Entry>(file.Messages.Count);
        foreach (var m in file.Messages)
        {
            var isHost = host.Contains(m.ChannelId);
            if (isHost || packets.Contains(m.ChannelId))
                entries.Add(new Entry((long)Math.Min(m.LogTime, long.MaxValue), isHost, m.Data));
        }
        if (entries.Count == 0)
        {
            throw new McapFormatException(file.EndNote is { } note
                ? $"The recording holds no messages. {note}"
                : "The recording holds no messages.");
        }
        // Stable: messages of the same time keep their file order.
        var ordered = entries.Select((e, i) => (e, i)).OrderBy(p => p.e.TimeNs).ThenBy(p => p.i).Select(p => p.e).ToList();
        var endNote = file.EndNote is null ? null : string.Format(
            CultureInfo.InvariantCulture, "{0} It plays up to {1} ({2} messages).", file.EndNote, FormatTime(ordered[^1].TimeNs - ordered[0].TimeNs), ordered.Count);
        return new LinkRecording(ordered, endNote);
    }

    /// <summary>A time span in nanoseconds as "m:ss.f" (or "h:mm:ss.f").</summary>
    public static string FormatTime(long ns)
    {
        var t = TimeSpan.FromTicks(Math.Max(0, ns) / 100);
        return t.TotalHours >= 1
            ? t.ToString(@"h\:mm\:ss\.f", CultureInfo.InvariantCulture)
            : t.ToString(@"m\:ss\.f", CultureInfo.InvariantCulture);
    }
}
