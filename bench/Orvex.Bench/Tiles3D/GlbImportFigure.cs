/*
 * Imports a set of b3dm files over and over and reports the milliseconds spent per megabyte of GLB
 * data. The files are read into memory first, so disk access is not timed. ImportAll blocks on
 * each load and instantiation in turn and adds to the shared byte count, which must be reset after
 * the warm-up rounds to match the stopwatch.
 */
using System.Diagnostics;
using System.Globalization;
using Orvex.Engine;
using Tiles3D;

namespace Orvex.Bench.Tiles3D;

/// <summary>
/// GLB import cost per megabyte of GLB: reading on the worker (parse, frame mirroring, meshes and
/// materials) plus building the objects, over the dragon fixtures' b3dm files.
/// </summary>
public sealed class GlbImportFigure : ISummaryFigure
{
    public int Order => 41;

    public IEnumerable<string> Run()
    {
        var dir = Fixtures.Find("3dtiles", "discrete-lod");
        if (dir is null)
            return ["glb_import: skipped (fixtures ../shared/fixtures/3dtiles/discrete-lod not found)"];

        var files = Directory.GetFiles(dir, "*.b3dm").Order(StringComparer.Ordinal)
            .Select(f =>
            {
                var bytes = File.ReadAllBytes(f);
                var (start, length) = B3DM.ReadHeader(bytes, out _);
                // The GLB part starts after the b3dm header data, so only length - start bytes are
                // imported and counted.
                return (Bytes: bytes, Start: start, Count: length - start);
            })
            .ToArray();
        var scene = new Scene(new ManualClock());

        long glbBytes = 0;
        void ImportAll()
        {
            foreach (var (bytes, start, count) in files)
            {
                var parent = new SceneObject(scene, "B3DM");
                var import = new GltfImport();
                if (!import.LoadGltfBinary(bytes, start, count, null, B3DM.importSettings, CancellationToken.None).GetAwaiter().GetResult()
                    || !import.InstantiateMainSceneAsync(parent.Transform, CancellationToken.None).GetAwaiter().GetResult())
                    throw new InvalidOperationException("The import failed.");
                // Removing the objects at once keeps the scene from growing from round to round;
                // this cost is part of the timed work.
                scene.DestroyImmediate(parent);
                glbBytes += count;
            }
        }

        for (var i = 0; i < 3; i++)
            ImportAll();
        glbBytes = 0;
        var sw = Stopwatch.StartNew();
        var rounds = 0;
        while (sw.ElapsedMilliseconds < 1500 || rounds < 3)
        {
            ImportAll();
            rounds++;
        }
        // A megabyte is 1024 * 1024 bytes here: 1,500 ms over 30 of them gives 50.0.
        var msPerMb = sw.Elapsed.TotalMilliseconds / (glbBytes / (1024.0 * 1024.0));
        scene.Shutdown();
        return [string.Create(CultureInfo.InvariantCulture, $"glb_import: ms_per_mb={msPerMb:F1} files={files.Length} rounds={rounds}")];
    }
}
