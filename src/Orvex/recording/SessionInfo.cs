using System.Globalization;
using System.Reflection;
using System.Text;

namespace Orvex.Recording;

/// <summary>
/// What a session ran with, as its recording keeps it (metadata record <see cref="MetadataName"/>):
/// the services, the origin, the host plate, the map settings, the demo world's seed and vehicle count
/// when the demo world served it, and the program's version. Addresses are kept with the values of
/// their access keys (the model-list service's "ak" and "sk", and any parameter named like a key, token,
/// secret, signature, password or credential) and any user information replaced by <see cref="Masked"/>,
/// so no key or password reaches the file; <see cref="Usable"/> leaves out what was masked before an
/// address is used again. Other parameters (a tileset's "directory", say) are kept as they are.
/// </summary>
public sealed record SessionInfo
{
    public const string MetadataName = "orvex.session";

    /// <summary>What stands in a kept address for a value that may be a credential.</summary>
    public const string Masked = "***";

    public string Version { get; init; } = ProgramVersion;
    public bool Demo { get; init; }
    public int? Seed { get; init; }
    public int? Vehicles { get; init; }
    public string? V2x { get; init; }
    public string? Tiles { get; init; }
    public string? Tileset { get; init; }
    public string? ModelService { get; init; }
    public LonLat? Origin { get; init; }
    public string? HostPlate { get; init; }
    public int? Level { get; init; }
    public int? Grid { get; init; }

    /// <summary>The running program's version.</summary>
    public static string ProgramVersion { get; } =
        typeof(SessionInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public Dictionary<string, string> ToMetadata()
    {
        var m = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["version"] = Version,
            ["demo"] = Demo ? "true" : "false",
        };
        void Put(string key, string? value)
        {
            if (value is not null)
                m[key] = value;
        }
        Put("seed", Seed?.ToString(CultureInfo.InvariantCulture));
        Put("vehicles", Vehicles?.ToString(CultureInfo.InvariantCulture));
        Put("v2x", V2x);
        Put("tiles", Mask(Tiles));
        Put("tileset", Mask(Tileset));
        Put("model_service", Mask(ModelService));
        Put("origin", Origin is { } o ? string.Create(CultureInfo.InvariantCulture, $"{o.lon:R},{o.lat:R}") : null);
        Put("host_plate", HostPlate);
        Put("level", Level?.ToString(CultureInfo.InvariantCulture));
        Put("grid", Grid?.ToString(CultureInfo.InvariantCulture));
        return m;
    }

    /// <summary>The session of a metadata record; values that do not read are left out.</summary>
    public static SessionInfo FromMetadata(IReadOnlyDictionary<string, string> m)
    {
        ArgumentNullException.ThrowIfNull(m);
        string? Text(string key) => m.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v) ? v : null;
        int? Int(string key) => Text(key) is { } v && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
        LonLat? origin = null;
        if (Text("origin")?.Split(',') is [var lonText, var latText]
            && double.TryParse(lonText, NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)
            && double.TryParse(latText, NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            && lon is >= -180 and <= 180 && lat is >= -85.05112878 and <= 85.05112878)
        {
            origin = new LonLat(lon, lat);
        }
        return new SessionInfo
        {
            Version = Text("version") ?? "unknown",
            Demo = Text("demo") == "true",
            Seed = Int("seed"),
            Vehicles = Int("vehicles"),
            V2x = Text("v2x"),
            Tiles = Text("tiles"),
            Tileset = Text("tileset"),
            ModelService = Text("model_service"),
            Origin = origin,
            HostPlate = Text("host_plate"),
            Level = Int("level"),
            Grid = Int("grid"),
        };
    }

    /// <summary>
    /// <paramref name="url"/> with its user information and the values of its secret parameters masked
    /// ("…?key=***&amp;style=day").
    /// </summary>
    public static string? Mask(string? url)
    {
        if (url is null)
            return null;
        var query = url.IndexOf('?', StringComparison.Ordinal);
        var head = query < 0 ? url : url[..query];
        var fragment = query < 0 ? -1 : url.IndexOf('#', query);
        var scheme = head.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
        {
            var hostStart = scheme + 3;
            var pathStart = head.IndexOf('/', hostStart) is var p and >= 0 ? p : head.Length;
            var at = head.LastIndexOf('@', pathStart - 1, pathStart - hostStart);
            if (at >= 0)
                head = head[..hostStart] + Masked + head[at..];
        }
        if (query < 0)
            return head;
        var pairs = url[(query + 1)..(fragment < 0 ? url.Length : fragment)].Split('&');
        var masked = new StringBuilder(head).Append('?');
        for (var i = 0; i < pairs.Length; i++)
        {
            if (i > 0)
                masked.Append('&');
            var eq = pairs[i].IndexOf('=', StringComparison.Ordinal);
            masked.Append(eq < 0 || !IsSecret(pairs[i][..eq]) ? pairs[i] : pairs[i][..(eq + 1)] + Masked);
        }
        return masked.ToString();
    }

    /// <summary>Whether a query parameter's name says its value is an access key or another secret.</summary>
    public static bool IsSecret(string name)
    {
        var n = Uri.UnescapeDataString(name).ToLowerInvariant();
        return n is "ak" or "sk" or "sig" or "pwd" or "code"
            || SecretWords.Any(w => n.Contains(w, StringComparison.Ordinal));
    }

    private static readonly string[] SecretWords = ["key", "token", "secret", "signature", "pass", "auth", "cred", "session"];

    /// <summary>
    /// A kept address made fit to use: query pairs whose value was masked are left out, and so is masked
    /// user information; none when nothing usable is left. <paramref name="leftOut"/> says whether
    /// anything was.
    /// </summary>
    public static string? Usable(string? kept, out bool leftOut)
    {
        leftOut = false;
        if (kept is null)
            return null;
        var url = kept;
        var hostStart = url.IndexOf("://", StringComparison.Ordinal) + 3;
        if (hostStart >= 3 && url.AsSpan(hostStart).StartsWith(Masked + "@", StringComparison.Ordinal))
        {
            url = url[..hostStart] + url[(hostStart + Masked.Length + 1)..];
            leftOut = true;
        }
        var query = url.IndexOf('?', StringComparison.Ordinal);
        if (query < 0)
            return url;
        var pairs = url[(query + 1)..].Split('&');
        var remaining = pairs.Where(p => !p.EndsWith("=" + Masked, StringComparison.Ordinal)).ToArray();
        leftOut |= remaining.Length != pairs.Length;
        return remaining.Length == 0 ? url[..query] : url[..query] + "?" + string.Join('&', remaining);
    }
}
