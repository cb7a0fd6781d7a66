namespace Orvex.Bench;

/// <summary>The shared fixture folders beside the repository checkout.</summary>
internal static class Fixtures
{
    /// <summary>The fixture folder ../shared/fixtures/PARTS… of the checkout holding Orvex.sln, or null.</summary>
    public static string? Find(params string[] parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Orvex.sln")))
            {
                var dir = Path.GetFullPath(Path.Combine([d.FullName, "..", "shared", "fixtures", .. parts]));
                return Directory.Exists(dir) ? dir : null;
            }
        }
        return null;
    }
}
