/*
 * Computes a small simulated scene around one centre point. The constructor fixes the centre both
 * in degrees and in Web Mercator metres, and ObstaclesAt and EventsAt derive their answers from
 * those readonly fields and the time passed in. Nothing is remembered between calls, so concurrent
 * sessions need no lock. Participants are laid out in projected metres and converted to GCJ-02
 * last, while events are offset directly in degrees.
 */
using System.Globalization;
using V2X;
using EventInfo = V2X.EventResponse.Types.EventInfo;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Sim;

/// <summary>
/// A simple traffic source: participants of every type driving around concentric circles about a
/// centre, each position a pure function of time, plus two fixed events. Thread-safe.
/// </summary>
public sealed class MovingVehicleSource : ITrafficSource
{
    private static readonly string[] TypeCodes = ["3", "4", "5", "6", "7", "8", "9", "10", "11"];

    private readonly double _centerX;
    private readonly double _centerY;
    private readonly double _centerLon;
    private readonly double _centerLat;
    private readonly int _count;
    /// <summary>
    /// Stretches ground metres to projected metres: about 1.087 at latitude 23.03, so a 40 m radius
    /// becomes about 43.5 units. Without it the circles would come out too small on the ground.
    /// </summary>
    private readonly double _mercatorScale;

    /// <param name="centerLon">Centre longitude in degrees.</param>
    /// <param name="centerLat">Centre latitude in degrees.</param>
    /// <param name="count">Number of participants.</param>
    public MovingVehicleSource(double centerLon = 113.2288329, double centerLat = 23.0325121, int count = 12)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _centerLon = centerLon;
        _centerLat = centerLat;
        _count = count;
        CoordUtil.LonLatToWebMercator(centerLon, centerLat, out _centerX, out _centerY);
        // Web Mercator metres per ground metre at the centre's latitude.
        _mercatorScale = 1 / Math.Cos(centerLat * Math.PI / 180);
    }

    public IReadOnlyList<Obstacle> ObstaclesAt(long unixMs)
    {
        var obstacles = new List<Obstacle>(_count);
        var seconds = unixMs / 1000.0;
        for (var i = 0; i < _count; i++)
        {
            var type = TypeCodes[i % TypeCodes.Length];
            // Rings of 40, 70, 100 and 130 m repeat every four participants while types repeat
            // every nine, so participant 4 is back on the 40 m ring.
            var radius = 40.0 + 30 * (i % 4);
            // Speed over 3.6 and over the radius gives radians per second: participant 0 at 30
            // km/h on 40 m turns about 11.9° a second, a lap in about 30 s.
            var speedKmh = type switch { "11" => 0, "10" => 5, "7" => 15, _ => 30 + 5 * (i % 5) };
            // Clockwise seen from above: the bearing from the centre grows, the heading leads it by 90°.
            var bearing = 360.0 * i / Math.Max(1, _count) + speedKmh / 3.6 * seconds / radius * 180 / Math.PI;
            bearing %= 360;
            var rad = bearing * Math.PI / 180;
            // Sine goes with x and cosine with y because the bearing is measured from north: 90°
            // lies due east of the centre.
            var x = _centerX + radius * Math.Sin(rad) * _mercatorScale;
            var y = _centerY + radius * Math.Cos(rad) * _mercatorScale;
            CoordUtil.WebMercatorToGCJ02(x, y, out var lon, out var lat);

            obstacles.Add(new Obstacle
            {
                Id = string.Create(CultureInfo.InvariantCulture, $"SIMV2X000120250207174007{i:D16}"),
                Type = type,
                Ts = unixMs,
                Plate = string.Create(CultureInfo.InvariantCulture, $"粤A{10000 + i}"),
                Pcolor = "1",
                Vcolor = (i % 10).ToString(CultureInfo.InvariantCulture),
                Lng = Rounding.ToSevenDecimals(lon),
                Lat = Rounding.ToSevenDecimals(lat),
                Alt = 9,
                Hea = (bearing + 90) % 360,
                Spd = speedKmh,
                Lane = (1 + i % 3).ToString(CultureInfo.InvariantCulture),
                Attrs = { new Obstacle.Types.AttrsEntry { Key = "source", Value = "2" } },
            });
        }
        return obstacles;
    }

    public IReadOnlyList<EventInfo> EventsAt(long unixMs)
    {
        // Cuts the time back to the full UTC hour, so 10:42:17 gives 10:00:00 and the start stays
        // the same for repeated reports within that hour.
        var start = DateTimeOffset.FromUnixTimeMilliseconds(unixMs - unixMs % 3_600_000)
            .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return
        [
            Event("SIMEVT0001", "7", "拥堵", start, 0.0008, 0.0004),
            Event("SIMEVT0002", "11", "交通事故", start, -0.0006, -0.0005),
        ];
    }

    private EventInfo Event(string id, string type, string name, string start, double dLon, double dLat) => new()
    {
        Id = id,
        EventType = type,
        EventName = name,
        StartTime = start,
        Lng = Rounding.ToSevenDecimals(_centerLon + dLon),
        Lat = Rounding.ToSevenDecimals(_centerLat + dLat),
        Alt = 0,
        Stake = "K0+000",
        Status = "1",
        Lane = "1",
    };
}
