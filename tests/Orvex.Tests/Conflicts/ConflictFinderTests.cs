/*
 * Checks the finder's pairs against a brute-force search over random tracks, and its handling of
 * stale tracks on three overlapping cars. The random test compares pair sets first, then repeats
 * the search with a low threshold for splitting the work and expects an identical sequence. Pairs
 * are identified by their indices in the track array, so positions in that array matter
 * throughout.
 */
using System.Numerics;

namespace Orvex.Tests.Conflicts;

/// <summary>Which pairs the grid hands to the estimate: the host's within 150 m, the others' within 50 m, no stale ones.</summary>
public sealed class ConflictFinderTests
{
    private static readonly Footprint CarBox = new(Vector2.Zero, new Vector2(0.9f, 2.3f));

    public static TheoryData<string, int, float, int> Sets => new()
    {
        // name, participants, side of the square they are spread over (m), seed
        { "sparse", 200, 2000, 1 },
        { "dense", 600, 300, 2 },
        { "crowd in one cell", 80, 40, 3 },
        { "astride the axes", 400, 700, 4 },
        { "a city's traffic", 3000, 2500, 5 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Grid_pairing_equals_all_pairs(string name, int count, float side, int seed)
    {
        var rng = new Random(seed);
        var tracks = new ConflictTrack[count];
        for (var i = 0; i < count; i++)
        {
            // Coordinates run from minus half to plus half the side, so tracks fall on both sides
            // of each axis. A side of 40 gives -20 to 20 m.
            var position = new Vector2((float)(rng.NextDouble() - 0.5) * side, (float)(rng.NextDouble() - 0.5) * side);
            tracks[i] = new ConflictTrack($"m{i}", position, ConflictTrack.Velocity(rng.Next(0, 20), rng.Next(0, 360)), rng.Next(0, 360), CarBox)
            {
                stale = rng.NextDouble() < 0.1,
            };
        }
        var host = count / 2;
        // A stale host would form no pairs, and the 150 m rule would go untested.
        tracks[host].stale = false;

        var expected = new HashSet<(int, int)>();
        for (var i = 0; i < count; i++)
            for (var j = i + 1; j < count; j++)
            {
                if (tracks[i].stale || tracks[j].stale)
                    continue;
                var d = Vector2.Distance(tracks[i].position, tracks[j].position);
                // Both limits are inclusive and measured between positions, not outlines. A pair
                // 120 m apart is expected only if one of the two is the host.
                if (i == host || j == host ? d <= 150 : d <= 50)
                    expected.Add((i, j));
            }

        var pairs = new ConflictFinder().Find(tracks, host);
        // The finder may name a pair in either order, so the lower index goes first to match the
        // expected set.
        var found = pairs.Select(p => (Math.Min(p.A, p.B), Math.Max(p.A, p.B))).ToList();
        // Set equality ignores repeats, so a pair reported twice has to be caught here.
        Assert.Equal(found.Count, found.Distinct().Count());
        Assert.True(expected.SetEquals(found), $"{name}: {expected.Count} pairs expected, {found.Count} found, {expected.Except(found).Count()} missed");
        Assert.All(pairs.Where(p => p.A == host || p.B == host), p => Assert.Equal(host, p.A));

        // The cells compared in slices on workers (a few cells each): the same estimates in the same order.
        var split = new ConflictFinder { parallelFromRuns = 3 }.Find(tracks, host);
        Assert.Equal(pairs, split);
    }

    [Fact]
    public void A_stale_host_or_participant_forms_no_conflict()
    {
        // Three cars piled into each other: every pair touches.
        ConflictTrack[] tracks =
        [
            new("host", new Vector2(0, 0), Vector2.Zero, 0, CarBox),
            new("b", new Vector2(1, 0), Vector2.Zero, 0, CarBox),
            new("c", new Vector2(0.5f, 2), Vector2.Zero, 0, CarBox),
        ];
        var finder = new ConflictFinder();
        // The host and b are 1 m apart sideways, under the 1.8 m width; c is 2 m ahead of both,
        // under the 4.6 m length.
        Assert.Equal(3, finder.Find(tracks, 0).Count(p => p.HasConflict));

        // The same finder and array are used again, so a result left over from the previous search
        // would show up.
        tracks[1].stale = true;
        Assert.Equal([(0, 2)], finder.Find(tracks, 0).Select(p => (p.A, p.B)));

        tracks[1].stale = false;
        tracks[0].stale = true;
        Assert.Equal([(1, 2)], finder.Find(tracks, 0).Select(p => (p.A, p.B)));
    }
}
