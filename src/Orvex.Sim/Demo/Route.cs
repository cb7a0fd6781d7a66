using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>One stretch of a route: an edge of the road graph driven in one direction at a lateral offset.</summary>
public readonly record struct RouteLeg(RoadEdge Edge, bool Forward, double Offset, double Speed);

/// <summary>
/// A closed path that a participant follows forever: a smooth polyline (lane offsets applied, corners
/// rounded, U-turns as half circles) with a speed per segment. Position, heading and speed are pure
/// functions of time, so the traffic needs no state and any thread may ask. Distances in world metres,
/// speeds in metres per second, times in seconds.
/// </summary>
public sealed class Route
{
    private readonly P2[] _points;
    private readonly double[] _speeds;
    private readonly double[] _times;
    private readonly int[] _legOfSegment;
    private readonly double[] _distances;

    private Route(P2[] points, double[] speeds, int[] legOfSegment, IReadOnlyList<RouteLeg> legs)
    {
        _points = points;
        _speeds = speeds;
        _legOfSegment = legOfSegment;
        Legs = legs;
        _times = new double[points.Length];
        for (var i = 1; i < points.Length; i++)
            _times[i] = _times[i - 1] + (points[i] - points[i - 1]).Length / speeds[i - 1];
        Period = _times[^1];
        _distances = new double[points.Length];
        for (var i = 1; i < points.Length; i++)
            _distances[i] = _distances[i - 1] + (points[i] - points[i - 1]).Length;
        Length = _distances[^1];
    }

    public IReadOnlyList<RouteLeg> Legs { get; }
    public IReadOnlyList<P2> Points => _points;

    /// <summary>Seconds for one lap.</summary>
    public double Period { get; }

    public double Length { get; }

    public readonly record struct State(P2 Position, double Heading, double Speed, RoadEdge Edge);

    /// <summary>Where the participant is <paramref name="seconds"/> into its laps (any real value).</summary>
    public State At(double seconds)
    {
        var t = seconds % Period;
        if (t < 0)
            t += Period;
        var i = Array.BinarySearch(_times, t);
        if (i < 0)
            i = ~i - 1;
        i = Math.Clamp(i, 0, _points.Length - 2);
        var a = _points[i];
        var b = _points[i + 1];
        var span = _times[i + 1] - _times[i];
        var f = span > 0 ? (t - _times[i]) / span : 0;
        return new State(P2.Lerp(a, b, f), P2.Heading(b - a), _speeds[i], Legs[_legOfSegment[i]].Edge);
    }

    /// <summary>Metres along the lap at which the timetable of <see cref="At"/> puts the participant
    /// <paramref name="seconds"/> into its laps, in [0, <see cref="Length"/>).</summary>
    public double DistanceAt(double seconds)
    {
        var t = seconds % Period;
        if (t < 0)
            t += Period;
        var i = Math.Clamp(Index(_times, t), 0, _points.Length - 2);
        var span = _times[i + 1] - _times[i];
        var f = span > 0 ? Math.Clamp((t - _times[i]) / span, 0, 1) : 0;
        return Math.Min(_distances[i] + f * (_distances[i + 1] - _distances[i]), Length - 1e-9);
    }

    /// <summary>A point of the path <paramref name="metres"/> along the lap (any real value, taken round
    /// the lap): its position, direction of travel, the path's speed there and the segment it lies on.
    /// <paramref name="hint"/> is a segment at or shortly before it, to save the search.</summary>
    public (P2 Position, P2 Direction, double Speed, int Segment) Locate(double metres, int hint = -1)
    {
        var s = metres % Length;
        if (s < 0)
            s += Length;
        var i = -1;
        if (hint >= 0 && hint < _points.Length - 1)
        {
            // Walk on from the hint for a few segments before falling back to the search.
            for (var k = 0; k < 6; k++, hint = (hint + 1) % (_points.Length - 1))
                if (_distances[hint] <= s && s <= _distances[hint + 1])
                {
                    i = hint;
                    break;
                }
        }
        if (i < 0)
            i = Math.Clamp(Index(_distances, s), 0, _points.Length - 2);
        var a = _points[i];
        var b = _points[i + 1];
        var span = _distances[i + 1] - _distances[i];
        var f = span > 0 ? (s - _distances[i]) / span : 0;
        return (P2.Lerp(a, b, f), (b - a).Normalized(), _speeds[i], i);
    }

