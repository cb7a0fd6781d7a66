using System.Globalization;
using Orvex.Sim.World;
using V2X;
using EventInfo = V2X.EventResponse.Types.EventInfo;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Sim.Demo;

/// <summary>
/// The traffic of the demo city, as the V2X server reports it: vehicles of every kind driving closed routes
/// over the road graph, pedestrians on the pavements, cones and a warning triangle at the road works, the
/// host vehicle on its loop, and traffic events that come and go. The participants move as
/// <see cref="DemoFlow"/> drives them (keeping their distance, giving way at junctions); where they are is a
/// function of the seed and the time since <see cref="EpochMs"/> alone, and any number of session threads
/// may ask at once.
/// Positions on the wire are GCJ-02 degrees, speeds km/h, headings degrees from north.
/// </summary>
public sealed class DemoTraffic : ITrafficSource
{
    /// <summary>The host vehicle's licence plate; the scene's host plate must be set to it.</summary>
    public const string HostPlate = "粤A·D8888";

    /// <summary>Wire type code of the warning triangle. No code maps to the triangle type, so it is sent
    /// with a code outside the type table and shows as an unknown participant.</summary>
    public const string TriangleTypeCode = "12";

    /// <summary>The one event code outside the event table, shown by its own name.</summary>
    public const string UnlistedEventCode = "99";

    private static readonly (string Code, string Name)[] EventKinds =
    [
        ("1", "异常停车"), ("2", "占用应急车道"), ("3", "逆行"), ("4", "行人闯入"), ("5", "非机动车闯入"),
        ("7", "拥堵"), ("8", "危化品车"), ("9", "压实线"), ("10", "遗撒"), ("11", "交通事故"), ("12", "货车占用主车道"),
        ("13", "低速"), ("14", "连续变道"), ("15", "超速"), ("16", "摩托车闯入"), ("20", "火焰烟雾"), ("21", "团雾"),
        ("100", "施工撒控"), (UnlistedEventCode, "道路积水"),
    ];

    private const string PlateLetters = "0123456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    private readonly City _city;
    private readonly List<Agent> _agents = [];
    private readonly List<(string Id, string Type, P2 Position, double Heading)> _fixed = [];
    private readonly List<DemoEvent> _events = [];
    private readonly DemoFlow _flow;
    private readonly Lock _gate = new();

    private sealed record Agent(string Id, string Type, string Plate, Route Route, double Phase, double PredictedShare)
    {
        public int Index { get; init; }
    }

    private sealed record DemoEvent(string Id, string Code, string Name, P2 Position, double Period, double Duration, double Phase);

    public DemoTraffic(City city, int vehicles, long epochMs, int? seed = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vehicles);
        _city = city;
        EpochMs = epochMs;
        var s = seed ?? city.Seed;
        var planner = new RoutePlanner(city);
        var centre = city.RoundaboutCentre;
        var spread = SpreadHomes(city);

        Host = new HostVehicle(city, planner);
        _agents.Add(new Agent("HOST0001", "3", HostPlate, Host.Route, 0, 0));

        for (var k = 0; k < vehicles; k++)
        {
            var rng = Rng.For(s, 100, k);
            var (type, mover, pace) = PickKind(ref rng, k);
            // Heavy vehicles keep to the outer lane, most cars to the inner one; each lane has one pace, so
            // vehicles sharing a lane do not run through each other.
            var lane = mover == Mover.Heavy || rng.Chance(0.2) ? 1 : 0;
            var (home, radius) = k < CentredVehicles ? CentredRange(ref rng, centre) : SpreadRange(ref rng, spread);
            var legs = planner.RandomLoop(ref rng, mover, home, radius, rng.Range(25, 45));
            if (legs.Count == 0)
                continue;
            var route = Route.Build(legs.Select(l => new RouteLeg(l.Edge, l.Forward,
                planner.Offset(mover, l.Edge, l.Forward, lane), Speed(mover, l.Edge, lane, pace))).ToList());
            var plate = mover == Mover.Bicycle ? "" : Plate(ref rng);
            _agents.Add(new Agent($"SIM{s:D4}V{k:D5}", type, plate, route, rng.Range(0, route.Period), rng.Chance(0.15) ? 0.5 : 0) { Index = _agents.Count });
        }

