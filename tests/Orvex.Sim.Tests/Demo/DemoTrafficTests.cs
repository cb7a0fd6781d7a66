/*
 * Checks the demo traffic by asking it for obstacles, states and events at chosen times, given as
 * milliseconds after a fixed epoch. The tests look at which kinds appear, at speeds and smooth
 * movement, at events that change over time, and at whether equal worlds report equal traffic.
 * Others compare the host vehicle's GPS messages with its obstacle, and reports refilled into an
 * existing list with fresh ones. The city comes from a fixture shared by the class, while the
 * traffic is built anew for each test.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvex.Sim.Demo;
using V2X;

namespace Orvex.Sim.Tests.Demo;

public sealed partial class DemoTrafficTests(DemoWorldFixture world) : IClassFixture<DemoWorldFixture>
{
    private const long Epoch = 1_700_000_000_000;

    /// <summary>
    /// xUnit creates the class once per test case, so no test sees traffic that another has already
    /// moved on.
    /// </summary>
    private DemoTraffic Traffic { get; } = new(world.City, 60, Epoch);

    [GeneratedRegex(@"^粤[A-F]·[0-9A-HJ-NP-Z]{5}$")]
    private static partial Regex PlatePattern();

    [Fact]
    public void EveryKindIsReportedWithPlatesAndSomePredictedSamples()
    {
        var types = new HashSet<string>();
        var predicted = 0;
        for (var t = 0L; t < 60_000; t += 5_000)
            foreach (var o in Traffic.ObstaclesAt(Epoch + t))
            {
                types.Add(o.Type);
                if (Attrs.Get(o.Attrs, "source") == "257")
                    predicted++;
                if (o.Type is "3" or "4" or "5" or "6" or "8" or "9" && o.Plate != DemoTraffic.HostPlate)
                    Assert.Matches(PlatePattern(), o.Plate);
            }
        // The first set must be contained in the second, so further types would not fail the test.
        Assert.Superset(new HashSet<string> { "3", "4", "5", "6", "7", "8", "9", "10", "11", DemoTraffic.TriangleTypeCode }, types);
        Assert.True(predicted > 0);
        Assert.Single(Traffic.ObstaclesAt(Epoch), o => o.Plate == DemoTraffic.HostPlate);
        // Even a handful of vehicles has one of each kind.
        var few = new DemoTraffic(world.City, 7, Epoch).ObstaclesAt(Epoch).Select(o => o.Type).ToHashSet();
        Assert.Superset(new HashSet<string> { "3", "4", "5", "6", "7", "8", "9" }, few);
    }

    [Fact]
    public void SameWorldAndSeedReportTheSameTraffic()
    {
        var again = new DemoTraffic(world.City, 60, Epoch);
        var a = Traffic.ObstaclesAt(Epoch + 4_321);
        var b = again.ObstaclesAt(Epoch + 4_321);
        // Compared first because Zip stops at the shorter list and would hide surplus obstacles.
        Assert.Equal(a.Count, b.Count);
        Assert.All(a.Zip(b), pair => Assert.Equal(pair.First, pair.Second));
    }

    [Fact]
    public void A_report_filled_into_the_last_ones_messages_is_the_report_made_anew()
    {
        // The conflict scenario's cars come and go after the traffic's own participants, so the list
        // grows and shrinks between reports.
        var scenario = ConflictScenario.ForCity(world.City, new DemoTraffic(world.City, 60, Epoch), 20, firstCycleMs: Epoch);
        var into = new List<VehicleResponse.Types.Obstacle>();
        var lengths = new HashSet<int>();
        for (var t = 0L; t <= 20_000; t += 250)
        {
            var fresh = scenario.ObstaclesAt(Epoch + t);
            // Kept from the previous round to show below that the first message object is filled
            // again, not replaced; null only on the first pass, when the list is still empty.
            var before = into.Count > 0 ? into[0] : null;
            scenario.ObstaclesAt(Epoch + t, into);
            Assert.Equal(fresh, into);
            if (before is not null)
                Assert.Same(before, into[0]);
            lengths.Add(into.Count);
        }
        Assert.True(lengths.Count > 1, "the scenario's cars should come and go");
    }

    [Theory]
    [InlineData("3", 70)]
    [InlineData("5", 55)]
    [InlineData("7", 25)]
    [InlineData("10", 7)]
    [InlineData("11", 0)]
    public void SpeedsSuitTheKind(string type, double maxKmh)
    {
        var speeds = Traffic.ObstaclesAt(Epoch + 12_345).Where(o => o.Type == type).Select(o => o.Spd).ToList();
        // Needed because Assert.All passes on an empty list. For type 11 the range is 0 to 0, so
        // it must stand still.
        Assert.NotEmpty(speeds);
        Assert.All(speeds, s => Assert.InRange(s, 0, maxKmh));
    }

    [Fact]
    public void TenReportsASecondMoveEachParticipantSmoothlyAlongItsHeading()
    {
        for (var t = 0L; t < 30_000; t += 100)
        {
            var before = Traffic.StatesAt(Epoch + t).ToList();
            var after = Traffic.StatesAt(Epoch + t + 100).ToList();
            for (var k = 0; k < before.Count; k++)
            {
                // Participants are paired by index, so both reports must list them in the same
                // order. At 10 m/s the step may be up to 10 * 0.1 * 1.5 + 0.1 = 1.6 m.
                var step = (after[k].State.Position - before[k].State.Position).Length;
                // Speeds change along a turn, so allow for the faster of the two and some more.
                Assert.True(step <= Math.Max(before[k].State.Speed, after[k].State.Speed) * 0.1 * 1.5 + 0.1,
                    $"{before[k].Id} jumped {step:F2} m at {t} ms");
                // Turns are curves: the heading never swings round between two reports.
                var turn = Math.Abs(((after[k].State.Heading - before[k].State.Heading) % 360 + 540) % 360 - 180);
                // The formula above takes the short way round north: from 350° to 10° it gives
                // (-340 + 540) % 360 - 180 = 20, not 340.
                Assert.True(turn <= 45, $"{before[k].Id} turned {turn:F0}° in 100 ms at {t} ms");
            }
        }
    }

    [Fact]
    public void EventsComeAndGoAndIncludeOneCodeOutsideTheTable()
    {
        var seen = new HashSet<string>();
        var lists = new List<HashSet<string>>();
        for (var t = 0L; t < 300_000; t += 10_000)
        {
            var events = Traffic.EventsAt(Epoch + t);
            lists.Add([.. events.Select(e => e.Id)]);
            foreach (var e in events)
                seen.Add(e.EventType);
            // An event of this type must be present at each sampled time, whatever else comes and
            // goes.
            Assert.Contains(events, e => e.EventType == "6");
        }
        Assert.Contains(DemoTraffic.UnlistedEventCode, seen);
        Assert.True(seen.Count >= 15, $"codes seen: {seen.Count}");
        // Pairs each sample's ids with those of the next one, 10 s later; a single differing pair
        // is enough.
        Assert.Contains(lists.Zip(lists.Skip(1)), pair => !pair.First.SetEquals(pair.Second));
    }

    [Fact]
    public void HostGpsMessageMatchesTheHostObstacle()
    {
        var at = Epoch + 123_400;
        var message = JsonNode.Parse(Traffic.Host.GpsMessageAt(at, Traffic.EpochMs))!.AsObject();
        var host = Traffic.ObstaclesAt(at).Single(o => o.Plate == DemoTraffic.HostPlate);
        Assert.Equal("update_gps", (string?)message["topic"]);
        // Rounded to six decimals for the position and one for heading and speed before comparing.
        Assert.Equal(host.Lng, (double)message["lon"]!, 6);
        Assert.Equal(host.Lat, (double)message["lat"]!, 6);
        Assert.Equal(host.Hea, (double)message["hea"]!, 1);
        Assert.Equal(host.Spd, (double)message["spd"]!, 1);
    }

    [Fact]
    public async Task GpsFeedYieldsMessagesUntilCancelled()
    {
        // The timeout ends a stalled feed, so the count below fails instead of the test hanging.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var messages = new List<string>();
        await foreach (var message in Traffic.Host.GpsMessages(Traffic.EpochMs, TimeSpan.FromMilliseconds(10), null, cancel.Token))
        {
            messages.Add(message);
            if (messages.Count == 3)
                await cancel.CancelAsync();
        }
        // Cancelling during the third message must end the loop without an exception and without a
        // fourth message.
        Assert.Equal(3, messages.Count);
    }
}
