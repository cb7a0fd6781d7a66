/*
 * Checks the event markers and their screen labels from the arrival of a list to their removal.
 * Info builds a record near the default location, CreateOrUpdateEvent takes the list, and ticking
 * the TrafficWorld lets placement, fading and destruction take effect. Marker and label are
 * separate objects, one under the world's node and one under the canvas, so tests of removal look
 * at both. The ageing rule is tested once as plain arithmetic and once through a running world.
 */
using System.Numerics;
using Orvex.Engine;
using EventInfo = V2X.EventResponse.Types.EventInfo;

namespace Orvex.Tests.Traffic;

/// <summary>Event markers: the list diff, the type table, labels on screen, and settling on the ground.</summary>
public sealed class EventTests : IDisposable
{
    private readonly TrafficWorld _world = new();

    public void Dispose() => _world.Dispose();

    private TrafficEvents Events => _world.Events;

    /// <summary>
    /// dLon and dLat are degrees from the default location; 0.001 of longitude is about 111 m in
    /// Web Mercator.
    /// </summary>
    private static EventInfo Info(string id, string type = "7", string name = "from the server", double dLon = 0, double dLat = 0, double? alt = null)
    {
        var info = new EventInfo
        {
            Id = id,
            EventType = type,
            EventName = name,
            StartTime = "2025-02-07 17:40:00",
            Lng = LonLat.defaultValue.lon + dLon,
            Lat = LonLat.defaultValue.lat + dLat,
            Stake = "K1+200",
            Status = "1",
        };
        // Without a value the field stays unset instead of being written as 0.
        if (alt is { } a)
            info.Alt = a;
        return info;
    }

    [Fact]
    public void Each_list_is_the_complete_set_markers_come_refresh_and_go()
    {
        Events.CreateOrUpdateEvent([Info("A"), Info("B", dLon: 0.001)]);
        var a = Events.events["A"];
        var b = Events.events["B"];
        // Kept here because the marker leaves the dictionary with the next list, and its label
        // must be shown to go too.
        var aLabel = a.labelObj!;
        _world.Tick();

        // One list covers three cases: A is missing, B has a new type and place, and C is new.
        Events.CreateOrUpdateEvent([Info("B", "11", dLon: 0.002), Info("C", "3")]);
        _world.Tick();
        Assert.Equal(["B", "C"], Events.events.Keys.Order());
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.True(aLabel.IsDestroyed);
        // B has to be the same object as before, updated in place and not rebuilt.
        Assert.Same(b, Events.events["B"]);
        Assert.Equal("交通事故", b.label!.Text);
        Assert.Equal("11", b.info!.EventType);
        CoordUtil.LonLatToWebMercator(LonLat.defaultValue.lon + 0.002, LonLat.defaultValue.lat, out var mx, out _);
        // The origin is subtracted in double before the cast. Mercator metres can have eight
        // digits, where a float moves in steps of a metre or more.
        Assert.Equal((float)(mx - Events.Origin.x), b.Transform.Position.X);
        Assert.Equal("event-C", Events.events["C"].Name);
        Assert.Same(_world.Node.Transform, Events.events["C"].Transform.Parent);
        Assert.Same(_world.CanvasObject.Transform, Events.events["C"].labelObj!.Transform.Parent);

        // An empty list is a complete set as well and clears the markers; it is not taken as "no
        // news".
        Events.CreateOrUpdateEvent([]);
        _world.Tick();
        Assert.Empty(Events.events);
        Assert.Empty(_world.CanvasObject.Transform.Children);
    }

    /// <summary>
    /// Code 7 expects the same icon as the two unknown codes, so code 100 is the row that proves
    /// the icon is replaced.
    /// </summary>
    [Theory]
    [InlineData("7", "\uE629", "拥堵")]
    [InlineData("100", "\uE685", "施工撒控")]
    [InlineData("99", "\uE629", "from the server")]
    [InlineData("17", "\uE629", "from the server")]
    public void The_type_table_gives_icon_and_name_else_the_records_own_name(string code, string icon, string name)
    {
        // The label template's own icon stays when the code is not in the table.
        Events.CreateOrUpdateEvent([Info("A", code)]);
        var marker = Events.events["A"];
        Assert.Equal((icon, name), (marker.icon!.Text, marker.label!.Text));
        Assert.Equal(TextKind.Icon, marker.icon.Kind);
    }

    [Fact]
    public void A_repeated_id_in_one_list_updates_the_first_marker()
    {
        // The later record wins: the label shows the name for type 3 on the one marker made for
        // the id.
        Events.CreateOrUpdateEvent([Info("A", "1"), Info("A", "3")]);
        Assert.Single(Events.events);
        Assert.Equal("逆行", Events.events["A"].label!.Text);
        Assert.Single(_world.Node.Transform.Children, c => c.SceneObject.Name == "event-A");
    }

    [Fact]
    public void The_label_sits_on_the_markers_screen_point_and_hides_behind_the_camera()
    {
        Events.CreateOrUpdateEvent([Info("A")]);
        var marker = Events.events["A"];
        // The label gets its screen position during a tick, so the comparison needs one first.
        _world.Tick();
        var screen = _world.Camera.WorldToScreenPoint(marker.Transform.Position);
        Assert.True(screen.Z > 0);
        Assert.True(marker.labelObj!.ActiveSelf);
        var labelScreen = marker.labelRt!.PivotScreenPosition;
        Assert.Equal(screen.X, labelScreen.X, 2);
        Assert.Equal(screen.Y, labelScreen.Y, 2);

        // Turn the camera to look away from the marker.
        _world.CameraObject.Transform.Rotation = Angles.Euler(-10, 180, 0);
        _world.Tick();
        Assert.False(marker.labelObj.ActiveSelf);
    }