    /// <summary>The leg a segment of the path belongs to.</summary>
    public int LegOf(int segment) => _legOfSegment[segment];

    /// <summary>Number of points of the path (the last repeats the first).</summary>
    public int PointCount => _points.Length;

    /// <summary>Metres along the lap of a point of the path.</summary>
    public double DistanceOfPoint(int point) => _distances[point];

    private static int Index(double[] sorted, double value)
    {
        var i = Array.BinarySearch(sorted, value);
        return i < 0 ? ~i - 1 : i;
    }

    /// <summary>Turn radius of rounded corners, metres.</summary>
    public const double CornerRadius = 9;

    /// <summary>Metres of path over which a change of lane straight on is made.</summary>
    private const double LaneChangeLength = 24;

    /// <summary>Lateral acceleration allowed in a turn, m/s².</summary>
    private const double TurnAcceleration = 2.2;

    /// <summary>Turn radius of a walk's corners, metres: a pedestrian keeps to the pavement's corner and to the
    /// crossings, rather than cutting across the junction.</summary>
    public const double WalkCornerRadius = 1.5;

    /// <summary>Builds the path of a closed sequence of legs (the last leg ends where the first begins), its
    /// corners rounded to <paramref name="cornerRadius"/> metres where there is room.</summary>
    public static Route Build(IReadOnlyList<RouteLeg> legs, double cornerRadius = CornerRadius)
    {
        if (legs.Count == 0)
            throw new ArgumentException("A route needs at least one leg.", nameof(legs));

        // Centre-line segments in driving order, each shifted to its lane.
        var segments = new List<(P2 A, P2 B, P2 Dir, double Speed, int Leg)>();
        for (var l = 0; l < legs.Count; l++)
        {
            var leg = legs[l];
            var pts = leg.Edge.Points;
            for (var k = 0; k + 1 < pts.Length; k++)
            {
                var (p, q) = leg.Forward ? (pts[k], pts[k + 1]) : (pts[^(k + 1)], pts[^(k + 2)]);
                var dir = (q - p).Normalized();
                if (dir.Length == 0)
                    continue;
                var shift = dir.Right * leg.Offset;
                segments.Add((p + shift, q + shift, dir, leg.Speed, l));
            }
        }

        var points = new List<P2>();
        var speeds = new List<double>();
        var legOf = new List<int>();
        void Add(P2 p, double speedToNext, int leg)
        {
            if (points.Count > 0 && (points[^1] - p).Length < 0.05)
            {
                speeds[^1] = speedToNext;
                legOf[^1] = leg;
                return;
            }
            points.Add(p);
            speeds.Add(speedToNext);
            legOf.Add(leg);
        }

        // Each corner joins segment i to segment i + 1 (cyclically); the path starts at the end of corner n-1.
        var n = segments.Count;
        // The meeting point of each segment's lane line with the next one's, then the room each corner has to
        // be rounded in: less than half the straight run on either side, so that neighbouring curves never
        // overlap (short segments with a large lane offset would otherwise make the path run backwards).
        var meets = new P2[n];
        for (var i = 0; i < n; i++)
            meets[i] = Meet(segments[i], segments[(i + 1) % n]);
        var corners = new List<(P2 Point, double Speed)>[n];
        for (var i = 0; i < n; i++)
        {
            var runIn = Run(meets[(i + n - 1) % n], meets[i], segments[i].Dir);
            var runOut = Run(meets[i], meets[(i + 1) % n], segments[(i + 1) % n].Dir);
            corners[i] = Corner(segments[i], segments[(i + 1) % n], meets[i], Math.Min(runIn, runOut) * 0.45, cornerRadius);
        }
        for (var i = 0; i < n; i++)
        {
            var previous = corners[(i + n - 1) % n];
            var seg = segments[i];
            Add(previous[^1].Point, seg.Speed, seg.Leg);
            var corner = corners[i];
            for (var k = 0; k < corner.Count; k++)
                Add(corner[k].Point, k + 1 < corner.Count ? corner[k].Speed : segments[(i + 1) % n].Speed, k == corner.Count - 1 ? segments[(i + 1) % n].Leg : seg.Leg);
        }
        // Close the lap: the last point repeats the first.
        Add(points[0], speeds[0], legOf[0]);
        if (points.Count < 2)
            throw new ArgumentException("The route has no length.", nameof(legs));
        return new Route([.. points], [.. speeds], [.. legOf], legs);
    }

