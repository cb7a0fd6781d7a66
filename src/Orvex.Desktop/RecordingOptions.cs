using System.CommandLine;
using System.CommandLine.Parsing;
using Orvex.Mcap;
using Orvex.Recording;

namespace Orvex.Desktop;

/// <summary>Recording and replay of a run.</summary>
public sealed partial class DesktopOptions
{
    /// <summary>Record the session to this MCAP file from the start.</summary>
    public string? RecordPath { get; set; }

    /// <summary>Play this MCAP recording instead of connecting to a V2X server.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>The recording of <see cref="ReplayPath"/>, loaded before the window opens.</summary>
    internal LinkRecording? Replay { get; set; }

    /// <summary>
    /// Loads the recording to replay, if any; false with one line on <paramref name="error"/> when it
    /// cannot be played.
    /// </summary>
    public bool LoadReplay(TextWriter error)
    {
        if (ReplayPath is null)
            return true;
        try
        {
            Replay = LinkRecording.Load(ReplayPath);
            return true;
        }
        catch (Exception e) when (e is McapFormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot replay {ReplayPath}: {e.Message}");
            return false;
        }
    }
}

/// <summary>--record FILE.mcap and --replay FILE.mcap.</summary>
internal sealed class RecordingOptionGroup : IOptionGroup
{
    private readonly Option<string?> _record = new("--record") { Description = "Record every received V2X packet and host message to FILE.mcap (F9 starts and stops a recording too)." };
    private readonly Option<string?> _replay = new("--replay") { Description = "Play FILE.mcap instead of connecting to a V2X server (Space plays and pauses)." };

    public void AddTo(RootCommand command)
    {
        command.Options.Add(_record);
        command.Options.Add(_replay);
        command.Validators.Add(r =>
        {
            var record = r.GetValue(_record);
            var replay = r.GetValue(_replay);
            if (record is not null && replay is not null && Path.GetFullPath(record) == Path.GetFullPath(replay))
                r.AddError("--record and --replay name the same file.");
        });
    }

    public void Read(ParseResult result, DesktopOptions options)
    {
        options.RecordPath = result.GetValue(_record);
        options.ReplayPath = result.GetValue(_replay);
    }
}
