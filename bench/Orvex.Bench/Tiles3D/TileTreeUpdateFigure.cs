using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Orvex.Engine;
using Tiles3D;

namespace Orvex.Bench.Tiles3D;

/// <summary>
/// One refinement pass per frame over a tree of 5,000 existing tiles (a root, 50 groups, leaves on a
/// 2 m grid, each with a model object), the camera circling 300 m above so every tile stays refined.
/// The tileset's object is inactive, so its models never download; the pass itself is what is timed.
/// </summary>
public sealed class TileTreeUpdateFigure : ISummaryFigure
{
    private const int TileCount = 5000;
    private const int Groups = 50;

    public int Order => 40;

    public IEnumerable<string> Run()
    {
        var scene = new Scene(new ManualClock());
        var camera = new SceneObject(scene, "Camera").AddComponent<Camera>(c => c.PixelHeight = 1080);
        var holder = new SceneObject(scene, "Tiles");
        holder.SetActive(false);
        var tileset = holder.AddComponent<Tileset>(t => t.service = new ModelListService("http://127.0.0.1:9/p", "k", "s"));
        tileset.Parse(Encoding.UTF8.GetBytes(Document()));

        var frame = 0;
        void Step()
        {
            var angle = frame++ * 0.01f;
            camera.Transform.Position = new Vector3(20f * MathF.Cos(angle), 300f, 20f * MathF.Sin(angle));
            camera.Transform.LocalRotation = Angles.Euler(90f, 0f, 0f);
            tileset.UpdateTree(camera);
        }

        for (var i = 0; i < 200; i++)
            Step();
        var tiles = Count(tileset.root!);
        var sw = Stopwatch.StartNew();
        var frames = 0;
        while (sw.ElapsedMilliseconds < 1000)
        {
            Step();
            frames++;
        }
        var us = sw.Elapsed.TotalMicroseconds / frames;
        scene.Shutdown();
        yield return string.Create(CultureInfo.InvariantCulture, $"tiles3d_update: us_per_frame={us:F1} tiles={tiles}");
    }

    private static int Count(Tile tile) => 1 + tile.children.Sum(Count);

    /// <summary>Leaves on a 2 m grid over 200 × 100 m around the map origin, grouped in 50 strips; every tile has a model.</summary>
    private static string Document()
    {
        var leaves = TileCount - 1 - Groups;
        var perGroup = (leaves + Groups - 1) / Groups;
        var sb = new StringBuilder();
        var origin = Orvex.LonLat.defaultValue.ToWebMercator();
        sb.Append(CultureInfo.InvariantCulture, $$"""{"root":{"transform":[1,0,0,0,0,1,0,0,0,0,1,0,{{origin.x}},{{origin.y}},0,1],"boundingVolume":{"box":[0,0,0,100,0,0,0,50,0,0,0,5]},"geometricError":50,"content":{"uri":"root.b3dm"},"children":[""");
        var made = 0;
        for (var g = 0; g < Groups; g++)
        {
            var gx = -100 + 4 * g + 2;
            if (g > 0)
                sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $$"""{"boundingVolume":{"box":[{{gx}},0,0,2,0,0,0,50,0,0,0,5]},"geometricError":10,"content":{"uri":"g{{g}}.b3dm"},"children":[""");
            for (var i = 0; i < perGroup && made < leaves; i++, made++)
            {
                if (i > 0)
                    sb.Append(',');
                var x = gx - 1 + 2 * (i % 2);
                var y = -49 + 2 * (i / 2);
                sb.Append(CultureInfo.InvariantCulture, $$$"""{"boundingVolume":{"box":[{{{x}}},{{{y}}},0,1,0,0,0,1,0,0,0,5]},"geometricError":1,"content":{"uri":"l{{{made}}}.b3dm"}}""");
            }
            sb.Append("]}");
        }
        sb.Append("]}}");
        return sb.ToString();
    }
}
