using Orvex.Engine;
using EventInfo = V2X.EventResponse.Types.EventInfo;

namespace Orvex;

/// <summary>
/// The event registry: every event list is the complete current set, so markers are made for new
/// ids, refreshed for known ones and removed for ids the list lacks. Markers age with their list
/// (<see cref="EventAging"/>): faded when the next list is overdue, removed when it is long overdue,
/// on the scene's clock. An origin-relative layer. Main thread.
/// </summary>
public sealed class TrafficEvents : MapOrigin
{
    /// <summary>Markers by event id.</summary>
    public readonly Dictionary<string, TrafficEvent> events = [];

    /// <summary>The label: a rectangle with one icon text and one plain text.</summary>
    public ObjectTemplate? labelTemplate;

    /// <summary>The measured time between two lists.</summary>
    public readonly ReportInterval listInterval = new();

    // Scene clock, Unix ms: when the last list came (0: none yet), and the list a gap is measured from
    // (0 after the feed was cut, since the gap across a cut is not a refresh).
    private long _lastListTime;
    private long _measureFrom;
    private EventAge _age = EventAge.Live;

    /// <summary>How the markers look now.</summary>
    public EventAge Age => _age;

    /// <summary>The feed was cut off (its link closed): the gap to the next list is not measured. The markers age on.</summary>
    public void FeedInterrupted() => _measureFrom = 0;

    /// <summary>Brings the markers in line with one complete list.</summary>
    public void CreateOrUpdateEvent(IEnumerable<EventInfo> eventList)
    {
        ArgumentNullException.ThrowIfNull(eventList);
        var now = Scene.Clock.NowUnixMs;
        if (_measureFrom != 0)
            listInterval.Add(now - _measureFrom);
        _measureFrom = now;
        _lastListTime = now;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var info in eventList)
        {
            if (events.TryGetValue(info.Id, out var marker))
                marker.UpdateInfo(info, Template(), Origin);
            else
                CreateEvent(info);
            seen.Add(info.Id);
        }
        foreach (var marker in events.Values.ToArray())
        {
            if (marker.Id is { } id && seen.Contains(id))
                continue;
            if (marker.Id is not null)
                events.Remove(marker.Id);
            marker.SceneObject.Destroy();
        }
    }

    internal TrafficEvent CreateEvent(EventInfo info)
    {
        var node = new SceneObject(Scene, "event-" + info.Id);
        node.Transform.SetParent(Transform, false);
        var marker = node.AddComponent<TrafficEvent>();
        try
        {
            marker.UpdateInfo(info, Template(), Origin);
        }
        catch
        {
            // A marker that cannot show its label would never be listed, so nothing would ever remove it.
            node.Destroy();
            throw;
        }
        events[info.Id] = marker;
        marker.SetFaded(_age == EventAge.Faded);
        return marker;
    }

    protected override void OnUpdate()
    {
        if (_lastListTime == 0)
            return;
        var age = EventAging.At(Scene.Clock.NowUnixMs - _lastListTime, listInterval.IntervalMs);
        if (age == _age)
            return;
        _age = age;
        if (age == EventAge.Gone)
        {
            foreach (var marker in events.Values.ToArray())
                marker.SceneObject.Destroy();
            events.Clear();
            return;
        }
        foreach (var marker in events.Values)
            marker.SetFaded(age == EventAge.Faded);
    }

    protected override void OnDestroy() => events.Clear();

    private ObjectTemplate Template() =>
        labelTemplate ?? throw new InvalidOperationException($"{nameof(TrafficEvents)} has no label template.");
}
