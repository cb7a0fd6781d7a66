/*
 * Builds records in memory: each writer claims room at the end through Take, which grows the array
 * when needed, and fills it little-endian. A length not yet known gets a zero placeholder, whose
 * index the caller keeps and hands back once the content is written. Such an index, unlike a span,
 * stays good when the array is replaced.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvex.Mcap;

/// <summary>A growing byte buffer with the container's little-endian field writers.</summary>
internal sealed class RecordBuffer
{
    private byte[] _bytes;
    private int _length;

    public RecordBuffer(int capacity = 256) => _bytes = new byte[Math.Max(16, capacity)];

    public int Length => _length;

    /// <summary>
    /// A view of the live array, not a copy, so use it up before the next write or Clear.
    /// </summary>
    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, _length);

    public void Clear() => _length = 0;

    public void U8(byte v) => Take(1)[0] = v;

    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);

    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

    public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);

    public void Bytes(ReadOnlySpan<byte> v) => v.CopyTo(Take(v.Length));

    /// <summary>A uint32 byte length, then the UTF-8 text.</summary>
    public void String(string v)
    {
        var n = Encoding.UTF8.GetByteCount(v);
        U32((uint)n);
        Encoding.UTF8.GetBytes(v, Take(n));
    }

    public void StringMap(IReadOnlyDictionary<string, string> map)
    {
        var lengthAt = Reserve32();
        // Ordinal key order makes the bytes independent of the map's enumeration order.
        foreach (var (k, v) in map.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            String(k);
            String(v);
        }
        Patch32(lengthAt);
    }

    public void U16U64Map(IEnumerable<KeyValuePair<ushort, ulong>> map)
    {
        var lengthAt = Reserve32();
        foreach (var (k, v) in map.OrderBy(p => p.Key))
        {
            U16(k);
            U64(v);
        }
        Patch32(lengthAt);
    }

    /// <summary>Opens a record: opcode and a length patched by <see cref="EndRecord"/>.</summary>
    public int BeginRecord(McapOp op)
    {
        U8((byte)op);
        var at = _length;
        U64(0);
        return at;
    }

    /// <summary>
    /// The length leaves out the opcode and itself: a record begun at 0 holding one uint32 has
    /// lengthAt 1 and _length 13, so 13 - 1 - 8 = 4.
    /// </summary>
    public void EndRecord(int lengthAt) =>
        BinaryPrimitives.WriteUInt64LittleEndian(_bytes.AsSpan(lengthAt, 8), (ulong)(_length - lengthAt - 8));

    public int Reserve32()
    {
        var at = _length;
        U32(0);
        return at;
    }

    /// <summary>Writes, at <paramref name="at"/>, the number of bytes that follow the uint32 there.</summary>
    public void Patch32(int at) =>
        BinaryPrimitives.WriteUInt32LittleEndian(_bytes.AsSpan(at, 4), (uint)(_length - at - 4));

    private Span<byte> Take(int n)
    {
        // Doubling keeps copies rare; a larger request gets its exact size: 16 bytes holding 10,
        // asked for 40, become 50.
        if (_length + n > _bytes.Length)
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + n));
        var span = _bytes.AsSpan(_length, n);
        _length += n;
        return span;
    }
}
