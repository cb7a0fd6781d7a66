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

    /// <summary>Resolves the services the scene will use; nothing of the scene is touched.</summary>
    public static ResolvedServices StartServices(ServiceSettings given, IDemoWorldProvider demoWorld)
    {
        var resolved = ServiceResolver.Resolve(given, demoWorld);
        if (resolved.Demo is not null)
            Log.I(TAG, "Demo world running on loopback");
        if (given.V2x is not null && !given.V2xCredentials.IsSet)
            Log.I(TAG, $"No V2X credentials in {ServiceSettings.V2xAkVariable}/{ServiceSettings.V2xSkVariable}; the server may refuse the login.");
        if (given.TilesetUrl is not null && !given.ModelCredentials.IsSet)
            Log.I(TAG, $"No model-list credentials in {ServiceSettings.ModelAkVariable}/{ServiceSettings.ModelSkVariable}; the service may refuse the tile content.");
        return resolved with { Given = given };
    }

    /// <summary>
    /// Main thread: the scene over <paramref name="services"/>, which it owns from here on. The host
    /// must already answer "getAuthInfo" with <see cref="ResolvedServices.V2xCredentials"/>: the link
    /// controller asks for the pair when it is created.
    /// </summary>
    /// <param name="adjust">Changes to the resolved configuration (tests: their own cache and configuration folders).</param>
    public static OrvexScene Build(Scene scene, ResolvedServices services, Func<SceneConfig, SceneConfig>? adjust = null)
    {
        try
        {
            var config = adjust is null ? services.Config : adjust(services.Config);
            var built = SceneSetup.Build(scene, config);
            ShowAbsent(config, built.Overlays.LinkHealth);
            var lifetime = new SceneObject(scene, "Services");
            if (services.Demo?.GpsMessageAt is { } gps)
            {
                lifetime.AddComponent<DemoGpsFeed>(f =>
                {
                    f.gpsMessageAt = gps;
                    f.platform = built.Platform;
                });
            }
            lifetime.AddComponent<ServiceLifetime>(l => l.services = services);
            return built;
        }
        catch
        {
            services.Dispose();
            throw;
        }
    }

    /// <summary>One log line and one panel line per service left out; without a V2X server the panel has no link to describe.</summary>
    private static void ShowAbsent(SceneConfig config, LinkHealth health)
    {
        if (config.V2x is null)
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

/// <summary>Stops the demo world's servers when the scene ends (after the link has been closed).</summary>
internal sealed class ServiceLifetime : Component
{
    public ResolvedServices? services;

    protected override void OnDestroy()
    {
        var stopping = services;
        services = null;
        if (stopping is null)
            return;
        // Stopping waits for the servers' own tasks. Their continuations must not be posted to the
        // scene's main-thread context: the main thread is the one waiting here.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            stopping.Dispose();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }
}
