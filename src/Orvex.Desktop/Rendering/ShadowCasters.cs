using System.Numerics;
using E = Orvex.Engine;

namespace Orvex.Desktop.Rendering;

/// <summary>
/// Which renderers draw into the shadow map. A caster counts only when it lies inside the sun's own
/// view volume (the map's square seen from the sun, between its near and far planes) and when its
/// shadow can reach what the camera sees: the box swept along the sun's direction down to the ground
/// must cross the camera's view volume. A car behind the camera or beside the view thus casts
/// nothing, while a tall building just outside the view whose shadow falls into it still does.
/// </summary>
internal readonly struct ShadowCasters
{
    /// <summary>Below the sun's lowest elevation (about 3°) shadows would run for kilometres; the sweep is then skipped.</summary>
    private const float LowestSunSine = 0.05f;

    private readonly Matrix4x4 _lightView;
    private readonly float _halfSize;
    private readonly float _near;
    private readonly float _far;
    private readonly Vector3 _sweep;
    private readonly float _groundY;
    private readonly bool _sweepOn;

    /// <param name="lightView">World to the sun's view (row vectors; x right, y up, z along the light).</param>
    /// <param name="halfSize">Half the side of the square the shadow map covers, metres.</param>
    /// <param name="near">Near plane of the sun's view, metres along the light.</param>
    /// <param name="far">Far plane of the sun's view.</param>
    /// <param name="lightDirection">The way the light travels (unit length).</param>
    /// <param name="groundY">Height of the lowest surface a shadow can fall on.</param>
    public ShadowCasters(in Matrix4x4 lightView, float halfSize, float near, float far, Vector3 lightDirection, float groundY = 0f)
    {
        _lightView = lightView;
        _halfSize = halfSize;
        _near = near;
        _far = far;
        _groundY = groundY;
        _sweepOn = lightDirection.Y < -LowestSunSine;
        // Per metre of height, how far the shadow runs along the light.
        _sweep = _sweepOn ? lightDirection / -lightDirection.Y : Vector3.Zero;
    }

    /// <summary>
    /// The sun's view over a square of the ground: the eye far enough toward the sun to take in
    /// casters up to <paramref name="casterHeight"/> beside the square, and a depth range no longer
    /// than needed, so that the depth map keeps its precision.
    /// </summary>
    public static ShadowCasters Around(Vector3 focus, float halfSize, Quaternion sunRotation, float casterHeight, out Vector3 eye, out float near, out float far)
    {
        var direction = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, sunRotation));
        var reach = halfSize * 1.5f + casterHeight;
        eye = focus - direction * reach;
        near = 0.5f;
        far = reach * 2f;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(sunRotation) * Matrix4x4.CreateTranslation(eye), out var view);
        return new ShadowCasters(view, halfSize, near, far, direction);
    }

    /// <summary>True when a caster with these world bounds is drawn into the shadow map.</summary>
    public bool Casts(E.Bounds world, ReadOnlySpan<Plane> cameraPlanes) =>
        InShadowVolume(world) && (!_sweepOn || E.Frustum.Intersects(cameraPlanes, Swept(world)));

    /// <summary>The box overlaps the sun's view volume.</summary>
    public bool InShadowVolume(E.Bounds world)
    {
        var c = Vector3.Transform(world.Center, _lightView);
        var e = world.Extents;
        var m = _lightView;
        var ex = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var ey = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var ez = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return MathF.Abs(c.X) <= _halfSize + ex && MathF.Abs(c.Y) <= _halfSize + ey && c.Z + ez >= _near && c.Z - ez <= _far;
    }

    /// <summary>The box together with its shadow on the ground: the box and its copy moved along the light down to <c>groundY</c>.</summary>
    public E.Bounds Swept(E.Bounds world)
    {
        var min = world.Min;
        var max = world.Max;
        var drop = MathF.Max(max.Y - _groundY, 0f);
        var moved = _sweep * drop;
        var swept = E.Bounds.FromMinMax(Vector3.Min(min, min + moved), Vector3.Max(max, max + moved));
        return swept;
    }
}
