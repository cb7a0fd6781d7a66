using Orvex.Composition;
using Orvex.Engine;
using Orvex.Testing;
using Orvex.Tests.Traffic;

namespace Orvex.Tests.Composition;

/// <summary>The demo host vehicle's GPS messages: made on a worker, handed to the host bridge on the main thread.</summary>
public sealed class DemoGpsFeedTests : IDisposable
{
    private readonly TrafficWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Each_message_is_made_off_the_main_thread_one_at_a_time_and_a_failed_one_is_logged_and_the_feed_goes_on()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var madeOn = new List<int>();
        var received = new List<string>();
        using var started = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        _world.Platform.MessageReceived += received.Add;
        new SceneObject(_world.Scene, "Services").AddComponent<DemoGpsFeed>(f =>
        {
            f.platform = _world.Platform;
            f.gpsMessageAt = ms =>
            {
                int n;
                lock (madeOn)
                {
                    madeOn.Add(Environment.CurrentManagedThreadId);
                    n = madeOn.Count;
                }
                started.Release();
                Assert.True(release.Wait(TimeSpan.FromSeconds(10)), "released by the test");
                return n == 2 ? throw new InvalidOperationException("no fix") : $$"""{"topic":"gps","n":{{n}}}""";
            };
        });

        for (var message = 1; message <= 3; message++)
        {
            _world.TickFor(DemoGpsFeed.IntervalSeconds);
            Assert.True(started.Wait(TimeSpan.FromSeconds(10)), $"message {message} begun");
            _world.TickFor(DemoGpsFeed.IntervalSeconds * 3);
            lock (madeOn)
                Assert.Equal(message, madeOn.Count);   // the next waits for the one being made
            release.Release();
            _world.Scene.WaitUntil(() => _world.Scene.WorkQueue.Count > 0, $"message {message} handed over");
            _world.Tick();
        }

        // The feed goes on: with the time gone by, the fourth message begins as soon as the third is
        // handed over. It is being made on a worker now, so the list is read under its lock.
        _world.Tick();
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)), "message 4 begun");
        int[] made;
        lock (madeOn)
            made = [.. madeOn];
        release.Release();
        Assert.Equal(4, made.Length);
        Assert.DoesNotContain(mainThread, made);
        Assert.Equal(["""{"topic":"gps","n":1}""", """{"topic":"gps","n":3}"""], received);
        Assert.Single(_world.Log.Errors, l => l.Contains("no fix", StringComparison.Ordinal));
    }
}
