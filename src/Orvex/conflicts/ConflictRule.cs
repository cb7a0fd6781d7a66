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
/// a collision.</item>
/// </list>
/// A participant braking to a stop short of the other, or turning away before they meet, gives no
/// meeting in the estimate in the first place. Pure functions.
/// </summary>
public static class ConflictRule
{
    /// <summary>The pair of <paramref name="a"/> and <paramref name="b"/>, estimated as <paramref name="pair"/>, is a conflict.</summary>
    public static bool Raises(in ConflictPair pair, in ConflictTrack a, in ConflictTrack b)
    {
        if (!pair.HasConflict)
            return false;
        if (a.velocity == System.Numerics.Vector2.Zero && b.velocity == System.Numerics.Vector2.Zero)
            return false;
        return pair.Ttc > 0f || pair.ClosingSpeed > 0f;
    }
}
