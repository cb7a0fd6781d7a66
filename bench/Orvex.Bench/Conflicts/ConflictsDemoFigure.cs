/*
 * Steps simulated traffic through time at fixed 100 ms intervals and prints one summary line of
 * conflict counts. Run parses the options and hands them to Measure, which at each step turns the
 * source's obstacles into tracks, has ConflictFinder pair them and feeds the pairs to
 * ConflictSelection. The step's results then go to separate tallies: overlapping outlines,
 * episodes of shown conflicts and, with the scenario, the error against its known times. The lists
 * of tracks and types share one index and are refilled at each step, while motions and episodes
 * carry state from one step to the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvex.Sim;
using Orvex.Sim.Demo;
using Orvex.Sim.World;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Bench;

/// <summary>
/// The conflict layer on the demo world's own feed, faster than real time: the city and its traffic
/// without servers, every vehicle report (10 a second) turned into the view's tracks exactly as the
/// link delivers them, the estimate and the thresholds applied at each report as the view applies them
/// at each frame. Prints how often the reported outlines overlap (each report and pair once) and how
/// many conflicts a minute reach red and amber (a conflict counted once from the report it enters the
/// count to the one it leaves it). With <c>--scenario</c>, the demo's conflict scenario plays every
/// 30 s, and the line adds how far the estimate of its two pairs strays from their known time to collision.
/// </summary>
public sealed class ConflictsDemoFigure : ICommandFigure
{
    private const long EpochMs = 1_800_000_000_000;
    private const long ReportMs = 100;
    private const double ScenarioPeriodSeconds = 30;

    public string Command => "conflicts-demo";

    public int Run(string[] args)
    {
        var minutes = 10.0;
        var vehicles = DemoOptions.DefaultVehicles;
        var scenario = false;
        var list = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Both options with a value share this body, and the i++ steps over the value just
                // parsed. A missing or unreadable value fails the guard and falls to the usage
                // error, so a number that failed to parse never reaches Measure. NumberStyles.None
                // refuses a sign, so a negative vehicle count is refused too.
                case "--minutes" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0:
                case "--vehicles" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out vehicles):
                    i++;
                    break;
                case "--scenario":
                    scenario = true;
                    break;
                case "--list":
                    list = true;
                    break;
                default:
                    Console.Error.WriteLine("usage: conflicts-demo [--minutes M] [--vehicles N] [--scenario] [--list]");
                    return 2;
            }
        }
        Console.WriteLine(Measure(minutes, vehicles, scenario, list));
        return 0;
    }

    private static string Measure(double minutes, int vehicles, bool withScenario, bool list)
    {
        var city = City.Generate(1, WorldFrame.Wgs84OfGcj02(LonLat.defaultValue));
        var traffic = new DemoTraffic(city, vehicles, EpochMs);
        var scenario = withScenario ? ConflictScenario.ForCity(city, traffic, ScenarioPeriodSeconds, EpochMs) : null;
        ITrafficSource source = (ITrafficSource?)scenario ?? traffic;
        var models = new MemberModels();
        CoordUtil.LonLatToWebMercator(LonLat.defaultValue.lon, LonLat.defaultValue.lat, out var ox, out var oy);
        var origin = new Point(ox, oy, 0);
        // Web Mercator stretches lengths by 1/cos(latitude), so multiplying by the cosine brings
        // positions back to ground metres; at 60 degrees the factor would be 0.5. One factor,
        // taken at the origin's latitude, serves the whole city.
        var scale = (float)Math.Cos(LonLat.defaultValue.lat * CoordUtil.D2R);

        var finder = new ConflictFinder();
        // Lifts the limit on how many conflicts are shown, so that the limit can't keep any out of
        // the counts.
        var selection = new ConflictSelection { maxShown = int.MaxValue };
        var tracks = new List<ConflictTrack>();
        var types = new List<Member.Type>();
        var motions = new Dictionary<string, ConflictMotion>(StringComparer.Ordinal);
        var episodes = new Dictionary<(string, string), Episode>();
        var seen = new HashSet<(string, string)>();
        var overlaps = 0L;
        var overlapPairs = new HashSet<(string, string)>();
        var (red, amber) = (0, 0);
        var scenarioFound = new HashSet<string>();
        var worstStray = 0.0;
        var stepMs = new List<double>();
        var end = EpochMs + (long)(minutes * 60_000);
        // The end is exclusive: 10 minutes give 600,000 ms / 100 = 6,000 reports.
        for (var now = EpochMs; now < end; now += ReportMs)
        {
            tracks.Clear();
            types.Clear();
            var host = -1;
            foreach (var o in source.ObstaclesAt(now))
            {
                var isHost = o.Plate == DemoTraffic.HostPlate;
                if (isHost)
                    host = tracks.Count;
                var track = TrackOf(o, origin, scale, isHost ? models.HostFootprint : models.FootprintOf(Member.ConvertType(o.Type)), isHost);
                // The ref points at the dictionary's own entry, so what Follow changes in it is
                // still there at the next report; an id seen for the first time starts from the
                // default value. Nothing may be added to motions while the ref is in use.
                ref var motion = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(motions, o.Id, out _);
                motion.Follow(o.Ts, ref track);
                tracks.Add(track);
                types.Add(isHost ? Member.Type.Car : Member.ConvertType(o.Type));
            }
            // A view of the list's own storage, valid only while nothing is added to tracks or
            // removed from it. The indexes in each pair refer to it.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tracks);
            var sw = Stopwatch.StartNew();
            var pairs = finder.Find(span, host);
            selection.Update(pairs, span, (now - EpochMs) / 1000.0);
            stepMs.Add(sw.Elapsed.TotalMilliseconds);

            foreach (var p in pairs)
            {
                // The distance test spares far pairs the outline test. Only a first overlap at
                // time 0 counts, meaning the outlines already overlap at this report.
                if (p.Distance > 20 || ConflictEstimate.FirstOverlap(span[p.A], span[p.B], 0f) != 0f)
                    continue;
                var key = Key(span[p.A].id, span[p.B].id);
                // The scenario's own participants are left out, so the overlap figures describe
                // the ordinary traffic.
                if (scenario is not null && (key.Item1.StartsWith("SIMCNF", StringComparison.Ordinal) || key.Item2.StartsWith("SIMCNF", StringComparison.Ordinal)))
                    continue;
                overlaps++;
                // Add must stay ahead of the list test, or pairs would go uncounted without
                // --list. A pair overlapping for five reports adds 5 to overlaps but 1 to
                // overlapPairs.
                if (overlapPairs.Add(key) && list)
                    Console.WriteLine(FormattableString.Invariant($"overlap t={(now - EpochMs) / 1000.0:F1} {span[p.A].id}({Describe(span[p.A], types[p.A])}) {span[p.B].id}({Describe(span[p.B], types[p.B])})"));
            }

            seen.Clear();
            foreach (var c in selection.Shown)
            {
                var key = Key(c.A, c.B);
                seen.Add(key);
                var known = episodes.TryGetValue(key, out var e);
                // Lower levels are more severe. A pair is listed when it first appears and again
                // only when it gets worse, so going from red back to amber prints nothing and
                // leaves Worst at red.
                var worse = !known || c.Level < e!.Worst;
                e = !known ? new Episode(c.Level, now) : worse ? e! with { Worst = c.Level } : e!;
                if (list && worse && c.Level <= ConflictLevel.Amber)
                {
                    var (ia, ib) = IndexOf(span, c.A, c.B);
                    if (ia >= 0 && ib >= 0)
                        Console.WriteLine(FormattableString.Invariant($"{(c.Level == ConflictLevel.Red ? "red" : "amber")} t={(now - EpochMs) / 1000.0:F1} ttc={c.Pair.Ttc:F2} d={c.Pair.Distance:F1} closing={c.Pair.ClosingSpeed:F1} {c.A}({Describe(span[ia], types[ia])}) {c.B}({Describe(span[ib], types[ib])})"));
                }
                episodes[key] = e;
            }
            // An episode closes at the first report that no longer shows its pair; if the pair
            // comes back later, that is a new episode. The matching keys are copied to a list
            // before the loop removes entries.
            foreach (var key in episodes.Keys.Where(k => !seen.Contains(k)).ToList())
            {
                Count(episodes[key].Worst);
                episodes.Remove(key);
            }

            if (scenario is not null)
            {
                foreach (var (a, b, known) in scenario.KnownConflictsAt(now))
                {
                    var (ia, ib) = IndexOf(span, a, b);
                    if (ia < 0 || ib < 0)
                        continue;
                    var estimate = ConflictEstimate.Pair(span[ia], span[ib], ia, ib);
                    // Known times within 0.2 s of the horizon or beyond it are not judged, as the
                    // estimate may not reach that far. Inside it, a known 2.0 s estimated as 2.3 s
                    // strays 0.3 s, while no conflict at all makes the result infinite, and Max
                    // keeps it so to the end.
                    if (known <= ConflictEstimate.DefaultHorizon - 0.2)
                        worstStray = Math.Max(worstStray, estimate.HasConflict ? Math.Abs(estimate.Ttc - known) : double.PositiveInfinity);
                    // A pair counts as found once it is shown with less than 3.5 s left. The id's
                    // last seven characters are cut off, so ids differing only there count once in
                    // the set.
                    if (known < 3.5 && selection.Shown.Any(c => Key(c.A, c.B) == Key(a, b)))
                        scenarioFound.Add(a[..^7]);
                }
            }
        }
        // Conflicts still shown at the last report never reached the closing loop, so they are
        // counted here.
        foreach (var e in episodes.Values)
            Count(e.Worst);

        stepMs.Sort();
        var line = FormattableString.Invariant(
            $"conflicts_demo: minutes={minutes:0.##} overlaps={overlaps} red_per_min={red / minutes:F2} amber_per_min={amber / minutes:F2} overlap_pairs={overlapPairs.Count} participants={tracks.Count} step_ms_median={stepMs[stepMs.Count / 2]:F3}");
        if (scenario is not null)
            line += FormattableString.Invariant($" scenario_pairs_found={scenarioFound.Count} scenario_ttc_error_max_s={worstStray:F2}");
        return line;

        // Gets an episode's worst level, so one that went amber, red, amber adds one red and no
        // amber; other levels add nothing.
        void Count(ConflictLevel level)
        {
            if (level == ConflictLevel.Red)
                red++;
            else if (level == ConflictLevel.Amber)
                amber++;
        }
    }

    private sealed record Episode(ConflictLevel Worst, long Since);

    /// <summary>
    /// Puts the two ids in ordinal order so that a pair has one key whichever way round it is
    /// reported: p2 and p10 give (p10, p2) in both cases.
    /// </summary>
    private static (string, string) Key(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);

    /// <summary>
    /// Finds both ids in one pass over the tracks; an id that is absent leaves its index at -1,
    /// which callers must check before indexing.
    /// </summary>
    private static (int, int) IndexOf(ReadOnlySpan<ConflictTrack> tracks, string a, string b)
    {
        var (ia, ib) = (-1, -1);
        for (var i = 0; i < tracks.Length; i++)
        {
            if (tracks[i].id == a)
                ia = i;
            else if (tracks[i].id == b)
                ib = i;
        }
        return (ia, ib);
    }

    private static string Describe(in ConflictTrack t, Member.Type type) =>
        FormattableString.Invariant($"{type} {t.velocity.Length():F1} m/s a {t.acceleration:F1} w {t.turnRate:F0} hea {t.Heading:F0} at {t.position.X:F1},{t.position.Y:F1}");

    /// <summary>A reported participant as the view's track: placed like a frame, its speed along its heading.</summary>
    private static ConflictTrack TrackOf(Obstacle o, Point origin, float scale, Footprint footprint, bool isHost)
    {
        var frame = Frame.FromV2XObstacle(o, origin);
        // The threshold is compared in the frame's km/h, before conversion, and on the absolute
        // value, so a negative speed keeps its sign. Below it the speed becomes exactly 0; 36 km/h
        // becomes 10 m/s.
        var speed = MathF.Abs(frame.spd) >= MemberMotion.StillSpeed ? frame.spd * MemberMotion.KmhToMetresPerSecond : 0f;
        // The host's track takes the fixed HostId in place of its obstacle id, so later lookups by
        // track id must use that one. The ground plane is the frame's X and Z.
        return new ConflictTrack(isHost ? ConflictWatch.HostId : o.Id, new Vector2(frame.pos.X, frame.pos.Z) * scale, ConflictTrack.Velocity(speed, frame.hea), frame.hea, footprint);
    }
}
