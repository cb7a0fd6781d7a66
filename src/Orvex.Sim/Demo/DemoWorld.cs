using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Orvex.Sim.Tiles3D;
using Orvex.Sim.World;
using Tiles3D;

namespace Orvex.Sim.Demo;

/// <summary>What the demo world is made of.</summary>
public sealed record DemoOptions
{
    public const int DefaultVehicles = 300;

    /// <summary>Most vehicles the demo world carries; the city grows with the count to hold them.</summary>
    public const int MaxVehicles = 20_000;

    /// <summary>Seed of the city and its traffic: the same seed gives the same world.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Number of vehicles (pedestrians come on top: a quarter as many, at least 8).</summary>
    public int Vehicles { get; init; } = DefaultVehicles;

    /// <summary>Centre of the city in GCJ-02 degrees, the datum of the scene (so the city's central roundabout lies
    /// at this map origin); the system's default origin when not given.</summary>
    public LonLat? Origin { get; init; }

    /// <summary>Seconds between two plays of the conflict scenario near the roundabout (a crossing pair,
    /// then a head-on pair); 0 plays none. The first play begins with the first vehicle report sent.</summary>
    public double ConflictEverySeconds { get; init; } = DefaultConflictEverySeconds;

    public const double DefaultConflictEverySeconds = 30;

    /// <summary>Vehicle reports per second on the V2X link.</summary>
    public double VehicleRateHz { get; init; } = 10;

    /// <summary>Side of the city in zoom-15 street tiles.</summary>
    public int TilesAcross { get; init; } = 13;

    /// <summary>Port of the tile and model server on 127.0.0.1. A fixed port keeps the street tiles' addresses
    /// the same from run to run, so the viewer's disk cache serves them again instead of filling up with
    /// copies under new addresses; when it is taken, any free port is used. 0 always takes a free port.</summary>
    public int HttpPort { get; init; } = DefaultHttpPort;

    public const int DefaultHttpPort = 31280;

    /// <summary>Port of the V2X server on 127.0.0.1; 0 takes a free one.</summary>
    public int V2xPort { get; init; }

    /// <summary>The pair the V2X server accepts; a random pair for the run when not given.</summary>
    public (string Ak, string Sk)? V2xCredentials { get; init; }

    /// <summary>The pair the model-list service accepts; a random pair for the run when not given.</summary>
    public (string Ak, string Sk)? ModelCredentials { get; init; }
}

/// <summary>
/// The demo world, running: a generated city with live traffic behind three loopback servers, which the
/// scene is configured to exactly as it would be to real services.
/// <list type="bullet">
/// <item>V2X server at <see cref="V2xHost"/>:<see cref="V2xPort"/>, accepting <see cref="V2xCredentials"/>;
/// vehicles at 10 Hz, events in answer to location reports; the host vehicle under <see cref="HostPlate"/>.</item>
/// <item>Street tiles at <see cref="TileUrlTemplate"/> ("[x]", "[y]", "[z]" stand for the address).</item>
/// <item>The model-list service at <see cref="ModelServiceUrl"/> with <see cref="ModelCredentials"/>;
/// the top-level tileset document at <see cref="TilesetUrl"/> (its address by the content address rule).</item>
/// <item>The host vehicle's GPS: <see cref="GpsMessageAt"/> or <see cref="GpsMessages"/> give "update_gps"
/// host messages (GCJ-02 degrees) for the desktop host to hand to the host bridge on the main thread.</item>
/// </list>
/// Credentials are made at random for each run. Dispose to stop every server.
/// </summary>
public sealed class DemoWorld : IAsyncDisposable
{
    public const string TAG = "DemoWorld";

    private readonly V2XServer _v2x;
    private readonly TileServer _http;
    private readonly CancellationTokenSource _stop = new();
    private int _disposed;

