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
        if (vertexCount <= maxVertices)
        {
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

        var map = new int[vertexCount];
        Array.Fill(map, -1);
        var used = new List<int>(maxVertices);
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
        return parts;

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

    private static bool InRange(int[] t, int i, int count) =>
        (uint)t[i] < (uint)count && (uint)t[i + 1] < (uint)count && (uint)t[i + 2] < (uint)count;
}
