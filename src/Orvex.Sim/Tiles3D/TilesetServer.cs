using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tiles3D;

namespace Orvex.Sim.Tiles3D;

/// <summary>
/// A stand-alone loopback host of the model-list endpoint (127.0.0.1 only), for tests and for serving
/// a model directory on its own. Hosts that serve more routes map <see cref="ModelListEndpoint"/> themselves.
/// </summary>
public sealed class TilesetServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TilesetServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>http://127.0.0.1:port</summary>
    public Uri BaseAddress { get; }

    /// <summary>The address a tileset's model-list service setting takes.</summary>
    public string ServiceAddress => new Uri(BaseAddress, ModelListService.ServicePath).ToString();

    /// <summary>Starts listening on 127.0.0.1 (port 0 picks a free one).</summary>
    public static async Task<TilesetServer> StartAsync(IModelSource source, ModelListAccess access, int port = 0, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        app.MapModelListEndpoint(source, access);
        await app.StartAsync(cancellationToken);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var actualPort = new Uri(bound).Port;
        return new TilesetServer(app, new Uri($"http://127.0.0.1:{actualPort}"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
