using System.Numerics;
using System.Text.Json.Nodes;

namespace Orvex;

/// <summary>The host vehicle's frame from a message of the host topic "update_gps".</summary>
public static class HostGpsFrame
{
    /// <summary>
    /// The frame "host" at <paramref name="nowMs"/> from "lon", "lat", "hea" and "spd", placed against
    /// <paramref name="origin"/> (Web Mercator metres) at the height 200 that the ground search replaces;
    /// null when "lon" or "lat" is missing.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A position off the map: it would carry the host vehicle, and a camera following it, out where no later message brings them back.</exception>
    /// <exception cref="KeyNotFoundException">"hea" or "spd" is missing.</exception>
    /// <exception cref="FormatException">A value is not a number.</exception>
    public static Frame? From(JsonObject message, Point origin, long nowMs)
    {
        if (!MessageValues.Has(message, "lon") || !MessageValues.Has(message, "lat"))
            return null;
        var lon = MessageValues.NumberWithin(message, "lon", -MapOriginManager.MaxLongitude, MapOriginManager.MaxLongitude);
        var lat = MessageValues.NumberWithin(message, "lat", -MapOriginManager.MaxLatitude, MapOriginManager.MaxLatitude);
        CoordUtil.LonLatToWebMercator(lon, lat, out var mx, out var my);
        return new Frame
        {
            id = "host",
            ts = nowMs,
            lon = lon,
            lat = lat,
            hea = (float)MessageValues.Number(message, "hea"),
            spd = (float)MessageValues.Number(message, "spd"),
            prediction = false,
            pos = new Vector3((float)(mx - origin.x), 200f, (float)(my - origin.y)),
        }.CheckFinite();
    }
}
