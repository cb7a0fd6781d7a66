using Orvex.Engine;
using Orvex.Tests.Traffic;

namespace Orvex.Tests.Conflicts;

/// <summary>The estimate on the scene's members, its marks on the ground, F8, and a pinned pair's card values.</summary>
public sealed class ConflictSceneTests : IDisposable
{
    private readonly TrafficWorld _world = new();
    private readonly ConflictWatch _watch;
    private readonly ConflictMarks _marks;
    private readonly ConflictPin _pin;

    public ConflictSceneTests()
    {
        _world.AddGround(0f);
        _world.Members.Smooth = false;
        var models = _world.Models;
        _watch = _world.Node.AddComponent<ConflictWatch>(w => w.footprintOf = models.FootprintOf);
        var o = new SceneObject(_world.Scene, "Conflicts");
        o.Transform.SetParent(_world.Node.Transform, false);
        _marks = o.AddComponent<ConflictMarks>(m => m.watch = _watch);
        _pin = o.AddComponent<ConflictPin>(p =>
        {
            p.watch = _watch;
            p.trafficMembers = _world.Members;
        });
        _marks.pin = _pin;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Ground metres per scene metre at the default origin.</summary>
    private static float Ground => (float)Math.Cos(LonLat.defaultValue.lat * Math.PI / 180);

    private float CarLength => 2 * _world.Models.FootprintOf(Member.Type.Car).HalfSize.Y;

    /// <summary>Two cars head-on, 40 scene metres apart, each at 36 km/h (closing at 20 m/s).</summary>
    private (Member A, Member B) HeadOn()
    {
        var a = _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0, 0, 36), Member.Type.Car);
        var b = _world.Members.CreateOrUpdateMember(TrafficWorld.At("b", 0, 40, 180, 36), Member.Type.Car);
        _world.Tick();
        return (a, b);
    }

    private IEnumerable<SceneObject> Marks(string prefix) =>
        _marks.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith(prefix, StringComparison.Ordinal) && o.ActiveSelf);

    [Fact]
    public void A_conflict_of_the_members_as_shown_is_drawn_counted_and_switched_by_F8()
    {
        HeadOn();
        var ttc = (40 * Ground - CarLength) / 20;
        var shown = Assert.Single(_watch.Selection.Shown);
        Assert.Equal(ConflictLevel.Amber, shown.Level);
        Assert.True(Math.Abs(shown.Pair.Ttc - ttc) < 0.01, $"time to collision {shown.Pair.Ttc}, expected {ttc}");

        // One line from one car to the other, in amber, and a ring round each.
        var line = Assert.Single(Marks("ConflictLine"));
        Assert.Equal(40f, line.Transform.LocalScale.Z, 0.01f);
        Assert.Equal(new System.Numerics.Vector3(0, 0.15f, 20), line.Transform.LocalPosition);
        Assert.Equal(ConflictMarks.AmberColor, line.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(2, Marks("ConflictRing").Count());
        Assert.StartsWith($"Conflicts: 1 · worst TTC {ttc:F1} s", _marks.HealthText().Text, StringComparison.Ordinal);

        // F8 hides the marks and the panel line and rests the estimate; again brings them back.
        PressF8();
        Assert.Empty(Marks("Conflict"));
        Assert.Null(_marks.HealthText().Text);
        Assert.False(_watch.Enabled);
        PressF8();
        _world.Tick();
        Assert.Single(Marks("ConflictLine"));
    }

    [Theory]
    [InlineData(0f, 100f, 1, "Conflicts: 1 · worst TTC ")]                  // out of the pair radius, still in the picture: held and drawn
    [InlineData(5000f, 0f, 0, "Conflicts: 0 of 1 drawn (G)")] // out of the picture: held, counted, not drawn
    public void A_held_conflict_is_drawn_only_while_both_members_are_in_the_picture(float bx, float bz, int drawn, string panel)
    {
        HeadOn();
        Assert.Single(_watch.Selection.Shown);
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("b", bx, bz, 180, 36), Member.Type.Car);
        _world.Tick();
        Assert.Empty(_watch.Pairs);
        Assert.Equal(1, _watch.Selection.Count);
        Assert.Equal(drawn, _watch.Selection.Shown.Count);
        // The panel counts what is drawn, and says how many more are counted.
        Assert.StartsWith(panel, _marks.HealthText().Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_drawn_conflict_keeps_its_marks_and_label_when_another_becomes_worse()
    {
        // p at x = 0 (40 m apart), q at x = 100 (46 m apart): p is the worse one at first.
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("p1", 0, 0, 0, 36), Member.Type.Car);
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("p2", 0, 40, 180, 36), Member.Type.Car);
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("q1", 100, 0, 0, 36), Member.Type.Car);
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("q2", 100, 46, 180, 36), Member.Type.Car);
        _world.Tick(2);
        Assert.Equal(2, _watch.Selection.Shown.Count);
        var lineOfP = Assert.Single(Marks("ConflictLine"), o => o.Transform.LocalPosition.X < 50);
        var lineOfQ = Assert.Single(Marks("ConflictLine"), o => o.Transform.LocalPosition.X > 50);

        // q comes much nearer and is now drawn first: each conflict's line (and its label, placed
        // with the same slot) stays its own rather than trading places with the other's.
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("q2", 100, 24, 180, 36), Member.Type.Car);
        _world.Tick(2);
        Assert.Equal("q1", _watch.Selection.Shown[0].A);
        Assert.True(lineOfP.Transform.LocalPosition.X < 50, $"p's line moved to {lineOfP.Transform.LocalPosition}");
        Assert.True(lineOfQ.Transform.LocalPosition.X > 50, $"q's line moved to {lineOfQ.Transform.LocalPosition}");
        Assert.Equal(12f, lineOfQ.Transform.LocalPosition.Z, 0.01f);
    }

    [Fact]
    public void The_panel_warns_while_the_worst_conflict_is_red_with_the_same_hysteresis()
    {
        // Head-on at 20 m/s: (scene metres apart, worst TTC, panel line in its warning colour).
        (float Apart, bool Warning)[] steps = [(35.5f, true), (39.9f, true), (35.5f, true), (46.4f, false)];
        foreach (var (apart, warning) in steps)
        {
            _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0, 0, 36), Member.Type.Car);
            _world.Members.CreateOrUpdateMember(TrafficWorld.At("b", 0, apart, 180, 36), Member.Type.Car);
            _world.Tick();
            var ttc = _watch.Selection.WorstTtc;
            Assert.True(warning == _marks.HealthText().Warning, $"{apart} m apart, TTC {ttc:F2} s: warning {!warning}");
            Assert.Equal(warning ? ConflictLevel.Red : ConflictLevel.Amber, Assert.Single(_watch.Selection.Shown).Level);
        }
    }

    [Fact]
    public void A_member_whose_data_has_run_out_forms_no_conflict()
    {
        var (a, b) = HeadOn();
        Assert.Single(_watch.Selection.Shown);
        // Both kept in the scene (drawn stale), but only a goes on reporting.
        a.release = b.release = null;
        for (var i = 0; i < 120; i++)
        {
            _world.Members.CreateOrUpdateMember(TrafficWorld.At("a", 0, 0, 0, 36), Member.Type.Car);
            _world.Tick();
        }
        Assert.True(b.IsStale);
        Assert.Empty(_watch.Selection.Shown);
        Assert.Equal(0, _watch.Selection.Count);
        Assert.Null(_watch.Estimate(a, b));
    }

    [Fact]
    public void A_pinned_pair_shows_its_live_values_until_one_is_released_or_the_card_moves_on()
    {
        var (a, b) = HeadOn();
        Assert.False(_pin.TryPin(null, b));
        Assert.False(_pin.TryPin(a, a));
        Assert.True(_pin.TryPin(a, b));
        var ttc = (40 * Ground - CarLength) / 20;
        Assert.Equal(FormattableString.Invariant($"Pinned: b · {40 * Ground:F0} m"), _pin.PinnedLine(a));
        Assert.Equal(FormattableString.Invariant($"Closing 20.0 m/s · TTC {ttc:F1} s"), _pin.PairLine(a));
        Assert.Null(_pin.PairLine(b)); // only on the card of the pinned participant
        _world.Tick();
        // On screen: a line to the pinned one and a ring round it, in the card's highlight colour.
        Assert.Equal(ParticipantCard.HighlightColor, Assert.Single(Marks("ConflictLinePinned")).GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Single(Marks("ConflictRingBPinned"));
        Assert.Empty(Marks("ConflictRingAPinned"));

        // Far apart and parting: still shown, with no conflict.
        _world.Members.CreateOrUpdateMember(TrafficWorld.At("b", 0, 400, 0, 72), Member.Type.Car);
        _world.Tick();
        Assert.Equal(FormattableString.Invariant($"Pinned: b · {400 * Ground:F0} m"), _pin.PinnedLine(a));
        Assert.Equal("Closing -10.0 m/s · no conflict", _pin.PairLine(a));

        // The card moving to another participant ends the pin, and so does a release.
        _pin.OnSelectionChanged(b);
        Assert.False(_pin.IsPinned);
        Assert.True(_pin.TryPin(a, b));
        _pin.OnSelectionChanged(a);
        Assert.True(_pin.IsPinned);
        _world.Members.ReleaseMember(b);
        _world.Tick(2);
        Assert.False(_pin.IsPinned);
        Assert.Null(_pin.PairLine(a));
        Assert.Empty(Marks("ConflictLinePinned"));
    }

    private void PressF8()
    {
        _world.Scene.Input.BeginFrame();
        _world.Scene.Input.SetKey(Key.F8, true);
        _world.Tick();
        _world.Scene.Input.BeginFrame();
        _world.Scene.Input.SetKey(Key.F8, false);
    }
}

