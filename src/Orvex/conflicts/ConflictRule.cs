namespace Orvex;

/// <summary>
/// Which estimated pairs are conflicts worth raising. The estimate says when two outlines would meet if
/// the participants went on as they are; a pair is raised only when that meeting is still ahead of a
/// participant in motion:
/// <list type="bullet">
/// <item>two participants that both stand (parked, queued, cones, triangles) raise nothing, touching or not:
/// nothing is coming;</item>
/// <item>outlines that overlap already raise nothing while the two draw apart: whatever the overlap
/// was, it is behind them, and an overlap of reported positions is more often the reports' offset than
/// a collision;</item>
/// <item>one that follows another the same way (headings within <see cref="SameWay"/> degrees) is taken
/// to brake for it, as a queue does: the pair is raised only once the follower would have to brake
/// harder than <see cref="ConflictEstimate.YieldingBrake"/> to stop short, the closing speed squared over
/// twice the gap left (the gap closing at that speed until the time to collision).</item>
/// </list>
/// A participant braking to a stop short of the other, or turning away before they meet, gives no
/// meeting in the estimate in the first place. Pure functions.
/// </summary>
public static class ConflictRule
{
    /// <summary>Headings closer than this, degrees, go the same way.</summary>
    public const float SameWay = 30f;

    private static readonly float SameWayCos = MathF.Cos(SameWay * MathF.PI / 180f);

    /// <summary>The pair of <paramref name="a"/> and <paramref name="b"/>, estimated as <paramref name="pair"/>, is a conflict.</summary>
    public static bool Raises(in ConflictPair pair, in ConflictTrack a, in ConflictTrack b)
    {
        if (!pair.HasConflict)
            return false;
        if (a.velocity == System.Numerics.Vector2.Zero && b.velocity == System.Numerics.Vector2.Zero)
            return false;
        if (pair.Ttc <= 0f)
            return pair.ClosingSpeed > 0f;
        if (System.Numerics.Vector2.Dot(a.Forward, b.Forward) >= SameWayCos)
            return BrakingToStop(pair) > ConflictEstimate.YieldingBrake;
        return true;
    }

    /// <summary>The deceleration, m/s², that stops the closing within the time to collision: the closing speed squared over twice the gap it closes.</summary>
    public static float BrakingToStop(in ConflictPair pair) =>
        pair.ClosingSpeed <= 0f ? 0f : pair.ClosingSpeed / (2f * pair.Ttc);
}
