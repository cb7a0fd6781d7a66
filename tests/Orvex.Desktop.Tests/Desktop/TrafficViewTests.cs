using Orvex.Composition;
using Orvex.Desktop.Host;
using Orvex.Engine;

namespace Orvex.Desktop.Tests.Desktop;

/// <summary>The desktop's traffic view over the system's composition, with a demo world that starts no servers.</summary>
public sealed class TrafficViewTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("orvex-view-").FullName;
    private readonly Scene _scene = new(new ManualClock());
    private readonly ILogSink _previousSink = LogOutput.Sink;

    public TrafficViewTests()
    {
        LogOutput.Sink = new MemoryLogSink();
        HostRegistry.Clear();
    }

    public void Dispose()
    {
        _scene.Shutdown();
        HostRegistry.Clear();
        LogOutput.Sink = _previousSink;
        Directory.Delete(_directory, true);
    }

    [Fact]
    public void The_link_controller_gets_the_demo_servers_pair_from_the_host_at_its_creation()
    {
        var options = new DesktopOptions();
        DesktopHost.Register(options);

        var built = TrafficView.Build(_scene, options, new FixedDemo(), c => c with { CacheDirectory = _directory, DeviceIdDirectory = _directory });

        Assert.Equal(("demo-ak", "demo-sk"), (built.TrafficFlow.ak, built.TrafficFlow.sk));
        Assert.Equal(("demo-ak", "demo-sk"), (options.V2xAk, options.V2xSk));
    }

    private sealed class FixedDemo : IDemoWorldProvider
    {
        public DemoServices Start(ServiceSettings settings) => new(
            new V2xEndpoint("127.0.0.1", 9), new Credentials("demo-ak", "demo-sk"), "http://127.0.0.1:9/[z]/[x]/[y].mvt",
            null, null, new Credentials(null, null), null, new NoServers());
    }

    private sealed class NoServers : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
