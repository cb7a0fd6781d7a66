using System.Numerics;
using System.Runtime.InteropServices;
using Clipper2Lib;
using Orvex.Engine;
using Orvex.VectorMap.Mvt;

namespace Orvex.VectorMap;

// The buffers the builders reuse: per-thread scratch, the sinks pieces are appended to, and where a
// layer's finished pieces go.
public sealed partial class TileBuilder
{
    private sealed class Scratch
    {
        private double[] _coordinates = new double[256];

        public Vector3[] Vertices = new Vector3[128];

        /// <summary>Vertices of the road strip being built.</summary>
        public int VertexCount;

        private GridTriangulator? _grid;

        /// <summary>The piece being built on its own, and the layer's current group.</summary>
        public readonly MeshSink Piece = new();
        public readonly MeshSink Layer = new();

        /// <summary>The rings of the polygon being built; the builders keep no reference to them.</summary>
        public readonly List<List<TilePoint>> Polygon = [];

        private readonly List<TilePoint> _points = [];
        private readonly List<int> _partStarts = [];
        private readonly List<List<TilePoint>> _parts = [];
        private readonly List<List<TilePoint>> _partLists = [];

        /// <summary>
        /// The feature's geometry as one list per part, as <see cref="VectorTileFeature.GetGeometry()"/>
        /// gives it, in lists reused from feature to feature: valid until the next call.
        /// </summary>
        public List<List<TilePoint>> Geometry(VectorTileFeature feature)
        {
            _points.Clear();
            _partStarts.Clear();
            feature.GetGeometry(_points, _partStarts);
            _parts.Clear();
            var points = CollectionsMarshal.AsSpan(_points);
            for (var p = 0; p < _partStarts.Count; p++)
            {
                if (p == _partLists.Count)
                    _partLists.Add([]);
                var part = _partLists[p];
                part.Clear();
                var end = p + 1 < _partStarts.Count ? _partStarts[p + 1] : points.Length;
                part.AddRange(points[_partStarts[p]..end]);
                _parts.Add(part);
            }
            return _parts;
        }

        public readonly EarClipper EarClipper = new();
        public readonly List<int> HoleStarts = [];
        public readonly List<int> Triangles = [];
        public readonly ClipperOffset Offset = new(LineOutline.MiterLimit, 0.0, false, false);
        public readonly LineOutline LineOutline = new();
        public readonly Path64 Outline = [];
        public readonly PolyTree64 Tree = new();

        /// <summary>The buffer, grown to hold at least <paramref name="length"/> vertices, keeping its contents.</summary>
        public Vector3[] VertexBuffer(int length)
        {
            if (Vertices.Length < length)
                Array.Resize(ref Vertices, Math.Max(length, Vertices.Length * 2));
            return Vertices;
        }

        /// <summary>The cell triangulator, charging its cells to the tile being built.</summary>
        public GridTriangulator Grid(TileBuilder geometry)
        {
            _grid ??= new GridTriangulator(EarClipper);
            _grid.OnCell = geometry.Charge;
            return _grid;
        }

        public double[] Coordinates(int length)
        {
            if (_coordinates.Length < length)
                _coordinates = new double[Math.Max(length, _coordinates.Length * 2)];
            return _coordinates;
        }
    }

    // Vertices and indices, piece after piece; each piece's indices count from the sink's start.
    private sealed class MeshSink
    {
        public Vector3[] Vertices = new Vector3[1024];
        public int[] Indices = new int[1024];
        public int VertexCount;
        public int IndexCount;

        public void Clear()
        {
            VertexCount = 0;
            IndexCount = 0;
        }

        public Span<Vector3> AddVertices(int n) => Append(ref Vertices, ref VertexCount, n);

        public Span<int> AddIndices(int n) => Append(ref Indices, ref IndexCount, n);

        // The next n elements after count, the array grown to hold them (keeping its contents).
        private static Span<T> Append<T>(ref T[] array, ref int count, int n)
        {
            if (array.Length < count + n)
                Array.Resize(ref array, Math.Max(count + n, array.Length * 2));
            var span = array.AsSpan(count, n);
            count += n;
            return span;
        }

        public MeshData ToMeshData() =>
            new(Vertices.AsSpan(0, VertexCount).ToArray(), Indices.AsSpan(0, IndexCount).ToArray());
    }

    // Where a layer's pieces go as they are finished: each into a piece of its own, or into groups of
    // at most MaxGroupVertices vertices, combined into meshes as they fill (the grouping of GroupMeshData).
    private sealed class LayerOutput
    {
        public readonly MeshSink Sink;
        public readonly List<MeshData>? Pieces;
        private readonly List<MeshBuffers>? _meshes;

        // Where the piece being built starts in the sink.
        private int _pieceVertex;
        private int _pieceIndex;

        private LayerOutput(MeshSink sink, List<MeshData>? pieces, List<MeshBuffers>? meshes)
        {
            Sink = sink;
            Pieces = pieces;
            _meshes = meshes;
        }

        public static LayerOutput OnePerPiece(MeshSink sink)
        {
            sink.Clear();
            return new(sink, [], null);
        }

        public static LayerOutput Grouped(MeshSink sink) => new(sink, null, []);

        /// <summary>The sink's content since the last piece is one piece.</summary>
        public void EndPiece()
        {
            var sink = Sink;
            if (Pieces is not null)
            {
                Pieces.Add(sink.ToMeshData());
                sink.Clear();
                return;
            }
            if (sink.VertexCount > MaxGroupVertices)
            {
                // The group closes before this piece, which starts the next one.
                _meshes!.Add(MeshOf(sink, _pieceVertex, _pieceIndex));
                var vertices = sink.VertexCount - _pieceVertex;
                var indices = sink.IndexCount - _pieceIndex;
                sink.Vertices.AsSpan(_pieceVertex, vertices).CopyTo(sink.Vertices);
                for (var i = 0; i < indices; i++)
                    sink.Indices[i] = sink.Indices[_pieceIndex + i] - _pieceVertex;
                sink.VertexCount = vertices;
                sink.IndexCount = indices;
            }
            _pieceVertex = sink.VertexCount;
            _pieceIndex = sink.IndexCount;
        }

        /// <summary>The meshes of every group, the last one included even when it is empty.</summary>
        public MeshBuffers[] Finish()
        {
            _meshes!.Add(MeshOf(Sink, Sink.VertexCount, Sink.IndexCount));
            Sink.Clear();
            return [.. _meshes];
        }

        private static MeshBuffers MeshOf(MeshSink sink, int vertexCount, int indexCount)
        {
            // Both are filled whole right away, so they need no clearing.
            var vertices = GC.AllocateUninitializedArray<Vector3>(vertexCount);
            var indices = GC.AllocateUninitializedArray<int>(indexCount);
            sink.Vertices.AsSpan(0, vertexCount).CopyTo(vertices);
            sink.Indices.AsSpan(0, indexCount).CopyTo(indices);
            return new MeshBuffers(vertices, indices);
        }
    }
}
