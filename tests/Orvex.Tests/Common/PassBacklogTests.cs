namespace Orvex.Tests.Common;

/// <summary>Passes applied a budget per frame: order, the first item of a frame, catching up, failures.</summary>
public sealed class PassBacklogTests
{
    private readonly List<string> _applied = [];
    private readonly List<string> _failures = [];
    private long _ticks;

    // Each item takes a millisecond of the budget's clock; "bad" ones throw.
    private PassBacklog<string> Backlog(double budgetMs) => new(item =>
    {
        _ticks += System.Diagnostics.Stopwatch.Frequency / 1000;
        _applied.Add(item);
        if (item.StartsWith("bad", StringComparison.Ordinal))
            throw new InvalidOperationException(item);
    }, e => _failures.Add(e.Message), () => _ticks) { budgetMs = budgetMs };

    private string[] Ran(Action step)
    {
        _applied.Clear();
        step();
        return [.. _applied];
    }

    [Fact]
    public void A_pass_is_spread_over_frames_in_order_and_finished_at_once_when_a_newer_one_waits()
    {
        var backlog = Backlog(2.5);
        backlog.Add(["a0", "a1", "a2", "a3", "a4", "a5", "a6"]);
        Assert.Equal(["a0", "a1", "a2"], Ran(() => backlog.Run(1)));     // 3 ms: over the budget after the third
        Assert.Empty(Ran(() => backlog.Run(1)));                          // the same frame's budget is spent
        Assert.Equal(["a3", "a4", "a5"], Ran(() => backlog.Run(2)));
        backlog.Add(["b0", "b1", "b2", "b3"]);
        Assert.Equal(["a6", "b0", "b1"], Ran(() => backlog.Run(3)));
        backlog.Add(["c0"]);
        Assert.Equal(["b2", "b3", "c0"], Ran(() => backlog.Run(4)));     // b has c behind it: finished whole
        Assert.Equal(0, backlog.Pending);

        var slow = Backlog(0);
        slow.Add(["d0", "d1"]);
        Assert.Equal(["d0"], Ran(() => slow.Run(1)));                    // the first item of a frame always goes
        Assert.Equal(["d1"], Ran(() => slow.Run(2)));
    }

    [Fact]
    public void An_item_that_throws_ends_its_pass_only_and_finish_applies_everything_waiting()
    {
        var backlog = Backlog(100);
        backlog.Add(["a0", "bad a1", "a2"]);
        backlog.Add(["b0"]);
        Assert.Equal(["a0", "bad a1", "b0"], Ran(() => backlog.Run(1)));
        Assert.Equal(["bad a1"], _failures);

        backlog = Backlog(0);
        backlog.Add(["c0", "c1"]);
        backlog.Run(1);
        backlog.Add(["bad d0", "d1"]);
        backlog.Add(["e0"]);
        Assert.Equal(["c1", "bad d0", "e0"], Ran(backlog.Finish));
        Assert.Equal(["bad a1", "bad d0"], _failures);
        Assert.Equal(0, backlog.Pending);
    }
}
