using System.Text;

namespace Orvex.Recording;

/// <summary>
/// Where the state that outlasts the release window lies in a recording: the times of each host
/// topic's messages and of the event lists. Built by one pass over the recording on a worker, so
/// that a seek reads only those few entries instead of walking back to the start. Immutable once built.
/// </summary>
public sealed class ReplayStateIndex
{
    private readonly Dictionary<string, long[]> _hostTimes;
    private readonly long[] _eventTimes;

    private ReplayStateIndex(Dictionary<string, long[]> hostTimes, long[] eventTimes)
    {
        _hostTimes = hostTimes;
        _eventTimes = eventTimes;
    }

    /// <summary>Host topics the recording holds.</summary>
    public IReadOnlyCollection<string> HostTopics => _hostTimes.Keys;

    /// <summary>Event lists the recording holds.</summary>
    public int EventListCount => _eventTimes.Length;

    /// <summary>
    /// Reads the whole recording. Blocks: call it from a worker. With <paramref name="marks"/>, the same
    /// pass finds the marks of a recording that has no index of them.
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled.</exception>
    public static ReplayStateIndex Build(LinkRecording recording, Action<double>? progress = null, CancellationToken cancel = default, MarkFinder? marks = null)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var host = new Dictionary<string, List<long>>(StringComparer.Ordinal);
        var events = new List<long>();
        void Take(LinkRecording.Entry e)
        {
            if (e.Host)
            {
                if (ReplaySnapshot.TopicOf(Encoding.UTF8.GetString(e.Data.Span)) is { } topic)
                {
                    if (!host.TryGetValue(topic, out var times))
                        host[topic] = times = [];
                    times.Add(e.TimeNs);
                }
            }
            else if (ReplaySnapshot.PeekTag(e.Data.Span) is '4' || (ReplaySnapshot.PeekTag(e.Data.Span) is null && IsEventList(e.Data.Span)))
            {
                events.Add(e.TimeNs);
            }
        }
        if (marks is null)
        {
            recording.ReadAll(Take, progress, cancel);
        }
        else
        {
            recording.ReadAll(
                (p, m) =>
                {
                    if (p.LinkChannels.Contains(m.ChannelId))
                        Take(LinkRecording.EntryOf(p, m));
                    marks.Take(p, m);
                },
                p => new HashSet<ushort>(p.LinkChannels.Concat(MarkFinder.ChannelsOf(p))),
                progress,
                cancel);
        }
        return new ReplayStateIndex(host.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal), [.. events]);
    }

    /// <summary>The time of the last event list at or before <paramref name="ns"/>.</summary>
    public long? LastEventAt(long ns) => Last(_eventTimes, ns);

    /// <summary>Each host topic with a message at or before <paramref name="ns"/>, with the time of its last one.</summary>
    public IEnumerable<(string Topic, long TimeNs)> LastHostAt(long ns)
    {
        foreach (var (topic, times) in _hostTimes)
        {
            if (Last(times, ns) is { } t)
                yield return (topic, t);
        }
    }

    private static long? Last(long[] times, long ns)
    {
        int lo = 0, hi = times.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (times[mid] <= ns)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo > 0 ? times[lo - 1] : null;
    }

    private static bool IsEventList(ReadOnlySpan<byte> data)
    {
        try
        {
            return V2X.MessageBody.Parser.ParseFrom(data).Tag == "4";
        }
        catch (Google.Protobuf.InvalidProtocolBufferException)
        {
            return false;
        }
    }
}
