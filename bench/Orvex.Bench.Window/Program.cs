namespace Orvex.Bench.Window;

/// <summary>
/// The window's figures: "demo-render" (the desktop's frame on the demo world) and "summary" (the
/// renderer's line); each needs a display.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Orvex.Bench.Program.Run(typeof(Program).Assembly, args);
}
