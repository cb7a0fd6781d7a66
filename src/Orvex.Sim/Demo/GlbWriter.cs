using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Orvex.Sim.Demo;

/// <summary>Writes models as GLB (binary glTF 2.0) with SharpGLTF's schema API: one node, one mesh, one
/// primitive per material, positions and normals as float vectors, 32-bit indices. Any thread.</summary>
public static class GlbWriter
{
    public static byte[] Write(string name, IEnumerable<(string Material, Vector4 Color, MeshBuffers Buffers)> parts)
    {
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh(name);
        foreach (var (materialName, color, buffers) in parts)
        {
            if (buffers.Indices.Count == 0)
                continue;
            var material = model.CreateMaterial(materialName);
            material.InitializePBRMetallicRoughness();
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = color;
            var metallic = material.FindChannel("MetallicRoughness")!.Value;
            metallic.SetFactor("MetallicFactor", 0);
            metallic.SetFactor("RoughnessFactor", 0.9f);

            var primitive = mesh.CreatePrimitive();
            primitive.Material = material;
            primitive.SetVertexAccessor("POSITION", Vectors(model, buffers.Positions));
            primitive.SetVertexAccessor("NORMAL", Vectors(model, buffers.Normals));
            primitive.SetIndexAccessor(Indices(model, buffers.Indices));
        }
        var scene = model.UseScene(0);
        scene.CreateNode(name).Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    private static Accessor Vectors(ModelRoot model, List<Vector3> values)
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 12, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, SharpGLTF.Memory.AttributeFormat.Float3);
        accessor.UpdateBounds();
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, List<int> values)
    {
        var bytes = new byte[values.Count * 4];
        for (var i = 0; i < values.Count; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)values[i]);
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Count, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}

/// <summary>The Batched 3D Model container: a 28-byte header, empty feature and batch tables, the GLB.</summary>
public static class B3dmWriter
{
    public const int HeaderLength = 28;

    public static byte[] Wrap(ReadOnlySpan<byte> glb)
    {
        var bytes = new byte[HeaderLength + glb.Length];
        "b3dm"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), bytes.Length);
        glb.CopyTo(bytes.AsSpan(HeaderLength));
        return bytes;
    }

    /// <summary>The GLB inside a b3dm file (after the header and the four tables).</summary>
    public static ReadOnlyMemory<byte> Unwrap(byte[] b3dm)
    {
        var start = HeaderLength;
        for (var k = 12; k < 28; k += 4)
            start += BinaryPrimitives.ReadInt32LittleEndian(b3dm.AsSpan(k));
        return b3dm.AsMemory(start, BinaryPrimitives.ReadInt32LittleEndian(b3dm.AsSpan(8)) - start);
    }
}
