using System.Numerics;
using Orvex.Engine;
using Orvex.VectorMap.Mvt;

namespace Orvex.VectorMap;

/// <summary>
/// Builds a tile's geometry: vector tile layers to meshes relative to the tile's centre, from the
/// tile's frame alone (its centre in Web Mercator metres and its GCJ-02 corners). Plain data in, mesh
/// data out: no scene, no map, no component. One builder serves one build on one thread at a time
/// (it keeps the projections of the coordinates it has met); the buffers it reuses belong to the
/// thread running it.
/// </summary>
public sealed partial class TileBuilder
{
    /// <summary>Tile extent in vector tile units that every feature coordinate is measured against.</summary>
    public const double Extent = 4096;

    private readonly Point _center;
    private readonly (LonLat southWest, LonLat northEast) _bounds;

    // The work left to the build in progress, and the tile's cancellation; none outside a tile's own build.
    private readonly TileBuildBudget? _budget;

    /// <param name="center">Web Mercator metres of the tile centre.</param>
    /// <param name="bounds">((west, south), (east, north)) of the tile, GCJ-02 degrees.</param>
    public TileBuilder(Point center, (LonLat southWest, LonLat northEast) bounds)
        : this(center, bounds, null)
    {
    }

    /// <param name="budget">The work the build may do, and the tile's cancellation; none for no limit.</param>
    internal TileBuilder(Point center, (LonLat southWest, LonLat northEast) bounds, TileBuildBudget? budget)
    {
        _center = center;
        _bounds = bounds;
        _budget = budget;
    }

    /// <summary>A builder for the tile at <paramref name="address"/>, its frame computed as a tile object's is.</summary>
    public static TileBuilder For(TileAddress address)
    {
        var (center, bounds) = TileFrame.Of(address);
        return new TileBuilder(center, bounds);
    }

    /// <summary>Web Mercator metres of the tile centre.</summary>
    public Point Center => _center;

    /// <summary>((west, south), (east, north)) of the tile, GCJ-02 degrees.</summary>
    public (LonLat southWest, LonLat northEast) Bounds => _bounds;

    /// <summary>
    /// Any thread: the tile's layers in building order, each finished when it is returned, built from
    /// <paramref name="input"/>'s frame alone.
    /// </summary>
    internal static IEnumerable<TileLayerMeshes> BuildLayers(TileBuildInput input, VectorTile decoded, TileBuildBudget? budget = null)
    {
        var builder = new TileBuilder(input.Center, input.Bounds, budget);
        foreach (var (name, kind, zOffset, useHeight) in TileLayers)
        {
            var layer = decoded.GetLayer(name);
            if (layer is null)
                continue;
            var meshes = builder.BuildLayerMeshes(layer, kind, useHeight);
            yield return new TileLayerMeshes(layer.Name, input.Materials.For(name), zOffset, meshes);
        }
    }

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
    /// <see cref="Bounds"/>. Tile y grows southward: y = 0 is the north edge. Coordinates
    /// outside 0..4096 (the tile data's buffer) extrapolate the same way.
    /// </summary>
    public void VectorTileCoordToLonLat(int x, int y, out double lon, out double lat)
    {
        lon = TileLon(x);
        lat = TileLat(y);
    }

    private double TileLon(int x) => _bounds.southWest.lon + x / Extent * (_bounds.northEast.lon - _bounds.southWest.lon);

    private double TileLat(int y) => _bounds.southWest.lat + (Extent - y) / Extent * (_bounds.northEast.lat - _bounds.southWest.lat);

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
        return new Vector3((float)(mx - _center.x), 0, (float)(my - _center.y));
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

    // Written by the thread building with this builder, so one thread at a time may do so.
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
}
