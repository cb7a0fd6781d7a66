using Orvex.Engine;
using Orvex.Testing;
using Orvex.Tests.Traffic;

namespace Orvex.Tests.V2X;

/// <summary>
/// A traffic scene whose link controller talks to a V2X peer on loopback. Time is the manual clock:
/// <see cref="Settle"/> steps frames of zero length while network work arrives, so the clock moves
/// only when a test moves it.
/// </summary>
internal sealed class TrafficFlowRig : IDisposable
{
    public const string Ak = "test-ak";
    public const string Sk = "test-sk";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <param name="clock">The scene's clock, when a test shares it with a peer; a fresh one otherwise.</param>
    public TrafficFlowRig(int port, Action<TrafficFlow>? configure = null, ManualClock? clock = null)
    {
        ConfigDirectory = Directory.CreateTempSubdirectory("orvex-flow-").FullName;
        World = new TrafficWorld(clock: clock, beforeRegistry: node =>
        {
            // The world has made the test's host by now; the link asks it for the pair at its creation.
            ProgramHost.Current.Registry.Register(Platform.SdkClass, "getAuthInfo", () => $$"""{"ak":"{{Ak}}","sk":"{{Sk}}"}""");
            var (light, latency) = LinkIndicators.Build(node.Scene.Find(TrafficEvent.CanvasName)!);
            Light = light;
            Latency = latency;
            Flow = node.AddComponent<TrafficFlow>(f =>
            {
                f.port = port;
                f.tcpStatusLight = light;
                f.latencyText = latency;
                f.deviceIdDirectory = ConfigDirectory;
                configure?.Invoke(f);
            });
        });
    }

    public TrafficWorld World { get; }

    public TrafficFlow Flow { get; private set; } = null!;

    public UiImage Light { get; private set; } = null!;

    public UiText Latency { get; private set; } = null!;

    public string ConfigDirectory { get; }

    public ManualClock Clock => World.Clock;

    public MemoryLogSink Log => World.Log;

    public string[] LogLines => Log.Lines.Select(l => l.Line).ToArray();

    /// <summary>Frames of zero length, each after work from other threads has arrived, until <paramref name="condition"/> holds.</summary>
    public void Settle(Func<bool> condition, string what) =>
        World.Scene.StepUntil(condition, () => World.Scene.Step(0), what, Timeout, Described);

    /// <summary>No frame runs: waits until <paramref name="condition"/> holds, checking it as the link's threads hand work over.</summary>
    public void AwaitLink(Func<bool> condition, string what) => World.Scene.WaitUntil(condition, what, Timeout, Described);

    private string Described() => "log:\n" + string.Join('\n', LogLines);

    /// <summary>Moves the clock, then one zero-length frame runs the per-frame rules at the new time.</summary>
    public void At(long ms)
    {
        Clock.Set(ms);
        World.Scene.Step(0);
    }

    /// <summary>Focus comes, the link connects and is authenticated (the peer must answer the auth request).</summary>
    public void ConnectAndAuthenticate()
    {
        World.Scene.SetFocus(true);
        Settle(() => Flow.isAuthPass && Light.Color == TrafficFlow.ConnectedColor, "an authenticated link");
    }

    public int Count(string logLine) => LogLines.Count(l => l.Contains(logLine, StringComparison.Ordinal));

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(ConfigDirectory, true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner.
        }
    }
}
