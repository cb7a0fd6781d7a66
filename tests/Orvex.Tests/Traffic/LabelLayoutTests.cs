using System.Numerics;

namespace Orvex.Tests.Traffic;

/// <summary>Label placement: no two labels overlap, none leaves the window, the order of precedence, and no flicker.</summary>
public sealed class LabelLayoutTests
{
    private const float Frame = 1f / 60f;
    private static readonly Vector2 Window = new(1280, 800);

    // A badge 160 × 40 standing on its anchor, as the event labels do.
    private static readonly Vector2 BoxMin = new(-80, 0);
    private static readonly Vector2 BoxMax = new(80, 40);

    private sealed class Label(string name) : IPlacedLabel
    {
        public string Name { get; } = name;
        public Vector2 Anchor { get; private set; }
        public float Alpha { get; private set; }
        public int Flips { get; private set; }
        private bool _visible;

        public LabelLayout.Rect Box => new(Anchor + BoxMin, Anchor + BoxMax);

        public void Place(Vector2 anchor, float alpha)
        {
            Anchor = anchor;
            Alpha = alpha;
            if (alpha > 0 != _visible)
                Flips++;
            _visible = alpha > 0;
        }

        public override string ToString() => Name;
    }

    private static void Step(LabelLayout layout, params (Label Label, Vector2 Anchor, float Depth, long Age)[] asks)
    {
        foreach (var (label, anchor, depth, age) in asks)
            layout.Submit(label, anchor, BoxMin, BoxMax, depth, age);
        layout.Resolve(Window, Frame);
    }

    [Fact]
    public void A_crowd_of_labels_never_overlaps_and_stays_in_the_window_frame_after_frame()
    {
        // 60 labels in a cluster much smaller than the room they need, drifting as a moving camera
        // would move them, with the depths changing order as it goes.
        var random = new Random(7);
        var labels = Enumerable.Range(0, 60).Select(i => new Label($"L{i}")).ToArray();
        var start = labels.Select(_ => new Vector2(random.NextSingle() * 1400 - 60, random.NextSingle() * 500)).ToArray();
        var depths = labels.Select(_ => 100 + random.NextSingle() * 2000).ToArray();
        var layout = new LabelLayout();
        for (var frame = 0; frame < 240; frame++)
        {
            var asks = labels.Select((l, i) => (l, start[i] + new Vector2(frame * 0.5f, frame * 0.25f), depths[i] + (i % 2 == 0 ? frame * 4 : -frame * 4), (long)i)).ToArray();
            Step(layout, asks);
            var shown = labels.Where(layout.IsShown).ToArray();
            Assert.NotEmpty(shown);
            for (var a = 0; a < shown.Length; a++)
            {
                var box = shown[a].Box;
                Assert.True(box.Min.X >= 0 && box.Min.Y >= 0 && box.Max.X <= Window.X && box.Max.Y <= Window.Y, $"frame {frame}: {shown[a]} at {box} leaves the window");
                for (var b = a + 1; b < shown.Length; b++)
                    Assert.False(box.Overlaps(shown[b].Box), $"frame {frame}: {shown[a]} overlaps {shown[b]}");
            }
        }
        // The slow drift never makes a label blink: each comes and goes at most a few times in 4 s.
        Assert.All(labels, l => Assert.True(l.Flips <= 3, $"{l} changed visibility {l.Flips} times"));
    }

    [Fact]
    public void The_nearer_label_wins_and_among_equally_near_the_newer()
    {
        var near = new Label("near");
        var far = new Label("far");
        var layout = new LabelLayout();
        Step(layout, (far, new(400, 400), 900, 2), (near, new(420, 410), 300, 1));
        Assert.True(layout.IsShown(near));
        Assert.False(layout.IsShown(far));

        var older = new Label("older");
        var newer = new Label("newer");
        layout = new LabelLayout();
        Step(layout, (older, new(400, 400), 500, 1), (newer, new(420, 410), 510, 2));
        Assert.True(layout.IsShown(newer));
        Assert.False(layout.IsShown(older));
    }

    [Fact]
    public void A_new_label_takes_its_place_by_nearness_and_newness_among_the_shown_ones()
    {
        var old = new Label("old, far");
        var fresh = new Label("new, near");
        var later = new Label("new, far");
        var layout = new LabelLayout();
        for (var frame = 0; frame < 30; frame++)
            Step(layout, (old, new(400, 400), 800, 1));
        // A new event nearer the eye than a label long shown there is not kept out by it: it is
        // placed, and the far one gives way.
        Step(layout, (old, new(400, 400), 800, 1), (fresh, new(450, 400), 100, 2));
        Assert.True(layout.IsShown(fresh));
        Assert.False(layout.IsShown(old));
        // A new label farther off than the one shown where it asks waits for room.
        Step(layout, (old, new(400, 400), 800, 1), (fresh, new(450, 400), 100, 2), (later, new(470, 410), 900, 3));
        Assert.True(layout.IsShown(fresh));
        Assert.False(layout.IsShown(later));
    }

