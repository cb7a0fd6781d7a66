using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Raylib_cs;
using E = Orvex.Engine;

namespace Orvex.Desktop.Rendering;

/// <summary>
/// Draws a scene's mesh renderers through the main camera: a depth pass from the sun over the area
/// the camera looks at, then lit opaque surfaces, then transparent ones back to front. Renderers that
/// share a mesh (the traffic's models) go to the GPU as one instanced draw per mesh, each instance
/// with its own placement and material colour. Meshes and textures go to the GPU once and again only
/// when they change, within a time budget per frame. Allocates nothing per frame once every mesh is
/// uploaded. Main thread, between BeginDrawing and EndDrawing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowMapSize = 2048;
    private const float ShadowCasterHeight = 400f;
    private const int EvictEveryFrames = 300;
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<E.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly TextureCache _textures = new();
    private readonly List<E.Mesh> _evict = [];
    private readonly ShadowMap _shadow;
    private readonly LitPrograms _lit = new();
    private readonly Shader _depth;
    private readonly int _depthViewProjection;
    private readonly RenderBatches _opaque = new();
    private readonly RenderBatches _blended = new();
    private readonly RenderBatches _casters = new();
    private readonly InstancedDraw _instances = new();
    private readonly MeshUploads _uploads = new();
    private E.MeshRenderer[] _transparent = new E.MeshRenderer[64];
    private float[] _transparentKeys = new float[64];
    private long _frame;
    private bool _shadowsOn;
    private Prepared? _prepared;
    private int _shadowTriangles;
    private int _shadowCalls;

    public SceneRenderer()
    {
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthViewProjection = Raylib.GetShaderLocation(_depth, "viewProjection");
        _shadow = new ShadowMap(ShadowMapSize);
    }

    /// <summary>Statistics of the last frame: triangles and renderers of the lit passes.</summary>
    public int DrawnTriangles { get; private set; }

    public int DrawnRenderers { get; private set; }

    /// <summary>Draw calls of the last frame, every pass.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Milliseconds the window's thread spent in the last frame's shadow pass, waits for the GL included.</summary>
    public double ShadowPassMs { get; private set; }

    /// <summary>Draw calls of the last frame's shadow pass.</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>Triangles submitted in the last frame, every pass.</summary>
    public int SubmittedTriangles { get; private set; }

    /// <summary>Milliseconds per frame that uploading new or changed meshes may take (at least one mesh goes up each frame).</summary>
    public double UploadBudgetMs
    {
        get => _uploads.BudgetMs;
        set => _uploads.BudgetMs = value;
    }

    /// <summary>Milliseconds the last frame spent uploading meshes.</summary>
    public double UploadMs { get; private set; }

    /// <summary>
    /// Gathers what the next <see cref="Draw"/> of this scene through this camera shows and draws its
    /// shadow map, so that the GL can rasterize that while the frame before is still shown: call it
    /// after the last change to the scene before that draw. Without it, the draw does this itself.
    /// </summary>
    public void Prepare(E.Scene scene, E.Camera camera)
    {
        _frame++;
        _uploads.BeginFrame();
        _prepared = GatherAndDrawShadows(scene, camera);
    }

    public void Draw(E.Scene scene, E.Camera camera)
    {
        if (_prepared is not { } shadows || !shadows.Matches(scene, camera))
        {
            Prepare(scene, camera);
            shadows = _prepared!.Value;
        }
        _prepared = null;
        ShadowPassMs = shadows.Ms;
        ShadowDrawCalls = shadows.DrawCalls;
        DrawCalls = shadows.DrawCalls;
        SubmittedTriangles = shadows.Triangles;
        DrawnTriangles = 0;
        DrawnRenderers = 0;
        var sun = FindSun(scene);
        var sunDirection = sun is null ? -Vector3.UnitY : Vector3.Normalize(sun.Direction);
        var sunColor = sun is null ? Vector3.Zero : ToVector3(sun.Color) * sun.Intensity;
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);

        var view = GlSpace.View(camera.Transform.Position, camera.Transform.Rotation);
        var projection = GlSpace.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);
        _lit.SetFrame(new FrameLight
        {
            SunDirection = sunDirection,
            SunColor = sunColor,
            Ambient = ToVector3(scene.AmbientColor),
            Eye = camera.Transform.Position,
            FogColor = ToVector3(camera.BackgroundColor),
            FogRange = new Vector2(camera.FarClip * 0.3f, camera.FarClip),
            EyeRays = new Vector4(2f / Rlgl.GetFramebufferWidth(), 2f / Rlgl.GetFramebufferHeight(), 1f / projection.M11, 1f / projection.M22),
            ViewProjection = projection * view,
            LightViewProjection = shadows.LightViewProjection,
            ShadowBias = shadows.TexelDepth,
            ShadowNormalOffset = shadows.TexelMetres,
        });
        _shadowsOn = shadows.On;

        Begin3D(projection, view);
        Rlgl.ActiveTextureSlot(LitPrograms.ShadowSlot);
        Rlgl.EnableTexture(_shadow.DepthTextureId);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetCullFace(GlSpace.CullFaceForSceneBackFaces);

        var transparentCount = shadows.TransparentCount;
        _opaque.OrderSolidsFrontToBack();
        DrawLitBatches(_opaque, planes, opaque: true);

        if (transparentCount > 0)
        {
            // Back to front; renderers of one mesh go together, in that order, at the place of the farthest.
            Array.Sort(_transparentKeys, _transparent, 0, transparentCount);
            _blended.Begin(_frame);
            for (var i = 0; i < transparentCount; i++)
            {
                _blended.Add(BatchKey.Lit(_transparent[i]), _transparent[i]);
                _transparent[i] = null!;
            }
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            DrawLitBatches(_blended, planes, opaque: false);
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(GlSpace.CullFaceDefault);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(LitPrograms.ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Raylib.EndMode3D();
        // The view goes to the GL's threads now, while the markers and canvases are made.
        SystemGl.Flush();
        UploadMs = _uploads.SpentMs;

        if (_frame % EvictEveryFrames == 0)
            Evict();
    }

    /// <summary>
    /// Gathers the scene as it stands for the lit passes and the shadow pass, and draws the shadow
    /// pass; returns what the lit passes need of it.
    /// </summary>
    private Prepared GatherAndDrawShadows(E.Scene scene, E.Camera camera)
    {
        var start = Stopwatch.GetTimestamp();
        var sun = FindSun(scene);
        var on = sun is { Shadows: true } && scene.Renderers.Count > 0;
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        _shadowCalls = 0;
        _shadowTriangles = 0;
        var light = on ? ShadowView.Of(camera, sun!) : default;
        var transparentCount = Gather(scene, camera.Transform.Position, planes, on ? light.Casters : null);
        var lightViewProjection = on ? DrawShadowPass(light, planes) : Matrix4x4.Identity;
        return new Prepared(scene, camera, camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.Aspect,
            on, lightViewProjection, on ? light.TexelDepth : 0f, on ? light.TexelMetres : 0f, transparentCount,
            _shadowCalls, _shadowTriangles, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>
    /// A gathered frame with its drawn depth map: whose view it was made for, the light's matrix and
    /// texel sizes, the transparent renderers gathered, and what drawing the depth map took.
    /// </summary>
    private readonly record struct Prepared(E.Scene Scene, E.Camera Camera, Vector3 Eye, Quaternion Rotation, float FieldOfView, float Aspect,
        bool On, Matrix4x4 LightViewProjection, float TexelDepth, float TexelMetres, int TransparentCount, int DrawCalls, int Triangles, double Ms)
    {
        public bool Matches(E.Scene scene, E.Camera camera) =>
            scene == Scene && camera == Camera && camera.Transform.Position == Eye && camera.Transform.Rotation == Rotation
            && camera.FieldOfView == FieldOfView && camera.Aspect == Aspect;
    }

    /// <summary>The sun's view over the area the camera looks at: what it takes in, its matrices, and one shadow texel in depth units and metres.</summary>
    private readonly record struct ShadowView(ShadowCasters Casters, Matrix4x4 View, Matrix4x4 Projection, float TexelDepth, float TexelMetres)
    {
        public static ShadowView Of(E.Camera camera, E.DirectionalLight sun)
        {
            var (focus, halfSize) = ShadowArea.Around(camera);
            focus = ShadowArea.SnapToTexels(focus, sun.Transform.Right, sun.Transform.Up, 2f * halfSize / ShadowMapSize);
            var rotation = sun.Transform.Rotation;
            var casters = ShadowCasters.Around(focus, halfSize, rotation, ShadowCasterHeight, out var eye, out var near, out var far);
            var texelMetres = 2f * halfSize / ShadowMapSize;
            return new ShadowView(casters, GlSpace.View(eye, rotation), GlSpace.Orthographic(halfSize, halfSize, near, far),
                texelMetres / (far - near), texelMetres);
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
            m.Dispose();
        _meshes.Clear();
        _textures.Dispose();
        _instances.Dispose();
        _shadow.Dispose();
        _lit.Dispose();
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

    /// <summary>
    /// One walk over the renderers: the visible opaque ones into their batches, the visible transparent
    /// ones into the list to sort (returns how many), and with <paramref name="casters"/> the shadow
    /// casters into theirs.
    /// </summary>
    private int Gather(E.Scene scene, Vector3 eye, ReadOnlySpan<Plane> planes, ShadowCasters? casters)
    {
        _opaque.Begin(_frame);
        _casters.Begin(_frame);
        var transparentCount = 0;
        var renderers = scene.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // The mesh first: a model left out under its marker has none, and says so without a look at its object.
            if (r.Mesh is not { VertexCount: > 0 } || (r.Group is { } group && OutOfSight(group, planes, casters)) || !IsDrawable(r))
                continue;
            var bounds = r.WorldBounds;
            var bounded = HasBounds(r.Mesh!);
            var material = r.SharedMaterial!;
            if (casters is { } sun && r.CastShadows && !material.IsTransparent && !material.Unlit && (!bounded || sun.Casts(bounds, planes)))
                _casters.Add(BatchKey.Depth(r), r);
            if (bounded && !E.Frustum.Intersects(planes, bounds))
                continue;
            if (!material.IsTransparent)
            {
                _opaque.Add(BatchKey.Lit(r), r, Vector3.DistanceSquared(eye, bounds.ClosestPoint(eye)));
                continue;
            }
            if (transparentCount == _transparent.Length)
            {
                Array.Resize(ref _transparent, transparentCount * 2);
                Array.Resize(ref _transparentKeys, transparentCount * 2);
            }
            _transparent[transparentCount] = r;
            _transparentKeys[transparentCount] = -Vector3.DistanceSquared(eye, bounds.Center);
            transparentCount++;
        }
        return transparentCount;
    }

    /// <summary>
    /// Whether a group of renderers is out of sight this frame: outside the view, and with
    /// <paramref name="casters"/>, casting no shadow into it either. A group is tested once a walk,
    /// its box standing for every renderer in it; one that passes has its renderers tested one by one.
    /// </summary>
    private bool OutOfSight(E.RendererGroup group, ReadOnlySpan<Plane> planes, ShadowCasters? casters)
    {
        if (group.WalkStamp != _frame)
        {
            var box = group.WorldBounds;
            group.WalkStamp = _frame;
            group.WalkOutOfSight = !E.Frustum.Intersects(planes, box) && !(casters is { } sun && sun.Casts(box, planes));
        }
        return group.WalkOutOfSight;
    }

    /// <summary><paramref name="opaque"/>: the solids-first pass of opaque surfaces, whose large meshes may go up in squares.</summary>
    private void DrawLitBatches(RenderBatches batches, ReadOnlySpan<Plane> planes, bool opaque)
    {
        _instances.Upload(batches.Pack());
        _lit.Reset();
        var active = batches.Active;
        for (var i = 0; i < active.Count; i++)
        {
            var batch = active[i];
            var key = batch.Key;
            // The solids come first: the GL's threads rasterize them while the flat layers are submitted.
            if (opaque && i > 0 && active[i - 1].Solid && !batch.Solid)
                SystemGl.Flush();
            if (!_uploads.TryGet(this, key.Mesh, byArea: opaque, out var gpu))
                continue;
            var variant = key.Unlit ? SurfaceVariant.Unlit
                : _shadowsOn && key.ReceiveShadows ? SurfaceVariant.Lit | SurfaceVariant.Shadowed
                : SurfaceVariant.Lit;
            if (key.Texture is not null)
                variant |= SurfaceVariant.Textured;
            _lit.Use(variant, key.DoubleSided);
            if (key.Texture is not null)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(_textures.Get(key.Texture, _frame).Id);
            }
            if (key.DoubleSided)
                Rlgl.DisableBackfaceCulling();
            var parts = gpu.Parts;
            var squares = SquaresToCull(gpu, batch, out var model);
            var triangles = 0;
            for (var p = 0; p < parts.Length; p++)
            {
                if (squares && !E.Frustum.Intersects(planes, gpu.PartBounds[p].Transform(model)))
                    continue;
                _instances.Draw(parts[p], ref gpu.Pointed(p), batch.FirstInstance, batch.Count, withColors: true);
                DrawCalls++;
                triangles += parts[p].TriangleCount * batch.Count;
            }
            if (key.DoubleSided)
                Rlgl.EnableBackfaceCulling();
            DrawnTriangles += triangles;
            SubmittedTriangles += triangles;
            DrawnRenderers += batch.Count;
        }
    }

    /// <summary>Renders the gathered casters' depth from the sun; returns the matrix from scene positions to the sun's clip space.</summary>
    private Matrix4x4 DrawShadowPass(in ShadowView light, ReadOnlySpan<Plane> planes)
    {
        var view = light.View;
        var projection = light.Projection;
        var casters = light.Casters;
        Raylib.BeginTextureMode(_shadow.Target);
        Raylib.ClearBackground(Color.White);
        Begin3D(projection, view);
        // Only the faces turned to the sun: behind a solid's sunlit faces its far ones are never the
        // nearest, so leaving them out changes no depth and spares the GL half the triangles.
        Rlgl.SetCullFace(GlSpace.CullFaceForSceneBackFaces);
        Rlgl.EnableBackfaceCulling();
        _instances.Upload(_casters.Pack());
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depthViewProjection, projection * view);
        var active = _casters.Active;
        for (var i = 0; i < active.Count; i++)
        {
            var batch = active[i];
            if (!_uploads.TryGet(this, batch.Key.Mesh, byArea: true, out var gpu))
                continue;
            if (batch.Key.DoubleSided)
                Rlgl.DisableBackfaceCulling();
            var parts = gpu.Parts;
            var squares = SquaresToCull(gpu, batch, out var model);
            var triangles = 0;
            for (var p = 0; p < parts.Length; p++)
            {
                if (squares && !casters.Casts(gpu.PartBounds[p].Transform(model), planes))
                    continue;
                _instances.Draw(parts[p], ref gpu.Pointed(p), batch.FirstInstance, batch.Count, withColors: false);
                _shadowCalls++;
                triangles += parts[p].TriangleCount * batch.Count;
            }
            if (batch.Key.DoubleSided)
                Rlgl.EnableBackfaceCulling();
            _shadowTriangles += triangles;
        }
        Rlgl.DisableShader();
        Rlgl.SetCullFace(GlSpace.CullFaceDefault);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return projection * view;
    }

    /// <summary>
    /// Whether the parts of a batch's mesh are culled one by one: when the mesh went up in squares of
    /// the ground and a single renderer shows it (a map tile's layer), whose placement is given.
    /// </summary>
    private static bool SquaresToCull(GpuMesh gpu, RenderBatch batch, out Matrix4x4 model)
    {
        var cull = batch.Count == 1 && gpu.PartBounds.Length == gpu.Parts.Length;
        model = cull ? batch.Instances[0].Model : default;
        return cull;
    }

    /// <summary>Starts raylib's 3D mode and replaces its matrices with ours.</summary>
    private static void Begin3D(Matrix4x4 projection, Matrix4x4 view)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    /// <summary>The GPU copy of a mesh, uploading it first when it is new or changed.</summary>
    private GpuMesh Upload(E.Mesh mesh, bool byArea)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        gpu.Sync(mesh, byArea);
        return gpu;
    }

    /// <summary>The mesh's GPU copy if any (null when it never went up), and whether it is up to date.</summary>
    private bool IsCurrent(E.Mesh mesh, out GpuMesh? gpu) =>
        _meshes.TryGetValue(mesh, out gpu) && gpu.Version == mesh.Version;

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
        _opaque.Evict(EvictAfterFrames);
        _blended.Evict(EvictAfterFrames);
        _casters.Evict(EvictAfterFrames);
    }

    private static Vector3 ToVector3(E.Color c) => new(c.r, c.g, c.b);

    /// <summary>
    /// Uploads of new and changed meshes, spread over frames: once a frame's budget is spent, a mesh
    /// not yet on the GPU waits for a later frame (it is not drawn until then) and a changed one is
    /// drawn as it was. The first upload of a frame always goes ahead, so every mesh gets there.
    /// </summary>
    private sealed class MeshUploads
    {
        private double _spentMs;
        private bool _uploadedThisFrame;

        public double BudgetMs { get; set; } = 3;

        /// <summary>Milliseconds the last frame spent uploading.</summary>
        public double SpentMs => _spentMs;

        public void BeginFrame()
        {
            _spentMs = 0;
            _uploadedThisFrame = false;
        }

        /// <summary>The GPU copy to draw this frame; false when the mesh has none yet.</summary>
        public bool TryGet(SceneRenderer renderer, E.Mesh mesh, bool byArea, [NotNullWhen(true)] out GpuMesh? gpu)
        {
            var current = renderer.IsCurrent(mesh, out gpu);
            if (!current && (!_uploadedThisFrame || _spentMs < BudgetMs))
            {
                _uploadedThisFrame = true;
                var start = Stopwatch.GetTimestamp();
                gpu = renderer.Upload(mesh, byArea);
                _spentMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            if (gpu is null || gpu.Parts.Length == 0)
                return false;
            gpu.LastUsedFrame = renderer._frame;
            return true;
        }
    }
}
