using System.Text;
using Google.Protobuf;
using Orvex.Engine;
using Orvex.Mcap;
using V2X;

namespace Orvex.Recording;

/// <summary>
/// Plays a recording into the scene instead of a link: each packet goes into the link controller's
/// data handling and each host message through the bridge, at the pace they were recorded, scaled by
/// <see cref="Speed"/>. Space plays and pauses, − and + (or Down and Up) change the speed, L sets a
/// loop's start, then its end, then clears it; while a loop is set, playing past its end goes on from
/// its start. Entries are read from the file as the playhead reaches
/// them, the chunks ahead decoded by the recording's worker, so memory stays bounded whatever the
/// file's size. A seek rebuilds the participants and events from the last responses before the new
/// time (<see cref="ReplaySnapshot"/>), with no smoothing or trail across the jump; a pass over the
/// recording on a worker builds the <see cref="ReplayStateIndex"/> that keeps a seek from reading back
/// to the start. The scene's clock is <see cref="clock"/>, which this moves. Main thread.
/// </summary>
public sealed class LinkReplay : Component
{
    public const string TAG = "LinkReplay";

    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f, 8f];

    /// <summary>How far the arrow keys move the replay.</summary>
    public const long KeySeekNs = 5_000_000_000;

    /// <summary>
    /// How far back a seek reads for older host messages and event lists while the seek index is not
    /// built yet; the seek is made again once it is, should the walk have stopped short of the start.
    /// </summary>
    public const long WalkBackWithoutIndexNs = 120_000_000_000;

    public LinkRecording? recording;
    public ReplayClock? clock;
    public TrafficFlow? trafficFlow;
    public TrafficMembers? trafficMembers;
    public TrafficEvents? trafficEvents;
    public Platform? platform;

    /// <summary>Start playing at once (or wait for Space).</summary>
    public bool playOnStart = true;

    /// <summary>Build the seek index on a worker once the replay is created.</summary>
    public bool buildStateIndex = true;

    private long _positionNs;
    private IEnumerator<LinkRecording.Entry>? _cursor;
    private LinkRecording.Entry _pending;
    private bool _hasPending;
    private int _delivered;
    private bool _playing;
    private int _speedIndex = Array.IndexOf(Speeds, 1f);
    private bool _endLogged;
    private volatile ReplayStateIndex? _stateIndex;
    private bool _seekAgainWithIndex;
    private double _stateIndexProgress;
    private volatile bool _passWaiting;

    /// <summary>After a jump, once the participants are rebuilt for the new time: that time, Unix ms.</summary>
    public event Action<long>? Rebuilt;

    private long? _loopStartNs;
    private long? _loopEndNs;

    public bool Playing => _playing;

    /// <summary>The loop's start once L has set it; none without a loop.</summary>
    public long? LoopStartNs => _loopStartNs;

    /// <summary>The loop's end once L has set it the second time; none while only its start is set.</summary>
    public long? LoopEndNs => _loopEndNs;

    public float Speed => Speeds[_speedIndex];

    public long StartNs => Recording().StartNs;

    public long EndNs => Recording().EndNs;

    /// <summary>The replay's time, ns since the epoch, within [<see cref="StartNs"/>, <see cref="EndNs"/>].</summary>
    public long PositionNs => _positionNs;

    /// <summary>Messages delivered since the last seek or the start.</summary>
    public int NextIndex => _delivered;

    public bool AtEnd => !TryPeek(out _);

    /// <summary>The seek index, once its pass is done; seeks walk back through the recording until then.</summary>
    public ReplayStateIndex? StateIndex => _stateIndex;

    /// <summary>
    /// The seek index's pass, running or done: the index, or none when it failed or the replay ended
    /// first; none at all while no index is built.
    /// </summary>
    public Task<ReplayStateIndex?>? StateIndexBuilt { get; private set; }

    /// <summary>
    /// The recording's marks: at once from its index; without one, from the seek index's pass (none
    /// when that fails or the replay ends first). None at all when neither is there (no index is built).
    /// </summary>
    public Task<IReadOnlyList<Mark>>? MarksFound { get; private set; }

    /// <summary>The marks of the recording's index; none when it has none.</summary>
    public IReadOnlyList<Mark>? IndexedMarks { get; private set; }

    /// <summary>Whether the seek index's pass waits for another pass over the file to be done. Any thread.</summary>
    public bool StateIndexWaiting => _passWaiting;

    /// <summary>Share of the recording the seek index's pass has read (0 to 1). Any thread.</summary>
    public double StateIndexProgress => Volatile.Read(ref _stateIndexProgress);

    public void Play()
    {
        if (AtEnd)
            Seek(StartNs);
        _playing = true;
        _endLogged = false;
    }

    public void Pause() => _playing = false;

    public void TogglePlay()
    {
        if (_playing)
            Pause();
        else
            Play();
    }

    /// <summary>Sets the speed to the nearest of <see cref="Speeds"/>.</summary>
    public void SetSpeed(float speed)
    {
        var best = 0;
        for (var i = 1; i < Speeds.Length; i++)
        {
            if (Math.Abs(Speeds[i] - speed) < Math.Abs(Speeds[best] - speed))
                best = i;
        }
        _speedIndex = best;
    }

    /// <summary>The next speed up (or down), staying within 0.25× to 8×.</summary>
    public void StepSpeed(int steps) => _speedIndex = Math.Clamp(_speedIndex + steps, 0, Speeds.Length - 1);

    /// <summary>
    /// L: without a loop, its start at the position; with only a start, its end at the position (the
    /// two in order; the same instant twice sets none); with both, no loop.
    /// </summary>
    public void StepLoop()
    {
        if (_loopStartNs is null)
        {
            _loopStartNs = _positionNs;
        }
        else if (_loopEndNs is null)
        {
            if (_positionNs == _loopStartNs.Value)
                return;
            (_loopStartNs, _loopEndNs) = (Math.Min(_loopStartNs.Value, _positionNs), Math.Max(_loopStartNs.Value, _positionNs));
        }
        else
        {
            ClearLoop();
        }
    }

    public void ClearLoop() => (_loopStartNs, _loopEndNs) = (null, null);

    /// <summary>
    /// Moves to <paramref name="positionNs"/> (clamped to the recording). Delivery goes on from there;
    /// the participants and events are rebuilt for that time by an action queued behind the passes
    /// already handed to the main thread, so no earlier pass can undo it.
    /// </summary>
    public void Seek(long positionNs)
    {
        var r = Recording();
        positionNs = Math.Clamp(positionNs, r.StartNs, r.EndNs);
        _positionNs = positionNs;
        StartCursor(r.ReadAfter(positionNs));
        _endLogged = false;
        clock?.Set(positionNs / 1_000_000);
        r.ReadAhead(positionNs);
        Schedule(() => Rebuild(positionNs));
    }

    protected override void OnCreate()
    {
        var r = Recording();
        _positionNs = r.StartNs;
        StartCursor(r.ReadThrough(r.StartNs, long.MaxValue));
        clock?.Set(_positionNs / 1_000_000);
        _playing = playOnStart;
        Log.I(TAG, $"Replaying {r.MessageCount} messages ({r.PacketCount} packets) over {LinkRecording.FormatTime(r.EndNs - r.StartNs)}");
        if (r.EndNote is not null)
            Log.I(TAG, r.EndNote);
        // A recording without an index of its marks has them found by the seek index's pass: one pass
        // over the file for both.
        var indexed = IndexedMarks = RecordingMarks.Indexed(r);
        var found = indexed is null && buildStateIndex ? new TaskCompletionSource<IReadOnlyList<Mark>>(TaskCreationOptions.RunContinuationsAsynchronously) : null;
        MarksFound = indexed is not null ? Task.FromResult<IReadOnlyList<Mark>>(indexed) : found?.Task;
        if (buildStateIndex)
            StateIndexBuilt = BuildStateIndexAsync(r, found, Lifetime);
    }

    protected override void OnDestroy()
    {
        _cursor?.Dispose();
        _cursor = null;
    }

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Space))
            TogglePlay();
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Equal) || input.GetKeyDown(Key.KeypadPlus))
            StepSpeed(1);
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Minus) || input.GetKeyDown(Key.KeypadMinus))
            StepSpeed(-1);
        if (input.GetKeyDown(Key.L))
            StepLoop();
        if (input.GetKeyDown(Key.Left))
            Seek(_positionNs - KeySeekNs);
        if (input.GetKeyDown(Key.Right))
            Seek(_positionNs + KeySeekNs);
        var r = Recording();
        if (_seekAgainWithIndex && _stateIndex is not null)
        {
            _seekAgainWithIndex = false;
            Seek(_positionNs);
        }
        if (_playing)
        {
            var step = (long)(Scene.Time.UnscaledDeltaTime * 1e9 * Speed);
            var before = _positionNs;
            // Compared before adding: log times are the file's, and one near the end of the range must not wrap.
            _positionNs = step >= r.EndNs - _positionNs ? r.EndNs : _positionNs + step;
            clock?.Set(_positionNs / 1_000_000);
            if (_loopEndNs is { } loopEnd && _loopStartNs is { } loopStart && before <= loopEnd && _positionNs >= loopEnd && step > 0)
            {
                // What lies up to the loop's end is delivered; then play goes on from its start.
                _positionNs = loopEnd;
                Deliver(r);
                Seek(loopStart);
            }
            else
            {
                r.ReadAhead(_positionNs);
            }
        }
        Deliver(r);
        if (AtEnd && _playing)
        {
            _playing = false;
            if (!_endLogged)
                Log.I(TAG, r.EndNote is null ? "Replay reached the end of the recording." : "Replay reached the end of what the recording holds.");
            _endLogged = true;
        }
    }

    /// <summary>The seek index's pass; with <paramref name="marks"/>, it finds the marks too and hands them on (none when it fails).</summary>
    private async Task<ReplayStateIndex?> BuildStateIndexAsync(LinkRecording r, TaskCompletionSource<IReadOnlyList<Mark>>? marks, CancellationToken cancel)
    {
        var finder = marks is null ? null : new MarkFinder();
        try
        {
            _stateIndex = await Task.Run(
                () =>
                {
                    _passWaiting = true;
                    using var turn = r.EnterPass(cancel);
                    _passWaiting = false;
                    return ReplayStateIndex.Build(r, p => Volatile.Write(ref _stateIndexProgress, p), cancel, finder);
                },
                cancel).ConfigureAwait(false);
            marks?.TrySetResult(finder!.Finish());
            return _stateIndex;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or McapFormatException)
        {
            Log.E(TAG, $"The seek index could not be built{(marks is null ? "" : ", nor the marks found")}; seeks read back through the recording: {e.Message}");
        }
        marks?.TrySetResult([]);
        return null;
    }

    private void StartCursor(IEnumerable<LinkRecording.Entry> entries)
    {
        _cursor?.Dispose();
        _cursor = entries.GetEnumerator();
        _hasPending = false;
        _delivered = 0;
    }

    /// <summary>The next entry to deliver, read from the recording when none is waiting.</summary>
    private bool TryPeek(out LinkRecording.Entry entry)
    {
        if (!_hasPending && _cursor is not null)
        {
            if (_cursor.MoveNext())
            {
                _pending = _cursor.Current;
                _hasPending = true;
            }
            else
            {
                _cursor.Dispose();
                _cursor = null;
            }
        }
        entry = _pending;
        return _hasPending;
    }

    private void Deliver(LinkRecording r)
    {
        while (TryPeek(out var e) && e.TimeNs <= _positionNs)
        {
            _hasPending = false;
            _delivered++;
            if (e.Host)
            {
                platform?.Message(Encoding.UTF8.GetString(e.Data.Span));
                continue;
            }
            try
            {
                // A fresh array per packet, as the connection hands over.
                trafficFlow?.Receive(e.Data.ToArray());
            }
            catch (InvalidProtocolBufferException x)
            {
                Log.E(TAG, $"A recorded packet at {LinkRecording.FormatTime(e.TimeNs - r.StartNs)} does not decode: {x.Message}");
            }
        }
    }

    /// <summary>
    /// The scene as the entries up to <paramref name="positionNs"/> left it: every participant released
    /// and made anew from the last report of its id within the release age, the events from the last
    /// event list, and the last host message of each state topic passed to the bridge again.
    /// </summary>
    private void Rebuild(long positionNs)
    {
        var members = trafficMembers;
        string? followedId = null;
        if (members is not null)
        {
            if (MainCameraControl.Find(Scene) is { followTarget: { } target } && target.GetComponent<Member>() is { } followed && followed != members.host)
                followedId = followed.id;
            foreach (var m in members.members.Values.ToArray())
                members.ReleaseMember(m);
            if (members.host is { } host)
                host.prevFrame = null;
            // The jump is no report interval: the feed's measurement starts afresh from the rebuilt reports.
            members.FeedInterrupted();
        }

        // As far back as a participant is kept without reports (the release age of the feed as it is).
        var windowMs = members is null || members.MaxPredictionTimeMs < 0
            ? -1
            : Math.Max(members.MaxPredictionTimeMs, (long)(Member.ReleaseIntervals * members.reportInterval.IntervalMs));
        var snapshot = ReplaySnapshot.At(Recording(), _stateIndex, positionNs, windowMs, WalkBackWithoutIndexNs);
        _seekAgainWithIndex |= !snapshot.Complete;
        foreach (var text in snapshot.HostMessages)
            platform?.Message(text);
        // Each participant is applied at the time its last report was received, so that its data age,
        // fading and release count from then, as in a play that did not jump.
        foreach (var (timeNs, obstacles) in snapshot.Reports)
        {
            clock?.Set(timeNs / 1_000_000);
            trafficFlow?.ApplySnapshot(obstacles, null);
        }
        clock?.Set(positionNs / 1_000_000);
        trafficFlow?.ApplySnapshot([], snapshot.Events ?? new EventResponse());
        if (followedId is not null && members is not null && members.members.TryGetValue(followedId, out var again))
            again.Follow();
        Rebuilt?.Invoke(positionNs / 1_000_000);
    }

    private LinkRecording Recording() =>
        recording ?? throw new InvalidOperationException($"{nameof(LinkReplay)} needs a {nameof(recording)}.");
}
