using System.Globalization;
using Orvex.Engine;

namespace Orvex.Recording;

/// <summary>
/// Records the session: every packet the link receives and every host message the bridge gets, from
/// <see cref="path"/> at start (when set) or between two presses of F9 (a file named by date and time
/// in <see cref="directory"/>). What the view sends is not recorded. The conflicts the view's own
/// estimate raises at or under the marks' threshold are handed over each frame while there are any,
/// for the marks (the estimate runs while recording even with the conflict lines off). Main thread; the packets arrive on the connection's worker and go straight to the recorder's
/// queue.
/// </summary>
public sealed class LinkRecorder : Component
{
    public const string TAG = "LinkRecorder";

    public TrafficFlow? trafficFlow;
    public Platform? platform;

    /// <summary>
    /// The view's conflicts, whose estimate's closest pairs become conflict marks; none records none. The
    /// estimate rests while its lines are hidden: a recording runs it anyway, and lets it rest again after.
    /// </summary>
    public ConflictMarks? conflictMarks;

    /// <summary>Compression, session, split and free-disk floor of every recording made here.</summary>
    public RecordingSettings settings = new();

    /// <summary>Recording started at creation; none waits for F9.</summary>
    public string? path;

    /// <summary>Folder of the recordings F9 starts.</summary>
    public string directory = ".";

    private volatile SessionRecorder? _recorder;
    private readonly List<ConflictSample> _conflicts = [];
    private bool _hadConflicts;
    private bool _wokeEstimate;

    public bool IsRecording => _recorder is not null;

    /// <summary>The recording under way, if any.</summary>
    public SessionRecorder? Current => _recorder;

    /// <summary>Starts recording into <paramref name="file"/> (replacing it); false (logged) when the file cannot be made.</summary>
    public bool StartRecording(string file) => StartRecording(file, true) ?? false;

    /// <summary>True when recording; false (logged) when the file cannot be made; none when it exists and may not be replaced.</summary>
    private bool? StartRecording(string file, bool replace)
    {
        StopRecording();
        try
        {
            _recorder = SessionRecorder.Start(file, replace: replace, settings: settings);
            _hadConflicts = false;
        }
        catch (IOException) when (!replace && File.Exists(file))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.E(TAG, $"Could not record to {file}: {e.Message}");
            return false;
        }
        Log.I(TAG, $"Recording to {_recorder.PiecePath}");
        return true;
    }

    /// <summary>Stops the recording under way; its file is finished by the recorder's writer.</summary>
    public Task StopRecording()
    {
        var recorder = _recorder;
        if (recorder is null)
            return Task.CompletedTask;
        _recorder = null;
        Log.I(TAG, $"Recording stopped: {recorder.PiecePath}");
        return recorder.Stop();
    }

    /// <summary>F9: stops the recording under way, or starts one named by the date and time.</summary>
    public void Toggle()
    {
        if (IsRecording)
            StopRecording();
        else
            StartNamedRecording(Scene.Clock.NowUnixMs);
    }

    /// <summary>
    /// Starts a recording named by <paramref name="unixMs"/> in <see cref="directory"/>. A file is never
    /// overwritten: a name taken after it was chosen (another view recording into the same folder)
    /// moves on to the next number.
    /// </summary>
    public bool StartNamedRecording(long unixMs)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            if (StartRecording(NextFileName(directory, unixMs), false) is { } started)
                return started;
        }
        Log.E(TAG, $"Could not record: every recording name of that second is taken in {directory}");
        return false;
    }

    /// <summary>"orvex-YYYYMMDD-HHMMSS.mcap" (UTC) in the folder, with a number added when that name (or the folder of a split recording of it) is taken.</summary>
    public static string NextFileName(string folder, long unixMs)
    {
        var stamp = DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var file = System.IO.Path.Combine(folder, $"orvex-{stamp}.mcap");
        // A split recording's pieces take a folder of its name.
        for (var n = 2; File.Exists(file) || Directory.Exists(System.IO.Path.ChangeExtension(file, null)); n++)
            file = System.IO.Path.Combine(folder, $"orvex-{stamp}-{n}.mcap");
        return file;
    }

    protected override void OnCreate()
    {
        if (trafficFlow is not null)
            trafficFlow.PacketReceived += OnPacket;
        if (platform is not null)
            platform.MessageReceived += OnHostMessage;
        if (path is not null)
            StartRecording(path);
    }

    protected override void OnUpdate()
    {
        if (Scene.Input.GetKeyDown(Key.F9))
            Toggle();
        if (conflictMarks?.watch is not { } watch)
            return;
        if (_recorder is { } recorder)
        {
            if (watch.Enabled)
            {
                SampleConflicts(recorder, watch);
            }
            else
            {
                // Woken now, it estimates from the next frame on; its pairs are old until then.
                watch.Enabled = true;
                _wokeEstimate = true;
            }
        }
        else if (_wokeEstimate)
        {
            watch.Enabled = conflictMarks.Shown;
            _wokeEstimate = false;
        }
    }

    /// <summary>The estimate's raised pairs at or under the threshold, handed over while there are any and once when they are gone.</summary>
    private void SampleConflicts(SessionRecorder recorder, ConflictWatch watch)
    {
        _conflicts.Clear();
        var tracks = watch.Tracks;
        foreach (var p in watch.Pairs)
        {
            // The estimate's own rule says which pairs are conflicts at all.
            if (p.Ttc <= MarkDetector.ConflictTtc && p.A < tracks.Length && p.B < tracks.Length && ConflictRule.Raises(p, tracks[p.A], tracks[p.B]))
                _conflicts.Add(new ConflictSample(tracks[p.A].id, tracks[p.B].id, p.Ttc));
        }
        if (_conflicts.Count == 0 && !_hadConflicts)
            return;
        _hadConflicts = _conflicts.Count > 0;
        recorder.RecordConflicts(Scene.Clock.NowUnixMs, [.. _conflicts]);
    }

    protected override void OnDestroy()
    {
        if (trafficFlow is not null)
            trafficFlow.PacketReceived -= OnPacket;
        if (platform is not null)
            platform.MessageReceived -= OnHostMessage;
        StopRecording();
    }

    /// <summary>On the connection's worker.</summary>
    private void OnPacket(long unixMs, byte[] payload) => _recorder?.RecordPacket(unixMs, payload);

    private void OnHostMessage(string message) => _recorder?.RecordHostMessage(Scene.Clock.NowUnixMs, message);
}
