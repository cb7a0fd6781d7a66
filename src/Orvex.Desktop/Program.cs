/*
 * Parses the command line, has the options load their replay, then picks one scene and runs it; a
 * failure in the first two steps ends the process before the app starts.
 */
using Orvex.Sim.Demo;

namespace Orvex.Desktop;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = DesktopCommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
        if (options is null)
            return exitCode;
        if (!options.LoadReplay(Console.Error))
            return 1;
        // StandIn is tested first, so it wins if CameraPlayground is set too; with neither, the
        // traffic view runs on the demo world.
        ISceneRun run = options.StandIn ? new BuiltScene(StandInScene.Build)
            : options.CameraPlayground ? new BuiltScene(CameraPlayground.Build)
            : new TrafficView(new DemoWorldProvider());
        return await DesktopApp.RunAsync(options, run).ConfigureAwait(false);
    }
}
