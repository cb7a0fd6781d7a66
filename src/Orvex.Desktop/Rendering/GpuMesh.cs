using System.Numerics;
using Raylib_cs;
using EngineMesh = Orvex.Engine.Mesh;

namespace Orvex.Desktop.Rendering;

/// <summary>
/// One scene mesh on the GPU: one or more raylib meshes (raylib indexes with 16 bits, so a mesh of more
/// than 65,536 vertices is cut into parts by triangles). The vertex arrays are freed after the upload.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>Meshes with at least this many triangles, wider than two squares, go up in squares of the ground (see <see cref="MeshSplitter.SplitByArea"/>).</summary>
    public const int AreaSplitTriangles = 4096;

    /// <summary>Side of the squares, metres.</summary>
    public const float AreaCell = 400f;

    /// <summary>
    /// At most this many squares along a mesh's longer side: a far view's coarse map tile (10 km across
    /// at zoom 12) goes up in larger squares rather than in hundreds of draws.
    /// </summary>
    public const int MaxSquaresPerSide = 6;

    /// <summary>Side of the squares a mesh this wide is cut into, metres.</summary>
    public static float SquareSide(float width) => MathF.Max(AreaCell, width / MaxSquaresPerSide);

    private Raylib_cs.Mesh[] _parts = [];
    private Orvex.Engine.Bounds[] _partBounds = [];
    private int[] _pointed = [];

    public int Version { get; private set; } = int.MinValue;

    public int TriangleCount { get; private set; }

    /// <summary>Frame in which it was last drawn; unused meshes are let go after a while.</summary>
    public long LastUsedFrame { get; set; }

    public ReadOnlySpan<Raylib_cs.Mesh> Parts => _parts;

    /// <summary>Which instance buffer a part's vertex array points at (see <see cref="InstancedDraw"/>).</summary>
    public ref int Pointed(int part) => ref _pointed[part];

    /// <summary>The parts' bounds in the mesh's own space when it went up in squares of the ground; empty otherwise.</summary>
    public ReadOnlySpan<Orvex.Engine.Bounds> PartBounds => _partBounds;

    /// <summary>
    /// Uploads the mesh again when it changed since the last upload. <paramref name="byArea"/>: a large
    /// mesh may be cut into squares of the ground, which changes the order its triangles are drawn in
    /// (not for meshes that blend).
    /// </summary>
    public void Sync(EngineMesh mesh, bool byArea)
    {
        if (mesh.Version == Version)
            return;
        Release();
        Version = mesh.Version;
        TriangleCount = 0;
        var size = mesh.Bounds.Size;
        var areaSplit = byArea && mesh.TriangleCount >= AreaSplitTriangles && MathF.Max(size.X, size.Z) > 2f * AreaCell;
        var ranges = areaSplit
            ? MeshSplitter.SplitByArea(mesh.Triangles, mesh.Vertices, SquareSide(MathF.Max(size.X, size.Z)), EngineMesh.MaxVerticesFor16BitIndices)
            : MeshSplitter.Split(mesh.Triangles, mesh.VertexCount, EngineMesh.MaxVerticesFor16BitIndices);
        var parts = new List<Raylib_cs.Mesh>();
        var bounds = new List<Orvex.Engine.Bounds>();
        foreach (var range in ranges)
        {
            var part = Build(mesh, range);
            if (part.VertexCount == 0)
                continue;
            Raylib.UploadMesh(ref part, false);
            FreeCpuCopies(ref part);
            parts.Add(part);
            TriangleCount += part.TriangleCount;
            if (areaSplit)
                bounds.Add(BoundsOf(mesh.Vertices, range.Vertices));
        }
        _parts = [.. parts];
        _partBounds = [.. bounds];
        _pointed = new int[_parts.Length];
    }

    private static Orvex.Engine.Bounds BoundsOf(ReadOnlySpan<Vector3> vertices, int[] used)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var i in used)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        return Orvex.Engine.Bounds.FromMinMax(min, max);
    }

    public void Dispose() => Release();

    private void Release()
    {
        foreach (var p in _parts)
            Raylib.UnloadMesh(p);
        _parts = [];
        _partBounds = [];
        _pointed = [];
    }

    private static Raylib_cs.Mesh Build(EngineMesh mesh, MeshSplitter.Part range)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals is { } n && n.Length == vertices.Length ? n : Orvex.Engine.Mesh.ComputeNormals(vertices, mesh.Triangles);
        var uv = mesh.Uv is { } u && u.Length == vertices.Length ? u : null;
        var colors = mesh.Colors is { } c && c.Length == vertices.Length ? c : null;
        var used = range.Vertices;
        var indices = range.Indices;

        var m = new Raylib_cs.Mesh(used.Length, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        if (colors is not null)
            m.AllocColors();
        for (var i = 0; i < used.Length; i++)
        {
            var src = used[i];
            var v = vertices[src];
            m.Vertices[i * 3] = v.X;
            m.Vertices[i * 3 + 1] = v.Y;
            m.Vertices[i * 3 + 2] = v.Z;
            var nn = normals[src];
            m.Normals[i * 3] = nn.X;
            m.Normals[i * 3 + 1] = nn.Y;
            m.Normals[i * 3 + 2] = nn.Z;
            var t = uv is null ? Vector2.Zero : uv[src];
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[i * 2 + 1] = t.Y;
            if (colors is not null)
            {
                var col = colors[src];
                m.Colors[i * 4] = ToByte(col.r);
                m.Colors[i * 4 + 1] = ToByte(col.g);
                m.Colors[i * 4 + 2] = ToByte(col.b);
                m.Colors[i * 4 + 3] = ToByte(col.a);
            }
        }
        for (var i = 0; i < indices.Length; i++)
            m.Indices[i] = (ushort)indices[i];
        return m;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Frees the vertex arrays once on the GPU. The index array stays: raylib draws without indices when it is missing.</summary>
    private static void FreeCpuCopies(ref Raylib_cs.Mesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        if (m.Colors != null)
            Raylib.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
    }
}
