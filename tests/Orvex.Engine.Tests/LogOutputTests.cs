/*
 * Writes one message through a ConsoleLogSink with a fixed clock and two string writers, and
 * checks the line's text and that only the writer for its level received it.
 */
namespace Orvex.Engine.Tests;

public sealed class LogOutputTests
{
    [Theory]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Error, true)]
    public void A_console_line_starts_with_the_local_time_of_the_sinks_clock(LogLevel level, bool toError)
    {
        var clock = new ManualClock(1_798_915_039_123);
        var output = new StringWriter();
        var errors = new StringWriter();
        var sink = new ConsoleLogSink { Clock = clock, Out = output, Error = errors };

        sink.Write(level, "[Tag] message");

        // Built through the machine's own time zone, so the test holds in any zone.
        var expected = DateTimeOffset.FromUnixTimeMilliseconds(1_798_915_039_123).ToLocalTime()
            .ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " [Tag] message" + Environment.NewLine;
        Assert.Equal(expected, (toError ? errors : output).ToString());
        Assert.Empty((toError ? output : errors).ToString());
        Assert.EndsWith(".123 [Tag] message" + Environment.NewLine, expected);
    }
}
