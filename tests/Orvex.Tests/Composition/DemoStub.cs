using Orvex.Composition;

namespace Orvex.Tests.Composition;

/// <summary>A demo world that hands out fixed services (or refuses to start) instead of starting servers.</summary>
internal sealed class DemoStub(Func<ServiceSettings, DemoServices> start) : IDemoWorldProvider
{
    public Task<DemoServices> StartAsync(ServiceSettings settings, CancellationToken cancellation) => Task.FromResult(start(settings));
}
