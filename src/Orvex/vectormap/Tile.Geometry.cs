using System.Numerics;
using System.Runtime.InteropServices;
using Clipper2Lib;
using Orvex.Engine;
using Orvex.VectorMap.Mvt;

namespace Orvex.VectorMap;

// The geometry of a tile: vector tile layers to meshes relative to the tile's centre. Everything
// here reads only boundsLonLat and center, creates no scene objects and may run on a worker thread.
public partial class Tile
{
    /// <summary>One piece of geometry before it is combined with the rest of its layer.</summary>
    public sealed class MeshData
    {
        /// <summary>Positions relative to the tile centre (x east, y up, z north), metres.</summary>
        public Vector3[] vertices;

        /// <summary>Vertex indices, three per triangle.</summary>
        public int[] triangles;

        public MeshData(Vector3[] vertices, int[] triangles)
        {
            this.vertices = vertices;
            this.triangles = triangles;
        }
    }

    /// <summary>Most vertices one combined mesh holds: the range of 16-bit indices.</summary>
    public const int MaxGroupVertices = 65536;

    /// <summary>Half the width of a road strip, in tile units.</summary>
    public const int RoadHalfWidth = 5;

    /// <summary>How one layer of the tile data is built.</summary>
    internal enum LayerKind
    {
        Polygon,
        Polyline,
    }

    /// <summary>The layers built from a tile, in building order, with their height above the ground square.</summary>
    internal static readonly (string Name, LayerKind Kind, float ZOffset, bool UseHeight)[] TileLayers =
    [
        ("landuse", LayerKind.Polygon, 0.02f, false),
        ("water", LayerKind.Polygon, 0.08f, false),
        ("building", LayerKind.Polygon, 0.06f, true),
        ("road", LayerKind.Polyline, 0.04f, false),
    ];

    // Buffers reused by the builders of one thread.
    [ThreadStatic]
    private static Scratch? t_scratch;

    private static Scratch Buffers => t_scratch ??= new Scratch();

    /// <summary>
    /// Tile units to GCJ-02 degrees, linear in degrees on both axes between the corners of
    /// <see cref="boundsLonLat"/>. Tile y grows southward: y = 0 is the north edge. Coordinates
    /// outside 0..4096 (the tile data's buffer) extrapolate the same way.
    /// </summary>
    public void VectorTileCoordToLonLat(int x, int y, out double lon, out double lat)
    {
        lon = TileLon(x);
        lat = TileLat(y);
    }

    private double TileLon(int x) => boundsLonLat.southWest.lon + x / VECTOR_TIEL_WIDTH * (boundsLonLat.northEast.lon - boundsLonLat.southWest.lon);

    private double TileLat(int y) => boundsLonLat.southWest.lat + (VECTOR_TIEL_WIDTH - y) / VECTOR_TIEL_WIDTH * (boundsLonLat.northEast.lat - boundsLonLat.southWest.lat);

    /// <summary>
    /// Signed area of a closed ring in tile units, summed edge by edge as trapezoids (x_i − x_(i−1)) ×
    /// (y_i + y_(i−1)) / 2: each term in 32-bit integer arithmetic (the division truncating), the sum a
    /// float. With tile y pointing down, exterior rings give a negative value and holes a positive one.
    /// </summary>
    public static float SignedPolygonArea(List<TilePoint> ring)
    {
        var sum = 0f;
        for (var i = 1; i < ring.Count; i++)
        {
            var a = ring[i - 1];
            var b = ring[i];
            sum += unchecked((b.X - a.X) * (b.Y + a.Y)) / 2;
        }
        return sum;
    }

    /// <summary>
    /// A flat polygon with holes: the first ring is the outline, the others are cut out. Vertices are
    /// all ring points (the closing repeats too, which no triangle uses), at y = 0.
    /// </summary>
    public MeshData BuildPolygon(List<List<TilePoint>> rings)
    {
        var piece = Buffers.Piece;
        piece.Clear();
        AddPolygon(rings, piece);
        return piece.ToMeshData();
    }

