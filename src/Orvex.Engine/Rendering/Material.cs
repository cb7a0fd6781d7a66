namespace Orvex.Engine;

/// <summary>
/// Surface description by named properties. Well-known names: "_Color" (base colour),
/// "_MainTex" (base colour texture), "_EmissionColor" (light the surface gives off), "_DepthLayer"
/// (float: among surfaces that lie on one another, one of a higher layer is drawn over one of a lower
/// layer at any distance, where a depth buffer alone could no longer tell them apart).
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string DepthLayerProperty = "_DepthLayer";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    // The well-known properties are read for every renderer in every pass of every frame; they are
    // kept beside the tables so that reading them looks nothing up.
    private Color _color = Color.White;
    private Color _emission = Color.Black;
    private Texture2D? _mainTexture;
    private float _depthLayer;

    public Material(string name)
    {
        Name = name;
        _colors[ColorProperty] = Color.White;
    }

    /// <summary>A copy with the same name and properties.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Unlit = source.Unlit;
        DoubleSided = source.DoubleSided;
        foreach (var kv in source._colors)
            _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats)
            _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures)
            _textures[kv.Key] = kv.Value;
        _color = source._color;
        _emission = source._emission;
        _mainTexture = source._mainTexture;
        _depthLayer = source._depthLayer;
    }

    public string Name { get; set; }

    /// <summary>Drawn with its colour only, without lighting or shadows.</summary>
    public bool Unlit { get; set; }

    public bool DoubleSided { get; set; }

    public int Version { get; private set; }

    public Color Color
    {
        get => _color;
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => _mainTexture;
        set => SetTexture(MainTextureProperty, value);
    }

    public Color EmissionColor
    {
        get => _emission;
        set => SetColor(EmissionColorProperty, value);
    }

    /// <summary>The "_DepthLayer" float (0 when not set).</summary>
    public float DepthLayer => _depthLayer;

    /// <summary>Drawn with blending when its colour is not opaque.</summary>
    public bool IsTransparent => _color.a < 0.999f;

    public bool HasColor(string name) => _colors.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Black;

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        if (name == ColorProperty)
            _color = value;
        else if (name == EmissionColorProperty)
            _emission = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        if (name == DepthLayerProperty)
            _depthLayer = value;
        Version++;
    }

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture2D? value)
    {
        _textures[name] = value;
        if (name == MainTextureProperty)
            _mainTexture = value;
        Version++;
    }

    public override string ToString() => $"Material({Name})";
}

/// <summary>A decoded image: 8-bit RGBA rows from the top.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[] rgba, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}
