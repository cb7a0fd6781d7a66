using Orvex.Engine;
using EventInfo = V2X.EventResponse.Types.EventInfo;

namespace Orvex;

/// <summary>
/// The event registry: every event list is the complete current set, so markers are made for new
/// ids, refreshed for known ones and removed for ids the list lacks. An origin-relative layer. Main thread.
/// </summary>
public sealed class TrafficEvents : MapOrigin
{
    /// <summary>Markers by event id.</summary>
    public readonly Dictionary<string, TrafficEvent> events = [];

    /// <summary>The label: a rectangle with one icon text and one plain text.</summary>
    public ObjectTemplate? labelTemplate;

    /// <summary>Brings the markers in line with one complete list.</summary>
    public void CreateOrUpdateEvent(IEnumerable<EventInfo> eventList)
    {
        ArgumentNullException.ThrowIfNull(eventList);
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
        return marker;
    }

    protected override void OnDestroy() => events.Clear();

    private ObjectTemplate Template() =>
        labelTemplate ?? throw new InvalidOperationException($"{nameof(TrafficEvents)} has no label template.");
}
