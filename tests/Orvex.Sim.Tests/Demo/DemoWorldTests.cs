/*
 * Checks a running demo world end to end: its tileset and models over HTTP, its vector tiles, and
 * its simulated traffic against the road geometry. RunningDemoWorld starts one world before the
 * tests of the class and stops it after them, so the tests share its servers and must leave its
 * state alone. The HTTP tests take their addresses and access pair from that world. The road test
 * reads models directly from the world's model source and rebuilds them in a headless scene, where
 * LeafAt finds the tile under a participant and Place loads it.
 */
using System.Buffers.Binary;
using System.Numerics;
using Orvex.Engine;
using Orvex.Sim.Demo;
using Orvex.Sim.World;
using Orvex.VectorMap.Mvt;
using Tiles3D;

namespace Orvex.Sim.Tests.Demo;

/// <summary>One running demo world shared by the tests of a class.</summary>
public sealed class RunningDemoWorld : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished. xUnit awaits that before it constructs the test
    /// class, which is why the class can copy World in a field initializer.
    /// </summary>
    public DemoWorld World { get; private set; } = null!;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public async Task InitializeAsync() => World = await DemoWorld.StartAsync(new DemoOptions { Vehicles = 40, HttpPort = 0 });

    public async Task DisposeAsync()
    {
        // The client goes first, so its pooled connections are closed before the servers behind
        // them stop.
        Http.Dispose();
        await World.DisposeAsync();
    }
}

/// <summary>The demo world behind its loopback servers, as the scene reaches it.</summary>
public sealed class DemoWorldTests(RunningDemoWorld running) : IClassFixture<RunningDemoWorld>
{
    private readonly DemoWorld _world = running.World;
    private readonly HttpClient _http = running.Http;

