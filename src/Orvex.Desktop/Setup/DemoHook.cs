using Orvex.Sim;

namespace Orvex.Desktop.Setup;

/// <summary>Starts the embedded demo world on loopback and gives its addresses.</summary>
internal static class DemoHook
{
    public static DemoServices Start(ServiceSettings settings)
    {
        var v2x = new V2XServerSettings { Port = 0 };
        var source = new MovingVehicleSource(LonLat.defaultValue.lon, LonLat.defaultValue.lat, settings.Vehicles ?? 24);
        var server = new V2XServer(v2x, source);
        var port = server.Start();
        return new DemoServices(
            new V2xEndpoint("127.0.0.1", port),
            new Credentials(v2x.Ak, v2x.Sk),
            "http://127.0.0.1:9/vectortiles/carto.streets/v1/[z]/[x]/[y].mvt",
            null,
            null,
            new Credentials(null, null),
            null,
            server);
    }
}