/// <summary>The pinned pair through the whole scene: the card, the selector's Shift+click and the pin.</summary>
public sealed class PinnedPairCardTests : IDisposable
{
    private readonly Recording.SceneRig _rig = new(c => c);

    public PinnedPairCardTests() => _rig.Tick();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_shift_click_with_a_card_open_pins_the_pair_on_the_card()
    {
        var members = _rig.Built.TrafficMembers;
        var a = members.CreateOrUpdateMember(new Frame { id = "A", ts = 1, pos = new(0, 0, 10), hea = 0, spd = 36 }, Member.Type.Car);
        var b = members.CreateOrUpdateMember(new Frame { id = "B", ts = 1, pos = new(0, 0, 50), hea = 180, spd = 36 }, Member.Type.Car);
        b.plate = "P-B";
        _rig.Tick();
        var card = _rig.Built.Card;
        var camera = _rig.Built.Camera;
        var s = camera.WorldToScreenPoint(b.Transform.Position + new System.Numerics.Vector3(0, 0.8f, 0));

        // Without a card a Shift+click opens one, as a click would.
        _rig.Built.Selector.Click(new System.Numerics.Vector2(s.X, s.Y), shift: true);
        Assert.Same(b, card.Selected);
        card.Show(a);
        _rig.Built.Selector.Click(new System.Numerics.Vector2(s.X, s.Y), shift: true);
        _rig.Tick();
        Assert.Same(a, card.Selected);
        var shown = card.Lines.Where(l => l.Widget.SceneObject.ActiveSelf).Select(l => l.Widget.Text).ToList();
        Assert.Contains(shown, t => t.StartsWith("Pinned: P-B · ", StringComparison.Ordinal));
        Assert.Contains(shown, t => t.StartsWith("Closing 20.0 m/s · TTC ", StringComparison.Ordinal));

        card.Close();
        card.Show(a);
        _rig.Tick();
        Assert.DoesNotContain(card.Lines, l => l.Widget.SceneObject.ActiveSelf && l.Widget.Text.StartsWith("Pinned", StringComparison.Ordinal));
    }

