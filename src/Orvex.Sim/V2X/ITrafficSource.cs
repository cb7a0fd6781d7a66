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

    /// <summary>
    /// The participants at <paramref name="unixMs"/> in <paramref name="into"/>, a list its one caller keeps for
    /// this source and hands back at every report: a source may fill the messages it left there last time
    /// again instead of making new ones. By default, the fresh messages of <see cref="ObstaclesAt(long)"/>.
    /// </summary>
    void ObstaclesAt(long unixMs, List<VehicleResponse.Types.Obstacle> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(ObstaclesAt(unixMs));
    }

    /// <summary>The complete list of current events at <paramref name="unixMs"/>, sent in answer to a location report.</summary>
    IReadOnlyList<EventResponse.Types.EventInfo> EventsAt(long unixMs);
}