    private DemoWorld(City city, DemoTraffic traffic, ConflictScenario? conflicts, DemoVectorTiles tiles, DemoModels models, V2XServer v2x,
        TileServer http, (string Ak, string Sk) v2xCredentials, (string Ak, string Sk) modelCredentials, string worldKey)
    {
        TileUrlTemplate = http.TileUrlTemplate + "?world=" + worldKey;
        City = city;
        Traffic = traffic;
        Conflicts = conflicts;
        Tiles = tiles;
        Models = models;
        _v2x = v2x;
        _http = http;
        V2xCredentials = v2xCredentials;
        ModelCredentials = modelCredentials;
        ModelServiceUrl = http.BaseUrl + ModelListService.ServicePath;
        TilesetUrl = new ModelListService(ModelServiceUrl, modelCredentials.Ak, modelCredentials.Sk).GetUrl(DemoModels.TilesetPath);
    }

    public City City { get; }
    public DemoTraffic Traffic { get; }

    /// <summary>The conflict scenario played on top of the traffic; none when it is switched off.</summary>
    public ConflictScenario? Conflicts { get; }
    public DemoVectorTiles Tiles { get; }
    public DemoModels Models { get; }

    /// <summary>The city's centre, WGS-84 degrees (its GCJ-02 position is the map origin the world was made for).</summary>
    public LonLat Origin => City.Frame.Origin;

    public string V2xHost => "127.0.0.1";
    public int V2xPort => _v2x.Port;
    public (string Ak, string Sk) V2xCredentials { get; }

    /// <summary>The street tiles' URL template; its query names this world (the server does not read it).</summary>
    public string TileUrlTemplate { get; }

    /// <summary>The model-list service address, without query.</summary>
    public string ModelServiceUrl { get; }
    public (string Ak, string Sk) ModelCredentials { get; }

    /// <summary>Download address of the top-level tileset document (carries the model credentials).</summary>
    public string TilesetUrl { get; }

    /// <summary>The plate under which the host vehicle is reported; the scene's host plate.</summary>
    public string HostPlate => DemoTraffic.HostPlate;

