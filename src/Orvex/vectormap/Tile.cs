using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvex.Engine;
using Orvex.VectorMap.Mvt;

namespace Orvex.VectorMap;

/// <summary>
/// One tile of the vector map: shows its ground square at once, loads its vector tile the first time a
/// camera sees it (disk cache first, then the tile service), builds the layers' finished mesh buffers
/// on a worker thread from a snapshot taken on the main thread, and adds them, one queued action per
/// layer, on the main thread.
/// </summary>
public partial class Tile : Component
{
    public static readonly string TAG = "Tile";

    /// <summary>Tile extent in vector tile units that every feature coordinate is measured against.</summary>
    public static readonly double VECTOR_TIEL_WIDTH = 4096;

    public TileAddress tile = new();

    /// <summary>The owning map, set right after creation.</summary>
    public Map? map;

    /// <summary>Web Mercator metres of the tile centre (set by BuildGround).</summary>
    public Point center;

    /// <summary>Tile centre, GCJ-02 degrees.</summary>
    public LonLat centerLonLat;

    /// <summary>((west, south), (east, north)) of the tile, GCJ-02 degrees.</summary>
    public (LonLat southWest, LonLat northEast) boundsLonLat;

    /// <summary>Loading has been started (never reset: a tile object loads at most once).</summary>
    public bool download;

    /// <summary>The download in flight, or the failed one.</summary>
    public HttpRequest? request;

    private Map Owner => map ?? throw new InvalidOperationException($"Tile {SceneObject.Name} has no map.");

