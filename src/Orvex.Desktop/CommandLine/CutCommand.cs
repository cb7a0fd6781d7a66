/*
 * Cuts a time span out of a recording into a new file. Run declares and parses the arguments, then
 * invokes the command, whose action hands the values to Cut. Cut checks the numbers and paths
 * before it loads the recording, checks the start against the recording's length, turns seconds
 * into absolute nanoseconds and collects the marks before it writes. Each failure that Cut handles
 * writes one line to the error writer and returns its exit code.
 */
using System.CommandLine;
using System.Globalization;
using Orvex.Mcap;
using Orvex.Recording;

namespace Orvex.Desktop;

/// <summary>
/// `cut FILE --from S --to S -o OUT`: writes the span from S to S seconds after the recording's start
/// to a new recording, as E does in a replay. Exit codes: 0 written, 1 the recording or the output
/// failed, 2 a usage error.
/// </summary>
public static class CutCommand
{
    public const string Name = "cut";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var file = new Argument<string>("FILE") { Description = "The recording to cut from." };
        var from = new Option<string?>("--from") { HelpName = "S", Description = "Start of the cut, seconds from the recording's start.", Required = true };
        var to = new Option<string?>("--to") { HelpName = "S", Description = "End of the cut, seconds from the recording's start.", Required = true };
        var outPath = new Option<string?>("-o", "--output") { HelpName = "OUT", Description = "The file to write (replaced when it exists).", Required = true };
        var command = new RootCommand("Writes a span of a recording to a new, indexed, compressed recording with its metadata and marks.");
        command.Arguments.Add(file);
        command.Options.Add(from);
        command.Options.Add(to);
        command.Options.Add(outPath);
        var parsed = command.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors)
                error.WriteLine(e.Message);
            error.WriteLine("Try cut --help.");
            return DesktopCommandLine.UsageError;
        }
        // Stays 0 when the action does not run, as with --help, where the library prints the help
        // itself.
        var code = 0;
        command.SetAction(r =>
        {
            // The values cannot be missing here: the argument and all three options are required,
            // so leaving one out is a parse error, handled above.
            code = Cut(r.GetValue(file)!, r.GetValue(from)!, r.GetValue(to)!, r.GetValue(outPath)!, output, error);
            return code;
        });
        var invoked = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        // A failure in the library's own invocation leaves code at 0, so a nonzero result from
        // Invoke wins.
        return invoked != 0 ? invoked : code;
    }

    private static int Cut(string file, string fromText, string toText, string outPath, TextWriter output, TextWriter error)
    {
        if (Seconds(fromText) is not { } fromS || Seconds(toText) is not { } toS)
        {
            error.WriteLine($"--from and --to: expected seconds from the recording's start (0 or more), got '{fromText}' and '{toText}'.");
            return DesktopCommandLine.UsageError;
        }
        // Equal bounds are refused too, since they would leave an empty span.
        if (toS <= fromS)
        {
            error.WriteLine($"--to ({toText}) must come after --from ({fromText}).");
            return DesktopCommandLine.UsageError;
        }
        // Full paths make "a.mcap" and "./a.mcap" compare equal. The check comes before any
        // writing because the output replaces an existing file, here the one being read.
        var full = Path.GetFullPath(outPath);
        if (full == Path.GetFullPath(file))
        {
            error.WriteLine("-o names the recording itself; the cut goes to another file.");
            return DesktopCommandLine.UsageError;
        }
        LinkRecording recording;
        try
        {
            recording = LinkRecording.Load(file);
        }
        catch (Exception e) when (e is McapFormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot cut {file}: {e.Message}");
            return 1;
        }
        // Loading has its own try so that its errors read "Cannot cut"; from here on the recording
        // is disposed on every way out.
        using var opened = recording;
        var length = (recording.EndNs - recording.StartNs) / 1e9;
        // A start at the very end is refused as well: 10 for a 10 s recording. A recording of zero
        // length refuses every start.
        if (fromS >= length)
        {
            error.WriteLine(string.Format(CultureInfo.InvariantCulture, "--from {0}: the recording lasts {1:0.###} s.", fromText, length));
            return DesktopCommandLine.UsageError;
        }
        var fromNs = recording.StartNs + (long)(fromS * 1e9);
        // An end past the recording is clamped: with 60 s recorded, --to 90 gives the start plus
        // 60,000,000,000 ns. The minimum is taken before the cast, so a huge --to cannot overflow
        // the long.
        var toNs = recording.StartNs + (long)Math.Min(toS * 1e9, recording.EndNs - recording.StartNs);
        try
        {
            // A recording without an index of its marks is read once, for its marks and its seek index
            // together; one with it reads back only from the span's start.
            IReadOnlyList<Mark> marks;
            // Stays null when the marks are indexed, and Write then gets no prebuilt index.
            ReplayStateIndex? index = null;
            if (RecordingMarks.Indexed(recording) is { } indexed)
            {
                marks = indexed;
            }
            else
            {
                var finder = new MarkFinder();
                // Build fills the finder as it reads, so Finish must come after it.
                index = ReplayStateIndex.Build(recording, marks: finder);
                marks = finder.Finish();
            }
            RecordingCut.Write(recording, marks, fromNs, toNs, full, index: index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot write {outPath}: {e.Message}");
            return 1;
        }
        // Prints the end after clamping, so --to 90 on a 60 s recording reports 60.
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "Cut {0:0.###} s to {1:0.###} s of {2} written to {3}", fromS, (toNs - recording.StartNs) / 1e9, file, full));
        return 0;
    }

    /// <summary>
    /// Only digits and a decimal point pass, with outer spaces trimmed: " 2.5 " gives 2.5, while
    /// "-1" and "1e3" give null. IsFinite rejects "NaN" and digit strings too large for a double.
    /// </summary>
    private static double? Seconds(string text) =>
        double.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0 ? s : null;
}
