using System.Numerics;
using Orvex.Engine;
using Orvex.Testing;
using Orvex.VectorMap;
using Orvex.VectorMap.Mvt;
using Tile = Orvex.VectorMap.Tile;

namespace Orvex.Tests.VectorMap;

/// <summary>
/// One tile seen by the camera: cache first, then the tile service, a worker build and one mesh action
/// per layer. The camera looks down at the tile under it; the window is a single tile.
/// </summary>
public sealed class TileLoadingTests : IDisposable
{
    private const float Frame = 0.05f;
    /// <summary>
    /// TileUrl and the expected log lines and paths spell these numbers out, so they have to change
    /// together with this address.
    /// </summary>
    private static readonly TileAddress Address = new(5237, 12666, 15); // has all four layers

    private readonly Scene _scene = new(new ManualClock());
    private readonly LocalTileServer _server = new();
    private readonly MemoryLogSink _log = new();
    private readonly string _cacheDir = Path.Combine(Path.GetTempPath(), "orvex-tile-tests-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _tileBytes = File.ReadAllBytes(VectorMapFixtures.Mvt("sanfrancisco", "15-5237-12666.mvt"));
    private readonly MapMaterial _materials = new()
    {
        ground = new Material("ground"),
        greenLand = new Material("greenLand"),
        water = new Material("water"),
        building = new Material("building"),
        road = new Material("road"),
    };

    public TileLoadingTests()
    {
        new ProgramHost(_log).MakeCurrent();
        new SceneObject(_scene, "Queue").AddComponent<MainThreadQueueRunner>();
        new SceneObject(_scene, "Cache").AddComponent<CacheUtil>(c => c.cacheDirectory = _cacheDir);
        var camera = new SceneObject(_scene, "Main Camera");
        _scene.MainCamera = camera.AddComponent<Orvex.Engine.Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 800, -300);
        camera.Transform.LookAt(Vector3.Zero);
    }

    public void Dispose()
    {
        _scene.Shutdown();
        _server.Dispose();
        if (Directory.Exists(_cacheDir))
            Directory.Delete(_cacheDir, recursive: true);
    }

    /// <summary>
    /// The map's origin is the centre of Address and the camera looks at the scene's origin, so
    /// with a grid size of 1 that tile is the only one wanted. Cache entries are planted, and the
    /// server's answer set, before the first tick, since ticking is what starts the loading.
    /// </summary>
    private Map AddMap() =>
        new SceneObject(_scene, "Map").AddComponent<Map>(m =>
        {
            m.originLonLat = MapTests.CentreOf(Address);
            m.gridSize = 1;
            m.vectorTileSource = _server.Template;
            m.materials = _materials;
        });

    private string TileUrl => _server.Template.Replace("[z]", "15").Replace("[x]", "5237").Replace("[y]", "12666");

    /// <summary>
    /// Names come in child order, so comparing this list with an expected one also checks the order
    /// in which the layers were added.
    /// </summary>
    private static List<string> Layers(Tile tile) =>
        tile.Transform.Children.Select(c => c.SceneObject.Name).ToList();

    [Fact]
    public void Seen_tile_downloads_builds_its_layers_and_fills_the_cache()
    {
        _server.Body = _tileBytes;
        var map = AddMap();
        TickUntil(() => map.Tiles().Count == 1 && Layers(map.Tiles()[0]).Contains("road") && map.Loader.Loading == 0);
        var tile = map.Tiles()[0];

        Assert.True(tile.download);
        Assert.Null(tile.request);
        Assert.Equal(["/vectortiles/carto.streets/v1/15/5237/12666.mvt"], _server.Paths);
        Assert.Equal(["landuse", "water", "building", "road"], Layers(tile));
        foreach (var (name, zOffset, shadows, material) in new[]
                 {
                     ("landuse", 0.02f, false, _materials.greenLand), ("water", 0.08f, false, _materials.water),
                     ("building", 0.06f, true, _materials.building), ("road", 0.04f, false, _materials.road),
                 })
        {
            var layer = tile.Transform.Children.Single(c => c.SceneObject.Name == name);
            Assert.Equal(new Vector3(0, zOffset, 0), layer.LocalPosition);
            var renderer = layer.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(shadows, renderer.CastShadows);
            Assert.Same(material, renderer.SharedMaterial);
            Assert.NotNull(renderer.Mesh!.Normals);
            Assert.True(renderer.Mesh.VertexCount > 0, name);
        }

        // The downloaded tile goes into the cache under its URL, whole.
        Ends(CacheUtil.Instance().Flush(), "the cache's write");
        Assert.Equal(_tileBytes, File.ReadAllBytes(CacheUtil.GetFilePath(Tile.CacheName(TileUrl))));
    }

