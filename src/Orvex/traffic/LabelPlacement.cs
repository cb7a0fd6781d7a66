using System.Collections;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The label placement of one screen canvas: labels of any kind ask it for a place in their per-frame
/// step (<see cref="Submit"/>), and once every per-frame step of the frame has run it places them all
/// together (<see cref="LabelLayout"/>) inside the canvas's pixel size, clear of the panels of the
/// canvas drawn over it (<see cref="keepClearOf"/>). Main thread.
/// </summary>
public sealed class LabelPlacement : Component
{
    /// <summary>A canvas drawn over the labels: no label is placed under any of its visible images.</summary>
    public Canvas? keepClearOf;

    public LabelLayout Layout { get; } = new();

    /// <summary>The placement of the canvas on <paramref name="canvasObject"/>, made on first use.</summary>
    public static LabelPlacement On(SceneObject canvasObject)
    {
        ArgumentNullException.ThrowIfNull(canvasObject);
        return canvasObject.GetComponent<LabelPlacement>() ?? canvasObject.AddComponent<LabelPlacement>();
    }

    /// <inheritdoc cref="LabelLayout.Submit"/>
    public void Submit(IPlacedLabel label, System.Numerics.Vector2 anchor, System.Numerics.Vector2 boxMin, System.Numerics.Vector2 boxMax, float depth, long age) =>
        Layout.Submit(label, anchor, boxMin, boxMax, depth, age);

    /// <summary>
    /// Asks for a place for a label laid out by <paramref name="rect"/>, at <paramref name="screen"/>, a
    /// camera's screen point (pixels from the bottom-left, depth along the view): its box is the rectangle
    /// around its pivot, in screen pixels.
    /// </summary>
    public void Submit(IPlacedLabel label, System.Numerics.Vector3 screen, UiRect rect, long age)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var scale = rect.Canvas?.ScaleFactor ?? 1f;
        var r = rect.Rect;
        Layout.Submit(label, new System.Numerics.Vector2(screen.X, screen.Y), new System.Numerics.Vector2(r.x, r.y) * scale, new System.Numerics.Vector2(r.xMax, r.yMax) * scale, screen.Z, age);
    }

    protected override void OnCreate() => StartRoutine(ResolveAfterEachFrame());

    /// <summary>Routines resume after every component's per-frame step: the frame's requests are all in.</summary>
    private IEnumerator ResolveAfterEachFrame()
    {
        while (true)
        {
            yield return null;
            var window = GetComponent<Canvas>()?.PixelSize ?? new System.Numerics.Vector2(Scene.MainCamera?.PixelWidth ?? 0, Scene.MainCamera?.PixelHeight ?? 0);
            if (keepClearOf is { IsActiveAndEnabled: true })
                KeepClearOfImages(keepClearOf.Transform);
            Layout.Resolve(window, Scene.Time.UnscaledDeltaTime);
        }
    }

    private void KeepClearOfImages(Transform parent)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf)
                continue;
            if (o.GetComponent<UiImage>() is { IsActiveAndEnabled: true } image && image.Color.a > 0.01f && o.GetComponent<UiRect>() is { } rect)
            {
                var r = rect.ScreenRect;
                if (r.width > 0 && r.height > 0)
                    Layout.KeepClear(new LabelLayout.Rect(new System.Numerics.Vector2(r.xMin, r.yMin), new System.Numerics.Vector2(r.xMax, r.yMax)));
            }
            KeepClearOfImages(o.Transform);
        }
    }
}
