using System.Diagnostics;
using Orvex.Engine;

namespace Orvex.Desktop.Host;

/// <summary>
/// Delivers the host messages waiting in the inbox to the bridge in use, in arrival order, once per
/// frame: at most as many as the inbox holds and, after the first, only while the frame's time budget
/// lasts. Without a bridge the messages wait. Messages the inbox or its readers dropped are counted
/// in one log line per second at most.
/// </summary>
public sealed class HostMessagePump : Component
{
    private const string TAG = "DesktopHost";

    /// <summary>Time a frame spends delivering host messages (at least one message is delivered), on the scene's <see cref="Scene.BudgetTimestamp"/>.</summary>
    public TimeSpan frameBudget = TimeSpan.FromMilliseconds(4);

    private long _reportedDrops;
    private long _reportedTooLong;
    private double _lastReport = double.NegativeInfinity;

    public HostMessageInbox? Inbox { get; set; }

    protected override void OnUpdate()
    {
        if (Inbox is null)
            return;
        if (Scene.Services.Find<Platform>() is { } bridge)
            Deliver(bridge);
        ReportDrops();
    }

    private void Deliver(Platform bridge)
    {
        var start = Scene.BudgetTimestamp();
        // At most one inbox's worth per frame: a sender as fast as the handlers must not keep the
        // frame from ending.
        for (var i = 0; i < HostMessageInbox.Capacity && Inbox!.TryTake(out var message); i++)
        {
            bridge.Message(message);
            if (Stopwatch.GetElapsedTime(start, Scene.BudgetTimestamp()) >= frameBudget)
                break;
        }
    }

    private void ReportDrops()
    {
        var now = Scene.Time.UnscaledTime;
        if (now - _lastReport < 1)
            return;
        var dropped = Inbox!.Dropped - _reportedDrops;
        var tooLong = Inbox.TooLong - _reportedTooLong;
        if (dropped == 0 && tooLong == 0)
            return;
        var parts = new List<string>();
        if (tooLong > 0)
            parts.Add($"{tooLong} longer than {LineReader.DefaultMaxLineBytes} bytes");
        if (dropped > 0)
            parts.Add($"{dropped} beyond the inbox ({HostMessageInbox.Capacity} messages, {Inbox.BytesLimit} bytes)");
        Log.E(TAG, $"{dropped + tooLong} host messages dropped: {string.Join(", ", parts)}.");
        _reportedDrops += dropped;
        _reportedTooLong += tooLong;
        _lastReport = now;
    }
}