    [Fact]
    public void G_goes_to_the_worst_conflict_out_of_the_picture_and_pins_it_on_the_card()
    {
        var members = _rig.Built.TrafficMembers;
        _rig.Built.Conflicts.Shown = true;
        // A mild conflict in view, and a worse one 3 km away.
        members.CreateOrUpdateMember(new Frame { id = "M1", ts = 1, pos = new(0, 0, 10), hea = 0, spd = 36 }, Member.Type.Car);
        members.CreateOrUpdateMember(new Frame { id = "M2", ts = 1, pos = new(0, 0, 55), hea = 180, spd = 36 }, Member.Type.Car);
        var a = members.CreateOrUpdateMember(new Frame { id = "W1", ts = 1, pos = new(3000, 0, 0), hea = 0, spd = 36 }, Member.Type.Car);
        var b = members.CreateOrUpdateMember(new Frame { id = "W2", ts = 1, pos = new(3000, 0, 30), hea = 180, spd = 36 }, Member.Type.Car);
        _rig.Tick();
        var watch = _rig.Built.Conflicts.watch!;
        Assert.Equal(("W1", "W2"), (watch.Selection.Worst?.A, watch.Selection.Worst?.B));
        Assert.DoesNotContain(watch.Selection.Shown, c => c.A == "W1");
        // The panel says so in the same frame, not at its next refresh.
        var panel = _rig.Built.Overlays.LinkHealth.Find(ConflictMarks.HealthLine)!;
        Assert.StartsWith("Conflicts: 1 of 2 · worst TTC ", panel.Text, StringComparison.Ordinal);

        PressG();
        Assert.Same(a, _rig.Built.Card.Selected);
        var pin = _rig.Built.Conflicts.pin!;
        Assert.Same(b, pin.Pinned);
        // The camera looks at the pair's middle from near enough to see it.
        var camera = _rig.Built.Camera;
        var middle = (a.Transform.Position + b.Transform.Position) / 2;
        var s = camera.WorldToScreenPoint(middle);
        Assert.True(Math.Abs(s.X - camera.PixelWidth / 2f) < 2 && Math.Abs(s.Y - camera.PixelHeight / 2f) < 2, $"the pair's middle at {s}");
        Assert.True(System.Numerics.Vector3.Distance(camera.Transform.Position, middle) <= 181f, $"camera {camera.Transform.Position}");
        var down = MathF.Asin(-camera.Transform.Forward.Y) * 180 / MathF.PI;
        Assert.True(Math.Abs(down - 65) < 1, $"looking {down}° down");
        _rig.Tick();
        Assert.Contains(watch.Selection.Shown, c => c.A == "W1");
    }

