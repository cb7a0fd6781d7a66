/*
 * Runs one ground search over a batch of 40 obstacles above flat ground at height 3 and checks
 * that the result stored with an item gives its frame that height, while the item with the host's
 * plate is left out.
 */
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Tests.Traffic;

public sealed class GroundSearchJobTests : IDisposable
{
    private readonly TrafficWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_batch_leaves_on_each_frame_the_height_its_own_search_would_find_and_skips_the_host()
    {
        _world.AddGround(3f);
        var origin = _world.Members.Origin;
        // The obstacles stand in a row about 2.2 m apart, and number 7 carries the plate that the
        // job receives as the host's.
        var items = Enumerable.Range(0, 40).Select(i => new Obstacle
        {
            Id = $"o{i}", Type = "3", Ts = 1, Plate = i == 7 ? "HOST" : $"P{i}",
            Lng = LonLat.defaultValue.lon + 0.00002 * i, Lat = LonLat.defaultValue.lat,
        }).Select(o => new ObstacleIntake.Received(true, Frame.Unplaced(o), o.Plate, Member.ConvertType(o.Type))).ToArray();
        var physics = _world.Scene.Physics;

        var job = new GroundSearchJob(items, 0, items.Length, origin, _world.Members.members, physics, physics.PrepareConcurrentCasts(), "HOST");
        job.Run();

        Assert.Equal(items.Length - 1, job.Searched);
        for (var i = 0; i < items.Length; i++)
        {
            var frame = items[i].Frame.Place(origin);
            if (items[i].Ground is { } ground)
                frame.SetGroundAhead(ground);
            // For the host no height was handed over, so taking one must return false.
            Assert.True((i != 7) == frame.TakeGroundAhead(physics, 0f), $"obstacle {i}");
            if (i != 7)
                Assert.Equal(3f, frame.pos.Y);
        }
    }
}
