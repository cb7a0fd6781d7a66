using System.Numerics;
using Orvex.Desktop.Rendering;
using Orvex.Engine;

namespace Orvex.Desktop.Tests.Desktop;

/// <summary>The scene-to-OpenGL mapping and the preparation of meshes for 16-bit indices.</summary>
public sealed class RenderingMathTests
{
    /// <summary>Normalised device coordinates of a scene point seen by an eye.</summary>
    private static Vector3 Ndc(Vector3 eye, Quaternion rotation, Vector3 point)
    {
        // GlSpace's matrices are multiplied for column vectors, projection on the left, while
        // Vector4.Transform takes a row vector, so the product is transposed first.
        var clip = Vector4.Transform(new Vector4(point, 1), Matrix4x4.Transpose(
            GlSpace.Perspective(60, 1.6f, 0.3f, 1000) * GlSpace.View(eye, rotation)));
        // The division by w gives the perspective; points in front of the eye and between the clip
        // planes land within -1 to 1.
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [InlineData(1223f, 400f)]   // a street tile: squares of 400 m, as near the ground
    [InlineData(2446f, 407.7f)] // one level coarser: still about 400 m
    [InlineData(9784f, 1630.7f)] // a city-wide tile: six squares a side, not twenty-five
    public void Large_meshes_go_up_in_at_most_six_squares_a_side(float width, float side) =>
        Assert.Equal(side, GpuMesh.SquareSide(width), 1);

    [Fact]
    public void Looking_north_from_above_east_is_right_and_north_is_up()
    {
        var eye = new Vector3(0, 100, 0);
        var down = Angles.Euler(90, 0, 0);

        Assert.True(Ndc(eye, down, new Vector3(10, 0, 0)).X > 0.05f, "east should be right");
        Assert.True(Ndc(eye, down, new Vector3(0, 0, 10)).Y > 0.05f, "north should be up");
        var near = Ndc(eye, down, new Vector3(0, 50, 0)).Z;
        var far = Ndc(eye, down, new Vector3(0, 0, 0)).Z;
        // Together the two ranges demand -1 ≤ near ≤ far ≤ 1, so depth grows with distance: the
        // first point is 50 m from the eye, the second 100 m.
        Assert.InRange(near, -1f, far);
        Assert.InRange(far, near, 1f);
    }

    [Fact]
    public void Headings_turn_clockwise_seen_from_above()
    {
        var eye = new Vector3(0, 100, 0);
        var down = Angles.Euler(90, 0, 0);
        var angles = new List<float>();
        foreach (var heading in new[] { 0f, 45f, 90f, 135f })
        {
            // Heading 0 points north, to the top of the screen. The four headings appear at about
            // 90°, 58°, 0° and -58°, the 58 coming from the 1.6 aspect. None crosses the ±180°
            // seam of Atan2, so neighbours can be compared directly.
            var ahead = Vector3.Transform(Vector3.UnitZ, Angles.Heading(heading)) * 10;
            var p = Ndc(eye, down, ahead);
            angles.Add(MathF.Atan2(p.Y, p.X));
        }
        // On screen (y up), clockwise means the angle decreases.
        for (var i = 1; i < angles.Count; i++)
            Assert.True(angles[i] < angles[i - 1], $"heading step {i} turned the wrong way");
    }

    [Fact]
    public void A_face_clockwise_from_the_front_lands_clockwise_on_screen_which_OpenGL_calls_a_back_face()
    {
        var eye = new Vector3(0, 100, 0);
        var down = Angles.Euler(90, 0, 0);
        // The ground seen from above: south-west → north-west → north-east.
        var a = Ndc(eye, down, new Vector3(-10, 0, -10));
        var b = Ndc(eye, down, new Vector3(-10, 0, 10));
        var c = Ndc(eye, down, new Vector3(10, 0, 10));
        // Twice the triangle's signed area, positive when counter-clockwise with y up. Here a and
        // b share the same X, so only the second product counts, and it is subtracted.
        var signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);

        Assert.True(signedArea < 0, "clockwise in window coordinates");
        Assert.Equal(0, GlSpace.CullFaceForSceneBackFaces); // so the renderer culls OpenGL's front faces
    }

    public static TheoryData<string, int, int> Splits => new()
    {
        { "within the budget", 10, 1000 },
        { "many parts", 40, 50 },
        { "one triangle fits at most", 40, 3 },
    };

