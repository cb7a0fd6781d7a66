using System.Globalization;
using Orvex.Sim.World;
using V2X;
using EventInfo = V2X.EventResponse.Types.EventInfo;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Sim;

/// <summary>
/// Conflicts played on top of another traffic source, once every period: first two cars on a right-angle
/// crossing course, then two cars head-on in one lane (one of them a wrong-way driver). Each drives at a
/// constant speed until the moment the two outlines touch, stands there for two seconds and is gone, so
/// the time to collision of each pair is known at every moment. Every cycle brings new participant ids.
/// Positions are pure functions of time: thread-safe.
/// </summary>
public sealed class ConflictScenario : ITrafficSource
{
    /// <summary>The shortest period: both encounters and their standstills fit in it.</summary>
    public const double MinimumPeriodSeconds = 20;

    /// <summary>Half the width and half the length of the outline the known times assume: a car of 1.8 × 4.6 m.</summary>
    public const double CarHalfWidth = 0.9;

    /// <inheritdoc cref="CarHalfWidth"/>
    public const double CarHalfLength = 2.3;

    /// <summary>Seconds the pair stands after touching before it leaves the report.</summary>
    public const double StandSeconds = 2;

    private readonly ITrafficSource _inner;
    private readonly WorldFrame _frame;
    private readonly double _period;
    private long _firstCycleMs;
    private readonly Encounter[] _encounters;

    private const long NotStarted = long.MinValue;

    /// <summary>One leg: where the car is at <see cref="Encounter.MeetS"/> (its lane's crossing point) and how it moves.</summary>
    private sealed record Leg(P2 Meet, double Heading, double Speed)
    {
        public P2 Direction => new(Math.Sin(Heading * Math.PI / 180), Math.Cos(Heading * Math.PI / 180));
    }

    /// <summary>Two legs within a cycle: both cars appear at <see cref="StartS"/>, would pass the meeting point at <see cref="MeetS"/>, and touch at <see cref="ContactS"/>.</summary>
    private sealed record Encounter(string Name, Leg A, Leg B, double StartS, double MeetS, double ContactS);

    /// <param name="inner">The traffic the encounters are added to.</param>
    /// <param name="frame">World metres to degrees.</param>
    /// <param name="periodSeconds">Seconds from one cycle to the next, at least <see cref="MinimumPeriodSeconds"/>.</param>
    /// <param name="firstCycleMs">Unix ms at which the first cycle begins (earlier times play cycles before it);
    /// none begins it at the first report asked for, so that a viewer sees the first play soon after it connects.</param>
    /// <param name="crossing">Where the crossing pair meets: one car northbound, one eastbound.</param>
    /// <param name="headOn">Where the head-on pair meets: one car southbound, one northbound, 0.5 m to its side.</param>
    public ConflictScenario(ITrafficSource inner, WorldFrame frame, double periodSeconds, long? firstCycleMs, P2 crossing, P2 headOn)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(frame);
        if (periodSeconds == 0 || !IsPeriod(periodSeconds))
            throw new ArgumentOutOfRangeException(nameof(periodSeconds), periodSeconds, $"A conflict period takes at least {MinimumPeriodSeconds} seconds.");
        _inner = inner;
        _frame = frame;
        _period = periodSeconds;
        _firstCycleMs = firstCycleMs ?? NotStarted;

