using Orvex.Engine;

namespace Orvex.Desktop.Setup;

/// <summary>
/// The program's scene: resolves the services (starting the demo world for what the command line
/// leaves out), hands the host its V2X credentials and builds the scene. The demo world's servers
/// stop with the scene.
/// </summary>
internal static class OrvexSceneBuilder
{
    public const string TAG = "Orvex";

    public static void Build(Scene scene, DesktopOptions options) => Build(scene, options, DemoHook.Start);

    public static OrvexScene Build(Scene scene, DesktopOptions options, Func<ServiceSettings, DemoServices> startDemo, Func<SceneConfig, SceneConfig>? adjust = null)
    {
        var resolved = ServiceResolver.Resolve(options.Services, startDemo);
        if (resolved.Demo is not null)
            Log.I(TAG, "Demo world running on loopback");
        var given = options.Services;
        if (given.V2x is not null && string.IsNullOrEmpty(options.V2xAk) && string.IsNullOrEmpty(options.V2xSk))
            Log.I(TAG, $"No V2X credentials in {ServiceOptions.V2xAkVariable}/{ServiceOptions.V2xSkVariable}; the server may refuse the login.");
        if (given.TilesetUrl is not null && !given.ModelCredentials.IsSet)
            Log.I(TAG, $"No model-list credentials in {ServiceOptions.ModelAkVariable}/{ServiceOptions.ModelSkVariable}; the service may refuse the tile content.");
        if (given.V2x is null)
        {
            // The demo world's V2X server checks its own pair; the host hands that one to the scene.
            options.V2xAk = resolved.V2xCredentials.Ak;
            options.V2xSk = resolved.V2xCredentials.Sk;
        }
        try
        {
            var built = SceneSetup.Build(scene, adjust is null ? resolved.Config : adjust(resolved.Config));
            var services = new SceneObject(scene, "Services");
            if (resolved.Demo?.GpsMessageAt is { } gps && options.Services.V2x is null)
            {
                services.AddComponent<DemoGpsFeed>(f =>
                {
                    f.gpsMessageAt = gps;
                    f.platform = built.Platform;
                });
            }
            services.AddComponent<ServiceLifetime>(l => l.services = resolved);
            return built;
        }
        catch
        {
            resolved.Dispose();
            throw;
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