    /// <summary>
    /// Joining the parts in order must give back the exact index list, which proves at once that no
    /// triangle is lost, repeated, moved or turned over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Splits))]
    public void Splitting_keeps_every_triangle_and_its_winding_within_the_vertex_budget(string name, int cells, int budget)
    {
        var mesh = StandInScene.Grid(100, cells);
        var parts = MeshSplitter.Split(mesh.Triangles, mesh.VertexCount, budget);

        var rebuilt = new List<int>();
        foreach (var part in parts)
        {
            Assert.True(part.Vertices.Length <= budget, $"{name}: a part holds {part.Vertices.Length} vertices");
            Assert.All(part.Indices, i => Assert.InRange(i, 0, part.Vertices.Length - 1));
            // Part indices count within the part; Vertices holds the mesh's own index for each, so
            // this lookup undoes the split.
            rebuilt.AddRange(part.Indices.Select(i => part.Vertices[i]));
        }
        Assert.Equal(mesh.Triangles, rebuilt);
        // A mesh that already fits must not be cut at all.
        if (mesh.VertexCount <= budget)
            Assert.Single(parts);
    }

    /// <summary>
    /// The last number counts squares, not parts: 1000 / 250 gives 4 by 4. With a budget of 60 a
    /// square may come in several parts, yet the count stays 16.
    /// </summary>
    public static TheoryData<string, float, int, int> AreaSplits => new()
    {
        { "squares of 250 m on a 1 km grid", 250, 65536, 16 },
        { "squares and a vertex budget", 250, 60, 16 },
        { "one square wider than the mesh", 5000, 65536, 1 },
        { "a square for every cell of the grid", 1000f / 64, 65536, 64 * 64 },
    };

    [Theory]
    [MemberData(nameof(AreaSplits))]
    public void Splitting_by_area_keeps_every_triangle_once_in_the_square_of_its_centre(string name, float cell, int budget, int squares)
    {
        var mesh = StandInScene.Grid(1000, 64);
        var parts = MeshSplitter.SplitByArea(mesh.Triangles, mesh.Vertices, cell, budget);

        var seen = new List<(int, int, int)>();
        var squaresSeen = new HashSet<(int, int)>();
        foreach (var part in parts)
        {
            Assert.True(part.Vertices.Length <= budget, $"{name}: a part holds {part.Vertices.Length} vertices");
            // Every listed vertex is used and listed once, so no part carries spare vertices.
            Assert.Equal(part.Vertices.Length, part.Indices.Distinct().Count());
            var inPart = new HashSet<(int, int)>();
            var previous = -1;
            for (var i = 0; i < part.Indices.Length; i += 3)
            {
                var t = (part.Vertices[part.Indices[i]], part.Vertices[part.Indices[i + 1]], part.Vertices[part.Indices[i + 2]]);
                seen.Add(t);
                // The grid is centred on the origin, so adding 500 moves its coordinates to the
                // range 0 to 1000 before they are divided into columns.
                var centre = (mesh.Vertices[t.Item1] + mesh.Vertices[t.Item2] + mesh.Vertices[t.Item3]) / 3f + new Vector3(500, 0, 500);
                // Squares along one side: 250 gives 4, 5000 rounds up to 1, and 15.625 gives 64,
                // the number of grid cells.
                var columns = Math.Min((int)MathF.Ceiling(1000 / cell), 64);
                inPart.Add(((int)(centre.X / (1000f / columns)), (int)(centre.Z / (1000f / columns))));
                // Within a square the mesh's own order holds.
                var at = IndexOfTriangle(mesh.Triangles, t);
                Assert.True(at > previous, $"{name}: triangles out of order within a part");
                previous = at;
            }
            // A part never mixes squares, but a square may have several parts, so the squares are
            // gathered in a set.
            var only = Assert.Single(inPart);
            squaresSeen.Add(only);
        }
        Assert.Equal(mesh.Triangles.Length / 3, seen.Count);
        // The total and the distinct count must both match: the first shows that none is lost, the
        // second that none comes twice.
        Assert.Equal(mesh.Triangles.Length / 3, seen.Distinct().Count());
        Assert.Equal(squares, squaresSeen.Count);
    }

