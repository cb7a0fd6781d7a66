/*
 * Checks two things: that a config's text form keeps keys out, and that the resolver takes its
 * services either all from a demo or all from the settings. Each resolver test passes settings and
 * a stub built from a delegate that hands over the shared demo record, then compares the resolved
 * config, credentials and demo reference with their source. The delegate doubles as a probe, since
 * it can count its calls or throw when it should not be reached.
 */
using Orvex.Composition;

namespace Orvex.Tests.Composition;

public sealed class SceneConfigTests
{
    [Fact]
    public void Log_text_leaves_out_queries_that_may_carry_keys()
    {
        // Every key value here starts with "secret", so one substring check covers the tile token,
        // both keys in the tileset query and the credentials object.
        var config = new SceneConfig
        {
            V2x = new V2xEndpoint("127.0.0.1", 31212),
            TileUrlTemplate = "https://t.example/[z]/[x]/[y].mvt?access_token=secret-token",
            TilesetUrl = "https://m.example/list?directory=/tileset.json&ak=secret-ak&sk=secret-sk",
            ModelServiceUrl = "https://m.example/list",
            ModelCredentials = new Credentials("secret-ak", "secret-sk"),
        };

        var text = config.ToString();

        Assert.DoesNotContain("secret", text, StringComparison.Ordinal);
        // The address survives up to the question mark and the rest becomes an ellipsis, so the
        // text still tells which server is in use.
        Assert.Contains("tileset https://m.example/list?…", text, StringComparison.Ordinal);
    }
}

public sealed class ServiceResolverTests
{
    /// <summary>
    /// The traffic and model credentials differ, so swapping the two pairs would fail the
    /// comparisons. The instance is static and shared by the tests, which lets them check identity
    /// with Assert.Same.
    /// </summary>
    private static readonly DemoServices Demo = new(
        new V2xEndpoint("127.0.0.1", 40000), new Credentials("demo-ak", "demo-sk"),
        "http://127.0.0.1:40001/[z]/[x]/[y].mvt", "http://127.0.0.1:40001/list?directory=/tileset.json", "http://127.0.0.1:40001/list",
        new Credentials("model-ak", "model-sk"), "粤A·D8888", new NoLifetime());

    [Fact]
    public async Task Nothing_given_takes_every_service_and_the_host_plate_from_the_demo()
    {
        await using var r = await ServiceResolver.ResolveAsync(new ServiceSettings(), new DemoStub(_ => Demo));

        Assert.Same(Demo, r.Demo);
        Assert.Equal((Demo.V2x, Demo.TileUrlTemplate, Demo.TilesetUrl, Demo.ModelServiceUrl), (r.Config.V2x, r.Config.TileUrlTemplate, r.Config.TilesetUrl, r.Config.ModelServiceUrl));
        Assert.Equal((Demo.V2xCredentials, Demo.ModelCredentials, "粤A·D8888"), (r.V2xCredentials, r.Config.ModelCredentials, r.Config.HostPlate));
    }

