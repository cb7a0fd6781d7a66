/*
 * Checks how TileBuilder turns vector tile features into meshes: coordinates, ring orientation,
 * polygons with holes, extruded buildings, road strips and the grouping of pieces. Most tests
 * encode a small layer with TestTileEncoder, and BuildLayer decodes it and runs the builder method
 * for that layer's kind; road lines go straight to BuildPolyline. Results are judged by geometry,
 * not by a fixed triangulation: Scene maps tile units to the mesh's frame, SceneArea gives the
 * area expected there, and CoveredArea, Covers and CrossFromAbove measure the triangles.
 */
using System.Numerics;
using Orvex.VectorMap;
using Orvex.VectorMap.Mvt;
using Tile = Orvex.VectorMap.Tile;

namespace Orvex.Tests.VectorMap;

public class TileGeometryTests
{
    // A San Francisco tile: outside the GCJ-02 box, so its frame is not shifted.
    private static readonly TileAddress Address = new(5238, 12666, 15);

    private static TileBuilder NewTile() => TileBuilder.For(Address);

    /// <summary>
    /// Expects x0 below x1 and y0 below y1, since the orientation named below depends on it. The
    /// ring is left open with four points; in a mesh it counts as five, the closing point included.
    /// </summary>
    private static TilePoint[] Square(int x0, int y0, int x1, int y1, bool exterior = true) =>
        exterior
            ? [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)]   // clockwise on screen (y down): exterior
            : [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)];  // counter-clockwise: hole

    /// <summary>
    /// Both holes lie wholly inside this ring and apart from each other, so the expected area is a
    /// plain subtraction.
    /// </summary>
    private static readonly TilePoint[] Outer = Square(100, 100, 1100, 600);
    private static readonly TilePoint[] HoleA = Square(200, 200, 400, 400, exterior: false);
    private static readonly TilePoint[] HoleB = Square(700, 200, 900, 400, exterior: false);

    [Theory]
    [InlineData(0, 0, "west", "north")]
    [InlineData(4096, 4096, "east", "south")]
    [InlineData(2048, 2048, "mid", "mid")]
    public void Tile_units_map_to_the_corners_linearly_in_degrees(int x, int y, string lonAt, string latAt)
    {
        var tile = NewTile();
        var b = Address.Bounds();
        tile.VectorTileCoordToLonLat(x, y, out var lon, out var lat);
        // Bounds are west, south, east, north. Tile y grows downward, so y = 0 is the north edge.
        // The middle is the mean of the two latitudes in degrees, not the middle in Mercator
        // metres.
        Assert.Equal(lonAt switch { "west" => b[0], "east" => b[2], _ => (b[0] + b[2]) / 2 }, lon, 1e-12);
        Assert.Equal(latAt switch { "north" => b[3], "south" => b[1], _ => (b[1] + b[3]) / 2 }, lat, 1e-12);
    }

    /// <summary>
    /// Negative means exterior and positive means hole. In the truncating case the exact area is
    /// half a unit but the expected result is -1: the sign holds while the size of a tiny ring is
    /// rough.
    /// </summary>
    public static TheoryData<string, TilePoint[], float> Areas() => new()
    {
        { "exterior (clockwise on screen)", [new(0, 0), new(10, 0), new(10, 10), new(0, 10), new(0, 0)], -100f },
        { "hole (counter-clockwise on screen)", [new(0, 0), new(0, 10), new(10, 10), new(10, 0), new(0, 0)], 100f },
        { "terms truncate toward zero", [new(0, 0), new(1, 1), new(0, 1), new(0, 0)], -1f },
        { "single point", [new(5, 5)], 0f },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Signed_area_tells_exterior_from_hole(string name, TilePoint[] ring, float expected)
    {
        Assert.True(expected == TileBuilder.SignedPolygonArea([.. ring]), name);
    }

    [Fact]
    public void Polygon_with_two_holes_leaves_both_open()
    {
        var tile = NewTile();
        var mesh = Assert.Single(BuildLayer(tile, "landuse", new TestTileEncoder().AddLayer("landuse").Polygon([Outer, HoleA, HoleB])));
        Assert.Equal(15, mesh.vertices.Length); // three closed rings of 5 points
        Assert.All(mesh.vertices, v => Assert.Equal(0f, v.Y));
        AssertClockwiseFromAbove(mesh);
        var expected = SceneArea(tile, Outer) - SceneArea(tile, HoleA) - SceneArea(tile, HoleB);
        // The tolerance is relative, as mesh vertices are floats. Overlapping triangles would be
        // counted twice, so a matching area together with open holes leaves little room for a
        // wrong fill.
        Assert.Equal(expected, CoveredArea(mesh), expected * 1e-4);
        foreach (var hole in new[] { HoleA, HoleB })
            Assert.False(Covers(mesh, Centre(tile, hole)));
    }

    /// <summary>
    /// The last two values of a case are the expected roof height and whether the building rises at
    /// all. Text is not parsed, even when it spells a number, and the building then stays flat.
    /// </summary>
    public static TheoryData<string, VectorTileValue, float, bool> Heights() => new()
    {
        { "double", VectorTileValue.FromDouble(20.0), 20f, true },
        { "int (as street data stores it)", VectorTileValue.FromInt(20), 20f, true },
        { "uint", VectorTileValue.FromUInt(20), 20f, true },
        { "sint", VectorTileValue.FromSInt(20), 20f, true },
        { "float", VectorTileValue.FromFloat(20f), 20f, true },
        { "text is not a number", VectorTileValue.FromString("20"), 0f, false },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void Building_height_of_any_numeric_type_extrudes(string name, VectorTileValue height, float top, bool extruded)
    {
        var tile = NewTile();
        var mesh = Assert.Single(BuildLayer(tile, "building", new TestTileEncoder().AddLayer("building")
            .Polygon([Outer, HoleA, HoleB], ("extrude", VectorTileValue.FromString("true")), ("height", height))));
        Assert.True(extruded == mesh.vertices.Any(v => v.Y != 0), name);
        if (!extruded)
            return;
        // The same rings built as landuse give the flat triangulation, so what the building has
        // beyond it must be walls.
        var roof = BuildLayer(tile, "landuse", new TestTileEncoder().AddLayer("landuse").Polygon([Outer, HoleA, HoleB]))[0];
        var roofTriangles = roof.triangles.Length / 3;
        // Twelve edges make 24 wall triangles and 48 wall vertices, 63 vertices with the roof's
        // 15. Walls share no vertices with the roof or each other, which keeps their normals
        // apart.
        const int edges = 3 * 4; // every ring, holes too, gets its walls
        Assert.Equal(roofTriangles + 2 * edges, mesh.triangles.Length / 3);
        Assert.Equal(15 + 4 * edges, mesh.vertices.Length); // roof over the ring points, four corners per wall
        AssertFacesShareOnlyTheirOwnNormals(mesh);
        Assert.Equal(top, mesh.vertices.Max(v => v.Y));
        Assert.Equal(0f, mesh.vertices.Min(v => v.Y));
        Assert.DoesNotContain(Triangles(mesh), t => t.All(v => v.Y == 0)); // no floor on the ground
    }

    [Fact]
    public void Lifted_building_gets_a_floor_facing_down()
    {
        var tile = NewTile();
        var mesh = Assert.Single(BuildLayer(tile, "building", new TestTileEncoder().AddLayer("building")
            .Polygon([Outer, HoleA, HoleB], ("extrude", VectorTileValue.FromString("true")),
                ("height", VectorTileValue.FromDouble(20)), ("min_height", VectorTileValue.FromDouble(5)))));
        // Wall triangles have corners at both heights, so asking for all three at one height picks
        // out the floor or the roof alone.
        var floor = Triangles(mesh).Where(t => t.All(v => v.Y == 5f)).ToList();
        var roof = Triangles(mesh).Where(t => t.All(v => v.Y == 20f)).ToList();
        Assert.NotEmpty(floor);
        Assert.Equal(roof.Count, floor.Count);
        Assert.All(roof, t => Assert.True(CrossFromAbove(t) < 0, "roof faces up"));
        Assert.All(floor, t => Assert.True(CrossFromAbove(t) > 0, "floor faces down"));
        AssertFacesShareOnlyTheirOwnNormals(mesh);
    }

    // Every vertex is used by faces of one direction only, so normals computed from the faces shade them flat.
    private static void AssertFacesShareOnlyTheirOwnNormals(TileBuilder.MeshData mesh)
    {
        // Holds the last face normal seen at each vertex; null means no face has used it yet.
        var normals = new Vector3?[mesh.vertices.Length];
        for (var i = 0; i < mesh.triangles.Length; i += 3)
        {
            var (a, b, c) = (mesh.vertices[mesh.triangles[i]], mesh.vertices[mesh.triangles[i + 1]], mesh.vertices[mesh.triangles[i + 2]]);
            var n = Vector3.Cross(b - a, c - a);
            // A triangle with practically no area has no usable direction, and normalizing a zero
            // vector would give NaN.
            if (n.LengthSquared() < 1e-12f)
                continue;
            n = Vector3.Normalize(n);
            for (var k = 0; k < 3; k++)
            {
                var v = mesh.triangles[i + k];
                // The first face at a vertex passes because there is nothing to compare with.
                // Later ones must point the same way, with slight room for rounding.
                Assert.True(normals[v] is not { } seen || Vector3.Dot(seen, n) > 0.9999f, $"vertex {v} is shared by faces turned differently");
                normals[v] = n;
            }
        }
    }

    /// <summary>
    /// Both cases carry a height of 20 in the test, so it is the extrude value alone that keeps the
    /// building flat. The boolean true does not count as the text.
    /// </summary>
    public static TheoryData<string, VectorTileValue> NotExtruded() => new()
    {
        { "extrude false", VectorTileValue.FromString("false") },
        { "extrude as a boolean", VectorTileValue.FromBool(true) },
    };

    [Theory]
    [MemberData(nameof(NotExtruded))]
    public void Only_the_text_true_extrudes(string name, VectorTileValue extrude)
    {
        var mesh = Assert.Single(BuildLayer(NewTile(), "building", new TestTileEncoder().AddLayer("building")
            .Polygon([Outer], ("extrude", extrude), ("height", VectorTileValue.FromDouble(20)))));
        Assert.True(mesh.vertices.All(v => v.Y == 0), name);
    }

    [Fact]
    public void Rings_group_into_polygons_by_orientation()
    {
        var tile = NewTile();
        var second = Square(2000, 100, 3000, 600);
        var secondHole = Square(2200, 200, 2400, 400, exterior: false);
        // Each exterior ring starts a new polygon and a hole joins the one before it, so four
        // rings give two pieces in ring order.
        var pieces = BuildLayer(tile, "landuse", new TestTileEncoder().AddLayer("landuse").Polygon([Outer, HoleA, second, secondHole]));
        Assert.Equal(2, pieces.Count);
        Assert.False(Covers(pieces[0], Centre(tile, HoleA)));
        Assert.False(Covers(pieces[1], Centre(tile, secondHole)));

        // A hole with no exterior before it starts the first polygon.
        var leading = BuildLayer(tile, "landuse", new TestTileEncoder().AddLayer("landuse").Polygon([HoleA, Outer]));
        // The leading hole becomes a filled polygon of its own, with its five points. The exterior
        // after it starts a second polygon and does not take the hole in.
        Assert.Equal(2, leading.Count);
        Assert.Equal(5, leading[0].vertices.Length);
    }

    [Fact]
    public void Road_polygon_fills_outline_and_hole_separately()
    {
        var tile = NewTile();
        var pieces = BuildLayer(tile, "road", new TestTileEncoder().AddLayer("road").Polygon([Outer, HoleA]));
        // Unlike landuse, a road polygon is filled ring by ring: the first piece covers the hole's
        // centre and the second is the hole's own area, filled.
        Assert.Equal(2, pieces.Count);
        Assert.True(Covers(pieces[0], Centre(tile, HoleA)));
        Assert.Equal(SceneArea(tile, HoleA), CoveredArea(pieces[1]), SceneArea(tile, HoleA) * 1e-4);
    }

    [Fact]
    public void Straight_road_is_a_strip_ten_units_wide_with_flat_ends()
    {
        var tile = NewTile();
        // The width argument is half the strip: 5 on each side of y = 2000 gives 1995 to 2005.
        // Flat ends mean x stays within 1000 to 3000.
        var mesh = tile.BuildPolyline([new(1000, 2000), new(3000, 2000)], 5);
        Assert.Equal(4, mesh.vertices.Length);
        Assert.Equal(2, mesh.triangles.Length / 3);
        AssertClockwiseFromAbove(mesh);
        var expected = new[] { Scene(tile, 1000, 1995), Scene(tile, 3000, 2005) };
        // Scene z grows northward while tile y grows southward, so the corner with the smaller y
        // has the larger z. Min and Max spare the test from relying on which corner is which.
        Assert.Equal(Math.Min(expected[0].X, expected[1].X), mesh.vertices.Min(v => v.X), 1e-3);
        Assert.Equal(Math.Max(expected[0].X, expected[1].X), mesh.vertices.Max(v => v.X), 1e-3);
        Assert.Equal(Math.Min(expected[0].Z, expected[1].Z), mesh.vertices.Min(v => v.Z), 1e-3);
        Assert.Equal(Math.Max(expected[0].Z, expected[1].Z), mesh.vertices.Max(v => v.Z), 1e-3);
    }

    [Fact]
    public void Looping_road_keeps_the_ground_inside_the_loop_open()
    {
        var tile = NewTile();
        TilePoint[] loop = [new(1000, 1000), new(2000, 1000), new(2000, 2000), new(1000, 2000), new(1000, 1000)];
        var mesh = tile.BuildPolyline([.. loop], 5);
        AssertClockwiseFromAbove(mesh);
        Assert.False(Covers(mesh, Scene(tile, 1500, 1500)));
        // In tile units the full frame is 1010² - 990² = 40,000. Flat ends meeting at the first
        // corner can leave a 5 by 5 notch there, 25 of 40,000 or 0.06 %, which the tolerance of
        // 0.1 % allows.
        var expected = SceneArea(tile, Square(995, 995, 2005, 2005)) - SceneArea(tile, Square(1005, 1005, 1995, 1995));
        Assert.Equal(expected, CoveredArea(mesh), expected * 1e-3);
    }

    // A square of 20 × 20 small holes: far more points than a polygon is triangulated with at once.
    private static TilePoint[][] Courtyards()
    {
        // The outer ring and 400 holes make 401 rings of four points, 1,604 in all. Holes are 40
        // by 50 units and repeat every 140, so they never touch; the last ends at 2900 by 2910,
        // inside the outer edge at 3100.
        var rings = new List<TilePoint[]> { Square(100, 100, 3100, 3100) };
        for (var i = 0; i < 20; i++)
        {
            for (var j = 0; j < 20; j++)
                rings.Add(Square(200 + 140 * i, 200 + 140 * j, 240 + 140 * i, 250 + 140 * j, exterior: false));
        }
        return [.. rings];
    }

    [Fact]
    public void Polygon_with_hundreds_of_holes_is_cut_into_cells_and_leaves_every_hole_open()
    {
        var tile = NewTile();
        var rings = Courtyards();
        // However many cells the polygon is cut into, their triangles must come back as one mesh.
        var mesh = Assert.Single(BuildLayer(tile, "landuse", new TestTileEncoder().AddLayer("landuse").Polygon(rings)));
        AssertClockwiseFromAbove(mesh);
        var expected = SceneArea(tile, rings[0]) - rings.Skip(1).Sum(r => SceneArea(tile, r));
        Assert.Equal(expected, CoveredArea(mesh), expected * 1e-4);
        Assert.All(rings.Skip(1), hole => Assert.False(Covers(mesh, Centre(tile, hole))));

        // Extruded, its walls still follow every ring and the roof is the same cut polygon.
        var building = Assert.Single(BuildLayer(tile, "building", new TestTileEncoder().AddLayer("building")
            .Polygon(rings, ("extrude", VectorTileValue.FromString("true")), ("height", VectorTileValue.FromDouble(10)))));
        // Two triangles for each of four edges on 401 rings add 3,208 wall triangles. The cuts
        // between cells must not get walls of their own, or this count would be higher.
        Assert.Equal(mesh.triangles.Length / 3 + 2 * 4 * rings.Length, building.triangles.Length / 3);
    }

    [Fact]
    public void Ring_crossing_itself_everywhere_is_left_out_and_the_layer_keeps_the_rest()
    {
        // A star of 601 points whose every edge nearly crosses the tile: about 90,000 crossings.
        var star = new TilePoint[602];
        // Stepping 300 places round a circle of 601 goes almost straight across each time. As 300
        // and 601 share no divisor, every place is visited once before the last point returns to
        // the first and closes the ring.
        for (var i = 0; i <= 601; i++)
        {
            var a = 2 * Math.PI * (i * 300 % 601) / 601;
            star[i] = new TilePoint(2048 + (int)(1800 * Math.Cos(a)), 2048 + (int)(1800 * Math.Sin(a)));
        }
        // The star and the square are separate features of one layer, so dropping the first must
        // not take the second with it.
        var pieces = BuildLayer(NewTile(), "water", new TestTileEncoder().AddLayer("water").Polygon([star]).Polygon([Outer]));
        Assert.Equal(5, Assert.Single(pieces).vertices.Length); // only the plain square
    }

    [Fact]
    public void Road_line_scribbled_over_itself_is_a_strip_over_every_segment()
    {
        // A Lissajous scribble of 400 points crossing itself many times.
        var line = new List<TilePoint>();
        for (var i = 0; i < 400; i++)
        {
            var t = 2 * Math.PI * i / 400;
            line.Add(new TilePoint(2048 + (int)(1500 * Math.Sin(7 * t)), 2048 + (int)(1500 * Math.Sin(9 * t))));
        }
        var tile = NewTile();
        var mesh = tile.BuildPolyline(line, 5);
        AssertClockwiseFromAbove(mesh);
        for (var i = 0; i + 1 < line.Count; i++)
        {
            // Integer division can move the midpoint by half a unit, well within a strip reaching
            // 5 units to each side.
            var mid = Scene(tile, (line[i].X + line[i + 1].X) / 2, (line[i].Y + line[i + 1].Y) / 2);
            // A midpoint may fall exactly on the edge between two triangles of the strip, where
            // the strict test would find it in neither.
            Assert.True(Covers(mesh, mid, touching: true), $"segment {i} has no strip");
        }
    }

    /// <summary>
    /// Vertex counts of the pieces, then the expected number of pieces per group. 65,536 vertices
    /// still fit in one group and one more starts the next. A piece of 70,000 is too big even for
    /// an empty group: that group is closed empty and the piece gets its own, hence 0 and 1. No
    /// pieces still give one empty group.
    /// </summary>
    public static TheoryData<int[], int[]> Groupings() => new()
    {
        { [40_000, 30_000], [1, 1] },
        { [30_000, 30_000], [2] },
        { [70_000], [0, 1] },
        { [65_536, 1], [1, 1] },
        { [], [0] },
    };

    [Theory]
    [MemberData(nameof(Groupings))]
    public void Pieces_group_within_the_vertex_budget(int[] pieceVertices, int[] groupSizes)
    {
        // Pieces get vertices but no triangles, as the expected groups depend on vertex counts
        // alone.
        var pieces = pieceVertices.Select(v => new TileBuilder.MeshData(new Vector3[v], [])).ToList();
        var groups = TileBuilder.GroupMeshData(pieces);
        Assert.Equal(groupSizes, groups.Select(g => g.Count));
        Assert.Equal(pieces, groups.SelectMany(g => g)); // order kept
    }

    [Fact]
    public void Present_layer_without_features_still_gives_one_empty_group()
    {
        var tile = new TestTileEncoder();
        tile.AddLayer("water");
        // The layer exists but holds no features, unlike a layer missing from the tile; the result
        // matches the empty case of the groupings above.
        var groups = NewTile().BuildLayerGroups(tile.Decode().GetLayer("water")!, TileBuilder.LayerKind.Polygon, false);
        Assert.Empty(Assert.Single(groups));
    }

    // The pieces of one layer, before grouping, built as the tile builds that layer.
    private static List<TileBuilder.MeshData> BuildLayer(TileBuilder tile, string name, TestTileEncoder.Layer layer)
    {
        // Guards against a test encoding one layer and asking for another, which would be built
        // with the wrong settings.
        Assert.Equal(name, layer.Name);
        var decoded = layer.Encoder.Decode().GetLayer(name)!;
        var (_, kind, _, useHeight) = TileBuilder.TileLayers.Single(l => l.Name == name);
        return kind == TileBuilder.LayerKind.Polyline
            ? tile.BuildPolylineLayerMeshData(decoded)
            : tile.BuildPolygonLayerMeshData(decoded, useHeight);
    }

    /// <summary>
    /// Repeats the builder's path from tile units through degrees to Mercator metres. The centre is
    /// subtracted in double before the cast, because a float could not hold full Mercator
    /// coordinates precisely enough. No GCJ-02 shift is applied, which holds for the address used
    /// here.
    /// </summary>
    private static Vector3 Scene(TileBuilder tile, int x, int y)
    {
        tile.VectorTileCoordToLonLat(x, y, out var lon, out var lat);
        CoordUtil.LonLatToWebMercator(lon, lat, out var mx, out var my);
        return new Vector3((float)(mx - tile.Center.x), 0, (float)(my - tile.Center.y));
    }

    /// <summary>
    /// The mean of the corners, cut to whole units: (300, 300) for HoleA. It lies inside the ring
    /// for the squares used here.
    /// </summary>
    private static Vector3 Centre(TileBuilder tile, TilePoint[] ring) =>
        Scene(tile, (int)ring.Average(p => p.X), (int)ring.Average(p => p.Y));

    /// <summary>
    /// Shoelace sum in the scene's frame. Index j trails i and starts at the last point, which
    /// closes the open ring; the absolute value makes exteriors and holes both positive.
    /// </summary>
    private static double SceneArea(TileBuilder tile, TilePoint[] ring)
    {
        var points = ring.Select(p => Scene(tile, p.X, p.Y)).ToArray();
        var sum = 0.0;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            sum += (double)points[j].X * points[i].Z - (double)points[i].X * points[j].Z;
        return Math.Abs(sum / 2);
    }

    private static IEnumerable<Vector3[]> Triangles(TileBuilder.MeshData mesh)
    {
        for (var t = 0; t < mesh.triangles.Length; t += 3)
            yield return [mesh.vertices[mesh.triangles[t]], mesh.vertices[mesh.triangles[t + 1]], mesh.vertices[mesh.triangles[t + 2]]];
    }

    // Twice the signed area seen from above with x to the right and z up: negative is clockwise.
    private static double CrossFromAbove(Vector3[] t) =>
        ((double)t[1].X - t[0].X) * ((double)t[2].Z - t[0].Z) - ((double)t[1].Z - t[0].Z) * ((double)t[2].X - t[0].X);

    /// <summary>
    /// Triangles of zero area pass, since they face neither way, but a mesh without triangles
    /// fails.
    /// </summary>
    private static void AssertClockwiseFromAbove(TileBuilder.MeshData mesh)
    {
        Assert.NotEmpty(mesh.triangles);
        Assert.All(Triangles(mesh), t => Assert.True(CrossFromAbove(t) <= 0, "triangle faces down"));
    }

    /// <summary>
    /// Adds up triangle areas without merging them, so a patch covered twice counts twice.
    /// </summary>
    private static double CoveredArea(TileBuilder.MeshData mesh) => Triangles(mesh).Sum(t => Math.Abs(CrossFromAbove(t)) / 2);

    // Whether p lies inside a triangle (or, touching, on its edge as well).
    private static bool Covers(TileBuilder.MeshData mesh, Vector3 p, bool touching = false) => Triangles(mesh).Any(t =>
    {
        static double Side(Vector3 a, Vector3 b, Vector3 q) => ((double)b.X - a.X) * ((double)q.Z - a.Z) - ((double)b.Z - a.Z) * ((double)q.X - a.X);
        // p is inside when it lies on the same side of all three edges, whichever way the triangle
        // turns. For (0,0), (0,4), (4,0) in x and z, the point (1,1) gives -4, -8, -4 and is
        // inside. The point (0,1) gives 0, -12, -4 and counts only when touching is set.
        var d1 = Side(t[0], t[1], p);
        var d2 = Side(t[1], t[2], p);
        var d3 = Side(t[2], t[0], p);
        return touching
            ? (d1 <= 0 && d2 <= 0 && d3 <= 0) || (d1 >= 0 && d2 >= 0 && d3 >= 0)
            : (d1 < 0 && d2 < 0 && d3 < 0) || (d1 > 0 && d2 > 0 && d3 > 0);
    });
}
