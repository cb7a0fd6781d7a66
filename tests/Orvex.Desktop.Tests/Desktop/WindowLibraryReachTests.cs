using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Orvex.Desktop.Tests.Desktop;

/// <summary>
/// The window library is reached only through the desktop: a headless benchmark (tile build, decode,
/// replay...) never loads it, nor the desktop's assembly, while the window's figures do. Read from
/// the built benchmark assemblies' references, each followed into the assemblies beside it.
/// </summary>
public sealed class WindowLibraryReachTests
{
    [Theory]
    [InlineData("Orvex.Bench", false)]
    [InlineData("Orvex.Bench.Window", true)]
    public void Only_the_window_benchmarks_reach_the_desktop_and_the_window_library(string project, bool window)
    {
        var reached = Reached(BuiltAssembly(project));
        Assert.Contains("Orvex", reached); // the walk follows references at all
        Assert.Contains("Orvex.Sim", reached);
        Assert.Equal(window, reached.Contains("Orvex.Desktop"));
        Assert.Equal(window, reached.Contains("Raylib-cs"));
    }

    // The names of the assemblies that `path` references, directly or through others in its folder.
    private static HashSet<string> Reached(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var reached = new HashSet<string>(StringComparer.Ordinal);
        var open = new Stack<string>([path]);
        while (open.TryPop(out var file))
        {
            using var stream = File.OpenRead(file);
            using var pe = new PEReader(stream);
            var metadata = pe.GetMetadataReader();
            foreach (var handle in metadata.AssemblyReferences)
            {
                var name = metadata.GetString(metadata.GetAssemblyReference(handle).Name);
                var beside = Path.Combine(folder, name + ".dll");
                if (reached.Add(name) && File.Exists(beside))
                    open.Push(beside);
            }
        }
        return reached;
    }

    // The benchmark project's assembly as the solution's build left it, in the configuration of this test's own build.
    private static string BuiltAssembly(string project)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        for (var d = here; d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Orvex.sln")))
            {
                var path = Path.Combine(d.FullName, "bench", project, "bin", configuration, framework, project + ".dll");
                Assert.True(File.Exists(path), $"{path} is not built (the solution's build makes it)");
                return path;
            }
        }
        throw new DirectoryNotFoundException("The repository holding Orvex.sln was not found above " + AppContext.BaseDirectory);
    }
}
