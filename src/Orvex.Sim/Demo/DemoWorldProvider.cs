using Orvex.Composition;

namespace Orvex.Sim.Demo;

/// <summary>Starts the embedded demo world on loopback and gives its addresses to the scene's composition.</summary>
public sealed class DemoWorldProvider : IDemoWorldProvider
{
    public DemoServices Start(ServiceSettings settings)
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
