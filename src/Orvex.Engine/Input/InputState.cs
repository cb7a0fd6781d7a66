using System.Numerics;

namespace Orvex.Engine;

public enum Key
{
    None,
    LeftControl, RightControl, LeftAlt, RightAlt, LeftShift, RightShift,
    Enter, Escape, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftBracket, RightBracket, Minus, Equal, KeypadMinus, KeypadPlus,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase = TouchPhase.Moved);

/// <summary>
/// Pointer, keyboard and touch state of one frame. The backend (or a test) calls <see cref="BeginFrame"/>
/// and then sets the state before each scene step; components read it during the step. A press that
/// begins on an interactive widget belongs to the widget: the scene sees that button as up until it is
/// released, and keys as up while a text field has the keyboard.
/// </summary>
public sealed class InputState
{
    public const string ScrollWheelAxis = "Mouse ScrollWheel";

    private const int ButtonCount = 3;
    private readonly bool[] _held = new bool[ButtonCount];
    // Edges since the frame began, kept apart from the held state so that a press and its release
    // within one frame (a quick tap) are both seen.
    private readonly bool[] _pressed = new bool[ButtonCount];
    private readonly bool[] _released = new bool[ButtonCount];
    private readonly bool[] _captured = new bool[ButtonCount];
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<Key> _keysPressed = [];
    private readonly HashSet<Key> _keysReleased = [];
    private readonly List<Touch> _touches = [];
    private readonly List<char> _typed = [];

    /// <summary>Pointer position in pixels from the bottom-left corner.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public float ScrollWheel { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public IReadOnlyList<char> TypedCharacters => _typed;

    /// <summary>Set while a text field has the keyboard; the scene then sees no keys.</summary>
    public bool KeyboardCaptured { get; internal set; }

    /// <summary>True when the pointer is over a widget that takes pointer input.</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>Starts a new frame: this frame's presses and releases become the previous state.</summary>
    public void BeginFrame()
    {
        for (var i = 0; i < ButtonCount; i++)
        {
            // A widget's hold on a button lasts through the frame of its release.
            if (!_held[i])
                _captured[i] = false;
            _pressed[i] = false;
            _released[i] = false;
        }
        _keysPressed.Clear();
        _keysReleased.Clear();
        _typed.Clear();
        ScrollWheel = 0;
    }

    public void SetMouseButton(int button, bool held)
    {
        if (held && !_held[button])
            _pressed[button] = true;
        else if (!held && _held[button])
            _released[button] = true;
        _held[button] = held;
    }

    public void SetKey(Key key, bool held)
    {
        if (held)
        {
            if (_keys.Add(key))
                _keysPressed.Add(key);
        }
        else if (_keys.Remove(key))
        {
            _keysReleased.Add(key);
        }
    }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void AddTypedCharacter(char c) => _typed.Add(c);

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => _held[button] && !_captured[button];

    public bool GetMouseButtonDown(int button) => _pressed[button] && !_captured[button];

    public bool GetMouseButtonUp(int button) => _released[button] && !_captured[button];

    public bool GetKey(Key key) => !KeyboardCaptured && _keys.Contains(key);

    public bool GetKeyDown(Key key) => !KeyboardCaptured && _keysPressed.Contains(key);

    public bool GetKeyUp(Key key) => !KeyboardCaptured && _keysReleased.Contains(key);

    /// <summary>The value of a named axis; only <see cref="ScrollWheelAxis"/> is known (0 while the pointer is over a widget).</summary>
    public float GetAxis(string name) => name == ScrollWheelAxis && !PointerOverUi ? ScrollWheel : 0f;

    // Raw state for the UI, which sees presses the scene does not.
    internal bool RawButton(int b) => _held[b];

    internal bool RawButtonDown(int b) => _pressed[b];

    internal bool RawButtonUp(int b) => _released[b];

    internal bool RawKey(Key key) => _keys.Contains(key);

    internal bool RawKeyDown(Key key) => _keysPressed.Contains(key);

    internal void Capture(int button) => _captured[button] = true;
}
