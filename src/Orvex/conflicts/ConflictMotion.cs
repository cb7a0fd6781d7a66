using System.Numerics;

namespace Orvex;

/// <summary>
/// How a participant's motion is changing, from its last reports: the rate at which it brakes and the
/// rate at which it turns, each smoothed over <see cref="SmoothingSeconds"/> so that one noisy report
/// moves them little. Only changes beyond the reports' own noise count: below <see cref="BrakeFrom"/>
/// and <see cref="TurnFrom"/> the participant is taken to hold its speed and heading, and the estimate
/// stays the straight-line one. Speeding up is never extrapolated. Plain data, one per participant.
/// </summary>
public struct ConflictMotion
{
    /// <summary>Deceleration below which a participant is taken to hold its speed, m/s² (reported speeds in 0.1 km/h steps 0.1 s apart jitter by some 0.3 m/s²).</summary>
    public const float BrakeFrom = 0.8f;

    /// <summary>Turn rate below which a participant is taken to drive straight, degrees a second.</summary>
    public const float TurnFrom = 3f;

    /// <summary>Time constant of the smoothing, seconds.</summary>
    public const float SmoothingSeconds = 0.2f;

    /// <summary>Reports further apart than this start the history again, seconds.</summary>
    public const float GapSeconds = 1.5f;

    private long _ts;
    private float _speed;
    private float _heading;
    private float _acceleration;
    private float _turnRate;
    private float _bend;

    /// <summary>Smoothed change of speed, m/s², when it brakes beyond <see cref="BrakeFrom"/>; 0 otherwise.</summary>
    public readonly float Acceleration => _acceleration <= -BrakeFrom ? _acceleration : 0f;

    /// <summary>Smoothed change of heading, degrees a second (positive turning right), beyond <see cref="TurnFrom"/>; 0 otherwise.</summary>
    public readonly float TurnRate => MathF.Abs(_turnRate) >= TurnFrom ? _turnRate : 0f;

    /// <summary>
    /// How sharply it has been turning lately, degrees a second, beyond <see cref="TurnFrom"/> (0 otherwise):
    /// the largest turn rate of its recent reports, forgotten over <see cref="BendSeconds"/>. Reported
    /// headings often step along a bend's segments, holding between steps, so one steady moment does
    /// not make a bend straight.
    /// </summary>
    public readonly float Bend => _bend >= TurnFrom ? _bend : 0f;

    /// <summary>Time constant over which a turn is forgotten, seconds.</summary>
    public const float BendSeconds = 1.5f;

    /// <summary>
    /// Takes a report: its time (Unix ms), speed (m/s, 0 when standing) and heading (degrees). The same
    /// report again changes nothing; a first report, one after a gap or one out of order starts afresh.
    /// A standing participant's heading says nothing of a turn.
    /// </summary>
    public void Observe(long ts, float speed, float heading)
    {
        if (ts == _ts && _ts != 0)
            return;
        var dt = (ts - _ts) / 1000f;
        if (_ts == 0 || dt <= 0 || dt > GapSeconds)
        {
            (_acceleration, _turnRate, _bend) = (0f, 0f, 0f);
        }
        else
        {
            var weight = 1f - MathF.Exp(-dt / SmoothingSeconds);
            _acceleration += ((speed - _speed) / dt - _acceleration) * weight;
            var turn = speed > 0f && _speed > 0f ? Wrap(heading - _heading) / dt : 0f;
            _turnRate += (turn - _turnRate) * weight;
            _bend = MathF.Max(MathF.Abs(turn), _bend * MathF.Exp(-dt / BendSeconds));
        }
        (_ts, _speed, _heading) = (ts, speed, heading);
    }

    /// <summary>Takes the report a track was made from (its time, speed and heading) and gives the track its braking and turning.</summary>
    public void Follow(long ts, ref ConflictTrack track)
    {
        Observe(ts, Vector2.Dot(track.velocity, track.Forward), track.Heading);
        track.acceleration = Acceleration;
        track.turnRate = TurnRate;
        track.bend = Bend;
    }

    /// <summary>An angle in degrees brought into (−180, 180].</summary>
    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d > 180f ? d - 360f : d <= -180f ? d + 360f : d;
    }
}
