/*
 * Runs TileServer on the loopback address and requests tiles with a real HttpClient, from a
 * directory source and from a memory source. xUnit creates a new instance for each test, so each
 * one gets its own temporary directory, removed again in Dispose. A test sets up its source and
 * extra routes, starts the server, and only then builds addresses through TileUrl, since the port
 * is known only after the start.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Orvex.Sim.Tests.Tiles;

public sealed class TileServerTests : IDisposable
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// The random part keeps tests that run at the same time from sharing, or deleting, each
    /// other's directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvex-tile-server-" + Guid.NewGuid().ToString("N"));

    public TileServerTests()
    {
        Directory.CreateDirectory(_dir);
        // The name is zoom, x and y joined by hyphens. The three bytes are no real vector tile,
        // which is enough because the server must return them unchanged.
        File.WriteAllBytes(Path.Combine(_dir, "15-5238-12666.mvt"), [1, 2, 3]);
    }

    public void Dispose()
    {
        _http.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static string TileUrl(TileServer server, int z, int x, int y) =>
        server.TileUrlTemplate.Replace("[z]", $"{z}").Replace("[x]", $"{x}").Replace("[y]", $"{y}");

    [Fact]
    public async Task Serves_tiles_from_a_directory_and_404_for_the_rest()
    {
        await using var server = new TileServer(new DirectoryTileSource(_dir));
        var port = await server.StartAsync();
        // The port is picked at the start; StartAsync returns the real one, and the template must
        // carry the same number.
        Assert.NotEqual(0, port);
        Assert.Equal($"http://127.0.0.1:{port}/vectortiles/carto.streets/v1/[z]/[x]/[y].mvt", server.TileUrlTemplate);

        using var found = await _http.GetAsync(TileUrl(server, 15, 5238, 12666));
        Assert.Equal(HttpStatusCode.OK, found.StatusCode);
        Assert.Equal("application/vnd.mapbox-vector-tile", found.Content.Headers.ContentType!.MediaType);
        Assert.Equal(new byte[] { 1, 2, 3 }, await found.Content.ReadAsByteArrayAsync());

        foreach (var path in new[]
                 {
                     "/vectortiles/carto.streets/v1/15/5238/12667.mvt", // not in the directory
                     "/vectortiles/carto.streets/v1/15/-1/12666.mvt",   // outside the zoom level's range
                     "/vectortiles/carto.streets/v1/15/5238/..%2F12666.mvt",
                     "/vectortiles/carto.streets/v1/15/5238/12666.png",
                 })
        {
            using var missing = await _http.GetAsync(server.BaseUrl + path);
            // Assert.True is used for its message, which names the path that failed; Assert.Equal
            // would show only the two status codes.
            Assert.True(HttpStatusCode.NotFound == missing.StatusCode, path);
        }
    }

    [Fact]
    public async Task Serves_tiles_from_memory()
    {
        var tiles = new MemoryTileSource();
        tiles.Set(14, 1, 2, [9]);
        await using var server = new TileServer(tiles);
        await server.StartAsync();
        Assert.Equal(new byte[] { 9 }, await _http.GetByteArrayAsync(TileUrl(server, 14, 1, 2)));
        // Set after the server has started and answered a request: the source must be consulted on
        // each request, not copied at the start. The two downloads give the count of 2 below.
        tiles.Set(14, 1, 3, [8]);
        Assert.Equal(new byte[] { 8 }, await _http.GetByteArrayAsync(TileUrl(server, 14, 1, 3)));
        Assert.Equal(2, server.TileRequests);
    }

    [Fact]
    public async Task Extra_routes_are_mapped_before_the_start_only()
    {
        await using var server = new TileServer(new MemoryTileSource());
        server.MapRoutes(app => app.MapGet("/tileset.json", () => Results.Text("{}", "application/json")));
        await server.StartAsync();
        Assert.Equal("{}", await _http.GetStringAsync(server.BaseUrl + "/tileset.json"));
        // Once the server is running, even an empty mapping must throw.
        Assert.Throws<InvalidOperationException>(() => server.MapRoutes(_ => { }));
    }

    [Fact]
    public async Task Disposed_server_stops_listening()
    {
        var server = new TileServer(new MemoryTileSource());
        await server.StartAsync();
        // Taken while the server is still running, so the request after disposal goes to the port
        // it really used and fails at the connection, without any HTTP status.
        var url = TileUrl(server, 1, 0, 0);
        await server.DisposeAsync();
        await Assert.ThrowsAsync<HttpRequestException>(() => _http.GetAsync(url));
    }

    [Fact]
    public void Missing_directory_is_refused()
    {
        Assert.Throws<DirectoryNotFoundException>(() => new DirectoryTileSource(Path.Combine(_dir, "absent")));
    }
}
