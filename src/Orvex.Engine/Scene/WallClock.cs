namespace Orvex.Engine;

/// <summary>The wall clock: Unix time in milliseconds (UTC). Read from any thread.</summary>
public interface IWallClock
{
    long NowUnixMs { get; }
}

/// <summary>
/// The system's clock, read through the monotonic timer: the system time read last plus the timer's
/// ticks since, the system time read again once <see cref="ResyncTicks"/> have passed (so its
/// adjustments are followed within a second). A scene reads the time for every participant of every
/// frame, and the timer costs a fraction of a read of the system time. Any thread.
/// </summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    private static readonly long ResyncTicks = System.Diagnostics.Stopwatch.Frequency;

    private Anchor _anchor = Anchor.Now();

    public long NowUnixMs
    {
        get
        {
            var anchor = Volatile.Read(ref _anchor);
            var ticks = System.Diagnostics.Stopwatch.GetTimestamp() - anchor.Ticks;
            if (ticks >= 0 && ticks < ResyncTicks)
                return anchor.UnixMs + ticks * 1000 / System.Diagnostics.Stopwatch.Frequency;
            anchor = Anchor.Now();
            Volatile.Write(ref _anchor, anchor);
            return anchor.UnixMs;
        }
    }

    private sealed record Anchor(long UnixMs, long Ticks)
    {
        public static Anchor Now() => new(TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds(), System.Diagnostics.Stopwatch.GetTimestamp());
    }
}

/// <summary>A clock that moves only when told to; for tests. Thread-safe.</summary>
public sealed class ManualClock(long startUnixMs = 1_700_000_000_000) : IWallClock
{
    private double _nowMs = startUnixMs;
    private readonly Lock _lock = new();

    public long NowUnixMs
    {
        get
        {
            lock (_lock)
                return (long)Math.Floor(_nowMs);
        }
    }

    /// <summary>This clock's time in <see cref="System.Diagnostics.Stopwatch"/> ticks, for measuring work as a real timer would.</summary>
    public long GetTimestamp()
    {
        lock (_lock)
            return (long)(_nowMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
    }

    public void AdvanceMs(double ms)
    {
        lock (_lock)
            _nowMs += ms;
    }

    public void Set(long unixMs)
    {
        lock (_lock)
            _nowMs = unixMs;
    }
}

/// <summary>Frame timing of a scene. Main thread.</summary>
public sealed class FrameTime
{
    /// <summary>Duration of the last frame in scaled seconds.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scale applied to frame durations for scaled time and timed waits; 1 by default.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the scene began.</summary>
    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>Frames per second the frame loop aims for; −1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = -1;
}
