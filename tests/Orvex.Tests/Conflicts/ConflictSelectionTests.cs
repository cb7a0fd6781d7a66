using System.Numerics;

namespace Orvex.Tests.Conflicts;

/// <summary>Which conflicts are counted and drawn, in which colour, with hysteresis at every threshold.</summary>
public sealed class ConflictSelectionTests
{
    private static readonly ConflictTrack[] Tracks = Enumerable.Range(0, 8)
        .Select(i => new ConflictTrack($"p{i}", new Vector2(i * 10, 0), ConflictTrack.Velocity(5, i % 2 * 90), i % 2 * 90, Footprint.Point)).ToArray();

    private static ConflictPair Pair(int a, int b, float ttc) => new() { A = a, B = b, Ttc = ttc, Distance = 10 };

    [Fact]
    public void Thresholds_hold_until_the_time_moves_past_them_by_the_margin()
    {
        var selection = new ConflictSelection(); // show up to 4 s, red up to 1.5 s, amber up to 3 s, margin 0.3 s
        var now = 0.0;
        // (time to collision, counted?, level when counted)
        (float Ttc, bool Counted, ConflictLevel Level)[] steps =
        [
            (4.2f, false, default),              // beyond 4 s: not yet
            (3.9f, true, ConflictLevel.Yellow),  // in
            (4.2f, true, ConflictLevel.Yellow),  // stays in up to 4.3 s
            (4.4f, false, default),              // out
            (4.2f, false, default),              // and does not come back before 4 s
            (2.9f, true, ConflictLevel.Amber),   // new, straight to amber
            (3.2f, true, ConflictLevel.Amber),   // not yet 0.3 s past 3 s
            (3.4f, true, ConflictLevel.Yellow),  // past it
            (1.4f, true, ConflictLevel.Red),     // worse at once, two levels at a time
            (1.7f, true, ConflictLevel.Red),
            (1.9f, true, ConflictLevel.Amber),
            (3.5f, true, ConflictLevel.Yellow),
        ];
        foreach (var (ttc, counted, level) in steps)
        {
            selection.Update([Pair(0, 1, ttc)], Tracks, now += 1); // a second apart: nothing is held over
            Assert.True(counted == (selection.Count == 1), $"at {ttc} s: counted {selection.Count}");
            if (counted)
            {
                Assert.Equal(level, Assert.Single(selection.Shown).Level);
                Assert.Equal(ttc, selection.WorstTtc);
            }
            else
            {
                Assert.Empty(selection.Shown);
                Assert.Equal(float.PositiveInfinity, selection.WorstTtc);
            }
        }
    }

    [Fact]
    public void A_conflict_missing_from_a_frame_is_held_briefly_at_its_last_values()
    {
        var selection = new ConflictSelection();
        selection.Update([Pair(0, 1, 2f)], Tracks, 10.0);
        selection.Update([Pair(0, 1, float.PositiveInfinity)], Tracks, 10.2);
        Assert.Equal(2f, Assert.Single(selection.Shown).Pair.Ttc);
        selection.Update([], Tracks, 10.45);
        Assert.Single(selection.Shown);
        selection.Update([], Tracks, 10.55);
        Assert.Empty(selection.Shown);
        Assert.Equal(0, selection.Count);
    }

    [Fact]
    public void The_worst_few_are_drawn_and_a_drawn_one_gives_way_only_to_one_clearly_worse()
    {
        var selection = new ConflictSelection { maxShown = 2 };
        selection.Update([Pair(0, 1, 1f), Pair(2, 3, 2f), Pair(4, 5, 3f)], Tracks, 1);
        Assert.Equal(["p0p1", "p2p3"], Drawn());
        Assert.Equal(3, selection.Count);
        Assert.Equal(1f, selection.WorstTtc);

        // p4p5 now a little nearer than p2p3: not by the margin, so p2p3 stays.
        selection.Update([Pair(0, 1, 1f), Pair(2, 3, 2f), Pair(4, 5, 1.9f)], Tracks, 2);
        Assert.Equal(["p0p1", "p2p3"], Drawn());
        // Clearly nearer: it takes the place.
        selection.Update([Pair(0, 1, 1f), Pair(2, 3, 2f), Pair(4, 5, 1.6f)], Tracks, 3);
        Assert.Equal(["p0p1", "p4p5"], Drawn());
        // The same pair reported the other way round is the same conflict.
        selection.Update([Pair(1, 0, 1f), Pair(5, 4, 1.6f)], Tracks, 4);
        Assert.Equal(["p0p1", "p4p5"], Drawn());

        string[] Drawn() => selection.Shown.Select(c => c.A + c.B).ToArray();
    }
}
