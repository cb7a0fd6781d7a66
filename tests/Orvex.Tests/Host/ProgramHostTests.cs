using Orvex.Engine;
using Orvex.Recording;

namespace Orvex.Tests.Host;

/// <summary>Two programs side by side in one process, each with its own host: log, host methods, recordings.</summary>
public sealed class ProgramHostTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>What one program sees: its lines (from a thread, a pool task and a timer it started) and its host methods.</summary>
    private static async Task<(MemoryLogSink Log, string? Reply, string? Failure)> RunProgram(string name, Barrier bothStarted)
    {
        var log = new MemoryLogSink();
        var host = new ProgramHost(log).MakeCurrent();
        host.Registry.Register(Platform.SdkClass, "getAuthInfo", () => $$"""{"ak":"{{name}}"}""");
        // Both programs are in place before either logs, so a shared sink or registry would mix them.
        Assert.True(bothStarted.SignalAndWait(Patience), "the other program did not start");

        var onThread = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            Log.I(name, "thread");
            onThread.SetResult();
        }).Start();
        await Task.Run(() => Log.E(name, "task"));
        var onTimer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var timer = new Timer(_ =>
        {
            Log.D(name, "timer");
            onTimer.TrySetResult();
        }, null, 0, Timeout.Infinite);
        await Task.WhenAll(onThread.Task, onTimer.Task).WaitAsync(Patience);

        string? failure = null;
        try
        {
            using var activity = HostClass.Open(Platform.ActivityClass);
        }
        catch (InvalidOperationException e)
        {
            failure = e.Message;
        }
        return (log, Platform.GetAuthInfo().ak, failure);
    }

    [Fact]
    public async Task Each_program_gets_its_own_lines_from_every_thread_it_starts_and_its_own_host_methods()
    {
        using var bothStarted = new Barrier(2);
        var a = Task.Run(() => RunProgram("a", bothStarted));
        var b = Task.Run(() => RunProgram("b", bothStarted));
        var results = await Task.WhenAll(a, b).WaitAsync(Patience);

        foreach (var (name, (log, reply, failure)) in new[] { ("a", results[0]), ("b", results[1]) })
        {
            Assert.Equal([$"[{name}] task", $"[{name}] thread", $"[{name}] timer"], log.Lines.Select(l => l.Line).Order(StringComparer.Ordinal));
            Assert.Equal(name, reply);
            Assert.Equal($"Host class not found: {Platform.ActivityClass}", failure);
        }
    }

    [Fact]
    public async Task A_program_waits_for_its_own_recordings_only()
    {
        var folder = Directory.CreateTempSubdirectory("orvex-hosts-").FullName;
        try
        {
            var other = new ProgramHost(new MemoryLogSink()).MakeCurrent();
            var mine = await Task.Run(() =>
            {
                var host = new ProgramHost(new MemoryLogSink()).MakeCurrent();
                return (Host: host, Recorder: SessionRecorder.Start(Path.Combine(folder, "mine.mcap"), TimeSpan.Zero));
            });

            // The other program has nothing to wait for; this one waits until its file is finished.
            Assert.True(other.Recordings.WhenAllFinished().IsCompleted);
            var finishing = mine.Host.Recordings.WhenAllFinished();
            Assert.False(finishing.IsCompleted);
            await mine.Recorder.Stop().WaitAsync(Patience);
            await finishing.WaitAsync(Patience);
            Assert.True(mine.Recorder.Finished.IsCompletedSuccessfully);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
