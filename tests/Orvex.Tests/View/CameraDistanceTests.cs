/*
 * Checks two sets of camera distance limits that must not mix. The built scene takes its range
 * from the scene configuration, while the host's messages for free height and follow distance stay
 * capped at 1000 even when the camera itself may go to 16000. Each test builds its own ViewScene,
 * drives it with messages or wheel steps, and reads the camera back.
 */
using System.Numerics;
using Orvex.Composition;
using Orvex.Tests.Camera;

namespace Orvex.Tests.View;

/// <summary>How far out the camera may go comes from the scene configuration; the camera control's own default stays.</summary>
public sealed class CameraDistanceTests
{
    [Fact]
    public void The_program_can_zoom_out_to_a_whole_city_and_the_control_keeps_its_own_default()
    {
        using var view = new ViewScene();
        Assert.Equal(new Vector2(1, 16000), view.Camera.DistanceMinMax);
        using var rig = new CameraRig();
        Assert.Equal(new Vector2(1, 1000), rig.AddControl<CameraControl>().DistanceMinMax);
    }

    [Theory]
    [InlineData("""{"topic":"set_free_value","distance":9000}""", 1000f)]
    [InlineData("""{"topic":"set_free_value","distance":400}""", 400f)]
    public void The_hosts_free_height_keeps_the_default_limits(string message, float height)
    {
        using var view = new ViewScene();
        // No frame is stepped after the message, so the new height must be in place as soon as it
        // is handled.
        view.Built.Platform.Message(message);
        Assert.Equal(height, view.Camera.Transform.Position.Y, 2);
    }

    [Fact]
    public void The_hosts_follow_distance_keeps_the_default_limits()
    {
        using var view = new ViewScene();
        view.HostFix(0, 0);
        view.Tick();
        view.Built.Platform.Message("""{"topic":"set_follow_value","distance":9000,"angle":45}""");
        Assert.True(view.Camera.IsFollowing);
        Assert.Equal(1000f, Vector3.Distance(view.Camera.Transform.Position, view.Built.HostVehicle.Transform.Position), 1);
    }

    [Fact]
    public void Zooming_out_stops_at_the_configured_limit()
    {
        using var view = new ViewScene(c => c with { CameraDistanceMinMax = new Vector2(1, 5000) });
        // Each wheel step runs one frame, and steps past the limit must leave the distance at
        // 5000.
        for (var i = 0; i < 150; i++)
            view.WheelOut();
        Assert.Equal(5000f, view.Camera.Distance, 0);
        // Far out the view turns straight down, and the ground it looks at stays under it.
        Assert.True(view.Camera.Pitch > 88f, $"pitch {view.Camera.Pitch}");
        Assert.True(view.Built.Camera.FarClip > 5000f * 1.3f, "the corners of the view lie past the far plane");
    }
}
