/*
 * Serves a model directory over loopback HTTP to callers that present the configured access pair.
 * Program.Run finds the command by reflection; its action checks the environment and the
 * directory, then hands a DirectoryModelSource to a TilesetServer and waits for cancellation.
 */
using System.CommandLine;
using System.Globalization;

namespace Orvex.Sim.Tiles3D;

/// <summary>
/// "tileset": serves a directory of tileset documents and b3dm files through the model-list endpoint
/// on 127.0.0.1 until interrupted. The access pair comes from ORVEX_MODEL_AK and ORVEX_MODEL_SK; there
/// is no built-in pair.
/// </summary>
public sealed class TilesetCommand : ISimCommand
{
    public const string AkVariable = "ORVEX_MODEL_AK";
    public const string SkVariable = "ORVEX_MODEL_SK";

    public Command Build()
    {
        var dir = new Option<DirectoryInfo>("--dir") { Description = "Directory of the models to serve.", Required = true };
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1 (0 for any free port).", DefaultValueFactory = _ => 8090 };
        var command = new Command("tileset", "Serve a model directory through the model-list endpoint.") { dir, port };
        command.SetAction(async (result, cancel) =>
        {
            var ak = Environment.GetEnvironmentVariable(AkVariable);
            var sk = Environment.GetEnvironmentVariable(SkVariable);
            // An empty variable counts as unset, so the server never starts with a blank half of
            // the pair.
            if (string.IsNullOrEmpty(ak) || string.IsNullOrEmpty(sk))
            {
                Console.Error.WriteLine($"tileset: set {AkVariable} and {SkVariable} to the access pair the server accepts.");
                return 2;
            }
            var root = result.GetValue(dir)!;
            if (!root.Exists)
            {
                Console.Error.WriteLine($"tileset: no directory {root.FullName}.");
                return 2;
            }
            // The endpoint digests the pair once when it is mapped, so changed variables need a
            // restart. A port already in use throws from here, and Program.Run reports it with
            // exit code 1.
            await using var server = await TilesetServer.StartAsync(new DirectoryModelSource(root.FullName), new ModelListAccess(ak, sk), result.GetValue(port), cancel);
            // ServiceAddress holds the port actually bound, so the line is right for --port 0 too.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tileset: serving {root.FullName} at {server.ServiceAddress}; Ctrl+C stops."));
            try
            {
                // Waits until cancelled; the catch makes that a normal end with code 0.
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        });
        return command;
    }
}
