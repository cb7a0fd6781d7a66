using Orvex.Composition;

namespace Orvex.Tests.Composition;

public sealed class SceneConfigTests
{
    [Fact]
    public void Log_text_leaves_out_queries_that_may_carry_keys()
    {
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
        Assert.Contains("tileset https://m.example/list?…", text, StringComparison.Ordinal);
    }
}

public sealed class ServiceResolverTests
{
    private static readonly DemoServices Demo = new(
        new V2xEndpoint("127.0.0.1", 40000), new Credentials("demo-ak", "demo-sk"),
        "http://127.0.0.1:40001/[z]/[x]/[y].mvt", "http://127.0.0.1:40001/list?directory=/tileset.json", "http://127.0.0.1:40001/list",
        new Credentials("model-ak", "model-sk"), "粤A·D8888", new NoLifetime());

    [Fact]
    public void Nothing_given_takes_every_service_and_the_host_plate_from_the_demo()
    {
        using var r = ServiceResolver.Resolve(new ServiceSettings(), new DemoStub(_ => Demo));

        Assert.Same(Demo, r.Demo);
        Assert.Equal((Demo.V2x, Demo.TileUrlTemplate, Demo.TilesetUrl, Demo.ModelServiceUrl), (r.Config.V2x, r.Config.TileUrlTemplate, r.Config.TilesetUrl, r.Config.ModelServiceUrl));
        Assert.Equal((Demo.V2xCredentials, Demo.ModelCredentials, "粤A·D8888"), (r.V2xCredentials, r.Config.ModelCredentials, r.Config.HostPlate));
    }

    [Fact]
    public void A_given_v2x_server_keeps_its_own_credentials_and_no_demo_plate()
    {
        var given = new ServiceSettings { V2x = new V2xEndpoint("10.0.0.5", 31212), V2xCredentials = new Credentials("env-ak", "env-sk") };

        using var r = ServiceResolver.Resolve(given, new DemoStub(_ => Demo));

        Assert.Equal(given.V2x, r.Config.V2x);
        Assert.Equal(given.V2xCredentials, r.V2xCredentials);
        Assert.Null(r.Config.HostPlate);
        Assert.Equal(Demo.TileUrlTemplate, r.Config.TileUrlTemplate);
    }

    [Fact]
    public void Every_service_given_starts_no_demo()
    {
        var given = new ServiceSettings
        {
            V2x = new V2xEndpoint("10.0.0.5", 31212),
            TileUrlTemplate = "https://t.example/[z]/[x]/[y].mvt",
            TilesetUrl = "https://m.example/tileset.json",
            ModelServiceUrl = "https://m.example/list",
            ModelCredentials = new Credentials("m-ak", "m-sk"),
        };

        using var r = ServiceResolver.Resolve(given, new DemoStub(_ => throw new InvalidOperationException("the demo must not start")));

        Assert.Null(r.Demo);
        Assert.Equal((given.TilesetUrl, given.ModelServiceUrl, given.ModelCredentials), (r.Config.TilesetUrl, r.Config.ModelServiceUrl, r.Config.ModelCredentials));
    }

    private sealed class NoLifetime : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
