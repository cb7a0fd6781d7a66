using System.Buffers.Binary;
using Orvex.Engine;

namespace Tiles3D;

/// <summary>
/// A Batched 3D Model tile: a 28-byte header, a feature table and a batch table (both skipped) and a
/// GLB, imported under this object. Road surfaces (first material named "road…") get colliders and
/// keep their shadows; every other model renderer casts none. The colliders' hierarchies are built
/// on a worker with the reading, not by the first ground search on the main thread.
/// </summary>
public sealed class B3DM : TileContent
{
    public new const string TAG = "B3DM";

    public const int HeaderLength = 28;

    /// <summary>Shared by every import: no animations, no mipmaps.</summary>
    public static readonly GltfImportSettings importSettings = new() { ImportAnimations = false, GenerateMipMaps = false };

    /// <summary>Version field of the last header read; not checked.</summary>
    public int version;

    private CancellationTokenSource? cancellationTokenSource;

    /// <summary>
    /// A new object named "B3DM" holding the content of <paramref name="url"/>. Its rotation (Euler
    /// x −90°, y 0°, z 180°) with the importer's mirroring of glTF x puts a model position (x, y, z),
    /// authored x east, y north, z up, at (x, z, y) in the object's parent. The object is made in
    /// <paramref name="scene"/>: the one of the tileset that asks for the content.
    /// </summary>
    public static B3DM Create(string url, Scene scene)
    {
        var obj = new SceneObject(scene, TAG);
        obj.Transform.LocalRotation = Angles.Euler(-90f, 0f, 180f);
        return obj.AddComponent<B3DM>(b => b.url = url);
    }

    protected override void OnStart()
    {
        cancellationTokenSource ??= CancellationTokenSource.CreateLinkedTokenSource(Lifetime);
        StartRoutine(Load());
    }

    /// <summary>
    /// Checks the header, then imports the GLB and prepares its renderers. Continues on the main thread
    /// after each await (the scene's synchronisation context); a dispose meanwhile ends it silently.
    /// </summary>
    public override async Task Parse(byte[]? bytes)
    {
        if (IsDestroyed || bytes is null)
            return;
        cancellationTokenSource ??= CancellationTokenSource.CreateLinkedTokenSource(Lifetime);
        var token = cancellationTokenSource.Token;
        int start, byteLength;
        try
        {
            (start, byteLength) = ReadHeader(bytes, out version);
        }
        catch (InvalidDataException e)
        {
            throw new B3dmFormatException(FileName, e.Message, e);
        }

        var import = new GltfImport();
        var ok = await import.LoadGltfBinary(bytes, start, byteLength - start, null, importSettings, token);
        if (Stopped(token))
            return;
        if (!ok)
            throw new B3dmFormatException(FileName, "GLTF Load Gltf Binary Error: " + import.Error?.Message, import.Error);
        var hierarchies = await Task.Run(() => RoadHierarchies(import), CancellationToken.None);
        if (Stopped(token))
            return;

        ok = await import.InstantiateMainSceneAsync(Transform, token);
        if (Stopped(token))
            return;
        if (!ok)
            throw new B3dmFormatException(FileName, "GLTF Instantiate Main Scene Error: " + import.Error?.Message, import.Error);

        PrepareRenderers(hierarchies);
        loaded = true;
    }

    /// <summary>Cancels a running import, then stops the download and destroys the object.</summary>
    public override void Dispose()
    {
        cancellationTokenSource?.Cancel();
        base.Dispose();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        cancellationTokenSource?.Cancel();
        cancellationTokenSource?.Dispose();
        cancellationTokenSource = null;
    }

    /// <summary>Where the GLB starts and the file's declared length (equal to the bytes received).</summary>
    internal static (int Start, int ByteLength) ReadHeader(byte[] bytes, out int version)
    {
        if (bytes.Length < HeaderLength)
            throw new InvalidDataException($"A b3dm of {bytes.Length} bytes is shorter than its {HeaderLength}-byte header.");
        var span = bytes.AsSpan();
        var byteLength = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        if (byteLength != (uint)bytes.Length)
            throw new InvalidDataException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "bytes length error: {0}, {1}", byteLength, bytes.Length));
        version = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        long start = HeaderLength;
        for (var offset = 12; offset <= 24; offset += 4)
            start += BinaryPrimitives.ReadUInt32LittleEndian(span[offset..]);
        if (start > byteLength)
            throw new InvalidDataException($"The b3dm tables end at byte {start}, past the file's {byteLength} bytes.");
        return ((int)start, (int)byteLength);
    }

    // The file as the log may show it: its address with the access pair masked.
    private string FileName => url is null ? "(no address)" : MaskAccessPair(url);

    // The token ends with a dispose and with this component; an object marked for destruction this frame is not built into either.
    private bool Stopped(CancellationToken token) => token.IsCancellationRequested || SceneObject.IsDestroyPending;

    private static bool IsRoad(Material material) => material.Name.StartsWith("road", StringComparison.Ordinal);

    /// <summary>Worker thread: the collision hierarchy of every road surface's mesh.</summary>
    private static Dictionary<Mesh, TriangleBvh> RoadHierarchies(GltfImport import)
    {
        var built = new Dictionary<Mesh, TriangleBvh>(ReferenceEqualityComparer.Instance);
        foreach (var (mesh, material) in import.Parts())
        {
            if (IsRoad(material) && !built.ContainsKey(mesh))
                built[mesh] = new TriangleBvh(mesh.Vertices, mesh.Triangles);
        }
        return built;
    }

    private void PrepareRenderers(Dictionary<Mesh, TriangleBvh> hierarchies)
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var first = renderer.SharedMaterial;
            if (first is null)
                continue;
            if (IsRoad(first))
                renderer.SceneObject.AddComponent<MeshCollider>(c => c.SetSharedMesh(renderer.Mesh, renderer.Mesh is { } m ? hierarchies.GetValueOrDefault(m) : null));
            else
                renderer.CastShadows = false;
            renderer.UseLightProbes = false;
            renderer.DynamicOcclusion = false;
        }
    }
}

/// <summary>A b3dm file (header, tables or its GLB) that cannot be loaded; the message names the file.</summary>
public sealed class B3dmFormatException(string file, string message, Exception? inner)
    : FormatException($"b3dm {file}: {message}", inner)
{
    public string File { get; } = file;
}
