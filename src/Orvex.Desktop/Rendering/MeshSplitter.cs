using System.Numerics;

namespace Orvex.Desktop.Rendering;

/// <summary>Pure mesh preparation for the GPU: cutting by a vertex budget, and normals where a mesh has none.</summary>
internal static class MeshSplitter
{
    /// <summary>One part: the source vertices it uses (in order) and its triangles indexing that list.</summary>
    public readonly record struct Part(int[] Vertices, int[] Indices);

    /// <summary>
    /// Cuts a triangle list into parts that each use at most <paramref name="maxVertices"/> vertices,
    /// keeping triangle order. A mesh within the budget gives one part holding all its vertices (so
    /// vertex order and unused vertices stay as they are). Triangles with an index out of range are dropped.
    /// </summary>
    public static List<Part> Split(int[] triangles, int vertexCount, int maxVertices)
    {
        var parts = new List<Part>();
        if (vertexCount == 0 || triangles.Length < 3)
            return parts;
        if (vertexCount > maxVertices)
        {
            Compact(triangles, vertexCount, maxVertices, parts);
            return parts;
        }

        var all = new int[vertexCount];
        for (var i = 0; i < all.Length; i++)
            all[i] = i;
        var kept = new List<int>(triangles.Length);
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (InRange(triangles, i, vertexCount))
                kept.AddRange(triangles.AsSpan(i, 3));
        }
        parts.Add(new Part(all, [.. kept]));
        return parts;
    }

    /// <summary>
    /// Cuts a large mesh into pieces of the ground plane, so that each can be culled on its own: a
    /// triangle goes to the square of <paramref name="cell"/> metres (in x and z) holding its centre,
    /// and each square's triangles, in their order, into parts of at most <paramref name="maxVertices"/>
    /// vertices, each holding only the vertices it uses. Squares come in rows of z, then x. Triangles
    /// with an index out of range are dropped.
    /// </summary>
    public static List<Part> SplitByArea(int[] triangles, ReadOnlySpan<Vector3> vertices, float cell, int maxVertices)
    {
        var parts = new List<Part>();
        var count = vertices.Length;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, new Vector2(v.X, v.Z));
            max = Vector2.Max(max, new Vector2(v.X, v.Z));
        }
        if (count == 0 || triangles.Length < 3 || !(cell > 0) || !float.IsFinite(max.X - min.X) || !float.IsFinite(max.Y - min.Y))
            return Split(triangles, count, maxVertices);
        var columns = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / cell), 1, 64);
        var rows = Math.Clamp((int)MathF.Ceiling((max.Y - min.Y) / cell), 1, 64);
        var size = new Vector2(MathF.Max(max.X - min.X, 1e-6f) / columns, MathF.Max(max.Y - min.Y, 1e-6f) / rows);

        // Counting sort of the triangles by square, keeping their order within a square.
        var square = new int[triangles.Length / 3];
        var starts = new int[columns * rows + 1];
        for (var t = 0; t < square.Length; t++)
        {
            var i = t * 3;
            if (!InRange(triangles, i, count))
            {
                square[t] = -1;
                continue;
            }
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            var centre = (new Vector2(a.X + b.X + c.X, a.Z + b.Z + c.Z) / 3f - min) / size;
            var x = Math.Clamp((int)centre.X, 0, columns - 1);
            var z = Math.Clamp((int)centre.Y, 0, rows - 1);
            square[t] = z * columns + x;
            starts[square[t] + 1]++;
        }
        for (var k = 1; k < starts.Length; k++)
            starts[k] += starts[k - 1];
        var sorted = new int[starts[^1] * 3];
        var next = starts[..^1];
        for (var t = 0; t < square.Length; t++)
        {
            if (square[t] < 0)
                continue;
            triangles.AsSpan(t * 3, 3).CopyTo(sorted.AsSpan(next[square[t]]++ * 3));
        }
        var map = new int[count];
        Array.Fill(map, -1);
        for (var k = 0; k + 1 < starts.Length; k++)
        {
            if (starts[k + 1] > starts[k])
                Compact(sorted.AsSpan(starts[k] * 3, (starts[k + 1] - starts[k]) * 3), count, maxVertices, parts, map);
        }
        return parts;
    }

    /// <summary>Parts of at most <paramref name="maxVertices"/> vertices, each with only the vertices its triangles use.</summary>
    private static void Compact(ReadOnlySpan<int> triangles, int vertexCount, int maxVertices, List<Part> parts, int[]? map = null)
    {
        if (map is null)
        {
            map = new int[vertexCount];
            Array.Fill(map, -1);
        }
        var used = new List<int>(Math.Min(maxVertices, triangles.Length));
        var indices = new List<int>();
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (!InRange(triangles, i, vertexCount))
                continue;
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                if (map[triangles[i + k]] < 0)
                    fresh++;
            }
            if (used.Count + fresh > maxVertices)
                Flush();
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[i + k];
                if (map[v] < 0)
                {
                    map[v] = used.Count;
                    used.Add(v);
                }
                indices.Add(map[v]);
            }
        }
        Flush();

        void Flush()
        {
            if (indices.Count == 0)
                return;
            parts.Add(new Part([.. used], [.. indices]));
            foreach (var v in used)
                map[v] = -1;
            used.Clear();
            indices.Clear();
        }
    }

    private static bool InRange(ReadOnlySpan<int> t, int i, int count) =>
        (uint)t[i] < (uint)count && (uint)t[i + 1] < (uint)count && (uint)t[i + 2] < (uint)count;
}