    [Fact]
    public async Task EveryModelReferenceResolvesThroughGetUrlAtTheServer()
    {
        var tileset = TilesetData.Parse(await _http.GetByteArrayAsync(_world.TilesetUrl));
        var service = new ModelListService(_world.ModelServiceUrl, _world.ModelCredentials.Ak, _world.ModelCredentials.Sk);
        var uris = new List<string>();
        // Collects uris depth first. A tile without content adds nothing, but its children are
        // still visited, and a null child list counts as empty.
        void Walk(TileData tile)
        {
            if (tile.content?.uri is { } uri)
                uris.Add(ContentUri.StripQuery(uri));
            foreach (var child in tile.children ?? [])
                Walk(child);
        }
        Walk(tileset.root!);
        var (x0, y0, x1, y1) = _world.City.Tiles;
        // The city's tile bounds are inclusive, hence the + 1: columns 10 to 12 are 12 - 10 + 1 =
        // 3. Checking the count also keeps the download loop below from passing on an empty list.
        Assert.Equal((x1 - x0 + 1) * (y1 - y0 + 1) + 25, uris.Count);

        // The tasks are all created at once, and the gate lets only as many requests run as there
        // are processors. The wait stands before the try, so the finally block releases only a
        // slot that was really taken.
        using var gate = new SemaphoreSlim(Environment.ProcessorCount);
        var failures = await Task.WhenAll(uris.Select(async uri =>
        {
            await gate.WaitAsync();
            try
            {
                using var response = await _http.GetAsync(service.GetUrl(uri));
                var bytes = await response.Content.ReadAsByteArrayAsync();
                if (!response.IsSuccessStatusCode)
                    return $"{uri}: {(int)response.StatusCode}";
                // The length is tested first because the slices would throw on a body shorter than
                // the 28-byte header. Offset 8 holds the total byte length, so a truncated or
                // padded body is reported even when the magic is right. The text is returned
                // rather than asserted, so one bad model does not stop the check of the others.
                if (bytes.Length < 28 || !bytes.AsSpan(0, 4).SequenceEqual("b3dm"u8) || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8)) != bytes.Length)
                    return $"{uri}: not a b3dm of {bytes.Length} bytes";
                return null;
            }
            finally
            {
                gate.Release();
            }
        }));
        Assert.DoesNotContain(failures, f => f is not null);
    }

    /// <summary>
    /// Each row has one unusable value. Latitude 89 lies beyond about 85.05°, where the square Web
    /// Mercator map ends; the other rows pair an ordinary origin with 0 or 40 tiles. ThrowsAsync
    /// accepts this exact exception type only.
    /// </summary>
    [Theory]
    [InlineData(0, 89.0, 13)]
    [InlineData(113.3, 23.1, 0)]
    [InlineData(113.3, 23.1, 40)]
    public async Task UnusableOptionsAreRefusedBeforeAnythingStarts(double lon, double lat, int tilesAcross) =>
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() =>
            DemoWorld.StartAsync(new DemoOptions { Origin = new LonLat(lon, lat), TilesAcross = tilesAcross, HttpPort = 0 }));

    /// <summary>
    /// The requests carry the valid access pair, so the 404 comes from the model lookup and not
    /// from the access check. 99999999999 is larger than int.MaxValue (2147483647): a number that
    /// does not fit must also end as 404, not as a server error.
    /// </summary>
    [Theory]
    [InlineData("15-1-2-3.b3dm")]
    [InlineData("15-99999999999-1.b3dm")]
    [InlineData("14-26696-14220.b3dm")]
    [InlineData("b-99-0.b3dm")]
    [InlineData("other.json")]
    public async Task ModelsTheCityDoesNotHaveAre404(string uri)
    {
        var service = new ModelListService(_world.ModelServiceUrl, _world.ModelCredentials.Ak, _world.ModelCredentials.Sk);
        using var response = await _http.GetAsync(service.GetUrl(uri));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task BoxesNestAndOnlyLeavesHaveErrorZero()
    {
        var tileset = TilesetData.Parse(await _http.GetByteArrayAsync(_world.TilesetUrl));
        Assert.True(tileset.root!.geometricError > 0);
        foreach (var block in tileset.root!.children!)
        {
            Assert.True(block.geometricError > 0);
            Assert.NotEmpty(block.children!);
            foreach (var leaf in block.children!)
            {
                Assert.Equal(0, leaf.geometricError);
                Assert.Null(leaf.children);
                // A box is a centre (0 to 2) followed by three half axes, so 3 is the half width
                // in x and 7 the half depth in y. With a block centre of 100 and a half width of
                // 50, a leaf centred at 140 passes and one at 151 fails. Only the centre is
                // tested; a leaf's edges may reach past its block.
                var (b, l) = (block.boundingVolume!.box!, leaf.boundingVolume!.box!);
                Assert.Equal(12, l.Count);
                Assert.True(Math.Abs(l[0] - b[0]) <= b[3] && Math.Abs(l[1] - b[1]) <= b[7], "a leaf's centre lies outside its block");
            }
        }
    }

    [Fact]
    public async Task StreetTilesAreServedAtTheTemplateAndAbsentOnesAre404()
    {
        var centre = TileMath.PointToTile(_world.Origin.lon, _world.Origin.lat, City.Zoom);
        string Url(int x, int y, int z) => _world.TileUrlTemplate.Replace("[x]", $"{x}").Replace("[y]", $"{y}").Replace("[z]", $"{z}");
        // GetByteArrayAsync throws on an error status, so this line also proves that the tile is
        // served. The absent tile needs GetAsync, which returns the 404 for inspection.
        var bytes = await _http.GetByteArrayAsync(Url(centre.X, centre.Y, City.Zoom));
        Assert.NotNull(VectorTile.Decode(bytes).GetLayer("building"));
        using var absent = await _http.GetAsync(Url(0, 0, City.Zoom));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, absent.StatusCode);
    }

    [Fact]
    public async Task ATakenTilePortFallsBackToAFreeOneAndTheAddressNamesTheWorld()
    {
        var port = new Uri(_world.TileUrlTemplate).Port;
        // Asks for the port that the shared world is holding, which forces the fallback. The other
        // seed makes this a different world, so the query of its tile address must differ as well
        // as the port.
        await using var second = await DemoWorld.StartAsync(new DemoOptions { Vehicles = 0, Seed = 2, HttpPort = port });
        Assert.NotEqual(port, new Uri(second.TileUrlTemplate).Port);
        Assert.NotEqual(new Uri(_world.TileUrlTemplate).Query, new Uri(second.TileUrlTemplate).Query);
        var tileset = await _http.GetByteArrayAsync(second.TilesetUrl);
        Assert.NotEmpty(tileset);
    }

    [Fact]
    public void ReportedParticipantsStandOnTheRoadModels()
    {
        var scene = new Scene(new ManualClock());
        var tileset = TilesetData.Parse(_world.Models.Get(DemoModels.TilesetPath)!);
        var origin = _world.Origin.ToWebMercator();
        var loaded = new HashSet<string>();
        var misses = new List<string>();
        // Counts the rays cast. Participants for whom LeafAt finds no leaf are skipped, so without
        // the minimum at the end the test could pass with nothing checked.
        var checkedCount = 0;
        foreach (var at in new long[] { 0, 7_300, 41_000, 95_500 })
        {
            foreach (var obstacle in _world.Traffic.ObstaclesAt(_world.Traffic.EpochMs + at))
            {
                CoordUtil.LonLatToWebMercator(obstacle.Lng, obstacle.Lat, out var mx, out var my);
                var leaf = LeafAt(tileset, mx, my);
                if (leaf is null)
                    continue;
                // Add returns true only the first time, so each model is placed once and stays in
                // the scene for the later participants and times.
                if (loaded.Add(leaf.content!.uri!))
                    Place(scene, leaf, origin);
                // Mercator x and y become scene x and z, with y up. The origin is subtracted in
                // double before the cast, because above about 8.4 million metres a float no longer
                // holds fractions of a metre. The ray starts at height 200 and, being 500 long,
                // reaches down to -300.
                var from = new Vector3((float)(mx - origin.x), 200, (float)(my - origin.y));
                checkedCount++;
                if (!scene.Physics.Raycast(new Ray(from, -Vector3.UnitY), out var hit, 500, 1))
                    misses.Add($"{obstacle.Id} (type {obstacle.Type}) at {obstacle.Lng}, {obstacle.Lat}");
                else
                    Assert.StartsWith("road", hit.Collider.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
            }
        }
        scene.Shutdown();
        Assert.True(checkedCount > 100, $"checked {checkedCount}");
        Assert.Empty(misses);
    }

    /// <summary>
    /// Returns the first leaf whose box, shrunk by 12 on each side, contains the point, or null. A
    /// half width of 600 accepts offsets up to 588, so points near a tile's edge match nothing. Box
    /// centres are read as absolute Web Mercator coordinates; no tile transform is applied.
    /// </summary>
    private static TileData? LeafAt(TilesetData tileset, double x, double y)
    {
        foreach (var block in tileset.root!.children!)
            foreach (var leaf in block.children!)
            {
                var b = leaf.boundingVolume!.box!;
                if (Math.Abs(x - b[0]) <= b[3] - 12 && Math.Abs(y - b[1]) <= b[7] - 12)
                    return leaf;
            }
        return null;
    }

    /// <summary>Loads a model the way a 3D tile does: the content object at the box centre with the fixed
    /// rotation, the GLB imported under it, colliders on the road materials.</summary>
    private void Place(Scene scene, TileData leaf, Point origin)
    {
        var b = leaf.boundingVolume!.box!;
        var content = new SceneObject(scene, "B3DM");
        content.Transform.LocalPosition = new Vector3((float)(b[0] - origin.x), (float)b[2], (float)(b[1] - origin.y));
        content.Transform.LocalRotation = Angles.Euler(-90f, 0f, 180f);
        var bytes = _world.Models.Get(ContentUri.DirectoryOf(leaf.content!.uri!))!;
        // The GLB follows the 28-byte header and four tables whose byte lengths stand at offsets
        // 12, 16, 20 and 24. Lengths of 20, 0, 0 and 0 give a start of 48.
        var start = 28 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)) + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16))
            + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(20)) + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        var model = GltfReader.Read(new ArraySegment<byte>(bytes, start, bytes.Length - start), CancellationToken.None);
        foreach (var node in model.Roots)
            foreach (var (mesh, material) in node.Parts)
            {
                var part = new SceneObject(scene, material.Name);
                part.Transform.SetParent(content.Transform, false);
                part.Transform.LocalPosition = node.Translation;
                part.Transform.LocalRotation = node.Rotation;
                var renderer = part.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterial = material;
                // Other materials get no collider, so a participant with no road beneath it counts
                // as a miss instead of hitting whatever else is there.
                if (material.Name.StartsWith("road", StringComparison.Ordinal))
                    part.AddComponent<MeshCollider>().SharedMesh = mesh;
            }
    }
}
