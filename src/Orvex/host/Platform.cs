using System.Text.Json.Nodes;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The bridge to the host application: host messages selected by "topic" go to the handlers that
/// components registered, and the scene calls the host's static methods. Main thread.
/// </summary>
public sealed class Platform : Component
{
    public const string TAG = "Platform";

    public const string ActivityClass = "com.nalvor.kvarn.orvex.TrafficFlowActivity";
    public const string SdkClass = "com.nalvor.kvarn.orvex.TrafficFlowSDK";

    public readonly List<MessageCallback> nativeMessageCallbacks = [];

    private bool _inUse;

    /// <summary>One registration: a topic and its handler. Equal when both the topic and the handler are equal.</summary>
    public sealed class MessageCallback(string topic, Action<JsonObject> callback) : IEquatable<MessageCallback>
    {
        public string topic { get; } = topic;

        public Action<JsonObject> callback { get; } = callback;

        public bool Equals(MessageCallback? other) =>
            other is not null && string.Equals(topic, other.topic, StringComparison.Ordinal) && callback.Equals(other.callback);

        public override bool Equals(object? obj) => obj is MessageCallback m && Equals(m);

        public override int GetHashCode() => HashCode.Combine(topic, callback);
    }

    /// <summary>The bridge of the scene in use (<see cref="Scene.Current"/>): the first one created in it and not yet destroyed.</summary>
    public static Platform Instance() =>
        SceneServices.InCurrentScene<Platform>() ?? throw new InvalidOperationException("Platform could not find the Platform object.");

    public static bool Exists() => SceneServices.InCurrentScene<Platform>() is not null;

    /// <summary>Registers a handler for a topic unless an equal registration exists.</summary>
    public static void On(string topic, Action<JsonObject> callback)
    {
        var p = Instance();
        var registration = new MessageCallback(topic, callback);
        if (!p.nativeMessageCallbacks.Contains(registration))
            p.nativeMessageCallbacks.Add(registration);
    }

    /// <summary>Removes the first equal registration.</summary>
    public static void Off(string topic, Action<JsonObject> callback)
    {
        var p = Instance();
        var i = p.nativeMessageCallbacks.IndexOf(new MessageCallback(topic, callback));
        if (i >= 0)
            p.nativeMessageCallbacks.RemoveAt(i);
    }

    /// <summary>Raised for every host message that is a JSON object, with its text, before its handlers run.</summary>
    public event Action<string>? MessageReceived;

