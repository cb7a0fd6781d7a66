using Orvex.Engine;
using Orvex.Testing;

namespace Orvex.Tests.Tiles3D;

/// <summary>Finds the shared fixtures and steps scenes until asynchronous work has come back.</summary>
internal static class Tiles3DHarness
{
    public const float FrameSeconds = 0.01f;

    /// <summary>The folder of the 3D Tiles fixtures, or a skip reason saying where it was looked for.</summary>
    public static string FixturesDir
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvex.sln")))
                dir = dir.Parent;
            if (dir is null)
                throw new InvalidOperationException($"No folder holding Orvex.sln above {AppContext.BaseDirectory}.");
            var path = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "fixtures", "3dtiles"));
            if (!Directory.Exists(path))
                throw new InvalidOperationException($"The 3D Tiles fixtures are absent: expected them at {path}.");
            return path;
        }
    }

    /// <summary>Calls <paramref name="action"/> as main-thread code of <paramref name="scene"/> does: its awaits resume in later frames.</summary>
    public static T OnMainThread<T>(Scene scene, Func<T> action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(scene.Context);
        try
        {
            return action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Ticks frames until <paramref name="done"/> holds, between frames waiting for worker threads to hand their work over.</summary>
    public static void TickUntil(Scene scene, Func<bool> done)
    {
        if (!done())
            scene.StepUntil(done, () => scene.Tick(FrameSeconds), "the tile's work");
    }
}
