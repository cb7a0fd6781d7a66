using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvex.Engine;
using Orvex.VectorMap.Mvt;

namespace Orvex.VectorMap;

/// <summary>
/// One tile of the vector map: shows its ground square at once, loads its vector tile the first time a
/// camera sees it (disk cache first, then the tile service), builds the layers on a worker thread and
/// adds them, one queued action per layer, on the main thread.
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

    protected override void OnDestroy() => request?.Abort();

    /// <summary>
    /// Main thread, one step per frame: the disk cache first; without an entry (or with an empty one)
    /// the tile service. Downloaded tiles go into the cache once they have decoded. A failed download
    /// is logged and not retried; the tile keeps its ground square.
    /// </summary>
    public IEnumerator LoadTile()
    {
        var url = Url;
        var cached = new CacheUtil.WaitForGetCache(url);
        if (cached.keepWaiting)
            yield return cached;
        var bytes = cached.bytes;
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
            var data = bytes;
            var cacheName = downloaded ? url : null;
            _ = Task.Run(() => BuildTile(data, cacheName));
        }
    }

    /// <summary>
    /// Worker thread: decodes the tile (validation on) and builds its four layers, queueing one mesh
    /// action per layer on the main-thread work queue. A failure ends the build silently; layers
    /// already queued still appear.
    /// </summary>
    public void BuildTile(byte[] bytes) => BuildTile(bytes, null);

    /// <param name="bytes">One vector tile.</param>
    /// <param name="cacheName">When the bytes were downloaded: the cache entry to store them under once they decode.</param>
    internal void BuildTile(byte[] bytes, string? cacheName)
    {
        try
        {
            var decoded = VectorTile.Decode(bytes, validate: true);
            if (cacheName is not null)
                MainThreadQueue.Enqueue(() => AddToCache(cacheName, bytes));
            var materials = Owner.materials;
            foreach (var (name, kind, zOffset, useHeight) in TileLayers)
            {
                var layer = decoded.GetLayer(name);
                if (layer is null)
                    continue;
                var material = name switch
                {
                    "landuse" => materials.greenLand,
                    "water" => materials.water,
                    "building" => materials.building,
                    _ => materials.road,
                };
                if (kind == LayerKind.Polyline)
                    BuildPolylineLayer(layer, material, zOffset);
                else
                    BuildPolygonLayer(layer, material, zOffset, useHeight);
            }
        }
        catch (Exception)
        {
            // A bad tile keeps its ground square; the layers already queued still appear.
        }
        finally
        {
            ReleaseProjectionCache();
        }
    }

    /// <summary>Worker thread: builds, groups and queues one polygon layer.</summary>
    public void BuildPolygonLayer(VectorTileLayer layer, Material? material, float zOffset, bool useHeight)
    {
        var groups = GroupMeshData(BuildPolygonLayerMeshData(layer, useHeight));
        var name = layer.Name;
        MainThreadQueue.Enqueue(() => BuildMesh(groups, material, name, zOffset));
    }

    /// <summary>Worker thread: builds, groups and queues the road layer.</summary>
    public void BuildPolylineLayer(VectorTileLayer layer, Material? material, float zOffset)
    {
        var groups = GroupMeshData(BuildPolylineLayerMeshData(layer));
        var name = layer.Name;
        MainThreadQueue.Enqueue(() => BuildMesh(groups, material, name, zOffset));
    }

    /// <summary>
    /// Main thread: one child object per group, named after the layer, holding the group's pieces as one
    /// mesh at <paramref name="zOffset"/> above the ground. Does nothing once the tile is destroyed.
    /// Only buildings cast shadows.
    /// </summary>
    public void BuildMesh(List<List<MeshData>> groups, Material? material, string name, float zOffset)
    {
        if (IsDestroyed || SceneObject.IsDestroyed || SceneObject.IsDestroyPending)
            return;
        foreach (var group in groups)
        {
            var obj = new SceneObject(Scene, name);
            var mesh = Combine(group, name);
            mesh.RecalculateBounds();
            mesh.RecalculateNormals();
            mesh.Optimize();
            obj.Transform.SetParent(Transform, worldPositionStays: false);
            obj.Transform.LocalPosition = new Vector3(0, zOffset, 0);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
            renderer.CastShadows = name == "building";
        }
    }

    // The pieces of a group as one mesh, indices offset, in order.
    private static Mesh Combine(List<MeshData> group, string name)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var piece in group)
        {
            vertexCount += piece.vertices.Length;
            indexCount += piece.triangles.Length;
        }
        var vertices = new Vector3[vertexCount];
        var triangles = new int[indexCount];
        int vo = 0, io = 0;
        foreach (var piece in group)
        {
            piece.vertices.CopyTo(vertices, vo);
            var src = piece.triangles;
            for (var i = 0; i < src.Length; i++)
                triangles[io + i] = src[i] + vo;
            vo += piece.vertices.Length;
            io += src.Length;
        }
        return new Mesh(name) { Vertices = vertices, Triangles = triangles };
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
