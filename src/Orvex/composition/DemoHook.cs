namespace Orvex.Composition;

/// <summary>
/// Starts the demo world whose loopback servers stand in for the services the command line leaves
/// out. The caller hands one in, so the scene's composition knows the demo world only by this.
/// </summary>
public interface IDemoWorldProvider
{
    /// <summary>Starts the world's servers (any thread; it does not hold the caller's up); disposing the result's lifetime stops them.</summary>
    Task<DemoServices> StartAsync(ServiceSettings settings, CancellationToken cancellation);
}

/// <summary>
/// Hands the demo host vehicle's GPS positions to the host bridge as "update_gps" messages, ten a
/// second, the way the host application would. Main thread.
/// </summary>
internal sealed class DemoGpsFeed : Orvex.Engine.Component
{
    public const float IntervalSeconds = 0.1f;

    public Func<long, string>? gpsMessageAt;
    public Platform? platform;

    private float _late = IntervalSeconds;

    protected override void OnUpdate()
    {
        _late += Scene.Time.UnscaledDeltaTime;
        if (_late < IntervalSeconds || gpsMessageAt is null || platform is null)
            return;
        _late = 0;
        platform.Message(gpsMessageAt(Scene.Clock.NowUnixMs));
    }
}
