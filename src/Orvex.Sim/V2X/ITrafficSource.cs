using V2X;

namespace Orvex.Sim;

/// <summary>
/// What the V2X server reports: the traffic participants and the traffic events at a moment.
/// Called from the server's session threads, possibly at once for several clients: implementations
/// must be thread-safe and should return fresh messages on every call.
/// </summary>
public interface ITrafficSource
{
    /// <summary>The participants at <paramref name="unixMs"/> (ms since the Unix epoch), streamed as vehicle responses.</summary>
    IReadOnlyList<VehicleResponse.Types.Obstacle> ObstaclesAt(long unixMs);

    /// <summary>The complete list of current events at <paramref name="unixMs"/>, sent in answer to a location report.</summary>
    IReadOnlyList<EventResponse.Types.EventInfo> EventsAt(long unixMs);
}
