using System.Numerics;
using Orvex.Engine;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using StbImageSharp;
using EngineMaterial = Orvex.Engine.Material;
using EngineMesh = Orvex.Engine.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Tiles3D;

/// <summary>
/// Reads a GLB into engine data (<see cref="GltfModel"/>). Runs on a worker thread; touches no scene.
/// </summary>
/// <remarks>
/// glTF is right-handed (+y up, front faces counter-clockwise); the scene frame is left-handed with
/// clockwise front faces. Mirroring glTF x maps one onto the other: positions, normals and node
/// translations negate x, a node rotation (x, y, z, w) becomes (x, −y, −z, w) (the mirror of an axis
/// and angle), and each triangle's last two indices swap so that its front stays its front.
/// </remarks>
internal static class GltfReader
{
    private static readonly ReadSettings ReadSettings = new() { Validation = ValidationMode.TryFix };

    /// <summary>
    /// Reads the GLB. Whatever the glTF library or the checks here find wrong with the data comes out
    /// as an <see cref="InvalidDataException"/> (the library's own failures inside it).
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a GLB this reader can use.</exception>
    public static GltfModel Read(ArraySegment<byte> glb, CancellationToken ct)
    {
        try
        {
            return ReadModel(glb, ct);
        }
        catch (Exception e) when (e is not (OperationCanceledException or InvalidDataException or OutOfMemoryException))
        {
            // The library reports bad data with exceptions of many kinds (invalid operation, not
            // implemented, not supported, not finite, its schema and link errors, JSON errors).
            throw new InvalidDataException($"The GLB does not read: {e.GetType().Name}: {FirstLine(e.Message)}", e);
        }
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end >= 0 ? text[..end] : text;
    }

    private static GltfModel ReadModel(ArraySegment<byte> glb, CancellationToken ct)
    {
        var root = ModelRoot.ParseGLB(glb, new ReadSettings(ReadSettings));
        ct.ThrowIfCancellationRequested();
        var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null)
            ?? throw new InvalidDataException("The glTF holds no scene.");

