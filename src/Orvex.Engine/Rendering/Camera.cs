using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// A perspective camera looking along its object's forward axis. Screen positions are pixels from
/// the bottom-left corner, y up. The backend keeps <see cref="PixelWidth"/> and <see cref="PixelHeight"/>
/// equal to the drawing surface.
/// </summary>
public sealed class Camera : Component
{
    private float? _aspect;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 10000f;

    public int PixelWidth { get; set; } = 1280;

    public int PixelHeight { get; set; } = 800;

    public Color BackgroundColor { get; set; } = new(0.62f, 0.72f, 0.82f);

    /// <summary>Width over height; follows the pixel size unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The ray from the near plane through a screen point (x, y pixels; z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var t = Transform;
        var th = MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad);
        var nx = PixelWidth > 0 ? screen.X / PixelWidth * 2f - 1f : 0f;
        var ny = PixelHeight > 0 ? screen.Y / PixelHeight * 2f - 1f : 0f;
        var rot = t.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var through = f + r * (nx * th * Aspect) + u * (ny * th);
        return new Ray(t.Position + through * NearClip, through);
    }

    /// <summary>
    /// Screen position (x, y pixels from bottom-left) and depth z in world units along the view axis; z
    /// is negative behind the camera. Called for every participant a frame, so the camera's position,
    /// axes and field of view are worked out once and again only when the camera moves or zooms.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var b = CurrentBasis();
        var v = world - b.Position;
        var z = Vector3.Dot(v, b.Forward);
        var th = b.TanHalfFov;
        var zz = MathF.Abs(z) < 1e-12f ? 1e-12f : z;
        var nx = Vector3.Dot(v, b.Right) / (zz * th * Aspect);
        var ny = Vector3.Dot(v, b.Up) / (zz * th);
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, z);
    }

    /// <summary>The camera's placement as projections need it, at its transform's world version and field of view.</summary>
    private readonly record struct Basis(int Version, float FieldOfView, Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float TanHalfFov);

    private Basis _basis = new(-1, float.NaN, default, default, default, default, 0f);

    private Basis CurrentBasis()
    {
        var t = Transform;
        var version = t.WorldVersion;
        // NaN never equals itself, so the first call always works the basis out.
        if (version == _basis.Version && FieldOfView == _basis.FieldOfView)
            return _basis;
        var rot = t.Rotation;
        _basis = new Basis(version, FieldOfView, t.Position,
            Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot),
            MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad));
        return _basis;
    }

    /// <summary>
    /// The six planes bounding the view volume (left, right, bottom, top, near, far), normals pointing
    /// inward: a point p is inside when Plane.DotCoordinate(plane, p) ≥ 0 for all six.
    /// </summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6)
            throw new ArgumentException("Six planes are needed.", nameof(planes));
        var t = Transform;
        var rot = t.Rotation;
        var p = t.Position;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var th = MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad);
        var tw = th * Aspect;
        planes[0] = Through(p, Inward(Vector3.Cross(u, f - r * tw), f));
        planes[1] = Through(p, Inward(Vector3.Cross(u, f + r * tw), f));
        planes[2] = Through(p, Inward(Vector3.Cross(r, f - u * th), f));
        planes[3] = Through(p, Inward(Vector3.Cross(r, f + u * th), f));
        planes[4] = Through(p + f * NearClip, f);
        planes[5] = Through(p + f * FarClip, -f);

        static Vector3 Inward(Vector3 n, Vector3 forward)
        {
            n = Vector3.Normalize(n);
            return Vector3.Dot(n, forward) < 0 ? -n : n;
        }

        static Plane Through(Vector3 point, Vector3 normal) => new(normal, -Vector3.Dot(normal, point));
    }

    /// <summary>World-to-view matrix (row vectors) of a left-handed view: x right, y up, z forward.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rot = Transform.Rotation;
            var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }
}

public static class Frustum
{
    /// <summary>True when the box is inside the planes or crosses them (conservative).</summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, Bounds box)
    {
        foreach (var pl in planes)
        {
            var n = pl.Normal;
            var reach = MathF.Abs(n.X) * box.Extents.X + MathF.Abs(n.Y) * box.Extents.Y + MathF.Abs(n.Z) * box.Extents.Z;
            if (Vector3.Dot(n, box.Center) + pl.D + reach < 0)
                return false;
        }
        return true;
    }
}
