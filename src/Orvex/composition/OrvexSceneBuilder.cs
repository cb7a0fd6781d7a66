using Orvex.Engine;

namespace Orvex.Composition;

/// <summary>
/// The program's scene: resolves the services (starting the demo world for what the settings leave
/// out), builds the scene and gives the V2X pair the host hands to it. The demo world's servers stop
/// with the scene.
/// </summary>
public static class OrvexSceneBuilder
{
    public const string TAG = "Orvex";

    /// <param name="adjust">Changes to the resolved configuration (tests: their own cache and configuration folders).</param>
    public static OrvexScene Build(Scene scene, ServiceSettings given, IDemoWorldProvider demoWorld, Func<SceneConfig, SceneConfig>? adjust = null)
    {
        var resolved = ServiceResolver.Resolve(given, demoWorld);
        if (resolved.Demo is not null)
            Log.I(TAG, "Demo world running on loopback");
        if (given.V2x is not null && !given.V2xCredentials.IsSet)
            Log.I(TAG, $"No V2X credentials in {ServiceSettings.V2xAkVariable}/{ServiceSettings.V2xSkVariable}; the server may refuse the login.");
        if (given.TilesetUrl is not null && !given.ModelCredentials.IsSet)
            Log.I(TAG, $"No model-list credentials in {ServiceSettings.ModelAkVariable}/{ServiceSettings.ModelSkVariable}; the service may refuse the tile content.");
        try
        {
            var built = SceneSetup.Build(scene, adjust is null ? resolved.Config : adjust(resolved.Config));
            // The demo world's V2X server checks its own pair; the host hands that one to the scene.
            built.V2xCredentials = resolved.V2xCredentials;
            var services = new SceneObject(scene, "Services");
            if (resolved.Demo?.GpsMessageAt is { } gps && given.V2x is null)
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
