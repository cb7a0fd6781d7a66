/*
 * Checks the type filter, the colour schemes and the panel that reports on them. The first cases
 * work on a bare TrafficWorld with members they create themselves, while the panel cases run a
 * whole SceneRig, with key presses or a replayed recording. Hiding is a property of the members'
 * registry, so it is checked where it shows: in renderers, markers, picking and counts. Some
 * effects need ticks before they can be read and others are expected at once, and the cases keep
 * to that difference.
 */
using System.Numerics;
using Orvex.Analysis;
using Orvex.Tests.Recording;
using Orvex.Tests.Traffic;

namespace Orvex.Tests.Analysis;

/// <summary>The type filter: hidden types are not drawn, marked or picked, stay counted, and stay hidden across seeks.</summary>
public sealed class FilterTests
{
    [Fact]
    public void Hidden_types_are_not_drawn_marked_or_picked_but_stay_in_the_registry()
    {
        using var world = new TrafficWorld();
        world.AddGround(0, size: 8000);
        world.LookAt(Vector3.Zero, 1500, 60);
        var car = world.Members.CreateOrUpdateMember(TrafficWorld.At("car", 0, 0), Member.Type.Car);
        var person = world.Members.CreateOrUpdateMember(TrafficWorld.At("person", 40, 0), Member.Type.Person);
        world.Tick();

        // One bit per type, at the position of its enum value; 0 hides nothing.
        world.Members.HiddenTypes = 1 << (int)Member.Type.Person;
        world.Tick();
        var markers = new List<ParticipantMarker>();
        ParticipantMarkers.Collect(world.Members, world.Camera, markers);

        Assert.DoesNotContain(markers, m => m.Member == person);
        Assert.Contains(markers, m => m.Member == car);
        Assert.True(person.Hidden);
        Assert.All(person.SceneObject.GetComponentsInChildren<Engine.MeshRenderer>(), r => Assert.False(r.IsActiveAndEnabled));
        // Aims at the very point where the hidden person stands; the pick may return nothing or
        // another member, but not this one.
        Assert.NotSame(person, ParticipantPicker.PickAt(world.Members, world.Camera, Screen(world, person), markers));
        Assert.Equal(2, world.Members.members.Count);
        // A new member of a hidden type is made hidden; shown again, it draws.
        var second = world.Members.CreateOrUpdateMember(TrafficWorld.At("person2", 80, 0), Member.Type.Person);
        // Read without a tick in between: the filter applies as the member is created.
        Assert.True(second.Hidden);
        world.Members.HiddenTypes = 0;
        // Clearing the mask also shows existing members at once, without a tick.
        Assert.False(person.Hidden);
        Assert.All(person.SceneObject.GetComponentsInChildren<Engine.MeshRenderer>(), r => Assert.True(r.IsActiveAndEnabled));
    }

    [Fact]
    public void Models_take_the_scheme_colours_and_get_their_own_paint_back()
    {
        using var world = new TrafficWorld();
        world.AddGround(0);
        new Engine.SceneObject(world.Scene, "Painter").AddComponent<SchemePainter>(p => p.trafficMembers = world.Members);
        var slow = world.Members.CreateOrUpdateMember(TrafficWorld.At("slow", 0, 0, spd: 0), Member.Type.Car);
        var fast = world.Members.CreateOrUpdateMember(TrafficWorld.At("fast", 10, 0, spd: 200), Member.Type.Car);
        // Taken before any scheme is applied, to compare with at the end.
        var own = Paint(slow).SharedMaterial;

        world.Members.colourBy = ColourBy.Speed;
        // The painter is given SchemePainter.Turns frames before the colours are read; both models
        // have to be repainted by then.
        world.Tick(SchemePainter.Turns);
        Assert.Equal(ParticipantColours.OfSpeed(0), Paint(slow).SharedMaterial!.Color);
        // 200 km/h lies past the scale, so the expected colour is that of its top.
        Assert.Equal(ParticipantColours.OfSpeed(ParticipantColours.SpeedScaleMaxKmh), Paint(fast).SharedMaterial!.Color);

        world.Members.colourBy = ColourBy.Type;
        world.Tick(SchemePainter.Turns);
        // The same material object must come back, not merely one of equal colour.
        Assert.Same(own, Paint(slow).SharedMaterial);

        // Single makes this fail if a model has no renderer named "paint", or more than one.
        static Engine.MeshRenderer Paint(Member m) =>
            m.SceneObject.GetComponentsInChildren<Engine.MeshRenderer>().Single(r => r.SceneObject.Name == "paint");
    }

