using Google.Protobuf;
using V2X;

namespace Orvex.Recording;

/// <summary>Two participants whose estimated time to collision is <see cref="Ttc"/> seconds at one instant.</summary>
public readonly record struct ConflictSample(string A, string B, float Ttc);

/// <summary>
/// Finds the marks of a session from what it received, in log-time order: events from the event
/// responses (a mark from the first list that holds an event to the first that no longer does), gaps
/// from the packets' receive times, and conflicts from samples of the view's own estimate (a mark while
/// a pair stays at or under <see cref="ConflictTtc"/>, ending once it has not been seen for
/// <see cref="ConflictHoldNs"/>). Marks come out once their end is known; <see cref="Finish"/> ends the
/// ones still open. Plain data in and out; one thread at a time.
/// </summary>
public sealed class MarkDetector
{
    /// <summary>Longest silence of the link that is no gap.</summary>
    public const long GapNs = 1_000_000_000;

    /// <summary>Largest time to collision that marks a conflict, seconds.</summary>
    public const float ConflictTtc = 1.5f;

    /// <summary>How long a pair may drop out of the samples and still be the same conflict.</summary>
    public const long ConflictHoldNs = 500_000_000;

    private readonly Dictionary<string, (long startNs, string code, string name)> _events = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long startNs, long lastNs, float ttc)> _conflicts = new(StringComparer.Ordinal);
    private readonly List<Mark> _closed = [];
    private readonly List<string> _gone = [];
    private long _lastPacketNs = long.MinValue;
    private long _lastNs = long.MinValue;

    /// <summary>Marks whose end is known, in the order they ended, since the last take.</summary>
    public IReadOnlyList<Mark> Closed => _closed;

    /// <summary>Marks in timeline order: by start, then by kind.</summary>
    public static List<Mark> Sorted(IEnumerable<Mark> marks) =>
        [.. marks.OrderBy(m => m.StartNs).ThenBy(m => m.Kind).ThenBy(m => m.EndNs)];

    /// <summary>A received packet's payload at its receive time. A payload that does not decode counts for the gaps only.</summary>
    public void Packet(long timeNs, ReadOnlySpan<byte> payload)
    {
        if (_lastPacketNs != long.MinValue && timeNs - _lastPacketNs > GapNs)
            _closed.Add(new Mark(MarkKind.Gap, _lastPacketNs, timeNs, "No data"));
        _lastPacketNs = Math.Max(_lastPacketNs, timeNs);
        See(timeNs);
        ExpireConflicts(timeNs);
        // Only event responses are decoded; every sender writes the tag first.
        if (payload.Length < 3 || payload[0] != 0x0A || payload[1] != 1 || payload[2] != (byte)'4')
            return;
        MessageBody body;
        try
        {
            body = MessageBody.Parser.ParseFrom(payload);
        }
        catch (InvalidProtocolBufferException)
        {
            return;
        }
        if (body.Tag != "4" || body.EventResponse is not { } events)
            return;
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in events.EventInfo)
        {
            if (string.IsNullOrEmpty(e.Id) || !listed.Add(e.Id) || _events.ContainsKey(e.Id))
                continue;
            var name = !string.IsNullOrEmpty(e.EventName) ? e.EventName
                : Events.Table.TryGet(e.EventType, out var known) ? known.name
                : "type " + e.EventType;
            _events[e.Id] = (timeNs, e.EventType ?? "", name);
        }
        _gone.Clear();
        foreach (var id in _events.Keys)
        {
            if (!listed.Contains(id))
                _gone.Add(id);
        }
        foreach (var id in _gone)
            CloseEvent(id, timeNs);
    }

    /// <summary>
    /// The pairs at or under the threshold at one instant (others are ignored); an empty list says
    /// there are none then, which ends the conflicts not seen within the hold.
    /// </summary>
    public void Conflicts(long timeNs, IReadOnlyList<ConflictSample> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        See(timeNs);
        foreach (var p in pairs)
        {
            if (!(p.Ttc <= ConflictTtc))
                continue;
            var key = string.CompareOrdinal(p.A, p.B) <= 0 ? p.A + "|" + p.B : p.B + "|" + p.A;
            _conflicts[key] = _conflicts.TryGetValue(key, out var open)
                ? (open.startNs, timeNs, Math.Min(open.ttc, p.Ttc))
                : (timeNs, timeNs, p.Ttc);
        }
        ExpireConflicts(timeNs);
    }

    /// <summary>Ends the conflicts not seen within the hold before <paramref name="timeNs"/>.</summary>
    private void ExpireConflicts(long timeNs)
    {
        if (_conflicts.Count == 0)
            return;
        _gone.Clear();
        foreach (var (key, open) in _conflicts)
        {
            if (timeNs - open.lastNs > ConflictHoldNs)
                _gone.Add(key);
        }
        foreach (var key in _gone)
            CloseConflict(key);
    }

    /// <summary>Ends every open mark at the last time seen.</summary>
    public void Finish()
    {
        foreach (var id in _events.Keys.ToArray())
            CloseEvent(id, _lastNs);
        foreach (var key in _conflicts.Keys.ToArray())
            CloseConflict(key);
    }

    /// <summary>
    /// A recording's piece ends: every open mark is ended at <paramref name="endNs"/> (the piece's last
    /// instant, or the last time seen when that is later) and begun again at <paramref name="nextStartNs"/>,
    /// the next piece's first, so that each piece's marks are whole and the two halves meet at the ends
    /// of their pieces, where a reader of the whole session joins them.
    /// </summary>
    public void Split(long endNs, long nextStartNs)
    {
        endNs = Math.Max(endNs, _lastNs);
        foreach (var (id, (start, code, name)) in _events.ToArray())
        {
            _closed.Add(new Mark(MarkKind.Event, start, Math.Max(start, endNs), name, code, id));
            _events[id] = (Math.Max(start, nextStartNs), code, name);
        }
        foreach (var (key, (start, last, ttc)) in _conflicts.ToArray())
        {
            _closed.Add(new Mark(MarkKind.Conflict, start, Math.Max(start, endNs), key.Replace("|", " – ", StringComparison.Ordinal), null, key, ttc));
            var again = Math.Max(start, nextStartNs);
            _conflicts[key] = (again, Math.Max(last, again), ttc);
        }
    }

    /// <summary>Moves the closed marks to <paramref name="into"/>.</summary>
    public void TakeClosed(List<Mark> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.AddRange(_closed);
        _closed.Clear();
    }

    private void See(long timeNs) => _lastNs = Math.Max(_lastNs, timeNs);

    private void CloseEvent(string id, long endNs)
    {
        var (start, code, name) = _events[id];
        _events.Remove(id);
        _closed.Add(new Mark(MarkKind.Event, start, Math.Max(start, endNs), name, code, id));
    }

    private void CloseConflict(string key)
    {
        var (start, last, ttc) = _conflicts[key];
        _conflicts.Remove(key);
        _closed.Add(new Mark(MarkKind.Conflict, start, last, key.Replace("|", " – ", StringComparison.Ordinal), null, key, ttc));
    }
}
