/*
 * Follows a member through time: a first report places it, a second starts a glide that lasts as
 * long as the gap between the two, and after that its position is predicted from speed and heading
 * until a limit, where it is held. Members that stay unreported past their limit return to the
 * pool, while the host is only held. The tests control time themselves: the clock is advanced to
 * set the gap between reports, and ticks then run the frames in which movement becomes visible.
 * Frame speeds are in km/h, hence the factor 3.6 beside values in m/s.
 */
using System.Numerics;

namespace Orvex.Tests.Traffic;

/// <summary>Gliding between frames, prediction of a late frame, and release of members that are no longer reported.</summary>
public sealed class MotionTests : IDisposable
{
    private readonly TrafficWorld _world = new();

    public void Dispose() => _world.Dispose();

    private TrafficMembers Members => _world.Members;

    [Fact]
    public void Reports_on_time_glide_without_a_jump_larger_than_speed_times_frame_time()
    {
        // 10 reports a second of a vehicle going east at 15 m/s, shown at 60 frames a second.
        const float speed = 15f;
        var start = _world.Clock.NowUnixMs;
        var member = Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0, 90, speed * 3.6f), Member.Type.Car);
        // Counts the reports sent so far and so is also the number of the next one: report n is
        // due n × 100 ms after the start, at x = 1.5 n metres.
        var reports = 1;
        var last = member.Transform.Position;
        var lastMs = start;
        for (var frame = 0; frame < 120; frame++)
        {
            _world.Tick();
            var now = _world.Clock.NowUnixMs;
            var moved = Vector3.Distance(member.Transform.Position, last);
            // The clock runs in whole milliseconds, so a frame lasts 16 or 17 ms.
            Assert.True(moved <= speed * (now - lastMs) / 1000f + 1e-3f, $"frame {frame}: jumped {moved} m in {now - lastMs} ms");
            last = member.Transform.Position;
            lastMs = now;
            // Reports go in after the frame's check, so their effect on the position is measured
            // in the next frame.
            while (now - start >= reports * 100)
            {
                Members.CreateOrUpdateMember(TrafficWorld.At("a", speed * reports / 10f, 0, 90, speed * 3.6f), Member.Type.Car);
                reports++;
            }
        }
        Assert.InRange(member.Transform.Position.X, 27f, 30f); // one report interval behind the newest report
    }

    [Fact]
    public void Heading_turns_the_short_way_round()
    {
        var member = Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0, 359, 36), Member.Type.Car);
        _world.Clock.AdvanceMs(100);
        Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 1, 1, 36), Member.Type.Car);
        var seen = new List<float>();
        // Six frames at 60 a second cover the 100 ms between the reports, so the last one must
        // show the end of the turn. The short way from 359° to 1° is 2° through north.
        for (var i = 0; i < 6; i++)
        {
            _world.Tick();
            seen.Add(member.ShownHeading);
        }
        Assert.All(seen, h => Assert.True(h >= 359f || h <= 1f, $"heading {h} went the long way"));
        Assert.Equal(1f, seen[^1], 3);
    }

    [Fact]
    public void A_standing_participant_keeps_its_heading()
    {
        var member = Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0, 45, 0), Member.Type.Car);
        _world.Clock.AdvanceMs(100);
        // At 0.2 km/h the reported heading of 230° is not followed, but the 5 cm shift is.
        Members.CreateOrUpdateMember(TrafficWorld.At("a", 0.05f, 0, 230, 0.2f), Member.Type.Car);
        _world.TickFor(0.3f);
        Assert.Equal(45f, member.ShownHeading, 3);
        // The exact match also shows that nothing is predicted for a standing member: 0.2 km/h
        // over the 0.2 s after the glide would have added about 1 cm.
        Assert.Equal(new Vector3(0.05f, 0, 0), member.Transform.Position);
    }

    [Fact]
    public void A_late_report_is_predicted_from_speed_and_heading_up_to_the_limit_then_held()
    {
        // The host is never released, so its prediction can be watched to the end.
        var host = _world.Host;
        host.maxPredictionTimeMs = 500;
        const float speed = 10f; // m/s north, at latitude 0 (no Mercator stretch)
        host.UpdateFrame(TrafficWorld.At("host", 0, 0, 0, speed * 3.6f));
        _world.Clock.AdvanceMs(100);
        host.UpdateFrame(TrafficWorld.At("host", 0, 1, 0, speed * 3.6f));

        // The first 0.1 s is the glide to the second report at z = 1. Prediction begins after it:
        // 0.3 s more gives 1 + 3 = 4 m, and the 500 ms limit ends it at 1 + 5 = 6 m.
        _world.TickFor(0.1f);
        Assert.Equal(1f, host.Transform.Position.Z, 1);
        _world.TickFor(0.3f);
        Assert.Equal(1f + speed * 0.3f, host.Transform.Position.Z, 1);
        _world.TickFor(1f);
        var held = host.Transform.Position.Z;
        Assert.Equal(1f + speed * 0.5f, held, 2);
        Assert.False(host.IsMoving);
        _world.TickFor(1f);
        // Equality without a tolerance: once held, the position may not creep.
        Assert.Equal(held, host.Transform.Position.Z);
    }

    [Fact]
    public void A_prediction_follows_the_ground_and_holds_on_it()
    {
        // The second square lies 20 m further north and 1.5 m higher, so the prediction has to
        // find new ground on its way and cannot keep the height of the last report.
        _world.AddGround(0f, size: 20, z: 0);
        _world.AddGround(1.5f, size: 20, z: 20);
        var host = _world.Host;
        host.UpdateFrame(TrafficWorld.At("host", 0, 8, 0, 72));
        _world.Clock.AdvanceMs(100);
        host.UpdateFrame(TrafficWorld.At("host", 0, 9.9f, 0, 72)); // 20 m/s north, towards the raised square
        _world.TickFor(1.5f);
        Assert.False(host.IsMoving);
        // 72 km/h is 20 m/s, and the host's limit of 500 ms allows 10 m beyond the last report:
        // 9.9 + 10 = 19.9.
        Assert.Equal(9.9f + 20f * 0.5f, host.Transform.Position.Z, 1);
        Assert.Equal(1.5f, host.Transform.Position.Y);

        // The next frame glides on from where the member was held.
        _world.Clock.AdvanceMs(100);
        host.UpdateFrame(TrafficWorld.At("host", 0, 20, 0, 72));
        // No tick has run since the update, so taking in a new frame must not by itself drop the
        // host to another height.
        Assert.Equal(1.5f, host.Transform.Position.Y);
    }

    [Fact]
    public void With_smoothing_off_a_member_stands_at_its_last_frame()
    {
        Members.Smooth = false;
        var member = Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0, 0, 36), Member.Type.Car);
        _world.Clock.AdvanceMs(100);
        Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 7, 20, 36), Member.Type.Car);
        // Checked before any tick: without smoothing the update itself places the member.
        Assert.Equal(new Vector3(0, 0, 7), member.Transform.Position);
        _world.TickFor(0.5f);
        // At 36 km/h half a second of prediction would have added 5 m, so an unchanged position
        // shows that prediction is off as well.
        Assert.Equal(new Vector3(0, 0, 7), member.Transform.Position);
        Assert.Equal(20f, member.ShownHeading);
    }

    [Fact]
    public void A_member_not_reported_for_longer_than_the_limit_goes_back_to_the_pool()
    {
        var a = Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0), Member.Type.Bus);
        Members.CreateOrUpdateMember(TrafficWorld.At("b", 5, 0), Member.Type.Bus);
        // Four rounds of 0.2 s leave "a" unreported for 0.8 s, while "b" never waits longer than
        // one round.
        for (var i = 0; i < 4; i++)
        {
            _world.TickFor(0.2f);
            Members.CreateOrUpdateMember(TrafficWorld.At("b", 5, i), Member.Type.Bus);
        }
        Assert.Equal(["b"], Members.members.Keys);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(1, _world.Pool.dict[Member.Type.Bus].CountInactive);

        // The object comes back for a new participant without the old one's history.
        var c = Members.CreateOrUpdateMember(TrafficWorld.At("c", 50, 50), Member.Type.Bus);
        // The pool hands back the very object that "a" used. A leftover previous frame would show
        // as a glide from the old place, so position, id and IsMoving are all checked.
        Assert.Same(a, c);
        Assert.Equal("c", c.id);
        Assert.Equal(new Vector3(50, 0, 50), c.Transform.Position);
        Assert.False(c.IsMoving);
    }

    [Fact]
    public void A_negative_limit_keeps_members_for_ever()
    {
        Members.MaxPredictionTimeMs = -1;
        var a = Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0, 0, 36), Member.Type.Car);
        _world.Clock.AdvanceMs(100);
        Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 1, 0, 36), Member.Type.Car);
        _world.TickFor(3f);
        Assert.Same(a, Members.members["a"]);
        // The member outlives three seconds without a report and also stays at its last reported
        // place; at 10 m/s a prediction would have carried it well past z = 1.
        Assert.Equal(new Vector3(0, 0, 1), a.Transform.Position);
    }
}
