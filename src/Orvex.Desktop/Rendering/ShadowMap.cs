using System.Numerics;
using Raylib_cs;
using E = Orvex.Engine;

namespace Orvex.Desktop.Rendering;

/// <summary>A depth-only render target for the sun's view.</summary>
internal sealed class ShadowMap : IDisposable
{
    private const int TextureMagFilter = 0x2800;
    private const int TextureMinFilter = 0x2801;
    private const int GlLinear = 0x2601;
    private const int TextureWrapS = 0x2802;
    private const int TextureWrapT = 0x2803;
    private const int ClampToEdge = 0x812F;
    private const int TextureCompareMode = 0x884C;
    private const int CompareRefToTexture = 0x884E;

    public ShadowMap(int size)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
            Log.E("Renderer", "The shadow map framebuffer is incomplete; shadows will be missing.");
        // Read through a shadow sampler: each lookup compares its depth with the four nearest texels
        // and weighs the results bilinearly, which filters shadow edges in one lookup.
        Rlgl.TextureParameters(depth, TextureMinFilter, GlLinear);
        Rlgl.TextureParameters(depth, TextureMagFilter, GlLinear);
        Rlgl.TextureParameters(depth, TextureWrapS, ClampToEdge);
        Rlgl.TextureParameters(depth, TextureWrapT, ClampToEdge);
        if (!SystemGl.TextureParameter(depth, TextureCompareMode, CompareRefToTexture))
            Log.E("Renderer", "Could not set the shadow map's depth comparison; shadows may be wrong.");
        Target = new RenderTexture2D
        {
            Id = fbo,
            // BeginTextureMode takes the viewport from the colour texture's size, even without one.
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    public RenderTexture2D Target { get; }

    public uint DepthTextureId => Target.Depth.Id;

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Target.Id);
        Rlgl.UnloadTexture(Target.Depth.Id);
    }
}

/// <summary>Which part of the ground the sun's depth pass covers: the area the camera looks at.</summary>
internal static class ShadowArea
{
    private const float MinHalfSize = 30f;
    private const float MaxHalfSize = 2000f;
    private const float SizeStep = 1.2f;

    /// <summary>The centre on the ground in front of the camera and the half side of the covered square, in metres.</summary>
    public static (Vector3 Focus, float HalfSize) Around(E.Camera camera)
    {
        var t = camera.Transform;
        var eye = t.Position;
        var forward = t.Forward;
        var height = MathF.Max(MathF.Abs(eye.Y), 1f);
        float distance;
        if (forward.Y < -0.05f)
            distance = MathF.Min(-eye.Y / forward.Y, height * 4f);
        else
            distance = height * 2f;
        distance = MathF.Min(MathF.Max(distance, 0f), camera.FarClip * 0.5f);
        var focus = eye + forward * distance;
        focus.Y = 0;
        var wanted = Math.Clamp(MathF.Max(distance, height) * 1.1f, MinHalfSize, MaxHalfSize);
        // Sizes in steps of 20 %: while zooming, the shadow texels keep their size between steps
        // instead of crawling every frame.
        var halfSize = MathF.Min(MaxHalfSize, MinHalfSize * MathF.Pow(SizeStep, MathF.Ceiling(MathF.Log(wanted / MinHalfSize) / MathF.Log(SizeStep))));
        return (focus, halfSize);
    }

    /// <summary>
    /// Moves the centre of the sun's view by less than one shadow texel so that it falls on the texel
    /// grid: a camera that pans then does not make shadow edges shimmer.
    /// </summary>
    public static Vector3 SnapToTexels(Vector3 focus, Vector3 lightRight, Vector3 lightUp, float texel)
    {
        var x = Vector3.Dot(focus, lightRight);
        var y = Vector3.Dot(focus, lightUp);
        return focus + lightRight * (MathF.Round(x / texel) * texel - x) + lightUp * (MathF.Round(y / texel) * texel - y);
    }
}
