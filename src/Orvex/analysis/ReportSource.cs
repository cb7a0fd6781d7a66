using Google.Protobuf;
using Orvex.Engine;
using Orvex.Recording;
using V2X;

namespace Orvex.Analysis;

/// <summary>One report of a recording, with what the participant is.</summary>
public readonly record struct RecordedReport(string Id, Member.Type Type, string? Plate, ReportSample Sample);

/// <summary>
/// The reports a recording holds, read by time range. Every read runs on the caller's thread and may
/// run on any thread; a source is immutable once made.
/// </summary>
public interface IReportSource
{
    long StartNs { get; }

    long EndNs { get; }

    /// <summary>
    /// Calls <paramref name="each"/> for every report received within [<paramref name="fromNs"/>,
    /// <paramref name="toNs"/>] (of the ids in <paramref name="ids"/>, or all), in time order.
    /// </summary>
    void Read(long fromNs, long toNs, IReadOnlySet<string>? ids, Action<RecordedReport> each, CancellationToken cancel = default);
}

/// <summary>The reports of a recording (<see cref="LinkRecording"/>), read from it by time range: its packets decoded as the link decodes them.</summary>
public sealed class LinkRecordingReports(LinkRecording recording) : IReportSource
{
    // Ranges longer than this are read in one pass past the replay's cache.
    private const long PassRangeNs = 5 * 60 * 1_000_000_000L;

    private readonly LinkRecording _recording = recording ?? throw new ArgumentNullException(nameof(recording));

    public long StartNs => _recording.StartNs;

    public long EndNs => _recording.EndNs;

    public void Read(long fromNs, long toNs, IReadOnlySet<string>? ids, Action<RecordedReport> each, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(each);
        var i = 0;
        // A long range (a search or an export of the whole recording) is read past the replay's cache,
        // which keeps the chunks around the playhead; each entry is decoded before the next is read.
        // It takes its turn with the other passes over the whole file.
        var pass = toNs - fromNs > PassRangeNs;
        using var turn = pass ? _recording.EnterPass(cancel) : null;
        var entries = pass ? _recording.ReadPassThrough(fromNs, toNs) : _recording.ReadThrough(fromNs, toNs);
        foreach (var e in entries)
        {
            if ((i++ & 63) == 0)
                cancel.ThrowIfCancellationRequested();
            if (e.Host)
                continue;
            MessageBody body;
            try
            {
                body = MessageBody.Parser.ParseFrom(e.Data.Span);
            }
            catch (InvalidProtocolBufferException)
            {
                // The replay logs such a packet as it passes; here it only holds no reports.
                continue;
            }
            if (body.Tag != "3" || body.VehicleResponse is not { } response)
                continue;
            var timeMs = e.TimeNs / 1_000_000;
            foreach (var o in response.Obstacle)
            {
                if (o is null || string.IsNullOrEmpty(o.Id) || ids is not null && !ids.Contains(o.Id))
                    continue;
                if (!double.IsFinite(o.Lng) || !double.IsFinite(o.Lat))
                    continue;
                // Read as the link reads it, so the values are the ones the view showed.
                var f = Frame.Unplaced(o);
                each(new RecordedReport(o.Id, Member.ConvertType(o.Type), string.IsNullOrEmpty(o.Plate) ? null : o.Plate,
                    new ReportSample(timeMs, f.Lon, f.Lat, f.Spd, f.Hea, f.Prediction)));
            }
        }
    }
}

/// <summary>Reads of a report source on a pool thread, handing progress and the end back to the main thread.</summary>
public static class ReportReads
{
    /// <summary>
    /// Reads [<paramref name="fromNs"/>, <paramref name="toNs"/>] on a pool thread, calling
    /// <paramref name="each"/> there for every report; <paramref name="progress"/> (whole percent of the
    /// range, every 5) and then <paramref name="done"/> (with the failure, if any: an
    /// <see cref="OperationCanceledException"/> once cancelled) run on the main thread as
    /// <paramref name="owner"/>'s scheduled work, so not at all once it is destroyed.
    /// </summary>
    public static Task InBackground(IReportSource source, long fromNs, long toNs, IReadOnlySet<string>? ids, Action<RecordedReport> each,
        Component owner, Action<int>? progress, Action<Exception?> done, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(each);
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(done);
        return Task.Run(() =>
        {
            var span = Math.Max(1, toNs - fromNs);
            var shown = 0;
            Exception? failed = null;
            try
            {
                source.Read(fromNs, toNs, ids, r =>
                {
                    each(r);
                    var percent = (int)(100.0 * (r.Sample.TimeMs * 1_000_000 - fromNs) / span);
                    if (progress is not null && percent >= shown + 5)
                    {
                        shown = percent;
                        owner.Schedule(() => progress(percent));
                    }
                }, cancel);
            }
            catch (Exception e)
            {
                failed = e;
            }
            owner.Schedule(() => done(failed));
        }, CancellationToken.None);
    }
}
