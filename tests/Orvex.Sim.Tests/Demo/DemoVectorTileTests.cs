/*
 * Checks the vector tiles made from the generated city by decoding their bytes again and measuring
 * what comes out. xUnit builds one DemoWorldFixture for the class and hands it to each test, so
 * the tests share one city, one tile source and one window of 49 tiles, and must leave them
 * unchanged. The tests do not depend on each other's order. Most ask the tile source for bytes by
 * zoom, column and row, decode them with VectorTile, then inspect layers, or pass them to
 * TileBuilder to see that they can be built.
 */
using Orvex.Sim.Demo;
using Orvex.Sim.World;
using Orvex.VectorMap;
using Orvex.VectorMap.Mvt;
using Tile = Orvex.VectorMap.Tile;
using GeomType = Orvex.VectorMap.Mvt.Tile.Types.GeomType;

namespace Orvex.Sim.Tests.Demo;

public sealed class DemoVectorTileTests(DemoWorldFixture world) : IClassFixture<DemoWorldFixture>
{
    [Fact]
    public void WindowTilesDecodeWithValidationAndBuildEveryLayer()
    {
        // Sums over the whole window, counted per tile: a feature present in two tiles adds two.
        var features = new Dictionary<string, int>();
        var roadPolygons = 0;
        foreach (var (x, y) in world.Window)
        {
            var bytes = world.Tiles.Get(City.Zoom, x, y);
            Assert.NotNull(bytes);
            var decoded = VectorTile.Decode(bytes, validate: true);
            var tile = TileBuilder.For(new TileAddress(x, y, City.Zoom));
            foreach (var (name, kind, _, useHeight) in TileBuilder.TileLayers)
            {
                var layer = decoded.GetLayer(name);
                Assert.NotNull(layer);
                // The bounds check on the points below uses the literal 4096, so it holds only
                // with this extent.
                Assert.Equal(4096u, layer.Extent);
                var groups = tile.BuildLayerGroups(layer, kind, useHeight);
                Assert.NotEmpty(groups);
                features[name] = features.GetValueOrDefault(name) + layer.FeatureCount;
                for (var f = 0; f < layer.FeatureCount; f++)
                {
                    var feature = layer.GetFeature(f);
                    if (name == "road" && feature.Type == GeomType.Polygon)
                        roadPolygons++;
                    // Clipped to the tile and its buffer.
                    foreach (var part in feature.GetGeometry())
                        Assert.All(part, p => Assert.True(
                            p.X is >= -TileGeometry.Buffer and <= 4096 + TileGeometry.Buffer && p.Y is >= -TileGeometry.Buffer and <= 4096 + TileGeometry.Buffer,
                            $"tile {x}/{y} {name} feature {f}: {p} outside the buffer"));
                }
            }
        }
        Assert.True(features["building"] > 5000, $"buildings: {features["building"]}");
        Assert.True(features["road"] > 1000, $"roads: {features["road"]}");
        Assert.True(features["water"] >= 7, $"water: {features["water"]}");
        Assert.True(features["landuse"] > 20, $"landuse: {features["landuse"]}");
        Assert.True(roadPolygons >= 2, $"road polygons: {roadPolygons}");
    }

    /// <summary>
    /// The flag says whether building features are expected at that level: yes at 14, no at 13 and
    /// 12.
    /// </summary>
    [Theory]
    [InlineData(14, true)]
    [InlineData(13, false)]
    [InlineData(12, false)]
    public void CoarseTilesHoldTheCityOverMoreGroundAndBuildOnlyOneLevelUpWithBuildings(int z, bool buildings)
    {
        // The window is filled row by row, 7 to a row, so index 24 is row 3, column 3: the centre
        // tile.
        var (x, y) = world.Window[24];
        var shift = City.Zoom - z;
        // Each level up halves the tile indices, so a shift of 2 takes columns 12 to 15 to column
        // 3.
        var bytes = world.Tiles.Get(z, x >> shift, y >> shift);
        Assert.NotNull(bytes);
        var decoded = VectorTile.Decode(bytes, validate: true);
        var tile = TileBuilder.For(new TileAddress(x >> shift, y >> shift, z));
        // Every road of the finer tile at its centre is in the coarse one.
        var fine = VectorTile.Decode(world.Tiles.Get(City.Zoom, x, y)!).GetLayer("road")!;
        var coarse = decoded.GetLayer("road")!;
        // Roads are matched by id because the same road has other coordinates at another level.
        // The check runs one way: the coarse tile may hold more roads than the fine one.
        var ids = Enumerable.Range(0, coarse.FeatureCount).Select(f => coarse.GetFeature(f).Id).ToHashSet();
        Assert.All(Enumerable.Range(0, fine.FeatureCount), f => Assert.Contains(fine.GetFeature(f).Id, ids));
        Assert.NotEmpty(tile.BuildLayerGroups(coarse, TileBuilder.LayerKind.Polyline, false));
        // The pattern is false both for a missing layer and for one with no features.
        Assert.Equal(buildings, decoded.GetLayer("building") is { FeatureCount: > 0 });
    }

    [Theory]
    [InlineData(16)]
    [InlineData(11)]
    public void LevelsBeyondTheServedOnesAreAbsent(int z)
    {
        var (x, y) = world.Window[24];
        // A finer level doubles the indices, giving a child of the centre tile, which fits exactly
        // one level down; a coarser one shifts them to its ancestor. The place is thus inside the
        // city, and only the level can make the tile absent.
        Assert.Null(world.Tiles.Get(z, z > City.Zoom ? x * 2 : x >> (City.Zoom - z), z > City.Zoom ? y * 2 : y >> (City.Zoom - z)));
    }

