using System.Text;
using System.Text.Json.Nodes;
using Google.Protobuf;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Recording;

/// <summary>
/// What a scene needs to stand at a time of a recording, as the entries up to that time left it: the
/// last host message of each state topic, the last report of every participant within the release
/// window (grouped by the time it was received), and the last event list. Reads only the window and,
/// through the <see cref="ReplayStateIndex"/> when it is ready, the few older entries that still
/// count; without the index it walks back through the recording. Any thread.
/// </summary>
public sealed class ReplaySnapshot
{
    /// <summary>Host topics a seek does not repeat: they are actions, not state.</summary>
    public static readonly IReadOnlySet<string> OneShotTopics = new HashSet<string>(StringComparer.Ordinal) { "on_test_flow", "manual_connect_tcp" };

    // The first window walked back from the release window when there is no index; each next one twice
    // as long, up to the longest, so what a walk back holds at once stays bounded on a file of any length.
    private const long WalkBackNs = 10_000_000_000;
    private const long LongestWalkBackNs = 80_000_000_000;

    private ReplaySnapshot(IReadOnlyList<string> hostMessages, IReadOnlyList<(long TimeNs, IReadOnlyList<Obstacle> Obstacles)> reports, EventResponse? events, bool complete)
    {
        HostMessages = hostMessages;
        Reports = reports;
        Events = events;
        Complete = complete;
    }

    /// <summary>The last host message of each state topic, in recorded order.</summary>
    public IReadOnlyList<string> HostMessages { get; }

    /// <summary>Each participant's last report, grouped by receive time, oldest first.</summary>
    public IReadOnlyList<(long TimeNs, IReadOnlyList<Obstacle> Obstacles)> Reports { get; }

    /// <summary>The last event list; none when no list came before the time.</summary>
    public EventResponse? Events { get; }

    /// <summary>
    /// Everything before the time was taken into account: false when a walk back without the index
    /// stopped at its limit, and older host messages or event lists may be missing.
    /// </summary>
    public bool Complete { get; }

    /// <summary>
    /// The state at <paramref name="positionNs"/> (entries at that time included), with participants
    /// reported within <paramref name="windowMs"/> before it (negative: since the start). Without an
    /// index, the walk back goes at most <paramref name="walkBackNs"/> further (by default to the start).
    /// </summary>
    public static ReplaySnapshot At(LinkRecording recording, ReplayStateIndex? index, long positionNs, long windowMs, long walkBackNs = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var from = windowMs < 0 ? long.MinValue : positionNs - (windowMs * 1_000_000L);
        var obstacles = new Dictionary<string, (Obstacle Obstacle, long TimeNs)>(StringComparer.Ordinal);
        var order = new List<string>();
        EventResponse? events = null;
        var host = new Dictionary<string, (long TimeNs, int Rank, string Text)>(StringComparer.Ordinal);
        var rank = 0;

        // Newest first, as the scene would have kept them.
        var window = recording.ReadThrough(from, positionNs).ToList();
        for (var i = window.Count - 1; i >= 0; i--)
        {
            var e = window[i];
            if (e.Host)
            {
                TakeHost(e, host, ref rank);
                continue;
            }
            var tag = PeekTag(e.Data.Span);
            if (tag is not (null or '3' or '4') || Decode(e) is not { } body)
                continue;
            if (body.Tag == "4")
                events ??= body.EventResponse ?? new EventResponse();
            if (body.Tag == "3" && body.VehicleResponse is { } vehicles)
            {
                foreach (var o in vehicles.Obstacle)
                {
                    if (obstacles.TryAdd(o.Id, (o, e.TimeNs)))
                        order.Add(o.Id);
                }
            }
        }

        var complete = true;
        if (from > recording.StartNs)
        {
            if (index is not null)
                FromIndex(recording, index, from, host, ref events, ref rank);
            else
                complete = WalkBack(recording, from, walkBackNs, host, ref events, ref rank);
        }

        order.Reverse();
        var reports = order.Select(id => obstacles[id]).GroupBy(p => p.TimeNs).OrderBy(g => g.Key)
            .Select(g => (g.Key, (IReadOnlyList<Obstacle>)[.. g.Select(p => p.Obstacle)]))
            .ToList();
        // Older first; of one time, in recorded order (the rank counts newest first).
        var hostMessages = host.Values.OrderBy(v => v.TimeNs).ThenByDescending(v => v.Rank).Select(v => v.Text).ToList();
        return new ReplaySnapshot(hostMessages, reports, events, complete);
    }

    /// <summary>The topic of a host message's text; none for a text that has none.</summary>
    public static string? TopicOf(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonObject o && o.TryGetPropertyValue("topic", out var t) && t is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The one-character tag of an encoded message body when it comes first, as every sender writes
    /// it (field 1, length 1); none when the bytes must be decoded to tell.
    /// </summary>
    public static char? PeekTag(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && data[0] == 0x0A && data[1] == 1 ? (char)data[2] : null;

    /// <summary>The older event list and host messages, read where the index says they are.</summary>
    private static void FromIndex(LinkRecording recording, ReplayStateIndex index, long from, Dictionary<string, (long, int, string)> host, ref EventResponse? events, ref int rank)
    {
        var before = from - 1;
        if (events is null && index.LastEventAt(before) is { } eventAt)
        {
            foreach (var e in recording.ReadThrough(eventAt, eventAt).Reverse())
            {
                if (!e.Host && Decode(e) is { Tag: "4" } body)
                {
                    events = body.EventResponse ?? new EventResponse();
                    break;
                }
            }
        }
        foreach (var (topic, timeNs) in index.LastHostAt(before))
        {
            if (host.ContainsKey(topic) || OneShotTopics.Contains(topic))
                continue;
            foreach (var e in recording.ReadThrough(timeNs, timeNs).Reverse())
            {
                if (e.Host && Encoding.UTF8.GetString(e.Data.Span) is var text && TopicOf(text) == topic)
                {
                    host[topic] = (e.TimeNs, rank++, text);
                    break;
                }
            }
        }
    }

    /// <summary>The older event list and host messages, found by reading back to the start (or the limit); true when it got there.</summary>
    private static bool WalkBack(LinkRecording recording, long from, long limitNs, Dictionary<string, (long, int, string)> host, ref EventResponse? events, ref int rank)
    {
        var stop = from - recording.StartNs > limitNs ? from - limitNs : recording.StartNs;
        var hi = from;
        var length = WalkBackNs;
        while (hi > stop)
        {
            var lo = Math.Max(stop, hi - length);
            var entries = recording.Read(lo, hi).ToList();
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (e.Host)
                    TakeHost(e, host, ref rank);
                else if (events is null && PeekTag(e.Data.Span) is null or '4' && Decode(e) is { Tag: "4" } body)
                    events = body.EventResponse ?? new EventResponse();
            }
            hi = lo;
            length = Math.Min(length * 2, LongestWalkBackNs);
        }
        return stop == recording.StartNs;
    }

    /// <summary>Keeps a host message if its topic is state and has none newer yet; its topic.</summary>
    private static string? TakeHost(LinkRecording.Entry e, Dictionary<string, (long, int, string)> host, ref int rank)
    {
        var text = Encoding.UTF8.GetString(e.Data.Span);
        var topic = TopicOf(text);
        if (topic is not null && !OneShotTopics.Contains(topic) && !host.ContainsKey(topic))
            host[topic] = (e.TimeNs, rank++, text);
        return topic;
    }

    private static MessageBody? Decode(LinkRecording.Entry e)
    {
        try
        {
            return MessageBody.Parser.ParseFrom(e.Data.Span);
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }

}