    /// <summary>Parses one host message and calls every handler of its topic, in registration order.</summary>
    public void Message(string message)
    {
        try
        {
            var obj = JsonNode.Parse(message) as JsonObject
                ?? throw new FormatException("A host message must be one JSON object.");
            ReadableText.Check(obj);
            MessageReceived?.Invoke(message);
            var topic = obj.TryGetPropertyValue("topic", out var t) && t is not null
                ? t.GetValueKind() == System.Text.Json.JsonValueKind.String ? t.GetValue<string>() : throw new FormatException($"\"topic\" is not text: {t.ToJsonString()}")
                : null;
            foreach (var registration in nativeMessageCallbacks.ToArray())
            {
                if (topic is not null && string.Equals(registration.topic, topic, StringComparison.Ordinal))
                    registration.callback(obj);
            }
        }
        catch (Exception e) when (IsRefusal(e))
        {
            // What a host can get wrong: one line naming the problem, no trace; past a few a second
            // the rest are counted, so a sender of garbage cannot flood the log.
            if (_refusalsThisSecond++ < RefusalLinesPerSecond)
                Log.E(TAG, "Refused host message: " + OneLine(e));
        }
        catch (Exception e)
        {
            // A handler's fault keeps its trace, within the same limit: a message that trips it
            // every time must not flood the log either.
            if (_faultsThisSecond++ < RefusalLinesPerSecond)
                Log.E(TAG, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", e));
        }
    }

    /// <summary>Refused messages logged one by one in a second; the others are counted in one line.</summary>
    public const int RefusalLinesPerSecond = 10;

    private int _refusalsThisSecond;
    private int _faultsThisSecond;
    private double _refusalWindowStart;

    // Each second: the refusals beyond the logged ones, in one line.
    protected override void OnUpdate()
    {
        var now = Scene.Time.UnscaledTime;
        if (now - _refusalWindowStart < 1)
            return;
        if (_refusalsThisSecond > RefusalLinesPerSecond)
            Log.E(TAG, $"{_refusalsThisSecond - RefusalLinesPerSecond} more host messages refused in the last second.");
        if (_faultsThisSecond > RefusalLinesPerSecond)
            Log.E(TAG, $"{_faultsThisSecond - RefusalLinesPerSecond} more host messages failed in their handlers in the last second.");
        _refusalsThisSecond = 0;
        _faultsThisSecond = 0;
        _refusalWindowStart = now;
    }

    /// <summary>
    /// Failures that mean the message itself was wrong: not JSON, not an object, a member missing, of
    /// the wrong type or out of range. Anything else is a fault of a handler and keeps its trace.
    /// </summary>
    internal static bool IsRefusal(Exception e) =>
        e is System.Text.Json.JsonException or FormatException or KeyNotFoundException or ArgumentException or InvalidDataException
            or InvalidOperationException { Source: "System.Text.Json" };

    /// <summary>The exception's type and the first line of its message.</summary>
    internal static string OneLine(Exception e)
    {
        var message = e.Message;
        var end = message.IndexOfAny(['\r', '\n']);
        return e.GetType().Name + ": " + (end >= 0 ? message[..end] : message);
    }

    /// <summary>Asks the host for the V2X credential pair; a member the host leaves out gives none. Errors go to the caller.</summary>
    public static (string? ak, string? sk) GetAuthInfo()
    {
        using var host = HostClass.Open(SdkClass);
        var reply = host.CallStatic("getAuthInfo") ?? throw new InvalidOperationException("getAuthInfo returned nothing.");
        var obj = JsonNode.Parse(reply) as JsonObject
            ?? throw new FormatException("getAuthInfo did not return a JSON object.");
        return (Text(obj, "ak"), Text(obj, "sk"));

        static string? Text(JsonObject o, string key) =>
            o.TryGetPropertyValue(key, out var v) && v is not null ? v.GetValue<string>() : null;
    }

    /// <summary>The reply of "getAuthInfo" that <see cref="GetAuthInfo"/> reads: an object with "ak" and "sk"; a credential not configured is left out.</summary>
    public static string AuthInfoJson(string? ak, string? sk)
    {
        var o = new JsonObject();
        if (ak is not null)
            o["ak"] = ak;
        if (sk is not null)
            o["sk"] = sk;
        return o.ToJsonString();
    }

    /// <summary>Asks the host for road sections (no caller in the scene).</summary>
    public static List<RoadSection> GetRoadSections()
    {
        using var host = HostClass.Open(SdkClass);
        var reply = host.CallStatic("getRoadSectionsJson") ?? throw new InvalidOperationException("getRoadSectionsJson returned nothing.");
        var array = JsonNode.Parse(reply) as JsonArray
            ?? throw new FormatException("getRoadSectionsJson did not return a JSON array.");
        return array.Select(RoadSection.FromJSON).ToList();
    }

    public void TestUpdateGps() =>
        Message("{\"topic\":\"update_gps\",\"lon\":113.2288329,\"lat\": 23.0325121,\"hea\": 0,\"spd\": 0}");

    public void TestFollow() => Message("{\"topic\":\"set_map_view_mode\",\"value\":\"follow_gps\"}");

    public void TestFlow() => Message("{\"topic\":\"on_test_flow\"}");

    protected override void OnCreate()
    {
        // A second bridge in the same scene stays unused: the host talks to one.
        if (!Scene.Services.TryAdd(this))
            return;
        _inUse = true;
        SceneObject.KeepAcrossLoads = true;
        Scene.ComponentDestroyed += DropRegistrationsOf;
    }

    protected override void OnStart()
    {
        if (!_inUse)
            return;
        Log.I(TAG, "Platform ready");
        try
        {
            using var activity = HostClass.Open(ActivityClass);
            activity.CallStatic("sceneReadyCallByVelmo");
        }
        catch (Exception e)
        {
            Log.E(TAG, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", e));
        }
    }

    protected override void OnDestroy()
    {
        if (!_inUse)
            return;
        Scene.ComponentDestroyed -= DropRegistrationsOf;
        Scene.Services.Remove(this);
    }

    /// <summary>A destroyed component's handlers must not be called any more.</summary>
    private void DropRegistrationsOf(Component component) =>
        nativeMessageCallbacks.RemoveAll(r => ReferenceEquals(r.callback.Target, component));
}

/// <summary>A road section as the host reports it; it carries no fields.</summary>
public sealed class RoadSection
{
    public static RoadSection FromJSON(JsonNode? node) => new();
}
