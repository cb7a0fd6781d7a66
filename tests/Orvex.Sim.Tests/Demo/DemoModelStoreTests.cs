using Orvex.Sim.Demo;
using Orvex.Sim.World;

namespace Orvex.Sim.Tests.Demo;

public sealed class DemoModelStoreTests(DemoWorldFixture world) : IClassFixture<DemoWorldFixture>
{
    [Fact]
    public void Spellings_of_one_model_share_one_stored_copy()
    {
        // Numbers written with leading zeros name the same model; each spelling must not keep a copy of its
        // own, or requests could fill memory without end.
        var models = new DemoModels(world.City);
        var t = TileMath.PointToTile(world.City.Frame.Origin.lon, world.City.Frame.Origin.lat, City.Zoom);
        var plain = models.Get(FormattableString.Invariant($"/15/{t.X}/{t.Y}/15-{t.X}-{t.Y}.b3dm"));
        Assert.NotNull(plain);
        foreach (var padded in new[] { "0", "00", "000000" })
        {
            var again = models.Get(FormattableString.Invariant($"/{padded}15/{t.X}/{t.Y}/{padded}15-{t.X}-{t.Y}.b3dm"));
            Assert.True(again is null || ReferenceEquals(plain, again), $"'{padded}15' was built and kept apart");
        }
        Assert.Same(models.Get("/b/0/0/b-0-0.b3dm"), models.Get("/b/00/0/b-00-0.b3dm"));
    }
}
