namespace Orvex.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopCommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
        if (options is null)
            return exitCode;
        return DesktopApp.Run(options, options.CameraPlayground ? CameraPlayground.Build : Setup.OrvexSceneBuilder.Build);
    }
}
