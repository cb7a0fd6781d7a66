using System.Diagnostics;
using System.Globalization;
using Orvex.Sim;
using Orvex.Sim.Demo;
using Orvex.Sim.World;
using V2X;

namespace Orvex.Bench.Demo;

/// <summary>
/// The demo world's own side, without servers or scene: its traffic over one simulated minute and the
/// vehicle reports its V2X server builds from it.
/// demo_traffic: build_s to generate the traffic; step_cpu_s_per_sim_s, the process's processor time per
/// simulated second of stepping (workers included) with the participants read ten times a second as the
/// server does, and step_wall_s_per_sim_s; stuck_pct, the vehicles that went less than 30 m in the minute
/// (stuck_pedestrians_pct: the pedestrians that walked less than 10 m);
/// overlaps, the pairs of participants whose model outlines overlapped at any of the minute's reports.
/// demo_reports: one vehicle report of every participant, built and framed as the server sends it:
/// report_ms each, report_bytes, cpu_s_per_s at ten reports a second to one client, and alloc_kb, what
/// building one allocates; then demo_report_read, the view's read of it (<see cref="ReportReadFigure"/>).
/// demo_gaps (with a number of minutes): the same traffic looked at every tenth of a second (every step of its
/// flow) for that long: overlaps, the pairs that overlapped at any look, and overlap_looks, the looks at which
/// some did; stuck_pct_max and stuck_pct_last, the vehicles that went less than 30 m in the worst minute and the last.
/// The city is the one the desktop's demo world runs.
/// </summary>
internal static class DemoTrafficFigure
{
    private const long Epoch = 1_700_000_000_000;
    private const int Seconds = 60;

    /// <summary>Milliseconds between two steps of the traffic's flow.</summary>
    private const long StepMs = 100;

    public static IEnumerable<string> Lines(int vehicles, int minutes = 0)
    {
        var city = City.Generate(1, WorldFrame.Wgs84OfGcj02(LonLat.defaultValue));
        var managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        var build = Stopwatch.StartNew();
        var traffic = new DemoTraffic(city, vehicles, Epoch);
        var buildSeconds = build.Elapsed.TotalSeconds;
        var managedMb = (GC.GetTotalMemory(forceFullCollection: true) - managedBefore) / (1024.0 * 1024.0);

        using var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var read = 0;
        for (var ms = 0L; ms <= Seconds * 1000; ms += 100)
            foreach (var _ in traffic.StatesAt(Epoch + ms))
                read++;
        var wallSeconds = wall.Elapsed.TotalSeconds;
        process.Refresh();
        var cpuSeconds = (process.TotalProcessorTime - cpuBefore).TotalSeconds;

        // Reports at a time already stepped to: the cost of building and framing them alone.
        var times = new List<double>();
        var allocated = new List<long>();
        var bytes = 0;
        var payload = Array.Empty<byte>();
        // As a session of the server keeps it: the last report's messages are filled again.
        var obstacles = new List<V2X.VehicleResponse.Types.Obstacle>();
        for (var k = 1; k <= 50; k++)
        {
            var at = Epoch + Seconds * 1000 + k * 100;
            foreach (var _ in traffic.StatesAt(at))
                read++;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            traffic.ObstaclesAt(at, obstacles);
            var packet = VehiclePacket.Frame(obstacles, at, "bench", k);
            times.Add(clock.Elapsed.TotalMilliseconds);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            bytes = packet.Length;
            payload = packet.Bytes.AsSpan(PacketCutter.HeaderLength, packet.Length - PacketCutter.HeaderLength).ToArray();
            packet.Return();
        }
        times.Sort();
        allocated.Sort();
        var reportMs = times[times.Count / 2];

        // The same traffic, taken back to its start: its state at a time is the seed's and the time's alone.
        var survey = TrafficSurvey.Of(traffic, Epoch, Epoch + Seconds * 1000, 100);
        yield return string.Create(CultureInfo.InvariantCulture,
            $"demo_traffic: vehicles={vehicles} participants={traffic.MovingCount} build_s={buildSeconds:F2} managed_mb={managedMb:F0} step_cpu_s_per_sim_s={cpuSeconds / Seconds:F3} step_wall_s_per_sim_s={wallSeconds / Seconds:F3} stuck_pct={survey.StuckShare * 100:F2} stuck_pedestrians_pct={survey.StuckPedestrianShare * 100:F2} overlaps={survey.Overlaps.Count} reads={read}");
        yield return string.Create(CultureInfo.InvariantCulture,
            $"demo_reports: obstacles={traffic.ObstaclesAt(Epoch + Seconds * 1000 + 5000).Count} report_ms={reportMs:F2} report_bytes={bytes} cpu_s_per_s={reportMs * 10 / 1000:F3} alloc_kb={allocated[allocated.Count / 2] / 1024.0:F0}");
        yield return ReportReadFigure.Line(payload);
        if (minutes > 0)
            yield return Gaps(city, vehicles, minutes);
    }

    /// <summary>The demo_gaps line: <paramref name="minutes"/> of traffic surveyed minute by minute at every step.</summary>
    private static string Gaps(City city, int vehicles, int minutes)
    {
        var traffic = new DemoTraffic(city, vehicles, Epoch);
        var overlaps = new HashSet<string>(StringComparer.Ordinal);
        var (looks, stuckMax, stuckLast) = (0, 0.0, 0.0);
        for (var minute = 0; minute < minutes; minute++)
        {
            var survey = TrafficSurvey.Of(traffic, Epoch + minute * 60_000L, Epoch + (minute + 1) * 60_000L, StepMs);
            overlaps.UnionWith(survey.Overlaps.Keys);
            looks += survey.OverlapLooks;
            stuckLast = survey.StuckShare;
            stuckMax = Math.Max(stuckMax, stuckLast);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"demo_gaps: vehicles={vehicles} minutes={minutes} every_ms={StepMs} overlaps={overlaps.Count} overlap_looks={looks} stuck_pct_max={stuckMax * 100:F2} stuck_pct_last={stuckLast * 100:F2}");
    }
}
