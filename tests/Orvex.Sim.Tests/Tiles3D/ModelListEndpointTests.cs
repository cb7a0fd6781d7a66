/*
 * Tests the HTTP endpoint that returns a model file named by the directory query parameter when
 * the ak and sk parameters match. Each test gets a fresh temporary tree in which only the models
 * folder is served, with a secret file beside it as the target for escape attempts.
 * InitializeAsync writes the files before it starts the server. Most requests go through Url to
 * that server; the last two tests start servers of their own over a memory source.
 */
using System.Net;
using Orvex.Sim.Tiles3D;

namespace Orvex.Sim.Tests.Tiles3D;

public sealed class ModelListEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// The global prefix is needed because inside this namespace the bare name Tiles3D would
    /// resolve to Orvex.Sim.Tests.Tiles3D.
    /// </summary>
    private const string ServicePath = global::Tiles3D.ModelListService.ServicePath;

    private static readonly ModelListAccess Access = new(new string('a', 64), new string('5', 64));

    private readonly string _root = Directory.CreateTempSubdirectory("orvex-models-").FullName;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private TilesetServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "models", "1", "2", "3"));
        await File.WriteAllBytesAsync(Path.Combine(_root, "models", "1", "2", "3", "1-2-3.b3dm"), [1, 2, 3]);
        await File.WriteAllTextAsync(Path.Combine(_root, "models", "tileset.json"), "{}");
        // A file beside the served directory, which no request may reach.
        await File.WriteAllTextAsync(Path.Combine(_root, "secret.txt"), "secret");
        _server = await TilesetServer.StartAsync(new DirectoryModelSource(Path.Combine(_root, "models")), Access);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        // The link named up, made by one of the tests, points back at this root. The recursive
        // delete removes links themselves and does not walk through them.
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Paths that would leave the directory must give 400, while well-formed paths that name no
    /// file give 404, including a folder (/1/2) and a very long file name. The escaped rows are
    /// decoded by the server's query parsing: ..%5C arrives as ..\ and %2F%2Fetc as //etc. Dot
    /// segments in a query are not collapsed by the client, so /../secret.txt reaches the server as
    /// written.
    /// </summary>
    [Theory]
    [InlineData("/1/2/3/1-2-3.b3dm", HttpStatusCode.OK)]
    [InlineData("/1/2/3/./1-2-3.b3dm", HttpStatusCode.OK)]
    [InlineData("/tileset.json", HttpStatusCode.OK)]
    [InlineData("/missing.b3dm", HttpStatusCode.NotFound)]
    [InlineData("/1/2", HttpStatusCode.NotFound)]
    [InlineData("/../secret.txt", HttpStatusCode.BadRequest)]
    [InlineData("/1/../../secret.txt", HttpStatusCode.BadRequest)]
    [InlineData("..%2Fsecret.txt", HttpStatusCode.BadRequest)]
    [InlineData("%2F%2Fetc%2Fpasswd", HttpStatusCode.BadRequest)]
    [InlineData("..%5Csecret.txt", HttpStatusCode.BadRequest)]
    [InlineData("C:%5Cwindows", HttpStatusCode.BadRequest)]
    [InlineData("", HttpStatusCode.BadRequest)]
    [InlineData("/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.b3dm", HttpStatusCode.NotFound)]
    public async Task Serves_files_only_inside_its_directory(string directory, HttpStatusCode expected)
    {
        using var response = await _http.GetAsync(Url(directory, Access.Ak, Access.Sk));

        Assert.Equal(expected, response.StatusCode);
        // Only the b3dm rows hold these bytes; tileset.json has other content, so its row checks
        // the status alone.
        if (expected == HttpStatusCode.OK && directory.EndsWith(".b3dm", StringComparison.Ordinal))
            Assert.Equal(new byte[] { 1, 2, 3 }, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Neither path contains dot segments, so both are well formed and only resolving the links
    /// shows that they lead outside. The answer is therefore 404 and not 400. One row goes through
    /// a linked file, the other through a linked folder.
    /// </summary>
    [Theory]
    [InlineData("/leak.txt")]
    [InlineData("/up/secret.txt")]
    public async Task Does_not_follow_links_out_of_its_directory(string directory)
    {
        File.CreateSymbolicLink(Path.Combine(_root, "models", "leak.txt"), Path.Combine(_root, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "models", "up"), _root);

        using var response = await _http.GetAsync(Url(directory, Access.Ak, Access.Sk));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// A null keeps the correct value, so a row can spoil one half of the pair; an empty string is
    /// not null and is sent as it is. The requested file exists, so the 403 can only come from the
    /// pair.
    /// </summary>
    [Theory]
    [InlineData("wrong ak", "b", null)]
    [InlineData("wrong sk", null, "b")]
    [InlineData("empty pair", "", "")]
    [InlineData("ak one character short", "short", null)]
    public async Task Refuses_a_wrong_access_pair(string name, string? ak, string? sk)
    {
        // The name only labels the row in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        using var response = await _http.GetAsync(Url("/1/2/3/1-2-3.b3dm", ak ?? Access.Ak, sk ?? Access.Sk));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public async Task Serves_generated_models_from_memory()
    {
        var source = new MemoryModelSource();
        source.Add("/gen/road.b3dm", [9, 9]);
        await using var server = await TilesetServer.StartAsync(source, Access);

        // The address is written out because Url always points at the shared directory server.
        using var found = await _http.GetAsync($"{server.ServiceAddress}?directory=/gen/road.b3dm&ak={Access.Ak}&sk={Access.Sk}");
        using var missing = await _http.GetAsync($"{server.ServiceAddress}?directory=/gen/other.b3dm&ak={Access.Ak}&sk={Access.Sk}");

        Assert.Equal(new byte[] { 9, 9 }, await found.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // The memory source refuses a climbing path when it is added, before any request can ask
        // for it.
        Assert.Throws<ArgumentException>(() => source.Add("../x.b3dm", []));
    }

    [Fact]
    public async Task Maps_beside_the_vector_tiles_on_the_map_server()
    {
        var source = new MemoryModelSource();
        source.Add("/tileset.json", [(byte)'{', (byte)'}']);
        await using var server = new TileServer(new MemoryTileSource());
        // The endpoint has to be mapped before StartAsync, since MapRoutes throws once the server
        // runs. It then shares the tile server's port, under the same service path and with the
        // same access check.
        server.MapRoutes(routes => routes.MapModelListEndpoint(source, Access));
        await server.StartAsync();

        using var found = await _http.GetAsync($"{server.BaseUrl}{ServicePath}?directory=/tileset.json&ak={Access.Ak}&sk={Access.Sk}");
        using var refused = await _http.GetAsync($"{server.BaseUrl}{ServicePath}?directory=/tileset.json&ak={Access.Ak}&sk=x");

        Assert.Equal(HttpStatusCode.OK, found.StatusCode);
        Assert.Equal("application/json", found.Content.Headers.ContentType!.MediaType);
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
    }

    /// <summary>
    /// The directory is inserted without escaping, so each test row decides exactly what is sent.
    /// Escaping here would turn %2F into %252F and change what the rows test.
    /// </summary>
    private string Url(string directory, string ak, string sk) => $"{_server.ServiceAddress}?directory={directory}&ak={ak}&sk={sk}";
}
