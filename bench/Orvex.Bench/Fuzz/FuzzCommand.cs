using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Orvex.Fuzz;

namespace Orvex.Bench.Fuzz;

/// <summary>
/// "fuzz TARGET SECONDS [SEED]": mutates the real fixtures (or well-formed samples) of one kind of
/// outside input for that long on one thread and runs each mutant the way the system would. Prints
/// "fuzz TARGET: inputs=N unexpected=N slowest_ms=X" (unexpected: an undocumented failure). Every
/// new kind of unexpected failure (up to ten a run) is printed and its input saved under
/// tests/Orvex.Tests/FuzzCorpus/TARGET/, which a test replays.
/// </summary>
public sealed class FuzzCommand : ICommandFigure
{
    public string Command => "fuzz";

    // New kinds of failure saved to the corpus in one run.
    private const int MaxSaved = 10;

    public int Run(string[] args)
    {
        var names = string.Join(", ", FuzzTargets.All.Select(t => t.Name));
        if (args.Length is < 2 or > 3 || FuzzTargets.Find(args[0]) is not { } target
            || !double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0)
            || (args.Length == 3 && !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
        {
            Console.Error.WriteLine($"usage: fuzz TARGET SECONDS [SEED]   (TARGET: {names})");
            return 2;
        }
        var fixtures = Fixtures.Find();
        if (fixtures is null)
        {
            Console.Error.WriteLine("fuzz: the fixtures ../shared/fixtures were not found");
            return 1;
        }
        var seed = args.Length == 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Environment.TickCount;
        var seeds = target.Seeds(fixtures);
        var corpus = CorpusDirectory(target.Name);
        var mutator = new Mutator(seed);
        var text = target.Name == "host";

        long inputs = 0, unexpected = 0;
        var slowest = 0.0;
        var kinds = new HashSet<string>();
        // The seeds themselves first: they must pass as they are.
        var queue = new Queue<byte[]>(seeds);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var input = queue.Count > 0 ? queue.Dequeue() : mutator.Mutate(seeds, text);
            var start = Stopwatch.GetTimestamp();
            var failure = target.Run(input);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            inputs++;
            slowest = Math.Max(slowest, ms);
            if (failure is null)
                continue;
            var kind = failure.GetType().Name + ": " + failure.Message.Split('\n')[0];
            unexpected++;
            // Each new kind of failure once, with its input; at most a few saved per run.
            if (!kinds.Add(kind) || kinds.Count > MaxSaved)
                continue;
            Console.Error.WriteLine($"fuzz {target.Name}: unexpected failure: {failure}");
            if (text)
                Console.Error.WriteLine($"  input: {System.Text.Encoding.UTF8.GetString(input)}");
            if (corpus is not null)
            {
                Directory.CreateDirectory(corpus);
                var file = Path.Combine(corpus, Convert.ToHexStringLower(SHA256.HashData(input))[..16] + ".bin");
                if (!File.Exists(file))
                {
                    File.WriteAllBytes(file, input);
                    Console.Error.WriteLine($"fuzz {target.Name}: saved {file}");
                }
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fuzz {target.Name}: inputs={inputs} unexpected={unexpected} slowest_ms={slowest:F1}"));
        return 0;
    }

    private static string? CorpusDirectory(string target)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Orvex.sln")))
                return Path.Combine(d.FullName, "tests", "Orvex.Tests", "FuzzCorpus", target);
        }
        return null;
    }
}
