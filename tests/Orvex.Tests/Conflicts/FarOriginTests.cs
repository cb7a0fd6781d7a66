using Orvex.Tests.Traffic;

namespace Orvex.Tests.Conflicts;

/// <summary>Distances on the ground are measured where the traffic is, whatever the map origin.</summary>
public sealed class FarOriginTests : IDisposable
{
    private readonly TrafficWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(23.0325121)]  // the traffic's own latitude
    [InlineData(85.05)]       // an origin near the Mercator limit, some 17,000 km north of the traffic
    [InlineData(-60)]
    public void Two_cars_head_on_give_the_same_time_to_collision_at_any_map_origin(double originLat)
    {
        _world.AddGround(0f, size: 1e8f);
        var models = _world.Models;
        var watch = _world.Node.AddComponent<ConflictWatch>(w => w.footprintOf = models.FootprintOf);
        _world.Members.Smooth = false;
        var traffic = LonLat.defaultValue;
        _world.Members.originLonLat = new LonLat(traffic.lon, originLat);
        // The cars stand at the traffic's place in the scene as the link would put them there.
        var z = (float)(CoordUtil.WebMercatorY(traffic.lat) - _world.Members.Origin.y);
        var a = _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, z, 0, 36), Member.Type.Car);
        var b = _world.Members.CreateOrUpdateMember(TrafficWorld.At("b", 0, z + 40, 180, 36), Member.Type.Car);
        _world.Tick();

        var pair = watch.Estimate(a, b);
        Assert.NotNull(pair);
        var carLength = 2 * models.FootprintOf(Member.Type.Car).HalfSize.Y;
        var expected = (40 * Math.Cos(traffic.lat * CoordUtil.D2R) - carLength) / 20;
        Assert.True(Math.Abs(pair.Value.Ttc - expected) < 0.05, $"time to collision {pair.Value.Ttc}, expected {expected}");
    }
}
