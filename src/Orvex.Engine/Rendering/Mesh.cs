using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Orvex.Engine;

/// <summary>
/// Triangle mesh data: positions, indices (three per triangle, clockwise seen from the front), normals,
/// optional texture coordinates and colours. The renderer uploads it once and again after each change
/// (<see cref="Version"/>). Meshes above <see cref="MaxVerticesFor16BitIndices"/> vertices need 32-bit
/// indices; the renderer splits them when its API has only 16-bit ones.
/// </summary>
public sealed class Mesh
{
    public const int MaxVerticesFor16BitIndices = 65536;

    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Vector3[]? _normals;
    private Vector2[]? _uv;
    private Color[]? _colors;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public int Version { get; private set; }

    public Bounds Bounds { get; set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            Changed();
        }
    }

    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            Changed();
        }
    }

    public Vector3[]? Normals
    {
        get => _normals;
        set
        {
            _normals = value;
            Changed();
        }
    }

    public Vector2[]? Uv
    {
        get => _uv;
        set
        {
            _uv = value;
            Changed();
        }
    }

    public Color[]? Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Changed();
        }
    }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _triangles.Length / 3;

    public bool Needs32BitIndices => _vertices.Length > MaxVerticesFor16BitIndices;

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Changed();

    public void RecalculateBounds() => Bounds = ComputeBounds(_vertices);

    /// <summary>The box around the vertices; an empty box at the origin when there are none.</summary>
    public static Bounds ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0)
            return default;
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Normals from the faces (<see cref="ComputeNormals"/>).</summary>
    public void RecalculateNormals() => Normals = ComputeNormals(_vertices, _triangles);

    /// <summary>
    /// Per-vertex normals as the area-weighted sum of the faces that use the vertex. Faces are
    /// clockwise seen from their front, so in this left-handed frame a face (a, b, c) faces along
    /// (b − a) × (c − a). Triangles with an index out of range are skipped; a vertex no face uses
    /// gets +y.
    /// </summary>
    public static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        // Cleared by a write rather than handed out zeroed: a large array often lands on pages the
        // system has not given out yet, and summing into those would map each page once for the first
        // read and again for the first write.
        var normals = GC.AllocateUninitializedArray<Vector3>(vertices.Length);
        normals.AsSpan().Clear();
        var t = triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)normals.Length || (uint)b >= (uint)normals.Length || (uint)c >= (uint)normals.Length)
                continue;
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        Normalize(normals);
        return normals;
    }

    /// <summary>
    /// Each sum divided by its length, +y where the length is 1e-12 or less (or not a number). Four
    /// vectors at a time where the processor has 128-bit vectors: the same operations in the same order
    /// as one at a time, so the same bits.
    /// </summary>
    internal static void Normalize(Span<Vector3> normals)
    {
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // Four vectors are twelve floats, three registers: x0 y0 z0 x1 | y1 z1 x2 y2 | z2 x3 y3 z3.
            ref var f = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(normals));
            var min = Vector128.Create(1e-12f);
            var up0 = Vector128.Create(0f, 1f, 0f, 0f);
            var up1 = Vector128.Create(1f, 0f, 0f, 1f);
            var up2 = Vector128.Create(0f, 0f, 1f, 0f);
            var spread0 = Vector128.Create(0, 0, 0, 1);
            var spread1 = Vector128.Create(1, 1, 2, 2);
            var spread2 = Vector128.Create(2, 3, 3, 3);
            for (; i + 4 <= normals.Length; i += 4)
            {
                ref var q = ref Unsafe.Add(ref f, 3 * i);
                var v0 = Vector128.LoadUnsafe(ref q);
                var v1 = Vector128.LoadUnsafe(ref q, 4);
                var v2 = Vector128.LoadUnsafe(ref q, 8);
                var s0 = v0 * v0;
                var s1 = v1 * v1;
                var s2 = v2 * v2;
                // (x² + y²) + z², as Vector3.Length sums them.
                var len = Vector128.Sqrt(Vector128.Create(
                    s0.GetElement(0) + s0.GetElement(1) + s0.GetElement(2),
                    s0.GetElement(3) + s1.GetElement(0) + s1.GetElement(1),
                    s1.GetElement(2) + s1.GetElement(3) + s2.GetElement(0),
                    s2.GetElement(1) + s2.GetElement(2) + s2.GetElement(3)));
                var ok = Vector128.GreaterThan(len, min).AsInt32();
                Vector128.ConditionalSelect(Vector128.Shuffle(ok, spread0).AsSingle(), v0 / Vector128.Shuffle(len, spread0), up0).StoreUnsafe(ref q);
                Vector128.ConditionalSelect(Vector128.Shuffle(ok, spread1).AsSingle(), v1 / Vector128.Shuffle(len, spread1), up1).StoreUnsafe(ref q, 4);
                Vector128.ConditionalSelect(Vector128.Shuffle(ok, spread2).AsSingle(), v2 / Vector128.Shuffle(len, spread2), up2).StoreUnsafe(ref q, 8);
            }
        }
        for (; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
    }

    /// <summary>Prepares the mesh for drawing. The data is already in drawing order; kept as a hook for the backend.</summary>
    public void Optimize() => Changed();

    /// <summary>
    /// One mesh holding all of <paramref name="parts"/> (indices offset), with one index list and bounds
    /// around them all. Normals are kept when every part has them; colours when any part has them
    /// (white for the others).
    /// </summary>
    public static Mesh Combine(IReadOnlyList<Mesh> parts, string name = "Combined")
    {
        var vertexCount = 0;
        var indexCount = 0;
        var anyUv = false;
        var anyColors = false;
        var allNormals = true;
        foreach (var p in parts)
        {
            vertexCount += p.VertexCount;
            indexCount += p.Triangles.Length;
            anyUv |= p.Uv is not null;
            anyColors |= p.Colors is not null;
            allNormals &= p.Normals?.Length == p.VertexCount;
        }
        var vertices = new Vector3[vertexCount];
        var triangles = new int[indexCount];
        var uv = anyUv ? new Vector2[vertexCount] : null;
        var normals = allNormals ? new Vector3[vertexCount] : null;
        var colors = anyColors ? new Color[vertexCount] : null;
        int vo = 0, io = 0;
        foreach (var p in parts)
        {
            var n = p.VertexCount;
            p.Vertices.CopyTo(vertices, vo);
            if (p.Uv is { } partUv)
                partUv.AsSpan(0, Math.Min(n, partUv.Length)).CopyTo(uv.AsSpan(vo));
            if (normals is not null)
                p.Normals.AsSpan(0, n).CopyTo(normals.AsSpan(vo));
            if (colors is not null)
            {
                var partColors = p.Colors ?? [];
                var k = Math.Min(n, partColors.Length);
                partColors.AsSpan(0, k).CopyTo(colors.AsSpan(vo));
                colors.AsSpan(vo + k, n - k).Fill(Color.White);
            }
            var src = p.Triangles;
            for (var i = 0; i < src.Length; i++)
                triangles[io + i] = src[i] + vo;
            vo += p.VertexCount;
            io += src.Length;
        }
        var mesh = new Mesh(name) { Vertices = vertices, Triangles = triangles, Uv = uv, Normals = normals, Colors = colors };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static int _editStamp;

    /// <summary>Changes whenever any mesh changes (any thread): a cheap first look before comparing versions.</summary>
    internal static int EditStamp => Volatile.Read(ref _editStamp);

    private void Changed()
    {
        Version++;
        Interlocked.Increment(ref _editStamp);
    }
}
