using Orvex.VectorMap;
using static Orvex.VectorMap.TileActionKind;

namespace Orvex.Tests.VectorMap;

/// <summary>The window's choice of tiles as data, without a scene.</summary>
public sealed class TileWindowTests
{
    private static TileAddress[] Window3(int cx, int cy, int z) =>
        [.. from y in Enumerable.Range(cy - 1, 3) from x in Enumerable.Range(cx - 1, 3) select new TileAddress(x, y, z)];

    [Fact]
    public void Moving_one_tile_east_creates_the_east_column_and_destroys_the_west_one()
    {
        // The 3 × 3 window around (10, 20) and a stray tile of another zoom level at the new centre.
        TileAddress[] existing = [.. Window3(10, 20, 15), new(11, 20, 14)];

        var actions = TileWindow.Plan(new TileAddress(11, 20, 15), gridSize: 3, level: 15, existing);

        TileAction[] expected =
        [
            new(Create, 12, 19, 15),      // the new east column, north first
            new(Create, 12, 20, 15),
            new(Create, 12, 21, 15),
            new(Destroy, 9, 19, 15, 0),   // the existing tiles in their order: the west column goes,
            new(Place, 10, 19, 15, 1),    // the rest stays and is placed again
            new(Place, 11, 19, 15, 2),
            new(Destroy, 9, 20, 15, 3),
            new(Place, 10, 20, 15, 4),
            new(Place, 11, 20, 15, 5),
            new(Destroy, 9, 21, 15, 6),
            new(Place, 10, 21, 15, 7),
            new(Place, 11, 21, 15, 8),
            new(Destroy, 11, 20, 14, 9),  // another zoom level is never part of the window
        ];
        Assert.Equal(expected, actions);
    }

    [Theory]
    [InlineData(113.2288329, 85.05, false, true)]     // at the northern Mercator limit: no row above 0
    [InlineData(113.2288329, -85.05, false, true)]    // at the southern one: no row below 2^z − 1
    [InlineData(179.9999, 85.05, true, true)]         // and at the antimeridian too: no column past the last
    [InlineData(-179.9999, 23.0325121, true, false)]
    [InlineData(113.2288329, 23.0325121, false, false)] // anywhere else, the whole window
    public void Tile_addresses_stay_in_range_at_any_origin(double lon, double lat, bool cutColumns, bool cutRows)
    {
        const int z = 15, n = 1 << z, grid = 7, h = grid / 2;
        var camera = Tilebelt.PointToTile(lon, lat, z);
        // A tile outside the tiling left by an earlier window goes.
        TileAddress[] existing = [new(camera.X, -1, z)];

        var actions = TileWindow.Plan(camera, grid, z, existing);

        var created = actions.Where(a => a.Kind == Create).ToList();
        Assert.All(created, a => Assert.True(a is { X: >= 0 and < n, Y: >= 0 and < n }, $"{a} is outside the tiling"));
        // Every window entry inside the tiling is there.
        var columns = Math.Min(camera.X + h, n - 1) - Math.Max(camera.X - h, 0) + 1;
        var rows = Math.Min(camera.Y + h, n - 1) - Math.Max(camera.Y - h, 0) + 1;
        Assert.Equal(columns * rows, created.Count);
        Assert.Equal((cutColumns, cutRows), (columns < grid, rows < grid));
        Assert.Equal(new TileAction(Destroy, camera.X, -1, z, 0), actions[^1]);
    }

    [Theory]
    [InlineData(7, 49)]
    [InlineData(6, 49)] // an even side gives the next odd one
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void Side_of_the_window_from_the_grid_size(int gridSize, int tiles)
    {
        var actions = TileWindow.Plan(new TileAddress(10, 20, 15), gridSize, 15, [new(10, 20, 15)]);

        // The one existing tile is the camera's own: kept, and the rest of the window created.
        Assert.Equal(tiles - 1, actions.Count(a => a.Kind == Create));
        Assert.Equal(new TileAction(Place, 10, 20, 15, 0), actions.Single(a => a.Kind != Create));
    }
}

/// <summary>The worker's side of a tile build: its input alone in, finished mesh buffers out.</summary>
public sealed class TileBuildTests
{
    [Fact]
    public void Layers_are_built_from_the_input_alone_into_final_buffers()
    {
        var address = new TileAddress(5237, 12666, 15);
        var frame = TileBuilder.For(address);
        var materials = new MapMaterial { greenLand = new("g"), water = new("w"), building = new("b"), road = new("r") };
        var input = new TileBuildInput("15/5237/12666", frame.Center, frame.Bounds, LayerMaterials.Of(materials),
            File.ReadAllBytes(VectorMapFixtures.Mvt("sanfrancisco", "15-5237-12666.mvt")), null);
        materials.road = new("changed after the hand-off");

        var layers = TileBuilder.BuildLayers(input, Orvex.VectorMap.Mvt.VectorTile.Decode(input.Bytes, validate: true)).ToList();

        Assert.Equal(["landuse", "water", "building", "road"], layers.Select(l => l.Name));
        Assert.Equal(["g", "w", "b", "r"], layers.Select(l => l.Material!.Name));
        Assert.Equal([false, false, true, false], layers.Select(l => l.CastShadows));
        foreach (var mesh in layers.SelectMany(l => l.Meshes))
        {
            Assert.False(mesh.Needs32BitIndices);
            Assert.Equal(Orvex.Engine.Mesh.ComputeNormals(mesh.Vertices, mesh.Triangles), mesh.Normals);
            Assert.Equal(Orvex.Engine.Mesh.ComputeBounds(mesh.Vertices), mesh.Bounds);
            Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        }
        // Wrapping takes the worker's arrays as they are.
        var first = layers[3].Meshes[0];
        var wrapped = first.ToMesh("road");
        Assert.Same(first.Vertices, wrapped.Vertices);
        Assert.Same(first.Normals, wrapped.Normals);
    }
}
