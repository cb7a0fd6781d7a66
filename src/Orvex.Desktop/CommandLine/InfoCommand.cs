using Orvex.Mcap;
using Orvex.Recording;

namespace Orvex.Desktop;

/// <summary>
/// `info FILE`: one line about a recording (or a split session's folder), then its metadata, read
/// from the summary where the file has one. Exit codes: 0 told, 1 the recording cannot be read, 2 a
/// usage error or a folder with no recording.
/// </summary>
public static class InfoCommand
{
    public const string Name = "info";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args is ["--help" or "-h" or "-?"])
        {
            output.WriteLine("Usage: info FILE");
            output.WriteLine("Tells what a recording (FILE.mcap, or the folder of a split session) holds: one line, then its metadata.");
            return 0;
        }
        if (args is not [var path] || path.StartsWith('-'))
        {
            error.WriteLine("info needs one recording: info FILE.mcap (or the folder of a split session).");
            return DesktopCommandLine.UsageError;
        }
        RecordingInfo info;
        try
        {
            info = RecordingInfo.Read(path);
        }
        catch (NoRecordingException e)
        {
            error.WriteLine(e.Message);
            return DesktopCommandLine.UsageError;
        }
        catch (Exception e) when (e is McapFormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot read {path}: {e.Message}");
            return 1;
        }
        output.WriteLine(info.Line);
        foreach (var note in info.Notes)
            output.WriteLine(note);
        foreach (var line in info.MetadataLines())
            output.WriteLine(line);
        return 0;
    }
}