    [Fact]
    public void Cached_tile_is_built_without_a_request()
    {
        Directory.CreateDirectory(_cacheDir);
        File.WriteAllBytes(Path.Combine(_cacheDir, MD5Util.EncryptString(Tile.CacheName(TileUrl))), _tileBytes);
        var map = AddMap();
        TickUntil(() => map.Tiles().Count == 1 && Layers(map.Tiles()[0]).Contains("road"));
        // The server was given no body in this test, so the layers can only have come from the
        // planted entry.
        Assert.Equal(0, _server.Requests);
        Assert.Equal(["landuse", "water", "building", "road"], Layers(map.Tiles()[0]));
    }

    [Fact]
    public void Cached_entry_that_does_not_decode_is_removed_logged_once_and_fetched_again()
    {
        Directory.CreateDirectory(_cacheDir);
        var entry = Path.Combine(_cacheDir, MD5Util.EncryptString(Tile.CacheName(TileUrl)));
        File.WriteAllBytes(entry, _tileBytes[..(_tileBytes.Length / 2)]); // cut short, as by a full disk
        _server.Body = _tileBytes;
        var map = AddMap();
        TickUntil(() => map.Tiles().Count == 1 && Layers(map.Tiles()[0]).Contains("road"));
        Assert.Equal(1, _server.Requests);
        var line = Assert.Single(_log.Errors);
        Assert.StartsWith("[Tile] Cached tile 15/5237/12666 does not decode (", line, StringComparison.Ordinal);
        Assert.EndsWith("); removed and downloaded again.", line, StringComparison.Ordinal);

        // The whole tile takes the broken entry's place.
        Ends(CacheUtil.Instance().Flush(), "the cache's write");
        Assert.Equal(_tileBytes, File.ReadAllBytes(entry));
    }

    [Fact]
    public void The_loader_keeps_one_load_per_tile_until_it_ends_or_the_tile_goes()
    {
        // Held in its download: asked again, the tile keeps its one load; destroyed, it leaves the
        // loader at once. (A load that ends by itself leaves it too: see the tile loaded through.)
        var map = AddMap();
        var tile = Downloading(map);
        var request = tile.request!;
        Assert.True(map.Loader.IsLoading(tile));
        map.Loader.Load(tile);
        Assert.Same(request, tile.request);
        Assert.Equal(1, map.Loader.Loading);
        tile.SceneObject.Destroy();
        _scene.Tick(Frame);
        Assert.Equal(0, map.Loader.Loading);
        Assert.True(request.IsAborted);
    }

    [Theory]
    [InlineData("http://127.0.0.1:40123/v1/15/1/2.mvt?world=a", "http://127.0.0.1/v1/15/1/2.mvt?world=a")]
    [InlineData("http://localhost:8080/t.mvt", "http://localhost/t.mvt")]
    [InlineData("https://tiles.example.com:8443/t.mvt?ak=1", "https://tiles.example.com:8443/t.mvt?ak=1")]
    [InlineData("http://127.0.0.1/t.mvt", "http://127.0.0.1/t.mvt")]
    public void Cache_entries_of_loopback_servers_do_not_depend_on_their_port(string url, string name) =>
        Assert.Equal(name, Tile.CacheName(url));

