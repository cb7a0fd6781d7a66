using System.Numerics;
using System.Text;
using Raylib_cs;
using E = Orvex.Engine;

namespace Orvex.Desktop.Input;

/// <summary>
/// Copies the window's mouse, wheel and keyboard into the scene's input state before each step.
/// The window's events may be polled more than once between steps: what a poll reports only until
/// the next one (wheel turns, typed characters) is gathered after each poll by <see cref="Collect"/>
/// and handed to the next step whole, and so is a button or key that went down and up again (or up
/// and down) between two steps. Touch points are not fed: on the desktop raylib reports the
/// mouse as a touch, which the scene already sees as the mouse. Main thread.
/// </summary>
internal static class InputFeed
{
    private static readonly (KeyboardKey Raylib, E.Key Scene)[] Keys = BuildKeyTable();
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly PolledInput Polled = new(Buttons.Length + Keys.Length);

    /// <summary>Gathers the last poll's wheel turn, typed characters and held buttons and keys; call once after every poll of the window's events.</summary>
    public static void Collect()
    {
        Polled.AddWheel(Raylib.GetMouseWheelMove());
        for (var cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
            Polled.AddCodePoint(cp);
        for (var b = 0; b < Buttons.Length; b++)
            Polled.SeeHeld(b, Raylib.IsMouseButtonDown(Buttons[b]));
        for (var k = 0; k < Keys.Length; k++)
            Polled.SeeHeld(Buttons.Length + k, Raylib.IsKeyDown(Keys[k].Raylib));
    }

    public static void Feed(E.InputState input, int renderHeight, float pixelScale)
    {
        input.BeginFrame();
        var mouse = Raylib.GetMousePosition() * pixelScale;
        input.MousePosition = new Vector2(mouse.X, renderHeight - mouse.Y);
        for (var b = 0; b < Buttons.Length; b++)
            input.SetMouseButton(b, Polled.HeldForStep(b, Raylib.IsMouseButtonDown(Buttons[b])));
        for (var k = 0; k < Keys.Length; k++)
            input.SetKey(Keys[k].Scene, Polled.HeldForStep(Buttons.Length + k, Raylib.IsKeyDown(Keys[k].Raylib)));
        Polled.MoveTo(input);
    }

    /// <summary>A typed code point as UTF-16 units (two for code points beyond the basic plane).</summary>
    public static void AddCodePoint(E.InputState input, int codePoint)
    {
        if (!Rune.IsValid(codePoint))
            return;
        var rune = new Rune(codePoint);
        Span<char> units = stackalloc char[2];
        var n = rune.EncodeToUtf16(units);
        for (var i = 0; i < n; i++)
            input.AddTypedCharacter(units[i]);
    }

    /// <summary>What the polls since the last step reported only once: handed to the next step whole, then forgotten.</summary>
    internal sealed class PolledInput(int heldSlots = 0)
    {
        private readonly List<int> _typed = [];
        private readonly bool[] _stepped = new bool[heldSlots];
        private readonly bool[] _changed = new bool[heldSlots];
        private float _wheel;

        /// <summary>A button's or key's state at a poll (<paramref name="slot"/> is its own, from 0).</summary>
        public void SeeHeld(int slot, bool held)
        {
            if (held != _stepped[slot])
                _changed[slot] = true;
        }

        /// <summary>
        /// The state to hand the step about to run, given the state now: when a poll since the last step
        /// saw it otherwise and it is back as that step had it (a short tap), the step gets the other
        /// state and the next step this one, as if each poll had had its own step.
        /// </summary>
        public bool HeldForStep(int slot, bool held)
        {
            var stepped = held == _stepped[slot] && _changed[slot] ? !held : held;
            _stepped[slot] = stepped;
            _changed[slot] = false;
            return stepped;
        }

        public void AddWheel(float turn) => _wheel += turn;

        public void AddCodePoint(int codePoint) => _typed.Add(codePoint);

        /// <summary>Into the scene's input of the frame about to be stepped (after its BeginFrame).</summary>
        public void MoveTo(E.InputState input)
        {
            input.ScrollWheel = _wheel;
            foreach (var cp in _typed)
                InputFeed.AddCodePoint(input, cp);
            _wheel = 0;
            _typed.Clear();
        }
    }

    private static (KeyboardKey, E.Key)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, E.Key)>
        {
            (KeyboardKey.LeftControl, E.Key.LeftControl), (KeyboardKey.RightControl, E.Key.RightControl),
            (KeyboardKey.LeftAlt, E.Key.LeftAlt), (KeyboardKey.RightAlt, E.Key.RightAlt),
            (KeyboardKey.LeftShift, E.Key.LeftShift), (KeyboardKey.RightShift, E.Key.RightShift),
            (KeyboardKey.Enter, E.Key.Enter),
            (KeyboardKey.Escape, E.Key.Escape), (KeyboardKey.Backspace, E.Key.Backspace),
            (KeyboardKey.Delete, E.Key.Delete), (KeyboardKey.Tab, E.Key.Tab), (KeyboardKey.Space, E.Key.Space),
            (KeyboardKey.Left, E.Key.Left), (KeyboardKey.Right, E.Key.Right),
            (KeyboardKey.Up, E.Key.Up), (KeyboardKey.Down, E.Key.Down),
            (KeyboardKey.Home, E.Key.Home), (KeyboardKey.End, E.Key.End),
            (KeyboardKey.LeftBracket, E.Key.LeftBracket), (KeyboardKey.RightBracket, E.Key.RightBracket),
            (KeyboardKey.Minus, E.Key.Minus), (KeyboardKey.Equal, E.Key.Equal),
            (KeyboardKey.KpSubtract, E.Key.KeypadMinus), (KeyboardKey.KpAdd, E.Key.KeypadPlus),
        };
        for (var i = 0; i < 12; i++)
            table.Add((KeyboardKey.F1 + i, E.Key.F1 + i));
        for (var i = 0; i < 26; i++)
            table.Add((KeyboardKey.A + i, E.Key.A + i));
        for (var i = 0; i < 10; i++)
            table.Add((KeyboardKey.Zero + i, E.Key.D0 + i));
        return [.. table];
    }
}
