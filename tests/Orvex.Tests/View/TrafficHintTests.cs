using System.Numerics;

namespace Orvex.Tests.View;

/// <summary>While no participant is in view, the panel says where the traffic is.</summary>
public sealed class TrafficHintTests
{
    [Theory]
    [InlineData(0f, 11200f, "Traffic 11.2 km north (M)")]
    [InlineData(8000f, 8000f, "Traffic 11.3 km north-east (M)")]
    [InlineData(-300f, -10f, "Traffic 300 m west (M)")]
    [InlineData(100f, -400f, "Traffic 412 m south (M)")]
    [InlineData(-700f, 700f, "Traffic 990 m north-west (M)")]
    public void Distance_and_compass_direction_from_the_view(float east, float north, string text) =>
        Assert.Equal(text, TrafficHint.Text(new Vector3(50, 3, -20), new Vector3(50 + east, 0, -20 + north)));

    [Fact]
    public void The_line_shows_only_while_the_traffic_is_out_of_view()
    {
        using var view = new ViewScene();
        string? Line() => view.Built.Overlays.LinkHealth.Lines.Single(l => l.Name == TrafficHint.LineName) is { IsShown: true } l ? l.Text : null;

        // Traffic 8 km east of where the user has turned to look: the first view stays where the user put it.
        // One reported at 0°, 0° does not send the hint to the middle of the ocean.
        view.WheelOut();
        view.Report("a", 8000, 0);
        view.Report("b", 8200, 0);
        view.Report("stray", -1.2e7f, 3.4e6f);
        view.TickSeconds(0.6);
        Assert.Equal(TrafficHint.Text(view.Camera.targetPos, new Vector3(8100, 0, 0)), Line());

        view.Camera.LookAtFrom(new Vector3(8100, 0, 0), 300f);
        view.Report("a", 8000, 0);
        view.Report("b", 8200, 0);
        view.Report("stray", -1.2e7f, 3.4e6f);
        view.TickSeconds(0.6);
        Assert.Null(Line());
    }
}
