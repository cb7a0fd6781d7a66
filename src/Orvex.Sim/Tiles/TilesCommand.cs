/*
 * Serves a directory of vector tiles as a command that Program.Run finds by reflection and adds to
 * the root. Parsing fills the options, then the action checks the directory and runs a TileServer
 * over it until cancelled.
 */
using System.CommandLine;

namespace Orvex.Sim;

/// <summary>"tiles": serves a directory of z-x-y.mvt vector tiles on 127.0.0.1 until interrupted.</summary>
public sealed class TilesCommand : ISimCommand
{
    public Command Build()
    {
        var dir = new Option<string>("--dir") { Description = "Directory of vector tiles named z-x-y.mvt.", Required = true };
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1 (0 for any free port).", DefaultValueFactory = _ => 8765 };
        var command = new Command("tiles", "Serve vector tiles from a directory under /vectortiles/carto.streets/v1/{z}/{x}/{y}.mvt.")
        {
            dir, port,
        };
        command.SetAction(async (result, cancel) =>
        {
            var directory = result.GetValue(dir)!;
            // Checked first because DirectoryTileSource throws for a missing directory, which
            // Program.Run would turn into exit code 1 instead of 2.
            if (!Directory.Exists(directory))
            {
                Console.Error.WriteLine($"tiles: the directory {directory} does not exist.");
                return 2;
            }
            await using var server = new TileServer(new DirectoryTileSource(directory), result.GetValue(port));
            await server.StartAsync(cancel);
            Console.WriteLine($"tiles: serving {Path.GetFullPath(directory)} at {server.TileUrlTemplate}; Ctrl+C stops.");
            try
            {
                // Cancellation is the normal way out, so it is swallowed and gives exit code 0;
                // leaving the scope disposes the server.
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