    // The flat polygon appended to the sink.
    private void AddPolygon(List<List<TilePoint>> rings, MeshSink sink)
    {
        var s = Buffers;
        var n = TriangulateRings(rings, s);
        var first = sink.VertexCount;
        s.Vertices.AsSpan(0, n).CopyTo(sink.AddVertices(n));
        var source = CollectionsMarshal.AsSpan(s.Triangles);
        var indices = sink.AddIndices(source.Length);
        for (var i = 0; i < source.Length; i++)
            indices[i] = first + source[i];
    }

    // The polygon's vertices into the scratch vertex buffer and its triangles into the scratch index
    // list; returns the vertex count. A large polygon is cut into cells first; its cells' points (cut
    // points included) follow the ring points, which its triangles then do not use.
    private int TriangulateRings(List<List<TilePoint>> rings, Scratch s)
    {
        var total = 0;
        foreach (var ring in rings)
            total += ring.Count;
        Charge(total);
        s.Triangles.Clear();
        if (total > GridTriangulator.SplitAbove)
            return TriangulateInCells(rings, total, s);
        var coordinates = s.Coordinates(2 * total);
        var vertices = s.VertexBuffer(total);
        s.HoleStarts.Clear();
        var k = 0;
        for (var r = 0; r < rings.Count; r++)
        {
            if (r > 0)
                s.HoleStarts.Add(k);
            foreach (var p in rings[r])
            {
                coordinates[2 * k] = p.X;
                coordinates[2 * k + 1] = p.Y;
                vertices[k++] = ToScene(p.X, p.Y);
            }
        }
        s.EarClipper.Triangulate(coordinates.AsSpan(0, 2 * total), CollectionsMarshal.AsSpan(s.HoleStarts), s.Triangles);
        ChargeEarWork(s);
        return total;
    }

    private int TriangulateInCells(List<List<TilePoint>> rings, int total, Scratch s)
    {
        var paths = new Paths64(rings.Count);
        foreach (var ring in rings)
        {
            var path = new Path64(ring.Count);
            foreach (var p in ring)
                path.Add(new Point64(p.X, p.Y));
            paths.Add(path);
        }
        var grid = s.Grid(this);
        grid.Triangulate(paths);
        ChargeEarWork(s);
        var vertices = s.VertexBuffer(total + grid.Points.Count);
        var k = 0;
        foreach (var ring in rings)
        {
            foreach (var p in ring)
                vertices[k++] = ToScene(p.X, p.Y);
        }
        foreach (var p in grid.Points)
            vertices[k++] = ToScene((int)p.X, (int)p.Y);
        foreach (var t in grid.Triangles)
            s.Triangles.Add(total + t);
        return k;
    }

    /// <summary>
    /// A prism over the polygon from <paramref name="minHeight"/> to <paramref name="height"/>: roof,
    /// walls along every ring (holes included), and a downward floor when it is lifted off the ground.
    /// Faces share a vertex only where they share its normal, so recomputed normals still shade every
    /// face flat: the roof's triangles share the ring points at the top, the floor's those at the
    /// bottom, and each wall quad its own four corners.
    /// </summary>
    public MeshData ExtrudePolygon(List<List<TilePoint>> rings, float height, float minHeight)
    {
        var piece = Buffers.Piece;
        piece.Clear();
        AddPrism(rings, height, minHeight, piece);
        return piece.ToMeshData();
    }

