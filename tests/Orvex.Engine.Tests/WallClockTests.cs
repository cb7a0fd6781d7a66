namespace Orvex.Engine.Tests;

public sealed class WallClockTests
{
    [Fact]
    public void The_system_clock_read_through_the_timer_keeps_to_the_system_time_and_never_goes_back_between_resyncs()
    {
        var clock = new SystemWallClock();
        var before = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
        var first = clock.NowUnixMs;
        var second = clock.NowUnixMs;
        var after = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();

        // Milliseconds, not ticks or seconds: within the reads of the system time around it.
        Assert.InRange(first, before - 2, after + 2);
        Assert.InRange(second, first, after + 2);
    }
}
