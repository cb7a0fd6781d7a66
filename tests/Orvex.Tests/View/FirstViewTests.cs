using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.View;

/// <summary>The first view frames the traffic once, unless a GPS fix or the user's camera came first; then never again.</summary>
public sealed class FirstViewTests
{
    public static TheoryData<string, FirstViewEvent[], double[], bool[]> Sequences() => new()
    {
        // Traffic framed once it has been arriving for a second, and only once.
        { "traffic settles", [FirstViewEvent.Traffic, FirstViewEvent.Traffic, FirstViewEvent.Traffic, FirstViewEvent.Traffic], [5, 5.5, 6, 9], [false, false, true, false] },
        // The user's camera first: the traffic never moves it.
        { "user first", [FirstViewEvent.CameraMoved, FirstViewEvent.Traffic, FirstViewEvent.Traffic], [1, 2, 4], [false, false, false] },
        // The user moves while the traffic settles: no framing after all.
        { "user while settling", [FirstViewEvent.Traffic, FirstViewEvent.CameraMoved, FirstViewEvent.Traffic], [1, 1.5, 3], [false, false, false] },
        // A GPS fix first: the view is the host's.
        { "gps first", [FirstViewEvent.GpsFix, FirstViewEvent.Traffic, FirstViewEvent.Traffic], [1, 2, 4], [false, false, false] },
        // After the framing, nothing makes it frame again.
        { "framed then moved", [FirstViewEvent.Traffic, FirstViewEvent.Traffic, FirstViewEvent.CameraMoved, FirstViewEvent.Traffic], [0, 1, 2, 30], [false, true, false, false] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Rule_frames_once_and_only_before_the_user_or_a_fix(string name, FirstViewEvent[] events, double[] seconds, bool[] frames)
    {
        var rule = new FirstViewRule();
        var got = events.Select((e, i) => rule.Step(e, seconds[i])).ToArray();
        Assert.True(frames.SequenceEqual(got), $"{name}: {string.Join(",", got)}");
    }

    [Fact]
    public void Traffic_far_from_the_origin_is_framed_whole_and_then_left_alone()
    {
        using var view = new ViewScene();
        // Twelve participants some 11 km from the origin, across 600 m, and one reported at 0°, 0°.
        var points = Enumerable.Range(0, 12).Select(i => new Vector2(8000 + 300 * MathF.Cos(i * 0.52f), -7600 + 300 * MathF.Sin(i * 0.52f))).ToArray();
        void ReportAll()
        {
            for (var i = 0; i < points.Length; i++)
                view.Report($"v{i}", points[i].X, points[i].Y);
            view.Report("stray", -1.2e7f, 3.4e6f);
        }

        ReportAll();
        view.Tick();
        Assert.True(view.Built.FirstView.Waiting);
        for (var s = 0; s < 25; s++)
        {
            ReportAll();
            view.Tick();
        }
        Assert.True(view.Built.FirstView.Framed);
        var centre = new Vector3(8000, 0, -7600);
        Assert.True(Vector3.Distance(centre, view.Camera.targetPos) < 20f, $"looks at {view.Camera.targetPos}");
        Assert.All(points, p => Assert.NotNull(view.OnScreen(new Vector3(p.X, 0, p.Y))));

        // The user zooms out; then the traffic moves a kilometre on: the camera stays where the user left it.
        view.WheelOut();
        view.Tick();
        var left = view.Camera.Transform.Position;
        for (var i = 0; i < points.Length; i++)
            points[i] += new Vector2(1000, 0);
        for (var s = 0; s < 40; s++)
        {
            ReportAll();
            view.Tick();
        }
        Assert.True(Vector3.Distance(left, view.Camera.Transform.Position) < 0.5f);
    }

    [Theory]
    [InlineData(40f)]     // a junction's worth: framed from the nearest framing distance
    [InlineData(3000f)]   // a city's worth: from so far out that the view tilts down to see it
    public void Traffic_of_any_spread_is_on_screen_once_framed(float radius)
    {
        using var view = new ViewScene();
        // A square of participants with one at each corner: from the start view's heading two corners
        // lie at the top and bottom of the screen, the farthest a framing has to reach.
        var half = radius / MathF.Sqrt(2f);
        var points = Enumerable.Range(0, 16).Select(i => new Vector3(-4000 + half * (i % 4 / 1.5f - 1f), 0, 2500 + half * (i / 4 / 1.5f - 1f))).ToArray();
        for (var s = 0; s < 26; s++)
        {
            for (var i = 0; i < points.Length; i++)
                view.Report($"v{i}", points[i].X, points[i].Z);
            view.Tick();
        }
        view.Tick(3);
        Assert.True(view.Built.FirstView.Framed);
        Assert.All(points, p => Assert.NotNull(view.OnScreen(p)));
        Assert.InRange(view.Camera.Distance, FirstView.MinFramingDistance - 1f, radius * 3f + FirstView.MinFramingDistance);
    }

    [Fact]
    public void A_user_zoom_before_the_traffic_keeps_the_camera()
    {
        using var view = new ViewScene();
        view.WheelOut();
        view.Tick();
        var before = view.Camera.Transform.Position;
        for (var s = 0; s < 30; s++)
        {
            view.Report("a", 5000, 5000);
            view.Tick();
        }
        Assert.False(view.Built.FirstView.Framed);
        Assert.True(Vector3.Distance(before, view.Camera.Transform.Position) < 0.5f);
    }

    [Fact]
    public void G_while_the_traffic_settles_keeps_the_conflict_in_view()
    {
        using var view = new ViewScene();
        view.Built.Conflicts.Shown = true;
        void ReportPair()
        {
            view.Built.TrafficMembers.CreateOrUpdateMember(new Frame { id = "W1", ts = view.Clock.NowUnixMs, pos = new(3000, 0, 0), hea = 0, spd = 36 }, Member.Type.Car);
            view.Built.TrafficMembers.CreateOrUpdateMember(new Frame { id = "W2", ts = view.Clock.NowUnixMs, pos = new(3000, 0, 30), hea = 180, spd = 36 }, Member.Type.Car);
            view.Report("far", -6000, 6000);
        }

        ReportPair();
        view.Tick();
        Assert.True(view.Built.FirstView.Waiting);
        view.Tick(1, i => i.SetKey(Key.G, true));
        view.Tick(1, i => i.SetKey(Key.G, false));
        Assert.Equal("W1", view.Built.Card.Selected?.id);
        var atPair = view.Camera.Transform.Position;
        for (var s = 0; s < 30; s++)
        {
            ReportPair();
            view.Tick();
        }
        Assert.False(view.Built.FirstView.Framed);
        Assert.True(Vector3.Distance(atPair, view.Camera.Transform.Position) < 0.5f, $"camera {view.Camera.Transform.Position}");
    }

    [Fact]
    public void A_gps_fix_before_the_traffic_keeps_the_host_view()
    {
        using var view = new ViewScene();
        view.HostFix(10, 10);
        view.Tick();
        for (var s = 0; s < 30; s++)
        {
            view.Report("a", 5000, 5000);
            view.Tick();
        }
        Assert.False(view.Built.FirstView.Framed);
        Assert.Null(view.OnScreen(new Vector3(5000, 0, 5000)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]          // a lone participant: nothing to fit
    [InlineData(600f, 0f, 591f)]      // 600 m east-west: its circle's depth, foreshortened by the 50° pitch, decides
    [InlineData(0f, 6000f, 5914f)]    // 6 km north-south: the same circle ten times larger, whatever the heading
    public void Framing_fits_the_circle_around_the_traffic(float width, float depth, float expected)
    {
        var (centre, distance) = Framing.Fit(new Vector3(100, 2, 100), new Vector3(100 + width, 5, 100 + depth), 50f, 1.6f, 50f);
        Assert.Equal(new Vector3(100 + width / 2, 2, 100 + depth / 2), centre);
        Assert.Equal(expected, distance, 0);
    }
}
