using System.CommandLine;
using Orvex.Composition;

namespace Orvex.Desktop.Tests.Desktop;

public sealed class ServiceOptionsTests
{
    /// <summary>
    /// Variables come from the dictionary alone, and one that is missing reads as null, so the
    /// machine's real environment cannot sway a test.
    /// </summary>
    private static ServiceSettings Read(string args, Dictionary<string, string>? env = null)
    {
        var options = new ServiceOptions();
        var root = new RootCommand();
        options.AddTo(root);
        var result = root.Parse(args);
        // The parser itself must have no complaint, so a bad value in these tests is rejected by
        // options.Read and not earlier.
        Assert.Empty(result.Errors);
        return options.Read(result, name => env?.GetValueOrDefault(name));
    }

    [Fact]
    public void No_options_give_the_defaults_and_no_service()
    {
        var s = Read("");

        Assert.False(s.AnyServiceGiven);
        Assert.Equal((15, 7, 1, false), (s.Level, s.Grid, s.Seed, s.Demo));
        Assert.Null(s.Origin);
        Assert.False(s.V2xCredentials.IsSet);
    }

    /// <summary>
    /// The number counts MiB, so 100 becomes 100 &lt;&lt; 20 = 104857600 bytes. The option wins
    /// over the variable, and the default applies when both are absent.
    /// </summary>
    [Theory]
    [InlineData("", null, CacheUtil.DefaultMaxBytes)]
    [InlineData("", "100", 100L << 20)]
    [InlineData("--cache-size 64", "100", 64L << 20)]
    public void The_cache_size_comes_from_the_option_then_the_environment(string args, string? variable, long bytes)
    {
        var env = variable is null ? null : new Dictionary<string, string> { [CacheUtil.MaxSizeVariable] = variable };
        Assert.Equal(bytes, Read(args, env).CacheMaxBytes);
    }

    [Fact]
    public void Every_value_is_read()
    {
        var s = Read("--v2x 10.0.0.5:4000 --tiles https://t.example/v/[z]/[x]/[y].mvt --tileset https://m.example/tileset.json "
            + "--model-service https://m.example/list --origin 113.2288329,23.0325121 --host-plate 粤A·12345 --level 16 --grid 5");

        Assert.Equal(new V2xEndpoint("10.0.0.5", 4000), s.V2x);
        Assert.Equal("https://t.example/v/[z]/[x]/[y].mvt", s.TileUrlTemplate);
        Assert.Equal("https://m.example/tileset.json", s.TilesetUrl);
        Assert.Equal("https://m.example/list", s.ModelServiceUrl);
        Assert.Equal(new LonLat(113.2288329, 23.0325121), s.Origin);
        Assert.Equal("粤A·12345", s.HostPlate);
        Assert.Equal((16, 5), (s.Level, s.Grid));
        Assert.Null(s.ShowConflicts);

        // The demo world's own settings, with no service given.
        var demo = Read("--seed 9 --vehicles 40 --conflict-every 45 --conflicts OFF");
        Assert.Equal((9, 40, 45.0, false), (demo.Seed, demo.Vehicles, demo.ConflictEverySeconds, demo.ShowConflicts));
        Assert.Equal(20_000, Read("--vehicles 20000").Vehicles);

        var view = Read("--overview --buildings See-Through");
        Assert.Equal((true, Orvex.VectorMap.BuildingMode.SeeThrough), (view.ShowOverview, view.Buildings));
        Assert.Equal((false, Orvex.VectorMap.BuildingMode.Solid), (demo.ShowOverview, demo.Buildings));
    }

    /// <summary>
    /// Without a port, 31212 is used. IPv6 hosts stand in brackets so that their colons are not
    /// taken for the port's, and the brackets are dropped from the host.
    /// </summary>
    [Theory]
    [InlineData("v2x.example", "v2x.example", 31212)]
    [InlineData("127.0.0.1:1", "127.0.0.1", 1)]
    [InlineData("[::1]:31212", "::1", 31212)]
    [InlineData("[::1]", "::1", 31212)]
    public void Endpoints_read(string text, string host, int port) =>
        Assert.Equal(new V2xEndpoint(host, port), ServiceOptions.ParseEndpoint(text));

