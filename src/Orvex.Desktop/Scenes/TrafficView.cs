using Orvex.Composition;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>Builds the scene a run shows, before its first frame; the window exists already (so GPU resources may be made).</summary>
public delegate void SceneBuilder(Scene scene, DesktopOptions options);

/// <summary>
/// What a run shows: what must be started before its scene can be built (started while the window
/// already answers, off its thread), the build on the main thread before the first frame, and what
/// is stopped once the scene has ended.
/// </summary>
public interface ISceneRun
{
    /// <summary>Starts what the scene needs; the window is cleared each frame and can be closed until it completes.</summary>
    Task PrepareAsync(DesktopOptions options, CancellationToken cancellation);

    /// <summary>Main thread, once <see cref="PrepareAsync"/> has completed.</summary>
    void Build(Scene scene, DesktopOptions options);

    /// <summary>After the scene has shut down, or after a run that ended before its scene was built.</summary>
    ValueTask StopAsync();
}

/// <summary>A run that only builds its scene.</summary>
public sealed class BuiltScene(SceneBuilder build) : ISceneRun
{
    public Task PrepareAsync(DesktopOptions options, CancellationToken cancellation) => Task.CompletedTask;

    public void Build(Scene scene, DesktopOptions options) => build(scene, options);

    public ValueTask StopAsync() => default;
}

/// <summary>
/// The traffic view: the scene composed by the system, with the demo world standing in for the
/// services left out. The services start first; the scene owns them once built and they stop after it.
/// When the demo world's V2X server is used, <paramref name="host"/> hands its pair to the scene.
/// </summary>
internal sealed class TrafficView(ProgramHost host, IDemoWorldProvider demoWorld, Func<SceneConfig, SceneConfig>? adjust = null) : ISceneRun
{
    private ResolvedServices? _services;

    /// <summary>The built scene's parts, once built.</summary>
    public OrvexScene? Built { get; private set; }

    public async Task PrepareAsync(DesktopOptions options, CancellationToken cancellation)
    {
        // A recording without a summary is read while the window shows the pass's progress; the
        // services follow, since the recorded session may name them.
        if (options.ReplayPath is not null && options.Replay is null
            && !await Task.Run(() => options.LoadReplay(options.StartupStatus, out _, options.StartupStatus.Show), cancellation).ConfigureAwait(false))
        {
            throw new IOException(options.StartupStatus.Line ?? $"Cannot replay {options.ReplayPath}.");
        }
        _services = await OrvexSceneBuilder.StartServicesAsync(options.Services, demoWorld, cancellation).ConfigureAwait(false);
    }

    public void Build(Scene scene, DesktopOptions options)
    {
        var services = _services ?? throw new InvalidOperationException("The services have not been started.");
        // The demo world's V2X server checks its own pair: the host answers "getAuthInfo" with it, and
        // the link controller asks as soon as it is created, on this thread, in the build below.
        if (services.Demo is not null)
            host.V2xCredentials = services.V2xCredentials;
        Built = OrvexSceneBuilder.Build(scene, services, c =>
        {
            var recording = c with { RecordPath = options.RecordPath, Replay = options.Replay, ReplayPath = options.ReplayPath, Recording = options.Recording };
            return adjust is null ? recording : adjust(recording);
        });
        if (options.ScriptedClick is not null || options.ScriptedShiftClick is not null || options.ScriptedSeekSeconds is not null)
        {
            var selector = Built.Selector;
            var replay = Built.Replay;
            new SceneObject(scene, "Scripted click").AddComponent<ScriptedClick>(c =>
            {
                c.selector = selector;
                c.position = options.ScriptedClick;
                c.shiftPosition = options.ScriptedShiftClick;
                c.replay = replay;
                c.seekSeconds = options.ScriptedSeekSeconds;
            });
        }
        if (options.ScriptedConflictJump is { } frame && Built.Conflicts.GetComponent<ConflictJump>() is { } jump)
            new SceneObject(scene, "Scripted conflict jump").AddComponent<ScriptedConflictJump>(j => (j.jump, j.frame, j.options) = (jump, frame, options));
        AnalysisStart.Apply(scene, Built, options);
    }

    public async ValueTask StopAsync()
    {
        if (Built is { } built)
            await built.ServicesStopped.ConfigureAwait(false);
        else if (_services is { } services)
            await services.DisposeAsync().ConfigureAwait(false);
    }
}
