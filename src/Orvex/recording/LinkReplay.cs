using System.Text;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Orvex.Engine;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Recording;

/// <summary>
/// Plays a recording into the scene instead of a link: each packet goes into the link controller's
/// data handling and each host message through the bridge, at the pace they were recorded, scaled by
/// <see cref="Speed"/>. Space plays and pauses. A seek rebuilds the participants and events from the
/// last responses before the new time, with no smoothing or trail across the jump. The scene's clock
/// is <see cref="clock"/>, which this moves. Main thread.
/// </summary>
public sealed class LinkReplay : Component
{
    public const string TAG = "LinkReplay";

    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f, 8f];

    /// <summary>How far the arrow keys move the replay.</summary>
    public const long KeySeekNs = 5_000_000_000;

    /// <summary>Host topics a seek does not repeat: they are actions, not state.</summary>
    private static readonly HashSet<string> OneShotTopics = new(StringComparer.Ordinal) { "on_test_flow", "manual_connect_tcp" };

    public LinkRecording? recording;
    public ReplayClock? clock;
    public TrafficFlow? trafficFlow;
    public TrafficMembers? trafficMembers;
    public TrafficEvents? trafficEvents;
    public Platform? platform;

    /// <summary>Start playing at once (or wait for Space).</summary>
    public bool playOnStart = true;

    private long _positionNs;
    private int _next;
    private bool _playing;
    private int _speedIndex = Array.IndexOf(Speeds, 1f);
    private bool _endLogged;

    // The topic of each host message (none for packets and for texts without one), read once.
    private string?[] _topics = [];

    public bool Playing => _playing;

    public float Speed => Speeds[_speedIndex];

    public long StartNs => Recording().StartNs;

    public long EndNs => Recording().EndNs;

    /// <summary>The replay's time, ns since the epoch, within [<see cref="StartNs"/>, <see cref="EndNs"/>].</summary>
    public long PositionNs => _positionNs;

    /// <summary>Messages delivered since the last seek or the start.</summary>
    public int NextIndex => _next;

    public bool AtEnd => _next >= Recording().Entries.Count;

    public void Play()
    {
        if (AtEnd)
            Seek(StartNs);
        _playing = true;
        _endLogged = false;
    }

    public void Pause() => _playing = false;

    public void TogglePlay()
    {
        if (_playing)
            Pause();
        else
            Play();
    }

    /// <summary>Sets the speed to the nearest of <see cref="Speeds"/>.</summary>
    public void SetSpeed(float speed)
    {
        var best = 0;
        for (var i = 1; i < Speeds.Length; i++)
        {
            if (Math.Abs(Speeds[i] - speed) < Math.Abs(Speeds[best] - speed))
                best = i;
        }
        _speedIndex = best;
    }

    /// <summary>The next speed up (or down), staying within 0.25× to 8×.</summary>
    public void StepSpeed(int steps) => _speedIndex = Math.Clamp(_speedIndex + steps, 0, Speeds.Length - 1);

    /// <summary>
    /// Moves to <paramref name="positionNs"/> (clamped to the recording). Delivery goes on from there;
    /// the participants and events are rebuilt for that time by an action queued behind the passes
    /// already handed to the main thread, so no earlier pass can undo it.
    /// </summary>
    public void Seek(long positionNs)
    {
        var r = Recording();
        positionNs = Math.Clamp(positionNs, r.StartNs, r.EndNs);
        _positionNs = positionNs;
        _next = UpperBound(r.Entries, positionNs);
        _endLogged = false;
        clock?.Set(positionNs / 1_000_000);
        var upTo = _next;
        Scene.WorkQueue.Enqueue(() => Rebuild(upTo, positionNs));
    }

    protected override void OnCreate()
    {
        var r = Recording();
        _topics = [.. r.Entries.Select(e => e.Host ? TopicOf(Encoding.UTF8.GetString(e.Data.Span)) : null)];
        _positionNs = r.StartNs;
        clock?.Set(_positionNs / 1_000_000);
        _playing = playOnStart;
        Log.I(TAG, $"Replaying {r.Entries.Count} messages ({r.PacketCount} packets) over {LinkRecording.FormatTime(r.EndNs - r.StartNs)}");
        if (r.EndNote is not null)
            Log.I(TAG, r.EndNote);
    }

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Space))
            TogglePlay();
        if (input.GetKeyDown(Key.Up))
            StepSpeed(1);
        if (input.GetKeyDown(Key.Down))
            StepSpeed(-1);
        if (input.GetKeyDown(Key.Left))
            Seek(_positionNs - KeySeekNs);
        if (input.GetKeyDown(Key.Right))
            Seek(_positionNs + KeySeekNs);
        var r = Recording();
        if (_playing)
        {
            var step = (long)(Scene.Time.UnscaledDeltaTime * 1e9 * Speed);
            // Compared before adding: log times are the file's, and one near the end of the range must not wrap.
            _positionNs = step >= r.EndNs - _positionNs ? r.EndNs : _positionNs + step;
            clock?.Set(_positionNs / 1_000_000);
        }
        Deliver(r);
        if (AtEnd && _playing)
        {
            _playing = false;
            if (!_endLogged)
                Log.I(TAG, r.EndNote is null ? "Replay reached the end of the recording." : "Replay reached the end of what the recording holds.");
            _endLogged = true;
        }
    }

    private void Deliver(LinkRecording r)
    {
        var entries = r.Entries;
        while (_next < entries.Count && entries[_next].TimeNs <= _positionNs)
        {
            var e = entries[_next++];
            if (e.Host)
            {
                platform?.Message(Encoding.UTF8.GetString(e.Data.Span));
                continue;
            }
            try
            {
                // A fresh array per packet, as the connection hands over.
                trafficFlow?.Receive(e.Data.ToArray());
            }
            catch (InvalidProtocolBufferException x)
            {
                Log.E(TAG, $"A recorded packet at {LinkRecording.FormatTime(e.TimeNs - r.StartNs)} does not decode: {x.Message}");
            }
        }
    }

    /// <summary>
    /// The scene as the entries before <paramref name="upTo"/> left it: every participant released and
    /// made anew from the last report of its id within the release age, the events from the last event
    /// list, and the last host message of each state topic passed to the bridge again.
    /// </summary>
    private void Rebuild(int upTo, long positionNs)
    {
        if (IsDestroyed)
            return;
        var entries = Recording().Entries;
        var members = trafficMembers;
        string? followedId = null;
        if (members is not null)
        {
            if (MainCameraControl.Find(Scene) is { followTarget: { } target } && target.GetComponent<Member>() is { } followed && followed != members.host)
                followedId = followed.id;
            foreach (var m in members.members.Values.ToArray())
                members.ReleaseMember(m);
            if (members.host is { } host)
                host.prevFrame = null;
            // The jump is no report interval: the feed's measurement starts afresh from the rebuilt reports.
            members.FeedInterrupted();
        }

        // As far back as a participant is kept without reports (the release age of the feed as it is).
        var windowMs = members is null || members.MaxPredictionTimeMs < 0
            ? -1
            : Math.Max(members.MaxPredictionTimeMs, (long)(Member.ReleaseIntervals * members.reportInterval.IntervalMs));
        var from = windowMs < 0 ? long.MinValue : positionNs - windowMs * 1_000_000L;
        var obstacles = new Dictionary<string, (Obstacle obstacle, long timeNs)>(StringComparer.Ordinal);
        var order = new List<string>();
        EventResponse? events = null;
        var hostMessages = new Dictionary<string, (int index, string text)>(StringComparer.Ordinal);
        for (var i = upTo - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Host)
            {
                if (_topics[i] is { } topic && !OneShotTopics.Contains(topic) && !hostMessages.ContainsKey(topic))
                    hostMessages[topic] = (i, Encoding.UTF8.GetString(e.Data.Span));
                continue;
            }
            // Past the release age only the last event list is still wanted.
            var tag = PeekTag(e.Data.Span);
            if (e.TimeNs < from && (events is not null || tag is not (null or '4')))
                continue;
            if (e.TimeNs >= from ? tag is not (null or '3' or '4') : tag is not (null or '4'))
                continue;
            MessageBody body;
            try
            {
                body = MessageBody.Parser.ParseFrom(e.Data.Span);
            }
            catch (InvalidProtocolBufferException)
            {
                continue;
            }
            if (body.Tag == "4" && events is null)
                events = body.EventResponse ?? new EventResponse();
            if (body.Tag == "3" && body.VehicleResponse is { } vehicles && e.TimeNs >= from)
            {
                // Newest first: an id keeps its latest report.
                foreach (var o in vehicles.Obstacle)
                {
                    if (obstacles.TryAdd(o.Id, (o, e.TimeNs)))
                        order.Add(o.Id);
                }
            }
        }
        foreach (var (_, text) in hostMessages.Values.OrderBy(v => v.index))
            platform?.Message(text);
        order.Reverse();
        // Each participant is applied at the time its last report was received, so that its data age,
        // fading and release count from then, as in a play that did not jump.
        foreach (var group in order.Select(id => obstacles[id]).GroupBy(p => p.timeNs).OrderBy(g => g.Key))
        {
            clock?.Set(group.Key / 1_000_000);
            trafficFlow?.ApplySnapshot(group.Select(p => p.obstacle), null);
        }
        clock?.Set(positionNs / 1_000_000);
        trafficFlow?.ApplySnapshot([], events ?? new EventResponse());
        if (followedId is not null && members is not null && members.members.TryGetValue(followedId, out var again))
            again.Follow();
    }

    /// <summary>
    /// The one-character tag of an encoded message body when it comes first, as every sender writes
    /// it (field 1, length 1); none when the bytes must be decoded to tell.
    /// </summary>
    private static char? PeekTag(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && data[0] == 0x0A && data[1] == 1 ? (char)data[2] : null;

    private static string? TopicOf(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonObject o && o.TryGetPropertyValue("topic", out var t) && t is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>The index of the first entry later than <paramref name="ns"/>.</summary>
    private static int UpperBound(IReadOnlyList<LinkRecording.Entry> entries, long ns)
    {
        int lo = 0, hi = entries.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (entries[mid].TimeNs <= ns)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private LinkRecording Recording() =>
        recording ?? throw new InvalidOperationException($"{nameof(LinkReplay)} needs a {nameof(recording)}.");
}