    [Fact]
    public void The_host_vehicles_conflict_is_labelled_like_any_other()
    {
        _rig.Built.Conflicts.Shown = true;
        var members = _rig.Built.TrafficMembers;
        var camera = _rig.Built.Camera;
        Assert.True(_rig.Built.CameraControl.ScreenToPlane(new System.Numerics.Vector2(camera.PixelWidth / 2f, camera.PixelHeight / 2f), out var g));
        // The host and X head-on, Y1 and Y2 head-on beside them: the same approach, the same level.
        for (var k = 0; k < 90; k++)
        {
            var ts = _rig.Built.Scene.Clock.NowUnixMs;
            var step = k * 0.1f;
            members.UpdateHost(new Frame { id = "host", ts = ts, pos = g + new System.Numerics.Vector3(0, 0, -15 + step), hea = 0, spd = 10 });
            members.CreateOrUpdateMember(new Frame { id = "X", ts = ts, pos = g + new System.Numerics.Vector3(0, 0, 25 - step), hea = 180, spd = 10 }, Member.Type.Car);
            members.CreateOrUpdateMember(new Frame { id = "Y1", ts = ts, pos = g + new System.Numerics.Vector3(30, 0, -15 + step), hea = 0, spd = 10 }, Member.Type.Car);
            members.CreateOrUpdateMember(new Frame { id = "Y2", ts = ts, pos = g + new System.Numerics.Vector3(30, 0, 25 - step), hea = 180, spd = 10 }, Member.Type.Car);
            _rig.Tick();
        }
        var shown = _rig.Built.Conflicts.watch!.Selection.Shown;
        Assert.Equal(2, shown.Count);
        Assert.Contains(shown, c => c.A == ConflictWatch.HostId || c.B == ConflictWatch.HostId);
        var labels = _rig.Built.Scene.Find(TrafficEvent.CanvasName)!.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.Name.StartsWith("ConflictLabel", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, labels.Count);
        foreach (var label in labels)
        {
            // Opaque, on a badge of its level's colour, whichever pair it is.
            Assert.True(label.ActiveSelf, label.Name);
            var text = label.Transform.Children[0].SceneObject.GetComponent<UiText>()!;
            Assert.Equal(ConflictMarks.LabelTextOf(shown[0].Level), text.Color);
            Assert.Equal(ConflictMarks.ColorOf(shown[0].Level), label.GetComponent<UiImage>()!.Color);
        }
    }

    private void PressG()
    {
        var input = _rig.Built.Scene.Input;
        input.BeginFrame();
        input.SetKey(Key.G, true);
        _rig.Tick();
        input.BeginFrame();
        input.SetKey(Key.G, false);
    }
}
