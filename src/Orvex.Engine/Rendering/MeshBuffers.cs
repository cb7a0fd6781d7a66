using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// A mesh's data in its final form, made on any thread: positions, normals computed from the faces,
/// indices (three per triangle) and bounds. The main thread only wraps it into a <see cref="Mesh"/>
/// (<see cref="ToMesh"/>), which copies and computes nothing. The arrays belong to this value once
/// made: nobody writes them afterwards.
/// </summary>
public sealed class MeshBuffers
{
    public MeshBuffers(Vector3[] vertices, int[] triangles)
    {
        Vertices = vertices;
        Triangles = triangles;
        Normals = Mesh.ComputeNormals(vertices, triangles);
        Bounds = Mesh.ComputeBounds(vertices);
    }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public int[] Triangles { get; }

    public Bounds Bounds { get; }

    public bool Needs32BitIndices => Vertices.Length > Mesh.MaxVerticesFor16BitIndices;

    /// <summary>Main thread: a scene mesh over these arrays.</summary>
    public Mesh ToMesh(string name) => new(name)
    {
        Vertices = Vertices,
        Triangles = Triangles,
        Normals = Normals,
        Bounds = Bounds,
    };
}