    /// <summary>The tile's download address, from the map's URL template.</summary>
    public string Url => Owner.vectorTileSource
        .Replace("[x]", tile.X.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("[y]", tile.Y.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("[z]", tile.Z.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Sets up a newly created tile: name Z/X/Y, geographic frame, ground square and placement.</summary>
    public void Init(TileAddress address)
    {
        tile = address;
        SceneObject.Name = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", address.Z, address.X, address.Y);
        SetFrame(address);
        BuildGround();
    }

    /// <summary>
    /// The ground square on the tile object itself (corners relative to the centre, clockwise from above),
    /// and the tile object placed at its centre relative to the map origin.
    /// </summary>
    public void BuildGround()
    {
        center = centerLonLat.ToWebMercator();
        var (sw, ne) = boundsLonLat;
        var mesh = new Mesh("ground")
        {
            Vertices =
            [
                Relative(sw.lon, ne.lat),
                Relative(sw.lon, sw.lat),
                Relative(ne.lon, sw.lat),
                Relative(ne.lon, ne.lat),
            ],
            Triangles = [3, 2, 1, 3, 1, 0],
        };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        mesh.Optimize();
        var renderer = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = Owner.materials.ground;
        renderer.CastShadows = false;
        var origin = Owner.Origin;
        Transform.LocalPosition = new Vector3((float)(center.x - origin.x), 0, (float)(center.y - origin.y));
    }

    protected override void OnBecameVisible()
    {
        if (download)
            return;
        download = true;
        StartRoutine(LoadTile());
    }

    protected override void OnDestroy()
    {
        request?.Abort();
        // A build still running stops at its next step.
        _buildCancel.Cancel();
    }

    private readonly CancellationTokenSource _buildCancel = new();

    /// <summary>Points one tile's geometry may cost before the tile is dropped (see <see cref="TileBuildBudget"/>).</summary>
    public long buildBudgetPoints = TileBuildBudget.DefaultPoints;

    /// <summary>
    /// Main thread, one step per frame: the disk cache first; without an entry (or with an empty one)
    /// the tile service. Downloaded tiles go into the cache once they have decoded; a cached entry
    /// that does not decode is removed and the tile downloaded again (see <see cref="CachedEntryBroken"/>).
    /// A failed download is logged and not retried; the tile keeps its ground square.
    /// </summary>
    public IEnumerator LoadTile()
    {
        var url = Url;
        var entry = CacheName(url);
        byte[]? bytes = null;
        if (!_skipCache)
        {
            var cached = new CacheUtil.WaitForGetCache(entry);
            if (cached.keepWaiting)
                yield return cached;
            bytes = cached.bytes;
        }
        var downloaded = false;
        if (bytes is null || bytes.Length == 0)
        {
            request = HttpRequest.Get(url).Send();
            yield return request;
            if (!request.Succeeded)
            {
                Log.E(TAG, "Request error: " + request.Error + ", url: " + RedactQuery(url));
                yield break;
            }
            bytes = request.Body;
            request = null;
            downloaded = true;
        }
        if (bytes is { Length: > 0 })
        {
            // Everything the worker reads is taken here, on the main thread.
            var input = BuildInput(bytes, downloaded ? entry : null) with { CachedEntry = downloaded ? null : entry };
            var queue = Queue;
            _ = Task.Run(() => Build(input, queue, this));
        }
    }

    // Set once a cached entry has failed to decode: the tile downloads without asking the cache again.
    private bool _skipCache;

    /// <summary>
    /// The cache entry name of a tile address: the address itself, except that a loopback server's port
    /// is left out (the demo world's servers get a free port at each run; their world is in the query).
    /// </summary>
    public static string CacheName(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsLoopback || uri.IsDefaultPort)
            return url;
        var builder = new UriBuilder(uri) { Port = -1 };
        return builder.Uri.AbsoluteUri;
    }

    /// <summary>
    /// Main thread: the bytes read from the cache entry did not decode. The entry is removed (once,
    /// with one log line) and the tile downloaded again; the new bytes go into the cache once they decode.
    /// </summary>
    private void CachedEntryBroken(string entry, Exception e)
    {
        if (IsDestroyed || SceneObject.IsDestroyed || SceneObject.IsDestroyPending)
            return;
        Log.E(TAG, $"Cached tile {SceneObject.Name} does not decode ({Platform.OneLine(e)}); removed and downloaded again.");
        if (CacheUtil.Exists)
            CacheUtil.Remove(entry);
        _skipCache = true;
        StartRoutine(LoadTile());
    }

    /// <summary>
    /// Builds the tile from <paramref name="bytes"/> on the calling thread, which must be the main
    /// thread (the build's input is taken from this tile and its map first); the layers are queued
    /// as <see cref="LoadTile"/> queues them from its worker.
    /// </summary>
    public void BuildTile(byte[] bytes) => Build(BuildInput(bytes, null), Queue, this);

    // The queue the worker hands its results to: its scene's, run on the main thread.
    private WorkQueue Queue => Scene.WorkQueue;

    /// <summary>Main thread: what a worker needs to build this tile from <paramref name="bytes"/>.</summary>
    internal TileBuildInput BuildInput(byte[] bytes, string? cacheName) =>
        new(SceneObject.Name, center, boundsLonLat, LayerMaterials.Of(Owner.materials), bytes, cacheName,
            buildBudgetPoints, _buildCancel.Token);

    /// <summary>
    /// Worker thread: decodes the tile (validation on) and builds its layers from
    /// <paramref name="input"/> alone, queueing one action per finished layer for the main thread,
    /// which only wraps the layer's buffers into scene meshes under <paramref name="target"/> (not read
    /// here). A failure ends the build; the layers already queued still appear, and the main thread
    /// counts the failure and logs it as a debug line.
    /// </summary>
    internal static void Build(TileBuildInput input, WorkQueue queue, Tile target)
    {
        // The tile's results all go to the budgeted lane, which keeps their order.
        var budget = new TileBuildBudget(input.BudgetPoints, input.Cancel);
        VectorTile decoded;
        try
        {
            decoded = VectorTile.Decode(input.Bytes, validate: true);
        }
        catch (Exception e) when (input.CachedEntry is { } entry)
        {
            queue.EnqueueBudgeted(() => target.CachedEntryBroken(entry, e));
            return;
        }
        catch (Exception e)
        {
            queue.EnqueueBudgeted(() => target.BuildFailed(input.TileName, e));
            return;
        }
        try
        {
            if (input.CacheName is { } name)
                queue.EnqueueBudgeted(() => AddToCache(name, input.Bytes));
            foreach (var layer in BuildLayers(input, decoded, budget))
                queue.EnqueueBudgeted(() => target.BuildMesh(layer));
            if (budget.Skipped > 0)
            {
                var skipped = budget.Skipped;
                queue.EnqueueBudgeted(() => Log.E(TAG, $"Tile {input.TileName}: {skipped} polygon(s) left out, their outlines cross themselves too often to fill"));
            }
        }
        catch (OperationCanceledException) when (input.Cancel.IsCancellationRequested)
        {
            // The tile is gone; nobody waits for the rest.
        }
        catch (TileBudgetExceededException e)
        {
            queue.EnqueueBudgeted(() => Log.E(TAG, $"Tile {input.TileName} dropped: {e.Message}"));
        }
        catch (Exception e)
        {
            queue.EnqueueBudgeted(() => target.BuildFailed(input.TileName, e));
        }
    }

    /// <summary>
    /// Any thread: the tile's layers in building order, each finished when it is returned. The
    /// geometry is computed by a tile object of its own that has only the input's frame (no scene, no
    /// map), so the projection values it keeps belong to this build and to the thread running it.
    /// </summary>
    internal static IEnumerable<TileLayerMeshes> BuildLayers(TileBuildInput input, VectorTile decoded, TileBuildBudget? budget = null)
    {
        var geometry = new Tile { center = input.Center, boundsLonLat = input.Bounds, _budget = budget };
        foreach (var (name, kind, zOffset, useHeight) in TileLayers)
        {
            var layer = decoded.GetLayer(name);
            if (layer is null)
                continue;
            var meshes = geometry.BuildLayerMeshes(layer, kind, useHeight);
            yield return new TileLayerMeshes(layer.Name, input.Materials.For(name), zOffset, meshes);
        }
    }

    /// <summary>
    /// Main thread: one child object per mesh of the layer, named after the layer, at its height above
    /// the ground. Does nothing once the tile is destroyed. Only buildings cast shadows.
    /// </summary>
    public void BuildMesh(TileLayerMeshes layer)
    {
        if (IsDestroyed || SceneObject.IsDestroyed || SceneObject.IsDestroyPending)
            return;
        foreach (var buffers in layer.Meshes)
        {
            var obj = new SceneObject(Scene, layer.Name);
            var mesh = buffers.ToMesh(layer.Name);
            mesh.Optimize();
            obj.Transform.SetParent(Transform, worldPositionStays: false);
            obj.Transform.LocalPosition = new Vector3(0, layer.ZOffset, 0);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = layer.Material;
            renderer.CastShadows = layer.CastShadows;
            if (layer.Name == Map.BuildingLayer)
                map?.StyleBuilding(renderer);
        }
    }

    // Main thread: a build that stopped with an error. Nothing is shown to the user; the tile keeps
    // its ground square and the layers that were finished.
    private void BuildFailed(string tileName, Exception e)
    {
        if (map is { } m)
            m.BuildFailures++;
        Log.D(TAG, $"Build of tile {tileName} stopped: {e.GetType().Name}: {e.Message}");
    }

    private static void AddToCache(string name, byte[] bytes)
    {
        if (CacheUtil.Exists)
            CacheUtil.Add(name, bytes);
    }

    // A corner of the tile in scene metres relative to the tile centre, at y = 0.
    private Vector3 Relative(double lon, double lat)
    {
        CoordUtil.LonLatToWebMercator(lon, lat, out var x, out var y);
        return new Vector3((float)(x - center.x), 0, (float)(y - center.y));
    }

    /// <summary>The URL with the values of its query hidden (service keys travel there).</summary>
    internal static string RedactQuery(string url)
    {
        var q = url.IndexOf('?', StringComparison.Ordinal);
        if (q < 0)
            return url;
        var pairs = url[(q + 1)..].Split('&');
        for (var i = 0; i < pairs.Length; i++)
        {
            var eq = pairs[i].IndexOf('=', StringComparison.Ordinal);
            if (eq >= 0)
                pairs[i] = pairs[i][..(eq + 1)] + "***";
        }
        return url[..(q + 1)] + string.Join('&', pairs);
    }

    /// <summary>
    /// The tile's geographic frame from its address: centre and corners shifted to GCJ-02 each on its
    /// own, and the centre in Web Mercator metres.
    /// </summary>
    internal void SetFrame(TileAddress address)
    {
        var b = address.Bounds();
        var c = address.Center();
        centerLonLat = ToGcj02(c[0], c[1]);
        boundsLonLat = (ToGcj02(b[0], b[1]), ToGcj02(b[2], b[3]));
        center = centerLonLat.ToWebMercator();
    }

    private static LonLat ToGcj02(double lon, double lat)
    {
        CoordUtil.WGS84ToGCJ02(lon, lat, out var gLon, out var gLat);
        return new LonLat(gLon, gLat);
    }
}
