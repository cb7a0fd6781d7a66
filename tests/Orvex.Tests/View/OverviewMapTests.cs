using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.View;

/// <summary>The corner overview map: the area it takes, what it draws, where a click on it takes the view.</summary>
public sealed class OverviewMapTests
{
    [Fact]
    public void Area_is_a_square_around_everything_shown_and_only_grows()
    {
        var area = new OverviewArea();
        area.Include([new Vector2(-1000, 0)]);
        area.Include([new Vector2(3000, 1000)]);
        area.Fit();
        // 4 km wide, so 4 km / (1 − 2 × 6 %) across, centred on (1000, 500).
        Assert.Equal(4000f / 0.88f, area.Side, 1);
        Assert.Equal(new Vector2(0.5f), area.ToMap(new Vector3(1000, 0, 500)));
        Assert.True(Vector3.Distance(new Vector3(3000, 0, 1000), area.ToScene(area.ToMap(new Vector3(3000, 9, 1000)))) < 0.01f);

        // A view wider than the traffic is taken in for this fit only.
        area.Fit([new Vector2(-20000, 0), new Vector2(20000, 0)]);
        Assert.Equal(40000f / 0.88f, area.Side, 1);
        area.Fit();
        Assert.Equal(4000f / 0.88f, area.Side, 1);

        // A lone point still gets a few streets around it; what is not a number is left out.
        area.Clear();
        area.Include([new Vector2(float.NaN, 0)]);
        Assert.False(area.IsSet);
        area.Include([new Vector2(10, 10)]);
        area.Fit();
        Assert.Equal(OverviewArea.MinSide, area.Side);
    }

