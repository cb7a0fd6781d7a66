using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Trails: where every participant has been over the last <see cref="seconds"/>, drawn as one line on
/// the ground per participant in its colour, fading with age (the renderer draws <see cref="Store"/>
/// in one call). Off at the start; <c>T</c> switches them. Each report a member applies goes into the
/// store while they are shown; a replay's jump clears them and rebuilds the last
/// <see cref="seconds"/> from the recording (<see cref="history"/>) on a worker, the reports that come
/// meanwhile kept and added after it. Main thread.
/// </summary>
public sealed class Trails : Component
{
    public const string TAG = "Trails";

    public const float DefaultSeconds = 30f;

    /// <summary>The longest trail that can be asked for, seconds.</summary>
    public const float MaxSeconds = 600f;

    /// <summary>How often trails of participants no longer reported are freed, ms.</summary>
    public const long AgeOutEveryMs = 1000;

    /// <summary>Reports kept while a rebuild runs; past this the newest ones are left out.</summary>
    public const int MaxKeptWhileRebuilding = 1 << 20;

    /// <summary>How far back the trails reach, seconds.</summary>
    public float seconds = DefaultSeconds;

    public TrafficMembers? trafficMembers;

    /// <summary>The recording of a replay, which a jump rebuilds the trails from; none live.</summary>
    public Analysis.IReportSource? history;

    /// <summary>A participant's trail colour: its colour in the registry's colour scheme, as its marker has it.</summary>
    public Func<Member, Color>? colorOf;

    private bool _shown;
    private long _nextAgeOutMs;
    private int _rebuild;
    private CancellationTokenSource? _rebuildCancel;
    private readonly List<(string Id, long TimeMs, Vector3 Position, Color Color)> _keptWhileRebuilding = [];
    private bool _rebuilding;

    /// <summary>The trails drawn; none while they are off.</summary>
    public TrailStore? Store { get; private set; }

    /// <summary>Changes whenever <see cref="Store"/> is replaced, so a renderer knows to upload it whole.</summary>
    public int Generation { get; private set; }

    /// <summary>A rebuild from the recording is running.</summary>
    public bool Rebuilding => _rebuilding;

    /// <summary>The worker of the last rebuild started; its result reaches the store through the work queue.</summary>
    internal Task? RebuildWorker { get; private set; }

    public bool Shown
    {
        get => _shown;
        set
        {
            if (value == _shown)
                return;
            _shown = value;
            if (!value)
            {
                CancelRebuild();
                Store = null;
                Generation++;
                return;
            }
            Replace(new TrailStore(seconds, Scene.Clock.NowUnixMs, ExpectedTrails));
            // In a replay the recording already holds the last seconds: shown at once.
            if (history is not null)
                Rebuild(Scene.Clock.NowUnixMs);
        }
    }

    /// <summary>
    /// Clears the trails and rebuilds those of the <see cref="seconds"/> before Unix ms
    /// <paramref name="nowMs"/> from <see cref="history"/> (a replay's jump). Nothing while trails are off.
    /// </summary>
    public void Rebuild(long nowMs)
    {
        if (!_shown)
            return;
        CancelRebuild();
        Replace(new TrailStore(seconds, nowMs, ExpectedTrails));
        if (history is not { } source)
            return;
        var members = trafficMembers;
        // What the worker needs of the scene, read here: each participant's height and colour as shown now.
        var known = new Dictionary<string, (float Y, Color Color)>(StringComparer.Ordinal);
        if (members is not null)
        {
            foreach (var (id, m) in members.members)
                known[id] = (m.Transform.LocalPosition.Y, ColorOf(m, nowMs));
        }
        var origin = members?.Origin ?? default;
        var hostPlate = Scene.FindComponent<TrafficFlow>()?.hostPlate;
        var job = new TrailRebuild(source, seconds, nowMs, origin, hostPlate, known, ExpectedTrails, members?.HiddenTypes ?? 0);
        var turn = ++_rebuild;
        _rebuildCancel = new CancellationTokenSource();
        var token = _rebuildCancel.Token;
        _rebuilding = true;
        RebuildWorker = Task.Run(() =>
        {
            TrailStore? built = null;
            Exception? failed = null;
            try
            {
                built = job.Build(token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                failed = e;
            }
            Schedule(() => Rebuilt(turn, built, failed));
        });
    }

    protected override void OnCreate()
    {
        trafficMembers ??= GetComponent<TrafficMembers>();
        if (trafficMembers is not null)
            trafficMembers.FrameApplied += OnFrame;
    }

    protected override void OnUpdate()
    {
        if (Scene.Input.GetKeyDown(Key.T))
            Shown = !Shown;
        if (Store is not { } store)
            return;
        var now = Scene.Clock.NowUnixMs;
        if (now >= _nextAgeOutMs)
        {
            _nextAgeOutMs = now + AgeOutEveryMs;
            store.AgeOut(now);
        }
    }

    protected override void OnDestroy()
    {
        CancelRebuild();
        if (trafficMembers is not null)
            trafficMembers.FrameApplied -= OnFrame;
    }

    // After the member applied its frame: the frame it keeps is the one just applied, its height found.
    private void OnFrame(Member member)
    {
        if (Store is not { } store || member.id is not { } id || member.prevFrame is not { } frame)
            return;
        // A type the filter hides leaves no trail while it is hidden.
        if (trafficMembers is { } members && members.IsHidden(member.type))
            return;
        // The moment the frame was applied, which the member holds: no second reading of the clock.
        var now = member.lastFrameTime;
        var color = ColorOf(member, now);
        if (_rebuilding)
        {
            if (_keptWhileRebuilding.Count < MaxKeptWhileRebuilding)
                _keptWhileRebuilding.Add((id, now, frame.pos, color));
            return;
        }
        store.Add(id, now, frame.pos, color);
    }

    // Room for the participants shown now and a tenth more.
    private int ExpectedTrails => (trafficMembers?.members.Count ?? 0) * 11 / 10;

    private Color ColorOf(Member member, long now) =>
        colorOf?.Invoke(member) ?? Analysis.ParticipantColours.Of(trafficMembers?.colourBy ?? Analysis.ColourBy.Type, member, now);

    private void Rebuilt(int turn, TrailStore? built, Exception? failed)
    {
        if (turn != _rebuild || !_shown)
            return;
        _rebuilding = false;
        if (failed is not null)
            Log.E(TAG, $"The trails could not be rebuilt from the recording: {failed.Message}");
        else if (built is not null)
            Replace(built);
        foreach (var (id, time, position, color) in _keptWhileRebuilding)
            Store?.Add(id, time, position, color);
        _keptWhileRebuilding.Clear();
    }

    private void Replace(TrailStore store)
    {
        Store = store;
        Generation++;
        _nextAgeOutMs = 0;
    }

    private void CancelRebuild()
    {
        _rebuildCancel?.Cancel();
        _rebuildCancel?.Dispose();
        _rebuildCancel = null;
        _rebuild++;
        _rebuilding = false;
        _keptWhileRebuilding.Clear();
    }
}
