namespace Orvex.Analysis;

/// <summary>
/// Keeps the live history of every participant of the registry: each frame applied to a member is
/// added to <see cref="history"/> at the scene's time, and once a second the participants gone for
/// longer than the history's window are forgotten. Main thread.
/// </summary>
public sealed class HistoryKeeper : Engine.Component
{
    public TrafficMembers? trafficMembers;

    public ParticipantHistory history = new();

    private float _forgetIn = 1f;

    protected override void OnCreate()
    {
        if (trafficMembers is not null)
            trafficMembers.FrameApplied += Keep;
    }

    protected override void OnUpdate()
    {
        _forgetIn -= Scene.Time.UnscaledDeltaTime;
        if (_forgetIn > 0f)
            return;
        _forgetIn = 1f;
        history.Forget(Scene.Clock.NowUnixMs);
    }

    protected override void OnDestroy()
    {
        if (trafficMembers is not null)
            trafficMembers.FrameApplied -= Keep;
    }

    private void Keep(Member m)
    {
        // Kept at the moment the frame was applied, which the member holds.
        if (m.id is { } id && m.prevFrame is { } f)
            history.Add(id, m.lastFrameTime, f.lon, f.lat, f.spd, f.hea, f.prediction);
    }
}
