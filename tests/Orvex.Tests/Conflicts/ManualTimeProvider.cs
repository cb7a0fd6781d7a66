using Orvex.Engine;

namespace Orvex.Tests.Conflicts;

/// <summary>
/// Time for a server under test that moves only with a <see cref="ManualClock"/>: <see cref="Advance"/>
/// moves the clock and runs, on the caller's thread, the callbacks of every timer that fell due.
/// </summary>
internal sealed class ManualTimeProvider(ManualClock clock) : TimeProvider
{
    private readonly Lock _lock = new();
    private readonly List<ManualTimer> _timers = [];
    private readonly ManualResetEventSlim _timerMade = new();

    private long NowMs => clock.NowUnixMs;

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(clock.NowUnixMs);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        lock (_lock)
            _timers.Add(timer);
        _timerMade.Set();
        return timer;
    }

    /// <summary>Waits until a timer has been made (on whichever thread makes it), or until <paramref name="timeout"/>; false on the timeout.</summary>
    public bool WaitForTimer(TimeSpan timeout) => _timerMade.Wait(timeout);

    public void Advance(long ms)
    {
        clock.AdvanceMs(ms);
        var now = clock.NowUnixMs;
        ManualTimer[] timers;
        lock (_lock)
            timers = [.. _timers];
        foreach (var timer in timers)
            timer.FireUntil(now);
    }

    private void Remove(ManualTimer timer)
    {
        lock (_lock)
            _timers.Remove(timer);
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private readonly Lock _gate = new();
        private long _dueMs = long.MaxValue;
        private long _periodMs;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (_gate)
            {
                var now = owner.NowMs;
                _dueMs = dueTime == Timeout.InfiniteTimeSpan ? long.MaxValue : now + (long)dueTime.TotalMilliseconds;
                _periodMs = period == Timeout.InfiniteTimeSpan ? 0 : (long)period.TotalMilliseconds;
            }
            return true;
        }

        public void FireUntil(long now)
        {
            while (true)
            {
                lock (_gate)
                {
                    if (_dueMs > now)
                        return;
                    _dueMs = _periodMs > 0 ? _dueMs + _periodMs : long.MaxValue;
                }
                callback(state);
            }
        }

        public void Dispose() => owner.Remove(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
