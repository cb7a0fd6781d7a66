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
/// second, the way the host application would. Main thread; each message is made on a worker, since
/// finding the host vehicle steps the whole demo traffic to that moment (milliseconds with a thousand
/// vehicles, behind the lock its server shares), and handed over a frame or so later, one at a time.
/// </summary>
internal sealed class DemoGpsFeed : Orvex.Engine.Component
{
    public const float IntervalSeconds = 0.1f;

    public Func<long, string>? gpsMessageAt;
    public Platform? platform;

    private float _late = IntervalSeconds;
    private bool _making;

    protected override void OnUpdate()
    {
        _late += Scene.Time.UnscaledDeltaTime;
        if (_late < IntervalSeconds || _making || gpsMessageAt is not { } make || platform is null)
            return;
        _late = 0;
        _making = true;
        var at = Scene.Clock.NowUnixMs;
        _ = Task.Run(() =>
        {
            string? message = null;
            Exception? failure = null;
            try
            {
                message = make(at);
            }
            catch (Exception e)
            {
                failure = e;
            }
            Schedule(() => Deliver(message, failure));
        });
    }

    private void Deliver(string? message, Exception? failure)
    {
        _making = false;
        if (failure is not null)
            Log.E("DemoGpsFeed", failure);
        else if (message is not null)
            platform?.Message(message);
    }
}
