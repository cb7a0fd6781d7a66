using System.Buffers.Binary;

namespace Orvex.Mcap;

/// <summary>
/// CRC-32 as zlib and the container use it (reflected polynomial 0xEDB88320), computed in steps,
/// eight bytes at a time through eight tables ("slicing by eight").
/// </summary>
public struct Crc32
{
    private static readonly uint[] Tables = BuildTables();

    private uint _state;

    public Crc32() => _state = 0xFFFFFFFFu;

    /// <summary>The checksum of everything appended so far.</summary>
    public readonly uint Value => ~_state;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        var t = Tables;
        var s = _state;
        while (bytes.Length >= 8)
        {
            var a = BinaryPrimitives.ReadUInt32LittleEndian(bytes) ^ s;
            var b = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
            s = t[(7 * 256) + (a & 0xFF)] ^ t[(6 * 256) + ((a >> 8) & 0xFF)] ^ t[(5 * 256) + ((a >> 16) & 0xFF)] ^ t[(4 * 256) + (a >> 24)]
                ^ t[(3 * 256) + (b & 0xFF)] ^ t[(2 * 256) + ((b >> 8) & 0xFF)] ^ t[256 + ((b >> 16) & 0xFF)] ^ t[b >> 24];
            bytes = bytes[8..];
        }
        foreach (var x in bytes)
            s = t[(s ^ x) & 0xFF] ^ (s >> 8);
        _state = s;
    }

    public static uint Compute(ReadOnlySpan<byte> bytes)
    {
        var crc = new Crc32();
        crc.Append(bytes);
        return crc.Value;
    }

    /// <summary>Table k gives the CRC of a byte followed by k zero bytes.</summary>
    private static uint[] BuildTables()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        for (var i = 0; i < 256; i++)
        {
            for (var k = 1; k < 8; k++)
                t[(k * 256) + i] = (t[((k - 1) * 256) + i] >> 8) ^ t[t[((k - 1) * 256) + i] & 0xFF];
        }
        return t;
    }
}
