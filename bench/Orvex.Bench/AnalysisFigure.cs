using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Google.Protobuf;
using Orvex.Analysis;
using Orvex.Composition;
using Orvex.Engine;
using Orvex.Mcap;
using Orvex.Recording;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Bench;

/// <summary>
/// The analysis tools' costs: find over 10,000 participants (ids and plates, three kinds of query),
/// the type filter's work per frame at 3,000 (the hidden checks where markers are collected and
/// picked, and its share of the panel's recount), the live history's memory once 10,000 participants
/// have filled their rings, and a plot's window (two participants, two minutes) read and derived from
/// a one-hour recording.
/// </summary>
public sealed class AnalysisFigure : ICommandFigure
{
    private const int Participants = 10_000;
    private const int FilterParticipants = 3_000;
    private const int Frames = 600;

    public string Command => "analysis";

    public int Run(string[] args)
    {
        var find = FindMs();
        var filter = FilterMsPerFrame();
        var history = HistoryMb();
        var plot = PlotWindowMs();
        Console.WriteLine(FormattableString.Invariant($"analysis: participants={Participants} find_ms={find:F3} filter_ms_per_frame={filter:F4} history_mb={history:F1} plot_window_ms={plot:F1}"));
        var (paint, add) = (SchemeMsPerFrame(), HistoryAddNs());
        Console.WriteLine(FormattableString.Invariant($"analysis-frame: participants={FilterParticipants} scheme_paint_ms_per_frame={paint:F4} history_add_ns={add:F0}"));
        return 0;
    }

    /// <summary>The models' paint under the speed scheme at 3,000 participants whose speeds change every frame.</summary>
    private static double SchemeMsPerFrame()
    {
        var (scene, registry) = Registry(FilterParticipants);
        var painter = new SceneObject(scene, "Painter").AddComponent<SchemePainter>(p => p.trafficMembers = registry);
        registry.colourBy = ColourBy.Speed;
        var members = registry.members.Values.ToArray();
        for (var i = 0; i < SchemePainter.Turns; i++)
            painter.Step();
        var sw = Stopwatch.StartNew();
        for (var frame = 0; frame < Frames; frame++)
        {
            // A tenth of them change speed each frame, as reports come in.
            for (var i = frame % 10; i < members.Length; i += 10)
                members[i].prevFrame!.spd = (frame * 7 + i) % 90;
            painter.Step();
        }
        var ms = sw.Elapsed.TotalMilliseconds / Frames;
        scene.Shutdown();
        return ms;
    }

    /// <summary>What keeping one report in the live history costs the main thread, ns.</summary>
    private static double HistoryAddNs()
    {
        var history = new ParticipantHistory();
        var ids = Enumerable.Range(0, Participants).Select(i => $"SIM0001V{i:00000}").ToArray();
        const long t0 = 1_700_000_000_000;
        var sw = Stopwatch.StartNew();
        var n = 0;
        for (var t = 0L; t < 30_000; t += 100)
        {
            for (var i = 0; i < ids.Length; i++, n++)
                history.Add(ids[i], t0 + t, 113.2, 23.03, 40, 90, false);
        }
        return sw.Elapsed.TotalMilliseconds * 1e6 / n;
    }

    private static (Scene Scene, TrafficMembers Registry) Registry(int count)
    {
        var scene = new Scene(new ManualClock());
        var registry = SceneSetup.AddTrafficNode(scene, new MemberModels(), addLink: null, trailDrawer: false).Members;
        registry.MaxPredictionTimeMs = -1;
        var types = Enum.GetValues<Member.Type>();
        for (var i = 0; i < count; i++)
        {
            var f = new Frame { id = $"SIM0001V{i:00000}", pos = new Vector3(i % 100 * 20 - 1000, 0, i / 100 * 20 - 1000) };
            var m = registry.CreateOrUpdateMember(f, types[i % types.Length]);
            m.plate = "粤" + (char)('A' + i % 6) + "·" + (i * 7919 % 100000).ToString("00000", CultureInfo.InvariantCulture);
        }
        scene.Tick(1f / 60f);
        return (scene, registry);
    }