    [Fact]
    public void Empty_cache_entry_is_downloaded()
    {
        Directory.CreateDirectory(_cacheDir);
        // A zero-length file counts as a miss, not as a tile without layers: the test expects one
        // request.
        File.WriteAllBytes(Path.Combine(_cacheDir, MD5Util.EncryptString(Tile.CacheName(TileUrl))), []);
        _server.Body = _tileBytes;
        var map = AddMap();
        TickUntil(() => map.Tiles().Count == 1 && Layers(map.Tiles()[0]).Contains("road"));
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void Failed_download_is_logged_once_and_keeps_the_bare_ground()
    {
        _server.Body = null; // 404
        var map = AddMap();
        TickUntil(() => _log.Errors.Count > 0);
        Assert.Equal($"[Tile] Request error: HTTP/1.1 404 Not Found, url: {TileUrl}", Assert.Single(_log.Errors));
        // One more second of scene time, about 20 frames, gives a retry the chance to show up in
        // the request count below.
        _scene.TickFor(1f, Frame);
        var tile = Assert.Single(map.Tiles());
        Assert.Empty(Layers(tile));
        // The flag is set after a failure just as after a success, so it does not tell whether the
        // tile has data.
        Assert.True(tile.download);
        Assert.Equal(1, _server.Requests); // not retried
    }

    [Fact]
    public void Destroyed_tile_aborts_its_download()
    {
        _server.Stall = true;
        var map = AddMap();
        TickUntil(() => map.Tiles().Count == 1 && map.Tiles()[0].request is not null);
        Assert.True(_server.RequestArrived.Wait(TimeSpan.FromSeconds(10)));
        var tile = map.Tiles()[0];
        var request = tile.request!;
        tile.SceneObject.Destroy();
        _scene.Tick(Frame);
        Assert.True(request.IsAborted);
        Ends(request.Completion, "the aborted request ends");
        Assert.Equal("Request aborted", request.Error);
        Assert.Empty(_log.Errors); // the routine ended with the tile
    }

    [Fact]
    public void Worker_build_queues_one_action_per_layer_and_a_destroyed_tile_takes_none()
    {
        var map = AddMap();
        var tile = Downloading(map);
        var queue = _scene.WorkQueue;

        tile.BuildTile(_tileBytes);
        Assert.Equal(4, queue.Count);
        _scene.DestroyImmediate(tile.SceneObject);
        Assert.Equal(4, queue.RunPending());
        Assert.Empty(Layers(tile));
        Assert.Equal(0, map.BuildFailures);

        tile.BuildTile(_tileBytes); // a destroyed tile's build stops at its first step, quietly
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Polygons_too_small_to_cut_but_costly_to_fill_count_against_the_budget()
    {
        // Stars of 251 points, every edge crossing most others: each costs the ear clipper more
        // than a million steps, below the size at which polygons are cut into cells.
        var star = new TilePoint[252];
        for (var i = 0; i <= 251; i++)
        {
            var a = 2 * Math.PI * (i * 125 % 251) / 251;
            star[i] = new TilePoint(2048 + (int)(1800 * Math.Cos(a)), 2048 + (int)(1800 * Math.Sin(a)));
        }
        var encoder = new TestTileEncoder();
        var layer = encoder.AddLayer("landuse");
        for (var i = 0; i < 50; i++)
            layer.Polygon([star]);
        var map = AddMap();
        var tile = Downloading(map);

        tile.BuildTile(encoder.ToBytes());
        Assert.Equal(1, _scene.WorkQueue.RunPending());
        Assert.EndsWith("dropped: the tile's geometry exceeds the work budget of 3000000 steps", Assert.Single(_log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Tile_over_its_work_budget_is_dropped_with_one_log_line()
    {
        var map = AddMap();
        var tile = Downloading(map);
        tile.buildBudgetPoints = 10;

        tile.BuildTile(_tileBytes);
        Assert.Equal(1, _scene.WorkQueue.RunPending());
        Assert.Empty(Layers(tile));
        var line = Assert.Single(_log.Errors);
        Assert.Equal("[Tile] Tile 15/5237/12666 dropped: the tile's geometry exceeds the work budget of 10 steps", line);
    }

    [Fact]
    public void A_failed_build_is_counted_and_logged_as_a_debug_line_only()
    {
        var map = AddMap();
        var tile = Downloading(map);
        var queue = _scene.WorkQueue;

        tile.BuildTile([0xFF, 0x01, 0x02]); // not a tile
        Assert.Equal(1, queue.RunPending());

        Assert.Equal(1, map.BuildFailures);
        Assert.Empty(Layers(tile));
        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Debug);
        Assert.StartsWith("[Tile] Build of tile 15/5237/12666 stopped: ", line.Line, StringComparison.Ordinal);
        Assert.Empty(_log.Errors);
    }

    // The map's one tile once its own download has begun, held by the server so that none of its
    // results are queued while a test builds the tile directly.
    private Tile Downloading(Map map)
    {
        _server.Stall = true;
        TickUntil(() => map.Tiles().Count == 1 && map.Tiles()[0].request is not null);
        return map.Tiles()[0];
    }

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // Steps frames until the condition holds: first the map's window and the tile seen, then between
    // frames, whenever nothing is queued, waiting for the next result of another thread (the cache's
    // lane, a download, a build) to arrive in the work queue.
    private void TickUntil(Func<bool> done)
    {
        _scene.TickFor(0.3f, Frame);
        if (!done())
            _scene.StepUntil(done, () => _scene.Tick(Frame), "the tiles", Patience);
    }

    // Waits for the task, which another thread ends, within the test's patience.
    private static void Ends(Task task, string what = "the task") => Assert.True(task.Wait(Patience), $"{what} did not end in time");
}
