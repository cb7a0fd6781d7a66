using System.Numerics;
using Raylib_cs;
using E = Orvex.Engine;

namespace Orvex.Desktop.Rendering;

/// <summary>
/// Draws the scene's trails (<see cref="Trails"/>) as lines on the ground, over the lit view and
/// under the markers, in one draw call: the store's segment list lives in one vertex buffer, of which
/// only the ring segments changed since the last frame go up, with the heads as one block (the whole
/// list only when the store grew or was replaced), and the trails in view are drawn as runs of it. Each vertex carries its time; the
/// shader fades a line from its colour at the newest report to nothing at the trail's length, so
/// nothing is rewritten as trails age. Main thread, between BeginDrawing and EndDrawing, with a GL context.
/// </summary>
internal sealed unsafe class TrailRenderer : IDisposable
{
    private const int GlLines = 0x0001;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>raylib's fixed attribute locations.</summary>
    private const int PositionLocation = 0;
    private const int TimeLocation = 1;
    private const int ColorLocation = 3;

    /// <summary>How far above the ground the lines are drawn, metres, so the road surfaces do not cover them.</summary>
    public const float Lift = 0.35f;

    private const float LineWidth = 2f;

    private readonly Shader _shader;
    private readonly int _viewProjection;
    private readonly int _now;
    private readonly int _length;
    private readonly int _lift;
    private readonly delegate* unmanaged<int, int*, int*, int, void> _multiDraw =
        (delegate* unmanaged<int, int*, int*, int, void>)SystemGl.Procedure("glMultiDrawArrays");
    private readonly delegate* unmanaged<float, void> _lineWidth =
        (delegate* unmanaged<float, void>)SystemGl.Procedure("glLineWidth");
    private readonly List<int> _changed = [];
    private readonly List<int> _firsts = [];
    private readonly List<int> _counts = [];
    private Trails? _trails;
    private TrailStore? _uploaded;
    private int _generation = -1;
    private uint _vao;
    private uint _vbo;
    private int _bufferBytes;

    public TrailRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.TrailVertex, Shaders.TrailFragment);
        _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
        _now = Raylib.GetShaderLocation(_shader, "now");
        _length = Raylib.GetShaderLocation(_shader, "trailLength");
        _lift = Raylib.GetShaderLocation(_shader, "lift");
    }

    /// <summary>Vertices drawn in the last frame.</summary>
    public int DrawnVertices { get; private set; }

    public void Draw(E.Scene scene, E.Camera camera)
    {
        DrawnVertices = 0;
        if (_trails is null || _trails.IsDestroyed)
            _trails = scene.FindComponent<Trails>();
        if (_trails?.Store is not { } store || _multiDraw == null)
            return;
        Upload(store, _trails.Generation);
        var now = scene.Clock.NowUnixMs;
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        store.CollectRuns(now, planes, _firsts, _counts);
        if (_firsts.Count == 0)
            return;

        Rlgl.DrawRenderBatchActive();
        var view = GlSpace.View(camera.Transform.Position, camera.Transform.Rotation);
        var projection = GlSpace.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjection, projection * view);
        var t = store.TimeOf(now);
        Rlgl.SetUniform(_now, &t, (int)ShaderUniformDataType.Float, 1);
        var length = store.Seconds;
        Rlgl.SetUniform(_length, &length, (int)ShaderUniformDataType.Float, 1);
        var lift = Lift;
        Rlgl.SetUniform(_lift, &lift, (int)ShaderUniformDataType.Float, 1);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (_lineWidth != null)
            _lineWidth(LineWidth);
        Rlgl.EnableVertexArray(_vao);
        var firsts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_firsts);
        var counts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_counts);
        fixed (int* f = firsts)
        fixed (int* c = counts)
            _multiDraw(GlLines, f, c, firsts.Length);
        foreach (var n in counts)
            DrawnVertices += n;
        Rlgl.DisableVertexArray();
        if (_lineWidth != null)
            _lineWidth(1f);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The store's changed ring segments and its heads into the buffer; all of it when the store is
    /// new, grew or changed too much to list.
    /// </summary>
    private void Upload(TrailStore store, int generation)
    {
        var vertices = store.Vertices;
        var bytes = vertices.Length * TrailVertex.Stride;
        var listed = store.TakeChanges(_changed);
        var headsMoved = store.TakeHeadsChanged();
        var whole = !listed || generation != _generation || store != _uploaded || bytes != _bufferBytes;
        _generation = generation;
        _uploaded = store;
        if (bytes == 0)
            return;
        fixed (TrailVertex* data = vertices)
        {
            if (bytes != _bufferBytes)
                Allocate(data, bytes);
            else if (whole)
                Rlgl.UpdateVertexBuffer(_vbo, data, bytes, 0);
            else
            {
                UploadChanged(data);
                if (headsMoved)
                {
                    var first = store.HeadsFirstVertex;
                    Rlgl.UpdateVertexBuffer(_vbo, data + first, (vertices.Length - first) * TrailVertex.Stride, first * TrailVertex.Stride);
                }
            }
        }
    }

    // Neighbouring segments go up together: one call per run of consecutive ones.
    private void UploadChanged(TrailVertex* data)
    {
        if (_changed.Count == 0)
            return;
        _changed.Sort();
        var start = _changed[0];
        var end = start + 1;
        for (var i = 1; i <= _changed.Count; i++)
        {
            if (i < _changed.Count && _changed[i] == end)
            {
                end++;
                continue;
            }
            const int segmentBytes = 2 * TrailVertex.Stride;
            Rlgl.UpdateVertexBuffer(_vbo, data + start * 2, (end - start) * segmentBytes, start * segmentBytes);
            if (i < _changed.Count)
            {
                start = _changed[i];
                end = start + 1;
            }
        }
    }

    private void Allocate(TrailVertex* data, int bytes)
    {
        if (_vao == 0)
            _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        if (_vbo != 0)
            Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = Rlgl.LoadVertexBuffer(data, bytes, true);
        _bufferBytes = bytes;
        Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, TrailVertex.Stride, 0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.SetVertexAttribute(TimeLocation, 1, GlFloat, false, TrailVertex.Stride, 12);
        Rlgl.EnableVertexAttribute(TimeLocation);
        Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, TrailVertex.Stride, 16);
        Rlgl.EnableVertexAttribute(ColorLocation);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (_vbo != 0)
            Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0)
            Rlgl.UnloadVertexArray(_vao);
        Raylib.UnloadShader(_shader);
    }
}
