/*
 * Checks mesh building and the canvas widgets through exact numbers. The mesh tests look at
 * normals, bounds and combined indices. The UI tests build a 1280 by 800 canvas with MakeCanvas,
 * place widgets on it with Widget, and feed pointer frames through Press, so each expected
 * rectangle or hit can be worked out from anchor, position and size.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Engine.Tests;

public sealed class MeshUiTests
{
    [Fact]
    public void Clockwise_faces_get_outward_normals()
    {
        Assert.All(Meshes.Quad(2, 2).Normals!, n => Assert.Equal(Vector3.UnitY, n));
        var box = Meshes.Box(new Vector3(2, 4, 6));
        // The box is centred on the origin, so a vertex position itself points outwards, and a
        // positive dot product means that the normal does too.
        for (var i = 0; i < box.VertexCount; i++)
            Assert.True(Vector3.Dot(box.Normals![i], box.Vertices[i]) > 0, $"vertex {i} normal points inward");
        // Extents are half the size: (2, 4, 6) gives (1, 2, 3).
        Assert.Equal(new Vector3(1, 2, 3), box.Bounds.Extents);
    }

    [Fact]
    public void Combined_meshes_offset_their_indices()
    {
        var a = Meshes.Quad(1, 1);
        var b = Meshes.Quad(1, 1);
        var c = Mesh.Combine([a, b]);
        Assert.Equal(8, c.VertexCount);
        // Each quad has four vertices, so the second one's indices 0, 3, 2, 0, 2, 1 are raised by
        // 4.
        Assert.Equal([0, 3, 2, 0, 2, 1, 4, 7, 6, 4, 6, 5], c.Triangles);
    }

    private static (Scene Scene, Canvas Canvas) MakeCanvas()
    {
        var scene = new Scene(new ManualClock());
        var o = new SceneObject(scene, "Canvas");
        var canvas = o.AddComponent<Canvas>();
        canvas.PixelSize = new Vector2(1280, 800);
        o.AddComponent<UiRect>();
        return (scene, canvas);
    }

    private static SceneObject Widget(Canvas canvas, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(canvas.Scene, "w");
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<UiRect>().Place(anchor, new Vector2(0.5f), pos, size);
        return o;
    }

    /// <summary>
    /// Plays one whole frame: BeginFrame, then the new pointer state, then the Tick that handles
    /// it. A click takes two calls at the same point, held and then released.
    /// </summary>
    private static void Press(Scene scene, Vector2 at, bool held)
    {
        scene.Input.BeginFrame();
        scene.Input.MousePosition = at;
        scene.Input.SetMouseButton(0, held);
        scene.Tick(0.016f);
    }

    [Fact]
    public void Rectangles_follow_anchors_and_screen_points_map_back()
    {
        var (_, canvas) = MakeCanvas();
        var w = Widget(canvas, new Vector2(1, 0), new Vector2(-60, 40), new Vector2(100, 40)).GetComponent<UiRect>()!;
        var r = w.ScreenRect;
        // Anchor (1, 0) lies at pixel (1280, 0). Adding (-60, 40) puts the centre at (1220, 40),
        // and taking off half the size gives the corner (1170, 20).
        Assert.Equal(new UiRectangle(1280 - 60 - 50, 40 - 20, 100, 40), r);
        var root = canvas.SceneObject.GetComponent<UiRect>()!;
        // Local coordinates start at the canvas centre, so x runs from -640 to 640, and pixel
        // (1280, 0) maps to (640, -400).
        Assert.Equal(-640f, root.Rect.xMin);
        root.ScreenPointToLocalPoint(new Vector2(1280, 0), out var local);
        Assert.Equal(new Vector2(640, -400), local);

        canvas.ReferenceHeight = 400; // twice the pixels per unit
        Assert.Equal(new Vector2(640, 400), canvas.Size);
        // 800 pixels over 400 units doubles each offset, so the left edge moves to 1280 - 220 =
        // 1060.
        Assert.Equal(1280 - (60 + 50) * 2, w.ScreenRect.x);
    }

    [Fact]
    public void Clicks_toggles_and_typing_reach_widgets_and_not_the_scene()
    {
        var (scene, canvas) = MakeCanvas();
        // The canvas centre is pixel (640, 400), which puts the toggle at (640, 500) and the field
        // at (640, 300), the points pressed below.
        var button = Widget(canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 40)).AddComponent<UiButton>();
        var toggle = Widget(canvas, new Vector2(0.5f), new Vector2(0, 100), new Vector2(40, 40)).AddComponent<UiToggle>();
        var field = Widget(canvas, new Vector2(0.5f), new Vector2(0, -100), new Vector2(200, 40)).AddComponent<UiInputField>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        var toggled = new List<bool>();
        toggle.ValueChanged += toggled.Add;
        string? ended = null;
        field.EndEdit += t => ended = t;

        Press(scene, new Vector2(640, 400), true);
        Assert.False(scene.Input.GetMouseButton(0)); // the press belongs to the button
        Press(scene, new Vector2(640, 400), false);
        Assert.Equal(1, clicks);

        Press(scene, new Vector2(640, 500), true);
        Press(scene, new Vector2(640, 500), false);
        Assert.Equal([true], toggled);
        // Changes the value without raising ValueChanged, so the list keeps its single entry.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal([true], toggled);

        Press(scene, new Vector2(640, 300), true);
        Press(scene, new Vector2(640, 300), false);
        Assert.True(field.IsFocused);
        scene.Input.BeginFrame();
        foreach (var c in "A12345")
            scene.Input.AddTypedCharacter(c);
        scene.Input.SetKey(Key.F5, true);
        scene.Tick(0.016f);
        Assert.False(scene.Input.GetKeyDown(Key.F5)); // the keyboard belongs to the field
        // Enter arrives in a frame of its own, after the text was taken in. It ends the edit,
        // hands the full text to EndEdit and drops the focus.
        scene.Input.BeginFrame();
        scene.Input.SetKey(Key.Enter, true);
        scene.Tick(0.016f);
        Assert.Equal("A12345", ended);
        Assert.False(field.IsFocused);

        // This point lies outside all three widgets, whose left edges start at x = 540 or beyond,
        // so the press stays visible to the scene.
        Press(scene, new Vector2(100, 100), true); // on the map
        Assert.True(scene.Input.GetMouseButtonDown(0));
    }
}
