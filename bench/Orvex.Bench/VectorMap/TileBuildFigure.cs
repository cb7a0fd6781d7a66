using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Orvex.VectorMap;
using Orvex.VectorMap.Mvt;
using Tile = Orvex.VectorMap.Tile;

namespace Orvex.Bench.VectorMap;

/// <summary>
/// Time to build one vector tile on one thread as a tile's worker does: decode, then all four layers
/// to finished mesh buffers (rings, triangulation, extrusion, road offsetting, grouping, combining,
/// normals and bounds). median_ms_per_tile is the median of single tile builds;
/// iteration_ms_per_tile the median over rounds of the whole set's time divided by the tile count,
/// the way other map stacks report theirs. "summary" measures the San Francisco fixture tiles;
/// "tile-build DIR" any folder of z-x-y.mvt tiles.
/// </summary>
public sealed partial class TileBuildFigure : ISummaryFigure, ICommandFigure
{
    private const int MinRounds = 5;

    // Long enough for the runtime to replace the first, quickly compiled code with optimised code.
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(2);

    public int Order => 20;

    public string Command => "tile-build";

    public IEnumerable<string> Run()
    {
        var dir = Fixtures.Find("mvt", "sanfrancisco");
        if (dir is null)
            return ["tile_build sanfrancisco: skipped (fixtures ../shared/fixtures/mvt/sanfrancisco not found)"];
        return [Measure("sanfrancisco", dir)];
    }

    public int Run(string[] args)
    {
        if (args.Length != 1 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: tile-build DIR   (a folder of z-x-y.mvt vector tiles)");
            return 2;
        }
        Console.WriteLine(Measure(Path.GetFileName(Path.GetFullPath(args[0]).TrimEnd(Path.DirectorySeparatorChar)), args[0]));
        return 0;
    }

    private static string Measure(string name, string dir)
    {
        var tiles = new List<(TileBuildInput Tile, byte[] Bytes)>();
        foreach (var file in Directory.GetFiles(dir, "*.mvt").Order(StringComparer.Ordinal))
        {
            var m = TileName().Match(Path.GetFileName(file));
            if (!m.Success)
                continue;
            var address = new TileAddress(Parse(m.Groups[2].Value), Parse(m.Groups[3].Value), Parse(m.Groups[1].Value));
            var tile = TileBuilder.For(address);
            var bytes = File.ReadAllBytes(file);
            tiles.Add((new TileBuildInput(Path.GetFileName(file), tile.Center, tile.Bounds, Materials, bytes, null), bytes));
        }
        if (tiles.Count == 0)
            return $"tile_build {name}: no z-x-y.mvt tiles in {dir}";

        long vertices = 0, triangles = 0;
        foreach (var (tile, bytes) in tiles)
        {
            foreach (var layer in Build(tile, bytes))
            {
                foreach (var mesh in layer.Meshes)
                {
                    vertices += mesh.Vertices.Length;
                    triangles += mesh.Triangles.Length / 3;
                }
            }
        }
        for (var warm = Stopwatch.StartNew(); warm.Elapsed < Warmup;)
        {
            foreach (var (tile, bytes) in tiles)
                Build(tile, bytes);
        }

        var times = new List<double>();
        var rounds = new List<double>();
        var total = Stopwatch.StartNew();
        for (var r = 0; r < MinRounds || total.Elapsed < Budget; r++)
        {
            var round = 0.0;
            foreach (var (tile, bytes) in tiles)
            {
                var start = Stopwatch.GetTimestamp();
                Build(tile, bytes);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                times.Add(ms);
                round += ms;
            }
            rounds.Add(round / tiles.Count);
        }
        times.Sort();
        rounds.Sort();
        var median = times[times.Count / 2];
        var iteration = rounds[rounds.Count / 2];
        return string.Create(CultureInfo.InvariantCulture,
            $"tile_build {name}: median_ms_per_tile={median:F3} iteration_ms_per_tile={iteration:F3} tiles={tiles.Count} vertices={vertices} triangles={triangles}");
    }

    private static readonly LayerMaterials Materials = new(null, null, null, null);

    /// <summary>The worker's whole job for one tile, as the map hands it off.</summary>
    private static List<TileLayerMeshes> Build(TileBuildInput input, byte[] bytes) =>
        [.. TileBuilder.BuildLayers(input, VectorTile.Decode(bytes, validate: true))];

    private static int Parse(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^(\d+)-(\d+)-(\d+)\.mvt$")]
    private static partial Regex TileName();
}