    // The prism appended to the sink.
    private void AddPrism(List<List<TilePoint>> rings, float height, float minHeight, MeshSink sink)
    {
        var s = Buffers;
        var points = TriangulateRings(rings, s);
        var roof = CollectionsMarshal.AsSpan(s.Triangles);
        var wallQuads = 0;
        foreach (var ring in rings)
            wallQuads += Math.Max(ring.Count - 1, 0);
        var floor = minHeight > 0;
        var vertexCount = points + wallQuads * 4 + (floor ? points : 0);
        var indexCount = roof.Length + wallQuads * 6 + (floor ? roof.Length : 0);
        var first = sink.VertexCount;
        var vertices = sink.AddVertices(vertexCount);
        var triangles = sink.AddIndices(indexCount);
        var top = s.Vertices;
        var v = 0;
        var t = 0;

        // Roof over the top ring points.
        for (var i = 0; i < points; i++)
            vertices[v++] = Lift(top[i], height);
        foreach (var index in roof)
            triangles[t++] = first + index;

        // Walls: for each edge (i, i + 1) of each ring, the quad from the top edge down to the bottom
        // edge over its corners (top i, bottom i, top i+1, bottom i+1), as triangles
        // (top i, bottom i, top i+1) and (top i+1, bottom i, bottom i+1).
        var o = 0;
        foreach (var ring in rings)
        {
            var c = ring.Count;
            for (var i = 0; i < c - 1; i++)
            {
                var a = top[o + i];
                var b = top[o + i + 1];
                var q = first + v;
                vertices[v++] = Lift(a, height);
                vertices[v++] = Lift(a, minHeight);
                vertices[v++] = Lift(b, height);
                vertices[v++] = Lift(b, minHeight);
                triangles[t++] = q;
                triangles[t++] = q + 1;
                triangles[t++] = q + 2;
                triangles[t++] = q + 2;
                triangles[t++] = q + 1;
                triangles[t++] = q + 3;
            }
            o += c;
        }

        // Floor: the roof's indices from last to first over the bottom ring points, facing down.
        if (floor)
        {
            var bottom = first + v;
            for (var i = 0; i < points; i++)
                vertices[v++] = Lift(top[i], minHeight);
            for (var i = roof.Length - 1; i >= 0; i--)
                triangles[t++] = bottom + roof[i];
        }
    }

    /// <summary>
    /// A road strip: the line offset by <paramref name="width"/> tile units to each side (miter joins,
    /// flat ends at the end points). Each outline the offset gives is triangulated with its own holes
    /// (a line that loops gives an outline with a hole), in the north-up Mercator frame, then every
    /// triangle is reversed so the strip faces up like the polygons. A long line is offset in stretches
    /// of <see cref="LineStretch"/> segments, each sharing its first segment with the stretch before
    /// (so every bend keeps its join); the strips overlap there. Offsetting a line that crosses itself
    /// costs about the square of its crossings, which stretches keep small. An outline too large to cut
    /// ears from directly is triangulated in cells.
    /// </summary>
    public MeshData BuildPolyline(List<TilePoint> line, int width)
    {
        var piece = Buffers.Piece;
        piece.Clear();
        AddPolyline(line, width, piece);
        return piece.ToMeshData();
    }

    // The road strip appended to the sink.
    private void AddPolyline(List<TilePoint> line, int width, MeshSink sink)
    {
        var s = Buffers;
        Charge(line.Count);
        s.VertexCount = 0;
        s.Triangles.Clear();
        if (line.Count <= LineStretchAbove)
        {
            OffsetAndTriangulate(line, 0, line.Count, width, s);
        }
        else
        {
            for (var start = 0; start < line.Count - 1; start += LineStretch)
            {
                var from = start == 0 ? 0 : start - 1;
                var to = Math.Min(start + LineStretch, line.Count - 1);
                OffsetAndTriangulate(line, from, to - from + 1, width, s);
            }
        }

        // Reversing the index list reverses every triangle.
        var first = sink.VertexCount;
        s.Vertices.AsSpan(0, s.VertexCount).CopyTo(sink.AddVertices(s.VertexCount));
        var source = CollectionsMarshal.AsSpan(s.Triangles);
        var triangles = sink.AddIndices(source.Length);
        for (var i = 0; i < triangles.Length; i++)
            triangles[i] = first + source[triangles.Length - 1 - i];
    }

    /// <summary>Points of a line above which it is offset in stretches.</summary>
    internal const int LineStretchAbove = 64;

    /// <summary>Segments of one stretch of a long line.</summary>
    internal const int LineStretch = 8;

    private void OffsetAndTriangulate(List<TilePoint> line, int start, int count, int width, Scratch s)
    {
        // A line whose outline comes out simple needs no union: its outline is built directly.
        if (s.LineOutline.TryBuild(line, start, count, width, s.Outline) && s.Outline.Count <= GridTriangulator.SplitAbove)
        {
            Charge(s.Outline.Count);
            TriangulateOutline(s.Outline, null, s);
            return;
        }
        var path = new Path64(count);
        for (var i = start; i < start + count; i++)
            path.Add(new Point64(line[i].X, line[i].Y));
        s.Offset.Clear();
        s.Offset.AddPath(path, JoinType.Miter, EndType.Butt);
        s.Tree.Clear();
        s.Offset.Execute(width, s.Tree);
        AddOutlines(s.Tree, s);
    }

