/*
 * Runs requests against a small TCP server that plays back scripted answers, and checks the status
 * code and error text each failure leaves behind. Serve takes one connection per scripted answer,
 * in order, so the requests must be sent and finished in that same order. The body limit and the
 * timeout are static settings, lowered for single steps and put back afterwards. Requests that are
 * aborted or disposed before sending are covered without a server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orvex.Engine;

namespace Orvex.Engine.Tests;

/// <summary>Outcomes of requests against a scripted server on the loopback address.</summary>
public sealed class HttpRequestTests
{
    /// <summary>
    /// The ten-second wait turns a request that never completes into a failed test instead of a
    /// hung run.
    /// </summary>
    private static async Task<HttpRequest> Finished(HttpRequest request)
    {
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        return request;
    }

    /// <summary>Answers each of <paramref name="responses"/> to one connection, in turn; null holds the connection open without a word.</summary>
    private static async Task Serve(TcpListener listener, CancellationToken stop, params string?[] responses)
    {
        // Unanswered clients are kept here so that their connections stay open until the server
        // stops, which forces the request to run into its own timeout.
        var silent = new List<TcpClient>();
        try
        {
            foreach (var response in responses)
            {
                var client = await listener.AcceptTcpClientAsync(stop);
                if (response is null)
                {
                    silent.Add(client);
                    continue;
                }
                using (client)
                {
                    var stream = client.GetStream();
                    var head = new StringBuilder();
                    var buffer = new byte[4096];
                    // The request head ends at a blank line and may arrive in several reads.
                    // Reading it all before answering matters because closing a socket with unread
                    // input can reset the connection and lose the answer.
                    while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        var n = await stream.ReadAsync(buffer, stop);
                        if (n == 0)
                            break;
                        head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(response), stop);
                }
            }
            // With its script played out, the server waits for cancellation, which is caught above
            // the cleanup so that awaiting the task does not throw.
            await Task.Delay(Timeout.Infinite, stop);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            foreach (var c in silent)
                c.Dispose();
        }
    }

    [Fact]
    public async Task Missing_resources_network_errors_oversized_bodies_and_silent_servers_fail_with_their_own_texts()
    {
        // Port 0 lets the system pick a free port, read back below once the listener has started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/tile";
        using var stop = new CancellationTokenSource();
        var server = Serve(listener, stop.Token,
            "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n",
            "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n0123456789",
            null);
        var limit = HttpRequest.MaxBodyBytes;
        var timeout = HttpRequest.RequestTimeout;
        try
        {
            // Had the second Send opened a connection, it would have used up the next scripted
            // answer and upset the steps that follow.
            var missing = await Finished(HttpRequest.Get(url).Send().Send()); // a second send is no second request
            Assert.Equal((false, 404, "HTTP/1.1 404 Not Found"), (missing.Succeeded, missing.ResponseCode, missing.Error));

            // The scripted body has ten bytes and no Content-Length, so its excess over 5 shows
            // only while the body is being read.
            HttpRequest.MaxBodyBytes = 5;
            var large = await Finished(HttpRequest.Get(url).Send());
            Assert.False(large.Succeeded);
            Assert.Null(large.Body);
            Assert.Contains("exceeds the limit of 5 bytes", large.Error, StringComparison.Ordinal);

            HttpRequest.RequestTimeout = TimeSpan.FromMilliseconds(200);
            var silent = await Finished(HttpRequest.Get(url).Send());
            Assert.Equal((false, 0, "Request timed out"), (silent.Succeeded, silent.ResponseCode, silent.Error));
        }
        finally
        {
            HttpRequest.MaxBodyBytes = limit;
            HttpRequest.RequestTimeout = timeout;
            // Cancellation must come before the await, since the server otherwise waits without
            // end.
            await stop.CancelAsync();
            await server;
            listener.Stop();
        }

        var refused = await Finished(HttpRequest.Get(url).Send()); // nothing listens there now
        Assert.Equal(0, refused.ResponseCode);
        Assert.False(string.IsNullOrEmpty(refused.Error));
        Assert.DoesNotContain("HTTP/", refused.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_request_aborted_before_it_is_sent_fails_as_aborted_and_disposal_may_be_repeated()
    {
        var aborted = HttpRequest.Get("http://127.0.0.1:9/never");
        aborted.Abort();
        // Sending after an abort still completes the request, so callers waiting on Completion are
        // released.
        await Finished(aborted.Send());
        Assert.Equal((false, "Request aborted"), (aborted.Succeeded, aborted.Error));

        var disposed = HttpRequest.Get("http://127.0.0.1:9/never");
        disposed.Dispose();
        disposed.Dispose();
        disposed.Abort();
        Assert.True(disposed.IsAborted);
    }
}
