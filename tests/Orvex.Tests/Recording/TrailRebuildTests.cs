using Orvex.Recording;
using static Orvex.Tests.Recording.RecordingFixture;

namespace Orvex.Tests.Recording;

/// <summary>Trails in a replay: a jump clears them and rebuilds the last seconds from the recording.</summary>
public sealed class TrailRebuildTests : IDisposable
{
    private readonly SceneRig _rig = new(c => c with { Replay = Session(), TrailSeconds = 3 });

    public void Dispose() => _rig.Dispose();

    private Trails Trails => _rig.Built.Trails;

    private float XOfAAt(double seconds) =>
        Frame.FromV2XObstacle(new global::V2X.VehicleResponse.Types.Obstacle { Id = "A", Lng = LonOfAAt(seconds), Lat = Lat }, _rig.Built.TrafficMembers.Origin).pos.X;

    private void FinishRebuild()
    {
        WaitForRebuild(Trails);
        _rig.Tick();
        Assert.False(Trails.Rebuilding);
    }

    [Fact]
    public void A_seek_rebuilds_the_last_seconds_of_every_trail_from_the_recording()
    {
        _rig.Tick();
        FinishRebuild();
        _rig.TickSeconds(2);
        // Played live: A's and B's trails from their reports.
        Assert.True(Trails.Store!.Contains("A") && Trails.Store.Contains("B"));

        _rig.Replay.Pause();
        _rig.Replay.Seek(Ns(8));
        _rig.Tick();
        FinishRebuild();
        var store = Trails.Store!;
        // B's last report (2.9 s) is older than the 3 s the trails reach back.
        Assert.False(store.Contains("B"));
        var a = store.PointsOf("A", Ns(8) / 1_000_000);
        Assert.InRange(a[0].X, XOfAAt(4.9), XOfAAt(5.1));
        Assert.Equal(XOfAAt(8), a[^1].X, 2);

        // Back to 2 s: B again, and nothing of A from after then.
        _rig.Replay.Seek(Ns(2));
        _rig.Tick();
        FinishRebuild();
        Assert.True(Trails.Store!.Contains("B"));
        Assert.Equal(XOfAAt(2), Trails.Store.PointsOf("A", Ns(2) / 1_000_000)[^1].X, 2);

        // With cars filtered out, a jump brings back no trail of theirs, as playing would not have laid one.
        _rig.Built.Analysis.View.SetHidden(Member.Type.Car, true);
        _rig.Replay.Seek(Ns(8));
        _rig.Tick();
        FinishRebuild();
        Assert.False(Trails.Store!.Contains("A"));
        Assert.Empty(_rig.LinkErrors);
    }

    [Fact]
    public void T_switches_the_trails_and_in_a_replay_they_come_at_once_from_the_recording()
    {
        using var rig = new SceneRig(c => c with { Replay = Session() });
        var trails = rig.Built.Trails;
        rig.Tick();
        rig.TickSeconds(2);
        Assert.Null(trails.Store);

        rig.Press(Engine.Key.T);
        Assert.True(trails.Shown);
        Assert.Equal(Trails.DefaultSeconds, trails.Store!.Seconds);
        WaitForRebuild(trails);
        rig.Tick();
        // Both participants' last two seconds, without waiting for them to be played again.
        var a = trails.Store!.PointsOf("A", rig.Scene.Clock.NowUnixMs);
        Assert.InRange(a[0].X, XOfAAt(-0.1), XOfAAt(0.1));
        Assert.True(trails.Store.Contains("B"));

        rig.Press(Engine.Key.T);
        Assert.False(trails.Shown);
        Assert.Null(trails.Store);
    }

    private static void WaitForRebuild(Trails trails) =>
        Assert.True(trails.RebuildWorker!.Wait(TimeSpan.FromSeconds(20)), "the rebuild did not finish");

    [Fact]
    public void Reports_played_while_a_rebuild_runs_are_added_after_it()
    {
        _rig.Tick();
        FinishRebuild();
        _rig.Replay.Pause();
        _rig.Replay.Seek(Ns(4));
        _rig.Tick();
        _rig.Replay.Play();
        // Half a second plays before the rebuild's result is taken in.
        _rig.TickSeconds(0.5);
        FinishRebuild();
        var a = Trails.Store!.PointsOf("A", _rig.Scene.Clock.NowUnixMs);
        Assert.Equal(XOfAAt(4.5), a[^1].X, 2);
        // Back 3 s from 4.5 s, and the segment's older end before that.
        Assert.InRange(a[0].X, XOfAAt(1.35), XOfAAt(1.5));
        // No gap where the rebuilt part meets the reports kept meanwhile: points a spacing (two reports) apart.
        Assert.All(a.Zip(a.Skip(1)), p => Assert.InRange(p.Second.X - p.First.X, 0f, 2.5f));
    }
}
