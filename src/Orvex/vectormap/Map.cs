using System.Numerics;

namespace Orvex.VectorMap;

/// <summary>
/// The basemap: a square window of tiles at one zoom level, kept centred on the tile under the main
/// camera. The window is checked at most five times a second; tiles that come into it are created,
/// tiles that leave it destroyed, the others only re-placed. The map's object is expected at the scene
/// origin, unrotated and unscaled: tiles are placed in its local frame, the camera is read in the world.
/// </summary>
public class Map : MapOrigin
{
    /// <summary>Seconds between window checks.</summary>
    public const float UpdateInterval = 0.2f;

    /// <summary>URL template of one tile; "[x]", "[y]" and "[z]" become the tile's column, row and zoom.</summary>
    public string vectorTileSource = "https://tiles.orvex.example/vectortiles/carto.streets/v1/[z]/[x]/[y].mvt";

    public MapMaterial materials = new();

    /// <summary>Side of the tile window, in tiles (an even size gives the next odd one).</summary>
    public int gridSize = 7;

    /// <summary>Zoom level of every tile (the finest, when <see cref="detail"/> is set).</summary>
    public int level = 15;

    /// <summary>
    /// Coarser levels for a camera far from the ground it looks at; none keeps every tile at
    /// <see cref="level"/> whatever the distance.
    /// </summary>
    public MapDetail? detail;

    private float late;
    private TileAddress? lastTile;
    private int? _shownLevel;

    /// <summary>Zoom level of the tiles in the window now.</summary>
    public int ShownLevel => _shownLevel ?? level;

    private BuildingMode _buildings;

    /// <summary>How the buildings are drawn; a change applies at once to every tile, and to the tiles built later.</summary>
    public BuildingMode Buildings
    {
        get => _buildings;
        set
        {
            _buildings = value;
            if (materials.building is { } material)
                material.Color = material.Color.WithAlpha(BuildingModes.Look(value).Alpha);
            foreach (var tile in Tiles())
            {
                foreach (var child in tile.Transform.Children)
                {
                    if (child.SceneObject.Name == BuildingLayer && child.SceneObject.GetComponent<Engine.MeshRenderer>() is { } renderer)
                        StyleBuilding(renderer);
                }
            }
        }
    }

    /// <summary>The name of the buildings' layer and of the objects that carry its meshes.</summary>
    public const string BuildingLayer = "building";

    /// <summary>Gives a building layer's object the height and shadows of the current mode (the material is shared).</summary>
    internal void StyleBuilding(Engine.MeshRenderer renderer)
    {
        var (_, height, shadows) = BuildingModes.Look(_buildings);
        renderer.Transform.LocalScale = new Vector3(1f, height, 1f);
        renderer.CastShadows = shadows;
    }

    private TileLoader? _loader;

    /// <summary>The loader of this map's tiles (made with the map's first load).</summary>
    public TileLoader Loader => _loader ??= new TileLoader(Scene.WorkQueue);

    /// <summary>Ends the tile's loading, if this map's loader has one.</summary>
    internal void CancelLoad(Tile tile) => _loader?.Cancel(tile);

    protected override void OnDestroy() => _loader?.Dispose();

    /// <summary>Tile builds that ended with an error (bad data, a failing geometry step); main thread.</summary>
    public int BuildFailures { get; internal set; }

    /// <summary>
    /// Seconds the tiles of the level left stay drawn after a change of level, under the new ones,
    /// while those load: the view never shows bare ground squares on its way in or out.
    /// </summary>
    public const float LevelChangeHoldSeconds = 1.5f;

    // The tiles of the level left at the last change, out of the window, until the hold is over.
    private Engine.SceneObject? _leaving;
    private float _leavingFor;

    /// <summary>The tiles of the level left that are still drawn.</summary>
    public int LeavingTiles => _leaving is { IsDestroyPending: false } l ? l.Transform.ChildCount : 0;

