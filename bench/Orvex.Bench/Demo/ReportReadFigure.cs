using System.Diagnostics;
using System.Globalization;
using V2X;

namespace Orvex.Bench.Demo;

/// <summary>
/// The view's side of one vehicle report of the demo world: what the link's thread spends reading its
/// obstacles into the intake's values, straight from the bytes (reader_ms, reader_kb) and, for
/// comparison, through the generated parser's messages (parser_ms, parser_kb), with the median of 20
/// reads each after 40 to warm up.
/// </summary>
internal static class ReportReadFigure
{
    private const int Reads = 20;

    public static string Line(byte[] payload)
    {
        var reader = new VehicleResponseReader();
        var (readerMs, readerBytes, count) = Median(() => reader.TryRead(payload)?.Length ?? -1);
        var (parserMs, parserBytes, _) = Median(() => ObstacleIntake.Read(MessageBody.Parser.ParseFrom(payload).VehicleResponse.Obstacle).Length);
        return string.Create(CultureInfo.InvariantCulture,
            $"demo_report_read: obstacles={count} reader_ms={readerMs:F2} reader_kb={readerBytes / 1024.0:F0} parser_ms={parserMs:F2} parser_kb={parserBytes / 1024.0:F0}");
    }

    private static (double Ms, long Bytes, int Count) Median(Func<int> read)
    {
        var count = 0;
        for (var i = 0; i < 2 * Reads; i++)
            count = read();
        var times = new List<double>();
        var bytes = new List<long>();
        for (var i = 0; i < Reads; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            count = read();
            times.Add(clock.Elapsed.TotalMilliseconds);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        times.Sort();
        bytes.Sort();
        return (times[Reads / 2], bytes[Reads / 2], count);
    }
}
