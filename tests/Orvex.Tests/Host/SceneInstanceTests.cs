/*
 * Checks that the static lookups follow whichever scene is current, with two scenes alive in one
 * process. Build gives each scene its own bridge, drawer and cache; the test then switches between
 * them by MakeCurrent and by Tick, and ends one while the other goes on.
 */
using Orvex.Engine;

namespace Orvex.Tests.Host;

/// <summary>The system's fixed lookups (<c>Instance()</c>, <c>Exists()</c>) resolve in the scene in use.</summary>
public sealed class SceneInstanceTests
{
    private static (Scene Scene, Platform Platform, FrameDebug Drawer, CacheUtil Cache) Build(string cacheDirectory)
    {
        var scene = new Scene(new ManualClock()) { LogSink = new MemoryLogSink() };
        var platform = new SceneObject(scene, "Platform").AddComponent<Platform>();
        var drawer = new SceneObject(scene, "Trails").AddComponent<FrameDebug>();
        // The directory is set in the callback so that the component has it when it is created.
        // Each scene gets its own, so the two caches share no files.
        var cache = new SceneObject(scene, "Cache").AddComponent<CacheUtil>(c => c.cacheDirectory = cacheDirectory);
        return (scene, platform, drawer, cache);
    }

    [Fact]
    public async Task Two_scenes_keep_their_own_components_and_one_ending_leaves_the_other()
    {
        var directory = Directory.CreateTempSubdirectory("orvex-instances-").FullName;
        try
        {
            var a = Build(Path.Combine(directory, "a"));
            var b = Build(Path.Combine(directory, "b"));

            a.Scene.MakeCurrent();
            Assert.Same(a.Platform, Platform.Instance());
            Assert.Same(a.Drawer, FrameDebug.Instance());
            Assert.Same(a.Cache, CacheUtil.Instance());
            // No MakeCurrent here: ticking a scene is enough to make it the one the lookups use.
            b.Scene.Tick(1f / 60);
            Assert.Same(b.Platform, Platform.Instance());
            Assert.Same(b.Drawer, FrameDebug.Instance());
            Assert.Same(b.Cache, CacheUtil.Instance());

            a.Scene.Shutdown();
            // The ended scene is made current again on purpose, so the lookups must report nothing
            // rather than fall back to scene b.
            a.Scene.MakeCurrent();
            Assert.False(Platform.Exists());
            Assert.False(FrameDebug.Exists());
            Assert.False(CacheUtil.Exists);
            Assert.Equal("FrameDebug could not find the FrameDebug object.", Assert.Throws<InvalidOperationException>(() => FrameDebug.Instance()).Message);
            b.Scene.MakeCurrent();
            Assert.Same(b.Platform, Platform.Instance());
            b.Scene.Shutdown();
            // Both caches must have stopped before the finally block deletes the directory they
            // work in.
            await Task.WhenAll(a.Cache.Stopped, b.Cache.Stopped).WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            Directory.Delete(directory, true);
        }
    }
}
