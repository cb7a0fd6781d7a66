using System.Diagnostics;
using System.Globalization;
using V2X;

namespace Orvex.Bench;

/// <summary>
/// The packet cutter as the connection drives it: a stream of framed packets fed in 64 KiB reads,
/// every payload cut out. Small (100-byte) and large (60 KiB) payloads should run at rates within a
/// small factor of each other. Prints "packet_cut: small_mb_per_s=A large_mb_per_s=B" (MB = 10^6 bytes).
/// </summary>
public sealed class PacketCutFigure : ISummaryFigure
{
    public int Order => 12;

    public IEnumerable<string> Run()
    {
        var small = Rate(100);
        var large = Rate(60 * 1024);
        yield return string.Create(CultureInfo.InvariantCulture, $"packet_cut: small_mb_per_s={small:F0} large_mb_per_s={large:F0}");
    }

    private static double Rate(int payloadLength)
    {
        var stream = Stream(payloadLength, 8 * 1024 * 1024);
        var cutter = new PacketCutter();
        Cut(cutter, stream, TimeSpan.FromMilliseconds(200));
        var (bytes, seconds) = Cut(cutter, stream, TimeSpan.FromSeconds(1));
        return bytes / seconds / 1e6;
    }

    private static (long Bytes, double Seconds) Cut(PacketCutter cutter, byte[] stream, TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        long bytes = 0;
        while (clock.Elapsed < duration)
        {
            for (var offset = 0; offset < stream.Length; offset += TcpConnect.ReadSize)
            {
                cutter.Append(stream.AsSpan(offset, Math.Min(TcpConnect.ReadSize, stream.Length - offset)));
                while (cutter.TryCut(out _))
                {
                }
            }
            bytes += stream.Length;
        }
        if (cutter.Count != 0)
            throw new InvalidOperationException("The stream did not cut into whole packets.");
        return (bytes, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Whole packets of <paramref name="payloadLength"/> bytes, about <paramref name="approximateLength"/> bytes in all.</summary>
    private static byte[] Stream(int payloadLength, int approximateLength)
    {
        var payload = new byte[payloadLength];
        new Random(payloadLength).NextBytes(payload);
        var packet = BufferUtil.Frame(payload);
        var count = Math.Max(1, approximateLength / packet.Length);
        var stream = new byte[count * packet.Length];
        for (var i = 0; i < count; i++)
            packet.CopyTo(stream, i * packet.Length);
        return stream;
    }
}
