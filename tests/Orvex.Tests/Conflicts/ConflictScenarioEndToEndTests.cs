using Orvex.Engine;
using Orvex.Sim;
using Orvex.Tests.V2X;
using EventInfo = V2X.EventResponse.Types.EventInfo;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Tests.Conflicts;

/// <summary>
/// The conflict scenario of the local V2X server against the view's estimate, the whole way: server,
/// link, frames, members, tracks. Server and scene share the manual clock; each step moves it by one
/// report interval and waits for that report.
/// </summary>
public sealed class ConflictScenarioEndToEndTests : IDisposable
{
    private readonly TrafficFlowRig _rig;
    private readonly ManualTimeProvider _time;
    private readonly ConflictScenario _scenario;
    private readonly V2XServer _server;
    private readonly ConflictWatch _watch;

    private sealed class NoTraffic : ITrafficSource
    {
        public IReadOnlyList<Obstacle> ObstaclesAt(long unixMs) => [];

        public IReadOnlyList<EventInfo> EventsAt(long unixMs) => [];
    }

    public ConflictScenarioEndToEndTests()
    {
        var clock = new ManualClock();
        _time = new ManualTimeProvider(clock);
        _scenario = ConflictScenario.Around(LonLat.defaultValue.lon, LonLat.defaultValue.lat, new NoTraffic(), 20, clock.NowUnixMs);
        _server = new V2XServer(new V2XServerSettings { Port = 0, VehicleRateHz = 10, Ak = TrafficFlowRig.Ak, Sk = TrafficFlowRig.Sk }, _scenario, _time);
        _rig = new TrafficFlowRig(_server.Start(), clock: clock);
        _rig.World.AddGround(0f, size: 20000);
        _rig.World.Members.Smooth = false;
        var models = _rig.World.Models;
        _watch = _rig.World.Node.AddComponent<ConflictWatch>(w => w.footprintOf = models.FootprintOf);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _server.Dispose();
    }

    private bool Applied(string id, long now) =>
        _rig.World.Members.members.TryGetValue(id, out var m) && m.prevFrame?.ts == now;

    [Fact]
    public void The_estimated_time_to_collision_follows_the_known_one_at_every_report()
    {
        _rig.ConnectAndAuthenticate();
        // The server's report timer is made on its own thread: the clock moves only once it is there.
        Assert.True(_time.WaitForTimer(TimeSpan.FromSeconds(10)), "the server's report timer");
        var compared = 0;
        var counted = new HashSet<string>();
        var touched = new Dictionary<string, int>();
        var stood = 0;
        // One whole cycle: the crossing pair, then the head-on pair, each up to touching and standing.
        for (var step = 0; step < 200; step++)
        {
            var before = _rig.Flow.packetCount;
            _time.Advance(100);
            var now = _rig.Clock.NowUnixMs;
            // Other packets (event lists) count too: wait until this report's participants are applied.
            _rig.Settle(() => _rig.Flow.packetCount > before && _scenario.KnownConflictsAt(now).All(k => Applied(k.A, now) && Applied(k.B, now)), "the next vehicle report");
            _rig.World.Scene.Step(0);

            foreach (var (a, b, known) in _scenario.KnownConflictsAt(_rig.Clock.NowUnixMs))
            {
                var ma = _watch.MemberOf(a);
                var mb = _watch.MemberOf(b);
                Assert.True(ma is not null && mb is not null, $"step {step}: {a} and {b} are in the scene");
                var estimate = _watch.Estimate(ma!, mb!)!.Value;
                var at = $"step {step}, {a}/{b}: known {known:F2} s, estimated {estimate.Ttc:F2} s";
                if (known <= ConflictEstimate.DefaultHorizon - 0.2)
                    Assert.True(Math.Abs(estimate.Ttc - known) <= 0.2, at);
                else if (known > ConflictEstimate.DefaultHorizon + 0.2)
                    Assert.False(estimate.HasConflict, at);
                compared++;

                // Near and soon enough, the pair is among the conflicts counted and drawn; once both stand
                // after touching, nothing is coming any more, and past the hold it is no longer raised.
                bool Drawn() => _watch.Selection.Shown.Any(c => (c.A, c.B) == (a, b) || (c.A, c.B) == (b, a));
                if (known > 0 && known < 3.5 && estimate.Distance < _watch.pairRadius)
                {
                    Assert.True(Drawn(), $"step {step}: {a}/{b} drawn");
                    counted.Add(a);
                }
                if (known == 0)
                    touched.TryAdd(a, step);
                if (known == 0 && step - touched[a] > 10)
                {
                    Assert.False(Drawn(), $"step {step}: {a}/{b} standing, not drawn");
                    stood++;
                }
            }
        }
        Assert.True(compared > 150, $"{compared} comparisons");
        Assert.Equal(2, counted.Count);
        Assert.True(stood > 10, $"{stood} steps standing");
    }
}
