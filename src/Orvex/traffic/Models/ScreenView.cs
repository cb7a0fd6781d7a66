using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A camera as thousands of models are measured against it in a frame: its position and the tangent of
/// half its field of view are read once and again only when the camera moves or changes, and
/// <see cref="ModelPixels"/> then does exactly the arithmetic of <see cref="ParticipantMarkers.ModelPixels"/>
/// (the camera keeps its own axes for <see cref="Camera.WorldToScreenPoint"/>). One is shared by the
/// members of a registry. Main thread.
/// </summary>
public sealed class ScreenView
{
    private Camera? _camera;
    private int _version;
    private float _fieldOfView;
    private float _tanHalf;

    /// <summary>The camera's world position.</summary>
    public Vector3 Position { get; private set; }

    public float NearClip { get; private set; }

    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    /// <summary>Takes <paramref name="camera"/> as it is now; cheap when neither it nor its pose has changed since the last call.</summary>
    public void Update(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.Transform;
        var version = t.WorldVersion;
        if (ReferenceEquals(camera, _camera) && version == _version && camera.FieldOfView == _fieldOfView
            && camera.NearClip == NearClip && camera.PixelWidth == PixelWidth && camera.PixelHeight == PixelHeight)
            return;
        _camera = camera;
        _version = version;
        _fieldOfView = camera.FieldOfView;
        NearClip = camera.NearClip;
        PixelWidth = camera.PixelWidth;
        PixelHeight = camera.PixelHeight;
        Position = t.Position;
        _tanHalf = MathF.Tan(_fieldOfView * 0.5f * Angles.Deg2Rad);
    }

    /// <summary>The camera's <see cref="Camera.WorldToScreenPoint"/>: x, y pixels from the bottom left, z the depth along the view.</summary>
    public Vector3 ToScreen(Vector3 world) =>
        (_camera ?? throw new InvalidOperationException($"{nameof(ScreenView)} has no camera before {nameof(Update)}.")).WorldToScreenPoint(world);

    /// <summary>As <see cref="ParticipantMarkers.ModelPixels"/> for this camera: pixels high of a model <paramref name="size"/> metres across at <paramref name="depth"/>.</summary>
    public float ModelPixels(float size, float depth)
    {
        if (depth <= 0f || PixelHeight <= 0)
            return 0f;
        var halfHeight = depth * _tanHalf;
        return size * PixelHeight / (2f * halfHeight);
    }
}
