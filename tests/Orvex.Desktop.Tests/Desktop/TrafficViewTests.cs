/*
 * Prepares and builds the traffic view against a stub demo world that hands back fixed addresses
 * and credentials, and has it read a recording that lacks a summary. The constructor makes a new
 * program host the current one, and both tests register the desktop on it before they create a
 * view, so they depend on state shared by the process. Cache and device id go to a temporary
 * directory, which is deleted once the scene has shut down.
 */
using Orvex.Composition;
using Orvex.Desktop.Host;
using Orvex.Engine;

namespace Orvex.Desktop.Tests.Desktop;

/// <summary>The desktop's traffic view over the system's composition, with a demo world that starts no servers.</summary>
public sealed class TrafficViewTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("orvex-view-").FullName;
    private readonly Scene _scene = new(new ManualClock());

    public TrafficViewTests()
    {
        new ProgramHost(new MemoryLogSink()).MakeCurrent();
    }

    public void Dispose()
    {
        _scene.Shutdown();
        Directory.Delete(_directory, true);
    }

    [Fact]
    public async Task The_link_controller_gets_the_demo_servers_pair_from_the_host_at_its_creation()
    {
        var options = new DesktopOptions();
        DesktopHost.Register(ProgramHost.Current);
        var view = new TrafficView(ProgramHost.Current, new FixedDemo(), c => c with { CacheDirectory = _directory, DeviceIdDirectory = _directory });

        await view.PrepareAsync(options, CancellationToken.None);
        view.Build(_scene, options);

        // FixedDemo is the only source of this pair, so finding it both in the built controller
        // and in the host shows that it travelled through PrepareAsync and Build.
        Assert.Equal(("demo-ak", "demo-sk"), (view.Built!.TrafficFlow.ak, view.Built.TrafficFlow.sk));
        Assert.Equal(new Credentials("demo-ak", "demo-sk"), ProgramHost.Current.V2xCredentials);
    }

    [Fact]
    public async Task A_recording_without_a_summary_is_read_once_the_window_waits_with_its_progress_shown()
    {
        var path = Path.Combine(_directory, "unfinished.mcap");
        using (var stream = File.Create(path))
        {
            // Flushed chunks and no summary: what a recorder leaves when its run was cut off.
            var w = new Orvex.Mcap.McapWriter(stream, "orvex", leaveOpen: true);
            var host = w.AddChannel(0, "/host/messages", "json");
            for (var i = 0; i < 5; i++)
            {
                w.WriteMessage(host, (ulong)(i + 1) * 1_000_000_000, 0, """{"topic":"set_map_view_mode","value":"free"}"""u8);
                // Flushing after each message gives five chunks of one message, so the pass has
                // several steps at which to report progress.
                w.FlushChunk();
            }
        }
        var options = DesktopCommandLine.Parse(["--replay", path], TextWriter.Null, TextWriter.Null, out _)!;
        // Parsing leaves the pass undone; PrepareAsync below performs it, and only then are the
        // replay's message count and the 100% line checked.
        Assert.True(options.ReplayNeedsPass());
        DesktopHost.Register(ProgramHost.Current);
        var view = new TrafficView(ProgramHost.Current, new FixedDemo(), c => c with { CacheDirectory = _directory, DeviceIdDirectory = _directory });

        await view.PrepareAsync(options, CancellationToken.None);

        Assert.Equal(5, options.Replay!.MessageCount);
        Assert.Equal($"Reading {path}, which has no usable summary: 100%", options.StartupStatus.Line);

        // The log gets one line for the pass, however many steps of progress the screen shows.
        options.Replay.Dispose();
        // The second load gets its own log and status, and the callback both collects each line
        // and shows it, so one logged line can be held against several shown ones.
        var log = new StringWriter();
        var status = new StartupStatus(log);
        var shown = new List<string>();
        Assert.True(options.LoadReplay(status, out _, line => { shown.Add(line); status.Show(line); }));
        Assert.Equal([$"Reading {path}, which has no usable summary, by one pass over its records."], log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        Assert.True(shown.Count > 1);
        Assert.Equal(shown[^1], status.Line);

        // A finished recording, and a file that is no recording, open before the window does.
        File.WriteAllText(path, "not a recording");
        Assert.False(options.ReplayNeedsPass());
        options.Replay.Dispose();
    }

    private sealed class FixedDemo : IDemoWorldProvider
    {
        /// <summary>
        /// The task is already complete when returned, so preparation waits on no server.
        /// </summary>
        public Task<DemoServices> StartAsync(ServiceSettings settings, CancellationToken cancellation) => Task.FromResult(new DemoServices(
            new V2xEndpoint("127.0.0.1", 9), new Credentials("demo-ak", "demo-sk"), "http://127.0.0.1:9/[z]/[x]/[y].mvt",
            null, null, new Credentials(null, null), null, new NoServers()));
    }

    private sealed class NoServers : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => default;
    }
}
