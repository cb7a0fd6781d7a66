using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using E = Orvex.Engine;

namespace Orvex.Desktop.Rendering;

/// <summary>
/// Draws the scene's trails (<see cref="Trails"/>) as lines on the ground, over the lit view and
/// under the markers, in one draw call per block of the store (<see cref="TrailStore.BlockTrails"/>
/// trails): each block's segment list lives in a vertex buffer of its own, of which only the ring
/// segments changed since the last frame go up, with the block's heads as one piece (a block whole
/// when it is new or the store was replaced), and the trails in view are drawn as runs of it. Each
/// vertex carries its time; the shader fades a line from its colour at the newest report to nothing at
/// the trail's length, so nothing is rewritten as trails age. Main thread, between BeginDrawing and
/// EndDrawing, with a GL context.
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
    private const int SegmentBytes = 2 * TrailVertex.Stride;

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
    private readonly List<(uint Vao, uint Vbo)> _blocks = [];
    private Trails? _trails;
    private TrailStore? _uploaded;
    private int _generation = -1;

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
        if (store.BlockCount == 0)
            return;
        var now = scene.Clock.NowUnixMs;
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);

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
        for (var b = 0; b < store.BlockCount; b++)
        {
            store.CollectRuns(b, now, planes, _firsts, _counts);
            Rlgl.EnableVertexArray(_blocks[b].Vao);
            var firsts = CollectionsMarshal.AsSpan(_firsts);
            var counts = CollectionsMarshal.AsSpan(_counts);
            fixed (int* f = firsts)
            fixed (int* c = counts)
                _multiDraw(GlLines, f, c, firsts.Length);
            foreach (var n in counts)
                DrawnVertices += n;
        }
        Rlgl.DisableVertexArray();
        if (_lineWidth != null)
            _lineWidth(1f);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The store's changed ring segments and moved heads into the blocks' buffers; a block whole when
    /// it is new, or every block when the store was replaced or changed too much to list.
    /// </summary>
    private void Upload(TrailStore store, int generation)
    {
        var listed = store.TakeChanges(_changed);
        var whole = !listed || generation != _generation || store != _uploaded;
        _generation = generation;
        _uploaded = store;
        for (var b = 0; b < store.BlockCount; b++)
        {
            var vertices = store.BlockVertices(b);
            var heads = store.TakeHeadsChanged(b);
            fixed (TrailVertex* data = vertices)
            {
                if (b >= _blocks.Count)
                {
                    _blocks.Add(Allocate(data, vertices.Length * TrailVertex.Stride));
                    continue;
                }
                if (whole)
                {
                    Rlgl.UpdateVertexBuffer(_blocks[b].Vbo, data, vertices.Length * TrailVertex.Stride, 0);
                    continue;
                }
                if (heads)
                {
                    var first = TrailStore.BlockHeadsFirstVertex;
                    Rlgl.UpdateVertexBuffer(_blocks[b].Vbo, data + first, (vertices.Length - first) * TrailVertex.Stride, first * TrailVertex.Stride);
                }
            }
        }
        if (!whole)
            UploadChanged(store);
    }

    // Neighbouring segments of a block go up together: one call per run of consecutive ones.
    private void UploadChanged(TrailStore store)
    {
        if (_changed.Count == 0)
            return;
        _changed.Sort();
        var start = _changed[0];
        var end = start + 1;
        for (var i = 1; i <= _changed.Count; i++)
        {
            if (i < _changed.Count && _changed[i] == end && end % TrailStore.BlockSegments != 0)
            {
                end++;
                continue;
            }
            var block = start / TrailStore.BlockSegments;
            var local = start % TrailStore.BlockSegments;
            fixed (TrailVertex* data = store.BlockVertices(block))
                Rlgl.UpdateVertexBuffer(_blocks[block].Vbo, data + local * 2, (end - start) * SegmentBytes, local * SegmentBytes);
            if (i < _changed.Count)
            {
                start = _changed[i];
                end = start + 1;
            }
        }
    }

    private static (uint Vao, uint Vbo) Allocate(TrailVertex* data, int bytes)
    {
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var vbo = Rlgl.LoadVertexBuffer(data, bytes, true);
        Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, TrailVertex.Stride, 0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.SetVertexAttribute(TimeLocation, 1, GlFloat, false, TrailVertex.Stride, 12);
        Rlgl.EnableVertexAttribute(TimeLocation);
        Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, TrailVertex.Stride, 16);
        Rlgl.EnableVertexAttribute(ColorLocation);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return (vao, vbo);
    }

    public void Dispose()
    {
        foreach (var (vao, vbo) in _blocks)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexArray(vao);
        }
        _blocks.Clear();
        Raylib.UnloadShader(_shader);
    }
}
