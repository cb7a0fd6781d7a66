using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The gesture tracker: once per frame it reads the pointer input, keeps one <see cref="Finger"/>
/// per finger (at most two touches), classifies the one- or two-finger situation and calls the
/// listeners registered for that <see cref="Type"/>. Listeners get no arguments; they read
/// <see cref="fingers"/>. Main thread.
/// </summary>
public sealed class Gesture : Component
{
    /// <summary>Finger ids of the mouse path.</summary>
    public const int LeftButtonId = -1;
    public const int CtrlMirrorId = -2;
    public const int AltShiftMirrorId = -3;
    public const int RightButtonId = -4;

    private const int MaxTouches = 2;

    public enum Type
    {
        MOVE = 0,
        ZOOM_IN = 1,
        ZOOM_OUT = 2,
        ROTATE_PAN = 3,
        PAN = 4,
        ZOOM_MOVE_ROTATE = 5,
    }

    /// <summary>A registration: the type it serves, its action, and whether it is also called while a finger glides.</summary>
    public sealed class Listener(Type type, Action action, bool useInertia)
    {
        public readonly Type type = type;
        public readonly Action action = action;
        public readonly bool useInertia = useInertia;

        public bool Matches(Type t, Action a, bool inertia) => type == t && action.Equals(a) && useInertia == inertia;
    }

    /// <summary>Type reported for a single finger that is not a mouse-button finger.</summary>
    public Type oneFinger = Type.MOVE;

    /// <summary>Type reported when the single finger is the left-button finger.</summary>
    public Type leftMouseButton = Type.MOVE;

    /// <summary>Type reported when the single finger is the right-button finger.</summary>
    public Type rightMouseButton = Type.ROTATE_PAN;

    /// <summary>Share of a gliding finger's speed that survives one second.</summary>
    public float decelerationRate = 0.1f;

    /// <summary>Whether the per-frame step also reads the mouse and keyboard (<see cref="UpdateMouse"/>); on for the desktop.</summary>
    public bool useMouse = true;

    /// <summary>Tracked fingers in order of arrival.</summary>
    public readonly List<Finger> fingers = [];

    private readonly List<Listener> listeners = [];
    private readonly HashSet<int> _collectedIds = [];

    /// <summary>The per-frame step: input, inertia, removal of ended fingers, then one report.</summary>
    protected override void OnUpdate()
    {
        UpdateTouch();
        if (useMouse)
            UpdateMouse();
        foreach (var f in fingers)
            f.Update(decelerationRate);
        fingers.RemoveAll(f => f.IsEnd);

        if (fingers.Count == 1)
        {
            var type = FindFinger(LeftButtonId) is not null ? leftMouseButton
                : FindFinger(RightButtonId) is not null ? rightMouseButton
                : oneFinger;
            OnGesture(type);
        }
        else if (fingers.Count == 2)
        {
            var d0 = fingers[0].GetDirection();
            var d1 = fingers[1].GetDirection();
            if (d0 is null || d1 is null)
                return;
            OnGesture(IsVert(d1) && d0 == d1 ? Type.PAN : Type.ZOOM_MOVE_ROTATE);
        }
    }

    /// <summary>Reads the touches: at most the first two, in the platform's order.</summary>
    public void UpdateTouch()
    {
        var input = Scene.Input;
        if (input.TouchCount > 0)
        {
            // A gliding finger stops as soon as any finger is down again.
            fingers.RemoveAll(f => !f.IsTouching);
        }
        _collectedIds.Clear();
        var n = Math.Min(input.TouchCount, MaxTouches);
        for (var i = 0; i < n; i++)
        {
            var touch = input.GetTouch(i);
            var finger = FindFinger(touch.FingerId);
            if (finger is not null)
                finger.UpdatePoint(touch.Position);
            else
                AddFinger(new Finger(touch.FingerId, touch.Position, Scene));
            _collectedIds.Add(touch.FingerId);
        }

        // Only touch fingers are lifted here; the mouse path lifts its own fingers (negative ids)
        // when their buttons or keys are released, so both paths can run in one frame.
        foreach (var f in fingers)
        {
            if (f.id >= 0 && !_collectedIds.Contains(f.id))
                f.TouchUp();
        }
    }

