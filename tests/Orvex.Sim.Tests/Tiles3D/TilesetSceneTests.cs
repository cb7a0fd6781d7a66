using System.Globalization;
using System.Numerics;
using System.Text;
using Orvex.Engine;
using Orvex.Testing;
using Orvex.Sim.Tiles3D;
using Tiles3D;

namespace Orvex.Sim.Tests.Tiles3D;

/// <summary>
/// A small tileset served by the Sim server, refined headless against a camera looking straight down
/// from given heights above the boxes' tops (field of view 60°, 1080 pixels high, so refinement
/// happens closer than about 693 m).
/// </summary>
public sealed class TilesetSceneTests : IAsyncLifetime
{
    private const float FrameSeconds = 0.01f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private const float BoxTop = 10f;

    private static readonly ModelListAccess Access = new(new string('a', 64), new string('b', 64));

    private readonly MemoryLogSink _log = new();
    private readonly Scene _scene = new(new ManualClock());
    private Camera _camera = null!;
    private TilesetServer _server = null!;

    // Made here, not in the initialisation: what that sets in its own flow does not reach the tests.
    public TilesetSceneTests() => new ProgramHost(_log).MakeCurrent();

    public async Task InitializeAsync()
    {
        _server = await TilesetServer.StartAsync(Models(), Access);
        var cameraObject = new SceneObject(_scene, "Camera");
        _camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.PixelWidth = 1920;
            c.PixelHeight = 1080;
            c.FarClip = 5000f;
        });
        _scene.MainCamera = _camera;
    }

    public async Task DisposeAsync()
    {
        _scene.Shutdown();
        await _server.DisposeAsync();
    }

    [Fact]
    public void Refines_near_coarsens_far_and_hides_parents_once_children_loaded()
    {
        var tileset = CreateTileset(Access);
        LookDownFrom(800f);
        TickUntil(() => tileset.root?.content?.Loaded == true);
        var root = tileset.root!;

        // 800 m: the top root stays unrefined and shows its model.
        Tick();
        Assert.Empty(root.children);
        Assert.True(Model(root).SceneObject.ActiveSelf);

        // 500 m: the root refines in one frame; the child with a 6-number box is left out and logged.
        LookDownFrom(500f);
        Tick();
        Assert.Equal(["1-1-1.b3dm", "b.b3dm", null, "sub/tileset.json?v=1"], root.children.Select(c => c.data.content?.uri));
        Assert.Contains(_log.Errors, l => l.StartsWith("[Tile] A child tile was not built", StringComparison.Ordinal));
        Assert.True(Model(root).SceneObject.ActiveSelf);
        var a = root.children[0];
        var nested = (Tileset)root.children[3].content!;

        // Until every child's content is in, the root's model stays; a nested tileset counts as
        // loaded with its own root's content, whatever its deeper tiles do.
        TickUntil(() =>
        {
            Assert.Equal(nested.root?.content?.Loaded == true, nested.Loaded);
            if (!root.children.All(c => c.content?.Loaded ?? true))
                Assert.True(Model(root).SceneObject.ActiveSelf);
            return !Model(root).SceneObject.ActiveSelf && !Model(a).SceneObject.ActiveSelf
                && nested.root is { children.Count: 1 } nr && !Model(nr).SceneObject.ActiveSelf;
        });
        var a1 = Assert.Single(a.children);
        Assert.Empty(a1.children);
        Assert.Equal("/1/1/1/1-1-1.b3dm", Directory(Model(a).url!));

        // A tile of error 0 never refines, even with the camera inside its box.
        _camera.Transform.Position = new Vector3(-50f, 5f, 0f);
        Tick(5);
        Assert.Empty(a1.children);

        // 800 m: the children coarsen in one frame and their models show again; the top root keeps its
        // children and, all of them loaded, stays hidden.
        LookDownFrom(800f);
        var a1Model = Model(a1);
        Tick();
        Assert.Empty(a.children);
        Assert.True(Model(a).SceneObject.ActiveSelf);
        Assert.True(a1Model.IsDestroyed);
        Assert.Empty(nested.root!.children);
        Assert.Equal(4, root.children.Count);
        Assert.False(Model(root).SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The tree after each step, written as name (file without ".b3dm", "-" for no content), "*" once
    /// its content has loaded, "~" while its model is hidden, children in (), a nested tileset's tree in {}.
    /// </summary>
    [Fact]
    public void Tree_follows_the_camera_step_by_step()
    {
        var tileset = CreateTileset(Access);
        var steps = new List<string>();

        // 800 m: only the top root, loaded.
        LookDownFrom(800f);
        TickUntil(() => tileset.root?.content?.Loaded == true);
        Tick();
        steps.Add(Describe(tileset.root));

        // 500 m: the root refines, and A refines too within the same frame; nothing loaded yet.
        LookDownFrom(500f);
        Tick();
        steps.Add(Describe(tileset.root));

        // Everything in: each parent hides behind its loaded children.
        TickUntil(() => Describe(tileset.root).Contains("nr1*", StringComparison.Ordinal) && AllTiles(tileset.root).All(t => t.content?.Loaded ?? true));
        Tick();
        steps.Add(Describe(tileset.root));

        // 800 m: the children coarsen in one frame and show their models; the top root keeps its children.
        LookDownFrom(800f);
        Tick();
        steps.Add(Describe(tileset.root));

        // 500 m again, then looking up: everything out of view loses its children in that frame.
        LookDownFrom(500f);
        TickUntil(() => Describe(tileset.root).Contains("a1*", StringComparison.Ordinal) && Describe(tileset.root).Contains("nr1*", StringComparison.Ordinal));
        _camera.Transform.LocalRotation = Angles.Euler(-90f, 0f, 0f);
        Tick();
        steps.Add(Describe(tileset.root));

        Assert.Equal(
        [
            "root*",
            "root* (1-1-1 (a1), b, -, tileset)",
            "root*~ (1-1-1*~ (a1*), b*, -, tileset*{nr*~ (nr1*)})",
            "root*~ (1-1-1*, b*, -, tileset*{nr*})",
            "root*~ (1-1-1*, b*, -, tileset*{nr*})",
        ], steps);
    }

    [Fact]
    public void Tiles_out_of_view_lose_their_children_in_the_same_frame()
    {
        var tileset = CreateTileset(Access);
        LookDownFrom(500f);
        TickUntil(() => tileset.root is { children.Count: 4 } r && r.children[0].children.Count == 1);
        var root = tileset.root!;

        _camera.Transform.LocalRotation = Angles.Euler(-90f, 0f, 0f);
        Tick();

        Assert.All(root.children, c => Assert.Empty(c.children));
        Assert.All(root.children, c => Assert.False(c.IsInCameraFrustum));
        Assert.Equal(4, root.children.Count);
    }

    [Fact]
    public void SetOrigin_moves_every_model_to_its_tiles_new_box()
    {
        var tileset = CreateTileset(Access);
        LookDownFrom(500f);
        TickUntil(() => AllTiles(tileset.root).Count(t => t.content is B3DM) == 6);
        var before = AllTiles(tileset.root).Where(t => t.content is B3DM).ToDictionary(t => t, t => Model(t).Transform.LocalPosition);

        var moved = new LonLat(LonLat.defaultValue.lon + 0.001, LonLat.defaultValue.lat - 0.002);
        tileset.SetOrigin(moved);

        var shift = LonLat.defaultValue.ToWebMercator();
        var to = moved.ToWebMercator();
        var expectedShift = new Vector3((float)(shift.x - to.x), 0f, (float)(shift.y - to.y));
        foreach (var (tile, old) in before)
        {
            Assert.Equal(tile.bounds.Center, Model(tile).Transform.LocalPosition);
            Assert.True(Vector3.Distance(old + expectedShift, Model(tile).Transform.LocalPosition) < 0.01f);
        }
        var nested = (Tileset)tileset.root!.children[3].content!;
        Assert.Equal(moved, nested.originLonLat);
    }

    [Fact]
    public void A_refused_access_pair_is_logged_with_the_pair_masked()
    {
        var wrong = new ModelListAccess(new string('c', 64), new string('d', 64));
        var tileset = CreateTileset(wrong);

        TickUntil(() => _log.Errors.Any(l => l.StartsWith("[TileContent] Request error:", StringComparison.Ordinal)));

        var line = Assert.Single(_log.Errors, l => l.StartsWith("[TileContent]", StringComparison.Ordinal));
        Assert.Contains("403", line, StringComparison.Ordinal);
        Assert.Contains("ak=***&sk=***", line, StringComparison.Ordinal);
        Assert.DoesNotContain(wrong.Ak, line, StringComparison.Ordinal);
        Assert.DoesNotContain(wrong.Sk, line, StringComparison.Ordinal);
        Assert.Null(tileset.root);
        Assert.False(tileset.Loaded);
    }

    [Fact]
    public async Task A_child_whose_file_fails_keeps_its_parents_model_shown()
    {
        var origin = LonLat.defaultValue.ToWebMercator();
        var box = "[0,0,0, 100,0,0, 0,100,0, 0,0,10]";
        var source = new MemoryModelSource();
        source.Add("/tileset.json", Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $$"""
            { "root": { "transform": [1,0,0,0, 0,1,0,0, 0,0,1,0, {{origin.x}},{{origin.y}},0,1],
                "boundingVolume": { "box": {{box}} }, "geometricError": 100, "content": { "uri": "root.b3dm" },
                "children": [
                  { "boundingVolume": { "box": {{box}} }, "geometricError": 0, "content": { "uri": "good.b3dm" } },
                  { "boundingVolume": { "box": {{box}} }, "geometricError": 0, "content": { "uri": "short.b3dm" } } ] } }
            """)));
        var model = B3dmWriter.Wrap(B3dmWriter.FlatRectangle("road", 10, 10, 0, Vector4.One));
        source.Add("/root.b3dm", model);
        source.Add("/good.b3dm", model);
        source.Add("/short.b3dm", model[..^1]);
        await using var server = await TilesetServer.StartAsync(source, Access);
        var tileset = CreateTileset(Access, server);
        LookDownFrom(500f);

        TickUntil(() => tileset.root is { children.Count: 2 } r && r.children[0].content!.Loaded
            && _log.Errors.Any(l => l.Contains("bytes length error: " + model.Length + ", " + (model.Length - 1), StringComparison.Ordinal)));
        Tick(20);

        var root = tileset.root!;
        Assert.False(root.children[1].content!.Loaded);
        Assert.True(Model(root).SceneObject.ActiveSelf);
        Assert.Single(_log.Errors, l => l.Contains("bytes length error", StringComparison.Ordinal));
    }

    private Tileset CreateTileset(ModelListAccess access, TilesetServer? server = null)
    {
        var service = new ModelListService((server ?? _server).ServiceAddress, access.Ak, access.Sk);
        var obj = new SceneObject(_scene, "Tiles");
        return obj.AddComponent<Tileset>(t =>
        {
            t.service = service;
            t.url = service.GetUrl("tileset.json");
        });
    }

    private void LookDownFrom(float metresAboveBoxTop)
    {
        _camera.Transform.Position = new Vector3(0f, BoxTop + metresAboveBoxTop, 0f);
        _camera.Transform.LocalRotation = Angles.Euler(90f, 0f, 0f);
    }

    [Fact]
    public async Task A_parent_whose_file_comes_after_its_childs_still_loads_then_hides_behind_it()
    {
        using var held = new HeldFileSource(Models(), "nr.b3dm");
        await using var server = await TilesetServer.StartAsync(held, Access);
        var tileset = CreateTileset(Access, server);
        LookDownFrom(500f);

        // The nested root's own file is held back while its child's comes in.
        TickUntil(() => Describe(tileset.root).Contains("nr1*", StringComparison.Ordinal));
        var nested = (Tileset)tileset.root!.children[3].content!;
        Assert.False(nested.Loaded);

        held.Release();
        TickUntil(() => nested.Loaded && AllTiles(tileset.root).All(t => t.content?.Loaded ?? true));
        Tick();
        Assert.Contains("tileset*{nr*~ (nr1*)}", Describe(tileset.root), StringComparison.Ordinal);
    }

    /// <summary>Serves the files of another source, one of them only once released (the request waits on the server's thread).</summary>
    private sealed class HeldFileSource(IModelSource files, string heldName) : IModelSource, IDisposable
    {
        private readonly ManualResetEventSlim _released = new();

        public void Release() => _released.Set();

        public byte[]? Find(string relativePath)
        {
            if (Path.GetFileName(relativePath) == heldName)
                _released.Wait(Patience);
            return files.Find(relativePath);
        }

        public void Dispose()
        {
            _released.Set();
            _released.Dispose();
        }
    }

    private void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            _scene.Tick(FrameSeconds);
    }

    /// <summary>
    /// Ticks until done, between frames waiting for the downloads and the content's workers to hand
    /// their work over. Bounded by real time rather than by frames: on a loaded machine the downloads
    /// take longer, not more frames' worth of work.
    /// </summary>
    private void TickUntil(Func<bool> done)
    {
        if (!done())
            _scene.StepUntil(done, () => _scene.Tick(FrameSeconds), "the tileset", Patience, () => "log:\n" + string.Join('\n', _log.Lines.Select(l => l.Line)));
    }

    private static B3DM Model(Tile tile) => (B3DM)tile.content!;

    private static string Describe(Tile? tile)
    {
        if (tile is null)
            return "";
        var sb = new StringBuilder();
        var uri = tile.data.content?.uri;
        sb.Append(uri is null ? "-" : Path.GetFileNameWithoutExtension(ContentUri.StripQuery(uri)));
        if (tile.content?.Loaded == true)
            sb.Append('*');
        if (tile.content is B3DM { SceneObject.ActiveSelf: false })
            sb.Append('~');
        if (tile.content is Tileset { root: { } nested })
            sb.Append('{').Append(Describe(nested)).Append('}');
        if (tile.children.Count > 0)
            sb.Append(" (").AppendJoin(", ", tile.children.Select(Describe)).Append(')');
        return sb.ToString();
    }

    private static string Directory(string url) =>
        url[(url.IndexOf("directory=", StringComparison.Ordinal) + 10)..url.IndexOf("&ak=", StringComparison.Ordinal)];

    private static List<Tile> AllTiles(Tile? tile)
    {
        var all = new List<Tile>();
        Collect(tile);
        return all;

        void Collect(Tile? t)
        {
            if (t is null)
                return;
            all.Add(t);
            if (t.content is Tileset nested)
                Collect(nested.root);
            foreach (var c in t.children)
                Collect(c);
        }
    }

    /// <summary>
    /// root (error 100) over A "1-1-1.b3dm" (10) › A1 (0, with a child it must never create), B (10),
    /// a child without content, a child with a 6-number box, and N: a nested document whose root (5)
    /// has one child of error 0. Boxes are 200 × 200 × 20 m around the map origin.
    /// </summary>
    private static MemoryModelSource Models()
    {
        var origin = LonLat.defaultValue.ToWebMercator();
        string Box(double cx, double hx) => string.Create(CultureInfo.InvariantCulture, $"[{cx},0,0, {hx},0,0, 0,100,0, 0,0,10]");
        var top = string.Create(CultureInfo.InvariantCulture, $$"""
            {
              "asset": { "version": "1.0" },
              "root": {
                "transform": [1,0,0,0, 0,1,0,0, 0,0,1,0, {{origin.x}},{{origin.y}},0,1],
                "boundingVolume": { "box": {{Box(0, 100)}} }, "geometricError": 100,
                "content": { "uri": "root.b3dm" },
                "children": [
                  { "boundingVolume": { "box": {{Box(-50, 50)}} }, "geometricError": 10, "content": { "uri": "1-1-1.b3dm" },
                    "children": [
                      { "boundingVolume": { "box": {{Box(-50, 50)}} }, "geometricError": 0, "content": { "uri": "a1.b3dm" },
                        "children": [ { "boundingVolume": { "box": {{Box(-50, 50)}} }, "geometricError": 1, "content": { "uri": "never.b3dm" } } ] } ] },
                  { "boundingVolume": { "box": {{Box(50, 50)}} }, "geometricError": 10, "content": { "uri": "b.b3dm" } },
                  { "boundingVolume": { "box": {{Box(0, 100)}} }, "geometricError": 10 },
                  { "boundingVolume": { "box": [0,0,0, 1,1,1] }, "geometricError": 10, "content": { "uri": "bad.b3dm" } },
                  { "boundingVolume": { "box": {{Box(0, 100)}} }, "geometricError": 10, "content": { "uri": "sub/tileset.json?v=1" } }
                ]
              }
            }
            """);
        var sub = string.Create(CultureInfo.InvariantCulture, $$"""
            {
              "root": {
                "boundingVolume": { "box": {{Box(0, 100)}} }, "geometricError": 5, "content": { "uri": "../nr.b3dm" },
                "children": [ { "boundingVolume": { "box": {{Box(0, 100)}} }, "geometricError": 0, "content": { "uri": "nr1.b3dm" } } ]
              }
            }
            """);
        var source = new MemoryModelSource();
        source.Add("/tileset.json", Encoding.UTF8.GetBytes(top));
        source.Add("/sub/tileset.json", Encoding.UTF8.GetBytes(sub));
        foreach (var name in new[] { "root", "1/1/1/1-1-1", "a1", "b", "nr", "nr1", "never" })
            source.Add($"/{name}.b3dm", B3dmWriter.Wrap(B3dmWriter.FlatRectangle("road_" + name, 10, 10, 0, new Vector4(0.5f, 0.5f, 0.5f, 1))));
        return source;
    }
}
