/*
 * Drives participant selection on a whole scene: which participant a ray or click picks, what the
 * card then shows, and what closes it. Each test gets its own SceneRig, ticked once before the
 * test begins, and puts participants into it through Add. Clicks arrive either as mouse input,
 * with Press and Release each stepping a frame, or straight through the selector's Click, which
 * needs no pointer. The tests then read the card's lines, ring and panel, ticking first where the
 * scene has to catch up with a change.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Recording;

namespace Orvex.Tests.Selection;

/// <summary>Picking participants by ray and by marker, the card's values and its closing rules, on the whole scene.</summary>
public sealed class SelectionTests : IDisposable
{
    private readonly SceneRig _rig = new(c => c);

    public SelectionTests() => _rig.Tick();

    public void Dispose() => _rig.Dispose();

    private TrafficMembers Members => _rig.Built.TrafficMembers;

    private ParticipantCard Card => _rig.Built.Card;

    /// <summary>
    /// Feeds one report in, as a new participant or as an update of the one with that id. The
    /// timestamp is the same for every report, so the data ages expected in these tests come from
    /// the scene time that passes, not from ts. The plate is set on the member afterwards, as the
    /// frame built here carries none.
    /// </summary>
    private Member Add(string id, Vector3 at, Member.Type type = Member.Type.Car, float heading = 90, float speed = 36, bool predicted = false)
    {
        var m = Members.CreateOrUpdateMember(new Frame { id = id, ts = 1, pos = at, hea = heading, spd = speed, prediction = predicted }, type);
        m.plate = "P-" + id;
        return m;
    }

    /// <summary>
    /// A covers x from about -0.9 to 0.9 and B from about 0.1 to 1.9. A ray at x = 0.5 therefore
    /// meets both, and the nearer one wins; at x = 1.5 it misses A and meets B.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, string?> Rays => new()
    {
        // Name, ray origin, direction, the participant expected. Two cars facing north, about 1.8 m
        // wide: A at (0, 10), B at (1, 20), so that a ray can pass A's side and still meet B.
        { "from the south, A in front", new(0, 1, -20), Vector3.UnitZ, "A" },
        { "from the north through both, B in front of A", new(0.5f, 1, 50), -Vector3.UnitZ, "B" },
        { "past A's side, B behind it", new(1.5f, 1, -20), Vector3.UnitZ, "B" },
        { "down onto B from above", new(1, 40, 20), -Vector3.UnitY, "B" },
        { "beside both, nothing", new(10, 1, 15), Vector3.UnitX, null },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void The_nearest_participant_whose_bounds_the_ray_enters_is_picked(string name, Vector3 origin, Vector3 direction, string? expected)
    {
        // Heading 0 matters: at Add's default of 90 the cars would lie lengthwise along x, and the
        // ray meant to pass A's side could hit it.
        Add("A", new Vector3(0, 0, 10), heading: 0);
        Add("B", new Vector3(1, 0, 20), heading: 0);
        var picked = ParticipantPicker.Pick(new Ray(origin, direction), Members.members.Values, out _);
        // Compared by hand so that a failure names the case and the participant picked.
        Assert.True(expected == picked?.id, $"{name}: picked {picked?.id ?? "none"}");
    }

    [Fact]
    public void A_click_on_a_participant_opens_its_card_with_its_values_and_a_ring_under_it()
    {
        var camera = _rig.Built.Camera;
        var centre = new Vector2(camera.PixelWidth / 2f, camera.PixelHeight / 2f);
        // Finds the ground point under the middle of the screen, so that the car added there is
        // under the pointer.
        Assert.True(_rig.Built.CameraControl.ScreenToPlane(centre, out var ground));
        var a = Add("A", ground, heading: 90, speed: 36, predicted: true);
        _rig.Tick();

        Press(centre);
        Release(centre);
        Assert.Same(a, Card.Selected);
        Assert.Equal("Car  P-A", _rig.Built.Card.titleText!.Text);
        // Hidden lines are left out; the remaining ones must match in text and in order.
        Assert.Equal(
            ["Id: A", "Type: Car", "Plate: P-A", "Speed: 36 km/h", "Heading: 90°", "Source: predicted", "Data age: 0.1 s, live"],
            Card.Lines.Where(l => l.Widget.SceneObject.ActiveSelf).Select(l => l.Widget.Text));
        var ring = Card.ring!;
        Assert.True(ring.ActiveSelf);
        Assert.Equal(a.Transform.Position.X, ring.Transform.Position.X, 3);

        // A drag is no click: the card stays on A.
        Add("B", ground + new Vector3(30, 0, 0));
        // The pointer moves 40 pixels between press and release, which is what makes this a drag.
        Press(centre);
        Release(centre + new Vector2(40, 0));
        Assert.Same(a, Card.Selected);
    }

    [Fact]
    public void The_card_closes_on_a_click_on_the_map_on_Esc_on_Close_and_when_its_participant_is_released()
    {
        var a = Add("A", new Vector3(0, 0, 10));
        var selector = _rig.Built.Selector;

        // The card is shown afresh before each way of closing it, since the one before left it
        // closed.
        Card.Show(a);
        selector.Click(new Vector2(1, 1));
        Assert.False(Card.IsOpen, "a click on the map");

        Card.Show(a);
        _rig.Scene.Input.BeginFrame();
        _rig.Scene.Input.SetKey(Key.Escape, true);
        _rig.Scene.Step(SceneRig.FrameSeconds);
        // The key is let go in a frame of its own, so that the next Esc counts as a new press.
        _rig.Scene.Input.BeginFrame();
        _rig.Scene.Input.SetKey(Key.Escape, false);
        Assert.False(Card.IsOpen, "Esc");

        // Esc that ends typing in the plate field leaves the card open.
        Card.Show(a);
        _rig.Scene.Ui.Focus(_rig.Built.Overlays.PlateSetting.inputField!);
        _rig.Tick();
        _rig.Scene.Input.BeginFrame();
        _rig.Scene.Input.SetKey(Key.Escape, true);
        _rig.Scene.Step(SceneRig.FrameSeconds);
        _rig.Scene.Input.BeginFrame();
        _rig.Scene.Input.SetKey(Key.Escape, false);
        // One Esc does one thing: it takes the focus from the field and is not passed on to the
        // card.
        Assert.Null(_rig.Scene.Ui.FocusedField);
        Assert.True(Card.IsOpen, "Esc in the plate field");

        // With the find panel open too (its field done with, as after Enter), Esc shuts the panel first, then the card.
        var find = _rig.Built.Analysis.Find;
        find.Open();
        _rig.Tick();
        _rig.Press(Key.Enter);
        Assert.Null(_rig.Scene.Ui.FocusedField);
        Assert.True(find.IsOpen && Card.IsOpen);
        // After the first Esc the find panel is shut and the card still open; after the second
        // both are closed.
        for (var i = 0; i < 2; i++)
        {
            _rig.Press(Key.Escape);
            Assert.False(find.IsOpen, $"find after Esc {i + 1}");
            Assert.Equal(i == 0, Card.IsOpen);
        }

        Card.Show(a);
        Card.closeButton!.Click();
        Assert.False(Card.IsOpen, "Close");

        Card.Show(a);
        Members.ReleaseMember(a);
        // The scene gets a frame to react to the release; ring and panel must then be hidden too,
        // not just the card marked closed.
        _rig.Tick();
        Assert.False(Card.IsOpen, "released");
        Assert.False(Card.ring!.ActiveSelf);
        Assert.False(Card.panel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Follow_follows_the_participant_and_data_age_turns_stale_without_reports()
    {
        // Two reports a second apart: stale after 1.5 s without one, released after 2.5 s.
        Add("A", new Vector3(0, 0, 10));
        _rig.TickSeconds(1);
        // The same id again makes this the second report of one participant, which gives the
        // one-second interval.
        var a = Add("A", new Vector3(0, 0, 12));
        Card.Show(a);
        Card.followButton!.Click();
        Assert.Same(a.SceneObject, _rig.Built.CameraControl.followTarget);
        _rig.Tick();
        Assert.Equal(ParticipantCard.UnfollowCaption, Card.followText!.Text);

        _rig.TickSeconds(1.5);
        // The tick above counts towards the age as well. At 1.6 s it is past the 1.5 s limit but
        // short of 2.5 s, so the participant is stale yet still there and the card stays open.
        Assert.Equal("Data age: 1.6 s, stale", Card.Lines.Single(l => l.Name == "DataAge").Widget.Text);
        Assert.True(Card.IsOpen);
        // The same button ends the following it began.
        Card.followButton.Click();
        Assert.Null(_rig.Built.CameraControl.followTarget);
    }

    [Fact]
    public void Lines_added_by_others_show_under_the_rest_and_a_shift_click_goes_to_its_listener()
    {
        var a = Add("A", new Vector3(0, 0, 10));
        var b = Add("B", new Vector3(0, 0, 20));
        // The function is asked for the participant shown: a text fills the line, null hides it,
        // as for B below. A name can be added once; the second "Pair" throws.
        Card.AddLine("Pair", m => m.id == "A" ? "Pinned with B" : null);
        Card.Show(a);
        _rig.Tick();
        Assert.Equal("Pinned with B", Card.Lines[^1].Widget.Text);
        Assert.True(Card.Lines[^1].Widget.SceneObject.ActiveSelf);
        Card.Show(b);
        _rig.Tick();
        Assert.False(Card.Lines[^1].Widget.SceneObject.ActiveSelf);
        Assert.Throws<ArgumentException>(() => Card.AddLine("Pair", _ => ""));

        Member? shifted = null;
        _rig.Built.Selector.ShiftClicked += m => shifted = m;
        var camera = _rig.Built.Camera;
        // Aims 0.8 above the participant's position, at its body rather than the ground under it.
        var s = camera.WorldToScreenPoint(a.Transform.Position + new Vector3(0, 0.8f, 0));
        _rig.Built.Selector.Click(new Vector2(s.X, s.Y), shift: true);
        Assert.Same(a, shifted);
        // The shift click reached the listener with A but left the card on B.
        Assert.Same(b, Card.Selected);
    }

    [Fact]
    public void A_participant_too_small_to_see_is_picked_by_its_marker()
    {
        // Near the top of the view the ground is some 300 m away: a person there covers a few pixels.
        var camera = _rig.Built.Camera;
        Assert.True(_rig.Built.CameraControl.ScreenToPlane(new Vector2(camera.PixelWidth / 2f, camera.PixelHeight * 0.95f), out var far));
        var tiny = Add("far", far, Member.Type.Person);
        _rig.Tick();
        var s = camera.WorldToScreenPoint(tiny.Transform.Position);
        // A positive Z means the point is in front of the camera; one behind it would give screen
        // coordinates of no use for a click.
        Assert.True(s.Z > 0);

        // About 7 pixels off the participant's position, so the click can miss its few pixels of
        // body and still has to find it.
        _rig.Built.Selector.Click(new Vector2(s.X + 6, s.Y - 4));
        Assert.Same(tiny, Card.Selected);
    }

    /// <summary>
    /// Position and button change in the same frame, and the step lets the scene see them before
    /// Release begins the next one.
    /// </summary>
    private void Press(Vector2 at)
    {
        _rig.Scene.Input.BeginFrame();
        _rig.Scene.Input.MousePosition = at;
        _rig.Scene.Input.SetMouseButton(0, true);
        _rig.Scene.Step(SceneRig.FrameSeconds);
    }

    /// <summary>
    /// Takes its own position, so that a test can let go elsewhere than it pressed; a click is both
    /// calls at one point.
    /// </summary>
    private void Release(Vector2 at)
    {
        _rig.Scene.Input.BeginFrame();
        _rig.Scene.Input.MousePosition = at;
        _rig.Scene.Input.SetMouseButton(0, false);
        _rig.Scene.Step(SceneRig.FrameSeconds);
    }
}
