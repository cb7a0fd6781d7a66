using System.Globalization;

namespace Orvex.Recording;

/// <summary>How a long recording is cut into pieces: after so many bytes, or after so much recorded time.</summary>
public readonly record struct RecordingSplit(long? Bytes, TimeSpan? Duration)
{
    public bool IsOn => Bytes is not null || Duration is not null;

    /// <summary>"500MB" (MiB), or a number of minutes ("10", "2.5"); none for text of neither form.</summary>
    public static RecordingSplit? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var t = text.Trim();
        if (t.EndsWith("MB", StringComparison.OrdinalIgnoreCase))
        {
            return long.TryParse(t[..^2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var mb) && mb is >= 1 and <= 1L << 30
                ? new RecordingSplit(mb << 20, null)
                : null;
        }
        return double.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var minutes) && minutes >= 0.1 && minutes <= 100_000
            ? new RecordingSplit(null, TimeSpan.FromMinutes(minutes))
            : null;
    }

    /// <summary>Whether a piece of <paramref name="bytes"/> covering <paramref name="spanNs"/> of log time is full.</summary>
    public bool IsFull(ulong bytes, long spanNs) =>
        (Bytes is { } b && bytes >= (ulong)b) || (Duration is { } d && spanNs >= d.Ticks * 100);

    /// <summary>The path of piece <paramref name="number"/> (from 1) of a split recording asked for as <paramref name="path"/>: "NAME/NAME-0001.mcap".</summary>
    public static string PiecePath(string path, int number)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileNameWithoutExtension(path);
        var folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", name);
        return Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{name}-{number:0000}.mcap"));
    }
}

/// <summary>
/// How the recorder writes: chunk compression, the session kept in the file, pieces, and the free-disk
/// floor below which it stops. <see cref="FreeBytes"/> answers the free space of the disk that holds a
/// path (none when it cannot tell); tests give their own.
/// </summary>
public sealed record RecordingSettings
{
    /// <summary>Default floor of free disk space: 1 GiB.</summary>
    public const long DefaultMinFreeBytes = 1L << 30;

    public string Compression { get; init; } = Mcap.ChunkCodec.Default;

    public SessionInfo? Session { get; init; }

    public RecordingSplit Split { get; init; }

    public long MinFreeBytes { get; init; } = DefaultMinFreeBytes;

    public Func<string, long?> FreeBytes { get; init; } = DiskFreeBytes;

    /// <summary>How often the writer asks for the free space while it writes.</summary>
    public TimeSpan FreeBytesInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The free space of the drive that holds <paramref name="path"/>; none when it cannot be told.</summary>
    public static long? DiskFreeBytes(string path)
    {
        try
        {
            var root = Path.GetPathRoot(Path.GetFullPath(path));
            return string.IsNullOrEmpty(root) ? null : new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(path)) ?? root).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
