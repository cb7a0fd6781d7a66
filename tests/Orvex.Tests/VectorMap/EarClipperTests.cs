/*
 * Tests EarClipper.Triangulate, which takes all rings in one flat x, y array plus the point index
 * at which each hole starts, and gives back point indices in threes. Flatten brings the nested
 * rings of Corpus into that form. Proper polygons are judged by area: no triangle may be
 * clockwise, and the areas must add up to the outline less its holes, so a gap or an overlap shows
 * in the sum. Degenerate input must give nothing, and hostile input need only end with valid
 * indices.
 */
using Orvex.VectorMap;

namespace Orvex.Tests.VectorMap;

public class EarClipperTests
{
    // Named polygons: rings of (x, y) in order, first the outline, then holes. Expected area is the
    // outline's area minus the holes'.
    public static TheoryData<string> Cases() => [.. Corpus.Keys];

    /// <summary>
    /// Each key is also a test case, through Cases, so a new entry is tested at once. A ring's
    /// place makes it a hole, not its direction: "square with two holes" has one hole each way.
    /// Entries must be proper polygons with their holes inside and apart, or the expected area is
    /// wrong.
    /// </summary>
    private static readonly Dictionary<string, double[][]> Corpus = new()
    {
        ["square ccw"] = [[0, 0, 10, 0, 10, 10, 0, 10]],
        ["square cw"] = [[0, 0, 0, 10, 10, 10, 10, 0]],
        ["closed ring (first point repeated)"] = [[0, 0, 10, 0, 10, 10, 0, 10, 0, 0]],
        ["convex pentagon ccw (fan)"] = [[0, 0, 10, 0, 14, 8, 5, 14, -4, 8]],
        ["convex pentagon cw, closed (fan)"] = [[0, 0, -4, 8, 5, 14, 14, 8, 10, 0, 0, 0]],
        ["regular 60-gon (fan)"] = [CircleRing(60, 100, 0, 0)],
        ["concave L"] = [[0, 0, 20, 0, 20, 5, 5, 5, 5, 20, 0, 20]],
        ["comb"] = [[0, 0, 50, 0, 50, 10, 45, 10, 40, 2, 35, 10, 30, 2, 25, 10, 20, 2, 15, 10, 10, 2, 5, 10, 0, 10]],
        ["collinear points on edges"] = [[0, 0, 5, 0, 10, 0, 10, 5, 10, 10, 5, 10, 0, 10, 0, 5]],
        ["repeated points"] = [[0, 0, 10, 0, 10, 0, 10, 10, 0, 10, 0, 10]],
        ["square with hole (same direction)"] = [[0, 0, 10, 0, 10, 10, 0, 10], [3, 3, 7, 3, 7, 7, 3, 7]],
        ["square with two holes"] = [[0, 0, 20, 0, 20, 10, 0, 10], [2, 2, 8, 2, 8, 8, 2, 8], [12, 8, 18, 8, 18, 2, 12, 2]],
        ["hole touching the outline"] = [[0, 0, 10, 0, 10, 10, 0, 10], [0, 5, 5, 3, 5, 7]],
        ["closed rings with hole"] = [[0, 0, 10, 0, 10, 10, 0, 10, 0, 0], [3, 3, 3, 7, 7, 7, 7, 3, 3, 3]],
        ["large circle with holes (z-order path)"] = Circle(2000, 1000, 0, 0, holes: 12),
        ["large star"] = Star(500, 1000, 400),
        ["mercator-sized coordinates"] = [[-13627000.5, 4548000.25, -13626990.5, 4548000.25, -13626990.5, 4548010.25, -13627000.5, 4548010.25]],
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Triangles_cover_the_polygon_counter_clockwise(string name)
    {
        var rings = Corpus[name];
        var (coordinates, holeStarts) = Flatten(rings);
        var triangles = EarClipper.Triangulate(coordinates, holeStarts);

        Assert.NotEmpty(triangles);
        Assert.Equal(0, triangles.Length % 3);
        var covered = 0.0;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            // Indices count points, not array slots, so the highest one allowed is half the
            // array's length less one.
            foreach (var i in triangles.AsSpan(t, 3))
                Assert.InRange(i, 0, coordinates.Length / 2 - 1);
            // The sign must be right for clockwise outlines as well, so the clipper cannot just
            // keep the input's direction. Flat triangles of area 0 pass and add nothing to the
            // sum.
            var area = TriangleArea(coordinates, triangles[t], triangles[t + 1], triangles[t + 2]);
            Assert.True(area >= 0, $"{name}: triangle {t / 3} is clockwise (area {area})");
            covered += area;
        }
        // Abs is needed because rings run either way. For "square with hole (same direction)" this
        // gives 100 - 16 = 84, and the tolerance is relative, here 8.4e-8.
        var expected = Math.Abs(RingArea(rings[0])) - rings.Skip(1).Sum(r => Math.Abs(RingArea(r)));
        Assert.Equal(expected, covered, expected * 1e-9);
    }