    /// <summary>
    /// The first three flags run through all eight combinations, and the demo flag adds a second
    /// row with no service given. The tileset flag sets two addresses at once, the tileset and the
    /// model service.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool> Combinations => new()
    {
        // name, --v2x, --tiles, --tileset with --model-service, --demo
        { "nothing", false, false, false, false },
        { "--demo", false, false, false, true },
        { "v2x", true, false, false, false },
        { "tiles", false, true, false, false },
        { "tileset", false, false, true, false },
        { "v2x tiles", true, true, false, false },
        { "v2x tileset", true, false, true, false },
        { "tiles tileset", false, true, true, false },
        { "v2x tiles tileset", true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public async Task The_demo_world_serves_everything_or_nothing(string name, bool v2x, bool tiles, bool tileset, bool demoAsked)
    {
        // Both credential pairs are set in every row, even where their service is null.
        // Credentials alone therefore must not count as a given service: in the "nothing" row the
        // demo's pairs are expected instead of these.
        var given = new ServiceSettings
        {
            V2x = v2x ? new V2xEndpoint("10.0.0.5", 31212) : null,
            V2xCredentials = new Credentials("env-ak", "env-sk"),
            TileUrlTemplate = tiles ? "https://t.example/[z]/[x]/[y].mvt" : null,
            TilesetUrl = tileset ? "https://m.example/tileset.json" : null,
            ModelServiceUrl = tileset ? "https://m.example/list" : null,
            ModelCredentials = new Credentials("m-ak", "m-sk"),
            Demo = demoAsked,
        };
        var demoStarts = 0;

        await using var r = await ServiceResolver.ResolveAsync(given, new DemoStub(_ =>
        {
            demoStarts++;
            return Demo;
        }));

        // One given service is enough to rule the demo out. The "tiles" row expects no start and a
        // null traffic endpoint, not the demo's endpoint filling the gap.
        var demo = !(v2x || tiles || tileset);
        Assert.True(demoStarts == (demo ? 1 : 0), $"{name}: demo started {demoStarts} times");
        var c = r.Config;
        if (demo)
        {
            Assert.Same(Demo, r.Demo);
            Assert.Equal((Demo.V2x, Demo.TileUrlTemplate, Demo.TilesetUrl, Demo.ModelServiceUrl), (c.V2x, c.TileUrlTemplate, c.TilesetUrl, c.ModelServiceUrl));
            Assert.Equal((Demo.V2xCredentials, Demo.ModelCredentials, Demo.HostPlate), (r.V2xCredentials, c.ModelCredentials, c.HostPlate));
            Assert.Empty(ServiceResolver.Absent(c));
            Assert.True(c.ShowConflicts, $"{name}: conflict lines on in the demo world");
            return;
        }
        Assert.Null(r.Demo);
        // Only what was given, each with its own credentials; nothing of the demo world.
        Assert.Equal((given.V2x, given.TileUrlTemplate, given.TilesetUrl, given.ModelServiceUrl), (c.V2x, c.TileUrlTemplate, c.TilesetUrl, c.ModelServiceUrl));
        Assert.Equal((given.V2xCredentials, given.ModelCredentials), (r.V2xCredentials, c.ModelCredentials));
        Assert.Null(c.HostPlate);
        // Built in the order traffic, basemap, road models, because the comparison below is
        // sensitive to order. The "tiles" row expects NoTraffic followed by NoRoadModels.
        string[] absent = [.. v2x ? [] : new[] { ServiceResolver.NoTraffic }, .. tiles ? [] : new[] { ServiceResolver.NoBasemap }, .. tileset ? [] : new[] { ServiceResolver.NoRoadModels }];
        Assert.Equal(absent, ServiceResolver.Absent(c));
        Assert.False(c.ShowConflicts, $"{name}: conflict lines off with real services");
    }

    [Fact]
    public async Task A_given_host_plate_wins_over_the_demo_one()
    {
        // Only the plate is set and the stub offers a different one, so the assertion shows which
        // of the two takes precedence.
        await using var r = await ServiceResolver.ResolveAsync(new ServiceSettings { HostPlate = "沪B·12345" }, new DemoStub(_ => Demo));
        Assert.Equal("沪B·12345", r.Config.HostPlate);
    }

    [Fact]
    public async Task Every_service_given_starts_no_demo()
    {
        var given = new ServiceSettings
        {
            V2x = new V2xEndpoint("10.0.0.5", 31212),
            TileUrlTemplate = "https://t.example/[z]/[x]/[y].mvt",
            TilesetUrl = "https://m.example/tileset.json",
            ModelServiceUrl = "https://m.example/list",
            ModelCredentials = new Credentials("m-ak", "m-sk"),
        };

        // The delegate throws, so merely asking for the demo would fail the test, even if its
        // result were then dropped.
        await using var r = await ServiceResolver.ResolveAsync(given, new DemoStub(_ => throw new InvalidOperationException("the demo must not start")));

        Assert.Null(r.Demo);
        Assert.Equal((given.TilesetUrl, given.ModelServiceUrl, given.ModelCredentials), (r.Config.TilesetUrl, r.Config.ModelServiceUrl, r.Config.ModelCredentials));
    }

    private sealed class NoLifetime : IAsyncDisposable
    {
        /// <summary>
        /// Does nothing, so the one shared demo record can be disposed repeatedly across tests.
        /// </summary>
        public ValueTask DisposeAsync() => default;
    }
}
