using System.Collections.Concurrent;
using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>
/// The street tiles of the demo city at zoom 15: layers "landuse", "water", "building" (extruded, with
/// "height" and "min_height" as doubles) and "road" (line strings of every street, and the paved areas as
/// polygons), cut with a small buffer. The <see cref="CoarseLevels"/> levels above it, which a far view
/// asks for, hold the same features over a larger tile, the buildings only one level up (further out
/// they are a few pixels each, and a tile of a quarter of the city's buildings costs more to build than
/// it shows). Tiles are encoded on first request and kept; tiles outside the city hold only its
/// surroundings (usually nothing). Thread-safe.
/// </summary>
public sealed class DemoVectorTiles
{
    private readonly City _city;
    /// <summary>Zoom levels below the city's that are served.</summary>
    public const int CoarseLevels = 3;

    /// <summary>Coarser tiles than this hold no buildings.</summary>
    public const int LowestBuildingZoom = City.Zoom - 1;

    private readonly ConcurrentDictionary<(int Z, int X, int Y), Lazy<byte[]>> _tiles = new();
    private readonly Dictionary<(int X, int Y), List<int>> _buildings = [];
    private readonly Dictionary<(int X, int Y), List<int>> _roads = [];

    public DemoVectorTiles(City city)
    {
        _city = city;
        for (var i = 0; i < city.Buildings.Count; i++)
            Bucket(_buildings, city.Buildings[i].Rings[0], i);
        for (var i = 0; i < city.Roads.Edges.Count; i++)
            Bucket(_roads, city.Roads.Edges[i].Points, i);
    }

    public City City => _city;

    /// <summary>The tile's bytes, or null for a zoom level that is not served or a tile without any content.</summary>
    public byte[]? Get(int z, int x, int y)
    {
        // Only tiles that can hold something are made and kept, so requests for far-away tiles cost nothing.
        if (z > City.Zoom || z < City.Zoom - CoarseLevels)
            return null;
        var shift = City.Zoom - z;
        var (x0, y0, x1, y1) = _city.Tiles;
        if (x < ((x0 - 1) >> shift) || x > ((x1 + 1) >> shift) || y < ((y0 - 1) >> shift) || y > ((y1 + 1) >> shift))
            return null;
        var bytes = _tiles.GetOrAdd((z, x, y), key => new Lazy<byte[]>(() => Encode(key.Z, key.X, key.Y))).Value;
        return bytes.Length > 0 ? bytes : null;
    }

    /// <summary>The city-zoom tiles a tile of zoom <paramref name="z"/> covers (itself at the city's zoom).</summary>
    private static (int X0, int Y0, int X1, int Y1) Covered(int z, int x, int y)
    {
        var shift = City.Zoom - z;
        return (x << shift, y << shift, ((x + 1) << shift) - 1, ((y + 1) << shift) - 1);
    }

    /// <summary>The features of some bucket list in the city-zoom tiles of a range, each once, in index order.</summary>
    private static IEnumerable<int> InRange(Dictionary<(int X, int Y), List<int>> buckets, (int X0, int Y0, int X1, int Y1) range)
    {
        if (range.X0 == range.X1 && range.Y0 == range.Y1)
            return buckets.TryGetValue((range.X0, range.Y0), out var one) ? one : [];
        var found = new SortedSet<int>();
        for (var x = range.X0; x <= range.X1; x++)
            for (var y = range.Y0; y <= range.Y1; y++)
            {
                if (buckets.TryGetValue((x, y), out var list))
                    found.UnionWith(list);
            }
        return found;
    }

    /// <summary>Tile columns and rows touched by the bounding box of some points, with a margin for the buffer.</summary>
    private (int X0, int Y0, int X1, int Y1) TileRange(IReadOnlyList<P2> points)
    {
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var p in points)
        {
            minX = Math.Min(minX, p.X);
            minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
        }
        const double margin = 20;
        var frame = _city.Frame;
        var sw = frame.ToLonLat(new P2(minX - margin, minY - margin));
        var ne = frame.ToLonLat(new P2(maxX + margin, maxY + margin));
        var a = TileMath.PointToTile(sw.lon, sw.lat, City.Zoom);
        var b = TileMath.PointToTile(ne.lon, ne.lat, City.Zoom);
        return (a.X, b.Y, b.X, a.Y);
    }

    private void Bucket(Dictionary<(int, int), List<int>> buckets, IReadOnlyList<P2> points, int index)
    {
        var (x0, y0, x1, y1) = TileRange(points);
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
            {
                if (!buckets.TryGetValue((x, y), out var list))
                    buckets[(x, y)] = list = [];
                list.Add(index);
            }
    }

    private bool Touches(IReadOnlyList<P2> points, (int X0, int Y0, int X1, int Y1) range)
    {
        var (x0, y0, x1, y1) = TileRange(points);
        return x1 >= range.X0 && x0 <= range.X1 && y1 >= range.Y0 && y0 <= range.Y1;
    }

    private byte[] Encode(int z, int x, int y)
    {
        var cut = new TileGeometry(_city.Frame, x, y, z);
        var covered = Covered(z, x, y);
        var encoder = new VectorTileEncoder();
        var any = false;

        var landuse = encoder.Layer("landuse");
        for (var i = 0; i < _city.Landuse.Count; i++)
        {
            var area = _city.Landuse[i];
            if (Touches(area.Rings[0], covered))
                landuse.AddPolygon(cut.ClipPolygon(area.Rings), (ulong)i + 1, ("class", area.Class));
        }

        var water = encoder.Layer("water");
        for (var i = 0; i < _city.Water.Count; i++)
        {
            var area = _city.Water[i];
            if (Touches(area.Rings[0], covered))
                water.AddPolygon(cut.ClipPolygon(area.Rings), (ulong)i + 1, ("class", area.Class));
        }

        var building = encoder.Layer("building");
        if (z >= LowestBuildingZoom)
            foreach (var i in InRange(_buildings, covered))
            {
                var b = _city.Buildings[i];
                building.AddPolygon(cut.ClipPolygon(b.Rings), (ulong)i + 1,
                    ("extrude", "true"), ("height", b.Height), ("min_height", b.MinHeight), ("type", b.Kind));
            }

        var road = encoder.Layer("road");
        foreach (var i in InRange(_roads, covered))
        {
            var edge = _city.Roads.Edges[i];
            var roadClass = edge.Class switch
            {
                RoadClass.Arterial => "primary",
                RoadClass.Ring => "roundabout",
                _ => "street",
            };
            var properties = new List<(string, object)> { ("class", roadClass) };
            if (edge.Bridge)
                properties.Add(("structure", "bridge"));
            if (edge.Name.Length > 0)
                properties.Add(("name", edge.Name));
            road.AddLines(cut.ClipLine(edge.Points), (ulong)i + 1, [.. properties]);
        }
        for (var i = 0; i < _city.RoadAreas.Count; i++)
        {
            var area = _city.RoadAreas[i];
            if (Touches(area.Rings[0], covered))
                road.AddPolygon(cut.ClipPolygon(area.Rings), 1_000_000UL + (ulong)i, ("class", area.Class));
        }

        any = landuse.FeatureCount + water.FeatureCount + building.FeatureCount + road.FeatureCount > 0;
        return any ? encoder.ToBytes() : [];
    }
}
