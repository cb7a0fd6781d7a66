/*
 * Builds the GLB, b3dm and PNG bytes that the tile tests feed to the importer. Glb creates a glTF
 * model with one triangle, material and node per entry, optionally textured with the output of
 * Png, and B3dm puts a 28-byte header and four tables in front of such a GLB. B3dm writes matching
 * lengths, so a test for a broken file starts from a sound one and spoils a single field. Png is
 * written by hand, with its own chunk and checksum helpers.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Orvex.Tests.Tiles3D;

/// <summary>Small GLB and b3dm files built in memory, so each test shows its fault on a few bytes.</summary>
internal static class TestModels
{
    /// <summary>One mesh per entry: a triangle (counter-clockwise from +z, as glTF authors it) with a material of that name.</summary>
    public static byte[] Glb(params (string Material, Vector3[] Triangle)[] parts) => Glb(null, true, parts);

    public static byte[] Glb(byte[]? png, params (string Material, Vector3[] Triangle)[] parts) => Glb(png, true, parts);

    /// <summary>
    /// Both shorter overloads end here. A null png leaves the materials without a texture, and
    /// withNormals set to false leaves out the NORMAL attribute. Each triangle needs three corners,
    /// because the normals, texture coordinates and indices are laid out for exactly three.
    /// </summary>
    public static byte[] Glb(byte[]? png, bool withNormals, params (string Material, Vector3[] Triangle)[] parts)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(0);
        foreach (var (materialName, triangle) in parts)
        {
            var material = model.CreateMaterial(materialName);
            material.InitializePBRMetallicRoughness();
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Parameters[0].Value = new Vector4(0.25f, 0.5f, 0.75f, 1f);
            if (png is not null)
                baseColor.SetTexture(0, model.UseImage(new MemoryImage(png)));

            var mesh = model.CreateMesh(materialName + "_mesh");
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vec3Accessor(model, triangle));
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise: edges (3, 0, 0) and (0, 3, 0) give (0, 0, 9), normalized to (0,
            // 0, 1). Corners on one line would give a zero vector and no usable normal.
            var normal = Vector3.Normalize(Vector3.Cross(triangle[1] - triangle[0], triangle[2] - triangle[0]));
            if (withNormals)
                primitive.SetVertexAccessor("NORMAL", Vec3Accessor(model, [normal, normal, normal]));
            primitive.SetVertexAccessor("TEXCOORD_0", Vec2Accessor(model, [new(0, 0), new(1, 0), new(0, 1)]));
            var indices = model.CreateAccessor();
            // The fourth index only pads the buffer from 6 to 8 bytes, a multiple of 4. The
            // accessor counts 3, so it is not read.
            indices.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes<ushort>([0, 1, 2, 0]).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, 3, IndexEncodingType.UNSIGNED_SHORT);
            primitive.SetIndexAccessor(indices);
            primitive.Material = material;
            scene.CreateNode(materialName).Mesh = mesh;
        }
        return model.WriteGLB().ToArray();
    }

    /// <summary>A b3dm around <paramref name="glb"/> with tables of the given lengths (zero-filled, padded).</summary>
    public static byte[] B3dm(byte[] glb, int featureJson = 0, int featureBinary = 0, int batchJson = 0, int batchBinary = 0, string magic = "b3dm", int version = 1)
    {
        // The header is 4 bytes of magic and six 32-bit little-endian numbers, 28 in all. The four
        // table lengths follow one another from offset 12, and the GLB starts right after the
        // tables.
        var tables = featureJson + featureBinary + batchJson + batchBinary;
        var bytes = new byte[28 + tables + glb.Length];
        // Takes the first four characters; a shorter magic would throw.
        for (var i = 0; i < 4; i++)
            bytes[i] = (byte)magic[i];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], version);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], featureJson);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], featureBinary);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], batchJson);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], batchBinary);
        span[(28 + tables)..].Fill(0);
        glb.CopyTo(span[(28 + tables)..]);
        // Fills the tables with spaces, the binary ones included; their content is only filler
        // around which the GLB has to be found.
        for (var i = 28; i < 28 + tables; i++)
            bytes[i] = (byte)' ';
        return bytes;
    }

    /// <summary>An RGBA PNG of the given pixels (rows from the top).</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, where 0 means unfiltered. A 2 x 1 image thus
            // gives 1 + 2 * 4 = 9 raw bytes.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        using var zipped = new MemoryStream();
        // The block must close before zipped is read: only disposal writes the last compressed
        // data and the checksum. leaveOpen keeps the target stream usable after that.
        using (var z = new ZLibStream(zipped, CompressionLevel.Fastest, leaveOpen: true))
            raw.WriteTo(z);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6, which is RGBA. The three bytes left at zero select the
        // standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static Accessor Vec3Accessor(ModelRoot model, Vector3[] values)
    {
        var accessor = model.CreateAccessor();
        // The stride of 12 is three 4-byte floats with no gaps, which is how a Vector3 array lies
        // in memory. Vec2Accessor does the same with 8.
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 12, BufferMode.ARRAY_BUFFER);
        accessor.SetVertexData(view, 0, values.Length, AttributeFormat.Float3);
        return accessor;
    }

    private static Accessor Vec2Accessor(ModelRoot model, Vector2[] values)
    {
        var accessor = model.CreateAccessor();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 8, BufferMode.ARRAY_BUFFER);
        accessor.SetVertexData(view, 0, values.Length, AttributeFormat.Float2);
        return accessor;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers the type and the data but
        // not the length. The empty IEND chunk therefore has length 0 and a checksum over its four
        // type letters.
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++)
            typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the low end without a table. Starting
    /// from all ones and inverting at the end are both part of it: empty input gives 0, and the
    /// letters IEND give 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
