/*
 * Wraps a TcpConnect whose two callbacks append to locked lists and then release a semaphore.
 * Tests read the lists as snapshot copies, and the wait methods re-check a condition after each
 * release until it holds or ten seconds have passed. Disposing closes the connection.
 */
using System.Diagnostics;
using V2X;

namespace Orvex.Tests.V2X;

/// <summary>
/// The owner side of a <see cref="TcpConnect"/> for tests: records every announcement and payload
/// and lets a test wait for a condition (events with a timeout; no sleeping).
/// </summary>
internal sealed class ConnectionProbe : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly Lock _lock = new();
    private readonly List<TcpConnect.Status> _statuses = [];
    private readonly List<byte[]> _payloads = [];
    private readonly SemaphoreSlim _changed = new(0);

    public ConnectionProbe(Action<ConnectionProbe, byte[]>? onData = null)
    {
        Connection = new TcpConnect(
            payload =>
            {
                lock (_lock)
                    _payloads.Add(payload);
                // Released after the payload is stored, so a woken waiter finds it; onData runs
                // later still and can already read it from Payloads.
                _changed.Release();
                onData?.Invoke(this, payload);
            },
            status =>
            {
                lock (_lock)
                    _statuses.Add(status);
                _changed.Release();
            });
    }

    public TcpConnect Connection { get; }

    public TcpConnect.Status[] Statuses
    {
        get
        {
            lock (_lock)
                return [.. _statuses];
        }
    }

    public byte[][] Payloads
    {
        get
        {
            lock (_lock)
                return [.. _payloads];
        }
    }

    /// <summary>
    /// Only the latest status counts, so one already passed through does not match. The length
    /// check keeps an empty list, whose LastOrDefault is the enum's zero value, from matching.
    /// </summary>
    public Task WaitForStatusAsync(TcpConnect.Status status) =>
        WaitUntilAsync(() => Statuses.LastOrDefault() == status && Statuses.Length > 0, $"status {status}");

    public Task WaitForPayloadsAsync(int count) => WaitUntilAsync(() => Payloads.Length >= count, $"{count} payloads");

    public async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        // One clock covers the whole wait, so unrelated changes do not extend the limit.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            var remaining = Timeout - clock.Elapsed;
            // Permits accumulate, so a change between the check and this wait is not lost;
            // leftover ones merely cause an extra check.
            if (remaining <= TimeSpan.Zero || !await _changed.WaitAsync(remaining))
            {
                if (condition())
                    return;
                throw new TimeoutException($"Waited {Timeout.TotalSeconds} s for {what}; statuses: {string.Join(", ", Statuses)}.");
            }
        }
    }

    public void Dispose()
    {
        Connection.Close();
        _changed.Dispose();
    }
}
