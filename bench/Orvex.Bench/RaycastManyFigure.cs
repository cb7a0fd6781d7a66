using System.Diagnostics;
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Bench;

/// <summary>
/// Downward rays over a field of 80 separated small colliders (road models of a 3D tile set), most of
/// the rays missing them all: the cost of a cast when nothing is below, as the ground search meets it.
/// </summary>
public sealed class RaycastManyFigure : ISummaryFigure
{
    private const int Colliders = 80;

    public int Order => 5;

    public IEnumerable<string> Run()
    {
        var scene = new Scene(new ManualClock());
        var tiles = new SceneObject(scene, "tiles");
        var box = Meshes.Box(new Vector3(20, 2, 20));
        for (var i = 0; i < Colliders; i++)
        {
            var model = new SceneObject(scene, $"model{i}");
            model.Transform.SetParent(tiles.Transform);
            model.Transform.Position = new Vector3(i % 10 * 100, 0, i / 10 * 100);
            model.AddComponent<MeshCollider>().SharedMesh = box;
        }

        var rng = new Random(1);
        var origins = new Vector3[4096];
        for (var i = 0; i < origins.Length; i++)
            origins[i] = new Vector3((float)rng.NextDouble() * 1000 - 50, 50, (float)rng.NextDouble() * 800 - 50);

        var hits = 0;
        for (var i = 0; i < 20_000; i++)
            scene.Physics.Raycast(new Ray(origins[i % origins.Length], -Vector3.UnitY), out _, 100);
        long casts = 0;
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 1000)
        {
            for (var i = 0; i < origins.Length; i++)
            {
                if (scene.Physics.Raycast(new Ray(origins[i], -Vector3.UnitY), out _, 100))
                    hits++;
            }
            casts += origins.Length;
        }
        var perSecond = casts / sw.Elapsed.TotalSeconds;
        yield return $"raycast_many: casts_per_s={perSecond:F0} colliders={Colliders} hit_share={(double)hits / casts:F2}";
    }
}
