/*
 * Drives a map in a test scene through its building modes and checks the shared building material,
 * the shadows and the height of the building objects after each switch. The constructor sets up
 * the scene with a queue runner and a high camera, and the main test creates a map there and lets
 * it tick until it has one tile. Build then feeds that tile encoded content and Buildings collects
 * the renderers it made. Setting the mode changes the scene, so the steps of the main test depend
 * on their order.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.VectorMap;
using Orvex.VectorMap.Mvt;
using Tile = Orvex.VectorMap.Tile;

namespace Orvex.Tests.VectorMap;

/// <summary>B cycles the buildings solid, see-through, flat: on the tiles there and on those built later.</summary>
public sealed class BuildingModeTests : IDisposable
{
    private const float Frame = 0.05f;
    private static readonly TileAddress Address = new(5237, 12666, 15);
    /// <summary>
    /// Shared by the helpers of one test; Dispose shuts it down afterwards.
    /// </summary>
    private readonly Scene _scene = new(new ManualClock());
    private readonly Material _building = new("building") { Color = new Color(0.8f, 0.78f, 0.73f) };

    public BuildingModeTests()
    {
        new SceneObject(_scene, "Queue").AddComponent<MainThreadQueueRunner>();
        var camera = new SceneObject(_scene, "Main Camera");
        _scene.MainCamera = camera.AddComponent<Orvex.Engine.Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 20_000, 0);
    }

    public void Dispose() => _scene.Shutdown();

    [Fact]
    public void The_cycle_goes_solid_see_through_flat_and_back()
    {
        Assert.Equal(
            [BuildingMode.SeeThrough, BuildingMode.Flat, BuildingMode.Solid],
            new[] { BuildingMode.Solid, BuildingMode.SeeThrough, BuildingMode.Flat }.Select(BuildingModes.Next));
    }

    [Fact]
    public void Each_mode_reaches_the_buildings_there_and_those_built_later()
    {
        var map = new SceneObject(_scene, "Map").AddComponent<Map>(m =>
        {
            m.originLonLat = MapTests.CentreOf(Address);
            m.gridSize = 1;
            m.vectorTileSource = "http://127.0.0.1:9/[z]/[x]/[y].mvt";
            m.materials = new MapMaterial { ground = new Material("ground"), building = _building, road = new Material("road") };
        });
        // Four frames of 0.05 s give the map time to create its tile before the tile is asked for.
        _scene.TickFor(0.2f, Frame);
        var tile = Assert.Single(map.Tiles());
        Build(tile);
        // This list is taken once and checked again after each switch, so it shows that existing
        // renderers are changed in place. The later calls to Buildings look the children up
        // afresh.
        var first = Buildings(tile);
        Assert.All(first, r => Assert.True(r.CastShadows));

        map.Buildings = BuildingMode.SeeThrough;
        Assert.Equal(BuildingModes.SeeThroughAlpha, _building.Color.a);
        Assert.True(_building.IsTransparent);
        Assert.All(first, r => Assert.False(r.CastShadows));
        // Seeing through changes the material and the shadows but leaves the height at full scale.
        Assert.All(first, r => Assert.Equal(Vector3.One, r.Transform.LocalScale));

        map.Buildings = BuildingMode.Flat;
        Assert.False(_building.IsTransparent);
        Assert.All(first, r => Assert.Equal(BuildingModes.FlatHeightScale, r.Transform.LocalScale.Y));
        // A tile built while the buildings are flat has them flat too; its roads are left alone.
        Build(tile);
        Assert.All(Buildings(tile), r => Assert.Equal(BuildingModes.FlatHeightScale, r.Transform.LocalScale.Y));
        Assert.All(tile.Transform.Children.Where(c => c.SceneObject.Name == "road"), c => Assert.Equal(Vector3.One, c.LocalScale));

        // Going back to solid must undo both earlier modes: alpha, scale and shadows.
        map.Buildings = BuildingMode.Solid;
        Assert.Equal(1f, _building.Color.a);
        Assert.All(Buildings(tile), r =>
        {
            Assert.Equal(Vector3.One, r.Transform.LocalScale);
            Assert.True(r.CastShadows);
        });
    }

    private void Build(Tile tile)
    {
        // Encodes one extruded square and one road, then hands the bytes to the tile. RunPending
        // runs the work queued for the scene's thread here, so callers can look at the tile's
        // children without ticking another frame.
        var encoder = new TestTileEncoder();
        TilePoint[] square = [new(1000, 1000), new(1000, 2000), new(2000, 2000), new(2000, 1000)];
        encoder.AddLayer("building").Polygon([square], ("extrude", VectorTileValue.FromString("true")), ("height", VectorTileValue.FromDouble(30)));
        encoder.AddLayer("road").Line([[new(0, 100), new(4000, 100)]]);
        tile.BuildTile(encoder.ToBytes());
        _scene.WorkQueue.RunPending();
    }

    private static List<MeshRenderer> Buildings(Tile tile) =>
        [.. tile.Transform.Children.Where(c => c.SceneObject.Name == Map.BuildingLayer).Select(c => c.SceneObject.GetComponent<MeshRenderer>()!)];
}
