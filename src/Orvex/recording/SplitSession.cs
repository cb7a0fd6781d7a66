using System.Text.RegularExpressions;

namespace Orvex.Recording;

/// <summary>
/// The files of a recording split into pieces: <c>NAME-0001.mcap</c>, <c>NAME-0002.mcap</c>, ... in
/// one folder (<see cref="RecordingSplit.PiecePath"/>). A replay given the folder, or any one
/// piece, plays every piece of the session.
/// </summary>
public static partial class SplitSession
{
    /// <summary>The session a file name is a piece of; none for a file that is no piece.</summary>
    public static string? SessionOf(string fileName)
    {
        var m = PiecePattern().Match(fileName);
        return m.Success ? m.Groups["name"].Value : null;
    }

    /// <summary>
    /// The files to play for <paramref name="path"/>: a plain file alone; every piece of the session for
    /// a piece; for a folder, the one recording it holds (a session's pieces, or a single file).
    /// </summary>
    /// <exception cref="NoRecordingException">A folder with no recording, or with several: the message says which.</exception>
    public static IReadOnlyList<string> Files(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            var files = Directory.GetFiles(path, "*.mcap", new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive });
            if (files.Length == 0)
                throw new NoRecordingException($"{path} is a folder that holds no recording (no .mcap file).");
            var sessions = files.GroupBy(f => SessionOf(Path.GetFileName(f)) ?? Path.GetFileName(f), StringComparer.Ordinal).ToList();
            if (sessions.Count > 1)
            {
                var names = string.Join(", ", sessions.Select(s => s.Key).Order(StringComparer.Ordinal).Take(4));
                throw new NoRecordingException($"{path} holds {sessions.Count} recordings ({names}{(sessions.Count > 4 ? ", ..." : "")}); name one of their files.");
            }
            return [.. sessions[0].Order(StringComparer.Ordinal)];
        }
        var name = SessionOf(Path.GetFileName(path));
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (name is null || folder is null || !File.Exists(path))
            return [path];
        return [.. Directory.GetFiles(folder, "*.mcap", new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive })
            .Where(f => SessionOf(Path.GetFileName(f)) == name)
            .Order(StringComparer.Ordinal)];
    }

    [GeneratedRegex(@"^(?<name>.+)-(?<number>\d{4,})\.mcap$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PiecePattern();
}

/// <summary>A folder given as a recording holds none, or more than one.</summary>
public sealed class NoRecordingException : IOException
{
    public NoRecordingException(string message)
        : base(message)
    {
    }

    public NoRecordingException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public NoRecordingException()
    {
    }
}
