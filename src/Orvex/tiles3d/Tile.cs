using Orvex;
using Orvex.Engine;

namespace Tiles3D;

/// <summary>
/// One tile of a tileset's tree, kept in step with the camera: refined (children created, which
/// starts their downloads) while in view and close enough, coarsened (children disposed) otherwise.
/// A tile's model hides once every child's content has loaded. Main thread.
/// </summary>
public sealed class Tile
{
    public const string TAG = "Tile";

    /// <summary>Screen heights above this many pixels count as this many.</summary>
    public const int MaxScreenHeight = 800;

    private const float Deg2Rad = 0.017453292f;

    public readonly TileData data;

    /// <summary>The tileset whose document holds this tile.</summary>
    public readonly Tileset tileset;

    public readonly double geometricError;

    /// <summary>The box in the top-level tileset object's local frame.</summary>
    public Bounds bounds;

    /// <summary><see cref="bounds"/> moved by the top-level tileset object's world position.</summary>
    public Bounds translateBounds;

    public readonly Tile? parent;

    /// <summary>Children that exist now; empty while not refined.</summary>
    public readonly List<Tile> children = [];

    /// <summary>A <see cref="B3DM"/>, a nested <see cref="Tileset"/>, or none.</summary>
    public readonly TileContent? content;

    /// <summary>The root of the top-level tileset, which is never coarsened.</summary>
    public bool isTopRoot;

    private bool isInCameraFrustum;

    /// <summary>Subdivision has been done since the last coarsening (children that failed to build are not retried).</summary>
    private bool _subdivided;

    /// <summary>
    /// Builds the tile and its content object (which downloads from its first frame). Fails, before any
    /// object is made, for a bounding volume that is not a 12-number box and for content of another kind.
    /// </summary>
    public Tile(Tile? parent, Tileset tileset, TileData data)
    {
        ArgumentNullException.ThrowIfNull(tileset);
        ArgumentNullException.ThrowIfNull(data);
        this.parent = parent;
        this.tileset = tileset;
        this.data = data;
        geometricError = data.geometricError;
        UpdateBounds();

        if (data.content?.uri is not { } reference)
            return;
        var uri = ContentUri.StripQuery(reference);
        var kind = ContentUri.KindOf(uri);
        var url = GetUrl(uri);
        if (kind == ContentKind.Tileset)
        {
            content = Tileset.Create(url, tileset);
        }
        else
        {
            var b3dm = B3DM.Create(url, tileset.Scene);
            b3dm.Transform.SetParent(tileset.Transform, false);
            b3dm.Transform.LocalPosition = bounds.Center;
            content = b3dm;
        }
    }

    /// <summary>Whether the box was in the view volume at the last pass.</summary>
    public bool IsInCameraFrustum => isInCameraFrustum;

    /// <summary>The download address of a content reference without query, at the top-level tileset's service.</summary>
    public string GetUrl(string uri)
    {
        var service = tileset.GetRootTileset().service
            ?? throw new InvalidOperationException("The tileset has no model-list service configured (its 'service' setting).");
        return service.GetUrl(uri);
    }

    /// <summary>
    /// Places the document box relative to the map origin: document (x, y, z) = (easting, northing,
    /// height) + the top-level translation goes to (x, z, y) minus the origin, in double precision
    /// before narrowing. Half lengths are taken by size, so a half-axis written pointing negative
    /// still gives the box its extent.
    /// </summary>
    public void UpdateBounds()
    {
        var b = data.boundingVolume?.box;
        if (b is not { Count: 12 })
            throw new InvalidDataException($"A tile's bounding volume must be a box of 12 numbers; this one has {(b is null ? "none" : b.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))}.");
        var root = tileset.GetRootTileset();
        var o = root.Origin;
        var p = root.position;
        double hx = Math.Abs(b[3]), hy = Math.Abs(b[7]), hz = Math.Abs(b[11]);
        var min = new System.Numerics.Vector3(
            (float)(p.x + b[0] - hx - o.x),
            (float)(p.z + b[2] - hz - o.z),
            (float)(p.y + b[1] - hy - o.y));
        var max = new System.Numerics.Vector3(
            (float)(p.x + b[0] + hx - o.x),
            (float)(p.z + b[2] + hz - o.z),
            (float)(p.y + b[1] + hy - o.y));
        bounds = new Bounds { Center = min + (max - min) / 2, Extents = (max - min) / 2 };
        var w = root.Transform.Position;
        var wmin = min + w;
        var wmax = max + w;
        translateBounds = new Bounds { Center = wmin + (wmax - wmin) / 2, Extents = (wmax - wmin) / 2 };
    }

    /// <summary>Re-places this subtree for a new map origin: boxes, model objects and nested tilesets.</summary>
    public void UpdateOrigin(LonLat origin)
    {
        UpdateBounds();
        foreach (var child in children)
            child.UpdateOrigin(origin);
        if (content is B3DM b3dm)
            b3dm.Transform.LocalPosition = bounds.Center;
        else if (content is Tileset nested)
            nested.SetOrigin(origin);
    }

