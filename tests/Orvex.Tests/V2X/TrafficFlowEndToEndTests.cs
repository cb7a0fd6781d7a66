using System.Numerics;
using System.Text.RegularExpressions;
using Orvex.Engine;
using Orvex.Sim;
using V2X;
using EventInfo = V2X.EventResponse.Types.EventInfo;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Tests.V2X;

/// <summary>
/// Participants of every type code (and one unknown code) standing in a row near the default map
/// origin, the host vehicle among them by its plate, and an event list the test replaces. Thread-safe.
/// </summary>
internal sealed class EveryTypeSource : ITrafficSource
{
    public const string HostPlate = "粤A00000";

    public static readonly string[] Codes = ["3", "4", "5", "6", "7", "8", "9", "10", "11", "99"];

    private volatile EventInfo[] _events = [];

    public void SetEvents(params EventInfo[] events) => _events = events;

    public static (double Lon, double Lat) PositionOf(int i) => (LonLat.defaultValue.lon + 0.0002 * i, LonLat.defaultValue.lat + 0.0001);

    public IReadOnlyList<Obstacle> ObstaclesAt(long unixMs)
    {
        var list = new List<Obstacle>();
        for (var i = 0; i < Codes.Length; i++)
        {
            var (lon, lat) = PositionOf(i);
            list.Add(new Obstacle { Id = $"veh-{i}", Type = Codes[i], Ts = unixMs, Plate = $"粤B{i:D5}", Lng = lon, Lat = lat, Hea = 36 * i, Spd = 0 });
        }
        list.Add(new Obstacle { Id = "host-on-the-link", Type = "3", Ts = unixMs, Plate = HostPlate, Lng = LonLat.defaultValue.lon, Lat = LonLat.defaultValue.lat - 0.0002, Hea = 270, Spd = 0 });
        return list;
    }

    public IReadOnlyList<EventInfo> EventsAt(long unixMs) => [.. _events];

    public static EventInfo Event(string id, string type, double dLon) => new()
    {
        Id = id,
        EventType = type,
        EventName = "sim",
        StartTime = "2025-02-07 17:40:00",
        Lng = LonLat.defaultValue.lon + dLon,
        Lat = LonLat.defaultValue.lat,
        Stake = "K0+100",
        Status = "1",
    };
}

/// <summary>The whole link against the local V2X server: auth, reports, members of every type, host, events, latency, light.</summary>
public sealed class TrafficFlowEndToEndTests : IDisposable
{
    private readonly EveryTypeSource _source = new();
    private readonly V2XServer _server;
    private readonly TrafficFlowRig _rig;
    private readonly List<MessageBody> _received = [];
    private readonly List<Color> _colours = [];

    public TrafficFlowEndToEndTests()
    {
        _server = new V2XServer(new V2XServerSettings { Port = 0, VehicleRateHz = 100, Ak = TrafficFlowRig.Ak, Sk = TrafficFlowRig.Sk }, _source);
        _server.MessageReceived += (_, m) =>
        {
            lock (_received)
                _received.Add(m);
        };
        var port = _server.Start();
        _rig = new TrafficFlowRig(port, f => f.hostPlate = EveryTypeSource.HostPlate);
        _rig.World.AddGround(3f, size: 20000);
        _rig.World.Members.Smooth = false;
        _rig.World.Members.MaxPredictionTimeMs = -1;
        _rig.Flow.StatusHandled += _ => _colours.Add(_rig.Light.Color);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _server.Dispose();
    }

    private MessageBody[] Received(string tag)
    {
        lock (_received)
            return _received.Where(m => m.Tag == tag).ToArray();
    }

