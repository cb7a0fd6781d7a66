using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>
/// The 3D tiles of the demo city's roads, as the model-list service serves them by directory path:
/// "/tileset.json", the document, whose root holds one block of 3 × 3 street tiles per child (a coarse
/// model of the main roads and bridges) and, under each block, one detailed model per street tile.
/// Boxes are in Web Mercator metres of the GCJ-02 positions (x east, y north, z up); the coarse blocks have
/// a small positive geometric error, so they refine when the camera comes within a few hundred metres,
/// and the detailed leaves have error 0. Models are built on first request and kept. Thread-safe.
/// </summary>
public sealed partial class DemoModels
{
    public const string TilesetPath = "/tileset.json";
    public const int BlockTiles = 3;

    /// <summary>Height range of every box, metres: from the foot of the piers to above the parapets.</summary>
    private const double BoxBottom = -3, BoxTop = 12;

    public static readonly (string Name, Vector4 Color)[] Materials =
    [
        ("road_asphalt", new Vector4(0.22f, 0.22f, 0.24f, 1)),
        ("road_sidewalk", new Vector4(0.63f, 0.61f, 0.58f, 1)),
        ("road_marking", new Vector4(0.95f, 0.95f, 0.9f, 1)),
        ("barrier", new Vector4(0.74f, 0.73f, 0.7f, 1)),
    ];

    private readonly City _city;
    private readonly ConcurrentDictionary<string, Lazy<byte[]?>> _files = new(StringComparer.Ordinal);
    private readonly Lazy<byte[]> _tileset;

    public DemoModels(City city)
    {
        _city = city;
        _tileset = new Lazy<byte[]>(WriteTileset);
    }

    public City City => _city;

    /// <summary>The file at a directory path of the model-list service, or null when there is none.</summary>
    public byte[]? Get(string directory)
    {
        if (directory == TilesetPath)
            return _tileset.Value;
        // Only the names of real models are kept, so unknown paths cannot fill the store.
        if (Area(directory) is not { } area)
            return null;
        // Kept by the model's own name: spellings of one address (leading zeros) share one copy.
        return _files.GetOrAdd(area.Name, _ => new Lazy<byte[]?>(() => Model(area.Name, area.Min, area.Max, area.Detail))).Value;
    }

    /// <summary>Content reference of the detailed model of a street tile (found by the service at /15/x/y/15-x-y.b3dm).</summary>
    public static string LeafUri(int x, int y) => FormattableString.Invariant($"{City.Zoom}-{x}-{y}.b3dm");

    /// <summary>Content reference of the coarse model of a block.</summary>
    public static string BlockUri(int i, int j) => FormattableString.Invariant($"b-{i}-{j}.b3dm");

    [GeneratedRegex(@"^/(\d+)/(\d+)/(\d+)/(\d+)-(\d+)-(\d+)\.b3dm$")]
    private static partial Regex LeafPath();

    [GeneratedRegex(@"^/b/(\d+)/(\d+)/b-(\d+)-(\d+)\.b3dm$")]
    private static partial Regex BlockPath();

    /// <summary>What a model path names: a street tile of the city or a block, with its world rectangle.</summary>
    private (string Name, P2 Min, P2 Max, bool Detail)? Area(string path)
    {
        if (LeafPath().Match(path) is { Success: true } leaf && leaf.Groups[1].Value == leaf.Groups[4].Value
            && leaf.Groups[2].Value == leaf.Groups[5].Value && leaf.Groups[3].Value == leaf.Groups[6].Value
            && int.TryParse(leaf.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var z)
            && int.TryParse(leaf.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var x)
            && int.TryParse(leaf.Groups[3].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var y)
            && z == City.Zoom && _city.ContainsTile(x, y))
        {
            var (min, max) = TileRect(x, y, x, y);
            return ($"roads {z}/{x}/{y}", min, max, true);
        }
        if (BlockPath().Match(path) is { Success: true } block && block.Groups[1].Value == block.Groups[3].Value
            && block.Groups[2].Value == block.Groups[4].Value
            && int.TryParse(block.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var i)
            && int.TryParse(block.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var j)
            && BlockTilesOf(i, j) is { } tiles)
        {
            var (min, max) = TileRect(tiles.X0, tiles.Y0, tiles.X1, tiles.Y1);
            return ($"roads block {i}/{j}", min, max, false);
        }
        return null;
    }

    private int BlocksX => (_city.Tiles.X1 - _city.Tiles.X0) / BlockTiles + 1;
    private int BlocksY => (_city.Tiles.Y1 - _city.Tiles.Y0) / BlockTiles + 1;

    private (int X0, int Y0, int X1, int Y1)? BlockTilesOf(int i, int j)
    {
        if (i < 0 || j < 0 || i >= BlocksX || j >= BlocksY)
            return null;
        var x0 = _city.Tiles.X0 + i * BlockTiles;
        var y0 = _city.Tiles.Y0 + j * BlockTiles;
        return (x0, y0, Math.Min(x0 + BlockTiles - 1, _city.Tiles.X1), Math.Min(y0 + BlockTiles - 1, _city.Tiles.Y1));
    }

