/*
 * Feeds ray casts, mesh building and transforms with input that tends to break them: non-finite
 * and repeated vertices, bad indices, slivers, zero scale and uneven scale under rotation. Most
 * cases place one known surface beneath a ray and require exactly that hit, so a wrong extra hit
 * or a lost triangle changes the distance. A second class compares Mesh.ComputeNormals with a
 * plain loop written out in the test. The tests share no changing state, and each builds its own
 * meshes or scene.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Engine.Tests;

/// <summary>Transforms, ray casts and the triangle hierarchy on awkward input.</summary>
public sealed class GeometryEdgeTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>A 10 m ground triangle at y = 0 and one extra triangle with a vertex taken from <paramref name="odd"/>.</summary>
    public static TheoryData<string, Vector3> OddVertices => new()
    {
        { "NaN", new Vector3(float.NaN, 0, 0) },
        { "infinite", new Vector3(float.PositiveInfinity, 3, 0) },
        { "negative infinite", new Vector3(0, float.NegativeInfinity, 0) },
    };

    [Theory]
    [MemberData(nameof(OddVertices))]
    public void A_triangle_with_a_non_finite_vertex_does_not_hide_the_others(string name, Vector3 odd)
    {
        // Vertices 0 to 2 are the ground and 3 to 5 the odd triangle. The ray from (2, 5, 2) meets
        // the ground at distance 5, and triangle index 0 proves which one was hit.
        Vector3[] v = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 0), odd, new(1, 2, 1), new(2, 2, 1)];
        var bvh = new TriangleBvh(v, [0, 1, 2, 3, 4, 5]);
        Assert.True(bvh.Raycast(new Vector3(2, 5, 2), Down, 100, out var t, out var tri, out _), name);
        Assert.Equal(5f, t, 4);
        Assert.Equal(0, tri);
        // One NaN or infinity let into the bounds would spread to the box around everything, so
        // the box must stay finite too.
        Assert.True(float.IsFinite(bvh.Bounds.Extents.X) && float.IsFinite(bvh.Bounds.Extents.Y), name);
    }

    /// <summary>Degenerate meshes, each with the ground triangle's hit 5 m below the ray's start at (2, 5, 2).</summary>
    public static TheoryData<string, Vector3[], int[]> DegenerateMeshes()
    {
        Vector3[] ground = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 0)];
        // Triangles with the same centre cannot be told apart by position, so building the
        // hierarchy has to end without a split that separates them.
        var copies = Enumerable.Range(0, 200).SelectMany(_ => new[] { 0, 1, 2 }).ToArray();
        // The zero-area row puts a point at (2, 4, 2) and a line through (2, 3, 2) right on the
        // ray; counting either would give distance 1 or 2. The sliver passes 0.01 beside the ray.
        // Index 9 and index −1 name no vertex, and their triangles must not spoil the valid first
        // one.
        return new()
        {
            { "single triangle", ground, [0, 1, 2] },
            { "two hundred identical triangles", ground, copies },
            { "zero-area triangles above", [.. ground, new(2, 4, 2), new(2, 4, 2), new(2, 4, 2), new(0, 3, 0), new(4, 3, 4)], [3, 4, 5, 0, 1, 2, 6, 7, 7] },
            { "a thin sliver above, off the ray", [.. ground, new(-500, 4, 2.01f), new(500, 4, 2.01f), new(500, 4, 2.0101f)], [0, 1, 2, 3, 5, 4] },
            { "indices out of range", ground, [0, 1, 2, 0, 1, 9, -1, 0, 1] },
        };
    }

    [Theory]
    [MemberData(nameof(DegenerateMeshes))]
    public void Degenerate_meshes_give_the_nearest_real_hit(string name, Vector3[] vertices, int[] triangles)
    {
        var bvh = new TriangleBvh(vertices, triangles);
        Assert.True(bvh.Raycast(new Vector3(2, 5, 2), Down, 100, out var t, out _, out var normal), name);
        Assert.Equal(5f, t, 4);
        // The absolute value accepts a normal on either side of the triangle.
        Assert.True(MathF.Abs(normal.Y) > 0.999f, name);
    }

    [Fact]
    public void A_thin_long_triangle_is_hit_along_its_length()
    {
        // The width grows from 0 at x = −500 to 0.01 at x = 500. At x = 450 it is 0.0095, so z =
        // 0.002 lies inside.
        var bvh = new TriangleBvh([new(-500, 1, 0), new(500, 1, 0.01f), new(500, 1, 0)], [0, 1, 2]);
        Assert.True(bvh.Raycast(new Vector3(450, 5, 0.002f), Down, 100, out var t, out _, out _));
        Assert.Equal(4f, t, 4);
        // At x = −450 the triangle is only 0.0005 wide, so z = 0.009 falls outside it though still
        // within its bounding box.
        Assert.False(bvh.Raycast(new Vector3(-450, 5, 0.009f), Down, 100, out _, out _, out _));
    }

    [Fact]
    public void Combined_meshes_keep_normals_and_colours_and_get_bounds_around_all_parts()
    {
        var a = Meshes.Box(new Vector3(-10, 0, 0), Vector3.One);
        var b = Meshes.Box(new Vector3(10, 0, 0), Vector3.One);
        b.Colors = Enumerable.Repeat(new Color(1, 0, 0), b.VertexCount).ToArray();
        var combined = Mesh.Combine([a, b]);

        Assert.Equal(new Vector3(0, 0, 0), combined.Bounds.Center);
        // Extents are half sizes: unit boxes centred at x = −10 and x = 10 reach 10.5 to each side
        // and 0.5 along y and z.
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), combined.Bounds.Extents);
        // The parts are joined in the order given, which is why the first colour below belongs to
        // a and the last one to b.
        Assert.Equal([.. a.Normals!, .. b.Normals!], combined.Normals!);
        Assert.Equal(Color.White, combined.Colors![0]); // a part without colours is white
        Assert.Equal(new Color(1, 0, 0), combined.Colors[^1]);
    }

    [Fact]
    public void A_collider_flattened_to_zero_scale_gives_no_hit_where_its_unscaled_mesh_would_be()
    {
        var scene = new Scene(new ManualClock());
        var ground = new SceneObject(scene, "ground");
        ground.Transform.Position = new Vector3(0, -5, 0);
        ground.AddComponent<MeshCollider>().SharedMesh = Meshes.Quad(20, 20);
        var flat = new SceneObject(scene, "flat");
        flat.Transform.Position = new Vector3(0, 3, 0);
        // A zero scale has no inverse, so a ray cannot be taken into this mesh's space. Cast
        // against the unscaled box it would hit the top at y = 4, distance 6; the expected 15 is
        // the way from 10 down to the ground at −5.
        flat.Transform.LocalScale = new Vector3(1, 0, 1);
        flat.AddComponent<MeshCollider>().SharedMesh = Meshes.Box(new Vector3(2, 2, 2));

        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(0, 10, 0), Down), out var hit));
        Assert.Equal("ground", hit.Collider.SceneObject.Name);
        Assert.Equal(15f, hit.Distance, 3);
    }

    [Fact]
    public void Hits_on_rotated_non_uniformly_scaled_colliders_report_world_distances_and_normals()
    {
        var scene = new Scene(new ManualClock());
        var o = new SceneObject(scene, "slab");
        o.Transform.Position = new Vector3(0, 2, 0);
        o.Transform.LocalRotation = Angles.Heading(30) * Angles.Euler(0, 0, 90); // the quad stands up, facing −x then turned
        o.Transform.LocalScale = new Vector3(3, 0.5f, 2);
        o.AddComponent<MeshCollider>().SharedMesh = Meshes.Quad(4, 4);
        var normal = Vector3.Normalize(o.Transform.TransformDirection(Vector3.UnitY));
        // The start is 7 m off the slab along its normal. With a scale of 0.5 on that axis this is
        // 14 units in the mesh's own space, so a distance not converted back to world units would
        // be wrong.
        var start = new Vector3(0, 2, 0) + normal * 7;

        Assert.True(scene.Physics.Raycast(new Ray(start, -normal), out var hit));
        Assert.Equal(7f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), hit.Point) < 1e-3f);
        Assert.True(MathF.Abs(Vector3.Dot(hit.Normal, normal)) > 0.999f);
    }

    [Fact]
    public void Reparenting_under_a_rotated_non_uniformly_scaled_parent_keeps_the_world_placement()
    {
        var scene = new Scene(new ManualClock());
        var parent = new SceneObject(scene, "parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        // A quarter turn keeps the axes of parent and child in line, so uneven scales cause no
        // shear and a position, rotation and scale can still hold the placement. Under this parent
        // the child's local scale has to become (0.25, 3, 0.5).
        parent.Transform.LocalRotation = Angles.Heading(90);
        parent.Transform.LocalScale = new Vector3(2, 1, 4);
        var child = new SceneObject(scene, "child");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.LocalScale = new Vector3(1, 3, 1);
        var before = child.Transform.WorldMatrix;

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertSameMatrix(before, child.Transform.WorldMatrix);
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertSameMatrix(before, child.Transform.WorldMatrix);
        // The child began without a parent, so after the round trip its local scale is its world
        // scale again.
        Assert.True(Vector3.Distance(new Vector3(1, 3, 1), child.Transform.LocalScale) < 1e-4f);
    }

    /// <summary>
    /// Compares element by element with a small tolerance, since inverting and multiplying matrices
    /// rounds. The message counts from 1, as the fields M11 to M44 do.
    /// </summary>
    private static void AssertSameMatrix(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"M{r + 1}{c + 1}: expected {expected[r, c]}, got {actual[r, c]}");
        }
    }
}

/// <summary>Normals computed several at a time against the one-at-a-time formula, bit for bit.</summary>
public sealed class NormalTests
{
    /// <summary>
    /// The mesh has 3 × triangles + 1 vertices: 4, 13, 22 and 904. Neither 13 nor 22 divides by 4
    /// or 8, so vertices left over from full groups are checked too.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(301)]
    public void Normals_are_the_same_bits_as_one_vertex_at_a_time(int triangles)
    {
        // Each triangle has its own corners, so a corner's sum is its triangle's cross product: sizes
        // from below the +y cut-off to near the float range, degenerate and non-finite triangles, and
        // one vertex no triangle uses at the end.
        var rng = new Random(triangles);
        // Cross products grow with the square of the scale: 1e-7 gives about 1e-14, under the
        // cut-off, and 1e18 about 1e36, whose squared length overflows a float.
        float[] scales = [0f, 1e-13f, 1e-7f, 1f, 1e3f, 1e9f, 1e18f];
        var vertices = new List<Vector3>();
        for (var t = 0; t < triangles; t++)
        {
            var s = scales[t % scales.Length];
            var a = new Vector3(R(), R(), R()) * s;
            vertices.Add(a);
            vertices.Add(a + new Vector3(R(), R(), R()) * s);
            vertices.Add(t % 11 == 5 ? new Vector3(float.NaN, 0, 1) : a + new Vector3(R(), R(), R()) * s);
        }
        vertices.Add(new Vector3(3, 4, 5));
        var v = vertices.ToArray();
        var indices = Enumerable.Range(0, 3 * triangles).ToArray();

        var expected = new Vector3[v.Length];
        for (var i = 0; i < indices.Length; i += 3)
        {
            var n = Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]);
            expected[i] += n;
            expected[i + 1] += n;
            expected[i + 2] += n;
        }
        for (var i = 0; i < expected.Length; i++)
        {
            var len = expected[i].Length();
            // A NaN length fails the comparison and takes the +y branch, as a zero sum does. An
            // infinite length passes it, and finite parts divided by it become 0. The division
            // matters, as multiplying by 1 / len can round to other bits.
            expected[i] = len > 1e-12f ? expected[i] / len : Vector3.UnitY;
        }

        var actual = Mesh.ComputeNormals(v, indices);
        for (var i = 0; i < v.Length; i++)
        {
            // Bit patterns are compared because == calls 0 and −0 equal and a NaN unequal to
            // itself.
            Assert.True(Bits(expected[i]) == Bits(actual[i]), $"vertex {i} of {v.Length}: {expected[i]} expected, {actual[i]} computed");
        }
        Assert.Equal(Vector3.UnitY, actual[^1]);

        float R() => (float)(rng.NextDouble() * 2 - 1);
        static (int, int, int) Bits(Vector3 n) =>
            (BitConverter.SingleToInt32Bits(n.X), BitConverter.SingleToInt32Bits(n.Y), BitConverter.SingleToInt32Bits(n.Z));
    }
}