    // Triangulates every outer outline under the node together with its holes; islands inside holes
    // are outer outlines again.
    private void AddOutlines(PolyPath64 node, Scratch s)
    {
        for (var c = 0; c < node.Count; c++)
        {
            var outer = node.Child(c);
            if (outer.Polygon is null || outer.Polygon.Count == 0)
                continue;
            var count = outer.Polygon.Count;
            for (var h = 0; h < outer.Count; h++)
                count += outer.Child(h).Polygon?.Count ?? 0;
            Charge(count);
            if (count > GridTriangulator.SplitAbove)
            {
                AddOutlineInCells(outer, s);
                continue;
            }
            TriangulateOutline(outer.Polygon, outer, s);
            for (var h = 0; h < outer.Count; h++)
                AddOutlines(outer.Child(h), s);
        }
    }

    // An outline with the holes under its node (if any), cut into ears after the strip's vertices so far.
    private void TriangulateOutline(Path64 outline, PolyPath64? node, Scratch s)
    {
        var count = outline.Count;
        var holes = node?.Count ?? 0;
        for (var h = 0; h < holes; h++)
            count += node!.Child(h).Polygon?.Count ?? 0;
        var first = s.VertexCount;
        s.VertexBuffer(first + count);
        var coordinates = s.Coordinates(2 * count);
        s.HoleStarts.Clear();
        var k = 0;
        AddOutline(outline, coordinates, ref k, s.Vertices, first);
        for (var h = 0; h < holes; h++)
        {
            var hole = node!.Child(h).Polygon;
            if (hole is null || hole.Count == 0)
                continue;
            s.HoleStarts.Add(k);
            AddOutline(hole, coordinates, ref k, s.Vertices, first);
        }
        var start = s.Triangles.Count;
        s.EarClipper.Triangulate(coordinates.AsSpan(0, 2 * k), CollectionsMarshal.AsSpan(s.HoleStarts), s.Triangles);
        ChargeEarWork(s);
        for (var t = start; t < s.Triangles.Count; t++)
            s.Triangles[t] += first;
        s.VertexCount = first + k;
    }

    // An outline with its holes and islands, cut into cells in tile units. The cells' triangles face
    // the tile frame's way, so each goes in turned, and the final reversal of the strip's index list
    // turns it back.
    private void AddOutlineInCells(PolyPath64 outer, Scratch s)
    {
        var paths = new Paths64();
        Collect(outer, paths);
        var grid = s.Grid(this);
        grid.Triangulate(paths);
        ChargeEarWork(s);
        var first = s.VertexCount;
        var vertices = s.VertexBuffer(first + grid.Points.Count);
        for (var i = 0; i < grid.Points.Count; i++)
            vertices[first + i] = ToScene((int)grid.Points[i].X, (int)grid.Points[i].Y);
        var t = grid.Triangles;
        for (var i = 0; i + 2 < t.Count; i += 3)
        {
            s.Triangles.Add(first + t[i]);
            s.Triangles.Add(first + t[i + 2]);
            s.Triangles.Add(first + t[i + 1]);
        }
        s.VertexCount = first + grid.Points.Count;

        static void Collect(PolyPath64 node, Paths64 paths)
        {
            if (node.Polygon is { Count: > 0 } polygon)
                paths.Add(polygon);
            for (var c = 0; c < node.Count; c++)
                Collect(node.Child(c), paths);
        }
    }

    // Appends an outline to the triangulator's coordinates (absolute Mercator metres) and to the vertices.
    private void AddOutline(Path64 outline, double[] coordinates, ref int k, Vector3[] vertices, int first)
    {
        foreach (var p in outline)
        {
            var (x, y) = Project((int)p.X, (int)p.Y);
            coordinates[2 * k] = x;
            coordinates[2 * k + 1] = y;
            vertices[first + k] = new Vector3((float)(x - center.x), 0, (float)(y - center.y));
            k++;
        }
    }

