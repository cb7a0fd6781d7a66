/*
 * Declares the options of a console command and registers the action that checks them, starts a
 * DemoWorld and holds it open until cancelled. Build only describes the command; nothing is read
 * or started until the action runs. Bad options or a missing model-list pair end it with exit code
 * 2 and a message on standard error, before the world starts. Once the world is up, Hints formats
 * its addresses into the lines printed on standard output.
 */
using System.CommandLine;
using Orvex.Sim.Tiles3D;

namespace Orvex.Sim.Demo;

/// <summary>
/// "demo": serves the demo world (V2X, street tiles, models) on 127.0.0.1 until interrupted, for a viewer
/// started on its own. The V2X pair comes from ORVEX_V2X_AK and ORVEX_V2X_SK (else the demo pair), the
/// model-list pair from ORVEX_MODEL_AK and ORVEX_MODEL_SK; neither is printed.
/// </summary>
public sealed class DemoCommand : ISimCommand
{
    public Command Build()
    {
        var seed = new Option<int>("--seed") { Description = "Seed of the city and its traffic.", DefaultValueFactory = _ => 1 };
        var vehicles = new Option<int>("--vehicles") { Description = "Number of vehicles.", DefaultValueFactory = _ => DemoOptions.DefaultVehicles };
        var v2xPort = new Option<int>("--v2x-port") { Description = "V2X port on 127.0.0.1 (0 for any free port).", DefaultValueFactory = _ => 31212 };
        var httpPort = new Option<int>("--http-port") { Description = "Tile and model port on 127.0.0.1 (0 for any free port).", DefaultValueFactory = _ => DemoOptions.DefaultHttpPort };
        var conflictEvery = new Option<double>("--conflict-every")
        {
            HelpName = "SECONDS",
            Description = $"Play the conflict scenario (a crossing pair, then a head-on pair) near the roundabout this often; 0 plays none (default {DemoOptions.DefaultConflictEverySeconds}).",
            DefaultValueFactory = _ => DemoOptions.DefaultConflictEverySeconds,
        };
        var command = new Command("demo", "Serve the demo world: a generated city's street tiles, road models and live traffic.") { seed, vehicles, v2xPort, httpPort, conflictEvery };
        command.SetAction(async (result, cancel) =>
        {
            // Both ends are allowed: 0 and MaxVehicles pass, while -1 and MaxVehicles + 1 are
            // refused.
            if (result.GetValue(vehicles) is < 0 or > DemoOptions.MaxVehicles)
            {
                Console.Error.WriteLine($"demo: --vehicles takes 0 to {DemoOptions.MaxVehicles}.");
                return 2;
            }
            if (!ConflictScenario.IsPeriod(result.GetValue(conflictEvery)))
            {
                Console.Error.WriteLine($"demo: --conflict-every takes 0 (none) or at least {ConflictScenario.MinimumPeriodSeconds} seconds.");
                return 2;
            }
            var ak = Environment.GetEnvironmentVariable(TilesetCommand.AkVariable);
            var sk = Environment.GetEnvironmentVariable(TilesetCommand.SkVariable);
            // An empty variable counts as unset, and one half without the other is refused too, as
            // this pair has no fallback here, unlike the V2X pair.
            if (string.IsNullOrEmpty(ak) || string.IsNullOrEmpty(sk))
            {
                Console.Error.WriteLine($"demo: set {TilesetCommand.AkVariable} and {TilesetCommand.SkVariable} to the access pair the model-list service accepts.");
                return 2;
            }
            // The world lives as long as this action: await using disposes it asynchronously on
            // the way out, whether the wait below ends or something after the start throws.
            await using var world = await DemoWorld.StartAsync(new DemoOptions
            {
                Seed = result.GetValue(seed),
                Vehicles = result.GetValue(vehicles),
                V2xPort = result.GetValue(v2xPort),
                HttpPort = result.GetValue(httpPort),
                ConflictEverySeconds = result.GetValue(conflictEvery),
                V2xCredentials = V2XServerSettings.CredentialsFromEnvironment(),
                ModelCredentials = (ak, sk),
            }, cancel);
            // Ports and addresses are taken from the running world, not from the options: with
            // --v2x-port 0 the option would still say 0, which no viewer can connect to.
            foreach (var line in Hints(world.V2xHost, world.V2xPort, world.TileUrlTemplate, world.ModelServiceUrl, world.HostPlate))
                Console.WriteLine(line);
            try
            {
                // This delay never elapses, so only the token ends it, by throwing. The catch
                // turns that interruption into a normal end, so that exit code 0 is returned and
                // the world is disposed.
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        });
        return command;
    }

    /// <summary>
    /// The options that point the desktop at the world. The model-list pair stays in the environment
    /// (a command line is readable by every local user): the desktop adds it to the document's address.
    /// </summary>
    internal static string[] Hints(string v2xHost, int v2xPort, string tiles, string modelService, string plate) =>
    [
        $"demo: V2X {v2xHost}:{v2xPort}",
        $"demo: --tiles \"{tiles}\"",
        $"demo: --model-service {modelService}",
        $"demo: --tileset \"{modelService}?directory={DemoModels.TilesetPath}\"",
        $"demo: the desktop reads the model-list pair from {TilesetCommand.AkVariable} and {TilesetCommand.SkVariable}, set as for this command.",
        $"demo: --host-plate {plate}; Ctrl+C stops.",
    ];
}
