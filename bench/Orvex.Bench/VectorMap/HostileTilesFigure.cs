using System.Diagnostics;
using System.Globalization;
using Orvex.VectorMap;
using Orvex.VectorMap.Mvt;
using Tile = Orvex.VectorMap.Tile;

namespace Orvex.Bench.VectorMap;

/// <summary>
/// Time to build each of the hostile fixture tiles (self-crossing road lines, thousands of holes, a
/// ring crossing itself everywhere) on one thread, as a tile's worker does: decode, all four layers,
/// grouping. Prints the median of each tile and the slowest of those medians; the goal is at most
/// 100 ms per tile. "summary" and "tile-build-hostile [DIR]".
/// </summary>
public sealed class HostileTilesFigure : ISummaryFigure, ICommandFigure
{
    private const int Rounds = 7;

    public int Order => 21;

    public string Command => "tile-build-hostile";

    public IEnumerable<string> Run()
    {
        var dir = Fixtures.Find("mvt", "hostile");
        return dir is null ? ["tile_build hostile: skipped (fixtures ../shared/fixtures/mvt/hostile not found)"] : [Measure(dir)];
    }

    public int Run(string[] args)
    {
        var dir = args.Length > 0 ? args[0] : Fixtures.Find("mvt", "hostile");
        if (dir is null || !Directory.Exists(dir))
        {
            Console.Error.WriteLine("usage: tile-build-hostile [DIR]   (a folder of z-x-y.mvt vector tiles)");
            return 2;
        }
        Console.WriteLine(Measure(dir));
        return 0;
    }

    private static string Measure(string dir)
    {
        var medians = new List<(string Name, double Ms, int Triangles)>();
        foreach (var file in Directory.GetFiles(dir, "*.mvt").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var parts = name.Split('-');
            if (parts.Length != 3)
                continue;
            var tile = TileBuilder.For(new TileAddress(Parse(parts[1]), Parse(parts[2]), Parse(parts[0])));
            var bytes = File.ReadAllBytes(file);
            var triangles = Build(tile, bytes); // first build: compiles the code paths
            var times = new List<double>();
            for (var r = 0; r < Rounds; r++)
            {
                var start = Stopwatch.GetTimestamp();
                Build(tile, bytes);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            times.Sort();
            medians.Add((name, times[times.Count / 2], triangles));
        }
        if (medians.Count == 0)
            return $"tile_build hostile: no z-x-y.mvt tiles in {dir}";
        var each = string.Join(' ', medians.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.Name}={m.Ms:F1}ms/{m.Triangles}t")));
        return string.Create(CultureInfo.InvariantCulture,
            $"tile_build hostile: max_ms_per_tile={medians.Max(m => m.Ms):F1} tiles={medians.Count} {each}");
    }

    private static int Build(TileBuilder tile, byte[] bytes)
    {
        var decoded = VectorTile.Decode(bytes, validate: true);
        var triangles = 0;
        foreach (var (layerName, kind, _, useHeight) in TileBuilder.TileLayers)
        {
            var layer = decoded.GetLayer(layerName);
            if (layer is null)
                continue;
            foreach (var group in tile.BuildLayerGroups(layer, kind, useHeight))
                triangles += group.Sum(piece => piece.triangles.Length / 3);
        }
        return triangles;
    }

    private static int Parse(string text) => int.Parse(text, CultureInfo.InvariantCulture);
}