    /// <summary>One depth-first pass of refinement against <paramref name="camera"/>.</summary>
    public void UpdateTree(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var view = new TileView();
        view.Take(camera);
        UpdateTree(view);
    }

    internal void UpdateTree(TileView view)
    {
        isInCameraFrustum = Frustum.Intersects(view.Planes, translateBounds);
        var refine = false;
        if (isInCameraFrustum)
        {
            var c = view.Position;
            var d = System.Numerics.Vector3.Distance(c, translateBounds.ClosestPoint(c));
            refine = geometricError < ScreenSpaceError(geometricError, view.ScreenHeight, view.HalfFovTan, d);
        }
        if (refine)
            Subdivision();
        else
            Simpify();

        if (content is Tileset { root: { } nestedRoot })
            nestedRoot.UpdateTree(view);

        var loadedChildren = 0;
        foreach (var child in children)
        {
            child.UpdateTree(view);
            // A child without content has nothing to wait for.
            if (child.content?.Loaded ?? true)
                loadedChildren++;
        }

        // A model still loading stays active although its children are in: it shows nothing yet, and a
        // hidden object's loading would pause until it shows again, leaving its tile unloaded (and a
        // parent waiting on it showing its own model over the children). Once loaded it hides.
        if (content is B3DM b3dm && !b3dm.IsDestroyed)
            b3dm.SceneObject.SetActive(children.Count == 0 || loadedChildren < children.Count || !b3dm.Loaded);
    }

    /// <summary>
    /// Pixels of error this tile would show at <paramref name="distance"/> metres; 0 for an error of 0.
    /// Compared with the tile's own geometric error, so a positive error refines closer than
    /// h / (2 tan(fov / 2)) metres (about 693 m at 800 pixels and 60°).
    /// </summary>
    public float GetScreenSpaceError(Camera camera, float distance)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return ScreenSpaceError(geometricError, ScreenHeight(camera), HalfFovTan(camera), distance);
    }

    /// <summary>Creates the children once per refinement, in document order; a child that cannot be built is logged and left out.</summary>
    public void Subdivision()
    {
        if (!_subdivided && data.children is { } entries)
        {
            foreach (var entry in entries)
            {
                try
                {
                    children.Add(new Tile(this, tileset, entry));
                }
                catch (Exception e) when (e is InvalidDataException or NotSupportedException or InvalidOperationException)
                {
                    Log.E(TAG, "A child tile was not built: " + e.Message);
                }
            }
        }
        _subdivided = true;
        if (content is Tileset { root: { } nestedRoot })
            nestedRoot.Subdivision();
    }

    /// <summary>Disposes the children and shows this tile's model again; the top-level root keeps its children.</summary>
    public void Simpify()
    {
        if (isTopRoot)
            return;
        if (children.Count > 0)
        {
            foreach (var child in children)
                child.Dispose();
            children.Clear();
        }
        _subdivided = false;
        if (content is Tileset { root: { } nestedRoot })
            nestedRoot.Simpify();
        else if (content is B3DM { IsDestroyed: false } b3dm)
            b3dm.SceneObject.SetActive(true);
    }

    /// <summary>Disposes the subtree: children first, then the content (download aborted, import cancelled, object destroyed).</summary>
    public void Dispose()
    {
        foreach (var child in children)
            child.Dispose();
        if (content is { IsDestroyed: false })
            content.Dispose();
    }

    /// <summary>
    /// The boxes of this subtree for debug drawing: white out of view; in view green once loaded,
    /// magenta while loading, yellow without content (cyan and yellow for content read from the cache).
    /// </summary>
    public void CollectDebugBoxes(List<(Bounds Box, Color Color)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Color color;
        if (!isInCameraFrustum)
            color = Color.White;
        else if (content is null)
            color = Color.Yellow;
        else if (content.Loaded)
            color = content.isReadInCache ? new Color(0, 1, 1) : Color.Green;
        else
            color = content.isReadInCache ? Color.Yellow : new Color(1, 0, 1);
        into.Add((translateBounds, color));
        foreach (var child in children)
            child.CollectDebugBoxes(into);
    }

    internal static float HalfFovTan(Camera camera) => MathF.Tan(camera.FieldOfView * 0.5f * Deg2Rad);

    internal static float ScreenHeight(Camera camera) => Math.Min(camera.PixelHeight, MaxScreenHeight);

    private static float ScreenSpaceError(double geometricError, float screenHeight, float halfFovTan, float distance)
    {
        if (geometricError == 0)
            return 0f;
        var d = MathF.Max(distance, 0.00001f);
        return screenHeight * (float)geometricError / (d * 2f * halfFovTan);
    }
}
