using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Motion of a member between its frames: a glide from the shown pose to the newest frame across the
/// measured report interval, then, when the next report is late, a straight-line prediction from the
/// frame's speed and heading for a limited time, then a hold. Plain data; main thread.
/// </summary>
public struct MemberMotion
{
    /// <summary>Longest glide; a report arriving after a longer gap is shown at once.</summary>
    public const float MaxGlideMs = 2000f;

    /// <summary>A jump longer than this (metres) is shown at once rather than glided (a re-placed origin, a reappearance).</summary>
    public const float SnapDistance = 200f;

    /// <summary>Below this speed (km/h) the reported heading is noise; the shown heading is kept.</summary>
    public const float StillSpeed = 1f;

    /// <summary>Metres per second in one km/h.</summary>
    public const float KmhToMetresPerSecond = 1f / 3.6f;

    private Vector3 _from;
    private Vector3 _to;
    private float _fromHeading;
    private float _toHeading;
    private long _startMs;
    private float _durationMs;
    private float _intervalMs;
    private Vector3 _velocityPerMs;

    /// <summary>Gliding or predicting; false when standing still at the last frame.</summary>
    public bool IsMoving { get; private set; }

    /// <summary>The smoothed time between reports, ms; 0 before the second report.</summary>
    public readonly float IntervalMs => _intervalMs;

    /// <summary>Stands still at a pose (a first frame, smoothing switched off, the end of a prediction); the report interval is kept.</summary>
    public void Place(Vector3 position, float heading)
    {
        _from = _to = position;
        _fromHeading = _toHeading = heading;
        _durationMs = 0;
        _velocityPerMs = Vector3.Zero;
        IsMoving = false;
    }

    /// <summary>Forgets the report interval (a member handed out for another participant).</summary>
    public void Reset()
    {
        Place(Vector3.Zero, 0);
        _intervalMs = 0;
    }

    /// <summary>
    /// Starts a glide from the pose shown at <paramref name="nowMs"/> to <paramref name="frame"/>, which
    /// arrived <paramref name="sinceLastMs"/> after the previous one. Returns the heading the glide ends at.
    /// </summary>
    public float Start(long nowMs, long sinceLastMs, float maxPredictionTimeMs, Frame frame)
    {
        Sample(nowMs, maxPredictionTimeMs, out var shown, out var shownHeading, out _);
        var heading = MathF.Abs(frame.spd) < StillSpeed ? shownHeading : frame.hea;
        if (sinceLastMs <= 0 || sinceLastMs > MaxGlideMs || Vector3.Distance(shown, frame.pos) > SnapDistance)
        {
            Place(frame.pos, heading);
            _intervalMs = sinceLastMs is > 0 and <= (long)MaxGlideMs ? sinceLastMs : 0;
            return heading;
        }

        // Half of the new gap and half of the history: steady against jitter, quick to follow a new rate.
        _intervalMs = _intervalMs <= 0 ? sinceLastMs : 0.5f * (_intervalMs + sinceLastMs);
        _from = shown;
        _fromHeading = shownHeading;
        _to = frame.pos;
        _toHeading = heading;
        _startMs = nowMs;
        _durationMs = _intervalMs;
        _velocityPerMs = Velocity(frame) / 1000f;
        IsMoving = true;
        return heading;
    }

    /// <summary>
    /// The pose at <paramref name="nowMs"/>. <paramref name="predicted"/> is true past the glide, where
    /// the position runs ahead of the last frame (its height then needs a ground search). A negative
    /// <paramref name="maxPredictionTimeMs"/> predicts nothing.
    /// </summary>
    public void Sample(long nowMs, float maxPredictionTimeMs, out Vector3 position, out float heading, out bool predicted)
    {
        predicted = false;
        if (!IsMoving)
        {
            position = _to;
            heading = _toHeading;
            return;
        }
        var t = nowMs - _startMs;
        if (t < _durationMs)
        {
            var u = t <= 0 ? 0f : t / _durationMs;
            position = Vector3.Lerp(_from, _to, u);
            heading = Angles.Wrap360(_fromHeading + Angles.DeltaAngle(_fromHeading, _toHeading) * u);
            return;
        }
        heading = _toHeading;
        var limit = MathF.Max(0f, maxPredictionTimeMs);
        var ahead = MathF.Min(t - _durationMs, limit);
        position = _to + _velocityPerMs * ahead;
        predicted = ahead > 0;
        if (t - _durationMs >= limit)
        {
            IsMoving = false;
            _to = position;
        }
    }

    /// <summary>Scene metres per second along the frame's heading. Web Mercator stretches ground distances by 1 / cos(latitude).</summary>
    private static Vector3 Velocity(Frame frame)
    {
        if (MathF.Abs(frame.spd) < StillSpeed)
            return Vector3.Zero;
        var stretch = 1.0 / Math.Max(0.01, Math.Cos(frame.lat * Math.PI / 180.0));
        var metresPerSecond = (float)(frame.spd * KmhToMetresPerSecond * stretch);
        var h = frame.hea * Angles.Deg2Rad;
        return new Vector3(MathF.Sin(h), 0f, MathF.Cos(h)) * metresPerSecond;
    }
}
