using Orvex.Sim.Demo;

namespace Orvex.Desktop.Setup;

/// <summary>Starts the embedded demo world on loopback and gives its addresses.</summary>
internal static class DemoHook
{
    public static DemoServices Start(ServiceSettings settings)
    {
        var options = new DemoOptions
        {
            Seed = settings.Seed,
            Vehicles = settings.Vehicles ?? DemoOptions.DefaultVehicles,
            Origin = settings.Origin,
        };
        // Start-up happens before the first frame; nothing else runs yet that the wait could hold up.
        var world = DemoWorld.StartAsync(options).GetAwaiter().GetResult();
        return new DemoServices(
            new V2xEndpoint(world.V2xHost, world.V2xPort),
            new Credentials(world.V2xCredentials.Ak, world.V2xCredentials.Sk),
            world.TileUrlTemplate,
            world.TilesetUrl,
            world.ModelServiceUrl,
            new Credentials(world.ModelCredentials.Ak, world.ModelCredentials.Sk),
            world.HostPlate,
            world)
        {
            GpsMessageAt = world.GpsMessageAt,
        };
    }
}

/// <summary>
/// Hands the demo host vehicle's GPS positions to the host bridge as "update_gps" messages, ten a
/// second, the way the host application would. Main thread.
/// </summary>
internal sealed class DemoGpsFeed : Orvex.Engine.Component
{
    public const float IntervalSeconds = 0.1f;

    public Func<long, string>? gpsMessageAt;
    public Platform? platform;

    private float _late = IntervalSeconds;

    protected override void OnUpdate()
    {
        _late += Scene.Time.UnscaledDeltaTime;
        if (_late < IntervalSeconds || gpsMessageAt is null || platform is null)
            return;
        _late = 0;
        platform.Message(gpsMessageAt(Scene.Clock.NowUnixMs));
    }
}