        for (var k = 0; k < Math.Max(8, vehicles / 4); k++)
        {
            var rng = Rng.For(s, 200, k);
            var (home, radius) = k < CentredVehicles / 4 ? (centre, 1500.0) : SpreadRange(ref rng, spread);
            var legs = planner.RandomLoop(ref rng, Mover.Pedestrian, home, radius, rng.Range(6, 14));
            if (legs.Count == 0)
                continue;
            var walkSpeed = rng.Range(1.1, 1.6);
            var route = Route.Build(legs.Select(l => new RouteLeg(l.Edge, l.Forward,
                planner.Offset(Mover.Pedestrian, l.Edge, l.Forward, 0), walkSpeed)).ToList(), Route.WalkCornerRadius);
            _agents.Add(new Agent($"SIM{s:D4}P{k:D5}", "10", "", route, rng.Range(0, route.Period), 0));
        }

        _flow = new DemoFlow(city.Roads, _agents.Select(a => new DemoFlow.Entry(a.Route, BodyOf(a.Type),
            a.Phase, a.Type == "10")).ToList());
        Host.Tracker = seconds => StateAtSeconds(0, seconds);
        PlaceWorkZone();
        PlaceEvents(s);
    }

    /// <summary>Vehicles that drive around the centre, where the camera starts; the default traffic is all of
    /// them. Vehicles beyond these (and their share of pedestrians) spread over the rest of the city, so that
    /// the centre keeps flowing whatever the count.</summary>
    public const int CentredVehicles = DemoOptions.DefaultVehicles;

    /// <summary>Metres from the centre within which no spread traffic has its home.</summary>
    private const double SpreadClearance = 1800;

    /// <summary>Most of the centred traffic keeps near the roundabout; the rest ranges further out.</summary>
    private static (P2 Home, double Radius) CentredRange(ref Rng rng, P2 centre)
    {
        var roll = rng.Next();
        return (centre, roll < 0.6 ? 900 : roll < 0.85 ? 1600 : 2600);
    }

    /// <summary>A home for a spread participant: a junction away from the centre, with a range about it.</summary>
    private static (P2 Home, double Radius) SpreadRange(ref Rng rng, IReadOnlyList<P2> homes) =>
        (homes[rng.Range(0, homes.Count)], rng.Range(900, 1500.0));

    /// <summary>Junctions of the city, away from its centre and edge, where spread traffic makes its homes.</summary>
    private static List<P2> SpreadHomes(City city)
    {
        var homes = new List<P2>();
        foreach (var node in city.Roads.Nodes)
        {
            var p = node.Position;
            if (node.Edges.Count >= 3 && (p - city.RoundaboutCentre).Length > SpreadClearance
                && p.X > city.Min.X + 600 && p.X < city.Max.X - 600 && p.Y > city.Min.Y + 600 && p.Y < city.Max.Y - 600)
                homes.Add(p);
        }
        return homes.Count > 0 ? homes : [city.RoundaboutCentre];
    }

    /// <summary>Half the width and length of each kind's outline on the road, metres (a little over the models').</summary>
    internal static DemoFlow.Body BodyOf(string type) => type switch
    {
        "3" => new(0.95, 2.35),
        "4" => new(1.0, 2.55),
        "5" => new(1.27, 4.8),
        "6" => new(1.3, 6.05),
        "7" => new(0.3, 0.9),
        "8" or "9" => new(0.38, 1.05),
        "10" => new(0.33, 0.15),
        _ => new(0.8, 0.9),
    };

    /// <summary>Where one participant is: the flow is brought to the time as for all, but only its state is read.</summary>
    private Route.State StateAtSeconds(int index, double seconds)
    {
        lock (_gate)
        {
            _flow.AdvanceTo(seconds);
            return _flow.StateOf(index);
        }
    }

    private Route.State[] StatesAtSeconds(double seconds)
    {
        lock (_gate)
        {
            _flow.AdvanceTo(seconds);
            var states = new Route.State[_flow.Count];
            for (var i = 0; i < states.Length; i++)
                states[i] = _flow.StateOf(i);
            return states;
        }
    }

    /// <summary>Unix ms at which every route is at its starting phase.</summary>
    public long EpochMs { get; }

    /// <summary>The host vehicle and its GPS feed.</summary>
    public HostVehicle Host { get; }

    /// <summary>Number of moving participants (vehicles, pedestrians and the host).</summary>
    public int MovingCount => _agents.Count;

    /// <summary>Where every moving participant is, in world metres, for checks and the benchmark.</summary>
    public IEnumerable<(string Id, string Type, Route.State State)> StatesAt(long unixMs)
    {
        var states = StatesAtSeconds((unixMs - EpochMs) / 1000.0);
        for (var i = 0; i < _agents.Count; i++)
            yield return (_agents[i].Id, _agents[i].Type, states[i]);
    }

    /// <summary>Every participant reported at a time, moving and fixed: world metres, heading in degrees from north.</summary>
    public IEnumerable<(string Id, string Type, P2 Position, double Heading)> ParticipantsAt(long unixMs)
    {
        foreach (var (id, type, state) in StatesAt(unixMs))
            yield return (id, type, state.Position, state.Heading);
        foreach (var participant in _fixed)
            yield return participant;
    }

    public IReadOnlyList<Obstacle> ObstaclesAt(long unixMs)
    {
        var list = new List<Obstacle>(_agents.Count + _fixed.Count);
        ObstaclesAt(unixMs, list);
        return list;
    }

    /// <summary>
    /// The participants at <paramref name="unixMs"/> in <paramref name="into"/>, whose messages from the last
    /// call with it are filled again rather than made anew (ten reports a second of 12,500 participants
    /// are otherwise 40 MB of messages a second); the list holds exactly these afterwards. The caller owns
    /// the list and must not share it between threads.
    /// </summary>
    public void ObstaclesAt(long unixMs, List<Obstacle> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var t = (unixMs - EpochMs) / 1000.0;
        var count = _agents.Count + _fixed.Count;
        if (into.Count > count)
            into.RemoveRange(count, into.Count - count);
        // Each state is read as its obstacle is made, under the lock, rather than copied out first: at 10,000
        // vehicles a copy of them all would be a large-object allocation at every report.
        lock (_gate)
        {
            _flow.AdvanceTo(t);
            for (var i = 0; i < _agents.Count; i++)
            {
                var agent = _agents[i];
                var state = _flow.StateOf(i);
                // Some participants are reported from prediction for a few seconds at a time.
                var window = (long)Math.Floor((t + agent.Phase) / 4);
                var predicted = agent.PredictedShare > 0 && Rng.For(_city.Seed, 300, agent.Index, (int)window).Chance(agent.PredictedShare);
                Fill(into, i, agent.Id, agent.Type, agent.Plate, unixMs, state.Position, state.Heading, state.Speed * 3.6, predicted ? "257" : "2");
            }
        }
        for (var k = 0; k < _fixed.Count; k++)
        {
            var (id, type, position, heading) = _fixed[k];
            Fill(into, _agents.Count + k, id, type, null, unixMs, position, heading, 0, "2");
        }
    }

    public IReadOnlyList<EventInfo> EventsAt(long unixMs)
    {
        var t = (unixMs - EpochMs) / 1000.0;
        var list = new List<EventInfo>();
        foreach (var e in _events)
        {
            var cycle = (t + e.Phase) / e.Period;
            var into = (cycle - Math.Floor(cycle)) * e.Period;
            if (into >= e.Duration)
                continue;
            var started = unixMs - (long)(into * 1000);
            var gcj = _city.Frame.ToGcj02(e.Position);
            list.Add(new EventInfo
            {
                Id = $"{e.Id}-{(long)Math.Floor(cycle)}",
                EventType = e.Code,
                EventName = e.Name,
                StartTime = DateTimeOffset.FromUnixTimeMilliseconds(started).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                Lng = gcj.lon,
                Lat = gcj.lat,
                Alt = 0,
                Stake = $"K{(int)Math.Abs(e.Position.Y / 1000)}+{(int)Math.Abs(e.Position.Y % 1000):D3}",
                Status = "1",
            });
        }
        return list;
    }

    /// <summary>The obstacle at <paramref name="index"/> of <paramref name="into"/> set to these values alone, made when the list is shorter.</summary>
    private void Fill(List<Obstacle> into, int index, string id, string type, string? plate, long unixMs, P2 position, double heading, double speedKmh, string source)
    {
        var gcj = _city.Frame.ToGcj02(position);
        Obstacle obstacle;
        if (index < into.Count)
        {
            obstacle = into[index];
        }
        else
        {
            obstacle = new Obstacle { Attrs = { new Obstacle.Types.AttrsEntry { Key = "source" } } };
            into.Add(obstacle);
        }
        obstacle.Id = id;
        obstacle.Type = type;
        obstacle.Ts = unixMs;
        obstacle.Lng = Math.Round(gcj.lon, 7);
        obstacle.Lat = Math.Round(gcj.lat, 7);
        obstacle.Alt = 0;
        obstacle.Hea = Math.Round(heading, 2);
        obstacle.Spd = Math.Round(speedKmh, 1);
        if (plate is null)
            obstacle.ClearPlate();
        else
            obstacle.Plate = plate;
        obstacle.Attrs[0].Value = source;
    }

    /// <summary>A kind of vehicle; <c>Pace</c> is a bicycle's own speed in m/s (motor vehicles take their lane's).</summary>
    private static (string Type, Mover Mover, double Pace) PickKind(ref Rng rng, int index)
    {
        // Every kind appears among the first seven vehicles, whatever the count: one roll inside each band.
        double[] bands = [0.25, 0.55, 0.64, 0.71, 0.77, 0.83, 0.93];
        var roll = index < bands.Length ? bands[index] : rng.Next();
        return roll switch
        {
            < 0.50 => ("3", Mover.Car, 0),
            < 0.60 => ("4", Mover.Car, 0),
            < 0.68 => ("5", Mover.Heavy, 0),
            < 0.74 => ("6", Mover.Heavy, 0),
            < 0.80 => ("8", Mover.Car, 0),
            < 0.86 => ("9", Mover.Car, 0),
            _ => ("7", Mover.Bicycle, rng.Range(4, 6.0)),
        };
    }

    /// <summary>Metres per second on an edge: bicycles at their own pace by the kerb; motor vehicles at the pace
    /// of their lane (the outer lane of a main road slower), whatever their kind.</summary>
    private static double Speed(Mover mover, RoadEdge edge, int lane, double pace) => mover switch
    {
        Mover.Bicycle => pace,
        _ when edge.LanesPerDirection > 1 && lane > 0 => edge.SpeedLimit * 0.78,
        _ => edge.SpeedLimit * 0.92,
    };

    private static string Plate(ref Rng rng)
    {
        var chars = new char[5];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = rng.Chance(0.8) ? (char)('0' + rng.Range(0, 10)) : PlateLetters[rng.Range(10, PlateLetters.Length)];
        return "粤" + "ABCDEF"[rng.Range(0, 6)] + "·" + new string(chars);
    }

    private void PlaceWorkZone()
    {
        var works = _city.WorkZone;
        var edge = _city.Roads.Edges[works.EdgeId];
        var a = edge.Points[0];
        var b = edge.Points[^1];
        var dir = (b - a).Normalized();
        var laneWidth = edge.Width / 2 / edge.LanesPerDirection;
        var outer = laneWidth * 1.5;
        var k = 0;
        for (var s = works.Start; s <= works.End; s += 8, k++)
        {
            // The first cones taper across the lane; the rest line its inner edge.
            var lateral = Math.Max(laneWidth, outer + laneWidth / 2 - (s - works.Start) / 16 * laneWidth);
            _fixed.Add(($"SIMWORKC{k:D3}", "11", a + dir * s + dir.Right * Math.Min(lateral, outer + laneWidth / 2 - 0.3), 0));
        }
        _fixed.Add(("SIMWORKT001", TriangleTypeCode, a + dir * (works.Start - 30) + dir.Right * outer, P2.Heading(dir) + 180));
    }

    private void PlaceEvents(int seed)
    {
        var works = _city.WorkZone;
        var worksEdge = _city.Roads.Edges[works.EdgeId];
        _events.Add(new DemoEvent("SIMEVT06", "6", "施工区域", P2.Lerp(worksEdge.Points[0], worksEdge.Points[^1], (works.Start + works.End) / 2 / worksEdge.Length), 1e9, 1e9, 0));

        var candidates = _city.Roads.Edges.Where(e => e.Class != RoadClass.Ring && P2.Lerp(e.Points[0], e.Points[^1], 0.5).Length < 1800).ToList();
        for (var k = 0; k < EventKinds.Length; k++)
        {
            var rng = Rng.For(seed, 400, k);
            var edge = candidates[rng.Range(0, candidates.Count)];
            var along = rng.Range(0.25, 0.75);
            var position = P2.Lerp(edge.Points[0], edge.Points[^1], along);
            var period = rng.Range(60, 150.0);
            _events.Add(new DemoEvent($"SIMEVT{k:D2}", EventKinds[k].Code, EventKinds[k].Name, position,
                period, period * rng.Range(0.45, 0.8), rng.Range(0, period)));
        }
    }
}
