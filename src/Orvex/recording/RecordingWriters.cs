namespace Orvex.Recording;

/// <summary>The writer tasks of a program's recordings, kept until they end so that the program can wait for them before it exits. Any thread.</summary>
public sealed class RecordingWriters
{
    private readonly Lock _lock = new();
    private readonly List<Task> _writers = [];

    /// <summary>Keeps <paramref name="writer"/> until it ends (those that have ended are let go here).</summary>
    public void Add(Task writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        lock (_lock)
        {
            _writers.RemoveAll(t => t.IsCompleted);
            _writers.Add(writer);
        }
    }

    /// <summary>Ends once every writer added before the call has ended.</summary>
    public Task WhenAllFinished()
    {
        lock (_lock)
            return Task.WhenAll(_writers);
    }
}
