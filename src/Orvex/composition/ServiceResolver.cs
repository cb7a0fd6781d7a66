namespace Orvex.Composition;

/// <summary>The demo world's embedded servers, as addresses the scene uses exactly like real ones.</summary>
public sealed record DemoServices(
    V2xEndpoint V2x,
    Credentials V2xCredentials,
    string TileUrlTemplate,
    string? TilesetUrl,
    string? ModelServiceUrl,
    Credentials ModelCredentials,
    string? HostPlate,
    IDisposable Lifetime)
{
    /// <summary>The host vehicle's "update_gps" message at a time (Unix ms), when the demo drives one.</summary>
    public Func<long, string>? GpsMessageAt { get; init; }
}

/// <summary>
/// The services the scene will use, and the demo world when any of them comes from it.
/// <see cref="V2xCredentials"/> is the pair the host hands to the scene: the demo world's when its
/// server is used, else the given one.
/// </summary>
public sealed record ResolvedServices(SceneConfig Config, Credentials V2xCredentials, DemoServices? Demo) : IDisposable
{
    /// <summary>What the settings asked for.</summary>
    public ServiceSettings Given { get; init; } = new();

    public void Dispose() => Demo?.Lifetime.Dispose();
}

/// <summary>
/// Fills every service the command line leaves out from the demo world, which is started only when
/// something is needed from it. Given services keep their own credentials from the environment.
/// </summary>
public static class ServiceResolver
{
    public static ResolvedServices Resolve(ServiceSettings settings, IDemoWorldProvider demoWorld)
    {
        var demo = settings.NeedsDemo ? demoWorld.Start(settings) : null;
        var config = new SceneConfig
        {
            V2x = settings.V2x ?? demo!.V2x,
            TileUrlTemplate = settings.TileUrlTemplate ?? demo!.TileUrlTemplate,
            TilesetUrl = settings.TilesetUrl ?? demo!.TilesetUrl,
            ModelServiceUrl = settings.TilesetUrl is not null ? settings.ModelServiceUrl : demo!.ModelServiceUrl,
            ModelCredentials = settings.TilesetUrl is not null ? settings.ModelCredentials : demo!.ModelCredentials,
            Origin = settings.Origin,
            HostPlate = settings.HostPlate ?? (settings.V2x is null ? demo?.HostPlate : null),
            Level = settings.Level,
            Grid = settings.Grid,
            OpenDebugPanel = settings.OpenDebugPanel,
        };
        var v2xCredentials = settings.V2x is not null ? settings.V2xCredentials : demo!.V2xCredentials;
        return new ResolvedServices(config, v2xCredentials, demo);
    }
}
