/*
 * Turns the options of one command line into a running traffic server and keeps it up until the
 * command is cancelled. Build declares the options and attaches an action; nothing is read or
 * started until that action runs. The action goes in a fixed order: credentials and settings,
 * checks of the timing values, the traffic source, the server, then the scheduled outages and
 * closes, which count from the start. ParseOutage and Seconds turn text and numbers into time
 * spans and throw ArgumentException on bad input, which ends the command before the server
 * listens.
 */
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
        // Has no default factory, so leaving the option out gives 0, the value that adds no
        // scenario.
        var conflictEvery = new Option<double>("--conflict-every")
        {
            HelpName = "SECONDS",
            Description = "Add the conflict scenario (a crossing pair, then a head-on pair, near the centre) this often; 0 adds none.",
        };
        var fault = new Option<V2XFault>("--fault") { Description = "A fault to play, for testing a client.", DefaultValueFactory = _ => V2XFault.None };
        var stopAfter = new Option<int>("--stop-after")
        {
            HelpName = "PACKETS",
            Description = "With --fault StopAnswering: the packets each connection gets before the server falls silent (1: the login's answer).",
            DefaultValueFactory = _ => 1,
        };
        // Each value needs its own option name, as in --outage 30,20 --outage 90,5. The values
        // stay text here because each holds two numbers, which ParseOutage splits.
        var outage = new Option<string[]>("--outage")
        {
            Description = "AT,FOR in seconds: at AT after the start, stop listening and close every connection; listen again FOR seconds later. May be repeated.",
            AllowMultipleArgumentsPerToken = false,
        };
        var closeAt = new Option<double[]>("--close-at")
        {
            Description = "Seconds after the start at which every connection is closed in an orderly way (the server keeps listening). May be repeated.",
        };

        var command = new Command("v2x", "Run the V2X server: auth check, events, pongs and a stream of moving vehicles.")
        {
            port, rate, lon, lat, vehicles, fault, stopAfter, outage, closeAt, conflictEvery,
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

            // ToList forces the parsing now. Left lazy, a malformed value would throw from the
            // loop after Start, with the server already listening.
            var outages = (result.GetValue(outage) ?? []).Select(ParseOutage).ToList();
            var closes = (result.GetValue(closeAt) ?? []).Select(s => Seconds(s, "--close-at")).ToList();
            var every = result.GetValue(conflictEvery);
            if (!ConflictScenario.IsPeriod(every))
                throw new ArgumentException($"--conflict-every takes 0 (none) or at least {ConflictScenario.MinimumPeriodSeconds} seconds, not {every.ToString(CultureInfo.InvariantCulture)}.");
            ITrafficSource source = new MovingVehicleSource(result.GetValue(lon), result.GetValue(lat), result.GetValue(vehicles));
            // The scenario is given the moving source and shares its centre, then takes its place
            // as the server's source. With 0 the moving source is served directly.
            if (every > 0)
                source = ConflictScenario.Around(result.GetValue(lon), result.GetValue(lat), source, every);
            // Disposed on every way out of the action, including the exception thrown below for a
            // negative --stop-after.
            await using var server = new V2XServer(settings, source);
            var after = result.GetValue(stopAfter);
            if (after < 0)
                throw new ArgumentException($"--stop-after takes 0 or more packets, not {after.ToString(CultureInfo.InvariantCulture)}.");
            // Set together with the fault before Start, so the first connection already meets
            // both.
            server.StopAfterPackets = after;
            server.Fault = result.GetValue(fault);
            var bound = server.Start();
            foreach (var (at, duration) in outages)
                server.ScheduleOutage(at, duration);
            foreach (var at in closes)
                server.ScheduleClose(at);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"v2x: listening on 127.0.0.1:{bound}; Ctrl+C stops."));
            try
            {
                // Holds the action open, and with it the server. Cancellation ends the wait with
                // an exception that is swallowed, so an interrupted run returns 0 as a normal end.
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        });
        return command;
    }

    /// <summary>"AT,FOR" in seconds, both finite and not negative.</summary>
    /// <exception cref="ArgumentException">Any other text, naming the option.</exception>
    public static (TimeSpan At, TimeSpan For) ParseOutage(string text)
    {
        // The comma separates the two numbers, so decimals need a point whatever the machine's
        // culture: "1.5,20" gives 1.5 s and 20 s, while "1,5,20" has three parts and is refused.
        // Null becomes empty text, which has one part and is refused too.
        var parts = (text ?? "").Split(',');
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var duration))
            throw new ArgumentException($"--outage takes AT,FOR in seconds (for example 30,20), not '{text}'.");
        // TryParse also accepts NaN, infinities and negative numbers; Seconds refuses them.
        return (Seconds(at, "--outage"), Seconds(duration, "--outage"));
    }

    /// <summary>
    /// The upper bound is 86400 * 365 = 31,536,000 seconds, far inside what TimeSpan can hold, so
    /// FromSeconds cannot overflow. Zero is allowed, and the option's name goes into the message.
    /// </summary>
    private static TimeSpan Seconds(double value, string option) =>
        double.IsFinite(value) && value is >= 0 and <= 86400 * 365
            ? TimeSpan.FromSeconds(value)
            : throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"{option} takes seconds from 0 up to a year, not {value}."));
}
