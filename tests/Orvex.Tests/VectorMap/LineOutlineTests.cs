/*
 * Compares the road outlines that LineOutline builds directly with those of Clipper's offsetter,
 * which serves as the reference. Real roads are compared with a small tolerance, plain hand-made
 * lines point for point, and difficult lines must be refused. RoadStretches supplies the real
 * lines, Offset makes the reference outline, and Canonical, Perimeter and Distance make two closed
 * outlines comparable whatever point they start at.
 */
using Clipper2Lib;
using Orvex.VectorMap;
using Orvex.VectorMap.Mvt;
using Tile = Orvex.VectorMap.Tile;

namespace Orvex.Tests.VectorMap;

/// <summary>Road outlines built directly against the offsetter's outlines with their union.</summary>
public class LineOutlineTests
{
    [Fact]
    public void Every_San_Francisco_road_outline_built_directly_is_the_offsetters()
    {
        // One builder and one output path serve every line, so TryBuild must leave nothing of the
        // previous outline behind. A leftover point would upset the area and distance checks.
        var builder = new LineOutline();
        var outline = new Path64();
        int lines = 0, direct = 0, points = 0, offsetterPoints = 0;
        foreach (var line in RoadStretches())
        {
            lines++;
            var expected = Offset(line);
            // A refusal is allowed here and only lowers the share of direct outlines checked at
            // the end.
            if (!builder.TryBuild(line, 0, line.Count, TileBuilder.RoadHalfWidth, outline))
                continue;
            direct++;
            // A directly built outline is a single ring, so it can stand in for the offsetter only
            // where that gives one path too, with no hole.
            var only = Assert.Single(expected);
            // Points may differ by a unit where edges cross; the area by at most that along the outline.
            Assert.Equal(Clipper.Area(only), Clipper.Area(outline), Perimeter(only));
            // A unit off on both axes is about 1.41 away, which 1.5 lets through. The check runs
            // both ways, because a corner missing from one outline can go unnoticed when only that
            // outline's points are measured.
            Assert.All(outline, p => Assert.True(Distance(p, only) <= 1.5, $"{p} is {Distance(p, only):F2} off the offsetter's outline"));
            Assert.All(only, p => Assert.True(Distance(p, outline) <= 1.5, $"{p} of the offsetter's outline is {Distance(p, outline):F2} off"));
            points += outline.Count;
            offsetterPoints += only.Count;
        }
        // The direct outline is the rule, not the exception, and has about as many points (the union
        // leaves out some crossings a unit from a corner).
        Assert.True(direct > lines * 0.8, $"{direct} of {lines} lines built directly");
        Assert.InRange(points, offsetterPoints, offsetterPoints * 1.03);
    }

    /// <summary>
    /// Lines for which TryBuild must return false. The hairpin turns by about 178 degrees, and the
    /// far coordinates differ by 4,294,967,295, more than an int can hold.
    /// </summary>
    public static TheoryData<string, TilePoint[]> LinesLeftToTheOffsetter() => new()
    {
        { "a single point", [new(5, 5), new(5, 5)] },
        { "a hairpin", [new(0, 0), new(100, 0), new(0, 3)] },
        { "a loop", [new(0, 0), new(100, 0), new(100, 100), new(50, 100), new(50, -50)] },
        { "an inner corner on short edges", [new(0, 0), new(100, 0), new(102, 2), new(100, 4), new(0, 4)] },
        { "a line back over itself", [new(0, 0), new(100, 0), new(50, 0)] },
        { "coordinates far outside the tile", [new(int.MinValue, int.MinValue), new(int.MaxValue, int.MaxValue)] },
        // The next segment's inner edge reaches past the flat end (a San Francisco road's start).
        { "an end segment shorter than half the width", [new(3122, 4160), new(3123, 4159), new(3124, 4093), new(3148, 3998)] },
    };

    [Theory]
    [MemberData(nameof(LinesLeftToTheOffsetter))]
    public void Lines_the_direct_outline_does_not_take_are_left_to_the_offsetter(string what, TilePoint[] points)
    {
        Assert.False(new LineOutline().TryBuild([.. points], 0, points.Length, TileBuilder.RoadHalfWidth, []), what);
    }

    /// <summary>
    /// Lines simple enough for both methods to agree exactly. Repeated points and a point on a
    /// straight stretch must not leave extra points in the outline.
    /// </summary>
    public static TheoryData<string, TilePoint[]> PlainLines() => new()
    {
        { "a straight line", [new(0, 0), new(100, 0)] },
        { "a left bend", [new(0, 0), new(100, 0), new(150, -80)] },
        { "a right bend", [new(0, 0), new(100, 0), new(150, 80)] },
        { "a right angle with a point on the way", [new(0, 0), new(50, 0), new(100, 0), new(100, 100)] },
        { "a zigzag", [new(0, 0), new(40, 30), new(80, 0), new(120, 30), new(160, 0)] },
        { "repeated points", [new(0, 0), new(0, 0), new(60, 10), new(60, 10), new(90, 70)] },
    };

