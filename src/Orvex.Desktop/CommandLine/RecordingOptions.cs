using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Orvex.Composition;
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

    /// <summary>The progress of a replay's opening pass, which the window shows while it runs.</summary>
    internal StartupStatus StartupStatus { get; } = new(Console.Error);

    /// <summary>
    /// Whether the recording to replay takes a pass over its records before it plays (a file, or a
    /// piece, without a summary): then it is opened once the window shows its progress
    /// (<see cref="LoadReplay(TextWriter, out int)"/> from the run's start), else before the window opens.
    /// </summary>
    public bool ReplayNeedsPass()
    {
        if (ReplayPath is null)
            return false;
        try
        {
            return SplitSession.Files(ReplayPath).Any(McapIndexedReader.NeedsPass);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Opening it says what is wrong, before the window opens.
            return false;
        }
    }

    /// <summary>How recordings are written (compression, pieces, free-disk floor).</summary>
    internal RecordingSettings Recording { get; set; } = new();

    /// <summary>
    /// Opens the recording to replay, if any (a file, or a split session's folder or piece): its
    /// summary, or for a file without one, a pass over it: one line on <paramref name="error"/> says
    /// it runs, and its progress goes to <paramref name="show"/> (the screen).
    /// False with one line on <paramref name="error"/> when it cannot be played; the exit code is 2
    /// for a folder that holds no recording, 1 for a recording that cannot be read. What the command
    /// line left out (the map, origin, host plate) comes from the recording's session.
    /// </summary>
    public bool LoadReplay(TextWriter error, out int exitCode, Action<string>? show = null)
    {
        ArgumentNullException.ThrowIfNull(error);
        exitCode = 0;
        if (ReplayPath is null)
            return true;
        // The pass says once in the log that it runs; its share read goes to the screen only.
        var shown = -1;
        void Progress(double share)
        {
            var percent = (int)(share * 100);
            if (percent == shown)
                return;
            if (shown < 0)
                error.WriteLine($"Reading {ReplayPath}, which has no usable summary, by one pass over its records.");
            shown = percent;
            show?.Invoke($"Reading {ReplayPath}, which has no usable summary: {percent}%");
        }
        try
        {
            Replay = LinkRecording.Load(ReplayPath, Progress);
        }
        catch (Exception e) when (e is McapFormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot replay {ReplayPath}: {e.Message}");
            exitCode = e is NoRecordingException ? DesktopCommandLine.UsageError : 1;
            return false;
        }
        if (RecordingMarks.SessionOf(Replay) is { } session)
        {
            var notes = new List<string>();
            var given = Services;
            Services = SessionRestore.Apply(Services, session, notes);
            // A recorded tileset address kept no access pair: it gets the environment's, as a given one does.
            if (Services.TilesetUrl is { } document && document != given.TilesetUrl && Services.ModelServiceUrl is { } service)
                Services = Services with { TilesetUrl = ServiceOptions.WithAccessPair(document, service, Services.ModelCredentials) };
            foreach (var note in notes)
                error.WriteLine(note);
        }
        return true;
    }

    /// <inheritdoc cref="LoadReplay(TextWriter, out int)"/>
    public bool LoadReplay(TextWriter error) => LoadReplay(error, out _);
}

/// <summary>--record FILE.mcap, --replay FILE.mcap, and how recordings are written.</summary>
internal sealed class RecordingOptionGroup : IOptionGroup
{
    public const int MaxMinFreeMiB = 1 << 24;

    private readonly Option<string?> _record = new("--record") { Description = "Record every received V2X packet and host message to FILE.mcap (F9 starts and stops a recording too)." };
    private readonly Option<string?> _replay = new("--replay") { Description = "Play FILE.mcap (or the folder of a split recording) instead of connecting to a V2X server (Space plays and pauses); the map it was recorded on comes back unless options say otherwise." };

    private readonly Option<string?> _compression = new("--record-compression")
    {
        HelpName = "zstd|lz4|none",
        Description = "Compression of a recording's chunks (default zstd).",
    };

    private readonly Option<string?> _split = new("--record-split")
    {
        HelpName = "MINUTES|NMB",
        Description = "Close a recording's file after this many minutes (or MiB, e.g. 500MB) and go on in the next, NAME/NAME-0001.mcap, NAME-0002.mcap, ...",
    };

    private readonly Option<int?> _minFree = DesktopCommandLine.IntOption(
        "--record-min-free",
        "Stop recording (the file is finished) when the disk has less than this many MiB free (default 1024; 0: no floor).",
        0,
        MaxMinFreeMiB);

    public void AddTo(RootCommand command)
    {
        command.Options.Add(_record);
        command.Options.Add(_replay);
        _record.Validators.Add(NeedsName);
        _replay.Validators.Add(NeedsName);
        command.Options.Add(_compression);
        command.Options.Add(_split);
        command.Options.Add(_minFree);
        command.Validators.Add(r =>
        {
            // Read from the tokens: an option given without its file has an error of its own already,
            // and its value cannot be read.
            var record = Named(r.GetResult(_record));
            var replay = Named(r.GetResult(_replay));
            if (record is not null && replay is not null && Path.GetFullPath(record) == Path.GetFullPath(replay))
                r.AddError("--record and --replay name the same file.");
            if (r.GetValue(_compression) is { } compression && ParseCompression(compression) is null)
                r.AddError($"--record-compression: expected zstd, lz4 or none, got '{compression}'.");
            if (r.GetValue(_split) is { } split && RecordingSplit.Parse(split) is null)
                r.AddError($"--record-split: expected a number of minutes (at least 0.1) or of MiB such as 500MB, got '{split}'.");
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
        options.Recording = new RecordingSettings
        {
            Compression = result.GetValue(_compression) is { } c ? ParseCompression(c) ?? ChunkCodec.Default : ChunkCodec.Default,
            Split = result.GetValue(_split) is { } s ? RecordingSplit.Parse(s) ?? default : default,
            MinFreeBytes = result.GetValue(_minFree) is { } mib ? (long)mib << 20 : RecordingSettings.DefaultMinFreeBytes,
        };
    }

    /// <summary>The codec's name of a compression option ("none" is ""); none for an unknown one.</summary>
    internal static string? ParseCompression(string text) => text.Trim().ToLower(CultureInfo.InvariantCulture) switch
    {
        "zstd" => ChunkCodec.Zstd,
        "lz4" => ChunkCodec.Lz4,
        "none" => ChunkCodec.None,
        _ => null,
    };
}
