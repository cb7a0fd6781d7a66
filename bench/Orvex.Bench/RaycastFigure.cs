/*
 * Measures how many downward raycasts per second the scene's physics completes on one thread. Run
 * builds a rolling mesh through RoadSurface, puts it on a collider, draws its ray origins ahead of
 * time, warms up, then casts for about a second and yields one line.
 */
using System.Diagnostics;
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Bench;

/// <summary>Downward rays onto a 200,000-triangle road-like surface, as the ground search casts them.</summary>
public sealed class RaycastFigure : ISummaryFigure
{
    public int Order => 0;

    public IEnumerable<string> Run()
    {
        var scene = new Scene(new ManualClock());
        var (mesh, size) = RoadSurface(200_000);
        var obj = new SceneObject(scene, "road");
        obj.AddComponent<MeshCollider>().SharedMesh = mesh;
        _ = obj.GetComponent<MeshCollider>()!.Bvh; // build outside the timing

        // The fixed seed gives the same origins on each run, so results stay comparable.
        var rng = new Random(1);
        var origins = new Vector3[4096];
        for (var i = 0; i < origins.Length; i++)
            origins[i] = new Vector3((float)rng.NextDouble() * size, 200, (float)rng.NextDouble() * size);

        var hits = 0;
        long casts = 0;
        // Untimed warm-up, so JIT compilation and cold caches weigh less on the measured rate.
        for (var i = 0; i < 20_000; i++)
            scene.Physics.Raycast(new Ray(origins[i % origins.Length], -Vector3.UnitY), out _, 500, 1);
        var sw = Stopwatch.StartNew();
        // The clock is read once per 4,096 casts; the overshoot does no harm because the rate
        // divides by the real elapsed time.
        while (sw.ElapsedMilliseconds < 1000)
        {
            for (var i = 0; i < origins.Length; i++)
            {
                if (scene.Physics.Raycast(new Ray(origins[i], -Vector3.UnitY), out _, 500, 1))
                    hits++;
            }
            casts += origins.Length;
        }
        var perSecond = casts / sw.Elapsed.TotalSeconds;
        yield return $"raycast: casts_per_s={perSecond:F0} triangles={mesh.TriangleCount}";
        GC.KeepAlive(hits);
    }

    /// <summary>A gently rolling surface of 400 × 250 quads (200,000 triangles), 2 m cells.</summary>
    private static (Mesh Mesh, float Size) RoadSurface(int triangles)
    {
        const int nx = 400;
        var nz = triangles / 2 / nx;
        const float cell = 2f;
        var vertices = new Vector3[(nx + 1) * (nz + 1)];
        for (var z = 0; z <= nz; z++)
        {
            for (var x = 0; x <= nx; x++)
            {
                // Heights stay within about -5 to 5.2, so a ray from 200 reaches the surface well
                // inside its 500 limit.
                var h = 3f * MathF.Sin(x * 0.01f) + 2f * MathF.Cos(z * 0.013f) + 0.05f * ((x * 7 + z * 13) % 5);
                vertices[z * (nx + 1) + x] = new Vector3(x * cell, h, z * cell);
            }
        }
        var tris = new int[nx * nz * 6];
        var k = 0;
        for (var z = 0; z < nz; z++)
        {
            for (var x = 0; x < nx; x++)
            {
                var i = z * (nx + 1) + x;
                tris[k++] = i; tris[k++] = i + nx + 1; tris[k++] = i + 1;
                tris[k++] = i + 1; tris[k++] = i + nx + 1; tris[k++] = i + nx + 2;
            }
        }
        // The size is the shorter side, 250 * 2 = 500 against 800 along x, which keeps random
        // origins over the mesh.
        return (new Mesh("road") { Vertices = vertices, Triangles = tris }, nz * cell);
    }
}