    /// <summary>
    /// The pieces of a polygon layer. Rings are grouped into polygons by orientation: an exterior ring
    /// (negative area) starts a new polygon, any other ring joins the current one. With
    /// <paramref name="useHeight"/>, features whose "extrude" is the text "true" are extruded from
    /// "min_height" to "height" (metres, any numeric type; absent or non-numeric counts as 0).
    /// </summary>
    internal List<MeshData> BuildPolygonLayerMeshData(VectorTileLayer layer, bool useHeight)
    {
        var result = LayerOutput.OnePerPiece(Buffers.Piece);
        BuildPolygonLayer(layer, useHeight, result);
        return result.Pieces!;
    }

    private void BuildPolygonLayer(VectorTileLayer layer, bool useHeight, LayerOutput result)
    {
        // The keys are looked up once for the layer.
        var extrudeKey = layer.IndexOfKey("extrude");
        var heightKey = layer.IndexOfKey("height");
        var minHeightKey = layer.IndexOfKey("min_height");
        for (var f = 0; f < layer.FeatureCount; f++)
        {
            var feature = layer.GetFeature(f);
            var rings = Buffers.Geometry(feature);
            var height = 0f;
            var minHeight = 0f;
            if (useHeight && feature.TryGetProperty(extrudeKey, out var extrude)
                && extrude.Type == VectorTileValueType.String && extrude.StringValue == "true")
            {
                height = NumberProperty(feature, heightKey);
                minHeight = NumberProperty(feature, minHeightKey);
            }

            var polygon = Buffers.Polygon;
            polygon.Clear();
            foreach (var ring in rings)
            {
                if (SignedPolygonArea(ring) < 0 && polygon.Count > 0)
                {
                    AddPolygonOrPrism(result, polygon, height, minHeight);
                    polygon.Clear();
                }
                polygon.Add(ring);
            }
            if (polygon.Count > 0)
                AddPolygonOrPrism(result, polygon, height, minHeight);
        }
    }

    /// <summary>
    /// The pieces of a line layer: every ring of a polygon feature filled on its own (holes are not
    /// cut), every part of a line feature widened into a strip; other features are skipped.
    /// </summary>
    internal List<MeshData> BuildPolylineLayerMeshData(VectorTileLayer layer)
    {
        var result = LayerOutput.OnePerPiece(Buffers.Piece);
        BuildPolylineLayer(layer, result);
        return result.Pieces!;
    }

    private void BuildPolylineLayer(VectorTileLayer layer, LayerOutput result)
    {
        for (var f = 0; f < layer.FeatureCount; f++)
        {
            var feature = layer.GetFeature(f);
            switch (feature.Type)
            {
                case Mvt.Tile.Types.GeomType.Polygon:
                    foreach (var ring in Buffers.Geometry(feature))
                    {
                        var single = Buffers.Polygon;
                        single.Clear();
                        single.Add(ring);
                        AddPolygonOrPrism(result, single, 0f, 0f);
                    }
                    break;
                case Mvt.Tile.Types.GeomType.Linestring:
                    foreach (var part in Buffers.Geometry(feature))
                    {
                        try
                        {
                            AddPolyline(part, RoadHalfWidth, result.Sink);
                            result.EndPiece();
                        }
                        catch (TangledPolygonException)
                        {
                            Skipped();
                        }
                    }
                    break;
            }
        }
    }

    /// <summary>The grouped pieces of one layer of the tile data, built the way that layer is built.</summary>
    internal List<List<MeshData>> BuildLayerGroups(VectorTileLayer layer, LayerKind kind, bool useHeight) =>
        GroupMeshData(kind == LayerKind.Polyline ? BuildPolylineLayerMeshData(layer) : BuildPolygonLayerMeshData(layer, useHeight));

    /// <summary>
    /// The layer's finished meshes: the same as combining each of <see cref="BuildLayerGroups"/> in
    /// order (indices offset, normals, bounds), made without keeping every piece on its own first.
    /// </summary>
    internal MeshBuffers[] BuildLayerMeshes(VectorTileLayer layer, LayerKind kind, bool useHeight)
    {
        var sink = Buffers.Layer;
        sink.Clear();
        var result = LayerOutput.Grouped(sink);
        if (kind == LayerKind.Polyline)
            BuildPolylineLayer(layer, result);
        else
            BuildPolygonLayer(layer, useHeight, result);
        return result.Finish();
    }