    /// <summary>World rectangle of the tiles x0..x1, y0..y1 (rows grow southward).</summary>
    private (P2 Min, P2 Max) TileRect(int x0, int y0, int x1, int y1)
    {
        var nw = TileMath.Bounds(x0, y0, City.Zoom);
        var se = TileMath.Bounds(x1, y1, City.Zoom);
        return (_city.Frame.FromLonLat(nw.West, se.South), _city.Frame.FromLonLat(se.East, nw.North));
    }

    /// <summary>The box of a world rectangle in the document frame: centre and half sizes.</summary>
    private (double Cx, double Cy, double Cz, double Hx, double Hy, double Hz) Box(P2 min, P2 max)
    {
        double x0 = double.MaxValue, y0 = double.MaxValue, x1 = double.MinValue, y1 = double.MinValue;
        foreach (var corner in new[] { min, max, new P2(min.X, max.Y), new P2(max.X, min.Y) })
        {
            var m = _city.Frame.ToGcj02Mercator(corner);
            x0 = Math.Min(x0, m.X);
            y0 = Math.Min(y0, m.Y);
            x1 = Math.Max(x1, m.X);
            y1 = Math.Max(y1, m.Y);
        }
        // A little margin: roads are cut at the rectangle but their width reaches past it.
        const double margin = 12;
        return ((x0 + x1) / 2, (y0 + y1) / 2, (BoxBottom + BoxTop) / 2, (x1 - x0) / 2 + margin, (y1 - y0) / 2 + margin, (BoxTop - BoxBottom) / 2);
    }

    private IEnumerable<RoadEdge> EdgesIn(P2 min, P2 max)
    {
        foreach (var edge in _city.Roads.Edges)
        {
            double x0 = double.MaxValue, y0 = double.MaxValue, x1 = double.MinValue, y1 = double.MinValue;
            foreach (var p in edge.Points)
            {
                x0 = Math.Min(x0, p.X);
                y0 = Math.Min(y0, p.Y);
                x1 = Math.Max(x1, p.X);
                y1 = Math.Max(y1, p.Y);
            }
            if (x1 >= min.X && x0 <= max.X && y1 >= min.Y && y0 <= max.Y)
                yield return edge;
        }
    }

    private byte[]? Model(string name, P2 min, P2 max, bool detail)
    {
        var box = Box(min, max);
        var builder = new RoadModelBuilder(_city, min, max, box.Cx, box.Cy, box.Cz);
        builder.AddRoads(EdgesIn(min, max), detail);
        if (builder.Asphalt.VertexCount == 0)
            return null;
        MeshBuffers[] buffers = [builder.Asphalt, builder.Sidewalk, builder.Marking, builder.Barrier];
        var glb = GlbWriter.Write(name, Materials.Select((m, k) => (m.Name, m.Color, buffers[k])));
        return Tiles3D.B3dmWriter.Wrap(glb);
    }

    private byte[] WriteTileset()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteStartObject("asset");
            json.WriteString("version", "1.0");
            json.WriteString("gltfUpAxis", "Z");
            json.WriteString("tilesetVersion", FormattableString.Invariant($"orvex-demo-{_city.Seed}"));
            json.WriteEndObject();
            json.WriteNumber("geometricError", 2000);
            json.WriteStartObject("root");
            var (cityMin, cityMax) = TileRect(_city.Tiles.X0, _city.Tiles.Y0, _city.Tiles.X1, _city.Tiles.Y1);
            WriteBox(json, Box(cityMin, cityMax));
            json.WriteNumber("geometricError", 1000);
            json.WriteString("refine", "REPLACE");
            json.WriteStartArray("children");
            for (var j = 0; j < BlocksY; j++)
                for (var i = 0; i < BlocksX; i++)
                {
                    var tiles = BlockTilesOf(i, j)!.Value;
                    var (min, max) = TileRect(tiles.X0, tiles.Y0, tiles.X1, tiles.Y1);
                    json.WriteStartObject();
                    WriteBox(json, Box(min, max));
                    json.WriteNumber("geometricError", 24);
                    json.WriteString("refine", "REPLACE");
                    json.WriteStartObject("content");
                    json.WriteString("uri", BlockUri(i, j));
                    json.WriteEndObject();
                    json.WriteStartArray("children");
                    for (var y = tiles.Y0; y <= tiles.Y1; y++)
                        for (var x = tiles.X0; x <= tiles.X1; x++)
                        {
                            var (lmin, lmax) = TileRect(x, y, x, y);
                            json.WriteStartObject();
                            WriteBox(json, Box(lmin, lmax));
                            json.WriteNumber("geometricError", 0);
                            json.WriteStartObject("content");
                            json.WriteString("uri", LeafUri(x, y));
                            json.WriteEndObject();
                            json.WriteEndObject();
                        }
                    json.WriteEndArray();
                    json.WriteEndObject();
                }
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void WriteBox(Utf8JsonWriter json, (double Cx, double Cy, double Cz, double Hx, double Hy, double Hz) box)
    {
        json.WriteStartObject("boundingVolume");
        json.WriteStartArray("box");
        foreach (var v in new[] { box.Cx, box.Cy, box.Cz, box.Hx, 0, 0, 0, box.Hy, 0, 0, 0, box.Hz })
            json.WriteNumberValue(Math.Round(v, 3));
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
