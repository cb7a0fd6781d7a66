using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Orvex.Engine;
using Orvex.VectorMap;
using Tiles3D;

namespace Orvex;

/// <summary>
/// The one writer of the shared map origin at run time: the host's "set_map_origin" sets the new
/// origin on the vector map, the 3D tileset, the member registry and the event registry together, and
/// the camera brings the new origin under the screen centre. Layers left unset keep their origin. Main thread.
/// </summary>
public sealed class MapOriginManager : Component
{
    public const string Topic = "set_map_origin";

    public Map? vectorMap;

    public Tileset? tileset;

    public TrafficMembers? trafficFlow;

    public TrafficEvents? trafficEvents;

    /// <summary>The current origin as text, "lon,lat" (informational); none until the host sets one.</summary>
    public string? origin;

    /// <summary>Longitudes an origin may have, degrees.</summary>
    public const double MaxLongitude = 180;

    /// <summary>Latitudes an origin may have, degrees: the map's (Web Mercator's) own range.</summary>
    public const double MaxLatitude = 85.05112878;

    /// <summary>
    /// Topic "set_map_origin": reads "lon" and "lat"; a missing or non-numeric value, or one outside
    /// the map (longitude ±180, latitude ±85.05112878), fails before anything changes.
    /// </summary>
    public void SetOrigin(JsonObject message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var lon = MessageValues.NumberWithin(message, "lon", -MaxLongitude, MaxLongitude);
        var lat = MessageValues.NumberWithin(message, "lat", -MaxLatitude, MaxLatitude);
        SetOrigin(lon, lat);
    }

    /// <exception cref="ArgumentOutOfRangeException">The origin lies outside the map.</exception>
    public void SetOrigin(double lon, double lat)
    {
        if (!(Math.Abs(lon) <= MaxLongitude))
            throw new ArgumentOutOfRangeException(nameof(lon), lon, $"\"lon\" is {lon.ToString(CultureInfo.InvariantCulture)}, outside -{MaxLongitude}..{MaxLongitude}.");
        if (!(Math.Abs(lat) <= MaxLatitude))
            throw new ArgumentOutOfRangeException(nameof(lat), lat, $"\"lat\" is {lat.ToString(CultureInfo.InvariantCulture)}, outside -{MaxLatitude.ToString(CultureInfo.InvariantCulture)}..{MaxLatitude.ToString(CultureInfo.InvariantCulture)}.");
        origin = string.Create(CultureInfo.InvariantCulture, $"{lon},{lat}");
        ApplyToLayers(new LonLat(lon, lat));
        MainCameraControl.Find(Scene)?.MoveTo(Vector3.Zero);
    }

    /// <summary>
    /// After <see cref="origin"/> was edited by hand: text of at least two comma-separated numbers goes
    /// to the layers (no camera move, no rewrite of the text); anything else is ignored.
    /// </summary>
    public void OnOriginEdited()
    {
        if (string.IsNullOrEmpty(origin))
            return;
        var parts = origin.Split(',');
        if (parts.Length < 2)
            return;
        if (double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat))
            ApplyToLayers(new LonLat(lon, lat));
    }

    protected override void OnCreate() => Platform.On(Topic, SetOrigin);

    private void ApplyToLayers(LonLat lonLat)
    {
        vectorMap?.SetOrigin(lonLat);
        tileset?.SetOrigin(lonLat);
        trafficFlow?.SetOrigin(lonLat);
        trafficEvents?.SetOrigin(lonLat);
    }
}