    [Theory]
    [MemberData(nameof(PlainLines))]
    public void Plain_lines_get_the_offsetters_outline(string what, TilePoint[] points)
    {
        var outline = new Path64();
        Assert.True(new LineOutline().TryBuild([.. points], 0, points.Length, TileBuilder.RoadHalfWidth, outline), what);
        var expected = Assert.Single(Offset([.. points]));
        // No tolerance here: the same points in the same direction, whichever one each method
        // starts with.
        Assert.Equal(Canonical(expected), Canonical(outline));
    }

    // The offsetter's outlines of the line, as the road builder sets it up.
    private static Paths64 Offset(List<TilePoint> line)
    {
        // The arguments after the miter limit are arc tolerance, keeping collinear points, and
        // reversing the result. Points on a straight edge are therefore dropped, which the exact
        // comparison of plain lines relies on.
        var offset = new ClipperOffset(LineOutline.MiterLimit, 0.0, false, false);
        offset.AddPath([.. line.Select(p => new Point64(p.X, p.Y))], JoinType.Miter, EndType.Butt);
        var result = new Paths64();
        // The distance applies to each side of an open path, so the strip is twice the half width
        // wide.
        offset.Execute(TileBuilder.RoadHalfWidth, result);
        return result;
    }

    // The outline's points from its smallest one on, keeping its direction.
    private static List<Point64> Canonical(Path64 path)
    {
        // Ties on X are settled by Y. For (5,5), (0,10), (0,0) the start moves to index 1 and then
        // 2, giving (0,0), (5,5), (0,10). An outline running the other way round still compares as
        // different.
        var start = 0;
        for (var i = 1; i < path.Count; i++)
        {
            if (path[i].X < path[start].X || (path[i].X == path[start].X && path[i].Y < path[start].Y))
                start = i;
        }
        return [.. path.Skip(start), .. path.Take(start)];
    }

    // Every road part of the nine tiles, long ones in the stretches the road builder offsets.
    private static IEnumerable<List<TilePoint>> RoadStretches()
    {
        foreach (var file in Directory.GetFiles(VectorMapFixtures.Mvt("sanfrancisco"), "*.mvt").Order(StringComparer.Ordinal))
        {
            var road = VectorTile.Decode(File.ReadAllBytes(file)).GetLayer("road")!;
            for (var f = 0; f < road.FeatureCount; f++)
            {
                var feature = road.GetFeature(f);
                if (feature.Type != Orvex.VectorMap.Mvt.Tile.Types.GeomType.Linestring)
                    continue;
                foreach (var part in feature.GetGeometry())
                {
                    if (part.Count <= TileBuilder.LineStretchAbove)
                    {
                        yield return part;
                        continue;
                    }
                    // Neighbouring stretches share a segment, so the corner between them lies
                    // inside the later one and gets its join. With a stretch of 100, a part of 250
                    // points would give indices 0 to 100, 99 to 200 and 199 to 249. The loop stops
                    // before the last point, which cannot start a segment.
                    for (var start = 0; start < part.Count - 1; start += TileBuilder.LineStretch)
                    {
                        var from = start == 0 ? 0 : start - 1;
                        var to = Math.Min(start + TileBuilder.LineStretch, part.Count - 1);
                        yield return part.GetRange(from, to - from + 1);
                    }
                }
            }
        }
    }

    /// <summary>
    /// The index wraps round so that the edge from the last point back to the first counts too.
    /// </summary>
    private static double Perimeter(Path64 outline) =>
        outline.Select((p, i) => Math.Sqrt(Math.Pow(outline[(i + 1) % outline.Count].X - p.X, 2) + Math.Pow(outline[(i + 1) % outline.Count].Y - p.Y, 2))).Sum();

    // Distance from a point to the nearest edge of a closed outline.
    private static double Distance(Point64 p, Path64 outline)
    {
        var best = double.MaxValue;
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            double dx = b.X - a.X, dy = b.Y - a.Y;
            // Projects p on the edge and clamps to its ends; an edge of no length takes t = 0 to
            // avoid dividing by zero. For (15,5) and the edge (0,0) to (10,0), t is 1.5, clamped
            // to 1, and the distance is about 7.07.
            var t = dx == 0 && dy == 0 ? 0 : Math.Clamp(((p.X - a.X) * dx + (p.Y - a.Y) * dy) / (dx * dx + dy * dy), 0, 1);
            best = Math.Min(best, Math.Sqrt(Math.Pow(p.X - (a.X + t * dx), 2) + Math.Pow(p.Y - (a.Y + t * dy), 2)));
        }
        return best;
    }
}