    [Fact]
    public void V_cycles_the_schemes_and_the_legend_stays_while_the_colours_are_not_by_type()
    {
        using var rig = new SceneRig(c => c);
        var view = rig.Built.Analysis.View;
        rig.Tick();
        Assert.False(view.IsShown);

        var seen = new List<(ColourBy, bool)>();
        // Four presses make a full round: the fourth returns to colouring by type, where the
        // legend hides itself again.
        for (var i = 0; i < 4; i++)
        {
            rig.Press(Engine.Key.V);
            seen.Add((view.Scheme, view.IsShown));
        }
        Assert.Equal([(ColourBy.Speed, true), (ColourBy.DataAge, true), (ColourBy.Source, true), (ColourBy.Type, false)], seen);

        // K shows it under the default scheme and hides it again; under another scheme K leaves it shown.
        rig.Press(Engine.Key.K);
        Assert.True(view.IsShown);
        rig.Press(Engine.Key.K);
        Assert.False(view.IsShown);
        // V moves on to the speed scheme, which shows the legend by itself; the K after it must
        // not hide it.
        rig.Press(Engine.Key.V);
        rig.Press(Engine.Key.K);
        Assert.True(view.IsShown);
        Assert.Equal(ColourBy.Speed, rig.Built.TrafficMembers.colourBy);
    }

    /// <summary>
    /// Keeps only X and Y of the projected point, which is what the picker takes.
    /// </summary>
    private static Vector2 Screen(TrafficWorld world, Member m)
    {
        var s = world.Camera.WorldToScreenPoint(m.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void Filter_holds_across_a_replay_seek_and_the_panel_counts_what_it_hides()
    {
        using var rig = new SceneRig(c => c with { Replay = RecordingFixture.Session() });
        var view = rig.Built.Analysis.View;
        rig.Tick();
        rig.TickSeconds(1);
        // The panel's figures are refreshed by hand here, so the checks do not depend on when the
        // panel would do so itself.
        view.Count();
        Assert.Equal(2, view.CountOf(Member.Type.Car));
        view.SetHidden(Member.Type.Car, true);
        // Counts hidden participants, not types: one type is hidden, but two cars.
        Assert.Equal(2, view.HiddenCount);
        Assert.StartsWith("Hidden: 2 (car)", view.HiddenHealthText().Text, StringComparison.Ordinal);

        rig.Replay.Seek(RecordingFixture.Ns(0.5));
        rig.Tick(2);

        // Read after the seek, so these are the members present then; they must be hidden without
        // the filter being set again.
        var members = rig.Built.TrafficMembers.members.Values.ToList();
        Assert.Equal(2, members.Count);
        Assert.All(members, m => Assert.True(m.Hidden, m.id));
        view.Count();
        Assert.Equal(2, view.HiddenCount);
        // Past two types the line counts them, so it stays within the link-health panel.
        view.SetHidden(Member.Type.Van, true);
        // The number stays 2 because the scene's two members are both cars; a hidden type is named
        // even when it has none.
        Assert.StartsWith("Hidden: 2 (car, van)", view.HiddenHealthText().Text, StringComparison.Ordinal);
        view.SetHidden(Member.Type.Bus, true);
        Assert.StartsWith("Hidden: 2 (3 types)", view.HiddenHealthText().Text, StringComparison.Ordinal);
        view.SetHidden(Member.Type.Van, false);
        view.SetHidden(Member.Type.Bus, false);
        view.SetHidden(Member.Type.Car, false);
        Assert.All(members, m => Assert.False(m.Hidden, m.id));
        // With no type hidden there is no text at all, and this holds without another Count.
        Assert.Null(view.HiddenHealthText().Text);
    }
}
