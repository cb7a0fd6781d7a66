using System.Numerics;

namespace Orvex;

/// <summary>
/// Closest approach and time to collision of two tracks under constant velocities. Each footprint is a
/// rectangle turned to its track's heading; as neither turns, the overlap test is the separating-axis
/// test on the four edge directions, swept in time: along each axis the gap between the two projections
/// changes linearly, so each axis gives one interval of overlapping time, and the footprints overlap
/// exactly while all four intervals do. A track that brakes or turns (<see cref="ConflictTrack.Steady"/>
/// false) is followed in steps of <see cref="Step"/> instead: it slows at its rate until it stands, and
/// turns at its rate by up to <see cref="MaxTurn"/> in all (a turn at a junction, a bend, a lane change,
/// never a circle); within a step each track moves along the chord of its path, turned to the step's
/// middle heading, and the swept test runs on that step. Pure functions.
/// </summary>
public static class ConflictEstimate
{
    /// <summary>Look-ahead of the time to collision, seconds.</summary>
    public const float DefaultHorizon = 10f;

    /// <summary>Most a braking or turning track's path is followed for, in one piece, seconds.</summary>
    public const float Step = 0.25f;

    /// <summary>Most a turning track turns over the look-ahead, degrees.</summary>
    public const float MaxTurn = 90f;

    /// <summary>Most a track may turn before a meeting for the meeting to be believed, degrees.</summary>
    public const float TrustedTurn = 10f;

    /// <summary>Deceleration a braking track is taken to reach, m/s²: a firm, not an emergency, stop.</summary>
    public const float YieldingBrake = 3f;

    private const float Tiny = 1e-6f;

    /// <summary>The estimate for tracks <paramref name="a"/> and <paramref name="b"/> (indices <paramref name="ia"/>, <paramref name="ib"/>).</summary>
    public static ConflictPair Pair(in ConflictTrack a, in ConflictTrack b, int ia = 0, int ib = 1, float horizon = DefaultHorizon)
    {
        var p = b.position - a.position;
        var v = b.velocity - a.velocity;
        var distance = p.Length();
        var pv = Vector2.Dot(p, v);
        var vv = v.LengthSquared();
        var closestTime = vv > Tiny && pv < 0 ? -pv / vv : 0f;
        var closest2 = (p + v * closestTime).LengthSquared();
        var closingSpeed = distance > Tiny ? -pv / distance : MathF.Sqrt(vv);

        // Circles about each footprint that hold it at any heading: apart at every moment of the
        // look-ahead, the rectangles cannot meet.
        var near2 = closestTime <= horizon ? closest2 : (p + v * horizon).LengthSquared();
        var reach = a.footprint.Reach + b.footprint.Reach;
        var ttc = near2 > reach * reach ? float.PositiveInfinity : FirstOverlap(a, b, horizon);
        // Braking and turning only ever clear a pair: a participant that brakes or turns is acting, and
        // the pair meets only if it meets whether or not that goes on.
        if (float.IsFinite(ttc) && (!a.Steady || !b.Steady))
        {
            // A path that bends by more than TrustedTurn before the meeting is known too little to call it one.
            var turn = MathF.Max(MathF.Max(MathF.Abs(a.turnRate), a.bend), MathF.Max(MathF.Abs(b.turnRate), b.bend)) * ttc;
            ttc = turn > TrustedTurn ? float.PositiveInfinity : MathF.Max(ttc, FollowedOverlap(a, b, horizon));
        }
        return new ConflictPair
        {
            A = ia,
            B = ib,
            Distance = distance,
            ClosestTime = closestTime,
            ClosestDistance = MathF.Sqrt(closest2),
            ClosingSpeed = closingSpeed,
            Ttc = ttc,
        };
    }

    /// <summary>Seconds until the two footprints first overlap, within [0, <paramref name="horizon"/>]; infinity when they do not.</summary>
    public static float FirstOverlap(in ConflictTrack a, in ConflictTrack b, float horizon)
    {
        var fa = a.Forward;
        var ra = new Vector2(fa.Y, -fa.X);
        var fb = b.Forward;
        var rb = new Vector2(fb.Y, -fb.X);
        var ca = a.position + ra * a.footprint.Centre.X + fa * a.footprint.Centre.Y;
        var cb = b.position + rb * b.footprint.Centre.X + fb * b.footprint.Centre.Y;
        var p = cb - ca;
        var v = b.velocity - a.velocity;
        var enter = 0f;
        var exit = horizon;
        var (wa, la) = (a.footprint.HalfSize.X, a.footprint.HalfSize.Y);
        var (wb, lb) = (b.footprint.HalfSize.X, b.footprint.HalfSize.Y);
        // A rectangle's half-shadow on the other's axes: its half-sizes weighed by the cosine and sine of
        // the angle between the two headings (the same for both rectangles, as the axes are at right angles).
        var cos = MathF.Abs(Vector2.Dot(fa, fb));
        var sin = MathF.Abs(fa.X * fb.Y - fa.Y * fb.X);
        return Axis(ra, p, v, wa + wb * cos + lb * sin, ref enter, ref exit)
            && Axis(fa, p, v, la + wb * sin + lb * cos, ref enter, ref exit)
            && Axis(rb, p, v, wb + wa * cos + la * sin, ref enter, ref exit)
            && Axis(fb, p, v, lb + wa * sin + la * cos, ref enter, ref exit)
            ? enter
            : float.PositiveInfinity;
    }

