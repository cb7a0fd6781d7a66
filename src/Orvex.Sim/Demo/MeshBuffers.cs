using System.Numerics;

namespace Orvex.Sim.Demo;

/// <summary>Vertices, normals and triangles of one material of a model under construction (glTF frame:
/// x east, y north, z up; triangles counter-clockwise seen from their front).</summary>
public sealed class MeshBuffers
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<int> Indices { get; } = [];

    public int VertexCount => Positions.Count;

    public int Add(Vector3 position, Vector3 normal)
    {
        Positions.Add(position);
        Normals.Add(normal);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A flat quad a-b-c-d (counter-clockwise from the front), with its own four vertices.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var normal = Vector3.Cross(b - a, d - a);
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitZ;
        var i = Add(a, normal);
        Add(b, normal);
        Add(c, normal);
        Add(d, normal);
        Triangle(i, i + 1, i + 2);
        Triangle(i, i + 2, i + 3);
    }

    /// <summary>A box between two points of its bottom centre line, <paramref name="halfWidth"/> to each side and
    /// <paramref name="height"/> high; sides and top only.</summary>
    public void Wall(Vector3 a, Vector3 b, float halfWidth, float height)
    {
        var along = b - a;
        along.Z = 0;
        if (along.LengthSquared() < 1e-6f)
            return;
        var side = Vector3.Normalize(new Vector3(along.Y, -along.X, 0)) * halfWidth;
        var up = new Vector3(0, 0, height);
        Vector3 ar = a + side, al = a - side, br = b + side, bl = b - side;
        Quad(ar, br, br + up, ar + up);
        Quad(bl, al, al + up, bl + up);
        Quad(al + up, ar + up, br + up, bl + up);
        Quad(al, ar, ar + up, al + up);
        Quad(br, bl, bl + up, br + up);
    }
}
