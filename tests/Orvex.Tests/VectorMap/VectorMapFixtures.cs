namespace Orvex.Tests.VectorMap;

/// <summary>
/// The shared real-world test data: "../shared/fixtures" beside the repository root (the folder
/// holding Orvex.sln, found by walking up from the test assembly).
/// </summary>
internal static class VectorMapFixtures
{
    private static readonly Lazy<string?> Root = new(FindRoot);

    public static string Mvt(params string[] parts) => Path.Combine([Require(), "mvt", .. parts]);

    /// <summary>A file of the vector tile format's conformance fixtures (the package names their folder so).</summary>
    public static string Conformance(params string[] parts) => Mvt(["spec", .. parts]);

    /// <summary>The fixture folder, or a failure saying where it was looked for.</summary>
    private static string Require() =>
        Root.Value ?? throw new InvalidOperationException(
            "The shared fixtures are absent: expected a folder ../shared/fixtures beside the repository root " +
            $"(searched upward from {AppContext.BaseDirectory}).");

    private static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvex.sln")))
            {
                var fixtures = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "fixtures"));
                return Directory.Exists(fixtures) ? fixtures : null;
            }
        }
        return null;
    }
}
