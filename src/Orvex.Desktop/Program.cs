using Orvex.Sim.Demo;

namespace Orvex.Desktop;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The program's log, host methods and recordings, for everything this run starts.
        var host = new ProgramHost().MakeCurrent();
        if (args is [InfoCommand.Name, .. var infoArgs])
            return InfoCommand.Run(infoArgs, Console.Out, Console.Error);
        if (args is [CutCommand.Name, .. var cutArgs])
            return CutCommand.Run(cutArgs, Console.Out, Console.Error);
        var options = DesktopCommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
        if (options is null)
            return exitCode;
        // A recording that takes a pass to open is opened once the window shows the pass's progress.
        if (!options.ReplayNeedsPass() && !options.LoadReplay(Console.Error, out var replayExit))
            return replayExit;
        host.V2xCredentials = new Composition.Credentials(options.V2xAk, options.V2xSk);
        ISceneRun run = options.StandIn ? new BuiltScene(StandInScene.Build)
            : options.CameraPlayground ? new BuiltScene(CameraPlayground.Build)
            : new TrafficView(host, new DemoWorldProvider());
        return await DesktopApp.RunAsync(host, options, run).ConfigureAwait(false);
    }
}