    /// <summary>Generates the world and starts its servers on free loopback ports.</summary>
    public static async Task<DemoWorld> StartAsync(DemoOptions options, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.Vehicles);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Vehicles, DemoOptions.MaxVehicles);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.TilesAcross, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.TilesAcross, 31);
        if (options.Origin is { } o && (!double.IsFinite(o.lon) || !double.IsFinite(o.lat) || Math.Abs(o.lat) > 80 || Math.Abs(o.lon) > 180))
            throw new ArgumentOutOfRangeException(nameof(options), o, "The demo city's origin must lie within ±80° latitude and ±180° longitude.");
        var centre = WorldFrame.Wgs84OfGcj02(options.Origin ?? LonLat.defaultValue);
        var city = City.Generate(options.Seed, centre, options.TilesAcross);
        if (!ConflictScenario.IsPeriod(options.ConflictEverySeconds))
            throw new ArgumentOutOfRangeException(nameof(options), options.ConflictEverySeconds, $"The conflict scenario plays every {ConflictScenario.MinimumPeriodSeconds} seconds or more, or not at all (0).");
        var traffic = new DemoTraffic(city, options.Vehicles, TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds());
        var conflicts = options.ConflictEverySeconds > 0
            ? ConflictScenario.ForCity(city, traffic, options.ConflictEverySeconds)
            : null;
        var tiles = new DemoVectorTiles(city);
        var models = new DemoModels(city);
        var v2xCredentials = options.V2xCredentials ?? (NewKey(), NewKey());
        var modelCredentials = options.ModelCredentials ?? (NewKey(), NewKey());

        var v2x = new V2XServer(new V2XServerSettings
        {
            Port = options.V2xPort,
            Ak = v2xCredentials.Ak,
            Sk = v2xCredentials.Sk,
            VehicleRateHz = options.VehicleRateHz,
        }, (ITrafficSource?)conflicts ?? traffic);
        TileServer? http = null;
        try
        {
            v2x.Start();
            http = await StartHttpAsync(tiles, models, modelCredentials, options.HttpPort, cancellation).ConfigureAwait(false);
        }
        catch
        {
            await v2x.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var world = new DemoWorld(city, traffic, conflicts, tiles, models, v2x, http, v2xCredentials, modelCredentials, WorldKey(options, city));
        world.Prewarm();
        Log.I(TAG, $"Demo world (seed {options.Seed}, {traffic.MovingCount} moving participants): V2X 127.0.0.1:{world.V2xPort}, tiles {world.TileUrlTemplate}, models {world.ModelServiceUrl}");
        return world;
    }

    private static async Task<TileServer> StartHttpAsync(DemoVectorTiles tiles, DemoModels models, (string Ak, string Sk) access, int port, CancellationToken cancellation)
    {
        foreach (var candidate in port == 0 ? [0] : new[] { port, 0 })
        {
            var http = new TileServer(new TileSourceAdapter(tiles), candidate);
            http.MapRoutes(routes => routes.MapModelListEndpoint(new ModelSourceAdapter(models), new ModelListAccess(access.Ak, access.Sk)));
            try
            {
                await http.StartAsync(cancellation).ConfigureAwait(false);
                return http;
            }
            catch (IOException) when (candidate != 0)
            {
                Log.I(TAG, $"Port {candidate} is taken; the tile server takes a free one.");
                await http.DisposeAsync().ConfigureAwait(false);
            }
        }
        throw new InvalidOperationException("The tile server did not start.");
    }

    /// <summary>Names the generated world in the tile addresses, so that cached tiles of another seed, origin or
    /// generator are never taken for this world's.</summary>
    private static string WorldKey(DemoOptions options, City city) =>
        string.Create(CultureInfo.InvariantCulture, $"{CityGenerator.Version}-{options.Seed}-{city.Frame.Origin.lon:0.#######}-{city.Frame.Origin.lat:0.#######}-{options.TilesAcross}");

    /// <summary>The "update_gps" message for the host vehicle now (or at <paramref name="unixMs"/>).</summary>
    public string GpsMessageAt(long unixMs) => Traffic.Host.GpsMessageAt(unixMs, Traffic.EpochMs);

    /// <summary>The host vehicle's GPS feed, one message per <paramref name="period"/> (default 100 ms), until cancelled
    /// or the world is disposed. Produced on a timer thread.</summary>
    public async IAsyncEnumerable<string> GpsMessages(TimeSpan? period = null, [EnumeratorCancellation] CancellationToken cancellation = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation, _stop.Token);
        await foreach (var message in Traffic.Host.GpsMessages(Traffic.EpochMs, period ?? TimeSpan.FromMilliseconds(100), null, linked.Token).ConfigureAwait(false))
            yield return message;
    }

    /// <summary>Encodes the street tiles of the first window and the road models near the centre in the
    /// background, nearest first, so the first requests find them ready.</summary>
    private void Prewarm()
    {
        var centre = TileMath.PointToTile(City.Frame.Origin.lon, City.Frame.Origin.lat, City.Zoom);
        var window = new List<(int X, int Y)>();
        for (var y = -3; y <= 3; y++)
            for (var x = -3; x <= 3; x++)
                window.Add((centre.X + x, centre.Y + y));
        window.Sort((a, b) => Distance(a).CompareTo(Distance(b)));
        int Distance((int X, int Y) t) => Math.Abs(t.X - centre.X) + Math.Abs(t.Y - centre.Y);
        var token = _stop.Token;
        _ = Task.Run(() =>
        {
            Parallel.ForEach(window, new ParallelOptions { CancellationToken = token, MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) },
                t => Tiles.Get(City.Zoom, t.X, t.Y));
            foreach (var t in window.Where(t => Distance(t) <= 1))
                if (!token.IsCancellationRequested)
                    Models.Get(ContentUri.DirectoryOf(DemoModels.LeafUri(t.X, t.Y)));
        }, token).ContinueWith(t => Log.E(TAG, t.Exception!), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private static string NewKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        await _stop.CancelAsync().ConfigureAwait(false);
        await _v2x.DisposeAsync().ConfigureAwait(false);
        await _http.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    private sealed class TileSourceAdapter(DemoVectorTiles tiles) : ITileSource
    {
        public byte[]? GetTile(int z, int x, int y) => tiles.Get(z, x, y);
    }

    private sealed class ModelSourceAdapter(DemoModels models) : IModelSource
    {
        public byte[]? Find(string relativePath) => models.Get("/" + relativePath);
    }
}