    [Fact]
    public void A_shown_label_keeps_its_place_and_one_on_the_edge_of_a_collision_does_not_flicker()
    {
        var a = new Label("a");
        var b = new Label("b");
        var layout = new LabelLayout();
        Step(layout, (a, new(400, 400), 800, 1), (b, new(700, 400), 100, 2));
        // A nearer label that has lost its place does not push a shown one away when it comes back over it.
        Step(layout, (a, new(400, 400), 800, 1), (b, new(-50, 400), 100, 2));
        Step(layout, (a, new(400, 400), 800, 1), (b, new(450, 400), 100, 2));
        Assert.True(layout.IsShown(a));
        Assert.False(layout.IsShown(b));

        // b swings between 1 px of overlap and 1 px of room every frame: it stays hidden, never blinking.
        var bFlips = b.Flips;
        for (var frame = 0; frame < 120; frame++)
        {
            var x = 400 + 160 + (frame % 2 == 0 ? -1 : 1);
            Step(layout, (a, new(400, 400), 800, 1), (b, new(x, 400), 100, 2));
        }
        Assert.Equal(1, a.Flips);
        Assert.Equal(bFlips, b.Flips);

        // Clear by more than the gap, it fades in; it is fully there after the fade time.
        var clear = 400 + 160 + LabelLayout.Gap + 1;
        Step(layout, (a, new(400, 400), 800, 1), (b, new(clear, 400), 100, 2));
        Assert.True(layout.IsShown(b));
        Assert.InRange(b.Alpha, 0.01f, 0.5f);
        for (var t = 0f; t < LabelLayout.FadeSeconds; t += Frame)
            Step(layout, (a, new(400, 400), 800, 1), (b, new(clear, 400), 100, 2));
        Assert.Equal(1f, b.Alpha);
    }

    [Fact]
    public void A_label_that_loses_its_place_fades_out_and_stays_hidden_for_a_while()
    {
        var a = new Label("a");
        var b = new Label("b");
        var layout = new LabelLayout();
        Step(layout, (a, new(400, 400), 100, 1), (b, new(700, 400), 200, 2));
        // b is moved under a: it loses its place and fades out over the fade time.
        Step(layout, (a, new(400, 400), 100, 1), (b, new(410, 400), 200, 2));
        Assert.False(layout.IsShown(b));
        Assert.True(b.Alpha == 0 || b.Alpha < 1, $"alpha {b.Alpha}");
        // Back in the open at once, it still waits before it shows again.
        var frames = 0;
        while (!layout.IsShown(b) && frames < 600)
        {
            Step(layout, (a, new(400, 400), 100, 1), (b, new(700, 400), 200, 2));
            frames++;
        }
        Assert.InRange(frames * Frame, LabelLayout.MinHiddenSeconds - Frame, LabelLayout.MinHiddenSeconds + 2 * Frame);
    }

    [Theory]
    [InlineData("near the left edge", 20f, 300f, true, 80f, 300f)]
    [InlineData("near the top edge", 600f, 790f, true, 600f, 760f)]
    [InlineData("in a corner", 1275f, 795f, true, 1200f, 760f)]
    [InlineData("off the window", -5f, 300f, false, 0f, 0f)]
    [InlineData("below the window", 600f, -1f, false, 0f, 0f)]
    public void Labels_stay_inside_the_window(string name, float x, float y, bool shown, float placedX, float placedY)
    {
        var label = new Label(name);
        var layout = new LabelLayout();
        Step(layout, (label, new(x, y), 300, 1));
        Assert.Equal(shown, layout.IsShown(label));
        if (shown)
            Assert.Equal(new Vector2(placedX, placedY), label.Anchor);
    }

    [Fact]
    public void No_label_goes_under_a_panel_kept_clear()
    {
        var under = new Label("under");
        var beside = new Label("beside");
        var layout = new LabelLayout();
        for (var frame = 0; frame < 2; frame++)
        {
            // A panel in the top right corner, as the plate panel stands; kept clear frame by frame.
            layout.KeepClear(new LabelLayout.Rect(new(1000, 660), new(1270, 790)));
            Step(layout, (under, new(1100, 700), 100, 2), (beside, new(900, 700), 900, 1));
        }
        Assert.False(layout.IsShown(under));
        Assert.True(layout.IsShown(beside));

        // Once the panel is gone, the label shows after its time hidden.
        for (var t = 0f; t < LabelLayout.MinHiddenSeconds + Frame; t += Frame)
            Step(layout, (under, new(1100, 700), 100, 2), (beside, new(900, 700), 900, 1));
        Assert.True(layout.IsShown(under));
    }

    [Fact]
    public void Behind_the_eye_or_no_longer_asking_hides_and_forgets()
    {
        var label = new Label("a");
        var layout = new LabelLayout();
        Step(layout, (label, new(400, 400), -5, 1));
        Assert.False(layout.IsShown(label));
        Step(layout, (label, new(400, 400), 50, 1));
        Assert.True(layout.IsShown(label));
        Step(layout);
        Assert.False(layout.IsShown(label));
    }
}
