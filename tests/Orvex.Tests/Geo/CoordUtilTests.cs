/*
 * Checks the coordinate conversions against fixed numbers: degrees to Web Mercator metres and
 * back, and the WGS84 to GCJ02 shift, which applies only inside a bounding box. The last test pins
 * how Point and LonLat compare and print. The tests share no state and can run in any order.
 */
namespace Orvex.Tests.Geo;

public sealed class CoordUtilTests
{
    [Fact]
    public void Web_mercator_forward_and_inverse()
    {
        CoordUtil.LonLatToWebMercator(0, 0, out var x, out var y);
        Assert.Equal(0, x);
        Assert.Equal(0, y, 6); // tan(π/4) is 0.9999999999999999 in doubles: 7e-10 m
        CoordUtil.LonLatToWebMercator(180, 0, out x, out _);
        // Half the equator's length, π × 6378137 m.
        Assert.Equal(20037508.342789244, x);
        // The rounded 20037508.34 must give exactly 180, which holds only if the inverse divides
        // by that same literal; the full value above would give about 179.999999975.
        CoordUtil.WebMercatorToGCJ02(20037508.34, 0, out var lon, out var lat);
        Assert.Equal(180, lon);
        Assert.Equal(0, lat);

        // A round trip is off by the literal divisor only: under 2 mm here.
        var p = new LonLat(113.2288329, 23.0325121).ToWebMercator();
        CoordUtil.WebMercatorToGCJ02(p.x, p.y, out lon, out lat);
        Assert.Equal(113.2288329, lon, 7);
        Assert.Equal(23.0325121, lat, 7);
    }

    [Theory]
    [InlineData(139.0, 35.0)]
    [InlineData(100.0, 60.0)]
    [InlineData(-122.4, 37.8)]
    public void Outside_the_box_nothing_shifts(double lon, double lat)
    {
        // The cases leave the box by longitude, latitude and longitude again. Equality is exact,
        // so even a tiny shift fails.
        CoordUtil.WGS84ToGCJ02(lon, lat, out var mLon, out var mLat);
        Assert.Equal(lon, mLon);
        Assert.Equal(lat, mLat);
    }

    // Expected values from a separate implementation of the published transform (double precision).
    [Theory]
    [InlineData(116.4, 39.9, 116.406242784911, 39.901403529849)]
    [InlineData(113.30080415, 23.11251401, 113.306179324147, 23.109872007249)]
    [InlineData(121.4737, 31.2304, 121.478223059277, 31.228457737577)]
    [InlineData(72.004, 30.0, 72.007885971417, 29.996900343898)] // on the western bound: inside, shifted
    public void Inside_the_box_the_published_shift_applies(double lon, double lat, double eLon, double eLat)
    {
        CoordUtil.WGS84ToGCJ02(lon, lat, out var mLon, out var mLat);
        // Nine decimals of a degree are about 0.1 mm on the ground.
        Assert.Equal(eLon, mLon, 9);
        Assert.Equal(eLat, mLat, 9);
    }

    [Fact]
    public void Points_compare_without_z_and_print_plainly()
    {
        var a = new Point(1, 2, 3);
        var b = new Point(1, 2, 9);
        Assert.Equal(a, b);
        // Equal points must hash alike, so z has to stay out of the hash as well.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal("(x:1, y:2, z:3)", a.ToString());
        Assert.NotEqual(new LonLat(1, 2), new LonLat(2, 1));
        Assert.False(new LonLat(1, 2).Equals(null));
        Assert.Equal(113.30080415, LonLat.defaultValue.lon);
    }
}
