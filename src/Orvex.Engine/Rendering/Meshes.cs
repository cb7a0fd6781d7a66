using System.Numerics;

namespace Orvex.Engine;

/// <summary>Simple shapes for scenes, templates and tests. Faces are clockwise from the outside.</summary>
public static class Meshes
{
    /// <summary>A box of the given size centred on the origin, with flat normals.</summary>
    public static Mesh Box(Vector3 size, string name = "Box") => Box(Vector3.Zero, size, name);

    public static Mesh Box(Vector3 center, Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var vertices = new List<Vector3>(24);
        var triangles = new List<int>(36);
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // With u × v = n, the corners c0..c3 run clockwise seen from outside in this left-handed frame.
            var c = center + n * Vector3.Dot(h, Vector3.Abs(n));
            var du = u * Vector3.Dot(h, Vector3.Abs(u));
            var dv = v * Vector3.Dot(h, Vector3.Abs(v));
            var b = vertices.Count;
            vertices.Add(c - du - dv);
            vertices.Add(c + du - dv);
            vertices.Add(c + du + dv);
            vertices.Add(c - du + dv);
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        var mesh = new Mesh(name) { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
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