        // Crossing: northbound at 10 m/s, eastbound at 8 m/s, both due at the crossing 8 s into the cycle.
        // The outlines touch when both are within their half-length plus the other's half-width of it.
        var north = new Leg(crossing, 0, 10);
        var east = new Leg(crossing, 90, 8);
        var crossingContact = 8 - Math.Min((CarHalfWidth + CarHalfLength) / east.Speed, (CarHalfLength + CarHalfWidth) / north.Speed);
        // Head-on: 9 m/s each, closing at 18 m/s; bumpers meet one car length before the centres would.
        var south = new Leg(headOn, 180, 9);
        var wrongWay = new Leg(headOn + new P2(0.5, 0), 0, 9);
        var headOnContact = 18 - 2 * CarHalfLength / (south.Speed + wrongWay.Speed);
        _encounters =
        [
            new Encounter("X", north, east, 1, 8, crossingContact),
            new Encounter("H", south, wrongWay, 13, 18, headOnContact),
        ];
    }

    /// <summary>The demo city's scenario: the crossing at the first junction west of the roundabout, the head-on pair in the southbound lane of the arterial just north of it.</summary>
    public static ConflictScenario ForCity(City city, ITrafficSource inner, double periodSeconds, long? firstCycleMs = null)
    {
        ArgumentNullException.ThrowIfNull(city);
        var centre = city.RoundaboutCentre;
        var west = city.Roads.Nodes
            .Where(n => Math.Abs(n.Position.Y - centre.Y) < 1 && n.Position.X < centre.X - 40)
            .OrderByDescending(n => n.Position.X)
            .Select(n => n.Position)
            .DefaultIfEmpty(centre + new P2(-150, 0))
            .First();
        // Northbound keeps to the east half of the local street; eastbound takes the outer lane of the
        // arterial's southern carriageway; southbound takes the inner lane of the western one.
        var crossing = new P2(west.X + 2, west.Y - 5.6);
        var headOn = centre + new P2(-1.9, 90);
        return new ConflictScenario(inner, city.Frame, periodSeconds, firstCycleMs, crossing, headOn);
    }

    /// <summary>The scenario around a centre given in GCJ-02 degrees, away from any road: the crossing 80 m south-west of it, the head-on pair 80 m north-east.</summary>
    public static ConflictScenario Around(double centreLon, double centreLat, ITrafficSource inner, double periodSeconds, long? firstCycleMs = null) =>
        new(inner, new WorldFrame(WorldFrame.Wgs84OfGcj02(new LonLat(centreLon, centreLat))), periodSeconds, firstCycleMs, new P2(-60, -60), new P2(60, 60));

    /// <summary>A period the scenario plays at: 0 (none) or at least <see cref="MinimumPeriodSeconds"/>.</summary>
    public static bool IsPeriod(double seconds) => seconds == 0 || (double.IsFinite(seconds) && seconds >= MinimumPeriodSeconds);

    public IReadOnlyList<Obstacle> ObstaclesAt(long unixMs)
    {
        var list = new List<Obstacle>(_inner.ObstaclesAt(unixMs));
        AddEncounters(unixMs, list);
        return list;
    }

    /// <summary>The inner source's participants, filled as it fills them, and the scenario's cars after them, made anew.</summary>
    public void ObstaclesAt(long unixMs, List<Obstacle> into)
    {
        _inner.ObstaclesAt(unixMs, into);
        AddEncounters(unixMs, into);
    }

    private void AddEncounters(long unixMs, List<Obstacle> list)
    {
        var (cycle, t) = CycleAt(unixMs);
        foreach (var e in _encounters)
        {
            if (t < e.StartS || t >= e.ContactS + StandSeconds)
                continue;
            list.Add(Car(Id(e, "A", cycle), e, e.A, t, unixMs));
            list.Add(Car(Id(e, "B", cycle), e, e.B, t, unixMs));
        }
    }

    public IReadOnlyList<EventInfo> EventsAt(long unixMs) => _inner.EventsAt(unixMs);

    /// <summary>The scenario's pairs present at <paramref name="unixMs"/>, each with its time to collision in seconds (0 once they touch).</summary>
    public IReadOnlyList<(string A, string B, double Ttc)> KnownConflictsAt(long unixMs)
    {
        var (cycle, t) = CycleAt(unixMs);
        return _encounters
            .Where(e => t >= e.StartS && t < e.ContactS + StandSeconds)
            .Select(e => (Id(e, "A", cycle), Id(e, "B", cycle), Math.Max(0, e.ContactS - t)))
            .ToList();
    }

    private (long Cycle, double Seconds) CycleAt(long unixMs)
    {
        // The first caller starts the first cycle; session threads may race for it, and one wins.
        var first = Interlocked.CompareExchange(ref _firstCycleMs, unixMs, NotStarted);
        if (first == NotStarted)
            first = unixMs;
        var since = (unixMs - first) / 1000.0;
        var cycle = (long)Math.Floor(since / _period);
        return (cycle, since - cycle * _period);
    }

    private static string Id(Encounter e, string leg, long cycle) =>
        string.Create(CultureInfo.InvariantCulture, $"SIMCNF{e.Name}{leg}{cycle:D6}");

    private Obstacle Car(string id, Encounter e, Leg leg, double t, long unixMs)
    {
        var moving = t < e.ContactS;
        var position = leg.Meet + leg.Direction * (leg.Speed * (Math.Min(t, e.ContactS) - e.MeetS));
        var gcj = _frame.ToGcj02(position);
        return new Obstacle
        {
            Id = id,
            Type = "3",
            Ts = unixMs,
            Plate = "",
            Lng = Math.Round(gcj.lon, 7),
            Lat = Math.Round(gcj.lat, 7),
            Alt = 0,
            Hea = leg.Heading,
            Spd = moving ? leg.Speed * 3.6 : 0,
            Attrs = { new Obstacle.Types.AttrsEntry { Key = "source", Value = "2" } },
        };
    }
}