    [Fact]
    public void BuildingsAreExtrudedWithDoubleHeights()
    {
        var (x, y) = world.Window[24];
        var layer = VectorTile.Decode(world.Tiles.Get(City.Zoom, x, y)).GetLayer("building")!;
        var heights = new List<double>();
        for (var f = 0; f < layer.FeatureCount; f++)
        {
            var properties = layer.GetFeature(f).GetProperties();
            // The flag is the string "true", not a boolean value.
            Assert.Equal(VectorTileValue.FromString("true"), properties["extrude"]);
            Assert.Equal(VectorTileValueType.Double, properties["height"].Type);
            Assert.Equal(VectorTileValueType.Double, properties["min_height"].Type);
            heights.Add(properties["height"].DoubleValue);
        }
        // Min and Max throw on an empty list, so a centre tile without buildings fails here too.
        Assert.True(heights.Min() < 25 && heights.Max() > 100, $"heights {heights.Min()}..{heights.Max()}");
    }

    [Fact]
    public void BuildingRingsCloseAndHolesLieInsideTheirExterior()
    {
        var holes = 0;
        foreach (var (x, y) in world.Window)
        {
            var layer = VectorTile.Decode(world.Tiles.Get(City.Zoom, x, y)).GetLayer("building")!;
            for (var f = 0; f < layer.FeatureCount; f++)
            {
                // Reset for each feature, so a hole cannot be matched with the exterior of the
                // previous building.
                List<TilePoint>? exterior = null;
                foreach (var ring in layer.GetFeature(f).GetGeometry())
                {
                    // A triangle is the smallest ring: three corners plus the first repeated at
                    // the end.
                    Assert.True(ring.Count >= 4, $"tile {x}/{y} feature {f}: a ring of {ring.Count} points");
                    Assert.Equal(ring[0], ring[^1]);
                    var area = TileBuilder.SignedPolygonArea(ring);
                    // A negative signed area marks an exterior, and the rings after it count as
                    // its holes until the next exterior.
                    if (area < 0)
                    {
                        exterior = ring;
                        continue;
                    }
                    Assert.NotNull(exterior);
                    holes++;
                    foreach (var p in ring)
                        Assert.True(InsideOrOn(exterior, p), $"tile {x}/{y} feature {f}: hole point {p} outside its exterior");
                }
            }
        }
        Assert.True(holes > 20, $"courtyards: {holes}");
    }

    [Fact]
    public void SameSeedGivesTheSameTilesAndAnotherSeedAnotherCity()
    {
        // Index 17 is row 2, column 3, the tile next to the centre one with y less by one.
        var (x, y) = world.Window[17];
        // Seed 1 and this origin are what the fixture uses, so the bytes must match one for one.
        var again = new DemoVectorTiles(City.Generate(1, LonLat.defaultValue));
        var other = new DemoVectorTiles(City.Generate(2, LonLat.defaultValue));
        Assert.Equal(world.Tiles.Get(City.Zoom, x, y), again.Get(City.Zoom, x, y));
        Assert.NotEqual(world.Tiles.Get(City.Zoom, x, y), other.Get(City.Zoom, x, y));
    }

    [Theory]
    [InlineData(14, 0, 0)]
    [InlineData(15, 0, 0)]
    public void TilesOutsideTheCityAreAbsent(int z, int x, int y) => Assert.Null(world.Tiles.Get(z, x, y));

    [Fact]
    public void CityCoversAtLeastElevenByElevenTilesAroundTheOrigin()
    {
        var (x0, y0, x1, y1) = world.City.Tiles;
        // The bounds are inclusive, hence the + 1: columns 10 to 20 make 11.
        Assert.True(x1 - x0 + 1 >= 11 && y1 - y0 + 1 >= 11);
        var origin = TileMath.PointToTile(LonLat.defaultValue.lon, LonLat.defaultValue.lat, City.Zoom);
        Assert.True(world.City.ContainsTile(origin.X - 5, origin.Y - 5) && world.City.ContainsTile(origin.X + 5, origin.Y + 5));
    }

    /// <summary>
    /// Even-odd test that also accepts points on the outline, since a hole may touch its exterior.
    /// For the square (0,0), (10,0), (10,10), (0,10) and the point (5,5), only the edge at x = 10
    /// lies to the right, so one flip gives true.
    /// </summary>
    private static bool InsideOrOn(List<TilePoint> ring, TilePoint p)
    {
        var inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var (a, b) = (ring[i], ring[j]);
            // Zero means p is on the line through a and b; the range checks then limit it to the
            // edge itself. The casts make the products 64-bit.
            var cross = (long)(b.X - a.X) * (p.Y - a.Y) - (long)(b.Y - a.Y) * (p.X - a.X);
            if (cross == 0 && p.X >= Math.Min(a.X, b.X) && p.X <= Math.Max(a.X, b.X) && p.Y >= Math.Min(a.Y, b.Y) && p.Y <= Math.Max(a.Y, b.Y))
                return true;
            // Ends on different sides of p.Y also rule out a.Y == b.Y, so the division is never by
            // zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (double)(b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }
}