    protected override void OnUpdate()
    {
        if (_leaving is not null)
        {
            _leavingFor -= Scene.Time.DeltaTime;
            if (_leavingFor <= 0)
                DropLeaving();
        }
        late += Scene.Time.DeltaTime;
        if ((double)late < UpdateInterval)
            return;
        UpdateMap();
        late = 0;
    }

    /// <summary>Recomputes the tile window around the main camera; nothing changes while the camera stays in one tile.</summary>
    public void UpdateMap()
    {
        var camera = Scene.MainCamera;
        if (camera is null)
            return;
        var p = camera.Transform.Position;
        var shown = level;
        if (detail is not null && camera.GetComponent<CameraControl>() is { } control)
        {
            shown = detail.Level(control.Distance, level, ShownLevel);
            // A coarser window is centred on the ground the camera looks at, which a far, tilted
            // camera has kilometres ahead of it.
            if (shown != level)
                p = control.targetPos;
        }
        var o = Origin;
        CoordUtil.WebMercatorToGCJ02(o.x + p.X, o.y + p.Z, out var lon, out var lat);
        var t = Tilebelt.PointToTile(lon, lat, shown);
        if (t.Equals(lastTile))
            return;
        _shownLevel = shown;

        var existing = Tiles();
        foreach (var action in TileWindow.Plan(t, gridSize, shown, existing.ConvertAll(e => e.tile)))
        {
            switch (action.Kind)
            {
                case TileActionKind.Create:
                    var obj = new Engine.SceneObject(Scene, "Tile");
                    var created = obj.AddComponent<Tile>(c => c.map = this);
                    obj.Transform.SetParent(Transform, worldPositionStays: false);
                    created.Init(new TileAddress(action.X, action.Y, action.Z));
                    break;
                case TileActionKind.Place:
                    var kept = existing[action.Existing];
                    kept.Transform.LocalPosition = new Vector3((float)(kept.center.x - o.x), 0, (float)(kept.center.y - o.y));
                    break;
                case TileActionKind.Destroy:
                    var gone = existing[action.Existing];
                    if (gone.tile.Z != shown)
                        Leave(gone);
                    else
                        gone.SceneObject.Destroy();
                    break;
            }
        }
        lastTile = t;
    }

    /// <summary>A tile of the level being left: kept where it is, out of the window, until the hold is over.</summary>
    private void Leave(Tile tile)
    {
        if (_leaving is null || _leavingFor < LevelChangeHoldSeconds)
        {
            // A second change within the hold takes the tiles left the first time away at once.
            DropLeaving();
            _leaving = new Engine.SceneObject(Scene, "LeavingLevel");
            _leaving.Transform.SetParent(Transform, worldPositionStays: false);
            _leavingFor = LevelChangeHoldSeconds;
        }
        tile.Transform.SetParent(_leaving.Transform, worldPositionStays: false);
    }

    private void DropLeaving()
    {
        _leaving?.Destroy();
        _leaving = null;
    }

    /// <summary>
    /// Stores the new origin and, while running, updates the window at once. The window is rebuilt even
    /// when the camera's tile stays the same, so the tiles that stay are re-placed relative to the new
    /// origin instead of staying where the old one put them.
    /// </summary>
    public override void SetOrigin(LonLat lonLat)
    {
        originLonLat = lonLat;
        lastTile = null;
        // Tiles out of the window are not placed again; those of a level being left go now.
        DropLeaving();
        if (Scene.IsRunning && SceneObject.ActiveInHierarchy)
            UpdateMap();
    }

    /// <summary>The tiles under the map object, those being destroyed left out.</summary>
    public List<Tile> Tiles()
    {
        var tiles = new List<Tile>();
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.IsDestroyPending && child.SceneObject.GetComponent<Tile>() is { } tile)
                tiles.Add(tile);
        }
        return tiles;
    }
}
