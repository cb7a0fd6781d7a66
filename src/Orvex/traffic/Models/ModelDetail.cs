using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The level of detail of one member's model: its renderers show their full meshes while the model
/// stands at least <see cref="CoarseBelowPixels"/> high on the main camera's screen, and coarse ones
/// (wheels and cones cut into fewer faces) while it is smaller, where the two cannot be told apart.
/// A zoomed-out view of a busy street thus costs the GL about half the vertices. Back to the full
/// meshes only above <see cref="FineAbovePixels"/>, so a model at the limit does not switch every
/// frame. Main thread.
/// </summary>
public sealed class ModelDetail
{
    /// <summary>Below this height on screen, in pixels, the coarse meshes are shown.</summary>
    public const float CoarseBelowPixels = 40f;

    /// <summary>Above this height the full meshes are shown again.</summary>
    public const float FineAbovePixels = 48f;

    private readonly List<(MeshRenderer Renderer, Mesh Fine, Mesh Coarse)> _renderers = [];
    private float _size;

    public bool IsCoarse { get; private set; }

    /// <summary>A renderer showing <paramref name="fine"/>, and <paramref name="coarse"/> when the model is small; <paramref name="size"/> the model's largest extent in metres.</summary>
    public void Add(MeshRenderer renderer, Mesh fine, Mesh coarse, float size)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _renderers.Add((renderer, fine, coarse));
        _size = MathF.Max(_size, size);
        renderer.Mesh = IsCoarse ? coarse : fine;
    }

    /// <summary>Chooses the meshes for a model at <paramref name="position"/> (world) seen by <paramref name="camera"/>.</summary>
    public void Update(Camera? camera, Vector3 position)
    {
        if (_renderers.Count == 0 || camera is null)
            return;
        var pixels = PixelsHigh(camera, _size, Vector3.Distance(camera.Transform.Position, position));
        var coarse = pixels < (IsCoarse ? FineAbovePixels : CoarseBelowPixels);
        if (coarse == IsCoarse)
            return;
        IsCoarse = coarse;
        foreach (var (renderer, fine, coarseMesh) in _renderers)
            renderer.Mesh = coarse ? coarseMesh : fine;
    }

    /// <summary>How many pixels high a thing of <paramref name="size"/> metres shows at <paramref name="distance"/> metres from the camera.</summary>
    public static float PixelsHigh(Camera camera, float size, float distance)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var halfView = MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        return size * camera.PixelHeight / (2f * MathF.Max(distance, 1e-3f) * halfView);
    }
}
