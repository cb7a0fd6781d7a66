using System.CommandLine;
using System.Globalization;

namespace Orvex.Sim;

/// <summary>
/// "v2x": runs the V2X server on 127.0.0.1 until interrupted. The credential pair comes from the
/// environment (ORVEX_V2X_AK, ORVEX_V2X_SK), falling back to the demo pair.
/// </summary>
public sealed class V2XCommand : ISimCommand
{
    public Command Build()
    {
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1 (0 for any free port).", DefaultValueFactory = _ => 31212 };
        var rate = new Option<double>("--rate") { Description = "Vehicle responses per second to each client.", DefaultValueFactory = _ => 10 };
        var lon = new Option<double>("--lon") { Description = "Longitude of the traffic's centre.", DefaultValueFactory = _ => 113.2288329 };
        var lat = new Option<double>("--lat") { Description = "Latitude of the traffic's centre.", DefaultValueFactory = _ => 23.0325121 };
        var vehicles = new Option<int>("--vehicles") { Description = "Number of moving participants.", DefaultValueFactory = _ => 12 };
        var fault = new Option<V2XFault>("--fault") { Description = "A fault to play, for testing a client.", DefaultValueFactory = _ => V2XFault.None };

        var command = new Command("v2x", "Run the V2X server: auth check, events, pongs and a stream of moving vehicles.")
        {
            port, rate, lon, lat, vehicles, fault,
        };
        command.SetAction(async (result, cancel) =>
        {
            var (ak, sk) = V2XServerSettings.CredentialsFromEnvironment();
            var settings = new V2XServerSettings
            {
                Port = result.GetValue(port),
                VehicleRateHz = result.GetValue(rate),
                Ak = ak,
                Sk = sk,
            };
            if (ak == V2XServerSettings.DemoAk && sk == V2XServerSettings.DemoSk)
                Log.I(V2XServer.TAG, "Using the demo credential pair; set ORVEX_V2X_AK and ORVEX_V2X_SK to choose your own.");

            await using var server = new V2XServer(settings, new MovingVehicleSource(result.GetValue(lon), result.GetValue(lat), result.GetValue(vehicles)));
            server.Fault = result.GetValue(fault);
            var bound = server.Start();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"v2x: listening on 127.0.0.1:{bound}; Ctrl+C stops."));
            try
            {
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
