/*
 * Drives the plate panel as its buttons would and checks the state it changes: the host plate on
 * the traffic flow, the trail flag on the member registry and the camera's follow target. The
 * constructor wires a panel to real components in an overlay scene, and each test starts from a
 * new one. Members are put straight into the registry, so no traffic has to be received first.
 */
using Orvex.Engine;

namespace Orvex.Tests.Overlays;

public sealed class PlateSettingTests : IDisposable
{
    private readonly OverlayScene _s = new();
    private readonly PlateSetting _plate;
    private readonly TrafficFlow _flow;
    private readonly TrafficMembers _members;

    public PlateSettingTests()
    {
        // The flow and the registry share one scene object and are handed to the panel below, so
        // the tests can read the same instances that the panel changes.
        var node = new SceneObject(_s.Scene, "Traffic");
        _members = node.AddComponent<TrafficMembers>();
        _flow = node.AddComponent<TrafficFlow>();
        var field = _s.Widget<UiInputField>("PlateInput");
        var caption = _s.Widget<UiText>("TailCaption");
        // The caption for trails that are off; the second toggle must bring it back.
        caption.Text = "显示轨迹";
        _plate = new SceneObject(_s.Scene, "PlatePanel").AddComponent<PlateSetting>(p =>
        {
            p.inputField = field;
            p.trafficFlow = _flow;
            p.trafficMembers = _members;
            p.cameraControl = _s.CameraControl;
            p.tailText = caption;
        });
    }

    /// <summary>
    /// Needed after each test because the scene sets up a process-wide bridge that the next test
    /// would otherwise inherit.
    /// </summary>
    public void Dispose() => _s.Dispose();

    [Fact]
    public void Two_tail_toggles_switch_caption_and_registry_trails_on_then_off()
    {
        _plate.ToggleTail();
        // The caption names what the next press will do, so it offers to switch trails off while
        // they are on. Panel flag, caption and registry must change together.
        Assert.Equal(("关闭轨迹", true, true), (_plate.tailText!.Text, _plate.tail, _members.DrawTrail));

        _plate.ToggleTail();
        Assert.Equal(("显示轨迹", false, false), (_plate.tailText!.Text, _plate.tail, _members.DrawTrail));
    }

    [Theory]
    [InlineData("A12345", "A12345")]
    [InlineData("", "粤B·00001")]
    public void Update_plate_takes_a_typed_plate_and_ignores_an_empty_field(string typed, string expected)
    {
        // Starts from a known plate, so the empty row can show that the old one stays.
        _flow.hostPlate = "粤B·00001";
        _plate.inputField!.Text = typed;

        _plate.UpdatePlate();

        Assert.Equal(expected, _flow.hostPlate);
    }

    [Theory]
    [InlineData("粤A·12345", "粤A·12345: now the host vehicle")]
    [InlineData("粤B·00001", "粤B·00001: already the host vehicle")]
    [InlineData("粤Z·99999", "粤Z·99999: not reported yet; host once it is")]
    public void Setting_a_plate_says_on_screen_whether_it_was_found(string typed, string status)
    {
        _flow.hostPlate = "粤B·00001";
        // The only member carries the first row's plate. The second row is answered by comparing
        // with the current host, which no member carries, and the third is accepted as host though
        // nobody has reported it yet.
        AddMember("m1", "粤A·12345");
        // Only this test gives the panel a status text; in the others UpdatePlate has to work
        // without one.
        _plate.statusText = _s.Widget<UiText>("PlateStatus");
        _plate.inputField!.Text = typed;

        _plate.UpdatePlate();

        Assert.Equal(typed, _flow.hostPlate);
        Assert.Equal(status, _plate.statusText.Text);
    }

    [Fact]
    public void Random_plate_with_no_members_changes_nothing()
    {
        _flow.hostPlate = "H1";

        _plate.RandomPlate();

        Assert.Equal("H1", _flow.hostPlate);
        Assert.Null(_s.CameraControl.followTarget);
    }

    [Fact]
    public void Random_plate_makes_the_picked_member_the_followed_host()
    {
        // With a single member the random pick is certain, so the test can name the result.
        var member = AddMember("m1", "粤A·12345");

        _plate.RandomPlate();

        Assert.Equal("粤A·12345", _flow.hostPlate);
        Assert.Equal("粤A·12345", _plate.inputField!.Text);
        // The camera follows the member's scene object, and it must be that very instance.
        Assert.Same(member.SceneObject, _s.CameraControl.followTarget);
    }

    [Fact]
    public void Random_plate_ignores_a_member_without_a_plate()
    {
        _flow.hostPlate = "H1";
        // The member is in the registry, so this differs from the empty case: a pick without a
        // plate must change neither the host nor the camera.
        AddMember("m1", "");

        _plate.RandomPlate();

        Assert.Equal("H1", _flow.hostPlate);
        Assert.Null(_s.CameraControl.followTarget);
    }

    private Member AddMember(string id, string plate)
    {
        var m = new SceneObject(_s.Scene, id).AddComponent<Member>();
        m.id = id;
        m.plate = plate;
        // The registry is keyed by id, so a second member with the same id would replace the
        // first.
        _members.members[id] = m;
        return m;
    }
}