    /// <summary>Seconds until the footprints first overlap as the tracks brake and turn, within [0, <paramref name="horizon"/>]; infinity when they do not.</summary>
    public static float FollowedOverlap(in ConflictTrack a, in ConflictTrack b, float horizon)
    {
        var pa = new Piece(a);
        var pb = new Piece(b);
        var reach = a.footprint.Reach + b.footprint.Reach;
        for (var t = 0f; t < horizon; t += Step)
        {
            var dt = MathF.Min(Step, horizon - t);
            var (ma, mb) = (pa.Next(dt), pb.Next(dt));
            // Apart by more than both can travel in this step: they cannot meet in it.
            var gap = Vector2.Distance(pa.track.position, pb.track.position) - reach;
            if (gap <= (ma.Length() + mb.Length()))
            {
                var (sa, sb) = (pa.Chord(ma, dt), pb.Chord(mb, dt));
                var enter = FirstOverlap(sa, sb, dt);
                if (float.IsFinite(enter))
                    return t + enter;
            }
            pa.Advance(ma, dt);
            pb.Advance(mb, dt);
            if (pa.Done && pb.Done)
                break;
        }
        return float.PositiveInfinity;
    }

    /// <summary>A track followed along its path, one step at a time.</summary>
    private struct Piece
    {
        public ConflictTrack track;
        private float _speed;
        private float _turned;
        private float _heading;
        private float _midHeading;

        public Piece(in ConflictTrack t)
        {
            track = t;
            _heading = _midHeading = t.Heading;
            // Signed speed along the heading; a track standing or going backwards is only ever followed straight.
            _speed = Vector2.Dot(t.velocity, t.Forward);
            if (_speed <= 0f)
                (track.acceleration, track.turnRate) = (0f, 0f);
            // One that has begun to brake is reacting, and can brake as firmly as a driver who gives way.
            else if (track.acceleration < 0f)
                track.acceleration = MathF.Min(track.acceleration, -YieldingBrake);
        }

        /// <summary>It stands, and will for the rest of the look-ahead.</summary>
        public readonly bool Done => track.velocity == Vector2.Zero;

        /// <summary>Where the next <paramref name="dt"/> seconds take it, as a move; notes the step's middle heading.</summary>
        public Vector2 Next(float dt)
        {
            if (track.Steady)
                return track.velocity * dt;
            var moving = dt;
            var distance = _speed * dt;
            if (track.acceleration < 0f)
            {
                // Slowing to a stop, perhaps within the step.
                moving = MathF.Min(dt, _speed / -track.acceleration);
                distance = _speed * moving + 0.5f * track.acceleration * moving * moving;
            }
            var turn = Math.Clamp(track.turnRate * moving, -MaxTurn - _turned, MaxTurn - _turned);
            _midHeading = _heading + turn * 0.5f;
            var (sin, cos) = MathF.SinCos(_midHeading * (MathF.PI / 180f));
            return new Vector2(sin, cos) * distance;
        }

        /// <summary>The track over one step: at its place now, turned to the step's middle heading, moving along the chord.</summary>
        public readonly ConflictTrack Chord(Vector2 move, float dt)
        {
            var chord = track;
            if (!track.Steady)
                chord.Heading = _midHeading;
            chord.velocity = move / dt;
            return chord;
        }

        /// <summary>Moves on by the step <see cref="Next"/> gave for <paramref name="dt"/> seconds.</summary>
        public void Advance(Vector2 move, float dt)
        {
            track.position += move;
            if (track.Steady)
                return;
            var turn = (_midHeading - _heading) * 2f;
            _turned += turn;
            _heading += turn;
            _speed = MathF.Max(0f, _speed + track.acceleration * dt);
            if (_speed <= 0f)
                track.velocity = Vector2.Zero;
        }
    }

    /// <summary>
    /// Narrows [<paramref name="enter"/>, <paramref name="exit"/>] to the times at which the projections on
    /// the unit axis <paramref name="n"/> overlap: the centres' offset <paramref name="p"/> moves by
    /// <paramref name="v"/> per second, and the projections touch at a centre gap of <paramref name="reach"/>.
    /// </summary>
    private static bool Axis(Vector2 n, Vector2 p, Vector2 v, float reach, ref float enter, ref float exit)
    {
        var s = Vector2.Dot(p, n);
        var rate = Vector2.Dot(v, n);
        if (MathF.Abs(rate) < Tiny)
            return MathF.Abs(s) <= reach;
        var t0 = (-reach - s) / rate;
        var t1 = (reach - s) / rate;
        if (t0 > t1)
            (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }
}
