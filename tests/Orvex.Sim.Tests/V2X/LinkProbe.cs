/*
 * Drives one TcpConnect for a test and records what it reports. The connection's two callbacks
 * append each decoded message and each status to a list under one lock, then release a semaphore.
 * The waits all end in WaitUntilAsync, which tests a condition over snapshots of those lists again
 * after each release, until it holds or ten seconds have passed. Start a connection through
 * Connection, then send and wait.
 */
using System.Diagnostics;
using Google.Protobuf;
using V2X;

namespace Orvex.Sim.Tests.V2X;

/// <summary>
/// A client of the V2X server made of a real <see cref="TcpConnect"/> whose owner decodes every
/// payload on the worker, as the link does: a payload that does not decode ends the worker.
/// </summary>
internal sealed class LinkProbe : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly Lock _lock = new();
    private readonly List<TcpConnect.Status> _statuses = [];
    private readonly List<MessageBody> _messages = [];
    /// <summary>
    /// Released once per recorded message or status. A condition that already holds takes no
    /// permit, so permits may be left over; they only cause extra checks in a later wait.
    /// </summary>
    private readonly SemaphoreSlim _changed = new(0);

    public LinkProbe()
    {
        Connection = new TcpConnect(
            payload =>
            {
                // Decoding comes before the lock and the release, so a payload that throws here
                // adds no message and wakes nobody.
                var message = MessageBody.Parser.ParseFrom(payload);
                lock (_lock)
                    _messages.Add(message);
                _changed.Release();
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

    public MessageBody[] Messages
    {
        get
        {
            lock (_lock)
                return [.. _messages];
        }
    }

    public void Send(MessageBody message) => Connection.Send(message.ToByteArray());

    /// <summary>
    /// Looks at the last status only: a status that another has already followed, such as Connected
    /// and then Closed, no longer satisfies the wait.
    /// </summary>
    public Task WaitForStatusAsync(TcpConnect.Status status) =>
        WaitUntilAsync(() => Statuses is [.., var last] && last == status, $"status {status}");

    /// <summary>Waits for a message after the first <paramref name="skip"/> that matches, and returns it.</summary>
    public async Task<MessageBody> WaitForMessageAsync(Func<MessageBody, bool> match, int skip = 0, string what = "a message")
    {
        MessageBody? found = null;
        await WaitUntilAsync(() => (found = Messages.Skip(skip).FirstOrDefault(match)) is not null, what);
        return found!;
    }

    public Task<MessageBody> WaitForTagAsync(string tag, int skip = 0) =>
        WaitForMessageAsync(m => m.Tag == tag, skip, $"a message with tag {tag}");

    /// <summary>
    /// Each release wakes one waiter, so run one wait at a time on a probe.
    /// </summary>
    public async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            var remaining = Timeout - clock.Elapsed;
            if (remaining <= TimeSpan.Zero || !await _changed.WaitAsync(remaining))
            {
                // An event may land just as the time runs out, so the condition gets one last
                // check before the failure is raised.
                if (condition())
                    return;
                throw new TimeoutException(
                    $"Waited {Timeout.TotalSeconds} s for {what}; statuses: {string.Join(", ", Statuses)}; " +
                    $"tags: {string.Join(",", Messages.Select(m => m.Tag))}; error: {Connection.exception?.Message}.");
            }
        }
    }

    public void Dispose()
    {
        Connection.Close();
        _changed.Dispose();
    }
}
