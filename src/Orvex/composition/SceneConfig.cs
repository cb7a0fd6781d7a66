using System.Numerics;

namespace Orvex.Composition;

/// <summary>
/// What a scene file would hold besides its objects: the addresses of the services, the map settings
/// and the host plate. Every address is final here (the demo world's loopback servers or real ones).
/// </summary>
public sealed record SceneConfig
{
    /// <summary>The V2X server; none leaves the traffic and its events out (no link is ever opened).</summary>
    public V2xEndpoint? V2x { get; init; }

    /// <summary>Vector tile URL with [x], [y], [z]; none leaves the basemap out.</summary>
    public string? TileUrlTemplate { get; init; }

    /// <summary>The top-level tileset document; none leaves the 3D tiles out.</summary>
    public string? TilesetUrl { get; init; }

    public string? ModelServiceUrl { get; init; }

    public Credentials ModelCredentials { get; init; } = new(null, null);

    /// <summary>Set through the origin manager once the scene is up, as the host would.</summary>
    public LonLat? Origin { get; init; }

    public string? HostPlate { get; init; }

    public int Level { get; init; } = 15;

    public int Grid { get; init; } = 7;

    /// <summary>
    /// Limits of the camera's distance to the ground point it looks at, metres (x nearest, y farthest):
    /// far enough out to see a whole city (16 km high, the view is some 24 km wide and 15 km deep),
    /// with the basemap going to coarser levels on the way out.
    /// </summary>
    public Vector2 CameraDistanceMinMax { get; init; } = new(1f, 16000f);

    public bool OpenDebugPanel { get; init; }

    /// <summary>The overview map on screen from the start (M shows and hides it).</summary>
    public bool ShowOverview { get; init; }

    /// <summary>How the basemap's buildings are drawn from the start (B cycles them).</summary>
    public Orvex.VectorMap.BuildingMode Buildings { get; init; }

    /// <summary>Conflict lines and labels on screen from the start (F8 switches them).</summary>
    public bool ShowConflicts { get; init; }

    /// <summary>Trails shown from the start, this many seconds long; none: off until T (then <see cref="Trails.DefaultSeconds"/>).</summary>
    public float? TrailSeconds { get; init; }

    /// <summary>Folder of the disk cache; the user's cache folder when none.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>Size the disk cache may take, bytes.</summary>
    public long CacheMaxBytes { get; init; } = CacheUtil.DefaultMaxBytes;

    /// <summary>Configuration folder that keeps the device id; the user's when none.</summary>
    public string? DeviceIdDirectory { get; init; }

    /// <summary>Record the session to this file from the start; none records only on F9.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Folder of the recordings F9 starts; the working directory when none.</summary>
    public string? RecordingDirectory { get; init; }

    /// <summary>How recordings are written: compression, pieces, free-disk floor.</summary>
    public Orvex.Recording.RecordingSettings Recording { get; init; } = new();

    /// <summary>What this session runs with, kept in its recordings; none keeps nothing.</summary>
    public Orvex.Recording.SessionInfo? Session { get; init; }

    /// <summary>Play this recording instead of connecting to the V2X server.</summary>
    public Orvex.Recording.LinkRecording? Replay { get; init; }

    /// <summary>The file of <see cref="Replay"/>, beside which its cuts are written; none writes no cut.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>For the log: addresses without their queries, which may carry access keys.</summary>
    public override string ToString() =>
        $"V2X {V2x?.ToString() ?? "none"}, tiles {WithoutQuery(TileUrlTemplate)}, tileset {WithoutQuery(TilesetUrl)}, model service {WithoutQuery(ModelServiceUrl)}, level {Level}, grid {Grid}";

    internal static string WithoutQuery(string? url) =>
        url is null ? "none" : url.IndexOf('?', StringComparison.Ordinal) is var q and >= 0 ? url[..q] + "?…" : url;
}