    [Fact]
    public void Star_turning_one_way_is_not_taken_for_convex()
    {
        // A pentagram turns the same way at every vertex but goes round twice.
        var star = new double[10];
        // Steps of 4π/5 are 144 degrees, so five points go through 720 degrees, two full turns.
        for (var i = 0; i < 5; i++)
        {
            star[2 * i] = Math.Round(100 * Math.Cos(4 * Math.PI * i / 5));
            star[2 * i + 1] = Math.Round(100 * Math.Sin(4 * Math.PI * i / 5));
        }
        var triangles = EarClipper.Triangulate(star, []);
        // These are the triangles from point 0 to each edge that does not touch it, right for a
        // convex ring only. A check of the turning direction alone would let the star through to
        // this shortcut.
        var fan = new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4 };
        Assert.NotEqual(fan, triangles);
    }

    [Fact]
    public void Repeated_closing_point_is_never_used()
    {
        // Point 4 has the coordinates of point 0. The triangles must refer to that corner as 0.
        double[] ring = [0, 0, 10, 0, 10, 10, 0, 10, 0, 0];
        Assert.DoesNotContain(4, EarClipper.Triangulate(ring, []));
    }

    [Fact]
    public void Holes_stay_open()
    {
        var (coordinates, holeStarts) = Flatten(Corpus["square with two holes"]);
        var triangles = EarClipper.Triangulate(coordinates, holeStarts);
        // The two points are the centres of the holes, which span 2 to 8 and 12 to 18 in x and 2
        // to 8 in y.
        foreach (var (x, y) in new[] { (5.0, 5.0), (15.0, 5.0) })
        {
            for (var t = 0; t < triangles.Length; t += 3)
                Assert.False(StrictlyInside(coordinates, triangles[t], triangles[t + 1], triangles[t + 2], x, y), $"({x}, {y}) is covered");
        }
    }

    /// <summary>
    /// An outline without area gives an empty result, not an exception. In the last case the hole,
    /// starting at point 3, has an area of 0.5 itself, but that must not produce triangles.
    /// </summary>
    public static TheoryData<string, double[], int[]> Degenerate() => new()
    {
        { "nothing", [], [] },
        { "two points", [0, 0, 1, 1], [] },
        { "collinear", [0, 0, 5, 0, 10, 0], [] },
        { "one point repeated", [3, 3, 3, 3, 3, 3, 3, 3], [] },
        { "zero-area ring with hole", [0, 0, 10, 0, 20, 0, 1, 1, 2, 1, 2, 2], [3] },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_input_gives_no_triangles(string name, double[] coordinates, int[] holeStarts)
    {
        Assert.True(EarClipper.Triangulate(coordinates, holeStarts).Length == 0, name);
    }

    // Rings of collinear and repeated points with a hole on them, found by fuzzing: the clean-up
    // after bridging the hole once went round the whole ring and left it corrupt, and the clipper
    // looped for ever.
    public static TheoryData<string, double[], int[]> Hostile() => new()
    {
        { "ring doubling back, two-point hole on a vertex", [2, 0, 1, 0, 2, 1, 0, 0, 0, 1, 1, 1, 0, 0, 1, 0, 2, 0, 2, 2, 1, 0, 1, 2], [10] },
        { "ring through one point three times", [2, 0, 0, 0, 1, 0, 2, 1, 0, 2, 0, 0, 2, 0, 0, 2, 2, 2, 0, 0], [8] },
        { "denormal coordinate, holes out of order", [0, 0, 4, 3, 4, 3, double.Epsilon, 0], [6, 1, 1] },
    };

    /// <summary>
    /// No area is asked for here, since these rings are not proper polygons. The hole starts can be
    /// invalid too: the last case has four points and a hole said to start at point 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task Hostile_input_ends_with_indices_into_the_input(string name, double[] coordinates, int[] holeStarts)
    {
        // Run on another thread so that an endless loop shows up as a TimeoutException after ten
        // seconds instead of hanging the test run. WaitAsync gives up only the waiting; it does
        // not stop the work.
        var run = Task.Run(() => EarClipper.Triangulate(coordinates, holeStarts));
        var triangles = await run.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(triangles.Length % 3 == 0, name);
        Assert.All(triangles, i => Assert.InRange(i, 0, coordinates.Length / 2 - 1));
    }

    [Fact]
    public void One_instance_is_reusable_across_polygons()
    {
        var clipper = new EarClipper();
        var first = new List<int>();
        var again = new List<int>();
        var (big, bigHoles) = Flatten(Corpus["large circle with holes (z-order path)"]);
        clipper.Triangulate([0, 0, 10, 0, 10, 10, 0, 10], [], first);
        // The result is thrown away. This large polygon runs between two equal small ones so that
        // anything it leaves behind in the instance would make the second result differ from the
        // first.
        clipper.Triangulate(big, bigHoles, []);
        clipper.Triangulate([0, 0, 10, 0, 10, 10, 0, 10], [], again);
        Assert.Equal(first, again);
    }

    /// <summary>
    /// Hole starts are point indices, hence the division by 2; the first ring adds none because the
    /// list is still empty. "square with two holes" gives [4, 8].
    /// </summary>
    private static (double[] Coordinates, int[] HoleStarts) Flatten(double[][] rings)
    {
        var holeStarts = new List<int>();
        var coordinates = new List<double>();
        foreach (var ring in rings)
        {
            if (coordinates.Count > 0)
                holeStarts.Add(coordinates.Count / 2);
            coordinates.AddRange(ring);
        }
        return ([.. coordinates], [.. holeStarts]);
    }

    /// <summary>
    /// Signed area by the shoelace formula, positive for counter-clockwise with y up. j trails i
    /// and starts at the last point, which closes the ring; a repeated closing point adds 0. The
    /// mercator-sized ring uses multiples of a quarter, so its products of about 6e13 are still
    /// exact in a double.
    /// </summary>
    private static double RingArea(double[] ring)
    {
        var sum = 0.0;
        var n = ring.Length / 2;
        for (int i = 0, j = n - 1; i < n; j = i++)
            sum += ring[2 * j] * ring[2 * i + 1] - ring[2 * i] * ring[2 * j + 1];
        return sum / 2;
    }

    /// <summary>
    /// Half the cross product of the two edges from a. Subtracting a first keeps the numbers small,
    /// which preserves precision for coordinates in the millions.
    /// </summary>
    private static double TriangleArea(double[] c, int a, int b, int d) =>
        ((c[2 * b] - c[2 * a]) * (c[2 * d + 1] - c[2 * a + 1]) - (c[2 * d] - c[2 * a]) * (c[2 * b + 1] - c[2 * a + 1])) / 2;

    /// <summary>
    /// Works only for counter-clockwise triangles, where an inner point lies left of all three
    /// edges; for a clockwise one it is false everywhere. A point exactly on an edge does not count
    /// as inside.
    /// </summary>
    private static bool StrictlyInside(double[] c, int a, int b, int d, double x, double y)
    {
        static double Cross(double ax, double ay, double bx, double by, double px, double py) => (bx - ax) * (py - ay) - (by - ay) * (px - ax);
        var d1 = Cross(c[2 * a], c[2 * a + 1], c[2 * b], c[2 * b + 1], x, y);
        var d2 = Cross(c[2 * b], c[2 * b + 1], c[2 * d], c[2 * d + 1], x, y);
        var d3 = Cross(c[2 * d], c[2 * d + 1], c[2 * a], c[2 * a + 1], x, y);
        return d1 > 0 && d2 > 0 && d3 > 0;
    }

    /// <summary>
    /// Holes have a tenth of the radius and sit at 0.6 of it, so they end at 0.7, inside the
    /// outline. With 12 holes and radius 1000 neighbouring centres are about 310 apart and the
    /// holes 200 wide; at around 19 they would begin to overlap and the expected area would no
    /// longer hold.
    /// </summary>
    private static double[][] Circle(int points, double radius, double cx, double cy, int holes)
    {
        var rings = new List<double[]> { CircleRing(points, radius, cx, cy) };
        for (var h = 0; h < holes; h++)
        {
            var angle = 2 * Math.PI * h / holes;
            rings.Add(CircleRing(40, radius / 10, cx + Math.Cos(angle) * radius * 0.6, cy + Math.Sin(angle) * radius * 0.6));
        }
        return [.. rings];
    }

    /// <summary>
    /// Runs counter-clockwise and does not repeat the first point at the end.
    /// </summary>
    private static double[] CircleRing(int points, double radius, double cx, double cy)
    {
        var ring = new double[2 * points];
        for (var i = 0; i < points; i++)
        {
            ring[2 * i] = cx + radius * Math.Cos(2 * Math.PI * i / points);
            ring[2 * i + 1] = cy + radius * Math.Sin(2 * Math.PI * i / points);
        }
        return ring;
    }

    /// <summary>
    /// Outer and inner points alternate, giving 2 * tips points and so 4 * tips numbers: 500 tips
    /// make 1000 points.
    /// </summary>
    private static double[][] Star(int tips, double outer, double inner)
    {
        var ring = new double[4 * tips];
        for (var i = 0; i < 2 * tips; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            ring[2 * i] = r * Math.Cos(Math.PI * i / tips);
            ring[2 * i + 1] = r * Math.Sin(Math.PI * i / tips);
        }
        return [ring];
    }
}