        var reader = new Reader(ct);
        var model = new GltfModel();
        foreach (var node in scene.VisualChildren)
            model.Roots.Add(reader.ReadNode(node, 0));
        model.MeshCount = reader.MeshCount;
        model.MaterialCount = reader.MaterialCount;
        return model;
    }

    /// <summary>Mirrors a glTF point or direction into the scene frame.</summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Mirrors a glTF rotation into the scene frame.</summary>
    public static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private sealed class Reader(CancellationToken ct)
    {
        /// <summary>Deeper node chains than this are taken as a broken file.</summary>
        private const int MaxNodeDepth = 64;

        private readonly Dictionary<int, List<(EngineMesh, EngineMaterial)>> _meshes = [];
        private readonly Dictionary<int, EngineMaterial> _materials = [];
        private readonly Dictionary<int, Texture2D?> _textures = [];
        private EngineMaterial? _defaultMaterial;

        public int MeshCount { get; private set; }

        public int MaterialCount => _materials.Count + (_defaultMaterial is null ? 0 : 1);

        public GltfNode ReadNode(Node node, int depth)
        {
            ct.ThrowIfCancellationRequested();
            if (depth > MaxNodeDepth)
                throw new InvalidDataException($"glTF nodes nest deeper than {MaxNodeDepth} levels.");
            var result = new GltfNode(string.IsNullOrEmpty(node.Name) ? "Node" : node.Name);
            var local = node.LocalMatrix;
            if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
            {
                result.Scale = scale;
                result.Rotation = Mirror(Quaternion.Normalize(rotation));
            }
            else
            {
                translation = local.Translation;
            }
            result.Translation = Mirror(translation);
            if (node.Mesh is { } mesh)
                result.Parts.AddRange(ReadMesh(mesh));
            foreach (var child in node.VisualChildren)
                result.Children.Add(ReadNode(child, depth + 1));
            return result;
        }

        private List<(EngineMesh, EngineMaterial)> ReadMesh(GltfMesh mesh)
        {
            if (_meshes.TryGetValue(mesh.LogicalIndex, out var known))
                return known;
            var parts = new List<(EngineMesh, EngineMaterial)>();
            foreach (var primitive in mesh.Primitives)
            {
                ct.ThrowIfCancellationRequested();
                var built = ReadPrimitive(primitive, mesh.Name);
                if (built is null)
                    continue;
                parts.Add((built, ReadMaterial(primitive.Material)));
                MeshCount++;
            }
            _meshes[mesh.LogicalIndex] = parts;
            return parts;
        }

        /// <summary>Triangles only (lists, strips and fans); points and lines are not drawn.</summary>
        private static EngineMesh? ReadPrimitive(MeshPrimitive primitive, string? meshName)
        {
            if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                return null;
            var positionAccessor = primitive.GetVertexAccessor("POSITION");
            if (positionAccessor is null)
                return null;
            var positions = positionAccessor.AsVector3Array();
            var vertices = new Vector3[positions.Count];
            for (var i = 0; i < vertices.Length; i++)
                vertices[i] = Mirror(positions[i]);

            var triangles = new List<int>();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                    throw new InvalidDataException($"A triangle index runs past the {vertices.Length} vertices of its primitive.");
                triangles.Add(a);
                triangles.Add(c);
                triangles.Add(b);
            }

            var mesh = new EngineMesh(string.IsNullOrEmpty(meshName) ? "Mesh" : meshName)
            {
                Vertices = vertices,
                Triangles = [.. triangles],
            };
            if (primitive.GetVertexAccessor("NORMAL") is { } normalAccessor && normalAccessor.Count == vertices.Length)
            {
                var source = normalAccessor.AsVector3Array();
                var normals = new Vector3[vertices.Length];
                for (var i = 0; i < normals.Length; i++)
                    normals[i] = Mirror(source[i]);
                mesh.Normals = normals;
            }
            else
            {
                mesh.RecalculateNormals();
            }
            if (primitive.GetVertexAccessor("TEXCOORD_0") is { } uvAccessor && uvAccessor.Count == vertices.Length)
            {
                // glTF puts v = 0 at the top row, as Texture2D stores its rows.
                mesh.Uv = [.. uvAccessor.AsVector2Array()];
            }
            if (primitive.GetVertexAccessor("COLOR_0") is { } colorAccessor && colorAccessor.Count == vertices.Length)
            {
                var source = colorAccessor.AsColorArray(1f);
                var colors = new Color[vertices.Length];
                for (var i = 0; i < colors.Length; i++)
                    colors[i] = new Color(source[i].X, source[i].Y, source[i].Z, source[i].W);
                mesh.Colors = colors;
            }
            mesh.RecalculateBounds();
            return mesh;
        }

        private EngineMaterial ReadMaterial(GltfMaterial? material)
        {
            if (material is null)
                return _defaultMaterial ??= new EngineMaterial("Default");
            if (_materials.TryGetValue(material.LogicalIndex, out var known))
                return known;
            var result = new EngineMaterial(string.IsNullOrEmpty(material.Name) ? "Material" : material.Name)
            {
                DoubleSided = material.DoubleSided,
                Unlit = material.Unlit,
            };
            if (material.FindChannel("BaseColor") is { } baseColor)
            {
                var c = baseColor.Color;
                result.Color = new Color(c.X, c.Y, c.Z, material.Alpha == AlphaMode.OPAQUE ? 1f : c.W);
                if (baseColor.Texture is { } texture)
                    result.MainTexture = ReadTexture(texture);
            }
            _materials[material.LogicalIndex] = result;
            return result;
        }

        /// <summary>PNG and JPEG images decode to RGBA; other formats, or broken images, leave the material untextured.</summary>
        private Texture2D? ReadTexture(Texture texture)
        {
            var image = texture.PrimaryImage;
            if (image is null)
                return null;
            if (_textures.TryGetValue(image.LogicalIndex, out var known))
                return known;
            Texture2D? result = null;
            var content = image.Content;
            if (content.IsPng || content.IsJpg)
            {
                try
                {
                    var decoded = ImageResult.FromMemory(content.Content.ToArray(), ColorComponents.RedGreenBlueAlpha);
                    result = new Texture2D(decoded.Width, decoded.Height, decoded.Data, string.IsNullOrEmpty(image.Name) ? "Texture" : image.Name);
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
                {
                    Orvex.Log.E(GltfImport.TAG, $"Texture {image.LogicalIndex} could not be decoded: {e.Message}");
                }
            }
            _textures[image.LogicalIndex] = result;
            return result;
        }
    }
}