    [Fact]
    public void Splitting_by_area_drops_triangles_with_indices_out_of_range_and_survives_odd_input()
    {
        Vector3[] vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(900, 0, 900)];
        // With four vertices, index 9 takes out the middle triangle only. The last has its centre
        // near (300, 300) and the first near the origin, so at 100 m they fall into different
        // squares.
        var parts = MeshSplitter.SplitByArea([0, 1, 2, 0, 2, 9, 1, 3, 2], vertices, 100, 100);
        // The triples are sorted before comparing, so the order in which squares are returned does
        // not matter.
        Assert.Equal([(0, 1, 2), (1, 3, 2)], parts.SelectMany(p => Enumerable.Range(0, p.Indices.Length / 3)
            .Select(i => (p.Vertices[p.Indices[i * 3]], p.Vertices[p.Indices[i * 3 + 1]], p.Vertices[p.Indices[i * 3 + 2]]))).Order());
        Assert.Empty(MeshSplitter.SplitByArea([], vertices, 100, 100));
        // A vertex far off (or not a number) must not make millions of squares or lose the mesh.
        Vector3[] wild = [new(0, 0, 0), new(1e30f, 0, 0), new(0, 0, float.NaN)];
        Assert.Equal(3, MeshSplitter.SplitByArea([0, 1, 2], wild, 100, 100).Sum(p => p.Indices.Length));
    }

    /// <summary>
    /// Finds a triangle by its three corners in the same order, so a rotated or reversed one is not
    /// found. The -1 then fails the caller's order check, because previous also starts at -1.
    /// </summary>
    private static int IndexOfTriangle(int[] triangles, (int, int, int) t)
    {
        for (var i = 0; i < triangles.Length; i += 3)
        {
            if (triangles[i] == t.Item1 && triangles[i + 1] == t.Item2 && triangles[i + 2] == t.Item3)
                return i;
        }
        return -1;
    }

    [Fact]
    public void Triangles_with_indices_out_of_range_are_dropped()
    {
        var parts = MeshSplitter.Split([0, 1, 2, 0, 2, 9, 2, 1, 3], 4, 100);
        // The vertices are first used in the order 0 to 3, so the part's indices read the same as
        // the mesh's.
        Assert.Equal([0, 1, 2, 2, 1, 3], Assert.Single(parts).Indices);
        Assert.Empty(MeshSplitter.Split([], 4, 100));
    }

    [Fact]
    public void Normals_made_for_meshes_without_any_face_their_front()
    {
        var ground = StandInScene.Grid(10, 2);
        Assert.All(Mesh.ComputeNormals(ground.Vertices, ground.Triangles), n => Assert.True(n.Y > 0.99f));
        var box = StandInScene.SubdividedBox(2);
        var computed = Mesh.ComputeNormals(box.Vertices, box.Triangles);
        // A dot product above 0.99 allows about 8° between unit normals; reversed winding would
        // give about -1.
        for (var i = 0; i < computed.Length; i++)
            Assert.True(Vector3.Dot(computed[i], box.Normals![i]) > 0.99f, $"vertex {i} faces inward");
    }

    [Fact]
    public void The_shadow_area_lies_on_the_ground_in_front_of_the_camera()
    {
        var scene = new Scene(new ManualClock());
        var camera = new SceneObject(scene, "cam").AddComponent<Orvex.Engine.Camera>();
        // Looking 30° down from 50 m, the centre of the view meets the ground about 87 m ahead,
        // near z = -13.
        camera.Transform.Position = new Vector3(0, 50, -100);
        camera.Transform.Rotation = Angles.Euler(30, 0, 0);

        var (focus, half) = ShadowArea.Around(camera);

        Assert.Equal(0, focus.Y);
        Assert.True(focus.Z > -100 + 40, "in front of the camera");
        Assert.InRange(half, 30f, 2000f);

        camera.Transform.Position += new Vector3(0, 0.5f, 0);
        // A small camera move must leave the size exactly equal: a changing size changes the texel
        // size, and shadow edges would shimmer.
        Assert.Equal(half, ShadowArea.Around(camera).HalfSize);
        scene.Shutdown();
    }

    [Fact]
    public void Snapping_moves_the_shadow_centre_by_less_than_a_texel_onto_the_grid()
    {
        var sun = Angles.Euler(55, -30, 0);
        var right = Vector3.Transform(Vector3.UnitX, sun);
        var up = Vector3.Transform(Vector3.UnitY, sun);
        const float texel = 0.37f;
        // The fixed seed gives the same points on each run, so a failure can be repeated.
        var rng = new Random(3);
        for (var i = 0; i < 50; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 900, 0, (float)rng.NextDouble() * 900);
            var s = ShadowArea.SnapToTexels(p, right, up, texel);
            // Rounding moves at most half a texel along each of two axes, so at most 0.707 texel
            // in all; 0.71 leaves room for float error.
            Assert.True(Vector3.Distance(p, s) <= texel * 0.71f, $"moved {Vector3.Distance(p, s)}");
            // Measured in texels along the light's own axes, a snapped point must have whole
            // coordinates.
            var gx = Vector3.Dot(s, right) / texel;
            var gy = Vector3.Dot(s, up) / texel;
            Assert.True(MathF.Abs(gx - MathF.Round(gx)) < 0.02f && MathF.Abs(gy - MathF.Round(gy)) < 0.02f, "on the grid");
        }
    }
}
