using System.Buffers;
using System.Globalization;
using Google.Protobuf;
using V2X;

namespace Orvex.Sim;

/// <summary>
/// One packet waiting to be sent: its bytes are the first <see cref="Length"/> of <see cref="Bytes"/>,
/// which came from the shared array pool when <see cref="Pooled"/> (a vehicle response is over a
/// megabyte at 10,000 participants, ten times a second) and go back once sent.
/// </summary>
public readonly record struct OutgoingPacket(byte[] Bytes, int Length, bool Pooled)
{
    public static OutgoingPacket Of(byte[] packet) => new(packet, packet.Length, false);

    public ReadOnlyMemory<byte> Memory => Bytes.AsMemory(0, Length);

    /// <summary>Gives a pooled buffer back; the packet must not be used afterwards.</summary>
    public void Return()
    {
        if (Pooled)
            ArrayPool<byte>.Shared.Return(Bytes);
    }
}

/// <summary>Vehicle responses as the V2X server sends them. Stateless; any thread.</summary>
public static class VehiclePacket
{
    /// <summary>The vehicle response of <paramref name="obstacles"/> at <paramref name="nowMs"/>, with the session's sequence number.</summary>
    public static MessageBody Message(IReadOnlyList<VehicleResponse.Types.Obstacle> obstacles, long nowMs, string deviceId, long sequence)
    {
        ArgumentNullException.ThrowIfNull(obstacles);
        var response = new VehicleResponse
        {
            Repts = nowMs,
            Dvcid = deviceId,
            Attrs = { new VehicleResponse.Types.AttrsEntry { Key = "seq", Value = sequence.ToString(CultureInfo.InvariantCulture) } },
        };
        response.Obstacle.AddRange(obstacles);
        return new MessageBody { Tag = "3", VehicleResponse = response };
    }

    /// <summary>The packet of <see cref="Message"/>, encoded once, straight into a buffer from the shared pool.</summary>
    public static OutgoingPacket Frame(IReadOnlyList<VehicleResponse.Types.Obstacle> obstacles, long nowMs, string deviceId, long sequence)
    {
        var message = Message(obstacles, nowMs, deviceId, sequence);
        var size = message.CalculateSize();
        var length = PacketCutter.HeaderLength + size;
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        BufferUtil.WriteFrame(message, size, bytes);
        return new OutgoingPacket(bytes, length, true);
    }
}
