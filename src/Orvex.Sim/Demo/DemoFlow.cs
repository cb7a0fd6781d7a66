using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>
/// How the demo traffic moves along its routes: stepped ten times a second from the epoch, every vehicle
/// keeps its distance behind whatever stands or drives on the path ahead of it (a simple car-following
/// rule: a time gap when the way ahead moves, a stop a metre short of it when it stands), and takes the
/// junctions and the roundabout by reservation: before a junction it asks for its way through and waits at
/// the junction's edge until that way crosses no way already given. Vehicles already circling the
/// roundabout ask from further out and wait for no one queued, so those entering give way to them.
/// Pedestrians keep to their pavements and stop short of a vehicle standing in their way.
/// <para>The state at any time within <see cref="Horizon"/> of the epoch is a function of the seed and the
/// time alone: the flow is stepped at fixed times from the epoch and read between two steps by
/// interpolation; a time earlier than the last step starts it again from the epoch. A time further out than
/// that (a viewer far from the epoch, or one that jumps ahead by more than the horizon) starts the flow
/// afresh a second before it, from the routes' timetables, rather than stepping through the hours between.
/// Not thread-safe: the traffic locks around it.</para>
/// </summary>
internal sealed partial class DemoFlow
{
    /// <summary>Seconds between two steps.</summary>
    public const double Step = 0.1;

    /// <summary>Metres of path before and after a junction's node that belong to the junction.</summary>
    public const double ZoneReach = 18;

    /// <summary>Steps the flow takes to reach a time rather than start afresh just before it (ten minutes).</summary>
    public const long Horizon = 6000;

    /// <summary>Vehicles the roundabout holds at most: well short of a closed queue round it, so that those on
    /// it can always drive on to their exits.</summary>
    private const int RingCapacity = 12;

    private const double CellSize = 12;

    /// <summary>Metres of path ahead a vehicle looks at most, and between two of its samples.</summary>
    private const double MaxReach = 70, VehicleSpacing = 1.5;

    /// <summary>Metres of path ahead sampled at the full spacing; beyond, every other sample is left out.</summary>
    private const double FineReach = 30;

    /// <summary>Metres kept clear on each side of an outline between two ways through a junction that are given at once.</summary>
    private const double WayClearance = 0.75;

    /// <summary>Steps a pedestrian waits at the kerb for a gap before vehicles stop to let it cross (8 s).</summary>
    private const long PedestrianPatience = 80;
    private const double Braking = 3.5;
    private const double TimeGap = 1.2;

    /// <summary>Seconds a vehicle keeps between itself and what is ahead at their present speeds: it closes on
    /// a slower or standing one no faster than this leaves it, so that it brakes early and gently and a time
    /// to collision estimated from constant speeds stays long.</summary>
    private const double ClosingTime = 4.5;

    /// <summary>Half the width and half the length of a participant's outline, metres.</summary>
    public readonly record struct Body(double HalfWidth, double HalfLength)
    {
        public double Reach => Math.Sqrt(HalfWidth * HalfWidth + HalfLength * HalfLength);
    }

    /// <summary>A participant to move: its route, outline, the seconds into its timetable at which it starts at
    /// the epoch, and whether it walks.</summary>
    public readonly record struct Entry(Route Route, Body Body, double Phase, bool Pedestrian);

    private sealed class Mover(Entry entry, Crossing[] crossings)
    {
        public readonly Route Route = entry.Route;
        public readonly Body Body = entry.Body;
        public readonly bool Pedestrian = entry.Pedestrian;
        public readonly Crossing[] Crossings = crossings;
        public readonly double Phase = entry.Phase;
        public double S, V, PrevS, PrevV;
        public int Segment;
        public P2 Position, Direction;
        public long NextCrossing, Granted;

        /// <summary>The step at which it began to wait for its present way through.</summary>
        public long WaitingSince;
    }

    private readonly record struct Claim(int Mover, long Crossing);

    private sealed class Junction
    {
        public readonly List<Claim> Holders = [];
        public readonly List<Claim> Waiters = [];
    }

    private readonly Mover[] _movers;
    private readonly Dictionary<int, Junction> _junctions = [];
    /// <summary>The ways through junctions: each a stretch of one route that drives it, sampled only when two
    /// ways are first compared (a city's worth of sampled ways would take hundreds of megabytes).</summary>
    private readonly IReadOnlyList<CrossingPlanner.Piece> _pieces;

