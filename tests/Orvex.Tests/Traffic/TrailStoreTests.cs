using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Traffic;

/// <summary>The trail store: points and head, ageing, its fixed room per trail, what it hands the GL.</summary>
public sealed class TrailStoreTests
{
    private const long T0 = 1_700_000_000_000;
    private static readonly Color White = new(1, 1, 1, 1);

    private static Vector3 East(float metres) => new(metres, 0, 0);

    [Fact]
    public void Reports_closer_than_the_spacing_move_the_head_and_later_ones_add_points()
    {
        var store = new TrailStore(14, T0);
        Assert.Equal(0.5f, store.Spacing);
        // 10 Hz for 1.2 s along the x axis, a metre a report.
        for (var i = 0; i <= 12; i++)
            store.Add("A", T0 + i * 100, East(i), White);

        // Points at 0, 0.5 and 1.0 s; the head at the newest report, 1.2 s.
        Assert.Equal([East(0), East(5), East(10), East(12)], store.PointsOf("A", T0 + 1200));
        // A report older than the newest is left out; so is one that is not a finite position.
        store.Add("A", T0 + 1100, East(-50), White);
        store.Add("A", T0 + 1300, new Vector3(float.NaN, 0, 0), White);
        Assert.Equal(East(12), store.PointsOf("A", T0 + 1300)[^1]);
    }

    [Fact]
    public void Points_older_than_the_length_leave_the_trail_and_a_trail_no_longer_reported_gives_its_room_back()
    {
        var store = new TrailStore(3, T0);
        for (var i = 0; i <= 100; i++)
            store.Add("A", T0 + i * 100, East(i), White);
        store.Add("B", T0, East(0), White);

        // At 10 s the trail reaches back 3 s, and one segment further, fading out from 7 s.
        var a = store.PointsOf("A", T0 + 10_000);
        Assert.InRange(a[0].X, 60, 70);
        Assert.Equal(100, a[^1].X);
        Assert.Equal(1, store.AgeOut(T0 + 10_000));
        Assert.False(store.Contains("B"));
        Assert.Empty(store.PointsOf("B", T0 + 10_000));

        // The room B had is taken again rather than more made.
        var capacity = store.Capacity;
        store.Add("C", T0 + 10_000, East(0), White);
        Assert.Equal(capacity, store.Capacity);
        Assert.Equal(2, store.Count);
    }

    [Fact]
    public void Memory_stays_bounded_by_the_participants_however_long_they_are_reported()
    {
        // Grown as they came, a block at a time: no more room than their blocks.
        var grown = new TrailStore(30, T0);
        for (var id = 0; id < 10_000; id++)
            grown.Add(id.ToString(System.Globalization.CultureInfo.InvariantCulture), T0, East(id), White);
        Assert.Equal(10 * TrailStore.BlockTrails, grown.Capacity);
        Assert.Equal(10, grown.BlockCount);

        // Sized for them from the start: room for exactly their blocks.
        var store = new TrailStore(30, T0, expectedTrails: 10_000);
        Assert.Equal(10 * TrailStore.BlockTrails, store.Capacity);
        for (var id = 0; id < 10_000; id++)
            store.Add(id.ToString(System.Globalization.CultureInfo.InvariantCulture), T0, East(id), White);
        var capacity = store.Capacity;
        var bytes = store.MemoryBytes;
        Assert.Equal(10 * TrailStore.BlockTrails, capacity);
        // Each trail's head in its block, after the block's rings.
        Assert.Equal(East(0), store.BlockVertices(0)[TrailStore.BlockHeadsFirstVertex + 1].Position);
        Assert.Equal(East(9999), store.BlockVertices(9)[TrailStore.BlockHeadsFirstVertex + (9999 % TrailStore.BlockTrails * 2) + 1].Position);
        // Ten minutes of reports at 10 Hz for some of them: no more room is made.
        for (var step = 1; step <= 6000; step++)
        {
            for (var id = 0; id < 20; id++)
                store.Add(id.ToString(System.Globalization.CultureInfo.InvariantCulture), T0 + step * 100, East(id + step), White);
        }
        Assert.Equal(capacity, store.Capacity);
        Assert.Equal(bytes, store.MemoryBytes);
        Assert.True(bytes < 100L << 20, $"{bytes} bytes for 10,000 trails");
        // Still the last 30 s of the one reported longest: its ring has come round many times.
        Assert.InRange(store.PointsOf("0", T0 + 600_000)[0].X, 5680, 5701);
    }

