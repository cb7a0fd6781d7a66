/*
 * Declares the run's service, map and demo options, registers them on a command and turns what was
 * typed into a ServiceSettings. One private Read does the work for two callers: Validate runs it
 * while the command is being checked and turns an OptionException into a parse error, and the
 * public Read runs it with the real environment to get the settings. Both reach the typed values
 * through IValues. The Parse methods and InRange check one value by itself; Read then checks which
 * options may stand together. AddTo has to run before parsing.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using Orvex.Composition;

namespace Orvex.Desktop;

/// <summary>
/// The command-line options that say which services the scene talks to and how the map is set up.
/// Values are checked here so that a wrong value gives one clear line and exit code 2. Credentials are
/// never options: they come from the environment variables named in the help text.
/// </summary>
internal sealed class ServiceOptions
{
    /// <summary>
    /// These four names are taken from ServiceSettings, so the help texts, the environment lookups
    /// and the credentials error cannot drift apart.
    /// </summary>
    public const string V2xAkVariable = ServiceSettings.V2xAkVariable;
    public const string V2xSkVariable = ServiceSettings.V2xSkVariable;
    public const string ModelAkVariable = ServiceSettings.ModelAkVariable;
    public const string ModelSkVariable = ServiceSettings.ModelSkVariable;

    /// <summary>
    /// ParseEndpoint uses this only when there is no port part: "myhost" becomes myhost with 31212,
    /// while "myhost:" has an empty port and is refused.
    /// </summary>
    public const int DefaultV2xPort = 31212;

    public Option<string?> V2x { get; } = new("--v2x")
    {
        HelpName = "HOST:PORT",
        Description = $"V2X server (port {DefaultV2xPort} when left out). Credentials from {V2xAkVariable} and {V2xSkVariable}.",
    };

    public Option<string?> Tiles { get; } = new("--tiles")
    {
        HelpName = "URL-TEMPLATE",
        Description = "Vector tile URL with [x], [y] and [z], e.g. https://host/vectortiles/carto.streets/v1/[z]/[x]/[y].mvt",
    };

    public Option<string?> Tileset { get; } = new("--tileset")
    {
        HelpName = "URL",
        Description = "Address of the top-level 3D tileset document.",
    };

    public Option<string?> ModelService { get; } = new("--model-service")
    {
        HelpName = "URL",
        Description = $"Model-list service address for 3D tile content. Credentials from {ModelAkVariable} and {ModelSkVariable}.",
    };

    public Option<string?> Origin { get; } = new("--origin")
    {
        HelpName = "LON,LAT",
        Description = "Map origin in degrees (GCJ-02), set once the scene is up.",
    };

    public Option<string?> HostPlate { get; } = new("--host-plate")
    {
        HelpName = "TEXT",
        Description = "Licence plate of the host vehicle.",
    };

    /// <summary>
    /// Nullable, so an option left out stays apart from a typed 15: Read fills in the default, and
    /// Given records only what was typed.
    /// </summary>
    public Option<int?> Level { get; } = DesktopCommandLine.WholeNumber(new("--level")
    {
        HelpName = "N",
        Description = $"Zoom level of the basemap tiles ({MinLevel}-{MaxLevel}, default 15).",
    });

    /// <summary>
    /// The parser only sees a whole number here; the range and the oddness are checked in
    /// ParseGrid.
    /// </summary>
    public Option<int?> Grid { get; } = DesktopCommandLine.WholeNumber(new("--grid")
    {
        HelpName = "N",
        Description = $"Side of the basemap's tile window, an odd number of tiles ({MinGrid}-{MaxGrid}, default 7).",
    });

    public Option<bool> Demo { get; } = new("--demo")
    {
        Description = "Run the embedded demo world for every service (the default when no service is given).",
    };

    public Option<bool> DebugPanel { get; } = new("--debug-panel")
    {
        Description = "Start with the debug panel open.",
    };

    public Option<bool> Overview { get; } = new("--overview")
    {
        Description = "Start with the overview map shown (M shows and hides it).",
    };

    /// <summary>
    /// Text rather than an enum, since "see-through" holds a hyphen that no C# member name can
    /// have; ParseBuildings maps the words.
    /// </summary>
    public Option<string?> Buildings { get; } = new("--buildings")
    {
        HelpName = "solid|see-through|flat",
        Description = "How the basemap's buildings are drawn at the start (B cycles them; default solid).",
    };

    /// <summary>
    /// Read falls back to 1. Typing the option without the demo world is an error even for "--seed
    /// 1", because the check looks at the option and not at the resulting number.
    /// </summary>
    public Option<int?> Seed { get; } = DesktopCommandLine.WholeNumber(new("--seed")
    {
        HelpName = "N",
        Description = "Seed of the demo world.",
    });

    /// <summary>
    /// Stays null when left out, and Read passes that null on instead of choosing a number.
    /// </summary>
    public Option<int?> Vehicles { get; } = DesktopCommandLine.WholeNumber(new("--vehicles")
    {
        HelpName = "N",
        Description = "Number of vehicles in the demo world.",
    });

    /// <summary>
    /// Read as text so that ParseConflictEvery can take fractions and give its own message.
    /// </summary>
    public Option<string?> ConflictEvery { get; } = new("--conflict-every")
    {
        HelpName = "SECONDS",
        Description = "How often the demo world plays its conflict scenario near the roundabout (0: never; default 30).",
    };

    /// <summary>
    /// Has three states: on, off, and null when left out, because the default depends on whether
    /// the demo world runs.
    /// </summary>
    public Option<string?> Conflicts { get; } = new("--conflicts")
    {
        HelpName = "on|off",
        Description = "Conflict lines between participants about to collide (F8 switches them; on in the demo world, off otherwise).",
    };

    public Option<string?> Trails { get; } = new("--trails")
    {
        HelpName = "SECONDS",
        Description = $"Show where every participant has been over the last SECONDS from the start (T switches them; {Orvex.Trails.DefaultSeconds:0} s when switched on without this).",
    };

    /// <summary>
    /// A value here wins over the environment variable, which Read consults only when the option is
    /// absent.
    /// </summary>
    public Option<int?> CacheSize { get; } = DesktopCommandLine.WholeNumber(new("--cache-size")
    {
        HelpName = "MIB",
        Description = $"Size the disk cache of downloaded tiles may take, MiB ({MinCacheMiB}-{MaxCacheMiB}; default 512, or {CacheUtil.MaxSizeVariable}).",
    });

    /// <summary>
    /// The limits are constants, so the option initializers above can print them in their help
    /// texts whatever the order of declaration.
    /// </summary>
    public const int MinCacheMiB = 1;
    /// <summary>
    /// 1,048,576 MiB, that is 2^40 bytes, which does not fit an int; Read therefore widens to long
    /// before converting.
    /// </summary>
    public const int MaxCacheMiB = 1 << 20;

    public const int MinLevel = 1;
    public const int MaxLevel = 20;
    public const int MinGrid = 1;
    public const int MaxGrid = 15;
    public const int MaxVehicles = Orvex.Sim.Demo.DemoOptions.MaxVehicles;

    /// <summary>The demo city is generated in Web Mercator tiles and refuses places nearer the poles.</summary>
    public const double DemoMaxLatitude = 80;

    /// <summary>
    /// AddTo registers exactly this list, so a new option must be added here as well or the command
    /// will not know it.
    /// </summary>
    public IEnumerable<Option> All => [V2x, Tiles, Tileset, ModelService, Origin, HostPlate, Level, Grid, DebugPanel, Overview, Buildings, Demo, Seed, Vehicles, ConflictEvery, Conflicts, Trails, CacheSize];

    /// <summary>
    /// Registers the options only; Validate has to be added to the command's validators separately,
    /// as ServiceOptionGroup does.
    /// </summary>
    public void AddTo(Command command)
    {
        foreach (var option in All)
            command.Options.Add(option);
    }

    /// <summary>The settings the options give; the first bad value ends the reading with its message.</summary>
    public ServiceSettings Read(ParseResult result, Func<string, string?> environment) =>
        Read(new ParsedValues(result), environment);

    /// <summary>A command validator that reports the first bad value as the parse error.</summary>
    public void Validate(CommandResult result)
    {
        try
        {
            // The settings are thrown away, since only an exception matters here. The environment
            // answers null to every name, so the check rests on the command line alone and reads
            // no credentials.
            Read(new CommandValues(result), _ => null);
        }
        catch (OptionException e)
        {
            // Read stops at its first throw, so one run reports one error: with both --level 99
            // and --grid 8, only --level is named.
            result.AddError(e.Message);
        }
        catch (InvalidOperationException)
        {
            // A value that does not convert (a word for a number): the parser reports it with the
            // option's own message.
        }
    }

    /// <summary>
    /// Works in three stages: each value alone, then the combinations, then the access pair for the
    /// tileset. The combination checks ask the finished settings (AnyServiceGiven, NeedsDemo), so
    /// they cannot move ahead of the initializer.
    /// </summary>
    private ServiceSettings Read(IValues result, Func<string, string?> environment)
    {
        // Members are evaluated in written order, which decides the bad value that is reported
        // first. A text option left out skips its parser and gives null or the default. For the
        // cache, 512 MiB becomes 512 << 20 = 536,870,912 bytes; without the cast to long, 2048 MiB
        // would already overflow.
        var settings = new ServiceSettings
        {
            V2x = result.GetValue(V2x) is { } v2x ? ParseEndpoint(v2x) : null,
            TileUrlTemplate = result.GetValue(Tiles) is { } tiles ? ParseTileTemplate(tiles) : null,
            TilesetUrl = result.GetValue(Tileset) is { } tileset ? ParseUrl("--tileset", tileset) : null,
            ModelServiceUrl = result.GetValue(ModelService) is { } model ? ParseUrl("--model-service", model) : null,
            Origin = result.GetValue(Origin) is { } origin ? ParseOrigin(origin) : null,
            HostPlate = result.GetValue(HostPlate) is { } plate ? ParsePlate(plate) : null,
            Level = InRange("--level", result.GetValue(Level), MinLevel, MaxLevel) ?? 15,
            Grid = ParseGrid(result.GetValue(Grid)) ?? 7,
            OpenDebugPanel = result.GetValue(DebugPanel),
            ShowOverview = result.GetValue(Overview),
            Buildings = result.GetValue(Buildings) is { } buildings ? ParseBuildings(buildings) : Orvex.VectorMap.BuildingMode.Solid,
            Demo = result.GetValue(Demo),
            Seed = result.GetValue(Seed) ?? 1,
            Vehicles = InRange("--vehicles", result.GetValue(Vehicles), 0, MaxVehicles),
            ConflictEverySeconds = result.GetValue(ConflictEvery) is { } every ? ParseConflictEvery(every) : null,
            ShowConflicts = result.GetValue(Conflicts) is { } shown ? ParseOnOff("--conflicts", shown) : null,
            TrailSeconds = result.GetValue(Trails) is { } trails ? ParseTrailSeconds(trails) : null,
            V2xCredentials = new Credentials(environment(V2xAkVariable), environment(V2xSkVariable)),
            ModelCredentials = new Credentials(environment(ModelAkVariable), environment(ModelSkVariable)),
            CacheMaxBytes = InRange("--cache-size", result.GetValue(CacheSize), MinCacheMiB, MaxCacheMiB) is { } mib
                ? (long)mib << 20
                : CacheUtil.MaxBytesFromEnvironment(environment),
            Given = Given(result),
        };
        if (settings.Demo && settings.AnyServiceGiven)
            throw new OptionException("--demo runs every service from the demo world; leave out --v2x, --tiles, --tileset and --model-service, or --demo.");
        // Tests for null and not for zero, so "--conflict-every 0" is refused too when the demo
        // world does not run.
        if (settings.ConflictEverySeconds is not null && !settings.NeedsDemo)
            throw new OptionException("--conflict-every: the conflict scenario is the demo world's; it plays only when the demo world runs.");
        // Given services leave the demo world out altogether; its own settings would do nothing.
        if (!settings.NeedsDemo && (result.GetValue(Seed) is not null ? "--seed" : settings.Vehicles is not null ? "--vehicles" : null) is { } demoOnly)
            throw new OptionException($"{demoOnly}: a setting of the demo world, which runs only when no --v2x, --tiles or --tileset is given.");
        // ParseOrigin accepts latitudes up to about 85.05, so an origin such as 20,82 passes there
        // and fails only here, when the demo world runs. Exactly 80 is accepted.
        if (settings.NeedsDemo && settings.Origin is { } o && Math.Abs(o.lat) > DemoMaxLatitude)
            throw new OptionException($"--origin: the demo world is built only within ±{DemoMaxLatitude}° latitude; got {o.lat.ToString(CultureInfo.InvariantCulture)}. Give the services for other places.");
        // The two null tests differ when just one of the addresses is given; both or neither is
        // fine.
        if ((settings.TilesetUrl is null) != (settings.ModelServiceUrl is null))
            throw new OptionException("--tileset and --model-service go together: the tileset's models are fetched from the model-list service.");
        // Comes last because ParseUrl refuses an address that already holds ak or sk. From here on
        // TilesetUrl can carry the secret in its query, unlike the text the user typed.
        if (settings.TilesetUrl is { } document && settings.ModelServiceUrl is { } service)
            settings = settings with { TilesetUrl = WithAccessPair(document, service, settings.ModelCredentials) };
        return settings;
    }

    /// <summary>
    /// A tileset document served by the model-list service is fetched with the model-list pair, as its
    /// content is: the pair from the environment goes into its query here. A document elsewhere gets
    /// nothing, so the pair never goes to another server.
    /// </summary>
    internal static string WithAccessPair(string tilesetUrl, string modelServiceUrl, Credentials pair)
    {
        // With no pair set, as during validation, or with an address that is not absolute, the
        // tileset address goes back unchanged.
        if (!pair.IsSet || !Uri.TryCreate(tilesetUrl, UriKind.Absolute, out var document) || !Uri.TryCreate(modelServiceUrl, UriKind.Absolute, out var service))
            return tilesetUrl;
        if (Uri.Compare(document, service, UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            return tilesetUrl;
        // A query must stand before the fragment, so the fragment is cut off here and put back at
        // the end; appended after '#', the pair would never be sent.
        var fragment = tilesetUrl.IndexOf('#', StringComparison.Ordinal);
        var head = fragment < 0 ? tilesetUrl : tilesetUrl[..fragment];
        var separator = head.Contains('?', StringComparison.Ordinal) ? (head.EndsWith('?') || head.EndsWith('&') ? "" : "&") : "?";
        // Escaping keeps a '&', '=', '+' or '#' inside a key from being read as part of the
        // address. A null half is written as an empty value.
        return head + separator + "ak=" + Uri.EscapeDataString(pair.Ak ?? "") + "&sk=" + Uri.EscapeDataString(pair.Sk ?? "")
            + (fragment < 0 ? "" : tilesetUrl[fragment..]);
    }

    /// <summary>The options the command line gave, among those a recording's session can fill in.</summary>
    private HashSet<string> Given(IValues result)
    {
        // Holds the option names as declared, dashes included, such as "--tiles"; lookups are
        // case-sensitive.
        var given = new HashSet<string>(StringComparer.Ordinal);
        // GetValue needs the option's value type, so text options and number options are walked in
        // separate lists.
        foreach (var option in (Option<string?>[])[V2x, Tiles, Tileset, ModelService, Origin, HostPlate])
        {
            if (result.GetValue(option) is not null)
                given.Add(option.Name);
        }
        // Reads the raw options and not the settings, where the defaults 15, 7 and 1 would look as
        // if they had been typed.
        foreach (var option in (Option<int?>[])[Level, Grid, Seed, Vehicles])
        {
            if (result.GetValue(option) is not null)
                given.Add(option.Name);
        }
        // A flag has no null to mark its absence, so "--demo false" counts as not given.
        if (result.GetValue(Demo))
            given.Add(Demo.Name);
        return given;
    }

    internal static Orvex.VectorMap.BuildingMode ParseBuildings(string text) => text.Trim().ToLowerInvariant() switch
    {
        "solid" => Orvex.VectorMap.BuildingMode.Solid,
        "see-through" => Orvex.VectorMap.BuildingMode.SeeThrough,
        "flat" => Orvex.VectorMap.BuildingMode.Flat,
        _ => throw new OptionException($"--buildings: '{text}' is not solid, see-through or flat."),
    };

    internal static V2xEndpoint ParseEndpoint(string text)
    {
        var t = text.Trim();
        string host;
        string portText;
        if (t.StartsWith('['))
        {
            var close = t.IndexOf(']', StringComparison.Ordinal);
            // After the closing bracket only the end of the text or a colon may follow, so
            // "[::1]9000" is refused.
            if (close < 0 || (close + 1 < t.Length && t[close + 1] != ':'))
                throw BadEndpoint(text);
            host = t[1..close];
            // Skips the "]:" pair. In "[::1]:9000" the bracket closes at index 4, so the host is
            // characters 1 to 3 and the port starts at 6.
            portText = close + 1 < t.Length ? t[(close + 2)..] : DefaultV2xPort.ToString(CultureInfo.InvariantCulture);
            // Brackets are for addresses only; a name such as "[localhost]" fails here.
            if (!IPAddress.TryParse(host, out _))
                throw BadEndpoint(text);
        }
        else
        {
            var colon = t.LastIndexOf(':');
            // First and last colon differ when there are two or more, as in a bare "::1", where
            // the port cannot be told from the address.
            if (colon >= 0 && t.IndexOf(':', StringComparison.Ordinal) != colon)
                throw BadEndpoint(text);
            host = colon >= 0 ? t[..colon] : t;
            portText = colon >= 0 ? t[(colon + 1)..] : DefaultV2xPort.ToString(CultureInfo.InvariantCulture);
            // An empty host is Unknown as well, so ":9000" is refused.
            if (Uri.CheckHostName(host) is UriHostNameType.Unknown)
                throw BadEndpoint(text);
        }
        // NumberStyles.None allows digits only: "+80", "-1" and an empty port fail, and so does a
        // number too large for an int.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw BadEndpoint(text);
        return new V2xEndpoint(host, port);
    }

    /// <summary>
    /// Returns the trimmed address with its placeholders still in place.
    /// </summary>
    internal static string ParseTileTemplate(string text)
    {
        // Runs before the placeholder check, whose message repeats the text: an address holding
        // credentials has been refused by then.
        var url = ParseUrl("--tiles", text);
        foreach (var key in (string[])["[x]", "[y]", "[z]"])
        {
            // The match is exact, so "[X]" does not count as "[x]"; the message names the first
            // placeholder missing.
            if (!url.Contains(key, StringComparison.Ordinal))
                throw new OptionException($"--tiles: the URL template must contain [x], [y] and [z]; '{text}' has no {key}.");
        }
        return url;
    }

    internal static string ParseUrl(string option, string text)
    {
        var t = text.Trim();
        // The template's brackets are not URL characters; check the address with them filled in.
        var probe = t.Replace("[x]", "0", StringComparison.Ordinal).Replace("[y]", "0", StringComparison.Ordinal).Replace("[z]", "0", StringComparison.Ordinal);
        // The scheme is tested as well because file and other addresses are also absolute.
        if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new OptionException($"{option}: expected an http:// or https:// address, got '{text}'.");
        // The command line is readable by every local user (the process list): the address is not
        // repeated in the message, since it holds the secret.
        if (HoldsCredentials(uri))
            throw new OptionException($"{option}: credentials do not go on the command line, where every local user can read them; leave the user, ak and sk out of the address and set {ModelAkVariable} and {ModelSkVariable} (the model-list pair) or {V2xAkVariable} and {V2xSkVariable} (the V2X pair) instead.");
        // Returns the typed text and not the probe, in which a template would have lost its
        // placeholders to zeros.
        return t;
    }

    /// <summary>A user and password before the host, or an "ak" or "sk" query parameter (the access pairs' names).</summary>
    internal static bool HoldsCredentials(Uri uri)
    {
        if (uri.UserInfo.Length > 0)
            return true;
        // An address without a query yields one empty piece, which matches neither name.
        foreach (var pair in uri.Query.TrimStart('?').Split('&'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            // Only the name counts, unescaped first: "%61k=1" is ak, a bare "ak" without '='
            // counts too, and "name=ak" does not.
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            if (key.Equals("ak", StringComparison.OrdinalIgnoreCase) || key.Equals("sk", StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    internal static Orvex.LonLat ParseOrigin(string text)
    {
        // The comma separates the two numbers, so decimals need a point in every locale;
        // "113,30,23,11" splits into four parts and is refused.
        var parts = text.Split(',');
        // The range patterns also turn away NaN, which TryParse accepts but which fails every
        // comparison.
        if (parts.Length == 2
            && double.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)
            && double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            && lon is >= -180 and <= 180
            && lat is >= -85.05112878 and <= 85.05112878)
        {
            return new Orvex.LonLat(lon, lat);
        }
        throw new OptionException($"--origin: expected LON,LAT in degrees (longitude -180..180, latitude -85.05..85.05), e.g. 113.3008,23.1125; got '{text}'.");
    }

    /// <summary>The demo world's scenario needs at least 20 s for its two encounters.</summary>
    internal static double ParseConflictEvery(string text) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && (s == 0 || (double.IsFinite(s) && s >= 20))
            ? s
            : throw new OptionException($"--conflict-every: expected 0 (never) or a number of seconds of at least 20, got '{text}'.");

    /// <summary>
    /// TryParse accepts "NaN" and "Infinity", so a successful parse is not enough. Zero is refused
    /// here, unlike in ParseConflictEvery, where it means never.
    /// </summary>
    internal static float ParseTrailSeconds(string text) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s > 0 && s <= Orvex.Trails.MaxSeconds
            ? s
            : throw new OptionException($"--trails: expected a number of seconds above 0 and at most {Orvex.Trails.MaxSeconds:0}, got '{text}'.");

    /// <summary>
    /// Takes the option's name for its message, so other on/off options can share it.
    /// </summary>
    internal static bool ParseOnOff(string option, string text) => text.Trim().ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new OptionException($"{option}: expected on or off, got '{text}'."),
    };

    /// <summary>
    /// A blank plate is an error and not the same as no plate, for which the settings use null.
    /// </summary>
    private static string ParsePlate(string text) =>
        string.IsNullOrWhiteSpace(text)
            ? throw new OptionException("--host-plate: the plate must not be empty.")
            : text.Trim();

    /// <summary>
    /// Null passes through so that Read can put in 7, which gives the camera's tile three
    /// neighbours on each side.
    /// </summary>
    private static int? ParseGrid(int? grid)
    {
        // The range comes first: 16 is reported as out of range, 8 as not odd.
        if (InRange("--grid", grid, MinGrid, MaxGrid) is not { } g)
            return null;
        // The window is centred on the tile under the camera, so it has as many tiles on each side.
        return g % 2 == 1 ? g : throw new OptionException($"--grid: the tile window is centred on the camera's tile, so its side must be odd; got {g}.");
    }

    /// <summary>
    /// Both ends are allowed, and null passes unchecked, which leaves the choice of a default to
    /// the caller.
    /// </summary>
    private static int? InRange(string option, int? value, int min, int max) =>
        value is { } v && (v < min || v > max)
            ? throw new OptionException($"{option}: expected a whole number from {min} to {max}, got {v}.")
            : value;

    /// <summary>
    /// Builds the exception without throwing it; the callers write "throw", so the compiler knows
    /// that host and portText are set on the paths that go on.
    /// </summary>
    private static OptionException BadEndpoint(string text) =>
        new($"--v2x: expected HOST:PORT with a port from 1 to 65535 (e.g. 10.0.0.5:{DefaultV2xPort}), got '{text}'.");
}

/// <summary>
/// Lets one Read serve both result types, a CommandResult during validation and a ParseResult
/// afterwards, so the two runs cannot apply different rules.
/// </summary>
internal interface IValues
{
    /// <summary>
    /// An option left out gives null for the text and number options and false for the flags; Read
    /// relies on this to tell what was typed.
    /// </summary>
    T? GetValue<T>(Option<T> option);
}

internal sealed class ParsedValues(ParseResult result) : IValues
{
    public T? GetValue<T>(Option<T> option) => result.GetValue(option);
}

/// <summary>
/// Used by Validate, which runs while the command line is still being parsed and has only the
/// command's own result.
/// </summary>
internal sealed class CommandValues(CommandResult result) : IValues
{
    public T? GetValue<T>(Option<T> option) => result.GetValue(option);
}

/// <summary>A wrong command-line value; its message is the one line shown to the user.</summary>
internal sealed class OptionException(string message) : Exception(message);
