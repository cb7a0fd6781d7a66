using Orvex.Engine;

namespace Orvex.Recording;

/// <summary>
/// The wall clock of a replayed scene: the recording's time at the replay's position, so that ages,
/// smoothing and release rules run in recorded time, stand still while paused and jump with a seek.
/// Set on the main thread, read from any thread.
/// </summary>
public sealed class ReplayClock(long startUnixMs = 0) : IWallClock
{
    private long _nowMs = startUnixMs;

    public long NowUnixMs => Interlocked.Read(ref _nowMs);

    public void Set(long unixMs) => Interlocked.Exchange(ref _nowMs, unixMs);
}
