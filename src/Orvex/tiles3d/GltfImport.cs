using Orvex;
using Orvex.Engine;

namespace Tiles3D;

/// <summary>
/// One glTF import: <see cref="LoadGltfBinary"/> reads a GLB on the thread pool, then
/// <see cref="InstantiateMainSceneAsync"/> builds the default scene's objects under a parent on the
/// main thread. Both report success as a boolean and keep why they failed in <see cref="Error"/>,
/// which the caller reports; a cancelled import reports failure and keeps none.
/// </summary>
/// <remarks>
/// Every node becomes a scene object with its local placement. A node whose mesh has one triangle
/// primitive carries its renderer itself; with several, each primitive gets a child object named after
/// its index. Meshes and materials shared by nodes are shared by their renderers.
/// </remarks>
public sealed class GltfImport
{
    public const string TAG = "GltfImport";

    private GltfModel? _model;

    /// <summary>Why the last step failed; none after a success or a cancel.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The renderers made by the last instantiation.</summary>
    public IReadOnlyList<MeshRenderer> Renderers { get; private set; } = [];

    /// <summary>Engine meshes read (one per triangle primitive).</summary>
    public int MeshCount => _model?.MeshCount ?? 0;

    /// <summary>Distinct materials read, the default one included when a primitive had none.</summary>
    public int MaterialCount => _model?.MaterialCount ?? 0;

    /// <summary>
    /// Reads a GLB held in memory. <paramref name="baseUri"/> is for external resources, which are not
    /// fetched: the GLB must be self-contained. The reading runs on the thread pool; the returned task
    /// resumes its awaiter in the caller's context.
    /// </summary>
    public async Task<bool> LoadGltfBinary(byte[] bytes, int offset, int count, Uri? baseUri, GltfImportSettings settings, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(settings);
        _ = baseUri;
        if (cancellationToken.IsCancellationRequested)
            return false;
        var segment = new ArraySegment<byte>(bytes, offset, count);
        try
        {
            _model = await Task.Run(() => GltfReader.Read(segment, cancellationToken), CancellationToken.None);
            return true;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return false;
        }
        catch (Exception e)
        {
            Error = e;
            return false;
        }
    }

    /// <summary>Every drawn part of the loaded scene; plain data, readable on any thread once loaded.</summary>
    public IEnumerable<(Mesh Mesh, Material Material)> Parts()
    {
        if (_model is null)
            yield break;
        var nodes = new Stack<GltfNode>(_model.Roots);
        while (nodes.TryPop(out var node))
        {
            foreach (var part in node.Parts)
                yield return part;
            foreach (var child in node.Children)
                nodes.Push(child);
        }
    }

    /// <summary>Main thread: builds the loaded scene under <paramref name="parent"/> (local values kept).</summary>
    public Task<bool> InstantiateMainSceneAsync(Transform parent, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (_model is null || cancellationToken.IsCancellationRequested || parent.SceneObject.IsDestroyed)
            return Task.FromResult(false);
        var renderers = new List<MeshRenderer>();
        try
        {
            foreach (var node in _model.Roots)
                Build(node, parent, renderers);
        }
        catch (Exception e)
        {
            Error = e;
            return Task.FromResult(false);
        }
        Renderers = renderers;
        return Task.FromResult(true);
    }

    private static void Build(GltfNode node, Transform parent, List<MeshRenderer> renderers)
    {
        var obj = new SceneObject(parent.SceneObject.Scene, node.Name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.SetLocalPositionAndRotation(node.Translation, node.Rotation);
        obj.Transform.LocalScale = node.Scale;
        if (node.Parts.Count == 1)
        {
            renderers.Add(AddRenderer(obj, node.Parts[0]));
        }
        else
        {
            for (var i = 0; i < node.Parts.Count; i++)
            {
                var part = new SceneObject(parent.SceneObject.Scene, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                part.Transform.SetParent(obj.Transform, false);
                renderers.Add(AddRenderer(part, node.Parts[i]));
            }
        }
        foreach (var child in node.Children)
            Build(child, obj.Transform, renderers);
    }

    private static MeshRenderer AddRenderer(SceneObject obj, (Mesh Mesh, Material Material) part) =>
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = part.Mesh;
            r.SharedMaterial = part.Material;
        });
}
