/*
 * Checks how a Map creates, keeps, names and places tile objects around the main camera at zoom
 * 15. The constructor sets up a scene with a cache component and a camera, and AddMap adds a map
 * whose origin is the centre of one known tile. Tests advance the scene by hand with Tick or
 * TickFor, because the first window of tiles needs 0.2 s of scene time, and then compare
 * map.Tiles() before and after a change. Dispose shuts the scene down before removing its cache
 * folder.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.VectorMap;
using Tile = Orvex.VectorMap.Tile;

namespace Orvex.Tests.VectorMap;

/// <summary>The tile window around the camera. The camera is far above the ground, so no tile is seen and none loads.</summary>
public sealed class MapTests : IDisposable
{
    /// <summary>
    /// Four of these frames make the 0.2 s after which the first window of tiles exists.
    /// </summary>
    private const float Frame = 0.05f;

    // The centre of San Francisco tile 15/5238/12666.
    private static readonly LonLat Origin = CentreOf(new TileAddress(5238, 12666, 15));

    private readonly Scene _scene = new(new ManualClock());
    private readonly SceneObject _camera;
    /// <summary>
    /// The GUID gives each test instance its own folder, so no tile cached by another test can be
    /// picked up.
    /// </summary>
    private readonly string _cacheDir = Path.Combine(Path.GetTempPath(), "orvex-map-tests-" + Guid.NewGuid().ToString("N"));

    public MapTests()
    {
        new SceneObject(_scene, "Cache").AddComponent<CacheUtil>(c => c.cacheDirectory = _cacheDir);
        _camera = new SceneObject(_scene, "Main Camera");
        _scene.MainCamera = _camera.AddComponent<Orvex.Engine.Camera>();
        _camera.Transform.LocalPosition = new Vector3(0, 20_000, 0);
    }

    public void Dispose()
    {
        // The scene is stopped first, so that its components are shut down before their cache
        // folder is deleted.
        _scene.Shutdown();
        // Directory.Delete throws on a missing folder, and a test that cached nothing may not have
        // created one.
        if (Directory.Exists(_cacheDir))
            Directory.Delete(_cacheDir, recursive: true);
    }

    private Map AddMap(int gridSize = 7) =>
        new SceneObject(_scene, "Map").AddComponent<Map>(m =>
        {
            m.originLonLat = Origin;
            m.gridSize = gridSize;
            m.vectorTileSource = "http://127.0.0.1:9/vectortiles/carto.streets/v1/[z]/[x]/[y].mvt";
        });

    [Fact]
    public void First_window_comes_once_a_fifth_of_a_second_has_passed()
    {
        var map = AddMap();
        for (var i = 0; i < 3; i++)
            _scene.Tick(Frame);
        Assert.Empty(map.Tiles());
        _scene.Tick(Frame);
        var names = map.Tiles().Select(t => t.SceneObject.Name).ToList();
        // The window is 7 × 7. Index 24 is row 3, column 3 (3 × 7 + 3), the middle, which must be
        // the camera's own tile.
        Assert.Equal(49, names.Count);
        // Rows north to south, columns west to east, around the camera's tile.
        Assert.Equal("15/5235/12663", names[0]);
        Assert.Equal("15/5238/12666", names[24]);
        Assert.Equal("15/5241/12669", names[48]);
    }

    [Fact]
    public void Crossing_one_tile_east_moves_one_column()
    {
        var map = AddMap();
        _scene.TickFor(0.2f, Frame);
        // ToDictionary throws on a repeated key, so this also proves that no two tiles share a
        // name.
        var before = map.Tiles().ToDictionary(t => t.SceneObject.Name);
        var positions = before.ToDictionary(kv => kv.Key, kv => kv.Value.Transform.LocalPosition);

        // The camera starts over the centre of column 5238, so one tile width puts it over the
        // centre of 5239. The window then spans columns 5236 to 5242: 5242 is new, 5235 drops out,
        // and 49 - 7 = 42 tiles stay.
        _camera.Transform.LocalPosition += new Vector3(TileWidthMetres(), 0, 0);
        _scene.TickFor(0.2f, Frame);
        var after = map.Tiles().ToDictionary(t => t.SceneObject.Name);

        var created = after.Keys.Except(before.Keys).Order(StringComparer.Ordinal).ToList();
        var destroyed = before.Keys.Except(after.Keys).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(Enumerable.Range(12663, 7).Select(y => $"15/5242/{y}"), created);
        Assert.Equal(Enumerable.Range(12663, 7).Select(y => $"15/5235/{y}"), destroyed);
        Assert.All(destroyed, n => Assert.True(before[n].SceneObject.IsDestroyed));
        var kept = after.Keys.Intersect(before.Keys).ToList();
        Assert.Equal(42, kept.Count);
        Assert.All(kept, n =>
        {
            // A kept tile must be the same object, not an equal one built again.
            Assert.Same(before[n], after[n]);
            Assert.Equal(positions[n], after[n].Transform.LocalPosition);
        });
    }

    [Fact]
    public void Moving_within_one_tile_changes_nothing()
    {
        var map = AddMap();
        _scene.TickFor(0.2f, Frame);
        var before = map.Tiles();
        var roots = _scene.Roots.Count;
        for (var i = 0; i < 40; i++)
        {
            // The steps cancel out: x swings between 0 and 100 and z between -50 and 0, far less
            // than half a tile, so the camera never leaves its tile during these two seconds.
            _camera.Transform.LocalPosition += new Vector3(i % 2 == 0 ? 100 : -100, 0, 50 * (i % 3 - 1));
            _scene.Tick(Frame);
        }
        Assert.Equal(before, map.Tiles());
        Assert.Equal(roots, _scene.Roots.Count);
    }

    /// <summary>
    /// The expected counts fit gridSize / 2 tiles on either side of the centre: 6 gives 3 per side
    /// and so 7 × 7, while 1 and 0 both leave just the centre tile.
    /// </summary>
    [Theory]
    [InlineData(6, 49)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void Grid_size_sets_the_window(int gridSize, int tiles)
    {
        var map = AddMap(gridSize);
        _scene.TickFor(0.2f, Frame);
        Assert.Equal(tiles, map.Tiles().Count);
        Assert.Contains(map.Tiles(), t => t.SceneObject.Name == "15/5238/12666");
    }

    [Fact]
    public void New_origin_updates_the_window_at_once()
    {
        var map = AddMap(1);
        _scene.TickFor(0.2f, Frame);
        map.SetOrigin(CentreOf(new TileAddress(5239, 12666, 15)));
        // No tick runs after SetOrigin, so the old tile may still be listed while it waits to be
        // destroyed; the filter skips it.
        Assert.Equal("15/5239/12666", Assert.Single(map.Tiles(), t => !t.SceneObject.IsDestroyPending).SceneObject.Name);
    }

    [Fact]
    public void New_origin_within_the_same_tile_re_places_the_tiles()
    {
        var map = AddMap(3);
        _scene.TickFor(0.2f, Frame);
        var tiles = map.Tiles();
        var before = tiles.Select(t => t.Transform.LocalPosition).ToList();
        // A tile at zoom 15 is 360 / 32768, about 0.011 degrees wide, so 0.001 degrees from the
        // centre stays inside it.
        var shifted = new LonLat(Origin.lon + 0.001, Origin.lat); // about 90 m east, same tile under the camera
        map.SetOrigin(shifted);
        Assert.Equal(tiles, map.Tiles()); // nothing created or destroyed
        // Map.Origin already holds the new origin here, so dx is how far it moved in Mercator
        // metres. Tiles must slide by the same amount the other way to stay over the same ground.
        var dx = (float)(map.Origin.x - new LonLat(Origin.lon, Origin.lat).ToWebMercator().x);
        for (var i = 0; i < tiles.Count; i++)
            Assert.Equal(before[i].X - dx, tiles[i].Transform.LocalPosition.X, 1e-2);
    }

    [Fact]
    public void Tile_is_named_placed_and_grounded()
    {
        var map = AddMap(1);
        _scene.TickFor(0.2f, Frame);
        var tile = Assert.Single(map.Tiles());
        Assert.Equal("15/5238/12666", tile.SceneObject.Name);
        Assert.Same(map.Transform, tile.Transform.Parent);
        var o = map.Origin;
        Assert.Equal(new Vector3((float)(tile.center.x - o.x), 0, (float)(tile.center.y - o.y)), tile.Transform.LocalPosition);

        var ground = tile.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.False(ground.CastShadows);
        Assert.Same(map.materials.ground, ground.SharedMaterial);
        var mesh = ground.Mesh!;
        // Two triangles share the diagonal from 3 to 1. Their winding decides which side of the
        // ground is the front.
        Assert.Equal([3, 2, 1, 3, 1, 0], mesh.Triangles);
        Assert.All(mesh.Normals!, n => Assert.Equal(Vector3.UnitY, n)); // clockwise from above faces up
        var width = TileWidthMetres();
        Assert.Equal(width, mesh.Bounds.Size.X, width * 1e-6);
    }

    [Fact]
    public void Url_puts_zoom_first_then_column_then_row()
    {
        var map = AddMap(1);
        _scene.TickFor(0.2f, Frame);
        var tile = Assert.Single(map.Tiles());
        // Column and row differ, so swapping them would show in the URL.
        tile.tile = new TileAddress(3, 5, 15);
        Assert.EndsWith("/15/3/5.mvt", tile.Url, StringComparison.Ordinal);
        // The placeholder for x appears twice to prove that both are filled in. The tile must also
        // pick up a source changed after it was created.
        map.vectorTileSource = "https://example.invalid/[z]/[x]/[y]/[x].mvt?key=k";
        Assert.Equal("https://example.invalid/15/3/5/3.mvt?key=k", tile.Url);
        Assert.Equal("https://example.invalid/15/3/5/3.mvt?key=***", Tile.RedactQuery(tile.Url));
    }

    internal static LonLat CentreOf(TileAddress address)
    {
        var c = address.Center();
        return new LonLat(c[0], c[1]);
    }

    /// <summary>
    /// Zoom 15 has 1 &lt;&lt; 15 = 32768 columns around the equator. The width is in Mercator
    /// metres, the unit of scene positions, not in metres on the ground at this latitude.
    /// </summary>
    private static float TileWidthMetres() => (float)(2 * Math.PI * CoordUtil.R / (1 << 15));
}
