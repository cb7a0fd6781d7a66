using System.Numerics;
using Raylib_cs;
using E = Orvex.Engine;

namespace Orvex.Desktop.Rendering;

/// <summary>
/// Draws a scene's mesh renderers through the main camera: a depth pass from the sun over the area
/// the camera looks at, then lit opaque surfaces, then transparent ones back to front. Meshes and
/// textures go to the GPU once and again only when they change. Allocates nothing per frame once
/// every mesh is uploaded. Main thread, between BeginDrawing and EndDrawing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowMapSize = 2048;
    private const float ShadowCasterHeight = 400f;
    private const int ShadowSlot = 10;
    private const int EvictEveryFrames = 300;
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<E.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly TextureCache _textures = new();
    private readonly List<E.Mesh> _evict = [];
    private readonly ShadowMap _shadow;
    private readonly Shader _lit;
    private readonly Shader _depth;
    private Material _litMaterial;
    private Material _depthMaterial;
    private readonly LitLocations _loc;
    private E.MeshRenderer[] _transparent = new E.MeshRenderer[64];
    private float[] _transparentKeys = new float[64];
    private long _frame;

    public SceneRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _loc = new LitLocations(_lit);
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _shadow = new ShadowMap(ShadowMapSize);
        var texel = 1f / ShadowMapSize;
        Raylib.SetShaderValue(_lit, _loc.ShadowTexel, texel, ShaderUniformDataType.Float);
    }

    /// <summary>Statistics of the last frame.</summary>
    public int DrawnTriangles { get; private set; }

    public int DrawnRenderers { get; private set; }

    /// <summary>Draw calls of the last frame, every pass.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draw calls of the last frame's shadow pass.</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>Triangles submitted in the last frame, every pass.</summary>
    public int SubmittedTriangles { get; private set; }

    public void Draw(E.Scene scene, E.Camera camera)
    {
        _frame++;
        DrawnTriangles = 0;
        DrawnRenderers = 0;
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        SubmittedTriangles = 0;
        var sun = FindSun(scene);
        var sunDirection = sun is null ? -Vector3.UnitY : Vector3.Normalize(sun.Direction);
        var sunColor = sun is null ? Vector3.Zero : ToVector3(sun.Color) * sun.Intensity;

        var shadowsOn = sun is { Shadows: true } && scene.Renderers.Count > 0;
        var lightViewProjection = Matrix4x4.Identity;
        var texelDepth = 0f;
        var texelMetres = 0f;
        if (shadowsOn)
            lightViewProjection = DrawShadowPass(scene, camera, sun!, out texelDepth, out texelMetres);

        var view = GlSpace.View(camera.Transform.Position, camera.Transform.Rotation);
        var projection = GlSpace.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);
        SetFrameUniforms(scene, camera, sunDirection, sunColor, shadowsOn, lightViewProjection);
        Raylib.SetShaderValue(_lit, _loc.ShadowBias, texelDepth, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _loc.ShadowNormalOffset, texelMetres, ShaderUniformDataType.Float);

        Begin3D(projection, view);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(_shadow.DepthTextureId);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetCullFace(GlSpace.CullFaceForSceneBackFaces);

        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        var eye = camera.Transform.Position;
        var transparentCount = 0;
        var renderers = scene.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!IsDrawable(r) || (HasBounds(r.Mesh!) && !E.Frustum.Intersects(planes, r.WorldBounds)))
                continue;
            var material = r.SharedMaterial!;
            if (material.IsTransparent)
            {
                if (transparentCount == _transparent.Length)
                {
                    Array.Resize(ref _transparent, transparentCount * 2);
                    Array.Resize(ref _transparentKeys, transparentCount * 2);
                }
                _transparent[transparentCount] = r;
                _transparentKeys[transparentCount] = -Vector3.DistanceSquared(eye, r.WorldBounds.Center);
                transparentCount++;
                continue;
            }
            DrawLit(r, material);
        }

        if (transparentCount > 0)
        {
            Array.Sort(_transparentKeys, _transparent, 0, transparentCount);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            for (var i = 0; i < transparentCount; i++)
            {
                DrawLit(_transparent[i], _transparent[i].SharedMaterial!);
                _transparent[i] = null!;
            }
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(GlSpace.CullFaceDefault);
        Rlgl.EnableBackfaceCulling();
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Raylib.EndMode3D();

        if (_frame % EvictEveryFrames == 0)
            Evict();
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
            m.Dispose();
        _meshes.Clear();
        _textures.Dispose();
        _shadow.Dispose();
        _litMaterial.Shader = default;
        _depthMaterial.Shader = default;
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }

    private static bool IsDrawable(E.MeshRenderer r) =>
        r.IsActiveAndEnabled && r.Mesh is { VertexCount: > 0 } && r.SharedMaterial is not null;

    /// <summary>A mesh whose bounds were never computed has none; it is drawn without culling rather than lost.</summary>
    private static bool HasBounds(E.Mesh mesh) => mesh.VertexCount < 2 || mesh.Bounds.Extents != Vector3.Zero;

    private static E.DirectionalLight? FindSun(E.Scene scene)
    {
        var lights = scene.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            if (lights[i].IsActiveAndEnabled)
                return lights[i];
        }
        return null;
    }

    private void DrawLit(E.MeshRenderer r, E.Material material)
    {
        var gpu = Upload(r.Mesh!);
        var c = material.Color;
        var color = new Vector4(c.r, c.g, c.b, c.a);
        var emission = ToVector3(material.EmissionColor);
        Raylib.SetShaderValue(_lit, _loc.BaseColor, color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _loc.Emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.Unlit, material.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _loc.ReceiveShadows, r.ReceiveShadows ? 1 : 0, ShaderUniformDataType.Int);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(material.MainTexture, _frame);
        if (material.DoubleSided)
            Rlgl.DisableBackfaceCulling();
        var model = GlSpace.ToGl(r.Transform.WorldMatrix);
        foreach (var part in gpu.Parts)
            Raylib.DrawMesh(part, _litMaterial, model);
        DrawCalls += gpu.Parts.Length;
        SubmittedTriangles += gpu.TriangleCount;
        if (material.DoubleSided)
            Rlgl.EnableBackfaceCulling();
        DrawnTriangles += gpu.TriangleCount;
        DrawnRenderers++;
    }

    /// <summary>
    /// Renders the casters' depth from the sun; returns the matrix from scene positions to the sun's
    /// clip space, and the size of one shadow texel in the depth map's units and in metres.
    /// </summary>
    private Matrix4x4 DrawShadowPass(E.Scene scene, E.Camera camera, E.DirectionalLight sun, out float texelDepth, out float texelMetres)
    {
        var (focus, halfSize) = ShadowArea.Around(camera);
        focus = ShadowArea.SnapToTexels(focus, sun.Transform.Right, sun.Transform.Up, 2f * halfSize / ShadowMapSize);
        var rotation = sun.Transform.Rotation;
        var casters = ShadowCasters.Around(focus, halfSize, rotation, ShadowCasterHeight, out var eye, out var near, out var far);
        var view = GlSpace.View(eye, rotation);
        var projection = GlSpace.Orthographic(halfSize, halfSize, near, far);
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        texelMetres = 2f * halfSize / ShadowMapSize;
        texelDepth = texelMetres / (far - near);

        Raylib.BeginTextureMode(_shadow.Target);
        Raylib.ClearBackground(Color.White);
        Begin3D(projection, view);
        Rlgl.DisableBackfaceCulling();
        var renderers = scene.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || !IsDrawable(r) || r.SharedMaterial!.IsTransparent || r.SharedMaterial.Unlit)
                continue;
            if (HasBounds(r.Mesh!) && !casters.Casts(r.WorldBounds, planes))
                continue;
            var gpu = Upload(r.Mesh!);
            var model = GlSpace.ToGl(r.Transform.WorldMatrix);
            foreach (var part in gpu.Parts)
                Raylib.DrawMesh(part, _depthMaterial, model);
            ShadowDrawCalls += gpu.Parts.Length;
            SubmittedTriangles += gpu.TriangleCount;
        }
        DrawCalls += ShadowDrawCalls;
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return projection * view;
    }

    /// <summary>Starts raylib's 3D mode and replaces its matrices with ours.</summary>
    private static void Begin3D(Matrix4x4 projection, Matrix4x4 view)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    private void SetFrameUniforms(E.Scene scene, E.Camera camera, Vector3 sunDirection, Vector3 sunColor, bool shadowsOn, Matrix4x4 lightViewProjection)
    {
        Raylib.SetShaderValue(_lit, _loc.SunDirection, sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.Ambient, ToVector3(scene.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.ViewPos, camera.Transform.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.FogColor, ToVector3(camera.BackgroundColor), ShaderUniformDataType.Vec3);
        var fog = new Vector2(camera.FarClip * 0.3f, camera.FarClip);
        Raylib.SetShaderValue(_lit, _loc.FogRange, fog, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _loc.ShadowsOn, shadowsOn ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _loc.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(_lit, _loc.LightViewProjection, lightViewProjection);
    }

    private GpuMesh Upload(E.Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        gpu.Sync(mesh);
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    private void Evict()
    {
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsedFrame > EvictAfterFrames)
                _evict.Add(mesh);
        }
        foreach (var mesh in _evict)
        {
            _meshes[mesh].Dispose();
            _meshes.Remove(mesh);
        }
        _evict.Clear();
        _textures.Evict(_frame, EvictAfterFrames);
    }

    private static Vector3 ToVector3(E.Color c) => new(c.r, c.g, c.b);

    private sealed class LitLocations(Shader s)
    {
        public readonly int BaseColor = Raylib.GetShaderLocation(s, "baseColor");
        public readonly int Emission = Raylib.GetShaderLocation(s, "emission");
        public readonly int Unlit = Raylib.GetShaderLocation(s, "unlit");
        public readonly int ReceiveShadows = Raylib.GetShaderLocation(s, "receiveShadows");
        public readonly int ShadowsOn = Raylib.GetShaderLocation(s, "shadowsOn");
        public readonly int ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
        public readonly int ShadowTexel = Raylib.GetShaderLocation(s, "shadowTexel");
        public readonly int ShadowBias = Raylib.GetShaderLocation(s, "shadowBias");
        public readonly int ShadowNormalOffset = Raylib.GetShaderLocation(s, "shadowNormalOffset");
        public readonly int SunDirection = Raylib.GetShaderLocation(s, "sunDirection");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
        public readonly int Ambient = Raylib.GetShaderLocation(s, "ambient");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int FogRange = Raylib.GetShaderLocation(s, "fogRange");
        public readonly int LightViewProjection = Raylib.GetShaderLocation(s, "lightVP");
    }
}
