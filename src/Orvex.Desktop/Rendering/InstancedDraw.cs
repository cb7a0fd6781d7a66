using Raylib_cs;

namespace Orvex.Desktop.Rendering;

/// <summary>
/// Instanced drawing through rlgl: one vertex buffer holds a pass's instances (see
/// <see cref="InstanceData"/>). Where the GL can start a draw at a base instance, a mesh's vertex
/// array points its instance attributes at that buffer once and each draw names where its batch
/// starts; elsewhere each draw points them at its batch's share and releases them after. The
/// attribute locations are fixed in the shaders (<see cref="ModelLocation"/> onward). Main thread,
/// with a GL context.
/// </summary>
internal sealed unsafe class InstancedDraw : IDisposable
{
    /// <summary>Locations of the instance attributes: the matrix takes four, then colour and emission.</summary>
    public const int ModelLocation = 10;
    public const int ColorLocation = 14;
    public const int EmissionLocation = 15;

    /// <summary>raylib's fixed location of vertexColor, and the mesh buffer slot of the indices.</summary>
    private const int VertexColorLocation = 3;
    private const int IndexBuffer = 6;

    private const int GlFloat = 0x1406;
    private const int AttribVec4 = 3;

    private const int GlTriangles = 0x0004;
    private const int GlUnsignedShort = 0x1403;

    private uint _buffer;
    private int _capacity;
    private int _generation;
    private readonly delegate* unmanaged<int, int, int, void*, int, uint, void> _drawFromInstance =
        (delegate* unmanaged<int, int, int, void*, int, uint, void>)(SystemGl.Offers(4, 2, "GL_ARB_base_instance")
            ? SystemGl.Procedure("glDrawElementsInstancedBaseInstance") : 0);

    /// <summary>Puts a pass's instances into the buffer, growing it when needed.</summary>
    public void Upload(ReadOnlySpan<InstanceData> instances)
    {
        if (instances.Length == 0)
            return;
        var bytes = instances.Length * InstanceData.Stride;
        fixed (InstanceData* data = instances)
        {
            if (_buffer == 0 || bytes > _capacity)
            {
                if (_buffer != 0)
                    Rlgl.UnloadVertexBuffer(_buffer);
                _capacity = Math.Max(bytes, _capacity * 2);
                _buffer = Rlgl.LoadVertexBuffer(null, _capacity, true);
                _generation++;
            }
            Rlgl.UpdateVertexBuffer(_buffer, data, bytes, 0);
        }
        // A mesh without vertex colours reads the attribute's constant value: white.
        var white = stackalloc float[] { 1, 1, 1, 1 };
        Rlgl.SetVertexAttributeDefault(VertexColorLocation, white, AttribVec4, 4);
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of a mesh part from <paramref name="first"/> on, with
    /// the shader already enabled. <paramref name="withColors"/>: the shader reads colour and emission.
    /// <paramref name="pointed"/> is the part's own: which instance buffer its vertex array points at
    /// (0 for a part never drawn).
    /// </summary>
    public void Draw(in Raylib_cs.Mesh part, ref int pointed, int first, int count, bool withColors)
    {
        if (count <= 0 || part.VaoId == 0)
            return;
        if (_drawFromInstance != null)
        {
            DrawFromInstance(part, ref pointed, first, count);
            return;
        }
        Rlgl.EnableVertexArray(part.VaoId);
        PointInstances(first * InstanceData.Stride, withColors);
        Rlgl.EnableVertexBufferElement(part.VboId[IndexBuffer]);
        Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, count);

        for (var c = 0; c < 4; c++)
            Release(ModelLocation + c);
        if (withColors)
        {
            Release(ColorLocation);
            Release(EmissionLocation);
        }
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// The draw where the GL can start a draw's instances anywhere in the buffer: a mesh's vertex array
    /// points at the instance buffer once (again only when the buffer is made anew), and a draw only
    /// says where its instances start. Most of a draw's cost on a software GL is checking the vertex
    /// state that the pointing changed.
    /// </summary>
    private void DrawFromInstance(in Raylib_cs.Mesh part, ref int pointed, int first, int count)
    {
        Rlgl.EnableVertexArray(part.VaoId);
        if (pointed != _generation)
        {
            PointInstances(0, withColors: true);
            Rlgl.DisableVertexBuffer();
            Rlgl.EnableVertexBufferElement(part.VboId[IndexBuffer]);
            pointed = _generation;
        }
        _drawFromInstance(GlTriangles, part.TriangleCount * 3, GlUnsignedShort, null, count, (uint)first);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (_buffer != 0)
            Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
        _capacity = 0;
    }

    /// <summary>The bound vertex array's instance attributes at the instance buffer, from byte <paramref name="start"/> on (the buffer stays bound).</summary>
    private void PointInstances(int start, bool withColors)
    {
        Rlgl.EnableVertexBuffer(_buffer);
        for (var c = 0; c < 4; c++)
            Point(ModelLocation + c, start + c * 16);
        if (withColors)
        {
            Point(ColorLocation, start + 64);
            Point(EmissionLocation, start + 80);
        }
    }

    private static void Point(int location, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, 4, GlFloat, false, InstanceData.Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    // The mesh's vertex array is shared with every other draw of the mesh: leave it as found.
    private static void Release(int location)
    {
        Rlgl.SetVertexAttributeDivisor((uint)location, 0);
        Rlgl.DisableVertexAttribute((uint)location);
    }
}