    /// <summary>
    /// Runs the scene for <paramref name="seconds"/> of manual time in 50 ms steps; before each step it
    /// waits for a packet, so the stream keeps pace with the manual clock.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.05f)
        {
            var before = _rig.Flow.packetCount;
            _rig.AwaitLink(() => _rig.Flow.packetCount > before, "the stream's next packet");
            _rig.World.Scene.TickFor(0.05f, 0.05f);
        }
    }

    [Fact]
    public void The_live_view_works_end_to_end()
    {
        _source.SetEvents(EveryTypeSource.Event("E1", "7", 0.0005), EveryTypeSource.Event("E2", "11", -0.0005));
        _rig.ConnectAndAuthenticate();
        Assert.Equal([TrafficFlow.ConnectingColor, TrafficFlow.ConnectedColor], _colours);

        // Vehicles of every type, each from its pool, on the road at its position and heading.
        Run(0.5f);
        var members = _rig.World.Members.members;
        Assert.Equal(EveryTypeSource.Codes.Length, members.Count);
        var origin = _rig.World.Members.Origin;
        for (var i = 0; i < EveryTypeSource.Codes.Length; i++)
        {
            var m = members[$"veh-{i}"];
            Assert.Equal(Member.ConvertType(EveryTypeSource.Codes[i]), m.type);
            Assert.Equal($"粤B{i:D5}", m.plate);
            var (lon, lat) = EveryTypeSource.PositionOf(i);
            CoordUtil.LonLatToWebMercator(lon, lat, out var mx, out var my);
            Assert.Equal(new Vector3((float)(mx - origin.x), 3f, (float)(my - origin.y)), m.Transform.Position);
            var forward = m.Transform.Forward;
            var h = 36f * i * Angles.Deg2Rad;
            Assert.True(Vector3.Distance(new Vector3(MathF.Sin(h), 0, MathF.Cos(h)), forward) < 1e-4f, $"veh-{i} faces {forward}");
        }
        Assert.Equal(Enum.GetValues<Member.Type>().Length - 1, members.Values.Select(m => m.type).Distinct().Count()); // all but Triangle
        Assert.Equal(1, _rig.World.ActiveOf(Member.Type.Unknow));

        // The host plate moves the host vehicle, which never becomes a member.
        Assert.DoesNotContain("host-on-the-link", members.Keys);
        Assert.Equal(270f, _rig.World.Host.prevFrame!.hea);
        Assert.Equal(3f, _rig.World.Host.Transform.Position.Y);

        // Known ids keep their objects.
        var objects = members.ToDictionary(p => p.Key, p => p.Value.SceneObject);
        Run(0.5f);
        Assert.All(members, p => Assert.Same(objects[p.Key], p.Value.SceneObject));

        // A location report every 5 s of the right type; each is answered with the event list.
        _rig.World.Platform.Message("""{"topic":"set_map_view_mode","value":"follow_gps"}""");
        Run(5f);
        var reports = Received("2");
        Assert.Single(reports);
        Assert.Equal(1, reports[0].LocationRequest.Type);
        _rig.Settle(() => _rig.World.Events.events.Count == 2, "the first event list");
        var e2 = _rig.World.Events.events["E2"];
        Assert.Equal("拥堵", _rig.World.Events.events["E1"].label!.Text);

        // The latency text shows the last reply minus the last request.
        Assert.Matches(new Regex("^-?[0-9]+ms$"), _rig.Latency.Text);
        Assert.Equal($"{_rig.Flow.lastPongTime - _rig.Flow.lastPingTime}ms", _rig.Latency.Text);

        // The next list replaces the set: E1 goes, E2 stays the same marker, E3 comes.
        _source.SetEvents(EveryTypeSource.Event("E2", "11", -0.0005), EveryTypeSource.Event("E3", "21", 0.001));
        _rig.World.Platform.Message("""{"topic":"set_map_view_mode","value":"free"}""");
        Run(5f);
        Assert.Equal(2, Received("2").Length);
        Assert.Equal(2, Received("2")[^1].LocationRequest.Type);
        _rig.Settle(() => _rig.World.Events.events.ContainsKey("E3"), "the second event list");
        _rig.World.Tick();
        Assert.Equal(["E2", "E3"], _rig.World.Events.events.Keys.Order());
        Assert.Same(e2, _rig.World.Events.events["E2"]);
        Assert.Equal("团雾", _rig.World.Events.events["E3"].label!.Text);
        Assert.Empty(Received("6"));

        // The server goes away; its orderly close leaves the link silent until the silence rule
        // reconnects it: red, and the reconnects within the budget fail too.
        _server.Dispose();
        // Frames 500 ms apart, each let settle: an attempt it starts has come up or failed.
        for (var frame = 0; !(_rig.Count("Reconnect: 3/3") == 1 && _rig.Flow.status == TcpConnect.Status.Closed && _rig.Light.Color == TrafficFlow.ClosedColor); frame++)
        {
            Assert.True(frame < 200, "the budget was not spent in 100 s of frames");
            _rig.Clock.AdvanceMs(500);
            _rig.Settle(() => _rig.Flow.status != TcpConnect.Status.Connecting && _rig.Light.Color != TrafficFlow.ConnectingColor, "the attempt to end");
        }
        Assert.Equal([TrafficFlow.ConnectingColor, TrafficFlow.ConnectedColor, TrafficFlow.ClosedColor], _colours.Take(3));
    }
}
