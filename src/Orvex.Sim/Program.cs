using System.CommandLine;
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
        var root = new RootCommand("Orvex local servers: V2X server, tile server, tileset server and the demo world.");
        foreach (var type in Assembly.GetExecutingAssembly().GetTypes()
                     .Where(t => typeof(ISimCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
                     .OrderBy(t => t.Name, StringComparer.Ordinal))
            root.Subcommands.Add(((ISimCommand)Activator.CreateInstance(type)!).Build());
        return root.Parse(args).Invoke();
    }
}
