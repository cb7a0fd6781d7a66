using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Orvex.VectorMap;
using Orvex.VectorMap.Mvt;
using Tile = Orvex.VectorMap.Tile;

namespace Orvex.Tests.VectorMap;

/// <summary>
/// The finished meshes of the real street tiles and the hostile tiles, as a tile's worker builds them,
/// pinned per folder: vertex and triangle counts and a digest of every vertex and index in order. A
/// change to the builders that changes a single vertex of these tiles shows here.
/// </summary>
public class TileBuildOutputTests
{
    [Theory]
    [InlineData("sanfrancisco", 537_650, 289_918, "38c9c5667ef41ff4")]
    [InlineData("hostile", 160_344, 81_885, "523ce6b486ea2813")]
    public void Built_meshes_of_the_fixture_tiles_stay_the_same(string folder, long vertices, long triangles, string digest)
    {
        Assert.Equal((vertices, triangles, digest), Build(folder));
    }

    private static (long Vertices, long Triangles, string Digest) Build(string folder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long vertices = 0, triangles = 0;
        foreach (var file in Directory.GetFiles(VectorMapFixtures.Mvt(folder), "*.mvt").Order(StringComparer.Ordinal))
        {
            var zxy = Path.GetFileNameWithoutExtension(file).Split('-').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            var tile = TileBuilder.For(new TileAddress(zxy[1], zxy[2], zxy[0]));
            var bytes = File.ReadAllBytes(file);
            var input = new TileBuildInput(file, tile.Center, tile.Bounds, new LayerMaterials(null, null, null, null), bytes, null);
            foreach (var layer in TileBuilder.BuildLayers(input, VectorTile.Decode(bytes, validate: true)))
            {
                hash.AppendData(System.Text.Encoding.UTF8.GetBytes(layer.Name));
                foreach (var mesh in layer.Meshes)
                {
                    vertices += mesh.Vertices.Length;
                    triangles += mesh.Triangles.Length / 3;
                    hash.AppendData(MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
                    hash.AppendData(MemoryMarshal.AsBytes(mesh.Triangles.AsSpan()));
                }
            }
        }
        return (vertices, triangles, Convert.ToHexStringLower(hash.GetHashAndReset())[..16]);
    }
}