    public static TheoryData<string, Vector2[], Vector2, Vector2> Bounds() => new()
    {
        // A city's traffic, 12 km across, counts whole.
        { "city", [new(-6000, -6000), new(6000, 6000), new(0, 0), new(1000, -2000)], new(-6000, -6000), new(6000, 6000) },
        // A report at 0°, 0°: thousands of kilometres from the map's origin.
        { "null island", [new(100, 100), new(300, -200), new(-1.2e7f, 3.4e6f), new(0, 50)], new(0, -200), new(300, 100) },
        // A lone position gone wild 60 km from a junction's traffic, within reach of the origin.
        { "wild", [new(8000, -7600), new(8100, -7500), new(7900, -7700), new(68000, -7600), new(8050, -7650)], new(7900, -7700), new(8100, -7500) },
        // Two clusters far apart both count: half the traffic is never far from the rest.
        { "two towns", [new(-9000, 0), new(-9100, 10), new(9000, 0), new(9100, 10)], new(-9100, 0), new(9100, 10) },
        // A feed far from the map's origin (a wrong origin) is found all the same, without its stray.
        { "far feed", [new(150_000, 20_000), new(150_400, 20_300), new(-1.2e7f, 3.4e6f), new(150_200, 19_900)], new(150_000, 19_900), new(150_400, 20_300) },
        // Not numbers are left out; a lone point is its own box.
        { "lone", [new(float.NaN, 0), new(5, float.PositiveInfinity), new(40, -30)], new(40, -30), new(40, -30) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Bounds_leave_out_positions_far_from_all_the_others(string name, Vector2[] points, Vector2 min, Vector2 max)
    {
        Assert.True(TrafficBounds.Box(points, out var gotMin, out var gotMax), name);
        Assert.Equal((min, max), (gotMin, gotMax));
    }

    [Fact]
    public void Bounds_of_a_large_set_sample_it_but_take_every_point_that_counts()
    {
        // 10,000 points over 14 km, and one at 0°, 0°: the box is the city's, to the metre.
        var points = Enumerable.Range(0, 10_000).Select(i => new Vector2(-7000 + 14000f * (i % 100) / 99, -7000 + 14000f * (i / 100) / 99)).ToList();
        points.Insert(5_001, new Vector2(-1.2e7f, 3.4e6f));
        Assert.True(TrafficBounds.Box(points.ToArray(), out var min, out var max));
        Assert.Equal((new Vector2(-7000), new Vector2(7000)), (min, max));
        Assert.False(TrafficBounds.Box([new Vector2(float.NaN), new Vector2(0, float.NegativeInfinity)], out _, out _));
    }

    [Fact]
    public void A_participant_reported_far_off_does_not_shrink_the_rest_of_the_map()
    {
        using var view = new ViewScene();
        view.Report("a", 2000, -1500);
        view.Report("b", -2000, 1500);
        view.Report("stray", -1.2e7f, 3.4e6f);
        view.Tick();
        var overview = view.Built.Overview;
        overview.Redraw();
        Assert.Equal(4000f / 0.88f, overview.Area.Side, 1);
        Assert.Equal(ParticipantMarkers.ColorOf(Member.Type.Car), PixelAt(overview, new Vector3(2000, 0, -1500)), ColourComparer);
    }

    [Fact]
    public void Every_participant_and_the_view_are_drawn_in_their_place()
    {
        using var view = new ViewScene();
        view.Report("truck", 2000, -1500, Member.Type.Truck);
        view.Report("bus", -2000, 1500, Member.Type.Bus);
        view.HostFix(0, 0);
        view.Tick();
        view.Built.Card.Show(view.Built.TrafficMembers.members["bus"]);
        var overview = view.Built.Overview;
        overview.Redraw();
        var raster = overview.Raster;

        Assert.Equal(ParticipantMarkers.ColorOf(Member.Type.Truck), PixelAt(overview, new Vector3(2000, 0, -1500)), ColourComparer);
        Assert.Equal(ParticipantMarkers.ColorOf(Member.Type.Bus), PixelAt(overview, new Vector3(-2000, 0, 1500)), ColourComparer);
        Assert.Equal(MemberModels.HostColor, PixelAt(overview, view.Built.HostVehicle.Transform.Position), ColourComparer);
        // The participant of the open card is ringed, four pixels out.
        var (bx, by) = raster.PixelOf(overview.Area.ToMap(new Vector3(-2000, 0, 1500)).X, overview.Area.ToMap(new Vector3(-2000, 0, 1500)).Y);
        Assert.Equal(Color.White, raster.At(bx + 4, by), ColourComparer);
        Assert.Equal(OverviewMap.Background, raster.At(bx + 2, by), ColourComparer);
        // The outline of what the view shows goes round the ground under the centre of the screen.
        var footprint = Enumerable.Range(0, raster.Size * raster.Size).Count(i => ColourComparer.Equals(raster.At(i % raster.Size, i / raster.Size), OverviewMap.FootprintColor));
        Assert.InRange(footprint, 4, raster.Size * 4);
        Assert.Equal(OverviewMap.Background, raster.At(0, 0), ColourComparer);

        // A type filtered out of the view is left off the map.
        view.Built.TrafficMembers.HiddenTypes = 1 << (int)Member.Type.Truck;
        overview.Redraw();
        Assert.Equal(OverviewMap.Background, PixelAt(overview, new Vector3(2000, 0, -1500)), ColourComparer);
    }

    [Fact]
    public void M_shows_the_map_which_makes_way_for_the_debug_panel_and_a_click_on_it_takes_the_view_there()
    {
        using var view = new ViewScene();
        view.Report("a", 3000, 3000);
        view.Report("b", -1000, -1000);
        var overview = view.Built.Overview;
        var panel = overview.panel!;
        Assert.False(panel.ActiveSelf);
        view.Tick(1, i => i.SetKey(Key.M, true));
        Assert.True(overview.Shown);
        view.Tick(1, i => i.SetKey(Key.M, false));
        Assert.True(panel.ActiveSelf);
        view.Built.Overlays.DebugPanel.TogglePanel();
        view.Tick();
        Assert.False(panel.ActiveSelf);
        view.Built.Overlays.DebugPanel.TogglePanel();
        view.Tick(3);
        Assert.True(panel.ActiveSelf);

        // A card grown down into the map (a pinned pair, an export's lines) has the map stand aside too.
        var card = view.Built.Card;
        card.Show(view.Built.TrafficMembers.members["a"]);
        view.Tick();
        Assert.True(panel.ActiveSelf, "a card of the usual height");
        for (var i = 0; i < 4; i++)
            card.AddLine("Extra" + i, _ => "more");
        view.Tick();
        Assert.False(panel.ActiveSelf, "a card reaching into the map");
        card.Close();
        view.Tick();
        Assert.True(panel.ActiveSelf, "the card closed");

        // Following a participant, then a click at a quarter of the map's width and height.
        view.Camera.Follow(view.Built.TrafficMembers.members["a"].SceneObject);
        view.Tick();
        var rect = panel.Transform.Children.Single(c => c.SceneObject.Name == "Map").SceneObject.GetComponent<UiRect>()!.ScreenRect;
        var at = new Vector2(rect.x + rect.width * 0.25f, rect.y + rect.height * 0.25f);
        view.Press(at);
        // The map as the click finds it (it is redrawn ten times a second, the view's outline with it).
        var expected = overview.SceneAt(new Vector2(0.25f, 0.25f));
        view.Release(at);
        view.Tick();
        Assert.False(view.Camera.IsFollowing);
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Z), new Vector2(view.Camera.targetPos.X, view.Camera.targetPos.Z)) < 2f,
            $"looks at {view.Camera.targetPos}, not {expected}");
        view.Tick(1, i => i.SetKey(Key.M, true));
        view.Tick();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Whole_area_brings_every_participant_into_view()
    {
        using var view = new ViewScene();
        var spots = new[] { new Vector3(-5000, 0, 4000), new Vector3(6000, 0, -3000), new Vector3(500, 0, 500) };
        for (var i = 0; i < spots.Length; i++)
            view.Report($"p{i}", spots[i].X, spots[i].Z);
        view.Camera.Follow(view.Built.TrafficMembers.members["p2"].SceneObject);
        view.Tick();
        Assert.Contains(spots, p => view.OnScreen(p) is null);

        var button = view.Built.Overview.wholeAreaButton!;
        Assert.Equal(OverviewMap.WholeAreaCaption, button.SceneObject.GetComponentsInChildren<UiText>(includeInactive: true).Single().Text);
        // A press and release on the button, which lies over the map's image: the button takes it.
        view.Built.Overview.Shown = true;
        view.Tick();
        var r = button.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        var at = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        view.Press(at);
        view.Release(at);
        view.Tick(3);
        Assert.False(view.Camera.IsFollowing);
        Assert.All(spots, p => Assert.NotNull(view.OnScreen(p)));
        Assert.InRange(view.Camera.Distance, 5000f, view.Camera.DistanceMinMax.Y + 1f);
    }

    private static Color PixelAt(OverviewMap overview, Vector3 scene)
    {
        var m = overview.Area.ToMap(scene);
        var (x, y) = overview.Raster.PixelOf(m.X, m.Y);
        return overview.Raster.At(x, y);
    }

    private static readonly IEqualityComparer<Color> ColourComparer = EqualityComparer<Color>.Create(
        (a, b) => MathF.Abs(a.r - b.r) < 0.01f && MathF.Abs(a.g - b.g) < 0.01f && MathF.Abs(a.b - b.b) < 0.01f && MathF.Abs(a.a - b.a) < 0.01f,
        c => 0);
}
