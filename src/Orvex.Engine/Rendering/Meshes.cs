using System.Numerics;

namespace Orvex.Engine;

/// <summary>Simple shapes for scenes, templates and tests. Faces are clockwise from the outside.</summary>
public static class Meshes
{
    /// <summary>A box of the given size centred on the origin, with flat normals.</summary>
    public static Mesh Box(Vector3 size, string name = "Box") => Box(Vector3.Zero, size, name);

    public static Mesh Box(Vector3 center, Vector3 size, string name = "Box") => Box(center, size, 1, name);

    /// <summary>
    /// A box of the given size centred on <paramref name="center"/>, each face split into
    /// <paramref name="divisions"/>² quads (at least one), clockwise seen from outside, flat normals.
    /// </summary>
    public static Mesh Box(Vector3 center, Vector3 size, int divisions, string name = "Box")
    {
        var s = Math.Max(1, divisions);
        var faceVertices = (s + 1) * (s + 1);
        var vertices = new List<Vector3>(6 * faceVertices);
        var normals = new List<Vector3>(6 * faceVertices);
        var triangles = new List<int>(36 * s * s);
        // For each face u × v = n, so that the (u, v) corners walk clockwise seen from outside in this
        // left-handed frame.
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        var mesh = new Mesh(name) { Vertices = [.. vertices], Normals = [.. normals], Triangles = [.. triangles] };
        mesh.RecalculateBounds();
        return mesh;

        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var b = vertices.Count;
            for (var i = 0; i <= s; i++)
            {
                for (var j = 0; j <= s; j++)
                {
                    var unit = n * 0.5f + u * (i / (float)s - 0.5f) + v * (j / (float)s - 0.5f);
                    vertices.Add(center + unit * size);
                    normals.Add(n);
                }
            }
            for (var i = 0; i < s; i++)
            {
                for (var j = 0; j < s; j++)
                {
                    int a = b + i * (s + 1) + j, next = a + s + 1;
                    triangles.AddRange([a, next, next + 1, a, next + 1, a + 1]);
                }
            }
        }
    }

    /// <summary>A flat square on y = 0, facing up, of the given side centred on the origin.</summary>
    public static Mesh Quad(float width, float depth, string name = "Quad")
    {
        var hx = width * 0.5f;
        var hz = depth * 0.5f;
        var mesh = new Mesh(name)
        {
            Vertices = [new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            // Clockwise seen from above (x right, z up the page): 0 → 3 → 2, 0 → 2 → 1.
            Triangles = [0, 3, 2, 0, 2, 1],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