    [Fact]
    public void Labels_of_events_at_one_place_do_not_cover_each_other()
    {
        Events.CreateOrUpdateEvent([Info("A"), Info("B", "3"), Info("C", "11", dLon: 0.001)]);
        // Half a second leaves time for the losing label to fade out and be switched off.
        _world.TickFor(0.5f);
        var shown = Events.events.Values.Where(e => e.labelObj!.ActiveSelf).Select(e => e.Id!).Order().ToArray();
        // B is newer than A at the same depth; C stands far enough away to keep its own.
        Assert.Equal(["B", "C"], shown);
    }

    [Theory]
    [InlineData(null, 35f)]
    [InlineData(50.0, 35f)]
    public void A_marker_settles_on_the_ground_below_it(double? alt, float expected)
    {
        _world.AddGround(35f);
        Events.CreateOrUpdateEvent([Info("A", alt: alt)]);
        var marker = Events.events["A"];
        // Before the first tick the marker stands at the record's height, or at 0 without one. The
        // rows thus start below and above the ground at 35, and both must reach it.
        Assert.Equal((float)(alt ?? 0), marker.Transform.Position.Y);
        _world.Tick();
        Assert.Equal(expected, marker.Transform.Position.Y);
    }

    [Fact]
    public void Without_a_canvas_the_list_fails_and_leaves_no_marker_behind()
    {
        _world.CanvasObject.Destroy();
        // The tick completes the canvas's destruction before the list arrives.
        _world.Tick();
        Assert.Throws<InvalidOperationException>(() => Events.CreateOrUpdateEvent([Info("A")]));
        // Gives a half-built marker's destruction a frame to take effect before the node's
        // children are checked.
        _world.Tick();
        Assert.Empty(Events.events);
        Assert.DoesNotContain(_world.Node.Transform.Children, c => c.SceneObject.Name == "event-A");
    }

    /// <summary>
    /// With refresh r, or 5000 ms if it is 0, a marker fades after r + max(r / 2, 500) and goes
    /// after 2.5 × r, both limits still belonging to the earlier state. For 400 ms that is 400 +
    /// 500 = 900 and 1000; for 1000 ms it is 1500 and 2500.
    /// </summary>
    [Theory]
    [InlineData(0, 0, EventAge.Live)]
    [InlineData(7500, 0, EventAge.Live)] // unmeasured: the 5 s of the location reports, and half of it
    [InlineData(7501, 0, EventAge.Faded)]
    [InlineData(12500, 0, EventAge.Faded)]
    [InlineData(12501, 0, EventAge.Gone)] // 2.5 refreshes, as participants go
    [InlineData(1500, 1000, EventAge.Live)]
    [InlineData(1501, 1000, EventAge.Faded)]
    [InlineData(2501, 1000, EventAge.Gone)]
    [InlineData(900, 400, EventAge.Live)] // a fast feed: the slack is at least 500 ms
    [InlineData(901, 400, EventAge.Faded)]
    [InlineData(1001, 400, EventAge.Gone)]
    public void Markers_fade_when_their_list_is_overdue_and_go_by_the_participants_release_rule(long ageMs, long refreshMs, EventAge expected) =>
        Assert.Equal(expected, EventAging.At(ageMs, refreshMs));

    [Fact]
    public void Markers_without_a_new_list_fade_then_go_and_a_list_brings_them_back_live()
    {
        // Lists every 2 s measure the refresh.
        for (var i = 0; i < 3; i++)
        {
            Events.CreateOrUpdateEvent([Info("A"), Info("B", "11")]);
            _world.TickFor(2f);
        }
        Assert.Equal(2000, Events.listInterval.IntervalMs);
        var a = Events.events["A"];
        // Read while the marker is still live, as the reference for both the faded and the
        // restored colour.
        var colour = a.label!.Color;
        _world.TickFor(1.2f); // 3.2 s since the list: past a refresh and a half
        Assert.Equal(EventAge.Faded, Events.Age);
        Assert.All(Events.events.Values, m => Assert.True(m.IsFaded));
        Assert.Equal(StaleLook.FadeColor(colour).a, a.label.Color.a, 3);

        // Leaves B out, so the new list both revives A and removes B.
        Events.CreateOrUpdateEvent([Info("A")]);
        _world.Tick();
        Assert.False(a.IsFaded);
        Assert.Equal(colour, a.label.Color);

        // 5.1 s is just past 2.5 × 2 s. The late list came after 3.2 s, and that gap must not
        // stretch the measured refresh, since 2.5 × 3.2 = 8 s would keep the marker.
        _world.TickFor(5.1f);
        Assert.Equal(EventAge.Gone, Events.Age);
        Assert.Empty(Events.events);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.Empty(_world.CanvasObject.Transform.Children);

        Events.CreateOrUpdateEvent([Info("C")]);
        _world.Tick();
        Assert.Equal(EventAge.Live, Events.Age);
        Assert.False(Events.events["C"].IsFaded);
    }
}
