using Orvex.Engine;

namespace Orvex.Composition;

/// <summary>
/// Keeps the main camera's near and far planes in proportion to its height above the ground plane.
/// The map's layers lie centimetres apart (ground, green land, roads, water), and a depth buffer only
/// separates them at a distance when the near plane is not much closer than it needs to be: with the
/// near plane at 1 m, a 24-bit buffer resolves about 6 cm at 1 km; at 4 % of a 400 m height, about 4 mm.
/// </summary>
public sealed class ClipPlaneFitter : Component
{
    /// <summary>Near plane as a share of the height above the ground.</summary>
    public float nearShare = 0.04f;

    public float minNear = 0.5f;

    public float maxNear = 40f;

    /// <summary>Far plane as a multiple of the height above the ground, within the limits below.</summary>
    public float farMultiple = 50f;

    public float minFar = 4000f;

    /// <summary>Far enough for the corners of a view from the camera's greatest distance (16 km straight down sees some 21 km to its corners).</summary>
    public float maxFar = 40000f;

    private Camera? _camera;
    private CameraControl? _control;

    protected override void OnCreate()
    {
        _camera = GetComponent<Camera>();
        _control = GetComponent<CameraControl>();
    }

    protected override void OnUpdate()
    {
        if (_camera is null)
            return;
        var ground = _control?.GroundHeight ?? 0f;
        var height = MathF.Max(0f, Transform.Position.Y - ground);
        (_camera.NearClip, _camera.FarClip) = Fit(height);
    }

    /// <summary>The near and far planes for a camera this high above the ground.</summary>
    public (float Near, float Far) Fit(float heightAboveGround)
    {
        var h = float.IsFinite(heightAboveGround) ? MathF.Max(0f, heightAboveGround) : 0f;
        return (Math.Clamp(h * nearShare, minNear, maxNear), Math.Clamp(h * farMultiple, minFar, maxFar));
    }
}
