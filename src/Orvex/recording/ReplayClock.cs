using Orvex.Engine;

namespace Orvex.Recording;

/// <summary>
/// The wall clock of a replayed scene: the recording's time at the replay's position, so that ages,
/// smoothing and release rules run in recorded time, stand still while paused and jump with a seek.
/// What the person at the view does (gestures) still happens in <see cref="Live"/> time, the clock this
/// one stands in for. Set on the main thread, read from any thread.
/// </summary>
public sealed class ReplayClock(long startUnixMs = 0, IWallClock? live = null) : IWallClock
{
    private long _nowMs = startUnixMs;

    public long NowUnixMs => Interlocked.Read(ref _nowMs);

    /// <summary>The clock of the person at the view, which a pause or a speed does not touch.</summary>
    public IWallClock Live { get; } = live ?? SystemWallClock.Instance;

    public void Set(long unixMs) => Interlocked.Exchange(ref _nowMs, unixMs);

    /// <summary>The live time behind <paramref name="clock"/>: its own unless it is a replay's.</summary>
    public static IWallClock LiveOf(IWallClock clock) => clock is ReplayClock replay ? replay.Live : clock;
}