    /// <summary>Samples of the two ways being compared; the comparisons run on the stepping thread only.</summary>
    private readonly List<(P2 Position, P2 Direction)> _pieceA = [], _pieceB = [];

    private readonly Dictionary<(int, int, int), bool> _clear = [];
    private readonly Dictionary<Body, int> _kinds = [];
    private readonly CellGrid _cells;
    private readonly double[] _nextV;
    private readonly int[] _leader, _nextLeader;

    /// <summary>What each participant saw ahead in this step: the speed the path allows, and the gap to and
    /// speed of the nearest one on it (<see cref="double.MaxValue"/> and 0 when there is none).</summary>
    private readonly double[] _wanted, _gap, _leaderSpeed;

    /// <summary>The look ahead runs on workers, in blocks of this many participants, each block with samples of its own.</summary>
    private const int Block = 256;

    private readonly (P2 Position, P2 Direction, double Along)[][] _samples;
    private readonly ParallelOptions _parallel = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };
    private long _step, _first;
    private int _onRing;

    public DemoFlow(RoadGraph roads, IReadOnlyList<Entry> entries)
    {
        _movers = new Mover[entries.Count];
        // Walks first: vehicles also take their way through the nodes where someone walks across a road.
        var planner = new CrossingPlanner(roads);
        var walks = new Crossing[entries.Count][];
        for (var i = 0; i < entries.Count; i++)
            if (entries[i].Pedestrian)
                walks[i] = planner.WalkCrossingsOf(entries[i].Route);
        for (var i = 0; i < entries.Count; i++)
            _movers[i] = new Mover(entries[i], entries[i].Pedestrian ? walks[i] : planner.CrossingsOf(entries[i].Route));
        _pieces = planner.Pieces;
        var (min, max) = Bounds(roads);
        _cells = new CellGrid(min, max, CellSize, _movers.Length);
        _nextV = new double[_movers.Length];
        _wanted = new double[_movers.Length];
        _gap = new double[_movers.Length];
        _leaderSpeed = new double[_movers.Length];
        _samples = new (P2, P2, double)[(_movers.Length + Block - 1) / Block][];
        for (var b = 0; b < _samples.Length; b++)
            _samples[b] = new (P2, P2, double)[(int)(MaxReach / VehicleSpacing) + 2];
        _leader = new int[_movers.Length];
        _nextLeader = new int[_movers.Length];
        Reset(0);
    }

    public int Count => _movers.Length;

    private bool OnRing(int i) => _movers[i].Route.Legs[_movers[i].Route.LegOf(_movers[i].Segment)].Edge.Class == RoadClass.Ring;

    /// <summary>Brings the flow to <paramref name="seconds"/> after the epoch (earlier times count as the epoch).</summary>
    public void AdvanceTo(double seconds)
    {
        var target = (long)Math.Ceiling(Math.Max(0, seconds) / Step - 1e-9);
        if (target < _step - 1 || target > _step + Horizon)
            Reset(target <= Horizon ? 0 : target - 10);
        while (_step < target)
            StepOnce();
        _fraction = _step == _first ? 1 : Math.Clamp(Math.Max(0, seconds) / Step - (_step - 1), 0, 1);
    }

    private double _fraction = 1;

    /// <summary>Where participant <paramref name="index"/> is at the time of the last <see cref="AdvanceTo"/>.</summary>
    public Route.State StateOf(int index)
    {
        var m = _movers[index];
        var s = m.PrevS + (m.S - m.PrevS) * _fraction;
        var (position, direction, _, segment) = m.Route.Locate(s, m.Segment > 0 ? m.Segment - 1 : -1);
        var speed = m.PrevV + (m.V - m.PrevV) * _fraction;
        return new Route.State(position, P2.Heading(direction), speed, m.Route.Legs[m.Route.LegOf(segment)].Edge);
    }

    private void Reset(long step)
    {
        _step = _first = step;
        _fraction = 1;
        foreach (var junction in _junctions.Values)
        {
            junction.Holders.Clear();
            junction.Waiters.Clear();
        }
        _cells.Clear();
        Array.Fill(_leader, -1);
        Array.Fill(_nextLeader, -1);
        for (var i = 0; i < _movers.Length; i++)
        {
            var m = _movers[i];
            var s = m.Route.DistanceAt(m.Phase + step * Step);
            // Start where nothing is in the way yet: step along the route past any vehicle already placed and
            // past junctions whose ways are taken.
            for (var attempt = 0; attempt < 400; attempt++)
            {
                Place(m, s);
                if (!OverlapsPlaced(i) && ClaimStartingZones(i, commit: false))
                    break;
                s += m.Pedestrian ? 0.5 : 3;
            }
            ClaimStartingZones(i, commit: true);
            m.V = m.PrevV = m.Route.Locate(m.S, m.Segment).Speed;
            Insert(i);
        }
        SettleStartingSpeeds();
    }

    private void Place(Mover m, double s)
    {
        m.S = m.PrevS = s;
        var (position, direction, _, segment) = m.Route.Locate(s);
        m.Position = position;
        m.Direction = direction;
        m.Segment = segment;
        // The first junction whose zone the outline has not yet left.
        var count = m.Crossings.Length;
        m.NextCrossing = 0;
        if (count > 0)
            while (AtOf(m, m.NextCrossing) + CrossingOf(m, m.NextCrossing).After + m.Body.HalfLength < s)
                m.NextCrossing++;
        m.Granted = m.NextCrossing;
    }

    private bool OverlapsPlaced(int index)
    {
        var m = _movers[index];
        var radius = m.Body.Reach + 7;
        for (var cy = _cells.Row(m.Position.Y - radius); cy <= _cells.Row(m.Position.Y + radius); cy++)
            for (var cx = _cells.Column(m.Position.X - radius); cx <= _cells.Column(m.Position.X + radius); cx++)
                for (var j = _cells.Head(cx, cy); j >= 0; j = _cells.Next(j))
                {
                    var o = _movers[j];
                    if (Overlap(m.Position, m.Direction, m.Body.HalfWidth + 0.5, m.Body.HalfLength + 1, o.Position, o.Direction, o.Body))
                        return true;
                }
        return false;
    }

    /// <summary>Claims the junctions the outline starts in, if their ways are free.</summary>
    private bool ClaimStartingZones(int index, bool commit)
    {
        var m = _movers[index];
        for (var c = m.NextCrossing; c < m.NextCrossing + m.Crossings.Length; c++)
        {
            var at = AtOf(m, c);
            var crossing = CrossingOf(m, c);
            if (m.S + m.Body.HalfLength < at - crossing.Before)
                break;
            var junction = JunctionOf(crossing.Node);
            if (!commit)
            {
                if (junction.Holders.Any(h => !Compatible(index, crossing, h, afterMerge: false)))
                    return false;
                continue;
            }
            junction.Holders.Add(new Claim(index, c));
            m.Granted = c + 1;
        }
        return true;
    }

    private void StepOnce()
    {
        _onRing = 0;
        foreach (var m in _movers)
            if (!m.Pedestrian && m.Route.Legs[m.Route.LegOf(m.Segment)].Edge.Class == RoadClass.Ring)
                _onRing++;
        // What each sees ahead depends only on where everyone was after the last step, so it is found on
        // workers; the junctions are then asked in turn, in the order of the list, as one thread would.
        LookAheadAll();
        for (var i = 0; i < _movers.Length; i++)
            _nextV[i] = NextSpeed(i);
        _cells.Clear();
        Array.Copy(_nextLeader, _leader, _leader.Length);
        for (var i = 0; i < _movers.Length; i++)
        {
            var m = _movers[i];
            m.PrevS = m.S;
            m.PrevV = m.V;
            m.V = _nextV[i];
            m.S += m.V * Step;
            var (position, direction, _, segment) = m.Route.Locate(m.S, m.Segment);
            m.Position = position;
            m.Direction = direction;
            m.Segment = segment;
            Insert(i);
        }
        _step++;
    }

    /// <summary>What every participant sees ahead, from where everyone is now.</summary>
    private void LookAheadAll()
    {
        if (_samples.Length > 1)
            Parallel.For(0, _samples.Length, _parallel, LookAheadBlock);
        else if (_samples.Length == 1)
            LookAheadBlock(0);
    }

    private void LookAheadBlock(int block)
    {
        var samples = _samples[block];
        var end = Math.Min(_movers.Length, (block + 1) * Block);
        for (var i = block * Block; i < end; i++)
            LookAhead(i, samples);
    }

    /// <summary>The path ahead of one participant and the nearest one on it. Reads the state after the last
    /// step only, and writes only this participant's entries, so blocks may run on any thread at once.</summary>
    private void LookAhead(int index, (P2 Position, P2 Direction, double Along)[] samples)
    {
        var m = _movers[index];
        var body = m.Body;
        var v = m.V;

        // The path ahead, as far as the vehicle needs to stop and a little more.
        var reach = m.Pedestrian ? 2.5 : Math.Min(MaxReach, Math.Max(v * ClosingTime, v * TimeGap + v * v / (2 * Braking)) + 8);
        var spacing = m.Pedestrian ? 0.5 : VehicleSpacing;
        var count = 0;
        var wanted = double.MaxValue;
        var hint = m.Segment;
        P2 min = m.Position, max = m.Position;
        // Finely near, where the gap decides the next step, and more coarsely further out.
        for (var d = 0.0; d <= reach + 1e-9 && count < samples.Length; d += d < FineReach ? spacing : spacing * 2)
        {
            var (position, direction, speed, segment) = m.Route.Locate(m.S + d, hint);
            hint = segment;
            samples[count++] = (position, direction, d);
            // Slow down in time for the bends ahead.
            wanted = Math.Min(wanted, Math.Sqrt(speed * speed + 2 * 1.5 * d));
            min = new P2(Math.Min(min.X, position.X), Math.Min(min.Y, position.Y));
            max = new P2(Math.Max(max.X, position.X), Math.Max(max.Y, position.Y));
        }

        // The nearest participant on the path ahead.
        var gap = double.MaxValue;
        var leaderSpeed = 0.0;
        var leader = -1;
        var margin = 6.5 + body.Reach;
        var (c0, c1, r0, r1) = (_cells.Column(min.X - margin), _cells.Column(max.X + margin), _cells.Row(min.Y - margin), _cells.Row(max.Y + margin));
        for (var cy = r0; cy <= r1; cy++)
            for (var cx = c0; cx <= c1; cx++)
                for (var j = _cells.Head(cx, cy); j >= 0; j = _cells.Next(j))
                {
                    var o = _movers[j];
                    // Vehicles meet pedestrians only where roads are crossed, and take turns with them there.
                    if (j == index || (o.Pedestrian && !m.Pedestrian))
                        continue;
                    // Two that stand in each other's way (nose to flank where two ways meet): one goes first,
                    // the one already on the roundabout, else the one listed first.
                    if (_leader[j] == index && GoesFirst(index, j))
                        continue;
                    var offset = o.Position - m.Position;
                    if (P2.Dot(offset, m.Direction) <= 0)
                        continue;
                    // One standing at the edge of a junction this one is driving through waits for it to pass:
                    // it is passed as close as the outlines allow, without the margin kept from the traffic.
                    var (widen, lengthen) = o.V == 0 && WaitsOn(j, index) ? (0.0, 0.0) : (0.25, 0.4);
                    var near = body.Reach + o.Body.Reach + 0.6;
                    for (var k = 0; k < count; k++)
                    {
                        var sample = samples[k];
                        if (sample.Along >= gap)
                            break;
                        var dx = sample.Position.X - o.Position.X;
                        var dy = sample.Position.Y - o.Position.Y;
                        if (dx * dx + dy * dy > near * near)
                            continue;
                        if (!Overlap(sample.Position, sample.Direction, body.HalfWidth + widen, body.HalfLength + lengthen, o.Position, o.Direction, o.Body))
                            continue;
                        gap = k == 0 ? 0 : samples[k - 1].Along;
                        leaderSpeed = Math.Max(0, o.V * P2.Dot(o.Direction, sample.Direction));
                        leader = j;
                        break;
                    }
                }
        _wanted[index] = wanted;
        _gap[index] = gap;
        _leaderSpeed[index] = leaderSpeed;
        _nextLeader[index] = leader;
    }

    /// <summary>The speed of one participant for the next step, from what it saw ahead and the junctions it
    /// asks for its way through. Main step thread only: it changes the junctions' claims.</summary>
    private double NextSpeed(int index)
    {
        var m = _movers[index];
        var body = m.Body;
        var v = m.V;

        // Junctions left behind are given back.
        while (m.NextCrossing < m.Granted && m.S - body.HalfLength > AtOf(m, m.NextCrossing) + CrossingOf(m, m.NextCrossing).After)
        {
            JunctionOf(CrossingOf(m, m.NextCrossing).Node).Holders.Remove(new Claim(index, m.NextCrossing));
            m.NextCrossing++;
        }
        if (m.NextCrossing == m.Granted && m.Crossings.Length > 0)
            while (AtOf(m, m.NextCrossing) + CrossingOf(m, m.NextCrossing).After + body.HalfLength < m.S)
                m.NextCrossing = ++m.Granted;

        var gap = _gap[index];
        var leader = _nextLeader[index];

        // A way given while the one ahead was yet to ask for its own is given back while the outline is still
        // short of the junction and that one stands between: held by one that cannot use it, it could keep the
        // one ahead waiting for it (or for one waiting for it) for ever. It is asked for again in turn.
        if (!m.Pedestrian)
            for (var c = m.NextCrossing; c < m.Granted; c++)
            {
                var crossing = CrossingOf(m, c);
                var toZone = AtOf(m, c) - crossing.Before - (m.S + body.HalfLength);
                if (toZone <= 0 || gap >= toZone || (leader >= 0 && Holds(leader, crossing)))
                    continue;
                for (var given = c; given < m.Granted; given++)
                    JunctionOf(CrossingOf(m, given).Node).Holders.Remove(new Claim(index, given));
                m.Granted = c;
                break;
            }

        // The junctions ahead: ask for the way through each in reach, and stop at the first not given.
        var stopGap = double.MaxValue;
        for (var c = m.Granted; c < m.NextCrossing + m.Crossings.Length; c++)
        {
            var crossing = CrossingOf(m, c);
            var toZone = AtOf(m, c) - crossing.Before - (m.S + body.HalfLength);
            if (toZone > AskingReach(v, crossing))
                break;
            // A vehicle queued behind another asks once it is at the head of the queue, or when the one
            // ahead is already on the same way through.
            if (gap < toZone && !(leader >= 0 && Holds(leader, crossing)))
            {
                stopGap = toZone;
                break;
            }
            // Off the roundabout, a vehicle enters only when there is room for it beyond the junction, so
            // that it never stands inside one and holds up those crossing it.
            if (!crossing.Priority && !m.Pedestrian && !RoomAt(index, AtOf(m, c) + crossing.After + body.HalfLength - m.S, 3))
            {
                stopGap = toZone;
                break;
            }
            if (crossing.OntoRing && _onRing >= RingCapacity)
            {
                stopGap = toZone;
                break;
            }
            if (!TryGrant(index, c, crossing))
            {
                stopGap = toZone;
                break;
            }
            m.Granted = c + 1;
        }

        var allowed = FollowingSpeed(index);
        if (stopGap < double.MaxValue)
            allowed = Math.Min(allowed, StoppingSpeed(stopGap));
        var accel = m.Pedestrian ? 1.0 : 2.0;
        var next = Math.Min(v + accel * Step, allowed);
        return next < 0.05 ? 0 : next;
    }

    /// <summary>The most participant <paramref name="index"/> may go for the path ahead and the one it follows
    /// there, from what it saw ahead in the last look.</summary>
    private double FollowingSpeed(int index)
    {
        var m = _movers[index];
        var (gap, leaderSpeed) = (_gap[index], _leaderSpeed[index]);
        var allowed = _wanted[index];
        if (gap < double.MaxValue)
        {
            var free = gap - (m.Pedestrian ? 0.2 : 1.0);
            allowed = Math.Min(allowed, Math.Sqrt(Math.Max(0, leaderSpeed * leaderSpeed + 2 * Braking * free)));
            if (!m.Pedestrian)
                allowed = Math.Min(allowed, Math.Min(Math.Max(0, free) / TimeGap + leaderSpeed * 0.5, leaderSpeed + Math.Max(0, free) / ClosingTime));
            allowed = Math.Min(allowed, Math.Max(0, gap - 0.1) / Step);
        }
        return allowed;
    }

    /// <summary>
    /// Starting speeds that each participant could have come up with: no faster than the path ahead and the
    /// one it follows allow, as if it had been driving behind it all along. Placed at their routes' speeds
    /// alone, a vehicle put a few metres behind a slower one would report, at the first moment, a closing
    /// speed it can only shed by an emergency stop in the next step. A few rounds, as one that slows may
    /// slow the one behind it in turn.
    /// </summary>
    private void SettleStartingSpeeds()
    {
        for (var round = 0; round < 4; round++)
        {
            LookAheadAll();
            var slowed = false;
            for (var i = 0; i < _movers.Length; i++)
            {
                var m = _movers[i];
                var v = Math.Max(0, Math.Min(FollowingSpeed(i), StartingJunctionSpeed(i)));
                if (v >= m.V)
                    continue;
                m.V = m.PrevV = v < 0.05 ? 0 : v;
                slowed = true;
            }
            if (!slowed)
                break;
        }
    }

    /// <summary>
    /// At the start, the most participant <paramref name="index"/> may go to stop short of the first junction
    /// ahead whose way it does not hold yet, within its braking reach: whether it will be given the way is
    /// only known once it asks, in the first step.
    /// </summary>
    private double StartingJunctionSpeed(int index)
    {
        var m = _movers[index];
        var c = m.Granted;
        if (c >= m.NextCrossing + m.Crossings.Length)
            return double.MaxValue;
        var crossing = CrossingOf(m, c);
        var toZone = AtOf(m, c) - crossing.Before - (m.S + m.Body.HalfLength);
        return toZone > AskingReach(m.V, crossing) ? double.MaxValue : StoppingSpeed(toZone);
    }

    /// <summary>How far ahead of a junction's zone one going at <paramref name="v"/> asks for its way through, metres.</summary>
    private static double AskingReach(double v, Crossing crossing) => v * v / (2 * Braking) + v + 6 + (crossing.Priority ? 20 : 0);

    /// <summary>The most one may go to stop within <paramref name="stopGap"/> metres, braking firmly.</summary>
    private static double StoppingSpeed(double stopGap) =>
        Math.Min(Math.Sqrt(2 * Braking * Math.Max(0, stopGap - 0.3)), Math.Max(0, stopGap) / Step);

    private void Insert(int index) => _cells.Insert(index, _movers[index].Position);

    /// <summary>The rectangle of the road network, with room around it.</summary>
    private static (P2 Min, P2 Max) Bounds(RoadGraph roads)
    {
        if (roads.Nodes.Count == 0)
            return (new P2(0, 0), new P2(CellSize, CellSize));
        var (minX, minY, maxX, maxY) = (double.MaxValue, double.MaxValue, double.MinValue, double.MinValue);
        foreach (var node in roads.Nodes)
        {
            (minX, minY) = (Math.Min(minX, node.Position.X), Math.Min(minY, node.Position.Y));
            (maxX, maxY) = (Math.Max(maxX, node.Position.X), Math.Max(maxY, node.Position.Y));
        }
        return (new P2(minX - 100, minY - 100), new P2(maxX + 100, maxY + 100));
    }

    /// <summary>Whether two outlines (rectangles about their centres, turned to their directions) overlap.</summary>
    public static bool Overlap(P2 a, P2 aDir, double aHalfWidth, double aHalfLength, P2 b, P2 bDir, Body bBody)
    {
        var d = b - a;
        return !Apart(d, aDir, aDir, aHalfWidth, aHalfLength, bDir, bBody)
            && !Apart(d, aDir.Right, aDir, aHalfWidth, aHalfLength, bDir, bBody)
            && !Apart(d, bDir, aDir, aHalfWidth, aHalfLength, bDir, bBody)
            && !Apart(d, bDir.Right, aDir, aHalfWidth, aHalfLength, bDir, bBody);
    }

    private static bool Apart(P2 d, P2 axis, P2 aDir, double aHalfWidth, double aHalfLength, P2 bDir, Body bBody)
    {
        var ra = aHalfLength * Math.Abs(P2.Dot(aDir, axis)) + aHalfWidth * Math.Abs(P2.Dot(aDir.Right, axis));
        var rb = bBody.HalfLength * Math.Abs(P2.Dot(bDir, axis)) + bBody.HalfWidth * Math.Abs(P2.Dot(bDir.Right, axis));
        return Math.Abs(P2.Dot(d, axis)) > ra + rb;
    }
}