    /// <summary>The points that carry the path from the end of one segment into the next, with the speed
    /// after each point. The first point is where the path leaves the straight of <paramref name="a"/>, the
    /// last where it joins the straight of <paramref name="b"/>.</summary>
    /// <summary>Where the lane lines of two consecutive segments meet (between their ends when they are
    /// parallel or turn back).</summary>
    private static P2 Meet((P2 A, P2 B, P2 Dir, double Speed, int Leg) a, (P2 A, P2 B, P2 Dir, double Speed, int Leg) b)
    {
        var denominator = P2.Cross(a.Dir, b.Dir);
        if (Math.Abs(denominator) < 0.02 || P2.Dot(a.Dir, b.Dir) < -0.85)
            return P2.Lerp(a.B, b.A, 0.5);
        return a.A + a.Dir * (P2.Cross(b.A - a.A, b.Dir) / denominator);
    }

    /// <summary>Length of the straight run from one meeting point to the next along a direction (0 if it runs backwards).</summary>
    private static double Run(P2 from, P2 to, P2 dir) => Math.Max(0, P2.Dot(to - from, dir));

    private static List<(P2 Point, double Speed)> Corner(
        (P2 A, P2 B, P2 Dir, double Speed, int Leg) a, (P2 A, P2 B, P2 Dir, double Speed, int Leg) b, P2 corner, double room, double cornerRadius)
    {
        var cos = Math.Clamp(P2.Dot(a.Dir, b.Dir), -1, 1);
        var turn = Math.Acos(cos);
        if (turn < 0.02)
        {
            // Straight on into another lane: the change is made within a few metres of the node, so that the
            // path keeps to each lane for the rest of its road (past the cones of road works, say).
            var shift = Math.Min(LaneChangeLength / 2, room);
            if ((a.B - b.A).Length < 0.05 || shift < 0.05)
                return [(corner, b.Speed)];
            return [(a.B - a.Dir * shift, b.Speed), (b.A + b.Dir * shift, b.Speed)];
        }

        if (turn > 2.6)
        {
            // A U-turn: half a circle around the point between the two lanes, ahead of it.
            var centre = P2.Lerp(a.B, b.A, 0.5);
            var radius = Math.Max((a.B - b.A).Length / 2, 2);
            var side = (a.B - centre).Normalized();
            var speed = Math.Min(a.Speed, Math.Sqrt(TurnAcceleration * radius));
            var arc = new List<(P2, double)>();
            for (var k = 0; k <= 8; k++)
            {
                var phi = k * Math.PI / 8;
                arc.Add((centre + (side * Math.Cos(phi) + a.Dir * Math.Sin(phi)) * radius, speed));
            }
            return arc;
        }

        // Round the corner at the meeting point with a quadratic curve.
        var cut = Math.Min(cornerRadius * Math.Tan(turn / 2), room);
        if (cut < 0.05)
            return [(corner, b.Speed)];
        var t1 = corner - a.Dir * cut;
        var t2 = corner + b.Dir * cut;
        var radiusHere = cut / Math.Max(Math.Tan(turn / 2), 1e-6);
        var turnSpeed = Math.Min(Math.Min(a.Speed, b.Speed), Math.Max(Math.Sqrt(TurnAcceleration * radiusHere), 2.5));
        var steps = Math.Max(2, (int)Math.Ceiling(turn / 0.2));
        var points = new List<(P2, double)>(steps + 1);
        for (var k = 0; k <= steps; k++)
        {
            var s = k / (double)steps;
            var p = t1 * ((1 - s) * (1 - s)) + corner * (2 * s * (1 - s)) + t2 * (s * s);
            points.Add((p, turnSpeed));
        }
        return points;
    }
}
