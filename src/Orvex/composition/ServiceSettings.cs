namespace Orvex.Composition;

/// <summary>A V2X server's address.</summary>
public sealed record V2xEndpoint(string Host, int Port)
{
    public override string ToString() => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}

/// <summary>An access pair. Its text form never shows the values.</summary>
public sealed record Credentials(string? Ak, string? Sk)
{
    public bool IsSet => !string.IsNullOrEmpty(Ak) || !string.IsNullOrEmpty(Sk);

    public override string ToString() => IsSet ? "Credentials(set)" : "Credentials(none)";
}

/// <summary>What the command line asks of the scene: service addresses, map settings, credentials.</summary>
public sealed record ServiceSettings
{
    /// <summary>The environment variables the credential pairs come from (never the command line).</summary>
    public const string V2xAkVariable = "ORVEX_V2X_AK";
    public const string V2xSkVariable = "ORVEX_V2X_SK";
    public const string ModelAkVariable = "ORVEX_MODEL_AK";
    public const string ModelSkVariable = "ORVEX_MODEL_SK";

    public V2xEndpoint? V2x { get; init; }
    public string? TileUrlTemplate { get; init; }
    public string? TilesetUrl { get; init; }
    public string? ModelServiceUrl { get; init; }
    public Orvex.LonLat? Origin { get; init; }
    public string? HostPlate { get; init; }
    public int Level { get; init; } = 15;
    public int Grid { get; init; } = 7;
    public bool OpenDebugPanel { get; init; }
    public bool ShowOverview { get; init; }
    public Orvex.VectorMap.BuildingMode Buildings { get; init; }
    public bool Demo { get; init; }
    public int Seed { get; init; } = 1;
    public int? Vehicles { get; init; }
    /// <summary>Seconds between plays of the demo world's conflict scenario (0: none); the world's default when not given.</summary>
    public double? ConflictEverySeconds { get; init; }
    /// <summary>Conflict lines on screen from the start; on in the demo world and off otherwise when not given.</summary>
    public bool? ShowConflicts { get; init; }
    /// <summary>Trails shown from the start, this many seconds long; none: off until switched on.</summary>
    public float? TrailSeconds { get; init; }
    /// <summary>Size the disk cache may take, bytes.</summary>
    public long CacheMaxBytes { get; init; } = CacheUtil.DefaultMaxBytes;
    public Credentials V2xCredentials { get; init; } = new(null, null);
    public Credentials ModelCredentials { get; init; } = new(null, null);

    /// <summary>The options given on the command line ("--tiles", "--seed", …), which a recording's session does not override.</summary>
    public IReadOnlySet<string> Given { get; init; } = new HashSet<string>();

    public bool AnyServiceGiven => V2x is not null || TileUrlTemplate is not null || TilesetUrl is not null || ModelServiceUrl is not null;

    /// <summary>
    /// The demo world serves everything or nothing: it runs when asked for or when no service is given;
    /// once one real service is given, the services left out are absent rather than made up, so a view
    /// of real data shows only real data.
    /// </summary>
    public bool NeedsDemo => Demo || !AnyServiceGiven;
}
