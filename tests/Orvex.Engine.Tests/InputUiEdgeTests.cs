/*
 * Drives a scene frame by frame and checks who gets each press and key: a widget on the canvas or
 * the scene behind it. MakeCanvas builds the scene, Widget centres one widget on its canvas, and
 * Frame feeds mouse states between BeginFrame and Tick, the order that the key tests keep by hand
 * as well. Assertions read scene.Input after Tick, once the widgets have had their turn at the
 * input. A field gets the keyboard through a press frame followed by a release frame, as
 * FocusedField does.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Engine.Tests;

/// <summary>Input edges that fall inside one frame, and widgets that go away while they hold the pointer or keyboard.</summary>
public sealed class InputUiEdgeTests
{
    /// <summary>
    /// Half of the 1280 by 800 canvas, so it falls in the middle of the 200 by 40 widget that
    /// Widget places; OnMap lies well outside it.
    /// </summary>
    private static readonly Vector2 OnWidget = new(640, 400);
    private static readonly Vector2 OnMap = new(100, 100);

    private static (Scene Scene, Canvas Canvas) MakeCanvas()
    {
        var scene = new Scene(new ManualClock());
        var o = new SceneObject(scene, "Canvas");
        var canvas = o.AddComponent<Canvas>();
        // The two pointer positions depend on this size: with another one the centred widget would
        // no longer lie under OnWidget.
        canvas.PixelSize = new Vector2(1280, 800);
        o.AddComponent<UiRect>();
        return (scene, canvas);
    }

    /// <summary>A field that a click has given the keyboard.</summary>
    private static (Scene Scene, UiInputField Field) FocusedField()
    {
        var (scene, canvas) = MakeCanvas();
        var field = Widget<UiInputField>(canvas);
        Frame(scene, OnWidget, true);
        Frame(scene, OnWidget, false);
        return (scene, field);
    }

    private static T Widget<T>(Canvas canvas)
        where T : Component, new()
    {
        var o = new SceneObject(canvas.Scene, typeof(T).Name);
        o.Transform.SetParent(canvas.Transform, false);
        // The rect is in place before the widget component is added, so the widget has its area
        // from its creation on.
        o.AddComponent<UiRect>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 40));
        return o.AddComponent<T>();
    }

    /// <summary>One frame in which the left button goes through <paramref name="states"/> in turn.</summary>
    private static void Frame(Scene scene, Vector2 at, params bool[] states)
    {
        scene.Input.BeginFrame();
        scene.Input.MousePosition = at;
        // With no states given the loop does nothing: the pointer moves and the button stays as
        // the last frame left it. With true, false both changes fall before the same Tick.
        foreach (var held in states)
            scene.Input.SetMouseButton(0, held);
        scene.Tick(0.016f);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_seen_by_the_scene_and_clicks_a_button()
    {
        var (scene, canvas) = MakeCanvas();
        // The canvas has no widget yet, so nothing can claim the press. Both edges are reported,
        // while the held state is already false because the release came last.
        Frame(scene, OnMap, true, false);
        Assert.True(scene.Input.GetMouseButtonDown(0));
        Assert.True(scene.Input.GetMouseButtonUp(0));
        Assert.False(scene.Input.GetMouseButton(0));
        // A frame without button changes shows that the edges last for one frame only.
        Frame(scene, OnMap);
        Assert.False(scene.Input.GetMouseButtonDown(0));
        Assert.False(scene.Input.GetMouseButtonUp(0));

        var clicks = 0;
        Widget<UiButton>(canvas).Clicked += () => clicks++;
        Frame(scene, OnWidget, true, false);
        Assert.Equal(1, clicks);
        Assert.False(scene.Input.GetMouseButtonDown(0)); // the click belonged to the button

        // The capture of that press ends with it: the next press on the map reaches the scene.
        Frame(scene, OnMap, true);
        Assert.True(scene.Input.GetMouseButtonDown(0));
        Assert.True(scene.Input.GetMouseButton(0));
    }

    [Fact]
    public void Keys_pressed_and_released_within_one_frame_are_seen()
    {
        var scene = new Scene(new ManualClock());
        // A key goes down and up before a single Tick, so a check of the held state alone would
        // miss it; the edges have to be kept apart from that state.
        scene.Input.BeginFrame();
        scene.Input.SetKey(Key.F1, true);
        scene.Input.SetKey(Key.F1, false);
        scene.Tick(0.016f);
        Assert.True(scene.Input.GetKeyDown(Key.F1));
        Assert.True(scene.Input.GetKeyUp(Key.F1));
        Assert.False(scene.Input.GetKey(Key.F1));
        scene.Input.BeginFrame();
        scene.Tick(0.016f);
        Assert.False(scene.Input.GetKeyDown(Key.F1));
        Assert.False(scene.Input.GetKeyUp(Key.F1));
    }

    [Fact]
    public void A_focused_field_that_is_destroyed_ends_no_edit_later_and_frees_the_keyboard()
    {
        var (scene, canvas) = MakeCanvas();
        var field = Widget<UiInputField>(canvas);
        var ended = 0;
        field.EndEdit += _ => ended++;
        Frame(scene, OnWidget, true);
        Frame(scene, OnWidget, false);
        // Shows that the clicks did give the field the keyboard; without this the last assertion
        // could pass on a field that never had it.
        Assert.True(scene.Input.KeyboardCaptured);

        field.SceneObject.Destroy();
        // Destroy only marks the object. This frame's end removes it, so the press that follows
        // meets no field.
        scene.Tick(0.016f);
        Frame(scene, OnMap, true); // a press elsewhere would end the edit of a live field
        Assert.Equal(0, ended);
        Assert.False(scene.Input.KeyboardCaptured);
    }

    [Fact]
    public void Keys_with_ctrl_held_reach_the_scene_while_a_field_has_the_keyboard()
    {
        var (scene, field) = FocusedField();
        // Q without control belongs to the focused field, so the scene must not hear of it.
        scene.Input.BeginFrame();
        scene.Input.SetKey(Key.Q, true);
        scene.Tick(0.016f);
        Assert.False(scene.Input.GetKeyDown(Key.Q));

        scene.Input.BeginFrame();
        // Q is still held from the frame before. Letting it go first gives the second press an
        // edge of its own, and control goes down ahead of it so that the two are held together.
        scene.Input.SetKey(Key.Q, false);
        scene.Input.SetKey(Key.LeftControl, true);
        scene.Input.SetKey(Key.Q, true);
        scene.Tick(0.016f);
        Assert.True(scene.Input.GetKeyDown(Key.Q) && scene.Input.GetKey(Key.LeftControl));
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void A_focused_field_that_is_hidden_loses_the_keyboard_and_ends_its_edit()
    {
        var (scene, canvas) = MakeCanvas();
        var field = Widget<UiInputField>(canvas);
        // Starts as null, so the later "AB" proves both that the event came and that it carried
        // the field's text.
        string? ended = null;
        field.EndEdit += t => ended = t;
        Frame(scene, OnWidget, true);
        Frame(scene, OnWidget, false);
        field.SetTextWithoutNotify("AB");

        field.SceneObject.SetActive(false);
        // The button does not change in this frame, so the focus is lost through the hiding and
        // not through a press elsewhere.
        Frame(scene, OnMap);
        Assert.False(field.IsFocused);
        Assert.Equal("AB", ended);
        Assert.False(scene.Input.KeyboardCaptured);
    }

    [Fact]
    public void Disabled_widgets_take_no_pointer_as_they_are_not_drawn()
    {
        var (scene, canvas) = MakeCanvas();
        var button = Widget<UiButton>(canvas);
        var clicks = 0;
        button.Clicked += () => clicks++;
        button.SceneObject.AddComponent<UiImage>();
        // Button and image are both switched off while their object stays active, which sets this
        // case apart from hiding the whole object.
        button.Enabled = false;
        button.SceneObject.GetComponent<UiImage>()!.Enabled = false;

        Frame(scene, OnWidget, true);
        Assert.True(scene.Input.GetMouseButtonDown(0)); // the press reaches the map under it
        Frame(scene, OnWidget, false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_toggle_made_non_interactable_while_pressed_does_not_toggle()
    {
        var (scene, canvas) = MakeCanvas();
        var toggle = Widget<UiToggle>(canvas);
        Frame(scene, OnWidget, true);
        // Falls between press and release, so the toggle has to look at Interactable again when
        // the button comes up.
        toggle.Interactable = false;
        Frame(scene, OnWidget, false);
        Assert.False(toggle.IsOn);
    }

    /// <summary>
    /// The limit counts UTF-16 units, and U+1F600 takes two. In the first case a cut at 3 would
    /// keep half of the pair, so only the 2 units of "ab" stay; in the second "a" and the pair fill
    /// exactly 3.
    /// </summary>
    [Theory]
    [InlineData("limit falls inside a pair", "ab\U0001F600", 3, "ab")]
    [InlineData("limit after a pair", "a\U0001F600b", 3, "a\U0001F600")]
    [InlineData("plain text", "abcdef", 3, "abc")]
    public void The_character_limit_never_splits_a_surrogate_pair(string name, string text, int limit, string expected)
    {
        var (_, canvas) = MakeCanvas();
        var field = Widget<UiInputField>(canvas);
        field.CharacterLimit = limit;
        field.Text = text;
        Assert.True(expected == field.Text, name);
    }

    [Fact]
    public void Backspace_removes_a_whole_surrogate_pair()
    {
        var (scene, field) = FocusedField();
        // Three UTF-16 units; one Backspace has to take the last two together, or a lone surrogate
        // would stay behind.
        field.SetTextWithoutNotify("a\U0001F600");
        scene.Input.BeginFrame();
        scene.Input.SetKey(Key.Backspace, true);
        scene.Tick(0.016f);
        Assert.Equal("a", field.Text);
    }

    [Fact]
    public void A_slider_with_equal_limits_stays_at_its_value()
    {
        var (scene, canvas) = MakeCanvas();
        var slider = Widget<UiSlider>(canvas);
        slider.MinValue = 3;
        slider.MaxValue = 3;
        // The pointer is at x 700, right of the centre but still on the slider. Limits of 3 and 3
        // leave a range of zero, where (value - min) / (max - min) would be 0 / 0, which is NaN;
        // the expected share is 0.
        Frame(scene, OnWidget + new Vector2(60, 0), true);
        Frame(scene, OnWidget + new Vector2(60, 0), false);
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0f, slider.NormalizedValue);
    }
}
