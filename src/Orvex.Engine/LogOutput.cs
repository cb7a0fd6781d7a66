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
/// The one place log lines leave the process. The system's logging class and the engine write here;
/// tests and the desktop replace <see cref="Sink"/> to read or redirect the lines.
/// </summary>
public static class LogOutput
{
    private static ILogSink _sink = new ConsoleLogSink();

    public static ILogSink Sink
    {
        get => Volatile.Read(ref _sink);
        set => Volatile.Write(ref _sink, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static void Write(LogLevel level, string line) => Sink.Write(level, line);
}

public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _lock = new();

    /// <summary>Also print debug lines (on standard output).</summary>
    public bool ShowDebug { get; init; }

    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Debug && !ShowDebug)
            return;
        lock (_lock)
        {
            if (level == LogLevel.Error)
                Console.Error.WriteLine(line);
            else
                Console.Out.WriteLine(line);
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
