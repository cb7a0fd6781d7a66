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
    IAsyncDisposable Lifetime)
{
    /// <summary>The number of vehicles the demo world drives; none when it does not say.</summary>
    public int? Vehicles { get; init; }

    /// <summary>The host vehicle's "update_gps" message at a time (Unix ms), when the demo drives one.</summary>
    public Func<long, string>? GpsMessageAt { get; init; }
}

/// <summary>
/// The services the scene will use, and the demo world when any of them comes from it.
/// <see cref="V2xCredentials"/> is the pair the host hands to the scene: the demo world's when its
/// server is used, else the given one.
/// </summary>
public sealed record ResolvedServices(SceneConfig Config, Credentials V2xCredentials, DemoServices? Demo) : IAsyncDisposable
{
    public ValueTask DisposeAsync() => Demo?.Lifetime.DisposeAsync() ?? default;
}

/// <summary>
/// Decides where each service comes from: all from the demo world, which is started only then, when
/// no service is given (or the demo is asked for); otherwise only the given services, each with its own
/// credentials from the environment, and the rest absent.
/// </summary>
public static class ServiceResolver
{
    public static async Task<ResolvedServices> ResolveAsync(ServiceSettings settings, IDemoWorldProvider demoWorld, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(demoWorld);
        var demo = settings.NeedsDemo ? await demoWorld.StartAsync(settings, cancellation).ConfigureAwait(false) : null;
        var config = new SceneConfig
        {
            V2x = demo?.V2x ?? settings.V2x,
            TileUrlTemplate = demo?.TileUrlTemplate ?? settings.TileUrlTemplate,
            TilesetUrl = demo is null ? settings.TilesetUrl : demo.TilesetUrl,
            ModelServiceUrl = demo is null ? settings.ModelServiceUrl : demo.ModelServiceUrl,
            ModelCredentials = demo?.ModelCredentials ?? settings.ModelCredentials,
            Origin = settings.Origin,
            HostPlate = settings.HostPlate ?? demo?.HostPlate,
            Level = settings.Level,
            Grid = settings.Grid,
            OpenDebugPanel = settings.OpenDebugPanel,
            ShowOverview = settings.ShowOverview,
            Buildings = settings.Buildings,
            ShowConflicts = settings.ShowConflicts ?? demo is not null,
            TrailSeconds = settings.TrailSeconds,
            CacheMaxBytes = settings.CacheMaxBytes,
            Session = SessionOf(settings, demo),
        };
        return new ResolvedServices(config, demo?.V2xCredentials ?? settings.V2xCredentials, demo);
    }

    /// <summary>
    /// What a recording keeps of the session: the demo world's seed and vehicles when it serves, else
    /// the given addresses (masked when kept); the map settings either way.
    /// </summary>
    public static Orvex.Recording.SessionInfo SessionOf(ServiceSettings settings, DemoServices? demo)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new Orvex.Recording.SessionInfo
        {
            Demo = demo is not null,
            Seed = demo is null ? null : settings.Seed,
            Vehicles = demo is null ? null : demo.Vehicles ?? settings.Vehicles,
            V2x = demo is null ? settings.V2x?.ToString() : null,
            Tiles = demo is null ? settings.TileUrlTemplate : null,
            Tileset = demo is null ? settings.TilesetUrl : null,
            ModelService = demo is null ? settings.ModelServiceUrl : null,
            Origin = settings.Origin,
            HostPlate = settings.HostPlate ?? demo?.HostPlate,
            Level = settings.Level,
            Grid = settings.Grid,
        };
    }

    /// <summary>
    /// What the view lacks for want of a service, one line each, in the order V2X, tiles, tileset. A
    /// replay brings its own traffic, so without a V2X server it lacks none.
    /// </summary>
    public static IReadOnlyList<string> Absent(SceneConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var absent = new List<string>(3);
        if (LacksTraffic(config))
            absent.Add(NoTraffic);
        if (config.TileUrlTemplate is null)
            absent.Add(NoBasemap);
        if (config.TilesetUrl is null)
            absent.Add(NoRoadModels);
        return absent;
    }

    /// <summary>Neither a V2X server nor a recording to replay: nothing brings traffic, and there is no link to describe.</summary>
    public static bool LacksTraffic(SceneConfig config) => config.V2x is null && config.Replay is null;

    public const string NoTraffic = "No traffic: no V2X server given";
    public const string NoBasemap = "No basemap: no vector tiles given";
    public const string NoRoadModels = "No road models: no tileset given";
}
