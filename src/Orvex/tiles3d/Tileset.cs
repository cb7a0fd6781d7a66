using System.Numerics;
using Orvex;
using Orvex.Engine;

namespace Tiles3D;

/// <summary>
/// A tileset document and its tile tree. The top-level tileset is a scene component configured with
/// the document's address and the model-list service; it is one of the layers placed relative to the
/// map origin, and every frame it refines its tree against the main camera. Nested tilesets are
/// content of tiles: objects at local zero under the tileset that refers to them, updated through
/// their tile.
/// </summary>
public sealed class Tileset : TileContent
{
    public new const string TAG = "Tileset";

    /// <summary>Root tile; none until the document has been read.</summary>
    public Tile? root;

    public TilesetData? data;

    /// <summary>The tileset whose tile refers to this one; none for the top-level tileset.</summary>
    public Tileset? parent;

    public LonLat originLonLat = LonLat.defaultValue;

    /// <summary>Translation of the top-level root tile's transform (document frame); zero if absent.</summary>
    public Point position;

    /// <summary>The service every content reference is fetched from; set on the top-level tileset.</summary>
    public ModelListService? service;

    private readonly TileView _view = new();

    /// <summary>The origin in Web Mercator metres (z = 0), computed on every read.</summary>
    public Point Origin => originLonLat.ToWebMercator();

    /// <summary>True once the root tile's content has loaded.</summary>
    public override bool Loaded => root?.content?.Loaded == true;

    /// <summary>A nested tileset under <paramref name="parent"/>'s object, at local zero.</summary>
    public static Tileset Create(string url, Tileset parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = new SceneObject(parent.Scene, TAG);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<Tileset>(t =>
        {
            t.parent = parent;
            t.url = url;
        });
    }

    protected override void OnStart() => StartRoutine(Load());

    protected override void OnUpdate()
    {
        if (parent is null && Scene.MainCamera is { } camera)
            UpdateTree(camera);
    }

    /// <summary>Reads the document and builds the root tile (which creates the root's content).</summary>
    public override Task Parse(byte[]? bytes)
    {
        if (IsDestroyed || bytes is null || bytes.Length == 0)
            return Task.CompletedTask;
        var read = TilesetData.Parse(bytes);
        var rootData = read.root ?? throw new InvalidDataException("The tileset document has no root tile.");
        data = read;
        var isTop = parent is null;
        if (isTop && rootData.transform is { Count: 16 } m)
            position = new Point(m[12], m[13], m[14]);
        root = new Tile(null, this, rootData) { isTopRoot = isTop };
        return Task.CompletedTask;
    }

    public void UpdateTree(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (root is null)
            return;
        _view.Take(camera);
        root.UpdateTree(_view);
    }

    public Tileset GetRootTileset()
    {
        var t = this;
        while (t.parent is not null)
            t = t.parent;
        return t;
    }

    /// <summary>Sets the map origin and re-places every tile, model and nested tileset for it.</summary>
    public void SetOrigin(LonLat lonLat)
    {
        originLonLat = lonLat;
        root?.UpdateOrigin(lonLat);
    }

    /// <summary>Moves the top-level tileset's object to a world position and re-places the tree.</summary>
    public void SetPosition(Vector3 pos)
    {
        if (parent is null)
            Transform.Position = pos;
        root?.UpdateOrigin(originLonLat);
    }

    /// <summary>Disposes the tree, then stops the download and destroys the object.</summary>
    public override void Dispose()
    {
        root?.Dispose();
        base.Dispose();
    }

    /// <summary>The tree's boxes for debug drawing (see <see cref="Tile.CollectDebugBoxes"/>).</summary>
    public void CollectDebugBoxes(List<(Bounds Box, Color Color)> into) => root?.CollectDebugBoxes(into);
}
