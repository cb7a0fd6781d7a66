using System.Diagnostics;
using System.Globalization;
using Orvex.Mcap;
using Orvex.Recording;

namespace Orvex.Bench;

/// <summary>
/// Recording and replay of the link with demo-sized packets (20 KB, about 300 participants):
/// what handing one received packet to the recorder costs the link's thread (it must stay far below
/// a packet's interval), how fast the writer puts messages into chunks, and how fast a recording is
/// read back for a replay. Prints "recording: handover_ns_per_packet=A write_mb_per_s=B read_mb_per_s=C"
/// (MB = 10^6 bytes).
/// </summary>
public sealed class RecordingFigure : ISummaryFigure
{
    private const int PayloadLength = 20_000;
    private const int Packets = 5_000;

    public int Order => 13;

    public IEnumerable<string> Run()
    {
        var payload = new byte[PayloadLength];
        new Random(16).NextBytes(payload);

        var handover = Handover(payload);
        var (file, write) = Write(payload);
        var read = Read(file);
        yield return string.Create(CultureInfo.InvariantCulture,
            $"recording: handover_ns_per_packet={handover:F0} write_mb_per_s={write:F0} read_mb_per_s={read:F0}");
    }

    /// <summary>The recorder's entry point as the link calls it, with its writer running behind.</summary>
    private static double Handover(byte[] payload)
    {
        var path = Path.Combine(Path.GetTempPath(), $"orvex-bench-{Environment.ProcessId}.mcap");
        try
        {
            var recorder = SessionRecorder.Start(path);
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < Packets; i++)
                recorder.RecordPacket(1_700_000_000_000 + i, payload);
            var ns = clock.Elapsed.TotalMilliseconds * 1e6 / Packets;
            recorder.Stop().GetAwaiter().GetResult();
            return ns;
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static (byte[] File, double MbPerSecond) Write(byte[] payload)
    {
        using var stream = new MemoryStream(Packets * (PayloadLength + 64));
        var clock = Stopwatch.StartNew();
        var writer = new McapWriter(stream, LinkSchema.Library, leaveOpen: true);
        var schema = writer.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet());
        var channel = writer.AddChannel(schema, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
        for (var i = 0; i < Packets; i++)
            writer.WriteMessage(channel, (ulong)i, (ulong)i, payload);
        writer.Finish();
        var seconds = clock.Elapsed.TotalSeconds;
        return (stream.ToArray(), stream.Length / seconds / 1e6);
    }

    /// <summary>Every message read back as a replay reads it: through the summary, chunk by chunk.</summary>
    private static double Read(byte[] file)
    {
        int Count()
        {
            using var reader = McapIndexedReader.Open(file);
            return reader.ReadMessages().Count();
        }
        Count();
        var clock = Stopwatch.StartNew();
        var rounds = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            if (Count() != Packets)
                throw new InvalidOperationException("The recording did not read back whole.");
            rounds++;
        }
        return (double)file.Length * rounds / clock.Elapsed.TotalSeconds / 1e6;
    }
}
