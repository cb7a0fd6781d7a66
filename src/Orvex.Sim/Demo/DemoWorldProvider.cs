using Orvex.Composition;

namespace Orvex.Sim.Demo;

/// <summary>Starts the embedded demo world on loopback and gives its addresses to the scene's composition.</summary>
public sealed class DemoWorldProvider : IDemoWorldProvider
{
    public async Task<DemoServices> StartAsync(ServiceSettings settings, CancellationToken cancellation)
    {
        var options = new DemoOptions
        {
            Seed = settings.Seed,
            Vehicles = settings.Vehicles ?? DemoOptions.DefaultVehicles,
            Origin = settings.Origin,
            ConflictEverySeconds = settings.ConflictEverySeconds ?? DemoOptions.DefaultConflictEverySeconds,
        };
        // Generating the city takes a while before the first server starts: off the caller's thread.
        var world = await Task.Run(() => DemoWorld.StartAsync(options, cancellation), cancellation).ConfigureAwait(false);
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
            Vehicles = options.Vehicles,
        };
    }
}
