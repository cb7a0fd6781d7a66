/*
 * Runs the traffic view from preparation to a built scene and checks that the demo world's key
 * pair reaches both the link controller and the options. The host is registered first, then
 * PrepareAsync runs, then Build. The log sink and the host registry are shared by the whole
 * process, so the constructor and Dispose reset them around the test.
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
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink from before the
    /// test's own replaces it.
    /// </summary>
    private readonly ILogSink _previousSink = LogOutput.Sink;

    public TrafficViewTests()
    {
        LogOutput.Sink = new MemoryLogSink();
        HostRegistry.Clear();
    }

    public void Dispose()
    {
        // The scene shuts down first, while the registry, sink and directory it was built with
        // still exist.
        _scene.Shutdown();
        HostRegistry.Clear();
        LogOutput.Sink = _previousSink;
        Directory.Delete(_directory, true);
    }

    [Fact]
    public async Task The_link_controller_gets_the_demo_servers_pair_from_the_host_at_its_creation()
    {
        var options = new DesktopOptions();
        DesktopHost.Register(options);
        var view = new TrafficView(new FixedDemo(), c => c with { CacheDirectory = _directory, DeviceIdDirectory = _directory });

        await view.PrepareAsync(options, CancellationToken.None);
        view.Build(_scene, options);

        Assert.Equal(("demo-ak", "demo-sk"), (view.Built!.TrafficFlow.ak, view.Built.TrafficFlow.sk));
        Assert.Equal(("demo-ak", "demo-sk"), (options.V2xAk, options.V2xSk));
    }

    private sealed class FixedDemo : IDemoWorldProvider
    {
        /// <summary>
        /// Returns a finished task, so preparation has nothing to wait for and no server is
        /// started.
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