    /// <summary>
    /// Reads mouse and keyboard: the left and right buttons as fingers −1 and −4, left Ctrl, Alt or
    /// Shift with the left button as a mirrored second finger, and the wheel as step zoom.
    /// </summary>
    public void UpdateMouse()
    {
        var input = Scene.Input;
        var pointer = input.MousePosition;

        MouseButtonFinger(input, 0, LeftButtonId, pointer);
        MouseButtonFinger(input, 1, RightButtonId, pointer);

        ModifierFinger(input, Key.LeftControl, CtrlMirrorId, GetCtrlMousePosition(pointer));
        ModifierFinger(input, Key.LeftAlt, AltShiftMirrorId, GetAltMousePosition(pointer));
        ModifierFinger(input, Key.LeftShift, AltShiftMirrorId, GetShiftMousePosition(pointer));

        var wheel = input.GetAxis(InputState.ScrollWheelAxis);
        if (wheel > 0)
            OnGesture(Type.ZOOM_IN);
        else if (wheel < 0)
            OnGesture(Type.ZOOM_OUT);
    }

    private void MouseButtonFinger(InputState input, int button, int id, Vector2 pointer)
    {
        if (input.GetMouseButtonDown(button))
        {
            fingers.Clear();
            AddFinger(new Finger(id, pointer, Scene));
        }
        else if (input.GetMouseButton(button))
        {
            FindFinger(id)?.UpdatePoint(pointer);
        }
        if (input.GetMouseButtonUp(button))
            FindFinger(id)?.TouchUp();
    }

    private void ModifierFinger(InputState input, Key key, int id, Vector2 mirrored)
    {
        var starts = (input.GetKeyDown(key) && input.GetMouseButton(0)) || (input.GetKey(key) && input.GetMouseButtonDown(0));
        if (starts)
        {
            RemoveFinger([CtrlMirrorId, AltShiftMirrorId, RightButtonId]);
            AddFinger(new Finger(id, mirrored, Scene));
        }
        else if (input.GetKey(key) && input.GetMouseButton(0))
        {
            FindFinger(id)?.UpdatePoint(mirrored);
        }
        if (input.GetKeyUp(key) || input.GetMouseButtonUp(0))
            FindFinger(id)?.TouchUp();
    }

    public static bool IsVert(Finger.Direction? d) => d is Finger.Direction.UP or Finger.Direction.DOWN;

    public Finger? FindFinger(int id)
    {
        foreach (var f in fingers)
        {
            if (f.id == id)
                return f;
        }
        return null;
    }

    public Finger? GetFinger(int id) => FindFinger(id);

    /// <summary>Appends the finger unless that same object is tracked already.</summary>
    public void AddFinger(Finger finger)
    {
        if (!fingers.Contains(finger))
            fingers.Add(finger);
    }

    public void RemoveFinger(int[] ids) => fingers.RemoveAll(f => Array.IndexOf(ids, f.id) >= 0);

    /// <summary>
    /// Calls the listeners of <paramref name="type"/> in registration order. While any finger glides,
    /// only listeners registered with inertia are called, except for the step zooms, which always are.
    /// </summary>
    public void OnGesture(Type type)
    {
        var allTouching = true;
        foreach (var f in fingers)
            allTouching &= f.IsTouching;
        var always = type is Type.ZOOM_IN or Type.ZOOM_OUT;
        for (var i = 0; i < listeners.Count; i++)
        {
            var l = listeners[i];
            if (l.type == type && (always || l.useInertia || allTouching))
                l.action();
        }
    }

    /// <summary>Registers a listener unless one with the same type, action and inertia flag exists.</summary>
    public void On(Type type, Action action, bool useInertia)
    {
        foreach (var l in listeners)
        {
            if (l.Matches(type, action, useInertia))
                return;
        }
        listeners.Add(new Listener(type, action, useInertia));
    }

    public void Off(Type type, Action action, bool useInertia) =>
        listeners.RemoveAll(l => l.Matches(type, action, useInertia));

    /// <summary>The number of registered listeners; for diagnostics.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>The pointer mirrored through the screen centre.</summary>
    public Vector2 GetCtrlMousePosition(Vector2 p)
    {
        var (cx, cy) = HalfScreen();
        return new Vector2(cx - p.X + cx, cy - p.Y + cy);
    }

    /// <summary>The pointer mirrored across the vertical centre line.</summary>
    public Vector2 GetAltMousePosition(Vector2 p)
    {
        var (cx, _) = HalfScreen();
        return new Vector2(cx - p.X + cx, p.Y);
    }

    /// <summary>The pointer mirrored across the horizontal centre line.</summary>
    public Vector2 GetShiftMousePosition(Vector2 p)
    {
        var (_, cy) = HalfScreen();
        return new Vector2(p.X, cy - p.Y + cy);
    }

    /// <summary>Half the main camera's pixel size, halved in integer division.</summary>
    private (float cx, float cy) HalfScreen()
    {
        var camera = Scene.MainCamera;
        return camera is null ? (0f, 0f) : (camera.PixelWidth / 2, camera.PixelHeight / 2);
    }
}
