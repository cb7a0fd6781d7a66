using System.Globalization;
using System.Numerics;
using Orvex.Tests.V2X;

namespace Orvex.Tests.Conflicts;

/// <summary>
/// Which pairs are raised: braking and turning followed from the reports, standing pairs and pairs
/// drawing apart left out, on tabled tracks and on reports recorded from the demo's traffic.
/// </summary>
public sealed class ConflictRuleTests
{
    private static readonly Footprint CarBox = new(Vector2.Zero, new Vector2(0.9f, 2.3f));

    private static ConflictTrack Car(float x, float y, float heading, float speed, float acceleration = 0, float turnRate = 0) =>
        new("c", new Vector2(x, y), ConflictTrack.Velocity(speed, heading), heading, CarBox) { acceleration = acceleration, turnRate = turnRate, bend = MathF.Abs(turnRate) };

    // name, reports (ms, m/s, heading), braking?, turning right (+1), left (−1) or straight (0)
    public static TheoryData<string, (long Ms, float Speed, float Heading)[], bool, int> Motions => new()
    {
        { "steady, speeds jittering by a report's rounding", [(100, 10f, 0), (200, 10.03f, 0), (300, 9.97f, 0), (400, 10f, 0), (500, 10.03f, 0)], false, 0 },
        { "braking at 4 m/s²", [(100, 10f, 0), (200, 9.6f, 0), (300, 9.2f, 0), (400, 8.8f, 0), (500, 8.4f, 0)], true, 0 },
        { "speeding up is not followed", [(100, 5f, 0), (200, 5.4f, 0), (300, 5.8f, 0), (400, 6.2f, 0)], false, 0 },
        { "turning right at 20°/s, across north", [(100, 5f, 350), (200, 5f, 352), (300, 5f, 354), (400, 5f, 356), (500, 5f, 358), (600, 5f, 0)], false, 1 },
        { "turning left at 20°/s", [(100, 5f, 90), (200, 5f, 88), (300, 5f, 86), (400, 5f, 84), (500, 5f, 82)], false, -1 },
        { "a standing one's heading says nothing", [(100, 0f, 0), (200, 0f, 40), (300, 0f, 80), (400, 0f, 120)], false, 0 },
        { "a gap starts afresh", [(100, 10f, 0), (200, 9.6f, 0), (300, 9.2f, 20), (3000, 5f, 90)], false, 0 },
        { "the same report twice counts once", [(100, 10f, 0), (200, 9.6f, 0), (200, 9.6f, 0), (300, 9.2f, 0), (400, 8.8f, 0)], true, 0 },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Braking_and_turning_are_read_from_the_reports_beyond_their_noise(string name, (long Ms, float Speed, float Heading)[] reports, bool braking, int turning)
    {
        var motion = new ConflictMotion();
        foreach (var (ms, speed, heading) in reports)
            motion.Observe(ms, speed, heading);
        Assert.True(braking == motion.Acceleration < 0, $"{name}: acceleration {motion.Acceleration}");
        Assert.True(turning == Math.Sign(motion.TurnRate), $"{name}: turn rate {motion.TurnRate}");
        Assert.True(turning == 0 == (motion.Bend == 0), $"{name}: bend {motion.Bend}");
    }

    // name, A, B, conflict expected
    public static TheoryData<string, ConflictTrack, ConflictTrack, bool> Courses => new()
    {
        // Both due at the crossing in 3 s; braking at 3 m/s² from 10 m/s stops B 16.7 m on, short of it.
        { "crossing, both holding their speed", Car(0, -30, 0, 10), Car(-30, 0, 90, 10), true },
        { "crossing, one braking to give way", Car(0, -30, 0, 10), Car(-30, 0, 90, 10, acceleration: -3), false },
        // One that brakes is taken to brake firmly, but 12 m are too few to stop from 10 m/s: still a conflict.
        { "crossing, one braking too late", Car(0, -12, 0, 10), Car(-12, 0, 90, 10, acceleration: -0.9f), true },
        { "a standing car ahead, the one behind braking to stop", Car(0, 0, 0, 8, acceleration: -2), Car(0, 20, 0, 0), false },
        { "a standing car ahead, the one behind holding its speed", Car(0, 0, 0, 8), Car(0, 20, 0, 0), true },
        // A leader braking never makes a conflict of a pair that holds its distance.
        { "a leader braking, its follower at the same speed", Car(0, 0, 0, 10), Car(0, 12, 0, 10, acceleration: -4), false },
        // Turning right at 30°/s into the far lane: the straight line would reach the oncoming car in
        // about 1.5 s, after 45° of the turn, too far along the bend to believe.
        { "turning away from the oncoming lane", Car(0, 0, 45, 6, turnRate: 30), Car(12, 4, 270, 6), false },
        { "turning, the meeting close enough to believe", Car(0, 0, 45, 6, turnRate: 5), Car(12, 4, 270, 6), true },
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void Braking_and_turning_only_ever_clear_a_pair(string name, ConflictTrack a, ConflictTrack b, bool conflict)
    {
        var pair = ConflictEstimate.Pair(a, b);
        Assert.True(conflict == pair.HasConflict, $"{name}: time to collision {pair.Ttc}");
        if (!conflict)
            return;
        // Raised, it is never sooner than the straight-line meeting of the same two.
        var straight = ConflictEstimate.FirstOverlap(a, b, ConflictEstimate.DefaultHorizon);
        Assert.True(pair.Ttc >= straight - 1e-4f, $"{name}: {pair.Ttc} s before the straight {straight} s");
    }

    [Fact]
    public void Followed_in_steps_a_steady_pair_meets_when_the_swept_test_says()
    {
        var rng = new Random(23);
        for (var n = 0; n < 300; n++)
        {
            var a = new ConflictTrack("a", new Vector2(rng.Next(-40, 40), rng.Next(-40, 40)), new Vector2(rng.Next(-15, 16), rng.Next(-15, 16)), rng.Next(0, 360), CarBox);
            var b = new ConflictTrack("b", new Vector2(rng.Next(-40, 40), rng.Next(-40, 40)), new Vector2(rng.Next(-15, 16), rng.Next(-15, 16)), rng.Next(0, 360), CarBox);
            var swept = ConflictEstimate.FirstOverlap(a, b, ConflictEstimate.DefaultHorizon);
            var followed = ConflictEstimate.FollowedOverlap(a, b, ConflictEstimate.DefaultHorizon);
            Assert.True(swept == followed || MathF.Abs(swept - followed) < 1e-3f, $"case {n}: swept {swept} s, followed {followed} s");
        }
    }

    // name, A (x, y, heading, m/s), B, raised
    public static TheoryData<string, float[], float[], bool> Pairs => new()
    {
        { "two standing, touching", [0, 0, 0, 0], [0, 4, 0, 0], false },
        { "one standing, the other coming at it", [0, 0, 0, 0], [0, 20, 180, 8], true },
        { "overlapping and drawing apart", [0, 0, 0, 5], [0, 4, 0, 9], false },
        { "overlapping and closing", [0, 0, 0, 9], [0, 4, 0, 5], true },
        { "apart and never meeting", [0, 0, 0, 10], [3.5f, 50, 180, 10], false },
        // Same way: 2 m/s closing on 3.4 m of gap asks 0.6 m/s² of the follower; 10 m/s on 5.4 m, 9.3 m/s².
        { "creeping up a queue", [0, 0, 0, 2], [0, 8, 0, 0], false },
        { "running up fast behind a standing car", [0, 0, 0, 10], [0, 10, 0, 0], true },
        { "crossing, however slowly", [0, -10, 0, 2], [-10, 0, 90, 2], true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Only_a_meeting_still_ahead_of_someone_moving_is_raised(string name, float[] a, float[] b, bool raised)
    {
        var (ta, tb) = (Car(a[0], a[1], a[2], a[3]), Car(b[0], b[1], b[2], b[3]));
        Assert.True(raised == ConflictRule.Raises(ConflictEstimate.Pair(ta, tb), ta, tb), name);
    }

    /// <summary>
    /// Reports recorded from the demo's traffic (two participants each, 10 a second, as the view places
    /// them): where the straight-line estimate alone turned red though nothing was coming (one of them at a
    /// junction of the city's streets at 10,000 vehicles), and the demo's two staged conflicts, which must
    /// turn red in time.
    /// </summary>
    [Theory]
    [InlineData("turning-right-past-the-oncoming-lane", false)]
    [InlineData("turning-out-ahead-of-a-through-truck", false)]
    [InlineData("turning-past-a-bus-standing-at-the-junction", false)]
    [InlineData("braking-to-give-way-at-a-crossing", false)]
    [InlineData("braking-behind-a-car-turning-in", false)]
    [InlineData("turning-past-an-oncoming-van-at-10000", false)]
    [InlineData("scenario-crossing", true)]
    [InlineData("scenario-head-on", true)]
    public void Recorded_demo_cases(string name, bool red)
    {
        var models = new MemberModels();
        var reports = DemoReports()[name];
        var motions = new ConflictMotion[2];
        var (redFrom, redReports, reportsSeen) = (long.MaxValue, 0, 0);
        foreach (var step in reports.GroupBy(r => r.Ms))
        {
            if (step.Count() != 2)
                continue;
            var tracks = step.OrderBy(r => r.Track).Select(r =>
            {
                var t = new ConflictTrack(r.Track, r.Position, ConflictTrack.Velocity(r.Speed, r.Heading), r.Heading, models.FootprintOf(r.Type));
                motions[r.Track == "a" ? 0 : 1].Follow(r.Ms, ref t);
                return t;
            }).ToArray();
            var pair = ConflictEstimate.Pair(tracks[0], tracks[1]);
            reportsSeen++;
            if (ConflictRule.Raises(pair, tracks[0], tracks[1]) && pair.Ttc <= 1.5f)
            {
                redFrom = Math.Min(redFrom, step.Key);
                redReports++;
            }
        }
        Assert.True(reportsSeen > 30, $"{name}: {reportsSeen} reports");
        if (!red)
        {
            Assert.True(redReports == 0, $"{name}: red at {redReports} reports from {redFrom} ms");
            return;
        }
        // The staged pairs touch at the last report or just after it; red from 1.5 s before, give or take a report.
        var last = reports.Max(r => r.Ms);
        Assert.True(redFrom <= last - 1300, $"{name}: red only from {redFrom} ms, the last report at {last} ms");
        Assert.True(redReports >= 13, $"{name}: red at {redReports} reports");
    }

    private sealed record Report(long Ms, string Track, Member.Type Type, Vector2 Position, float Heading, float Speed);

    private static Dictionary<string, List<Report>>? _reports;

    private static Dictionary<string, List<Report>> DemoReports()
    {
        if (_reports is not null)
            return _reports;
        var path = Path.Combine(Protoc.RepositoryRoot(), "tests", "Orvex.Tests", "Conflicts", "Cases", "demo-reports.csv");
        var cases = new Dictionary<string, List<Report>>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith('#') || line.Length == 0)
                continue;
            var f = line.Split(',');
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            var report = new Report(long.Parse(f[1], CultureInfo.InvariantCulture), f[2], Enum.Parse<Member.Type>(f[3]), new Vector2(F(4), F(5)), F(6), F(7));
            if (!cases.TryGetValue(f[0], out var list))
                cases[f[0]] = list = [];
            list.Add(report);
        }
        return _reports = cases;
    }
}
