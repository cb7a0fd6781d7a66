using System.Globalization;
using Orvex.Engine;
using Orvex.Recording;

namespace Orvex.Analysis;

/// <summary>
/// Export from the card: the participant's reports as CSV (<see cref="ReportCsv"/>) in
/// <see cref="directory"/>: live, those the history keeps (one every half second over the last two
/// minutes); in a replay, every report of the participant in the recording, or every participant's
/// within <see cref="range"/> when one is set. The file is written on a worker; the card says where it
/// went, or why it did not. Main thread.
/// </summary>
public sealed class ReportExport : Component
{
    public const string TAG = "ReportExport";

    public ParticipantCard? card;
    public ParticipantHistory? history;
    public IReportSource? reports;

    /// <summary>Where the files go; the working directory when none.</summary>
    public string? directory;

    /// <summary>A replay's range to export every participant within (a loop), Unix ns; none exports the card's participant.</summary>
    public Func<(long FromNs, long ToNs)?>? range;

    private string? _result;
    private string? _file;
    private int _running;

    /// <summary>The card's line: how the last export went, or that one is being written.</summary>
    public string? ResultLine(Member _) => _result;

    /// <summary>The card's line under it: the file's name, its start left out when longer than the card is wide.</summary>
    public string? FileLine(Member _) => _file is null ? null : _file.Length <= MaxFileLine ? _file : "…" + _file[^(MaxFileLine - 1)..];

    /// <summary>Characters of the file's name the card shows.</summary>
    public const int MaxFileLine = 30;

    /// <summary>The worker writing the last export.</summary>
    internal Task? Work { get; private set; }

    /// <summary>The path of the last file written; none before.</summary>
    public string? LastPath { get; private set; }

    /// <summary>Raised on the main thread when an export has finished (with its path) or failed (with none).</summary>
    public event Action<string?>? Finished;

    public void ExportSelected()
    {
        if (card?.Selected is not { id: { } id } m || _running > 0)
            return;
        var folder = Path.GetFullPath(string.IsNullOrEmpty(directory) ? "." : directory);
        var span = range?.Invoke();
        var path = Path.Combine(folder, ReportCsv.FileName(span is null ? id : null, Scene.Clock.NowUnixMs));
        var rows = new List<RecordedReport>();
        if (reports is null)
        {
            // The history keeps numbers only: who the participant is comes from its member now.
            var samples = new List<ReportSample>();
            history?.Read(id, long.MinValue, samples);
            rows.AddRange(samples.Select(s => new RecordedReport(id, m.type, m.plate, s)));
        }
        _running++;
        _result = "Export: writing…";
        _file = null;
        var source = reports;
        var queue = Scene.WorkQueue;
        Work = Task.Run(() =>
        {
            string? written = null;
            try
            {
                Directory.CreateDirectory(folder);
                (written, var stream) = CreateNew(path);
                var count = 0L;
                // Each report goes to the file as it is read: a loop over a long, busy recording is
                // never held in memory whole.
                using (stream)
                using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
                {
                    var csv = new ReportCsv.Rows(writer);
                    foreach (var r in rows)
                        csv.Add(r);
                    if (source is not null)
                    {
                        var ids = span is null ? new HashSet<string>(StringComparer.Ordinal) { id } : null;
                        var (from, to) = span ?? (source.StartNs, source.EndNs);
                        source.Read(from, to, ids, csv.Add);
                    }
                    count = csv.Count;
                }
                var done = written;
                queue.Enqueue(() => Done(done, count, null));
            }
            catch (Exception e)
            {
                // A read or write that failed (a damaged recording, a full disk) leaves no half a file behind.
                if (written is not null)
                    TryDelete(written);
                queue.Enqueue(() => Done(path, 0, e.Message));
            }
        });
    }

    /// <summary>
    /// A new file at <paramref name="path"/>, or with "-2", "-3"… before its extension when that is
    /// taken (two exports in one second): an export never overwrites what is there. Any thread.
    /// </summary>
    private static (string Path, FileStream Stream) CreateNew(string path)
    {
        for (var n = 1; ; n++)
        {
            var candidate = n == 1 ? path : Path.ChangeExtension(path, null) + "-" + n.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path);
            try
            {
                return (candidate, new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.Read));
            }
            catch (IOException) when (n < 100 && File.Exists(candidate))
            {
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.E(TAG, $"The unfinished export {path} could not be removed: {e.Message}");
        }
    }

    private void Done(string path, long count, string? error)
    {
        _running--;
        if (error is not null)
        {
            _result = "Export failed: " + error;
            Log.E(TAG, $"Export to {path} failed: {error}");
            Finished?.Invoke(null);
            return;
        }
        LastPath = path;
        _result = string.Create(CultureInfo.InvariantCulture, $"Exported {count} reports to");
        _file = Path.GetFileName(path);
        Log.I(TAG, string.Create(CultureInfo.InvariantCulture, $"Exported {count} reports to {path}"));
        Finished?.Invoke(path);
    }
}
