using System.Net;
using System.Net.Sockets;
using Orvex.Engine;

namespace Orvex.Engine.Tests;

/// <summary>
/// A thread driving a scene's frames by hand sleeps until work for the scene arrives from another
/// thread, in each of the ways it can arrive; with nothing arriving it sleeps out its patience.
/// </summary>
public sealed class WorkArrivalTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public static TheoryData<string> Arrivals() => ["queued action", "budgeted action", "posted continuation", "wake", "request done"];

    [Theory]
    [MemberData(nameof(Arrivals))]
    public async Task Work_from_another_thread_wakes_the_waiter_once(string arrival)
    {
        var scene = new Scene(new ManualClock());
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        HttpRequest? request = null;
        if (arrival == "request done")
        {
            // Sent from the main thread, as a routine sends it; a 404 ends it.
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(scene.Context);
            try
            {
                request = HttpRequest.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/x").Send();
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
            using var client = await listener.AcceptTcpClientAsync().WaitAsync(Patience);
            var stream = client.GetStream();
            await stream.ReadAsync(new byte[4096]).AsTask().WaitAsync(Patience);
            await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
            await request.Completion.WaitAsync(Patience);
        }
        else
        {
            await Task.Run(() =>
            {
                switch (arrival)
                {
                    case "queued action": scene.WorkQueue.Enqueue(() => { }); break;
                    case "budgeted action": scene.WorkQueue.EnqueueBudgeted(() => { }); break;
                    case "posted continuation": scene.Context.Post(_ => { }, null); break;
                    default: scene.WorkQueue.Wake(); break;
                }
            });
        }

        Assert.True(scene.WorkQueue.WaitForWork(Patience), $"{arrival} did not wake the waiter");
        Assert.True(request?.IsDone ?? true);
        // Taken by the wait that returned: the next one waits for new work.
        Assert.False(scene.WorkQueue.WaitForWork(TimeSpan.FromMilliseconds(20)));
        request?.Dispose();
    }

    [Fact]
    public void Frames_that_change_the_scenes_make_up_are_counted()
    {
        var scene = new Scene(new ManualClock());
        var obj = new SceneObject(scene, "o");
        var before = scene.ChangeCount;
        var host = obj.AddComponent<RoutineHost>();
        Assert.True(scene.ChangeCount > before, "created");
        scene.Tick(0.1f); // started, and its routine begun
        var started = scene.ChangeCount;
        scene.Tick(0.1f); // the routine waits one frame, then ends
        scene.Tick(0.1f);
        Assert.True(scene.ChangeCount > started, "routine ended");
        var quiet = scene.ChangeCount;
        scene.Tick(0.1f);
        Assert.Equal(quiet, scene.ChangeCount);
        obj.Destroy();
        scene.Tick(0.1f);
        Assert.True(scene.ChangeCount > quiet, "destroyed");
        Assert.True(host.IsDestroyed);
    }

    private sealed class RoutineHost : Component
    {
        protected override void OnStart() => StartRoutine(Once());

        private static System.Collections.IEnumerator Once()
        {
            yield return null;
        }
    }
}
