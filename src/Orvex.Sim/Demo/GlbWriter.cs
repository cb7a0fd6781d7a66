/*
 * Turns the filled MeshBuffers of a model into the bytes of one GLB held in memory. Write makes a
 * material and a primitive for each non-empty part, and Vectors and Indices copy that part's lists
 * into buffer views of its own. No state outlives a call, but the lists must not change while it
 * runs.
 */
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
            // Skipped before the material is created, so an empty part leaves neither an unused
            // material nor a zero-length accessor.
            if (buffers.Indices.Count == 0)
                continue;
            var material = model.CreateMaterial(materialName);
            material.InitializePBRMetallicRoughness();
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = color;
            var metallic = material.FindChannel("MetallicRoughness")!.Value;
            // glTF takes a missing metallic factor as 1, full metal, so 0 is set explicitly.
            metallic.SetFactor("MetallicFactor", 0);
            metallic.SetFactor("RoughnessFactor", 0.9f);

            var primitive = mesh.CreatePrimitive();
            primitive.Material = material;
            // Positions and normals pair up by place in their lists, which MeshBuffers.Add keeps
            // equally long; indices count from 0 within each part.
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
        // Stride 12 is three 4-byte floats without padding.
        var view = model.UseBufferView(bytes, 0, null, 12, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, SharpGLTF.Memory.AttributeFormat.Float3);
        // glTF requires min and max on position accessors.
        accessor.UpdateBounds();
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, List<int> values)
    {
        // Four bytes per index: a quad's 6 indices take 24.
        var bytes = new byte[values.Count * 4];
        for (var i = 0; i < values.Count; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)values[i]);
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Count, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
