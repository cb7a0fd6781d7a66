/*
 * Checks the engine's work queue and object pool by the order and number of effects they leave
 * behind. Each test records into local lists or counters and compares them after a drain or a pool
 * call. In the budget tests, time comes from a manual clock or a hand-moved tick count, so the
 * results do not depend on machine speed. Tests whose queued action throws first install a host
 * with a memory log and restore the previous one in a finally block, because the current host is
 * shared state.
 */
using Orvex.Engine;

namespace Orvex.Tests.Common;

public sealed class CommonTests
{
    [Fact]
    public void Work_queue_runs_what_was_queued_in_order_and_a_failure_defers_the_rest()
    {
        var sink = new MemoryLogSink();
        var previous = ProgramHost.Current;
        new ProgramHost(sink).MakeCurrent();
        try
        {
            var q = new WorkQueue();
            var ran = new List<int>();
            q.Enqueue(() => ran.Add(1));
            q.Enqueue(() =>
            {
                ran.Add(2);
                q.Enqueue(() => ran.Add(5)); // queued while draining: next frame
            });
            // The throwing action ends this drain and is not retried. Action 4 stays queued ahead
            // of the 5 added by the second action, so the next drain yields 4, then 5.
            q.Enqueue(() => throw new InvalidOperationException("bad action"));
            q.Enqueue(() => ran.Add(4));

            q.RunPending();
            Assert.Equal([1, 2], ran);
            Assert.Contains(sink.Errors, l => l.StartsWith("[WorkQueue]", StringComparison.Ordinal) && l.Contains("bad action"));

            q.RunPending();
            Assert.Equal([1, 2, 4, 5], ran);
            Assert.Equal(0, q.Count);
        }
        finally
        {
            previous.MakeCurrent();
        }
    }

    [Fact]
    public void A_scene_stepped_by_hand_measures_the_budgeted_lane_on_its_own_clock()
    {
        var clock = new ManualClock();
        var q = new Scene(clock).WorkQueue;
        var ran = new List<string>();
        q.EnqueueBudgeted(() => ran.Add("a"));
        q.EnqueueBudgeted(() => ran.Add("b"));
        q.EnqueueBudgeted(() => ran.Add("c"));
        Assert.Equal(3, q.RunPending()); // the clock stands still, however slow the machine

        // RunPending returns how many actions it ran. This one moves the clock by the whole
        // budget, so the first drain returns 1 and "d" waits for the second.
        q.EnqueueBudgeted(() => clock.AdvanceMs(q.budgetMs)); // spends the frame's budget on the scene's clock
        q.EnqueueBudgeted(() => ran.Add("d"));
        Assert.Equal(1, q.RunPending());
        Assert.Equal(1, q.RunPending());
        Assert.Equal(["a", "b", "c", "d"], ran);
    }

    [Fact]
    public void Budgeted_actions_run_in_order_within_the_frames_budget_after_the_ordinary_ones()
    {
        var now = 0L;
        // Stopwatch ticks in one millisecond, the unit in which the timestamp delegate counts.
        var ms = System.Diagnostics.Stopwatch.Frequency / 1000;
        var q = new WorkQueue { budgetMs = 4, timestamp = () => now };
        var ran = new List<string>();
        for (var i = 1; i <= 5; i++)
        {
            var name = $"mesh {i}";
            q.EnqueueBudgeted(() =>
            {
                ran.Add(name);
                now += 3 * ms; // each takes 3 ms
            });
        }
        q.Enqueue(() => ran.Add("link"));

        q.RunPending(); // ordinary first; then 3 ms, 6 ms: the budget is spent
        Assert.Equal(["link", "mesh 1", "mesh 2"], ran);
        Assert.Equal(3, q.Count);

        now += 100 * ms;
        // With a 4 ms budget, the first drain runs mesh 3 and 4 (6 ms). The second runs mesh 5
        // and, with only 3 ms spent, this action too. The third finds nothing left.
        q.EnqueueBudgeted(() => now += 10 * ms); // one over the budget on its own still runs, in its turn
        q.RunPending();
        q.RunPending();
        q.RunPending();
        Assert.Equal(["link", "mesh 1", "mesh 2", "mesh 3", "mesh 4", "mesh 5"], ran);
        Assert.Equal(0, q.Count);

        // A failing ordinary action ends the frame's draining, the budgeted lane included.
        q.Enqueue(() => throw new InvalidOperationException("bad action"));
        q.EnqueueBudgeted(() => ran.Add("mesh 6"));
        var sink = new MemoryLogSink();
        var previous = ProgramHost.Current;
        new ProgramHost(sink).MakeCurrent();
        try
        {
            q.RunPending();
        }
        finally
        {
            previous.MakeCurrent();
        }
        Assert.DoesNotContain("mesh 6", ran);
        q.RunPending();
        Assert.Contains("mesh 6", ran);
    }

    [Fact]
    public async Task Work_queue_takes_actions_from_other_threads()
    {
        var q = new WorkQueue();
        // A plain increment is enough: the workers only enqueue, and the 8000 closures run one
        // after another on the thread that calls RunPending.
        var count = 0;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 1000; i++)
                q.Enqueue(() => count++);
        })));
        q.RunPending();
        Assert.Equal(8000, count);
    }

    [Fact]
    public void Pool_reuses_the_last_released_object_and_respects_its_limit()
    {
        var created = 0;
        var destroyed = new List<object>();
        var pool = new ObjectPool<object>(() => { created++; return new object(); }, onDestroy: destroyed.Add, collectionCheck: true, maxSize: 2);
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        pool.Release(a);
        pool.Release(b);
        pool.Release(c); // the pool is full: c is destroyed
        Assert.Equal([c], destroyed);
        Assert.Same(b, pool.Get()); // last in, first out
        Assert.Equal(3, created);
        Assert.Throws<InvalidOperationException>(() => pool.Release(a)); // already in the pool
        // Only a is idle here. b was handed out again, so Dispose destroys a and leaves b to its
        // holder.
        pool.Dispose();
        Assert.Equal([c, a], destroyed);
    }

    [Fact]
    public void Pool_without_the_check_accepts_a_second_release()
    {
        var pool = new ObjectPool<object>(() => new object(), collectionCheck: false);
        var a = pool.Get();
        pool.Release(a);
        pool.Release(a);
        // The one object is now held twice: the count follows releases, not distinct objects.
        Assert.Equal(2, pool.CountInactive);
    }
}
