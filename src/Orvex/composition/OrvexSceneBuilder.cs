using Orvex.Engine;

namespace Orvex.Composition;

/// <summary>
/// The program's scene in two steps: the services first (the demo world for all of them, or only the
/// given ones), whose V2X pair the host must know before the scene asks for it; then the scene over
/// them. Each service left out is said once in the log and stays said in the link-health panel. The
/// demo world's servers stop with the scene.
/// </summary>
public static class OrvexSceneBuilder
{
    public const string TAG = "Orvex";

    /// <summary>Resolves the services the scene will use (any thread); nothing of the scene is touched.</summary>
    public static async Task<ResolvedServices> StartServicesAsync(ServiceSettings given, IDemoWorldProvider demoWorld, CancellationToken cancellation = default)
    {
        var resolved = await ServiceResolver.ResolveAsync(given, demoWorld, cancellation).ConfigureAwait(false);
        if (resolved.Demo is not null)
            Log.I(TAG, "Demo world running on loopback");
        if (given.V2x is not null && !given.V2xCredentials.IsSet)
            Log.I(TAG, $"No V2X credentials in {ServiceSettings.V2xAkVariable}/{ServiceSettings.V2xSkVariable}; the server may refuse the login.");
        if (given.TilesetUrl is not null && !given.ModelCredentials.IsSet)
            Log.I(TAG, $"No model-list credentials in {ServiceSettings.ModelAkVariable}/{ServiceSettings.ModelSkVariable}; the service may refuse the tile content.");
        return resolved;
    }

    /// <summary>
    /// Main thread: the scene over <paramref name="services"/>, which it owns from here on: they stop
    /// once it has ended (<see cref="OrvexScene.ServicesStopped"/>). Should the build fail, they stay
    /// the caller's to stop. The host must already answer "getAuthInfo" with
    /// <see cref="ResolvedServices.V2xCredentials"/>: the link controller asks for the pair when it is created.
    /// </summary>
    /// <param name="adjust">Changes to the resolved configuration (tests: their own cache and configuration folders; the program: recording and replay).</param>
    public static OrvexScene Build(Scene scene, ResolvedServices services, Func<SceneConfig, SceneConfig>? adjust = null)
    {
        var config = adjust is null ? services.Config : adjust(services.Config);
        var built = SceneSetup.Build(scene, config);
        ShowAbsent(config, built.Overlays.LinkHealth);
        var lifetime = new SceneObject(scene, "Services");
        // A replay brings its own host messages, the host vehicle's GPS among them.
        if (services.Demo?.GpsMessageAt is { } gps && config.Replay is null)
        {
            lifetime.AddComponent<DemoGpsFeed>(f =>
            {
                f.gpsMessageAt = gps;
                f.platform = built.Platform;
            });
        }
        built.ServiceLifetime = lifetime.AddComponent<ServiceLifetime>(l => l.services = services);
        return built;
    }

    /// <summary>One log line and one panel line per service left out; without a V2X server (and no replay) the panel has no link to describe.</summary>
    private static void ShowAbsent(SceneConfig config, LinkHealth health)
    {
        if (ServiceResolver.LacksTraffic(config))
        {
            health.RemoveLine(LinkHealth.LinkLine);
            health.RemoveLine(LinkHealth.MessagesLine);
        }
        foreach (var line in ServiceResolver.Absent(config))
        {
            Log.I(TAG, line);
            health.AddLine(line, () => new HealthText(line, true));
        }
    }
}

/// <summary>
/// Stops the demo world's servers when the scene ends (after the link has been closed), without
/// waiting for them: <see cref="Stopped"/> completes once they have stopped.
/// </summary>
internal sealed class ServiceLifetime : Component
{
    public ResolvedServices? services;

    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the services have stopped (a failure to stop is logged).</summary>
    public Task Stopped => _stopped.Task;

    protected override void OnDestroy()
    {
        var stopping = services;
        services = null;
        if (stopping is null)
        {
            _stopped.TrySetResult();
            return;
        }
        // On the pool: the servers' continuations must not be posted to this scene's main-thread
        // context, which is not run again once the scene has ended.
        _ = Task.Run(async () =>
        {
            try
            {
                await stopping.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.E(OrvexSceneBuilder.TAG, $"Stopping the services failed: {e.Message}");
            }
            finally
            {
                _stopped.TrySetResult();
            }
        });
    }
}
