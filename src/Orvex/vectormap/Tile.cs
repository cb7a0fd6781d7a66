using System.Globalization;
using System.Numerics;
using Orvex.Engine;
using Orvex.VectorMap.Mvt;

namespace Orvex.VectorMap;

/// <summary>
/// One tile of the vector map: its lifecycle and its scene objects. It shows its ground square at
/// once; the first time a camera sees it, its map's <see cref="TileLoader"/> loads it (disk cache
/// first, then the tile service, then the geometry build on a worker), and its finished layers are
/// added here, one queued action per layer, on the main thread.
/// </summary>
public sealed class Tile : Component
{
    public static readonly string TAG = "Tile";

    /// <summary>Tile extent in vector tile units that every feature coordinate is measured against.</summary>
    public static readonly double VECTOR_TIEL_WIDTH = TileBuilder.Extent;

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

    /// <summary>The download in flight, or the failed one (set by the map's loader).</summary>
    public HttpRequest? request { get; internal set; }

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
        Owner.Loader.Load(this);
    }

    protected override void OnDestroy()
    {
        map?.CancelLoad(this);
        request?.Abort();
    }

    /// <summary>Points one tile's geometry may cost before the tile is dropped (see <see cref="TileBuildBudget"/>).</summary>
    public long buildBudgetPoints = TileBuildBudget.DefaultPoints;

    /// <summary>Whether the tile is in the scene and not being destroyed.</summary>
    internal bool IsLive => !IsDestroyed && !SceneObject.IsDestroyed && !SceneObject.IsDestroyPending;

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
    /// Builds the tile from <paramref name="bytes"/> on the calling thread, which must be the main
    /// thread (the build's input is taken from this tile and its map first); the layers are queued
    /// as a loaded tile's are.
    /// </summary>
    public void BuildTile(byte[] bytes) => Owner.Loader.BuildNow(this, bytes);

    /// <summary>Main thread: what a worker needs to build this tile from <paramref name="bytes"/>; the build stops at its next step once the tile is destroyed.</summary>
    internal TileBuildInput BuildInput(byte[] bytes, string? cacheName) =>
        new(SceneObject.Name, center, boundsLonLat, LayerMaterials.Of(Owner.materials), bytes, cacheName,
            buildBudgetPoints, Lifetime);

    /// <summary>
    /// Main thread: one child object per mesh of the layer, named after the layer, at its height above
    /// the ground. Does nothing once the tile is destroyed. Only buildings cast shadows.
    /// </summary>
    public void BuildMesh(TileLayerMeshes layer)
    {
        if (!IsLive)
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
    internal void BuildFailed(string tileName, Exception e)
    {
        if (map is { } m)
            m.BuildFailures++;
        Log.D(TAG, $"Build of tile {tileName} stopped: {e.GetType().Name}: {e.Message}");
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
        (centerLonLat, boundsLonLat) = TileFrame.LonLatOf(address);
        center = centerLonLat.ToWebMercator();
    }
}