    [Fact]
    public void Runs_cover_the_ring_in_two_parts_once_it_has_come_round_and_leave_out_trails_outside_the_view()
    {
        var store = new TrailStore(28, T0);
        // One point a second: 40 points, so the ring of 32 has come round.
        for (var i = 0; i < 40; i++)
            store.Add("A", T0 + i * 1000, East(i), White);
        for (var i = 30; i < 40; i++)
            store.Add("B", T0 + i * 1000, new Vector3(5000 + i, 0, 5000), White);
        var firsts = new List<int>();
        var counts = new List<int>();
        const int perTrail = TrailStore.PointsPerTrail * 2;
        var heads = (TrailStore.BlockHeadsFirstVertex, TrailStore.BlockTrails * 2);

        store.CollectRuns(0, T0 + 39_500, [], firsts, counts);
        // A: the segments ending at points 12..39 (the older ones are past 28 s), which the ring holds
        // at 12..31 and then 0..7; B (the second trail): its 9 segments; then every head.
        Assert.Equal([(12 * 2, 20 * 2), (0, 8 * 2), (perTrail + 2, 9 * 2), heads], firsts.Zip(counts));

        // A view of the first trail only: a box around x 0..40 from above.
        Span<System.Numerics.Plane> planes = stackalloc System.Numerics.Plane[6];
        planes[0] = new(Vector3.UnitX, 10);
        planes[1] = new(-Vector3.UnitX, 100);
        planes[2] = new(Vector3.UnitZ, 10);
        planes[3] = new(-Vector3.UnitZ, 10);
        planes[4] = new(Vector3.UnitY, 10);
        planes[5] = new(-Vector3.UnitY, 10);
        store.CollectRuns(0, T0 + 39_500, planes, firsts, counts);
        Assert.Equal([(12 * 2, 20 * 2), (0, 8 * 2), heads], firsts.Zip(counts));
    }

    [Fact]
    public void Only_the_ring_segments_a_report_changed_are_listed_for_upload_and_the_heads_go_up_together()
    {
        var store = new TrailStore(14, T0);
        store.Add("A", T0, East(0), White);
        var changed = new List<int>();
        // A new block goes up whole, so nothing of it is listed.
        Assert.True(store.TakeChanges(changed));
        Assert.True(store.TakeHeadsChanged(0));

        store.Add("A", T0 + 100, East(1), White);
        Assert.True(store.TakeChanges(changed));
        Assert.Empty(changed);
        Assert.True(store.TakeHeadsChanged(0));
        Assert.False(store.TakeHeadsChanged(0));
        store.Add("A", T0 + 600, East(6), White);
        Assert.True(store.TakeChanges(changed));
        Assert.Equal([1], changed);
        var v = store.BlockVertices(0);
        Assert.Equal((East(0), East(6)), (v[2].Position, v[3].Position));
        Assert.Equal(0.6f, v[3].Time, 3);
        // The head now starts and ends at the newest point.
        Assert.Equal((East(6), East(6)), (v[TrailStore.BlockHeadsFirstVertex].Position, v[TrailStore.BlockHeadsFirstVertex + 1].Position));
        Assert.True(store.TakeChanges(changed));
        Assert.Empty(changed);
    }

    [Theory]
    [InlineData(150f, 3)]
    [InlineData(300f, 1)]
    public void A_jump_farther_than_a_vehicle_could_go_starts_the_trail_afresh(float metres, int pointsAfter)
    {
        var store = new TrailStore(14, T0);
        store.Add("A", T0, East(0), White);
        store.Add("A", T0 + 500, East(5), White);
        // A re-placed map origin moves every report: the line must not be drawn across the map.
        store.Add("A", T0 + 1000, East(5 + metres), White);
        Assert.Equal(pointsAfter, store.PointsOf("A", T0 + 1000).Count);
        Assert.Equal(East(5 + metres), store.PointsOf("A", T0 + 1000)[^1]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_length_that_is_not_a_positive_number_is_refused(float seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new TrailStore(seconds, T0));
}
