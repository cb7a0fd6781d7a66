using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Orvex.Sim;

/// <summary>
/// The local map server on 127.0.0.1: vector tiles under the tile service's path
/// "/vectortiles/carto.streets/v1/{z}/{x}/{y}.mvt" from an <see cref="ITileSource"/> (404 for a tile the
/// source does not have), plus any endpoints mapped with <see cref="MapRoutes"/> before the start.
/// Runs until disposed.
/// </summary>
public sealed class TileServer : IAsyncDisposable
{
    public const string TAG = "TileServer";

    /// <summary>The path of one tile under the server's address.</summary>
    public const string TilePath = "/vectortiles/carto.streets/v1/[z]/[x]/[y].mvt";

    /// <summary>Highest zoom level served; deeper requests are answered 404.</summary>
    public const int MaxZoom = 24;

    private readonly ITileSource _tiles;
    private readonly int _requestedPort;
    private readonly List<Action<IEndpointRouteBuilder>> _routes = [];
    private WebApplication? _app;
    private int _tileRequests;

    /// <param name="tiles">Where the tiles come from.</param>
    /// <param name="port">Port on 127.0.0.1; 0 for any free port (see <see cref="Port"/> after the start).</param>
    public TileServer(ITileSource tiles, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        _tiles = tiles;
        _requestedPort = port;
    }

    /// <summary>The bound port once started.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:{port}" once started.</summary>
    public string BaseUrl => string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}");

    /// <summary>The URL template a vector map is given: "[x]", "[y]" and "[z]" stand for the tile's address.</summary>
    public string TileUrlTemplate => BaseUrl + TilePath;

    /// <summary>Tile requests answered so far (found or not).</summary>
    public int TileRequests => Volatile.Read(ref _tileRequests);

    /// <summary>Adds endpoints next to the tiles (for example a tileset service); only before <see cref="StartAsync"/>.</summary>
    public void MapRoutes(Action<IEndpointRouteBuilder> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (_app is not null)
            throw new InvalidOperationException("Routes must be mapped before the tile server starts.");
        _routes.Add(map);
    }

    /// <summary>Starts listening on 127.0.0.1; returns the bound port.</summary>
    public async Task<int> StartAsync(CancellationToken cancel = default)
    {
        if (_app is not null)
            throw new InvalidOperationException("The tile server is already started.");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        // The server lives inside another program (the desktop, a test, a command): it must not take
        // over the process's Ctrl+C and termination signals, which the host's console lifetime would.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, _requestedPort));
        var app = builder.Build();
        app.MapGet("/vectortiles/carto.streets/v1/{z:int}/{x:int}/{y:int}.mvt", (int z, int x, int y) => ServeTile(z, x, y));
        foreach (var map in _routes)
            map(app);
        _app = app;
        await app.StartAsync(cancel).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        Log.I(TAG, $"Serving tiles at {TileUrlTemplate}");
        return Port;
    }

    private IResult ServeTile(int z, int x, int y)
    {
        Interlocked.Increment(ref _tileRequests);
        if (z < 0 || z > MaxZoom || x < 0 || y < 0 || x >= 1 << z || y >= 1 << z)
            return Results.NotFound();
        var bytes = _tiles.GetTile(z, x, y);
        return bytes is null ? Results.NotFound() : Results.Bytes(bytes, "application/vnd.mapbox-vector-tile");
    }

    public async ValueTask DisposeAsync()
    {
        var app = _app;
        if (app is null)
            return;
        _app = null;
        try
        {
            await app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>A host lifetime that leaves start and stop to the owner of the server.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
