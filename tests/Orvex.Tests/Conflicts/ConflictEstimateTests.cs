using System.Numerics;

namespace Orvex.Tests.Conflicts;

/// <summary>Closest approach and time to collision of two tracks, and the overlap of turned footprints.</summary>
public sealed class ConflictEstimateTests
{
    /// <summary>A car's outline: 1.8 m wide, 4.6 m long, centred on its position.</summary>
    private static readonly Footprint CarBox = new(Vector2.Zero, new Vector2(0.9f, 2.3f));

    private static ConflictTrack Car(string id, float x, float y, float heading, float speed, Footprint? footprint = null) =>
        new(id, new Vector2(x, y), ConflictTrack.Velocity(speed, heading), heading, footprint ?? CarBox);

    // name, A (x, y, heading, m/s), B (x, y, heading, m/s), closest time, closest distance, closing speed, time to collision (NaN: none)
    public static TheoryData<string, float[], float[], float, float, float, float> Approaches => new()
    {
        // Closing at 20 m/s from 50 m: bumpers meet at 50 − 4.6 m.
        { "head-on", [0, 0, 0, 10], [0, 50, 180, 10], 2.5f, 0f, 20f, 45.4f / 20f },
        // Both reach the crossing at 3 s; the boxes touch when each centre is 0.9 + 2.3 m from it.
        { "right-angle crossing", [0, -30, 0, 10], [-30, 0, 90, 10], 3f, 0f, 600f / MathF.Sqrt(1800f), 2.68f },
        { "catching up in one lane", [0, 0, 0, 10], [0, 30, 0, 5], 6f, 0f, 5f, 25.4f / 5f },
        { "following at the same speed", [0, 0, 0, 10], [0, 20, 0, 10], 0f, 20f, 0f, float.NaN },
        { "diverging", [0, 0, 180, 10], [0, 20, 0, 10], 0f, 20f, -20f, float.NaN },
        { "one standing", [0, 0, 0, 0], [0, 40, 180, 8], 5f, 0f, 8f, 35.4f / 8f },
        // 3.5 m between the lanes' centres: closer than 4.6 m, but the cars are 1.8 m wide.
        { "passing on parallel lanes", [0, 0, 0, 10], [3.5f, 50, 180, 10], 2.5f, 3.5f, 1000f / MathF.Sqrt(2512.25f), float.NaN },
        { "already touching", [0, 0, 0, 0], [0, 4, 0, 0], 0f, 4f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void Closest_approach_and_time_to_collision(string name, float[] a, float[] b, float closestTime, float closestDistance, float closingSpeed, float ttc)
    {
        var pair = ConflictEstimate.Pair(Car("a", a[0], a[1], a[2], a[3]), Car("b", b[0], b[1], b[2], b[3]));
        Assert.True(MathF.Abs(pair.ClosestTime - closestTime) < 1e-3f, $"{name}: closest at {pair.ClosestTime} s");
        Assert.True(MathF.Abs(pair.ClosestDistance - closestDistance) < 1e-3f, $"{name}: closest {pair.ClosestDistance} m");
        Assert.True(MathF.Abs(pair.ClosingSpeed - closingSpeed) < 1e-3f, $"{name}: closing at {pair.ClosingSpeed} m/s");
        if (float.IsNaN(ttc))
            Assert.False(pair.HasConflict, $"{name}: time to collision {pair.Ttc}");
        else
            Assert.True(MathF.Abs(pair.Ttc - ttc) < 1e-3f, $"{name}: time to collision {pair.Ttc} s, expected {ttc}");
    }

    // B standing still at (x, y) turned to heading, against A at the origin facing north: touching or not
    public static TheoryData<string, float, float, float, Footprint, bool> Overlaps => new()
    {
        { "side by side, 2 m between centres", 2f, 0, 0, CarBox, false },
        { "nose to tail, 4 m between centres", 0, 4f, 0, CarBox, true },
        { "turned across, 3 m to the side", 3f, 0, 90, CarBox, true },
        { "turned along, 3 m to the side", 3f, 0, 0, CarBox, false },
        // A diagonal box reaches 0.9·sin 45° + 2.3·cos 45° ≈ 2.26 m sideways; with A's 0.9 that is 3.16 m.
        { "turned 45°, 3.1 m to the side", 3.1f, 0, 45, CarBox, true },
        { "turned 45°, 3.3 m to the side", 3.3f, 0, 45, CarBox, false },
        // Corner to corner: inside both boxes' axis shadows of A, but B's own axes separate them.
        { "turned 45°, off the corner", 2.9f, 4.4f, 45, CarBox, false },
        // A model whose outline sits ahead of its position (a bus reported at its rear axle).
        { "outline ahead of the position, reaching back", 0, -8f, 0, new Footprint(new Vector2(0, 4f), new Vector2(1.25f, 6f)), true },
        { "outline ahead of the position, facing away", 0, -8f, 180, new Footprint(new Vector2(0, 4f), new Vector2(1.25f, 6f)), false },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Footprints_turned_to_their_headings_decide_the_overlap_not_the_centre_distance(string name, float x, float y, float heading, Footprint footprint, bool touching)
    {
        var pair = ConflictEstimate.Pair(Car("a", 0, 0, 0, 0), Car("b", x, y, heading, 0, footprint));
        Assert.True(touching == (pair.Ttc == 0f), $"{name}: time to collision {pair.Ttc}");
    }

    [Fact]
    public void The_first_overlap_is_when_the_outlines_first_meet_on_random_courses()
    {
        // An independent check: the outlines' corners and edges, stepped in time.
        var rng = new Random(19);
        for (var n = 0; n < 300; n++)
        {
            var a = RandomTrack(rng, "a");
            var b = RandomTrack(rng, "b");
            var ttc = ConflictEstimate.FirstOverlap(a, b, ConflictEstimate.DefaultHorizon);
            var first = float.PositiveInfinity;
            for (var t = 0f; t <= ConflictEstimate.DefaultHorizon; t += 0.005f)
            {
                if (Touch(At(a, t), At(b, t)))
                {
                    first = t;
                    break;
                }
            }
            if (float.IsInfinity(first))
                Assert.True(float.IsInfinity(ttc) || ttc > ConflictEstimate.DefaultHorizon - 0.01f, $"case {n}: {ttc} s, but the outlines never meet");
            else
                Assert.True(MathF.Abs(ttc - first) <= 0.006f, $"case {n}: {ttc} s, the outlines meet at {first} s");
        }
    }

    private static ConflictTrack RandomTrack(Random rng, string id)
    {
        var footprint = new Footprint(new Vector2(0, (float)rng.NextDouble() - 0.5f), new Vector2(0.3f + 1.2f * (float)rng.NextDouble(), 0.5f + 5f * (float)rng.NextDouble()));
        return new ConflictTrack(id, new Vector2(rng.Next(-40, 40), rng.Next(-40, 40)),
            new Vector2(rng.Next(-15, 16), rng.Next(-15, 16)), rng.Next(0, 360), footprint);
    }

    private static Vector2[] At(in ConflictTrack t, float seconds)
    {
        var h = t.Heading * MathF.PI / 180f;
        var forward = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var right = new Vector2(MathF.Cos(h), -MathF.Sin(h));
        var c = t.position + t.velocity * seconds + right * t.footprint.Centre.X + forward * t.footprint.Centre.Y;
        var (w, l) = (t.footprint.HalfSize.X, t.footprint.HalfSize.Y);
        return [c + right * w + forward * l, c - right * w + forward * l, c - right * w - forward * l, c + right * w - forward * l];
    }

    /// <summary>Two convex quadrilaterals touch when an edge of one crosses an edge of the other or one holds a corner of the other.</summary>
    private static bool Touch(Vector2[] p, Vector2[] q)
    {
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
                if (Cross(p[i], p[(i + 1) % 4], q[j], q[(j + 1) % 4]))
                    return true;
        return Inside(p, q[0]) || Inside(q, p[0]);

        static float Side(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
            Side(a, b, c) * Side(a, b, d) <= 0 && Side(c, d, a) * Side(c, d, b) <= 0;
        static bool Inside(Vector2[] poly, Vector2 x)
        {
            var sign = 0;
            for (var i = 0; i < 4; i++)
            {
                var s = Math.Sign(Side(poly[i], poly[(i + 1) % 4], x));
                if (s != 0 && sign != 0 && s != sign)
                    return false;
                sign = s != 0 ? s : sign;
            }
            return true;
        }
    }
}
