using System.Collections.Concurrent;
using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>
/// The street tiles of the demo city at zoom 15: layers "landuse", "water", "building" (extruded, with
/// "height" and "min_height" as doubles) and "road" (line strings of every street, and the paved areas as
/// polygons), cut with a small buffer. Tiles are encoded on first request and kept; tiles outside the
/// city hold only its surroundings (usually nothing). Thread-safe.
/// </summary>
public sealed class DemoVectorTiles
{
    private readonly City _city;
    private readonly ConcurrentDictionary<(int X, int Y), Lazy<byte[]>> _tiles = new();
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

    /// <summary>The tile's bytes, or null for a zoom level other than the city's or a tile without any content.</summary>
    public byte[]? Get(int z, int x, int y)
    {
        // Only tiles that can hold something are made and kept, so requests for far-away tiles cost nothing.
        var (x0, y0, x1, y1) = _city.Tiles;
        if (z != City.Zoom || x < x0 - 1 || x > x1 + 1 || y < y0 - 1 || y > y1 + 1)
            return null;
        var bytes = _tiles.GetOrAdd((x, y), key => new Lazy<byte[]>(() => Encode(key.X, key.Y))).Value;
        return bytes.Length > 0 ? bytes : null;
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

    private bool Touches(IReadOnlyList<P2> points, int x, int y)
    {
        var (x0, y0, x1, y1) = TileRange(points);
        return x >= x0 && x <= x1 && y >= y0 && y <= y1;
    }

    private byte[] Encode(int x, int y)
    {
        var cut = new TileGeometry(_city.Frame, x, y, City.Zoom);
        var encoder = new VectorTileEncoder();
        var any = false;

        var landuse = encoder.Layer("landuse");
        for (var i = 0; i < _city.Landuse.Count; i++)
        {
            var area = _city.Landuse[i];
            if (Touches(area.Rings[0], x, y))
                landuse.AddPolygon(cut.ClipPolygon(area.Rings), (ulong)i + 1, ("class", area.Class));
        }

        var water = encoder.Layer("water");
        for (var i = 0; i < _city.Water.Count; i++)
        {
            var area = _city.Water[i];
            if (Touches(area.Rings[0], x, y))
                water.AddPolygon(cut.ClipPolygon(area.Rings), (ulong)i + 1, ("class", area.Class));
        }

        var building = encoder.Layer("building");
        if (_buildings.TryGetValue((x, y), out var buildings))
            foreach (var i in buildings)
            {
                var b = _city.Buildings[i];
                building.AddPolygon(cut.ClipPolygon(b.Rings), (ulong)i + 1,
                    ("extrude", "true"), ("height", b.Height), ("min_height", b.MinHeight), ("type", b.Kind));
            }

        var road = encoder.Layer("road");
        if (_roads.TryGetValue((x, y), out var roads))
            foreach (var i in roads)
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
            if (Touches(area.Rings[0], x, y))
                road.AddPolygon(cut.ClipPolygon(area.Rings), 1_000_000UL + (ulong)i, ("class", area.Class));
        }

        any = landuse.FeatureCount + water.FeatureCount + building.FeatureCount + road.FeatureCount > 0;
        return any ? encoder.ToBytes() : [];
    }
}
