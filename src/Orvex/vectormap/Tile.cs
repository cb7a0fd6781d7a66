namespace Orvex.VectorMap;

/// <summary>One tile of the vector map.</summary>
public partial class Tile
{
    public static readonly string TAG = "Tile";

    /// <summary>Tile extent in vector tile units that every feature coordinate is measured against.</summary>
    public static readonly double VECTOR_TIEL_WIDTH = 4096;

    /// <summary>Web Mercator metres of the tile centre (set by BuildGround).</summary>
    public Point center;

    /// <summary>Tile centre, GCJ-02 degrees.</summary>
    public LonLat centerLonLat;

    /// <summary>((west, south), (east, north)) of the tile, GCJ-02 degrees.</summary>
    public (LonLat southWest, LonLat northEast) boundsLonLat;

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
