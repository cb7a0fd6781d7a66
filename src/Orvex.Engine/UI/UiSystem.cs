using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Pointer and keyboard handling of the widgets, at the start of each frame: hover, press, click,
/// toggle, slider drag, text entry. The renderer only draws. Main thread.
/// </summary>
public sealed class UiSystem
{
    private readonly Scene _scene;
    /// <summary>
    /// Reused by each CollectDrawOrder call and returned directly, so a list kept by a caller
    /// changes when the next hit test runs.
    /// </summary>
    private readonly List<UiRect> _order = [];
    private readonly List<Canvas> _canvases = [];
    /// <summary>
    /// Set when button 0 goes down on an interactable widget and held until the button goes up,
    /// even if the pointer leaves the widget meanwhile.
    /// </summary>
    private UiSelectable? _pressed;
    private UiSelectable? _hovered;
    private UiInputField? _focused;

    internal UiSystem(Scene scene) => _scene = scene;

    public UiInputField? FocusedField => _focused is { IsDestroyed: false } f ? f : null;

    /// <summary>Every active widget rectangle in drawing order (later ones on top). Allocates nothing once its lists have grown.</summary>
    public IReadOnlyList<UiRect> CollectDrawOrder()
    {
        _order.Clear();
        _canvases.Clear();
        var all = _scene.Canvases;
        for (var i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (!canvas.IsActiveAndEnabled)
                continue;
            // Insertion keeps canvases of equal order in registration order.
            var at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].SortOrder > canvas.SortOrder)
                at--;
            _canvases.Insert(at, canvas);
        }
        foreach (var canvas in _canvases)
            Collect(canvas.SceneObject);
        _canvases.Clear();
        return _order;

        // Depth first, parent before children, so a child lies over its parent and a later sibling
        // over an earlier one. An inactive object drops its whole subtree; one without a rectangle
        // still passes its children on.
        void Collect(SceneObject o)
        {
            if (!o.ActiveSelf || o.IsDestroyed)
                return;
            if (o.GetComponent<UiRect>() is { } r)
                _order.Add(r);
            var t = o.Transform;
            for (var i = 0; i < t.ChildCount; i++)
                Collect(t.GetChild(i).SceneObject);
        }
    }

    internal void ProcessInput()
    {
        var input = _scene.Input;
        var pointer = input.MousePosition;
        var hit = HitTest(pointer, out var blocked);
        input.PointerOverUi = blocked;

        if (_hovered != hit)
        {
            if (_hovered is not null)
                _hovered.IsHovered = false;
            _hovered = hit;
            if (hit is not null)
                hit.IsHovered = true;
        }

        for (var b = 0; b < 3; b++)
        {
            if (input.RawButtonDown(b) && blocked)
                input.Capture(b);
        }

        // A field that went away keeps the keyboard no longer: hidden, its edit ends; destroyed, it hears nothing more.
        if (_focused is { IsDestroyed: true })
        {
            _focused.IsFocused = false;
            _focused = null;
        }
        else if (_focused is { SceneObject.ActiveInHierarchy: false })
        {
            Unfocus();
        }

        if (input.RawButtonDown(0))
        {
            if (_focused is not null && _focused != hit)
                Unfocus();
            if (hit is { Interactable: true })
            {
                _pressed = hit;
                hit.IsPressed = true;
                if (hit is UiInputField field)
                {
                    _focused = field;
                    field.IsFocused = true;
                }
            }
        }

        if (_pressed is UiSlider slider && (input.RawButton(0) || input.RawButtonUp(0)))
            DragSlider(slider, pointer);

        if (input.RawButtonUp(0) && _pressed is not null)
        {
            var released = _pressed;
            _pressed = null;
            released.IsPressed = false;
            if (released == hit && !released.IsDestroyed && released.Interactable)
            {
                switch (released)
                {
                    case UiButton button: button.Click(); break;
                    case UiToggle toggle: toggle.Toggle(); break;
                }
            }
        }

        if (_focused is not null)
            Type(_focused, input);
        // A key with Ctrl held is a shortcut (Ctrl+F, Ctrl+Q), never typing: it reaches the scene.
        input.KeyboardCaptured = _focused is not null && !input.RawKey(Key.LeftControl) && !input.RawKey(Key.RightControl);
    }

    private void Type(UiInputField field, InputState input)
    {
        var text = field.Text;
        foreach (var c in input.TypedCharacters)
        {
            // Control characters are dropped; Backspace, Enter and Escape are handled as keys
            // below.
            if (!char.IsControl(c))
                text += c;
        }
        // A surrogate pair goes as a whole: "a" plus an emoji is three chars and becomes "a", not
        // "a" with half a pair.
        if (input.RawKeyDown(Key.Backspace) && text.Length > 0)
            text = text[..(text.Length >= 2 && char.IsSurrogatePair(text[^2], text[^1]) ? ^2 : ^1)];
        field.Text = text;
        if (input.RawKeyDown(Key.Enter) || input.RawKeyDown(Key.Escape))
            Unfocus();
    }

    /// <summary>Gives <paramref name="field"/> the keyboard (as a click on it would); the field that had it finishes editing.</summary>
    public void Focus(UiInputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (_focused == field)
            return;
        Unfocus();
        _focused = field;
        field.IsFocused = true;
    }

    private void Unfocus()
    {
        var field = _focused;
        // Cleared first, so code run by FinishEditing already sees no focused field.
        _focused = null;
        field?.FinishEditing();
    }

    private static void DragSlider(UiSlider slider, Vector2 pointer)
    {
        if (slider.SceneObject.GetComponent<UiRect>() is not { } rect)
            return;
        var r = rect.ScreenRect;
        if (r.width <= 0)
            return;
        // With a left edge of 100 and a width of 200, a pointer at 150 gives 0.25, or 2.5 on a 0
        // to 10 slider; beyond the edges the value stays at the nearer end.
        var t = Math.Clamp((pointer.X - r.x) / r.width, 0f, 1f);
        slider.Value = slider.MinValue + t * (slider.MaxValue - slider.MinValue);
    }

    /// <summary>The topmost widget under the point; <paramref name="blocked"/> tells whether anything there takes the pointer.</summary>
    private UiSelectable? HitTest(Vector2 point, out bool blocked)
    {
        blocked = false;
        var order = CollectDrawOrder();
        // Backwards, since the last drawn is on top; the first rectangle that takes the pointer
        // hides those below.
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var rect = order[i];
            var o = rect.SceneObject;
            // Disabled widgets are not drawn, so they take no pointer either.
            var selectable = o.GetComponent<UiSelectable>() is { Enabled: true } s ? s : null;
            var image = o.GetComponent<UiImage>();
            var takesPointer = selectable is not null || image is { Enabled: true, RaycastTarget: true, Color.a: > 0.01f };
            if (!takesPointer || !rect.ScreenRect.Contains(point))
                continue;
            blocked = true;
            // An image inside a button hits the button. With no enabled selectable found, the
            // result is null though the pointer is still blocked.
            return selectable ?? (o.Transform.Parent?.SceneObject.GetComponentInParent<UiSelectable>() is { Enabled: true } p ? p : null);
        }
        return null;
    }
}
