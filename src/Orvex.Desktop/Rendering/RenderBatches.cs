using System.Numerics;
using System.Runtime.InteropServices;
using E = Orvex.Engine;

namespace Orvex.Desktop.Rendering;

/// <summary>What one instance of a batch carries to the GPU: its world matrix and its material's colours.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    /// <summary>Floats per instance: the matrix (16), the colour (4) and the emission (4).</summary>
    public const int Floats = 24;

    public const int Stride = Floats * sizeof(float);

    /// <summary>The scene's world matrix as stored (row vectors), which is OpenGL's column-vector matrix column by column.</summary>
    public Matrix4x4 Model;

    /// <summary>The material's base colour, alpha included (members fade through it).</summary>
    public Vector4 Color;

    /// <summary>The material's emission; w its depth layer.</summary>
    public Vector4 Emission;
}

/// <summary>
/// Renderers that can go to the GPU in one instanced draw: the same mesh with the same texture and
/// the same surface switches. Colours and placements differ per instance.
/// </summary>
internal readonly record struct BatchKey(E.Mesh Mesh, E.Texture2D? Texture, bool Unlit, bool DoubleSided, bool ReceiveShadows)
{
    public static BatchKey Lit(E.MeshRenderer r)
    {
        var m = r.SharedMaterial!;
        return new BatchKey(r.Mesh!, m.MainTexture, m.Unlit, m.DoubleSided, r.ReceiveShadows);
    }

    /// <summary>The depth pass needs the shape and which of its faces count.</summary>
    public static BatchKey Depth(E.MeshRenderer r) => new(r.Mesh!, null, false, r.SharedMaterial!.DoubleSided, false);
}

/// <summary>One batch of a frame: its key and its instances in the order they were added.</summary>
internal sealed class RenderBatch(BatchKey key)
{
    private InstanceData[] _instances = new InstanceData[4];

    public BatchKey Key { get; } = key;

    public int Count { get; private set; }

    /// <summary>Place among the frame's batches when it was first added.</summary>
    public int Order { get; set; }

    /// <summary>Where this batch's instances start in the pass's instance buffer (instances, not bytes).</summary>
    public int FirstInstance { get; set; }

    public long LastUsedFrame { get; set; }

    /// <summary>Some instance casts a shadow: a solid that stands up from the ground (buildings, the traffic).</summary>
    public bool Solid { get; private set; }

    /// <summary>Squared distance from the eye to the nearest instance's bounds (when added with an eye).</summary>
    public float NearestSq { get; private set; } = float.MaxValue;

    public ReadOnlySpan<InstanceData> Instances => _instances.AsSpan(0, Count);

    public void Add(E.MeshRenderer r, float distanceSq)
    {
        Solid |= r.CastShadows;
        NearestSq = MathF.Min(NearestSq, distanceSq);
        if (Count == _instances.Length)
            Array.Resize(ref _instances, Count * 2);
        var m = r.SharedMaterial!;
        var c = m.Color;
        var e = m.EmissionColor;
        _instances[Count++] = new InstanceData
        {
            Model = r.Transform.WorldMatrix,
            Color = new Vector4(c.r, c.g, c.b, c.a),
            Emission = new Vector4(e.r, e.g, e.b, m.DepthLayer),
        };
    }

    public void Clear()
    {
        Count = 0;
        Solid = false;
        NearestSq = float.MaxValue;
    }
}

/// <summary>
/// The batches of one pass of one frame, in the order of their first renderer: a renderer joins the
/// batch of its key, so every mesh shared by many renderers (the traffic's models, the trail markers)
/// becomes one draw however many objects show it. Batches and their buffers are kept across frames
/// and let go once unused for a while. Main thread.
/// </summary>
internal sealed class RenderBatches
{
    private readonly Dictionary<BatchKey, RenderBatch> _byKey = [];
    private readonly List<RenderBatch> _active = [];
    private readonly List<BatchKey> _unused = [];
    private InstanceData[] _all = new InstanceData[256];
    private long _frame;

    public IReadOnlyList<RenderBatch> Active => _active;

    public int InstanceCount { get; private set; }

    /// <summary>Starts a new frame: no batches active.</summary>
    public void Begin(long frame)
    {
        _frame = frame;
        foreach (var b in _active)
            b.Clear();
        _active.Clear();
        InstanceCount = 0;
    }

    public void Add(BatchKey key, E.MeshRenderer r, float distanceSq = 0)
    {
        if (!_byKey.TryGetValue(key, out var batch))
        {
            batch = new RenderBatch(key);
            _byKey.Add(key, batch);
        }
        if (batch.Count == 0)
        {
            batch.Order = _active.Count;
            _active.Add(batch);
            batch.LastUsedFrame = _frame;
        }
        batch.Add(r, distanceSq);
        InstanceCount++;
    }

    /// <summary>
    /// Puts the solid batches first, nearest first, so that near buildings and vehicles hide what lies
    /// behind them before it is shaded; the flat layers of the ground follow in their own order, which
    /// decides between surfaces lying centimetres apart.
    /// </summary>
    public void OrderSolidsFrontToBack()
    {
        _active.Sort(SolidsFirst);
    }

    private static readonly Comparison<RenderBatch> SolidsFirst = Compare;

    private static int Compare(RenderBatch a, RenderBatch b)
    {
        if (a.Solid != b.Solid)
            return a.Solid ? -1 : 1;
        return a.Solid ? a.NearestSq.CompareTo(b.NearestSq) : a.Order.CompareTo(b.Order);
    }

    /// <summary>Every active batch's instances one after the other (each batch's <see cref="RenderBatch.FirstInstance"/> set).</summary>
    public ReadOnlySpan<InstanceData> Pack()
    {
        if (_all.Length < InstanceCount)
            _all = new InstanceData[Math.Max(InstanceCount, _all.Length * 2)];
        var k = 0;
        foreach (var b in _active)
        {
            b.FirstInstance = k;
            b.Instances.CopyTo(_all.AsSpan(k));
            k += b.Count;
        }
        return _all.AsSpan(0, k);
    }

    /// <summary>Lets go of batches (and the meshes they name) not used in the last <paramref name="frames"/> frames.</summary>
    public void Evict(int frames)
    {
        foreach (var (key, batch) in _byKey)
        {
            if (_frame - batch.LastUsedFrame > frames)
                _unused.Add(key);
        }
        foreach (var key in _unused)
            _byKey.Remove(key);
        _unused.Clear();
    }
}
