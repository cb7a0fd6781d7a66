namespace Orvex.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopCommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
        if (options is null)
            return exitCode;
        SceneBuilder build = options.StandIn ? StandInScene.Build
            : options.CameraPlayground ? CameraPlayground.Build
            : TrafficView.Build;
        return DesktopApp.Run(options, build);
    }
}
