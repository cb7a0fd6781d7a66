using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A camera's projection as it stands, for measuring thousands of models against it in a frame: its
/// position, axes and the tangent of half its field of view are worked out once and again only when the
/// camera moves or changes, and <see cref="ToScreen"/> and <see cref="ModelPixels"/> then do exactly the
/// arithmetic of <see cref="Camera.WorldToScreenPoint"/> and <see cref="ParticipantMarkers.ModelPixels"/>.
/// One is shared by the members of a registry. Main thread.
/// </summary>
public sealed class ScreenView
{
    private Camera? _camera;
    private int _version;
    private float _fieldOfView;
    private float _aspect;
    private Vector3 _forward;
    private Vector3 _right;
    private Vector3 _up;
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
        if (ReferenceEquals(camera, _camera) && version == _version && camera.FieldOfView == _fieldOfView && camera.Aspect == _aspect
            && camera.NearClip == NearClip && camera.PixelWidth == PixelWidth && camera.PixelHeight == PixelHeight)
            return;
        _camera = camera;
        _version = version;
        _fieldOfView = camera.FieldOfView;
        _aspect = camera.Aspect;
        NearClip = camera.NearClip;
        PixelWidth = camera.PixelWidth;
        PixelHeight = camera.PixelHeight;
        Position = t.Position;
        var rot = t.Rotation;
        _forward = Vector3.Transform(Vector3.UnitZ, rot);
        _right = Vector3.Transform(Vector3.UnitX, rot);
        _up = Vector3.Transform(Vector3.UnitY, rot);
        _tanHalf = MathF.Tan(_fieldOfView * 0.5f * Angles.Deg2Rad);
    }

    /// <summary>As <see cref="Camera.WorldToScreenPoint"/>: x, y pixels from the bottom left, z the depth along the view.</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        var v = world - Position;
        var z = Vector3.Dot(v, _forward);
        var zz = MathF.Abs(z) < 1e-12f ? 1e-12f : z;
        var nx = Vector3.Dot(v, _right) / (zz * _tanHalf * _aspect);
        var ny = Vector3.Dot(v, _up) / (zz * _tanHalf);
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, z);
    }

    /// <summary>As <see cref="ParticipantMarkers.ModelPixels"/> for this camera: pixels high of a model <paramref name="size"/> metres across at <paramref name="depth"/>.</summary>
    public float ModelPixels(float size, float depth)
    {
        if (depth <= 0f || PixelHeight <= 0)
            return 0f;
        var halfHeight = depth * _tanHalf;
        return size * PixelHeight / (2f * halfHeight);
    }
}