    [Theory]
    [InlineData("--v2x 10.0.0.5:", "--v2x: expected HOST:PORT")]
    [InlineData("--v2x 10.0.0.5:70000", "--v2x: expected HOST:PORT")]
    [InlineData("--v2x 10.0.0.5:x1", "--v2x: expected HOST:PORT")]
    [InlineData("--v2x :31212", "--v2x: expected HOST:PORT")]
    [InlineData("--v2x a:b:c", "--v2x: expected HOST:PORT")]
    [InlineData("--tiles https://t.example/[z]/[x].mvt", "--tiles: the URL template must contain [x], [y] and [z]")]
    [InlineData("--tiles file:///tmp/[z]/[x]/[y]", "--tiles: expected an http:// or https:// address")]
    [InlineData("--tileset https://m.example/t.json", "--tileset and --model-service go together")]
    [InlineData("--origin 113.3", "--origin: expected LON,LAT")]
    [InlineData("--origin 113.3,95", "--origin: expected LON,LAT")]
    [InlineData("--origin 10,82", "--origin: the demo world is built only within ±80° latitude")]
    [InlineData("--level 0", "--level: expected a whole number from 1 to 20")]
    [InlineData("--grid 6", "--grid: the tile window is centred")]
    [InlineData("--demo --v2x 127.0.0.1:1", "--demo runs every service from the demo world")]
    [InlineData("--conflict-every 5", "--conflict-every: expected 0 (never) or a number of seconds of at least 20")]
    [InlineData("--conflict-every soon", "--conflict-every: expected 0 (never)")]
    [InlineData("--v2x 127.0.0.1:1 --conflict-every 30", "--conflict-every: the conflict scenario is the demo world's")]
    [InlineData("--tiles https://t.example/[z]/[x]/[y].mvt --vehicles 50", "--vehicles: a setting of the demo world")]
    [InlineData("--v2x 127.0.0.1:1 --seed 3", "--seed: a setting of the demo world")]
    [InlineData("--conflicts maybe", "--conflicts: expected on or off")]
    [InlineData("--trails 0", "--trails: expected a number of seconds above 0 and at most 600")]
    [InlineData("--trails 601", "--trails: expected a number of seconds above 0")]
    [InlineData("--trails NaN", "--trails: expected a number of seconds above 0")]
    [InlineData("--buildings glass", "--buildings: 'glass' is not solid, see-through or flat")]
    [InlineData("--cache-size 0", "--cache-size: expected a whole number from 1 to 1048576")]
    [InlineData("--vehicles 20001", "--vehicles: expected a whole number from 0 to 20000, got 20001")]
    public void Bad_values_give_one_line_naming_the_option(string args, string start)
    {
        var e = Assert.Throws<OptionException>(() => Read(args));

        // Only the beginning is compared, so the rest of the message may be reworded freely.
        Assert.StartsWith(start, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("--tileset", "https://m.example/list?directory=tileset.json&ak=AK-SECRET&sk=SK-SECRET")]
    [InlineData("--tileset", "https://m.example/list?directory=tileset.json&SK=SK-SECRET")]
    [InlineData("--model-service", "https://m.example/list?ak=AK-SECRET")]
    [InlineData("--model-service", "https://user:SK-SECRET@m.example/list")]
    [InlineData("--tiles", "https://t.example/[z]/[x]/[y].mvt?%61k=AK-SECRET")]
    public void Credentials_in_an_address_are_refused_with_one_line_that_points_to_the_environment(string option, string url)
    {
        var other = option == "--tileset" ? "--model-service https://m.example/list" : option == "--model-service" ? "--tileset https://m.example/t.json" : "";
        var e = Assert.Throws<OptionException>(() => Read($"{option} {url} {other}"));

        Assert.StartsWith($"{option}: credentials do not go on the command line", e.Message, StringComparison.Ordinal);
        Assert.Contains(ServiceOptions.ModelAkVariable, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("SECRET", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("https://m.example/list?directory=tileset.json", "https://m.example/list?directory=tileset.json&ak=a%26k&sk=s%20k")]
    [InlineData("https://M.example/list?directory=t.json#top", "https://M.example/list?directory=t.json&ak=a%26k&sk=s%20k#top")]
    [InlineData("https://other.example/list?directory=tileset.json", "https://other.example/list?directory=tileset.json")] // never to another server
    [InlineData("https://m.example/tileset.json", "https://m.example/tileset.json")]
    public void A_tileset_document_on_the_model_list_service_is_fetched_with_the_pair_from_the_environment(string document, string fetched)
    {
        var s = Read($"--tileset {document} --model-service https://m.example/list", new()
        {
            [ServiceOptions.ModelAkVariable] = "a&k",
            [ServiceOptions.ModelSkVariable] = "s k",
        });
        Assert.Equal(fetched, s.TilesetUrl);
        Assert.Equal(document, Read($"--tileset {document} --model-service https://m.example/list").TilesetUrl);
    }

    [Fact]
    public void Credentials_come_from_the_environment_and_never_show()
    {
        var s = Read("", new()
        {
            [ServiceOptions.V2xAkVariable] = "secret-ak",
            [ServiceOptions.V2xSkVariable] = "secret-sk",
            [ServiceOptions.ModelAkVariable] = "model-ak",
        });

        Assert.Equal(("secret-ak", "secret-sk"), (s.V2xCredentials.Ak, s.V2xCredentials.Sk));
        // One half of a pair may be given alone; the other stays null and no error is raised.
        Assert.Equal(("model-ak", null), (s.ModelCredentials.Ak, s.ModelCredentials.Sk));
        // Both V2X values contain "secret", so this one check covers the key and its partner
        // wherever the settings are printed as text.
        Assert.DoesNotContain("secret", s.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("model-ak", s.ToString(), StringComparison.Ordinal);
    }
}

public sealed class ServiceCommandLineTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The parsed options are dropped, since these tests judge only the exit code and the text.
        DesktopCommandLine.Parse(args, output, error, out var code);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_wrong_v2x_value_prints_one_line_and_exits_with_2()
    {
        var (code, _, error) = Run("--v2x", "10.0.0.5:port");

        Assert.Equal(DesktopCommandLine.UsageError, code);
        // Only the first line is compared exactly, as more text may follow; the trimmed '\r' comes
        // from Windows line ends.
        var first = error.Split('\n')[0];
        Assert.Equal("--v2x: expected HOST:PORT with a port from 1 to 65535 (e.g. 10.0.0.5:31212), got '10.0.0.5:port'.", first.TrimEnd('\r'));
        // .NET stack trace lines begin this way, so a printed exception would be caught here.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_and_readme_name_every_option_and_credential_variable()
    {
        var (code, help, _) = Run("--help");
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));

        Assert.Equal(0, code);
        string[] names =
        [
            "--v2x", "--tiles", "--tileset", "--model-service", "--origin", "--host-plate", "--level", "--grid", "--debug-panel", "--demo",
            "--seed", "--vehicles", "--trails", "--width", "--height", "--frames", "--screenshot", "--control-port",
            ServiceOptions.V2xAkVariable, ServiceOptions.V2xSkVariable, ServiceOptions.ModelAkVariable, ServiceOptions.ModelSkVariable,
        ];
        Assert.All(names, n => Assert.Contains(n, help, StringComparison.Ordinal));
        Assert.All(names, n => Assert.Contains(n, readme, StringComparison.Ordinal));

        // Whatever else the help lists is in the README too.
        var listed = System.Text.RegularExpressions.Regex.Matches(help, @"(?<![\w-])--[a-z][a-z0-9-]+").Select(m => m.Value).Distinct()
            .Where(o => o is not ("--help" or "--version"));
        Assert.All(listed, o => Assert.True(readme.Contains($"`{o}", StringComparison.Ordinal), $"{o} is missing from the README"));
    }

    /// <summary>
    /// Climbs from the test assembly's folder to the first one holding the solution file, so the
    /// README is found whatever the working directory is. Parent is null above the drive's root,
    /// which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Orvex.sln")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("No folder holding Orvex.sln above the test assembly.");
    }
}
