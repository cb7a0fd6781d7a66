using System.Globalization;
using System.Runtime.CompilerServices;
using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>
/// The host vehicle: a car driving a fixed loop out of the centre, over the river bridge and back. It is
/// reported on the V2X link under <see cref="DemoTraffic.HostPlate"/>, and its GPS fixes are given to the
/// host application as "update_gps" messages (GCJ-02 degrees, the datum of the scene).
/// </summary>
public sealed class HostVehicle
{
    private readonly City _city;

    internal HostVehicle(City city, RoutePlanner planner)
    {
        _city = city;
        var s = CityGenerator.ArterialSpacing;
        P2[] waypoints = [new(0, s), new(s, s), new(s, -3 * s), new(0, -3 * s)];
        var legs = planner.Tour(waypoints, Mover.Car);
        Route = Route.Build(legs.Select(l => new RouteLeg(l.Edge, l.Forward,
            planner.Offset(Mover.Car, l.Edge, l.Forward, 0), l.Edge.SpeedLimit * 0.92)).ToList());
    }

    public Route Route { get; }

    /// <summary>Where the traffic has the host vehicle, seconds after its epoch; without it the host keeps to its timetable.</summary>
    internal Func<double, Route.State>? Tracker { get; set; }

    /// <summary>The "update_gps" host message for the host vehicle at <paramref name="unixMs"/>, relative to
    /// the same epoch as the traffic that reports it.</summary>
    public string GpsMessageAt(long unixMs, long epochMs)
    {
        var seconds = (unixMs - epochMs) / 1000.0;
        var state = Tracker?.Invoke(seconds) ?? Route.At(seconds);
        var gcj = _city.Frame.ToGcj02(state.Position);
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"topic\":\"update_gps\",\"lon\":{Math.Round(gcj.lon, 7)},\"lat\":{Math.Round(gcj.lat, 7)},\"hea\":{Math.Round(state.Heading, 2)},\"spd\":{Math.Round(state.Speed * 3.6, 1)}}}");
    }

    /// <summary>The GPS feed: one "update_gps" message every <paramref name="period"/>, timed by
    /// <paramref name="time"/>, until cancelled. Runs on the timer's thread; the consumer hands each text to the
    /// host bridge on the main thread.</summary>
    public async IAsyncEnumerable<string> GpsMessages(long epochMs, TimeSpan period, TimeProvider? time = null,
        [EnumeratorCancellation] CancellationToken cancellation = default)
    {
        time ??= TimeProvider.System;
        using var timer = new PeriodicTimer(period, time);
        while (!cancellation.IsCancellationRequested)
        {
            yield return GpsMessageAt(time.GetUtcNow().ToUnixTimeMilliseconds(), epochMs);
            try
            {
                if (!await timer.WaitForNextTickAsync(cancellation).ConfigureAwait(false))
                    yield break;
            }
            catch (OperationCanceledException)
            {
                yield break;
            }
        }
    }
}
