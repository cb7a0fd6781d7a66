namespace Orvex.Engine;

public enum LogLevel
{
    Info,
    Error,

    /// <summary>Diagnostics for developers; the console leaves them out unless asked to show them.</summary>
    Debug,
}

/// <summary>Receives every formatted log line. Called from any thread; implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The one place log lines leave the process. The system's logging class and the engine write to the
/// sink of the calling flow of execution: the one its program put in place (<see cref="Use"/>), which
/// flows with the execution context into the tasks, threads, timers and socket callbacks started from
/// there, so a line logged on a worker reaches the sink of the program (or test) that started the
/// work; else the console (<see cref="Default"/>).
/// </summary>
public static class LogOutput
{
    private static readonly AsyncLocal<ILogSink?> FlowSink = new();

    /// <summary>Where lines go from code that runs outside any program's flow: the console.</summary>
    public static ILogSink Default { get; } = new ConsoleLogSink();

    /// <summary>The calling flow's sink.</summary>
    public static ILogSink Sink => FlowSink.Value ?? Default;

    /// <summary>Makes <paramref name="sink"/> the sink of the rest of the calling flow and of what it starts from here on.</summary>
    public static void Use(ILogSink sink) => FlowSink.Value = sink ?? throw new ArgumentNullException(nameof(sink));

    public static void Write(LogLevel level, string line) => Sink.Write(level, line);
}

/// <summary>
/// Writes each line to the console (errors to standard error) behind the local time it was written,
/// "2027-01-03 20:17:19.123 [Tag] message", read from <see cref="Clock"/>.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>The format of a line's time: local date and time to the millisecond.</summary>
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    private readonly Lock _lock = new();

    /// <summary>Also print debug lines (on standard output).</summary>
    public bool ShowDebug { get; init; }

    /// <summary>Where the lines' times come from.</summary>
    public IWallClock Clock { get; init; } = SystemWallClock.Instance;

    /// <summary>Where information and debug lines go; the console's standard output when none.</summary>
    public TextWriter? Out { get; init; }

    /// <summary>Where error lines go; the console's standard error when none.</summary>
    public TextWriter? Error { get; init; }

    /// <summary>The local time of <paramref name="unixMs"/> as a line starts with it.</summary>
    public static string Stamp(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToLocalTime().ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture);

    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Debug && !ShowDebug)
            return;
        var stamped = Stamp(Clock.NowUnixMs) + " " + line;
        lock (_lock)
        {
            if (level == LogLevel.Error)
                (Error ?? Console.Error).WriteLine(stamped);
            else
                (Out ?? Console.Out).WriteLine(stamped);
        }
    }
}

/// <summary>Keeps every line in memory; for tests. Thread-safe.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock _lock = new();
    private readonly List<(LogLevel Level, string Line)> _lines = [];

    public void Write(LogLevel level, string line)
    {
        lock (_lock)
            _lines.Add((level, line));
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get
        {
            lock (_lock)
                return _lines.ToArray();
        }
    }

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToArray();

    public IReadOnlyList<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Line).ToArray();

    public void Clear()
    {
        lock (_lock)
            _lines.Clear();
    }
}
