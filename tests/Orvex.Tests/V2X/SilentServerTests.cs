using Orvex.Engine;
using Orvex.Sim;
using V2X;

namespace Orvex.Tests.V2X;

/// <summary>
/// The link against the local V2X server playing a silent server, on the manual clock in frames of
/// 100 ms. Waits for the link's threads are on the scene's work queue (work arrived), never polls.
/// </summary>
public sealed class SilentServerTests : IDisposable
{
    private const long FrameMs = 100;

    private readonly V2XServer _server;
    private readonly TrafficFlowRig _rig;

    public SilentServerTests()
    {
        _server = new V2XServer(new V2XServerSettings { Port = 0, VehicleRateHz = 0, Ak = TrafficFlowRig.Ak, Sk = TrafficFlowRig.Sk }, new StillCarsSource())
        {
            StopAfterPackets = 1,
        };
        _rig = new TrafficFlowRig(_server.Start(), f => f.retryJitter = () => 0);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _server.Dispose();
    }

    private TrafficFlow Flow => _rig.Flow;

    private long Now => _rig.Clock.NowUnixMs;

    /// <summary>One frame; an attempt it starts is let come up (or fail) before the clock moves on.</summary>
    private void Frame()
    {
        _rig.At(Now + FrameMs);
        _rig.Settle(() => Flow.status != TcpConnect.Status.Connecting && _rig.Light.Color != TrafficFlow.ConnectingColor
            && (Flow.status != TcpConnect.Status.Connected || _rig.Light.Color != TrafficFlow.ClosedColor), "the attempt to end");
    }

    [Theory]
    [InlineData(V2XFault.StopAnswering, true)] // the login answered, then nothing
    [InlineData(V2XFault.Silence, false)] // nothing at all
    public void A_silent_server_is_amber_15_s_after_the_connection_and_the_link_goes_on_with_the_back_off(V2XFault fault, bool loginAnswered)
    {
        _server.Fault = fault;
        _rig.World.Scene.SetFocus(true);
        _rig.Settle(() => Flow.status == TcpConnect.Status.Connected && _rig.Light.Color == TrafficFlow.ConnectedColor
            && Flow.isAuthPass == loginAnswered, "the first connection");
        var connected = Now;

        while (Now < connected + 15000)
            Frame();
        Assert.Equal(TcpConnect.Status.Connected, Flow.status);
        Assert.Equal(TrafficFlow.SilentColor, _rig.Light.Color);
        Assert.StartsWith("no data for 15 s", Flow.LinkStateAt(Now).Describe(), StringComparison.Ordinal);

        // The quick reconnects, then attempts ever further apart; never green meanwhile.
        while (_rig.Count("[TrafficFlow] Retry 3 in 4000 ms") == 0)
        {
            Frame();
            Assert.NotEqual(TrafficFlow.ConnectedColor, _rig.Light.Color);
            Assert.True(Now < connected + 120_000, "the back-off went on");
        }
        Assert.Equal(1, _rig.Count("Reconnect: 3/3"));
        Assert.Equal(1, _rig.Count("[TrafficFlow] Retry 1 in 1000 ms"));
        Assert.Equal(1, _rig.Count("[TrafficFlow] Retry 2 in 2000 ms"));
        Assert.Equal(0, _rig.Count("Reconnect: 1/3") - 1);
    }
}
