using System.Buffers.Binary;
using Google.Protobuf;

namespace V2X;

/// <summary>Byte-array operations of the packet framing. Stateless; any thread.</summary>
public static class BufferUtil
{
    /// <summary>The four bytes that open every packet: 00 00 FF FF.</summary>
    public static ReadOnlySpan<byte> PacketHead => [0x00, 0x00, 0xFF, 0xFF];

    /// <summary>Replaces <paramref name="buffer1"/> by a new array holding its bytes followed by <paramref name="buffer2"/>'s.</summary>
    public static void Merge(ref byte[] buffer1, byte[] buffer2)
    {
        var merged = new byte[buffer1.Length + buffer2.Length];
        buffer1.CopyTo(merged, 0);
        buffer2.CopyTo(merged, buffer1.Length);
        buffer1 = merged;
    }

    /// <summary>A new array of <paramref name="length"/> bytes copied from <paramref name="buffer"/> at <paramref name="offset"/>.</summary>
    public static byte[] Sub(byte[] buffer, int offset, int length) =>
        buffer.AsSpan(offset, length).ToArray();

    /// <summary>True when the four bytes at <paramref name="index"/> exist and are 00 00 FF FF.</summary>
    public static bool IsPacketHead(ReadOnlySpan<byte> buffer, int index) =>
        index >= 0 && index <= buffer.Length - 4 && buffer.Slice(index, 4).SequenceEqual(PacketHead);

    /// <summary>The smallest index at which a complete packet head starts, or -1 when there is none.</summary>
    public static int FindPacketHead(ReadOnlySpan<byte> buffer) => buffer.IndexOf(PacketHead);

    /// <summary>The four bytes at <paramref name="startIndex"/> as a signed 32-bit integer.</summary>
    public static int ReadInt32(ReadOnlySpan<byte> buffer, int startIndex, bool bigEnd)
    {
        var bytes = buffer.Slice(startIndex, 4);
        return bigEnd ? BinaryPrimitives.ReadInt32BigEndian(bytes) : BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    /// <summary>One packet of a message, encoded straight into it: a large message (a vehicle response of
    /// thousands of participants is over a megabyte) is not allocated twice.</summary>
    public static byte[] Frame(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var size = message.CalculateSize();
        var packet = new byte[PacketCutter.HeaderLength + size];
        WriteFrame(message, size, packet);
        return packet;
    }

    /// <summary>The packet of a message of <paramref name="size"/> bytes (its calculated size) written into the start of <paramref name="packet"/>.</summary>
    public static void WriteFrame(IMessage message, int size, Span<byte> packet)
    {
        ArgumentNullException.ThrowIfNull(message);
        PacketHead.CopyTo(packet);
        BinaryPrimitives.WriteInt32BigEndian(packet[4..], size);
        message.WriteTo(packet.Slice(PacketCutter.HeaderLength, size));
    }

    /// <summary>One packet: the head, the payload length as four big-endian bytes, then the payload.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var packet = new byte[PacketCutter.HeaderLength + payload.Length];
        PacketHead.CopyTo(packet);
        BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(4), payload.Length);
        payload.CopyTo(packet.AsSpan(PacketCutter.HeaderLength));
        return packet;
    }
}
