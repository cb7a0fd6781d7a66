using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Orvex.Sim.Tiles3D;

/// <summary>
/// Writes batched 3D model files: a GLB wrapped in a b3dm with empty tables. Models are authored as
/// the tileset documents are: x east, y north, z up, in metres around the tile's box centre.
/// </summary>
public static class B3dmWriter
{
    private const int HeaderLength = 28;

    /// <summary>A b3dm holding <paramref name="glb"/> with empty feature and batch tables.</summary>
    public static byte[] Wrap(byte[] glb)
    {
        ArgumentNullException.ThrowIfNull(glb);
        var padded = (glb.Length + 7) & ~7;
        var bytes = new byte[HeaderLength + padded];
        "b3dm"u8.CopyTo(bytes);
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], bytes.Length);
        glb.CopyTo(span[HeaderLength..]);
        return bytes;
    }

    /// <summary>
    /// A GLB of one flat rectangle at height <paramref name="height"/>, facing up, spanning ± the half
    /// sizes along east and north, drawn with one material of the given name and colour.
    /// </summary>
    public static byte[] FlatRectangle(string materialName, float halfEast, float halfNorth, float height, Vector4 color)
    {
        Vector3[] positions =
        [
            new(-halfEast, -halfNorth, height),
            new(halfEast, -halfNorth, height),
            new(halfEast, halfNorth, height),
            new(-halfEast, halfNorth, height),
        ];
        Vector3[] normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        // Counter-clockwise seen from above (+z), as glTF front faces are.
        int[] indices = [0, 1, 2, 0, 2, 3];
        return Glb(materialName, color, positions, normals, indices);
    }

    /// <summary>
    /// A GLB of one mesh drawn with one material: positions and normals in the authoring frame
    /// (x east, y north, z up), triangles counter-clockwise seen from their front, as glTF has them.
    /// Indices are 16-bit while they fit and 32-bit beyond.
    /// </summary>
    public static byte[] Glb(string materialName, Vector4 color, Vector3[] positions, Vector3[] normals, IReadOnlyList<int> indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length)
            throw new ArgumentException($"{normals.Length} normals for {positions.Length} positions.", nameof(normals));
        if (indices.Count % 3 != 0 || indices.Any(i => (uint)i >= (uint)positions.Length))
            throw new ArgumentException("Indices must come in threes and name existing positions.", nameof(indices));

        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial(materialName);
        material.InitializePBRMetallicRoughness();
        material.FindChannel("BaseColor")!.Value.Parameters[0].Value = color;

        var mesh = model.CreateMesh(materialName);
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertices(model, positions));
        primitive.SetVertexAccessor("NORMAL", Vertices(model, normals));
        primitive.SetIndexAccessor(Indices(model, indices, positions.Length));
        primitive.Material = material;
        model.UseScene(0).CreateNode(materialName).Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    private static Accessor Indices(ModelRoot model, IReadOnlyList<int> indices, int vertexCount)
    {
        var wide = vertexCount > ushort.MaxValue + 1;
        var size = wide ? 4 : 2;
        var bytes = new byte[(indices.Count * size + 3) & ~3];
        for (var i = 0; i < indices.Count; i++)
        {
            if (wide)
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)indices[i]);
            else
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), (ushort)indices[i]);
        }
        var accessor = model.CreateAccessor();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        accessor.SetIndexData(view, 0, indices.Count, wide ? IndexEncodingType.UNSIGNED_INT : IndexEncodingType.UNSIGNED_SHORT);
        return accessor;
    }

    private static Accessor Vertices(ModelRoot model, Vector3[] values)
    {
        var accessor = model.CreateAccessor();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 12, BufferMode.ARRAY_BUFFER);
        accessor.SetVertexData(view, 0, values.Length, AttributeFormat.Float3);
        return accessor;
    }
}
