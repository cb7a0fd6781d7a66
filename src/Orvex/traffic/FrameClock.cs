using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The scene's wall clock read once a frame for the many members of a registry, which are all judged
/// at that moment (their release, their staleness, their motion): at 10,000 participants a reading
/// each costs a good part of a millisecond a frame. Main thread.
/// </summary>
public sealed class FrameClock
{
    private Scene? _scene;
    private long _frame = -1;
    private long _now;

    /// <summary>The clock as first read in <paramref name="scene"/>'s current frame, Unix ms.</summary>
    public long NowUnixMs(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var frame = scene.Time.FrameCount;
        if (frame != _frame || !ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _frame = frame;
            _now = scene.Clock.NowUnixMs;
        }
        return _now;
    }
}
