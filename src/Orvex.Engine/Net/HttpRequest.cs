using System.Net;

namespace Orvex.Engine;

/// <summary>
/// One HTTP GET, run on the thread pool and polled from the main thread: a routine yields the request
/// (it is a wait object) and reads the outcome when it is done. A response body larger than
/// <see cref="MaxBodyBytes"/> fails the request.
/// </summary>
public sealed class HttpRequest : IWaitObject, IDisposable
{
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cts = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _done;
    private int _started;
    private bool _disposed;
    // The scene's context the request was sent from: told when it is done, so that a waiter for the
    // scene's work wakes for the routine that polls it.
    private MainThreadContext? _sentFrom;

    private HttpRequest(string url) => Url = url;

    /// <summary>Upper limit of a response body; 64 MiB unless changed.</summary>
    public static long MaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Time limit of one request; 30 s unless changed.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public string Url { get; }

    public bool IsDone => _done;

    public bool KeepWaiting => !_done;

    /// <summary>Done with a 2xx status and a body.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Why the request failed: "HTTP/1.1 404 Not Found", a network error, "Request aborted".</summary>
    public string? Error { get; private set; }

    public byte[]? Body { get; private set; }

    public bool IsAborted => _cts.IsCancellationRequested;

    /// <summary>Ends once the request is done, in whatever way (its outcome is set first); never fails.</summary>
    public Task Completion => _completion.Task;

    public static HttpRequest Get(string url) => new(url);

    /// <summary>Starts the request (once); returns this request to wait on.</summary>
    public HttpRequest Send()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            _sentFrom = SynchronizationContext.Current as MainThreadContext;
            _ = Task.Run(RunAsync);
        }
        return this;
    }

    /// <summary>Cancels a request in flight; it then completes as failed. No effect once done.</summary>
    public void Abort()
    {
        if (!_done && !_disposed)
            _cts.Cancel();
    }

    /// <summary>Aborts a request in flight; repeated calls, and aborts after it, do nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        Abort();
        _disposed = true;
        _cts.Dispose();
    }

    /// <summary>Thread pool.</summary>
    private async Task RunAsync()
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
            timeout.CancelAfter(RequestTimeout);
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Error = "Invalid URL";
                return;
            }
            using var response = await SharedClient.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Error = $"HTTP/{response.Version.ToString(2)} {ResponseCode} {response.ReasonPhrase}";
                return;
            }
            if (response.Content.Headers.ContentLength is long declared && declared > MaxBodyBytes)
            {
                Error = $"Response body of {declared} bytes exceeds the limit of {MaxBodyBytes} bytes";
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, timeout.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxBodyBytes)
                {
                    Error = $"Response body exceeds the limit of {MaxBodyBytes} bytes";
                    return;
                }
                buffer.Write(chunk, 0, read);
            }
            Body = buffer.ToArray();
            Succeeded = true;
        }
        catch (OperationCanceledException)
        {
            Error = _cts.IsCancellationRequested ? "Request aborted" : "Request timed out";
        }
        catch (HttpRequestException e)
        {
            Error = e.Message;
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
        finally
        {
            _done = true;
            _completion.TrySetResult();
            _sentFrom?.Wake();
        }
    }
}
