using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Traffic;

/// <summary>Data age: members of a slow feed kept between reports, faded and held once their data has run out, then released.</summary>
public sealed class StaleMemberTests : IDisposable
{
    private const long FrameMs = 50;

    private readonly TrafficWorld _world = new();

    public void Dispose() => _world.Dispose();

    private TrafficMembers Members => _world.Members;

    private long Now => _world.Clock.NowUnixMs;

    private Member Report(string id, float z) =>
        Members.CreateOrUpdateMember(TrafficWorld.At(id, 0, z, 0, 36), Member.Type.Car);

    private void Frame() => _world.Scene.Tick(FrameMs / 1000f);

    private static Color[] Colours(Member m) =>
        [.. m.SceneObject.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.SharedMaterials).Select(x => x.Color)];

    [Fact]
    public void A_1_Hz_feed_keeps_its_members_between_reports_then_they_are_faded_held_and_released()
    {
        // Two reports measure the feed: 1 s between reports of the same participant.
        Report("a", 0);
        _world.Clock.AdvanceMs(1000);
        var a = Report("a", 10);
        Assert.Equal(1000, Members.reportInterval.IntervalMs);
        Assert.Equal((2500L, 1500L), (a.ReleaseAgeMs, a.StaleAgeMs));
        var live = Colours(a);

        // Between reports nothing vanishes or fades, though each is older than the 500 ms prediction.
        for (var z = 20; z <= 50; z += 10)
        {
            var next = Now + 1000;
            while (Now < next)
            {
                Frame();
                Assert.Same(a, Members.members["a"]);
                Assert.False(a.IsStale);
            }
            Report("a", z);
        }
        Assert.Equal(live, Colours(a));

        // Reports stop: the glide and the prediction run out, then the member stands still, faded.
        var last = Now;
        while (Now - last <= 1500)
            Frame();
        Assert.True(a.IsStale);
        Assert.True(a.IsDrawnStale);
        Assert.InRange(a.DataAgeMs, 1501, 1550);
        var faded = Colours(a);
        Assert.All(faded.Zip(live), p => Assert.Equal(p.Second.a * StaleLook.Opacity, p.First.a, 4));
        var held = a.Transform.Position;
        Frame();
        Assert.Equal(held, a.Transform.Position);
        Assert.False(a.IsMoving);
        Assert.Equal(1, Members.StaleCount);

        // Released once the last report is 2.5 intervals old.
        while (Now - last <= 2500)
        {
            Assert.Contains("a", Members.members.Keys);
            Frame();
        }
        Assert.Empty(Members.members);
        Assert.False(a.SceneObject.ActiveSelf);

        // The pooled object serves the next participant with its own look.
        var b = Report("b", 0);
        Assert.Same(a, b);
        Assert.False(b.IsDrawnStale);
        Assert.Equal(live, Colours(b));
    }

    [Fact]
    public void A_stale_member_is_live_again_at_its_next_report()
    {
        Report("a", 0);
        _world.Clock.AdvanceMs(1000);
        var a = Report("a", 10);
        var renderers = a.SceneObject.GetComponentsInChildren<MeshRenderer>();
        var own = renderers.Select(r => r.SharedMaterials).ToArray();
        _world.Clock.AdvanceMs(2000);
        Frame();
        Assert.True(a.IsDrawnStale);
        Assert.All(renderers.Zip(own), p => Assert.NotSame(p.Second, p.First.SharedMaterials));

        Report("a", 30);
        Assert.False(a.IsStale);
        Assert.False(a.IsDrawnStale);
        Assert.All(renderers.Zip(own), p => Assert.Same(p.Second, p.First.SharedMaterials));
    }

    [Fact]
    public void A_member_that_a_longer_limit_makes_live_again_is_no_longer_drawn_faded()
    {
        Report("a", 0);
        _world.Clock.AdvanceMs(1000);
        var a = Report("a", 10);
        _world.Clock.AdvanceMs(2000);
        Frame();
        Assert.True(a.IsDrawnStale);

        Members.MaxPredictionTimeMs = 5000;
        Frame();
        Assert.False(a.IsStale);
        Assert.False(a.IsDrawnStale);
        Assert.Equal(0, Members.StaleCount);
    }

    [Fact]
    public void The_host_vehicle_is_never_faded_whatever_the_age_of_its_position()
    {
        // Its position is the host's GPS, which may come seldom or stop while the vehicle stands.
        var host = _world.Host;
        var live = Colours(host);
        host.UpdateFrame(TrafficWorld.At("host", 0, 0, 0, 36));
        _world.Clock.AdvanceMs(1000);
        host.UpdateFrame(TrafficWorld.At("host", 0, 10, 0, 36));
        for (var i = 0; i < 100; i++)
            Frame();
        Assert.False(host.IsStale);
        Assert.False(host.IsDrawnStale);
        Assert.Equal(live, Colours(host));
    }

    [Theory]
    [InlineData(new long[] { }, 0)]
    [InlineData(new long[] { 0, -5 }, 0)]
    [InlineData(new long[] { 1000, 1000, 2000, 1000, 60000 }, 1000)] // a lost report and one coming back after a minute
    [InlineData(new long[] { 100, 110, 90, 100, 105 }, 100)]
    public void The_feeds_interval_is_the_median_of_recent_gaps(long[] gaps, long expected)
    {
        var interval = new ReportInterval();
        foreach (var g in gaps)
            interval.Add(g);
        Assert.Equal(expected, interval.IntervalMs);
    }

    [Fact]
    public void The_faded_look_is_greyed_see_through_and_without_glow()
    {
        var source = new Material("paint") { Color = new Color(1, 0, 0, 1), EmissionColor = new Color(1, 1, 0.8f) };
        var faded = StaleLook.Fade(source);
        Assert.Equal(StaleLook.Opacity, faded.Color.a, 4);
        Assert.True(faded.IsTransparent);
        Assert.True(faded.Color.r - faded.Color.g < 0.5f, $"greyed: {faded.Color}");
        Assert.Equal(Color.Black, faded.EmissionColor);
        Assert.Equal(new Color(1, 0, 0, 1), source.Color);
    }
}
