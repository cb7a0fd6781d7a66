using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>How much of a model is built: all of it, or less for where it shows only a few pixels high.</summary>
public enum ModelLevel
{
    Full,

    /// <summary>Below <see cref="ModelDetail.CoarseBelowPixels"/>: the same parts in fewer faces.</summary>
    Coarse,

    /// <summary>Below <see cref="ModelDetail.TinyBelowPixels"/>: also without what a few pixels cannot show.</summary>
    Tiny,
}

/// <summary>
/// The level of detail of one member's model: its renderers show their full meshes while the model
/// stands at least <see cref="CoarseBelowPixels"/> high on the main camera's screen, coarse ones
/// (wheels and cones cut into fewer faces) while it is smaller, and tiny ones (without lamps, an
/// axle's wheels joined) below <see cref="TinyBelowPixels"/>, where the levels cannot be told apart.
/// A zoomed-out view of a busy street thus costs the GL a fraction of the vertices. A finer level
/// comes back only once the model is a <see cref="Margin"/> above its limit, so a model at a limit
/// does not switch every frame. A part whose shadow falls within another's at the tiny level (a car's
/// glass and wheels, within its body's) casts none there. Below <see cref="HiddenBelowPixels"/> the
/// model is not drawn at all while on the screen: its participant's marker is drawn over it
/// (<see cref="ParticipantMarkers"/>).
/// Main thread.
/// </summary>
public sealed class ModelDetail
{
    /// <summary>Below this height on screen, in pixels, the coarse meshes are shown.</summary>
    public const float CoarseBelowPixels = 40f;

    /// <summary>Below this height the tiny meshes are shown.</summary>
    public const float TinyBelowPixels = 16f;

    /// <summary>How much larger than a level's limit a model must be to go back to the finer level.</summary>
    public const float Margin = 1.2f;

    /// <summary>
    /// Below this height, measured as the markers measure it (along the view), the model is left out
    /// under its marker. The margin below the markers' own limit covers the camera moving between the
    /// scene step and the drawing, and the markers' table of sizes, which gives some types up to a
    /// tenth more than their models measure (so their markers start a little later).
    /// </summary>
    public const float HiddenBelowPixels = ParticipantMarkers.MinModelPixels / Margin;

    private readonly List<(MeshRenderer Renderer, Mesh[] ByLevel, bool Casts, bool CastsWhenTiny)> _renderers = [];
    private float _size;

    public ModelLevel Level { get; private set; }

    /// <summary>The model is left out: too small to see, its marker stands in for it.</summary>
    public bool IsUnderMarker { get; private set; }

    /// <summary>
    /// A renderer showing <paramref name="full"/>, <paramref name="coarse"/> or <paramref name="tiny"/>
    /// by the model's size on screen; <paramref name="size"/> the model's largest extent in metres. A
    /// renderer that casts a shadow keeps casting it at the tiny level unless
    /// <paramref name="shadowWhenTiny"/> is false.
    /// </summary>
    public void Add(MeshRenderer renderer, Mesh full, Mesh coarse, Mesh tiny, float size, bool shadowWhenTiny = true)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var entry = (renderer, new[] { full, coarse, tiny }, renderer.CastShadows, renderer.CastShadows && shadowWhenTiny);
        _renderers.Add(entry);
        _size = MathF.Max(_size, size);
        Show(entry, Level, IsUnderMarker);
    }

    /// <summary>Chooses the meshes for a model at <paramref name="position"/> (world) seen by <paramref name="camera"/>.</summary>
    public void Update(Camera? camera, Vector3 position)
    {
        if (_renderers.Count == 0 || camera is null)
            return;
        var view = new ScreenView();
        view.Update(camera);
        Update(view, position);
    }

    /// <summary>Chooses the meshes for a model at <paramref name="position"/> (world) seen by the camera <paramref name="view"/> was last brought up to date with.</summary>
    public void Update(ScreenView view, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_renderers.Count == 0)
            return;
        var distance = MathF.Max(Vector3.Distance(view.Position, position), 1e-3f);
        var pixels = view.ModelPixels(_size, distance);
        var level = For(pixels);
        if (level < Level)
            level = For(pixels / Margin);
        // Along the view a model is never farther than it is from the eye, so only one already that
        // small by its distance can be under its marker.
        var hidden = pixels < HiddenBelowPixels && UnderMarker(view, position);
        if (level == Level && hidden == IsUnderMarker)
            return;
        Level = level;
        IsUnderMarker = hidden;
        foreach (var entry in _renderers)
            Show(entry, level, hidden);
    }

    // Off the screen or behind the camera a model has no marker, and its shadow may still fall into view.
    private bool UnderMarker(ScreenView view, Vector3 position)
    {
        var screen = view.ToScreen(position);
        return screen.Z > view.NearClip
            && screen.X >= 0 && screen.X <= view.PixelWidth && screen.Y >= 0 && screen.Y <= view.PixelHeight
            && view.ModelPixels(_size, screen.Z) < HiddenBelowPixels;
    }

    private static void Show((MeshRenderer Renderer, Mesh[] ByLevel, bool Casts, bool CastsWhenTiny) entry, ModelLevel level, bool hidden)
    {
        // No mesh: the renderer draws nothing, and picking finds the marker instead.
        entry.Renderer.Mesh = hidden ? null : entry.ByLevel[(int)level];
        entry.Renderer.CastShadows = level == ModelLevel.Tiny ? entry.CastsWhenTiny : entry.Casts;
    }

    private static ModelLevel For(float pixels) =>
        pixels < TinyBelowPixels ? ModelLevel.Tiny : pixels < CoarseBelowPixels ? ModelLevel.Coarse : ModelLevel.Full;
}
