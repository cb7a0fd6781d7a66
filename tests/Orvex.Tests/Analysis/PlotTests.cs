using Orvex.Analysis;
using Orvex.Tests.Recording;
using static Orvex.Tests.Recording.RecordingFixture;

namespace Orvex.Tests.Analysis;

/// <summary>The plot's series and the CSV, from a recording, against the reports it holds.</summary>
public sealed class PlotTests
{
    private const long T0 = 1_700_000_000_000;

    [Fact]
    public async Task Series_from_a_recording_are_its_reports_and_the_whole_is_filled_behind_the_window()
    {
        using var rig = new SceneRig(c => c with { Replay = Session() });
        var plot = rig.Built.Analysis.Plot;
        rig.Tick();
        rig.Replay.Seek(Ns(2));
        rig.Tick(2);

        plot.Plot([("A", Member.Type.Car), ("B", Member.Type.Car)], pair: true);
        // The window around the playhead is there at once: the fixture is shorter than a window, so all of it.
        Assert.Equal(100, plot.SamplesOf("A").Count);
        Assert.Equal(30, plot.SamplesOf("B").Count);
        // The worker reads the whole recording; its result is handed over at the next frame.
        await plot.FillWork!.WaitAsync(TimeSpan.FromSeconds(30));
        rig.Tick();
        Assert.True(plot.IsFilled);

        var a = plot.SamplesOf("A");
        Assert.Equal(Enumerable.Range(0, 100).Select(i => StartMs + i * 100), a.Select(s => s.TimeMs));
        Assert.All(a.Select((s, i) => (s, i)), p => Assert.Equal(LonOfAAt(p.i / 10.0), p.s.Lon, 9));
        // 36 km/h held: the speed series is flat and the acceleration zero.
        Assert.All(plot.SeriesOf("A", 0), p => Assert.Equal(36f, p.Value));
        Assert.All(plot.SeriesOf("A", 1), p => Assert.Equal(0f, p.Value, 3));
        Assert.All(plot.SeriesOf("A", 2), p => Assert.Equal(90f, p.Value));
        // A moves east 1e-5° a report from B, which stands at A's start: 1.11 m × cos 23° ≈ 1.02 m a report.
        var distance = plot.PairSeries(0);
        Assert.Equal(30, distance.Count(p => float.IsFinite(p.Value)));
        Assert.Equal(0f, distance[0].Value, 2);
        Assert.InRange(distance[29].Value, 29 * 1.01f, 29 * 1.04f);
        Assert.Equal((Ns(0) / 1_000_000, Ns(0) / 1_000_000 + (Ns(9.9) - Ns(0)) / 1_000_000), plot.Window);

        // A click at the chart's middle seeks there.
        plot.ClickAt(0.5f);
        Assert.InRange(rig.Replay.PositionNs, Ns(4.9), Ns(5.0));
    }

    [Fact]
    public void Live_plot_reads_the_history_kept_from_the_frames_applied()
    {
        using var rig = new SceneRig(c => c);
        var members = rig.Built.TrafficMembers;
        rig.Tick();
        Member? car = null;
        // 10 Hz for 3 s, braking from 36 km/h by 1.2 km/h a report.
        for (var i = 0; i < 30; i++)
        {
            car = members.CreateOrUpdateMember(new Frame { id = "car", spd = 36 - 1.2f * i, hea = 90, lon = Lon + i * 1e-6, lat = Lat }, Member.Type.Car);
            rig.Scene.Tick(0.1f);
        }
        rig.Built.Card.Show(car!);

        rig.Built.Analysis.Plot.PlotSelected();
        rig.Tick();

        var samples = rig.Built.Analysis.Plot.SamplesOf("car");
        // One report per half second is kept: 6 of the 30.
        Assert.Equal(6, samples.Count);
        Assert.Equal([36f, 30f, 24f, 18f, 12f, 6f], samples.Select(s => MathF.Round(s.Speed, 1)));
        // 6 km/h less every 0.5 s is −3.33 m/s², reached by the smoothing as the run goes on.
        var acceleration = rig.Built.Analysis.Plot.SeriesOf("car", 1);
        Assert.InRange(acceleration[^1].Value, -3.4f, -2.5f);
        Assert.True(rig.Built.Analysis.Plot.IsOpen);
    }

    [Theory]
    [InlineData("steady", new float[] { 36, 36, 36 }, new long[] { 0, 100, 200 }, new float[] { 0, 0 })]
    [InlineData("braking 3.6 km/h a tenth, unsmoothed", new float[] { 36, 32.4f, 28.8f }, new long[] { 0, 100, 200 }, new float[] { -10, -10 })]
    [InlineData("a gap breaks the series", new float[] { 36, 36, 0 }, new long[] { 0, 100, 9000 }, new float[] { 0, float.NaN })]
    public void Acceleration_is_the_change_of_reported_speed(string name, float[] speeds, long[] times, float[] expected)
    {
        var reports = speeds.Select((v, i) => new ReportSample(T0 + times[i], 113, 23, v, 0, false)).ToList();
        var series = new List<PlotPoint>();
        PlotSeries.Acceleration(reports, series, smoothingSeconds: 0);
        Assert.True(expected.Length == series.Count, name);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(float.IsNaN(expected[i]) ? float.IsNaN(series[i].Value) : MathF.Abs(expected[i] - series[i].Value) < 1e-3f, $"{name}: point {i} is {series[i].Value}");
    }