    /// <summary>
    /// Splits the pieces, in order, into groups of at most <see cref="MaxGroupVertices"/> vertices; a
    /// piece larger than that on its own gets a group of its own. The last group is kept even if empty.
    /// </summary>
    public static List<List<MeshData>> GroupMeshData(List<MeshData> list)
    {
        var groups = new List<List<MeshData>>();
        var current = new List<MeshData>();
        var total = 0;
        foreach (var piece in list)
        {
            var v = piece.vertices.Length;
            total += v;
            if (total > MaxGroupVertices)
            {
                groups.Add(current);
                current = [piece];
                total = v;
            }
            else
            {
                current.Add(piece);
            }
        }
        groups.Add(current);
        return groups;
    }

    // The work left to the build in progress, and the tile's cancellation; none outside a tile's own build.
    private TileBuildBudget? _budget;

    private void Charge(int points) => _budget?.Charge(points);

    // The ear clipper's inner-loop steps since the last charge, one step a unit like a point: a
    // polygon of a few hundred points that crosses itself can cost it the cube of them, which its
    // points alone do not show.
    private void ChargeEarWork(Scratch s) =>
        Charge((int)Math.Min(s.EarClipper.TakeWork(), int.MaxValue));

    private void Skipped()
    {
        if (_budget is not null)
            _budget.Skipped++;
    }

    private static Vector3 Lift(Vector3 v, float y) => new(v.X, y, v.Z);

    // A polygon too tangled to fill is left out; the rest of the layer stays.
    private void AddPolygonOrPrism(LayerOutput result, List<List<TilePoint>> rings, float height, float minHeight)
    {
        try
        {
            if (height > 0)
                AddPrism(rings, height, minHeight, result.Sink);
            else
                AddPolygon(rings, result.Sink);
            result.EndPiece();
        }
        catch (TangledPolygonException)
        {
            Skipped();
        }
    }

    // Heights of any numeric type count (street data stores whole metres as integers).
    private static float NumberProperty(VectorTileFeature feature, int keyIndex) =>
        feature.TryGetProperty(keyIndex, out var value) && value.TryGetNumber(out var number) ? (float)number : 0f;

    // A tile point as a scene vertex relative to the tile centre, subtracted in double.
    private Vector3 ToScene(int x, int y)
    {
        var (mx, my) = Project(x, y);
        return new Vector3((float)(mx - center.x), 0, (float)(my - center.y));
    }

    /// <summary>
    /// Web Mercator metres of a tile point. Mercator x depends on the tile x alone and Mercator y on
    /// the tile y alone, so each is kept per coordinate (inside the tile and its buffer) once computed:
    /// the same values as projecting each point, without a logarithm per vertex.
    /// </summary>
    private (double X, double Y) Project(int x, int y)
    {
        var cache = _projection ??= new ProjectionCache();
        var ix = x + ProjectionCache.Margin;
        var iy = y + ProjectionCache.Margin;
        if ((uint)ix < ProjectionCache.Size && (uint)iy < ProjectionCache.Size)
        {
            var mx = cache.X[ix];
            if (double.IsNaN(mx))
                cache.X[ix] = mx = CoordUtil.WebMercatorX(TileLon(x));
            var my = cache.Y[iy];
            if (double.IsNaN(my))
                cache.Y[iy] = my = CoordUtil.WebMercatorY(TileLat(y));
            return (mx, my);
        }
        return (CoordUtil.WebMercatorX(TileLon(x)), CoordUtil.WebMercatorY(TileLat(y)));
    }

    // Written by whichever thread builds with this tile object, so one thread at a time may do so:
    // the worker builds with a tile object of its own made from the build's input (BuildLayers),
    // never with the one in the scene, and that object and its cache go when the build ends.
    private ProjectionCache? _projection;

    private sealed class ProjectionCache
    {
        // Tile coordinates from −Margin to Size − Margin are kept: the tile and a wide buffer.
        public const int Margin = 2048;
        public const int Size = 4096 + 2 * Margin;

        public readonly double[] X = NaNs();
        public readonly double[] Y = NaNs();

        private static double[] NaNs()
        {
            var values = new double[Size];
            Array.Fill(values, double.NaN);
            return values;
        }
    }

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
        public GridTriangulator Grid(Tile tile)
        {
            _grid ??= new GridTriangulator(EarClipper);
            _grid.OnCell = tile.Charge;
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
