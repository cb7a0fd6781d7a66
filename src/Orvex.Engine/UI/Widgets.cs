namespace Orvex.Engine;

public enum TextKind
{
    /// <summary>Ordinary text in the UI fonts.</summary>
    Plain,

    /// <summary>Glyphs of the icon font (private-use code points).</summary>
    Icon,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public sealed class UiText : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 16;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Left;

    public TextKind Kind { get; set; } = TextKind.Plain;

    /// <summary>A dark outline keeps the text legible over the map.</summary>
    public bool Outline { get; set; }

    /// <summary>A line wider than the rectangle is cut short with "…" so it stays inside its panel.</summary>
    public bool Fit { get; set; }
}

public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    /// <summary>Corner rounding in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Takes pointer presses (so they do not reach the map) when visible.</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>Base of the widgets that take pointer input.</summary>
/// <summary>
/// Lines drawn in the widget's rectangle: points from (0, 0) at its bottom left to (1, 1) at its top
/// right, joined in order; a point with a NaN coordinate breaks the line there. A plot's series.
/// </summary>
public sealed class UiLines : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Line width in canvas units.</summary>
    public float Width { get; set; } = 1.5f;

    /// <summary>The points, filled by the owner; read by the renderer every frame.</summary>
    public List<System.Numerics.Vector2> Points { get; } = [];
}

public abstract class UiSelectable : Component
{
    public bool Interactable { get; set; } = true;

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }
}

public sealed class UiButton : UiSelectable
{
    public event Action? Clicked;

    /// <summary>What a click does; also for keyboard shortcuts and tests.</summary>
    public void Click()
    {
        if (Interactable)
            Clicked?.Invoke();
    }
}

public sealed class UiToggle : UiSelectable
{
    private bool _isOn;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public void Toggle() => IsOn = !_isOn;
}

public sealed class UiSlider : UiSelectable
{
    private float _value;

    public event Action<float>? ValueChanged;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1;

    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value)
                return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Position of the value between the limits, 0..1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    private float Clamp(float value)
    {
        var v = Math.Clamp(value, MinValue, MathF.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }
}

public sealed class UiInputField : UiSelectable
{
    private string _text = "";

    public event Action<string>? ValueChanged;

    /// <summary>Editing finished (Enter, or the field lost the keyboard).</summary>
    public event Action<string>? EndEdit;

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text)
                return;
            _text = v;
            ValueChanged?.Invoke(v);
        }
    }

    public string Placeholder { get; set; } = "";

    public int CharacterLimit { get; set; } = 32;

    public bool IsFocused { get; internal set; }

    public void SetTextWithoutNotify(string value) => _text = Limit(value ?? "");

    internal void FinishEditing()
    {
        IsFocused = false;
        EndEdit?.Invoke(_text);
    }

    /// <summary>Cut to the limit in UTF-16 units, never between the two halves of a surrogate pair.</summary>
    private string Limit(string s)
    {
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit)
            return s;
        var n = CharacterLimit;
        if (char.IsSurrogatePair(s[n - 1], s[n]))
            n--;
        return s[..n];
    }
}