    /// <summary>Median of a find over every participant, for a plate, an id part and a text matching nobody.</summary>
    private static double FindMs()
    {
        var (scene, registry) = Registry(Participants);
        var hits = new List<SearchHit>(ParticipantSearch.MaxHits);
        string[] queries = ["粤b·12", "V0042", "沪Z"];
        var times = new List<double>();
        for (var round = 0; round < 50; round++)
        {
            foreach (var q in queries)
            {
                var sw = Stopwatch.StartNew();
                ParticipantSearch.Find(registry.members.Values, q, Vector3.Zero, hits);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        scene.Shutdown();
        return Median(times);
    }

    private static double FilterMsPerFrame()
    {
        var (scene, registry) = Registry(FilterParticipants);
        var view = new SceneObject(scene, "View").AddComponent<ViewPanel>(v => v.trafficMembers = registry);
        view.SetHidden(Member.Type.Person, true);
        view.SetHidden(Member.Type.Bicycle, true);
        // The panel recounts every countSeconds; at 60 frames a second one frame in that many pays for it.
        var framesPerCount = Math.Max(1, (int)Math.Round(view.countSeconds * 60));
        var shown = 0;
        var sw = Stopwatch.StartNew();
        for (var frame = 0; frame < Frames; frame++)
        {
            foreach (var m in registry.members.Values)
            {
                if (!m.Hidden)
                    shown++;
            }
            if (frame % framesPerCount == 0)
                view.Count();
        }
        var ms = sw.Elapsed.TotalMilliseconds / Frames;
        GC.KeepAlive(shown);
        scene.Shutdown();
        return ms;
    }

    /// <summary>Managed memory taken by a history whose 10,000 participants have reported at 10 Hz for longer than its window.</summary>
    private static double HistoryMb()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetTotalMemory(true);
        var history = new ParticipantHistory();
        var ids = Enumerable.Range(0, Participants).Select(i => $"SIM0001V{i:00000}").ToArray();
        const long t0 = 1_700_000_000_000;
        for (var t = 0L; t <= ParticipantHistory.WindowMs + 10_000; t += 100)
        {
            for (var i = 0; i < ids.Length; i++)
                history.Add(ids[i], t0 + t, 113.2 + i * 1e-5, 23.03 + t * 1e-9, 40, 90, false);
        }
        var after = GC.GetTotalMemory(true);
        GC.KeepAlive(history);
        return (after - before - ids.Sum(s => 22L + 2 * s.Length)) / (1024.0 * 1024.0);
    }

    /// <summary>Median of reading and deriving two participants' two minutes around a playhead in a one-hour recording of 100 participants at 5 Hz.</summary>
    private static double PlotWindowMs()
    {
        var recording = OneHour();
        var source = new LinkRecordingReports(recording);
        var ids = new HashSet<string>(StringComparer.Ordinal) { "P7", "P42" };
        var times = new List<double>();
        for (var round = 0; round < 7; round++)
        {
            var playhead = recording.StartNs + (recording.EndNs - recording.StartNs) * (round + 1) / 9;
            var sw = Stopwatch.StartNew();
            var samples = ids.ToDictionary(id => id, _ => new List<ReportSample>());
            source.Read(playhead - PlotPanel.ReplayHalfWindowMs * 1_000_000, playhead + PlotPanel.ReplayHalfWindowMs * 1_000_000, ids, r => samples[r.Id].Add(r.Sample));
            var series = new List<PlotPoint>();
            foreach (var s in samples.Values)
            {
                PlotSeries.Speed(s, series);
                PlotSeries.Acceleration(s, series);
                PlotSeries.Heading(s, series);
            }
            PlotSeries.Distance(samples["P7"], samples["P42"], series);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }

    private static LinkRecording OneHour()
    {
        using var stream = new MemoryStream();
        using (var w = new McapWriter(stream, LinkSchema.Library, leaveOpen: true))
        {
            var schema = w.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet());
            var channel = w.AddChannel(schema, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
            const long start = 1_700_000_000_000;
            for (var i = 0; i < 3600 * 5; i++)
            {
                var ms = start + i * 200L;
                var response = new VehicleResponse { Repts = ms };
                for (var p = 0; p < 100; p++)
                {
                    response.Obstacle.Add(new Obstacle
                    {
                        Id = "P" + p.ToString(CultureInfo.InvariantCulture),
                        Type = "3",
                        Ts = ms,
                        Plate = "粤B·" + p.ToString("00000", CultureInfo.InvariantCulture),
                        Lng = 113.2 + p * 1e-4 + i * 1e-6,
                        Lat = 23.03,
                        Hea = 90,
                        Spd = 30 + p % 20,
                    });
                }
                var ns = (ulong)ms * 1_000_000;
                w.WriteMessage(channel, ns, ns, new MessageBody { Tag = "3", VehicleResponse = response }.ToByteArray());
            }
            w.Finish();
        }
        return LinkRecording.Open(stream.ToArray());
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
