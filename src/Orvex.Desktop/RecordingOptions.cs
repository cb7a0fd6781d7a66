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
    /// Opens the recording to replay, if any (a file, or a split session's folder or piece): its
    /// summary, or for a file without one, a pass over it whose progress goes to <paramref name="error"/>.
    /// False with one line on <paramref name="error"/> when it cannot be played; the exit code is 2
    /// for a folder that holds no recording, 1 for a recording that cannot be read.
    /// </summary>
    public bool LoadReplay(TextWriter error, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(error);
        exitCode = 0;
        if (ReplayPath is null)
            return true;
        var shown = -10;
        void Progress(double share)
        {
            var percent = (int)(share * 100);
            if (percent / 10 == shown / 10)
                return;
            shown = percent;
            error.WriteLine($"Reading {ReplayPath}, which has no usable summary: {percent}%");
        }
        try
        {
            Replay = LinkRecording.Load(ReplayPath, Progress);
            return true;
        }
        catch (Exception e) when (e is McapFormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot replay {ReplayPath}: {e.Message}");
            exitCode = e is NoRecordingException ? DesktopCommandLine.UsageError : 1;
            return false;
        }
    }

    /// <inheritdoc cref="LoadReplay(TextWriter, out int)"/>
    public bool LoadReplay(TextWriter error) => LoadReplay(error, out _);
}

/// <summary>--record FILE.mcap and --replay FILE.mcap.</summary>
internal sealed class RecordingOptionGroup : IOptionGroup
{
    private readonly Option<string?> _record = new("--record") { Description = "Record every received V2X packet and host message to FILE.mcap (F9 starts and stops a recording too)." };
    private readonly Option<string?> _replay = new("--replay") { Description = "Play FILE.mcap (or the folder of a split recording) instead of connecting to a V2X server (Space plays and pauses)." };

    public void AddTo(RootCommand command)
    {
        command.Options.Add(_record);
        command.Options.Add(_replay);
        _record.Validators.Add(NeedsName);
        _replay.Validators.Add(NeedsName);
        command.Validators.Add(r =>
        {
            // Read from the tokens: an option given without its file has an error of its own already,
            // and its value cannot be read.
            var record = Named(r.GetResult(_record));
            var replay = Named(r.GetResult(_replay));
            if (record is not null && replay is not null && Path.GetFullPath(record) == Path.GetFullPath(replay))
                r.AddError("--record and --replay name the same file.");
        });
    }

    private static void NeedsName(OptionResult r)
    {
        if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
            r.AddError($"{r.Option.Name} needs a file name.");
    }

    private static string? Named(OptionResult? r) =>
        r is { Tokens.Count: 1 } && !string.IsNullOrWhiteSpace(r.Tokens[0].Value) ? r.Tokens[0].Value : null;

    public void Read(ParseResult result, DesktopOptions options)
    {
        options.RecordPath = result.GetValue(_record);
        options.ReplayPath = result.GetValue(_replay);
    }
}
