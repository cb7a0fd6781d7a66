using System.CommandLine;
using System.Net.Sockets;
using System.Reflection;

namespace Orvex.Sim;

/// <summary>A sub-command of the Sim executable (for example "v2x" or "tiles"), found by reflection.</summary>
public interface ISimCommand
{
    Command Build();
}

public static class Program
{
    public static int Main(string[] args)
    {
        // The program's own host: its servers' lines, from whichever thread, go to its console.
        new ProgramHost().MakeCurrent();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Runs one command line. An option value the servers refuse, or a port that cannot be bound, ends
    /// the run with one error line and exit code 1.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Orvex local servers: V2X server, tile server, tileset server and the demo world.");
        foreach (var type in Assembly.GetExecutingAssembly().GetTypes()
                     .Where(t => typeof(ISimCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
                     .OrderBy(t => t.Name, StringComparer.Ordinal))
            root.Subcommands.Add(((ISimCommand)Activator.CreateInstance(type)!).Build());
        var parsed = root.Parse(args);
        try
        {
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e) when (Refusal(e) is { } refusal)
        {
            var name = parsed.CommandResult.Command.Name;
            var firstLine = refusal.Message.Split('\n', 2)[0].TrimEnd('\r');
            error.WriteLine($"{name}: {firstLine}");
            return 1;
        }
    }

    /// <summary>The exception when it tells of a refused setting or a taken port rather than of a fault in the program.</summary>
    private static Exception? Refusal(Exception e)
    {
        while (e is AggregateException { InnerExceptions.Count: 1 } or TargetInvocationException && e.InnerException is not null)
            e = e.InnerException!;
        return e is ArgumentException or IOException or SocketException or UnauthorizedAccessException ? e : null;
    }
}
