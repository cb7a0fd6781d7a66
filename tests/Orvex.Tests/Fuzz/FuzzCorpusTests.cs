using Orvex.Fuzz;

namespace Orvex.Tests.Fuzz;

/// <summary>
/// Every input in FuzzCorpus/TARGET/ once made the system fail in a way it does not document (or was a
/// fault found by hand); each must now be taken as the target's documented behaviour.
/// </summary>
public sealed class FuzzCorpusTests
{
    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var dir in Directory.GetDirectories(CorpusDirectory()).Order(StringComparer.Ordinal))
        {
            foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                data.Add(Path.GetFileName(dir), Path.GetFileName(file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Input_that_once_found_a_fault_is_handled(string target, string file)
    {
        var fuzz = FuzzTargets.Find(target);
        Assert.True(fuzz is not null, $"no fuzz target {target}");
        var failure = fuzz.Run(File.ReadAllBytes(Path.Combine(CorpusDirectory(), target, file)));
        Assert.True(failure is null, failure?.ToString());
    }

    private static string CorpusDirectory()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Orvex.sln")))
                return Path.Combine(d.FullName, "tests", "Orvex.Tests", "FuzzCorpus");
        }
        throw new DirectoryNotFoundException("The repository holding Orvex.sln was not found above " + AppContext.BaseDirectory);
    }
}
