/*
 * Writes one large model with B3dmWriter, reads it back through B3DM and GltfImport, and checks
 * that material name, vertex count and indices survive the round trip. The import runs into a
 * headless scene, with no server involved.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Sim.Tiles3D;
using Tiles3D;

namespace Orvex.Sim.Tests.Tiles3D;

public sealed class B3dmWriterTests
{
    [Fact]
    public async Task Written_models_import_with_their_material_and_all_vertices_beyond_16_bit_indices()
    {
        // A strip of 35,000 quads: 70,002 vertices, so the indices need 32 bits.
        const int quads = 35_000;
        var positions = new Vector3[(quads + 1) * 2];
        for (var i = 0; i <= quads; i++)
        {
            positions[i * 2] = new Vector3(i * 0.1f, 0, 0);
            positions[i * 2 + 1] = new Vector3(i * 0.1f, 1, 0);
        }
        var indices = new List<int>();
        // Even vertices form the bottom edge and odd ones the top. Quad 0 becomes triangles 0, 2,
        // 3 and 0, 3, 1, counter-clockwise seen from +Z, which agrees with the normals.
        for (var i = 0; i < quads; i++)
            indices.AddRange([i * 2, i * 2 + 2, i * 2 + 3, i * 2, i * 2 + 3, i * 2 + 1]);
        var b3dm = B3dmWriter.Wrap(B3dmWriter.Glb("road_lane", new Vector4(1, 1, 1, 1), positions, Enumerable.Repeat(Vector3.UnitZ, positions.Length).ToArray(), indices));

        // The length counts from the start of the whole b3dm, so the GLB takes up length - start
        // bytes.
        var (start, length) = B3DM.ReadHeader(b3dm, out var version);
        var import = new GltfImport();
        Assert.True(await import.LoadGltfBinary(b3dm, start, length - start, null, B3DM.importSettings, CancellationToken.None));
        var scene = new Scene(new ManualClock());
        var parent = new SceneObject(scene, "B3DM");
        Assert.True(await import.InstantiateMainSceneAsync(parent.Transform, CancellationToken.None));

        Assert.Equal(1, version);
        var renderer = Assert.Single(import.Renderers);
        Assert.Equal("road_lane", renderer.SharedMaterial!.Name);
        Assert.Equal(positions.Length, renderer.Mesh!.VertexCount);
        Assert.True(renderer.Mesh.Needs32BitIndices);
        // The last quad (34,999) uses vertex 2 * 34,999 + 3 = 70,001. Indices cut to 16 bits could
        // not exceed 65,535.
        Assert.Equal(positions.Length - 1, renderer.Mesh.Triangles.Max());
        scene.Shutdown();
    }
}