    [Fact]
    public void Csv_rows_are_the_reports_with_text_fields_made_safe()
    {
        var reports = new List<RecordedReport>();
        new LinkRecordingReports(Session()).Read(Ns(0), Ns(0.15), null, reports.Add);
        reports.Add(new RecordedReport("=HYPERLINK(\"x\")", Member.Type.Person, "a,b", new ReportSample(T0, 1.5, -2.25, 4.5f, 359.5f, true)));
        using var text = new StringWriter();

        ReportCsv.Write(text, reports);

        var lines = text.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([
            ReportCsv.Header,
            "2023-11-14T22:13:20.000Z,A,car,P-A,113.2288329,23.0325121,36,90,measured",
            "2023-11-14T22:13:20.000Z,B,car,P-B,113.2288329,23.0325121,36,90,measured",
            "2023-11-14T22:13:20.100Z,A,car,P-A,113.2288429,23.0325121,36,90,measured",
            "2023-11-14T22:13:20.100Z,B,car,P-B,113.2288329,23.0325121,36,90,measured",
            "2023-11-14T22:13:20.000Z,\"'=HYPERLINK(\"\"x\"\")\",pedestrian,\"a,b\",1.5000000,-2.2500000,4.5,359.5,predicted",
        ], lines);
    }

    [Fact]
    public async Task Export_in_a_replay_writes_every_report_of_the_participant_and_says_where()
    {
        using var rig = new SceneRig(c => c with { Replay = Session() });
        rig.Tick();
        rig.TickSeconds(1);
        rig.Built.Card.Show(rig.Built.TrafficMembers.members["B"]);
        var export = rig.Built.Analysis.Export;

        export.ExportSelected();
        await export.Work!.WaitAsync(TimeSpan.FromSeconds(30));
        rig.Tick();

        var path = export.LastPath!;
        Assert.Equal(rig.Folder, Path.GetDirectoryName(path));
        var lines = File.ReadAllLines(path);
        Assert.Equal(ReportCsv.Header, lines[0]);
        // B is in the first 3 s of the recording only: 30 reports, its first at the start.
        Assert.Equal(31, lines.Length);
        Assert.All(lines.Skip(1), l => Assert.Contains(",B,car,P-B,", l, StringComparison.Ordinal));
        Assert.StartsWith("2023-11-14T22:13:20.000Z,", lines[1], StringComparison.Ordinal);
        Assert.Equal("Exported 30 reports to", export.ResultLine(rig.Built.Card.Selected!));
        Assert.Equal(Path.GetFileName(path), export.FileLine(rig.Built.Card.Selected!));

        // Again within the same second: a second file beside the first, which stays as it was.
        export.ExportSelected();
        await export.Work!.WaitAsync(TimeSpan.FromSeconds(30));
        rig.Tick();
        Assert.NotEqual(path, export.LastPath);
        Assert.Equal(Path.ChangeExtension(path, null) + "-2.csv", export.LastPath);
        Assert.Equal(lines, File.ReadAllLines(path));

        // A read that fails part way (the file or its disk gone) leaves no half a file and says why.
        var files = Directory.GetFiles(rig.Folder, "orvex-*.csv");
        export.reports = new FailingReports(new LinkRecordingReports(rig.Replay.recording!), after: 5);
        export.ExportSelected();
        await export.Work!.WaitAsync(TimeSpan.FromSeconds(30));
        rig.Tick();
        Assert.Equal("Export failed: the recording went away", export.ResultLine(rig.Built.Card.Selected!));
        Assert.Equal(files, Directory.GetFiles(rig.Folder, "orvex-*.csv"));
    }

    [Fact]
    public async Task Export_with_a_loop_set_writes_every_participant_within_it()
    {
        using var rig = new SceneRig(c => c with { Replay = Session() });
        rig.Tick();
        rig.Replay.Seek(Ns(2.5));
        rig.Replay.StepLoop();
        rig.Replay.Seek(Ns(3.5));
        rig.Replay.StepLoop();
        rig.Tick(2);
        rig.Built.Card.Show(rig.Built.TrafficMembers.members["A"]);
        var export = rig.Built.Analysis.Export;

        export.ExportSelected();
        await export.Work!.WaitAsync(TimeSpan.FromSeconds(30));
        rig.Tick();

        var rows = File.ReadAllLines(export.LastPath!).Skip(1).Select(l => l.Split(',')).ToList();
        // 2.5 s to 3.5 s: A's 11 reports, and B's last five (B ends at 2.9 s).
        Assert.Equal(11, rows.Count(r => r[1] == "A"));
        Assert.Equal(5, rows.Count(r => r[1] == "B"));
        Assert.StartsWith("orvex-all-", Path.GetFileName(export.LastPath), StringComparison.Ordinal);
    }

    /// <summary>A recording's reports that stop with an I/O error after some: a file deleted or a disk gone while it was read.</summary>
    private sealed class FailingReports(IReportSource inner, int after) : IReportSource
    {
        public long StartNs => inner.StartNs;

        public long EndNs => inner.EndNs;

        public void Read(long fromNs, long toNs, IReadOnlySet<string>? ids, Action<RecordedReport> each, CancellationToken cancel = default)
        {
            var n = 0;
            inner.Read(fromNs, toNs, ids, r =>
            {
                if (n++ == after)
                    throw new IOException("the recording went away");
                each(r);
            }, cancel);
        }
    }

    [Theory]
    [InlineData("SIM0001V00012", "orvex-SIM0001V00012-20231114-221320.csv")]
    [InlineData("../../etc/passwd", "orvex-______etc_passwd-20231114-221320.csv")]
    [InlineData("粤B·12345", "orvex-_B_12345-20231114-221320.csv")]
    [InlineData(null, "orvex-all-20231114-221320.csv")]
    public void Export_file_names_keep_to_their_folder(string? id, string name) =>
        Assert.Equal(name, ReportCsv.FileName(id, T0));
}
