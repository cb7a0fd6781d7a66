using Orvex.Engine;

namespace Orvex.Desktop.Host;

/// <summary>
/// Delivers the host messages waiting in the inbox to the bridge in use, in arrival order, once per
/// frame, at most as many as the inbox holds. Without a bridge the messages wait.
/// </summary>
public sealed class HostMessagePump : Component
{
    private const string TAG = "DesktopHost";

    private long _reportedDrops;

    public HostMessageInbox? Inbox { get; set; }

    protected override void OnUpdate()
    {
        if (Inbox is null || !Platform.Exists())
            return;
        var bridge = Platform.Instance();
        // At most one inbox's worth per frame: a sender as fast as the handlers must not keep the
        // frame from ending.
        for (var i = 0; i < HostMessageInbox.Capacity && Inbox.TryTake(out var message); i++)
            bridge.Message(message);
        var dropped = Inbox.Dropped;
        if (dropped != _reportedDrops)
        {
            Log.E(TAG, $"{dropped - _reportedDrops} host messages dropped: more than {HostMessageInbox.Capacity} waiting.");
            _reportedDrops = dropped;
        }
    }
}
