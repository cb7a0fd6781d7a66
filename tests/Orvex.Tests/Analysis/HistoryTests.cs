using Orvex.Analysis;

namespace Orvex.Tests.Analysis;

/// <summary>The live history: its thinning, its window, its memory budget and what it gives up when full.</summary>
public sealed class HistoryTests
{
    private const long T0 = 1_700_000_000_000;

    [Fact]
    public void Reports_are_thinned_kept_for_the_window_and_read_back_as_given()
    {
        var h = new ParticipantHistory(16);
        // 10 Hz for 200 s: one sample per 0.5 s is kept, the ring holds the last 128 s.
        for (var i = 0; i < 2000; i++)
            h.Add("A", T0 + i * 100, 113.2 + i * 1e-6, 23.03, i % 50, (i * 7) % 360, predicted: i % 2 == 0);
        var read = new List<ReportSample>();
        h.Read("A", 0, read);

        Assert.Equal(ParticipantHistory.RingCapacity, read.Count);
        Assert.All(read.Zip(read.Skip(1)), p => Assert.Equal(ParticipantHistory.SpacingMs, p.Second.TimeMs - p.First.TimeMs));
        Assert.True(read[^1].TimeMs - read[0].TimeMs >= ParticipantHistory.WindowMs);
        var last = read[^1];
        var i0 = (int)((last.TimeMs - T0) / 100);
        Assert.Equal(T0 + 199_500, last.TimeMs);
        Assert.Equal(113.2 + i0 * 1e-6, last.Lon, 7);
        Assert.Equal(23.03, last.Lat, 7);
        Assert.Equal(i0 % 50, last.Speed, 1);
        Assert.Equal((i0 * 7) % 360, last.Heading, 1);
        Assert.Equal(i0 % 2 == 0, last.Predicted);

        read.Clear();
        Assert.Equal(5, h.Read("A", last.TimeMs - 2000, read));
        Assert.Equal(0, h.Read("nobody", 0, read));
    }

    [Fact]
    public void Full_history_gives_up_the_participant_reported_least_recently_and_stays_in_budget()
    {
        var h = new ParticipantHistory(ParticipantHistory.BlockRings + 10);
        for (var i = 0; i < h.MaxParticipants; i++)
            h.Add("P" + i, T0 + i, 113, 23, 10, 0, false);
        // P0 is reported again, so P1 is now the least recent.
        h.Add("P0", T0 + 100_000, 113, 23, 10, 0, false);
        h.Add("new", T0 + 100_001, 113, 23, 10, 0, false);

        Assert.Equal(h.MaxParticipants, h.Count);
        Assert.Equal(1, h.Evictions);
        Assert.True(h.Contains("P0"));
        Assert.False(h.Contains("P1"));
        Assert.True(h.Contains("new"));
        Assert.True(h.AllocatedBytes <= h.BudgetBytes + (long)ParticipantHistory.BlockRings * ParticipantHistory.RingCapacity * 16);

        // Gone for longer than the window: handed back.
        h.Forget(T0 + 100_001 + ParticipantHistory.WindowMs + 1);
        Assert.Equal(0, h.Count);
    }

    [Fact]
    public void More_participants_reporting_than_rings_keep_the_ones_kept_instead_of_handing_rings_round()
    {
        var h = new ParticipantHistory(ParticipantHistory.BlockRings);
        for (var i = 0; i < h.MaxParticipants; i++)
            h.Add("P" + i, T0, 113, 23, 10, 0, false);
        // Everyone was reported a moment ago: the newcomer is not kept, and nobody loses a ring.
        h.Add("new", T0 + 1000, 113, 23, 10, 0, false);
        Assert.False(h.Contains("new"));
        Assert.Equal(0, h.Evictions);
        Assert.True(h.Contains("P0"));

        // Once the least recent has been silent long enough, the newcomer takes its ring.
        h.Add("new", T0 + ParticipantHistory.EvictAfterMs, 113, 23, 10, 0, false);
        Assert.True(h.Contains("new"));
        Assert.Equal(1, h.Evictions);
    }

    [Fact]
    public void Ten_thousand_participants_fit_the_stated_budget()
    {
        var h = new ParticipantHistory();
        Assert.True(h.MaxParticipants >= 12_500);
        Assert.True(h.BudgetBytes <= 64L * 1024 * 1024, $"{h.BudgetBytes / (1024.0 * 1024):F1} MiB");
    }

    [Fact]
    public void A_jump_back_in_time_starts_the_ring_again()
    {
        var h = new ParticipantHistory(4);
        for (var i = 0; i < 10; i++)
            h.Add("A", T0 + i * 1000, 113, 23, 10, 0, false);
        h.Add("A", T0 + 2000, 113, 23, 20, 0, false);
        var read = new List<ReportSample>();
        h.Read("A", 0, read);
        Assert.Equal([T0 + 2000], read.Select(r => r.TimeMs));
    }
}
