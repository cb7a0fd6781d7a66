using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Camera;
using Orvex.VectorMap;

namespace Orvex.Tests.VectorMap;

/// <summary>The basemap's level follows the camera's distance: coarser and wider far out, back to its own level near.</summary>
public sealed class MapDetailTests
{
    [Theory]
    [InlineData(200f, 15, 15)]      // near: the map's own level
    [InlineData(1499f, 15, 15)]
    [InlineData(1500f, 15, 14)]     // each doubling one level coarser
    [InlineData(3000f, 15, 13)]
    [InlineData(5999f, 15, 13)]
    [InlineData(6000f, 15, 12)]
    [InlineData(16000f, 15, 12)]    // never more than three levels down
    [InlineData(1400f, 14, 14)]     // coming back in: held until 85 % of the threshold
    [InlineData(1270f, 14, 15)]
    [InlineData(2600f, 13, 13)]
    [InlineData(2500f, 13, 14)]
    [InlineData(900f, 12, 15)]      // a jump back near goes straight to the map's level
    [InlineData(float.NaN, 13, 13)] // no distance: the level stays
    public void Level_follows_the_distance_with_a_hold_on_the_way_back(float distance, int shown, int expected)
    {
        Assert.Equal(expected, MapDetail.Default.Level(distance, 15, shown));
    }

    [Fact]
    public void A_low_base_level_never_goes_below_zoom_0()
    {
        Assert.Equal(0, MapDetail.Default.Level(100_000f, 1, 1));
    }

    [Fact]
    public void A_far_camera_gets_a_coarse_window_around_the_ground_it_looks_at_and_a_near_one_its_own_level()
    {
        using var rig = new CameraRig();
        var control = rig.AddControl<CameraControl>();
        control.DistanceMinMax = new Vector2(1, 16000);
        var origin = new LonLat(113.2288329, 23.0325121);
        var map = new SceneObject(rig.Scene, "Map").AddComponent<Map>(m =>
        {
            m.originLonLat = origin;
            m.detail = MapDetail.Default;
            m.vectorTileSource = "http://127.0.0.1:9/vectortiles/carto.streets/v1/[z]/[x]/[y].mvt";
        });

        // 8 km out, tilted: the camera itself stands kilometres from what it looks at.
        var look = new Vector3(3000, 0, -2000);
        rig.Place(look, 8000, 60, 135);
        rig.Frames(12);
        Assert.Equal(12, map.ShownLevel);
        var tiles = map.Tiles();
        Assert.Equal(49, tiles.Count);
        Assert.All(tiles, t => Assert.Equal(12, t.tile.Z));
        Assert.Equal(TileUnder(origin, look, 12), tiles[24].tile);

        rig.Place(look, 300, 60, 135);
        rig.Frames(12);
        Assert.Equal(15, map.ShownLevel);
        Assert.All(map.Tiles(), t => Assert.Equal(15, t.tile.Z));
        Assert.Equal(49, map.Tiles().Count);
        // The coarse tiles stay drawn under the new ones for a while, out of the window, then go.
        Assert.Equal(49, map.LeavingTiles);
        Assert.All(tiles, t => Assert.False(t.IsDestroyed));
        rig.Frames((int)(Map.LevelChangeHoldSeconds / CameraRig.FrameSeconds) + 2);
        Assert.Equal(0, map.LeavingTiles);
        Assert.All(tiles, t => Assert.True(t.SceneObject.IsDestroyed));
    }

    private static TileAddress TileUnder(LonLat origin, Vector3 point, int z)
    {
        var o = origin.ToWebMercator();
        CoordUtil.WebMercatorToGCJ02(o.x + point.X, o.y + point.Z, out var lon, out var lat);
        return Tilebelt.PointToTile(lon, lat, z);
    }
}
