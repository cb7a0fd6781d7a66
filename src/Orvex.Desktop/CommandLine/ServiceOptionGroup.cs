using System.CommandLine;
using Orvex.Composition;

namespace Orvex.Desktop;

/// <summary>The service addresses, map settings and demo world of a run.</summary>
public sealed partial class DesktopOptions
{
    internal ServiceSettings Services { get; set; } = new();
}

/// <summary>Service and map options; a bad value is a usage error with its one-line message.</summary>
internal sealed class ServiceOptionGroup : IOptionGroup
{
    private readonly ServiceOptions _options = new();

    public void AddTo(RootCommand command)
    {
        _options.AddTo(command);
        command.Validators.Add(_options.Validate);
        command.Description +=
            $" The embedded demo world serves everything or nothing: with no --v2x, --tiles or --tileset (or with --demo) it runs every service; given one of them, only the given services run and the others are absent (no traffic, no basemap, no road models). The model-list credentials come from {ServiceOptions.ModelAkVariable} and {ServiceOptions.ModelSkVariable}.";
    }

    public void Read(ParseResult result, DesktopOptions options) =>
        options.Services = _options.Read(result, Environment.GetEnvironmentVariable);
}
