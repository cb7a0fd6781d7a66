using Orvex.Recording;

namespace Orvex.Composition;

/// <summary>
/// The settings of a replay from what its recording's session ran with: the same map (the demo world
/// with its seed and vehicles, or the recorded services), origin, host plate, level and grid, each
/// unless the command line gave it. A recorded address whose keys were masked is used without them,
/// and <paramref name="notes"/> says so; a masked value is never sent anywhere. Plain data in and out.
/// </summary>
public static class SessionRestore
{
    public static ServiceSettings Apply(ServiceSettings given, SessionInfo session, List<string> notes)
    {
        ArgumentNullException.ThrowIfNull(given);
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(notes);
        bool Has(string option) => given.Given.Contains(option);
        var settings = given with
        {
            Origin = Has("--origin") ? given.Origin : session.Origin ?? given.Origin,
            HostPlate = Has("--host-plate") ? given.HostPlate : session.HostPlate ?? given.HostPlate,
            Level = !Has("--level") && session.Level is { } level and >= 1 and <= 20 ? level : given.Level,
            Grid = !Has("--grid") && session.Grid is { } grid and >= 1 and <= 15 && grid % 2 == 1 ? grid : given.Grid,
        };
        // Services on the command line are the map the person asks for; the session's only fill in
        // what they leave out, and never a demo world under given services.
        if (given.Demo || (given.AnyServiceGiven && session.Demo))
            return settings;
        if (session.Demo)
        {
            return settings with
            {
                Seed = Has("--seed") ? given.Seed : session.Seed ?? given.Seed,
                Vehicles = Has("--vehicles") ? given.Vehicles : session.Vehicles ?? given.Vehicles,
            };
        }
        string? Address(string option, string? current, string? kept, string what)
        {
            if (Has(option) || kept is null)
                return current;
            var usable = SessionInfo.Usable(kept, out var leftOut);
            if (leftOut)
                notes.Add($"The recording's {what} address had its keys masked; it is used without them (give {option} to use yours).");
            return usable;
        }
        settings = settings with
        {
            V2x = Has("--v2x") ? given.V2x : ParseEndpoint(session.V2x) ?? given.V2x,
            TileUrlTemplate = Address("--tiles", given.TileUrlTemplate, session.Tiles, "tile"),
            TilesetUrl = Address("--tileset", given.TilesetUrl, session.Tileset, "tileset"),
            ModelServiceUrl = Address("--model-service", given.ModelServiceUrl, session.ModelService, "model-service"),
        };
        // The tileset's models come from the model-list service: the two are used together or not at all.
        if ((settings.TilesetUrl is null) != (settings.ModelServiceUrl is null))
            settings = settings with { TilesetUrl = given.TilesetUrl, ModelServiceUrl = given.ModelServiceUrl };
        return settings;
    }

    /// <summary>A recorded "HOST:PORT" ("[v6]:PORT"); none when it does not read.</summary>
    private static V2xEndpoint? ParseEndpoint(string? text)
    {
        if (text is null)
            return null;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            return null;
        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
            host = host[1..^1];
        return host.Length == 0 ? null : new V2xEndpoint(host, port);
    }
}
