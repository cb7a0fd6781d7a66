using System.Reflection;
using BenchmarkDotNet.Running;

namespace Orvex.Bench;

/// <summary>
/// One figure of the summary mode: a short measurement that prints one line a tool can read
/// ("name: key=value ..."). Figures are found by reflection and printed in <see cref="Order"/>.
/// </summary>
public interface ISummaryFigure
{
    int Order { get; }

    /// <summary>Runs the measurement and returns the lines to print.</summary>
    IEnumerable<string> Run();
}

public static class Program
{
    /// <summary>The commands of the window's figures, which live in Orvex.Bench.Window and run there.</summary>
    public static readonly string[] WindowCommands = ["demo-render"];

    public static int Main(string[] args)
    {
        if (args.Length > 0 && WindowCommands.Contains(args[0]))
            return RunWindowBenchmark(args);
        return Run(typeof(Program).Assembly, args);
    }

    /// <summary>
    /// A window command, run by the window's benchmark in a process of its own (this one never loads the
    /// window library): the build of the same configuration beside this one, its output and exit code
    /// passed through.
    /// </summary>
    private static int RunWindowBenchmark(string[] args)
    {
        // bench/Orvex.Bench/bin/CONFIGURATION/FRAMEWORK/ → bench/Orvex.Bench.Window/bin/CONFIGURATION/FRAMEWORK/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var bench = here.Parent?.Parent?.Parent?.Parent;
        var name = "Orvex.Bench.Window" + (OperatingSystem.IsWindows() ? ".exe" : "");
        var window = bench is null ? null : Path.Combine(bench.FullName, "Orvex.Bench.Window", "bin", here.Parent!.Name, here.Name, name);
        if (window is null || !File.Exists(window))
        {
            Console.Error.WriteLine($"{args[0]} needs the window's benchmark, which is not built: dotnet run -c Release --project bench/Orvex.Bench.Window -- {string.Join(' ', args)}");
            return 2;
        }
        var start = new System.Diagnostics.ProcessStartInfo(window) { UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Runs the command of <paramref name="args"/> from the figures of <paramref name="figures"/>: "summary", a named command, or BenchmarkDotNet.</summary>
    public static int Run(Assembly figures, string[] args)
    {
        if (args.Length > 0 && args[0] == "summary")
            return Summary(figures);

        var extra = figures.GetTypes()
            .Where(t => typeof(ICommandFigure).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (ICommandFigure)Activator.CreateInstance(t)!)
            .FirstOrDefault(c => args.Length > 0 && c.Command == args[0]);
        if (extra is not null)
            return extra.Run(args[1..]);

        BenchmarkSwitcher.FromAssembly(figures).Run(args);
        return 0;
    }

    private static int Summary(Assembly assembly)
    {
        var figures = assembly.GetTypes()
            .Where(t => typeof(ISummaryFigure).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (ISummaryFigure)Activator.CreateInstance(t)!)
            .OrderBy(f => f.Order)
            .ToList();
        foreach (var figure in figures)
        {
            try
            {
                foreach (var line in figure.Run())
                    Console.WriteLine(line);
            }
            catch (Exception e)
            {
                Console.WriteLine($"{figure.GetType().Name}: failed ({e.GetType().Name}: {e.Message})");
            }
        }
        return 0;
    }
}

/// <summary>A named command of the benchmark executable besides "summary" (for example "tile-build DIR").</summary>
public interface ICommandFigure
{
    string Command { get; }

    int Run(string[] args);
}
