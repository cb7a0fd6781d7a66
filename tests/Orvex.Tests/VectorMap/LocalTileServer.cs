using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests.VectorMap;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers every GET with <see cref="Body"/>, or 404 when it is null,
/// or holds the request open without answering when <see cref="Stall"/> is set. Counts requests.
/// </summary>
internal sealed class LocalTileServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LocalTileServer()
    {
        // The listener cannot take a port of the system's choosing: it takes one that was free a moment
        // ago, which a test running beside this one may have taken since; then it tries another.
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                _listener.Close();
            }
        }
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    /// <summary>The tile URL template the map is given.</summary>
    public string Template => $"http://127.0.0.1:{Port}/vectortiles/carto.streets/v1/[z]/[x]/[y].mvt";

    public byte[]? Body { get; set; }

    public bool Stall { get; set; }

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Set when a request has arrived.</summary>
    public ManualResetEventSlim RequestArrived { get; } = new();

    public List<string> Paths { get; } = [];

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        RequestArrived.Dispose();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        Interlocked.Increment(ref _requests);
        lock (Paths)
            Paths.Add(context.Request.Url!.AbsolutePath);
        RequestArrived.Set();
        try
        {
            if (Stall)
            {
                // Answer nothing until the server stops.
                try
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                }
                return;
            }
            var body = Body;
            if (body is null)
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                return;
            }
            context.Response.ContentType = "application/vnd.mapbox-vector-tile";
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
        catch (Exception)
        {
            // The client went away.
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
