using Orvex.Engine;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex;

/// <summary>
/// The obstacles of received vehicle responses on their way into the member registry: read where they
/// arrive, applied on the main thread a few milliseconds per frame (<see cref="PassBacklog{T}"/>), a
/// whole report's ground searches made ahead on workers. An obstacle carrying the host vehicle's
/// plate moves the host; any other becomes or updates a member. Owned by the link controller, and
/// ends with it.
/// </summary>
public sealed class ObstacleIntake
{
    // Its lines are the link controller's.
    private const string TAG = TrafficFlow.TAG;

    /// <summary>
    /// Obstacles whose ground searches are made ahead at once, on workers: a whole report of a busy
    /// street, since each hand-over to the workers costs the main thread its wait for the slowest one.
    /// </summary>
    public const int GroundAheadCount = 4096;

    private readonly Component _owner;
    private readonly Func<TrafficMembers> _members;
    private readonly Func<string?> _hostPlate;
    private readonly PassBacklog<Received> _backlog;
    private readonly VehicleResponseReader _reader = new();
    private readonly Frame _frame = new();

    /// <param name="owner">The component the intake serves: nothing more is applied once it is destroyed.</param>
    /// <param name="members">The registry, asked for each obstacle (it fails when there is none).</param>
    /// <param name="hostPlate">The host vehicle's plate as it is now; an obstacle with that plate moves the host.</param>
    public ObstacleIntake(Component owner, Func<TrafficMembers> members, Func<string?> hostPlate)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(members);
        ArgumentNullException.ThrowIfNull(hostPlate);
        _owner = owner;
        _members = members;
        _hostPlate = hostPlate;
        _backlog = new PassBacklog<Received>(Apply, e => Log.E(TAG, e), owner.Scene.BudgetTimestamp) { ahead = SearchGroundAhead };
    }

    /// <summary>Obstacles read but not applied yet. Main thread.</summary>
    public int Pending => _backlog.Pending;

    /// <summary>
    /// Any thread: the obstacles of one response go to the main thread as one pass, applied there within
    /// the frame's budget; the rest of a large pass follows in the next frames.
    /// </summary>
    public void Pass(VehicleResponse? response)
    {
        if (response is not null)
            Pass(Read(response.Obstacle));
    }

    /// <summary>
    /// Any thread: the obstacles of a vehicle response packet read straight from its bytes, or null when
    /// it is no vehicle response or not in the schema's own layout (<see cref="VehicleResponseReader"/>):
    /// then it is for the generated parser.
    /// </summary>
    internal Received[]? TryRead(ReadOnlySpan<byte> payload) => _reader.TryRead(payload);

    /// <summary>Any thread: obstacles already read go to the main thread as one pass, as <see cref="Pass(VehicleResponse?)"/> sends them.</summary>
    internal void Pass(Received[] obstacles)
    {
        if (obstacles.Length == 0)
            return;
        _owner.Schedule(() =>
        {
            _backlog.Add(obstacles);
            _backlog.Run(_owner.Scene.Time.FrameCount);
        });
    }

    /// <summary>
    /// The obstacles of a moment applied now, after everything received before them (a replay's seek);
    /// none once the owner is destroyed. Main thread.
    /// </summary>
    public void ApplyNow(IReadOnlyList<Obstacle?> obstacles)
    {
        if (_owner.IsDestroyed)
            return;
        _backlog.Add(Read(obstacles));
        _backlog.Finish();
    }

    /// <summary>Applies what this frame's budget allows. Main thread.</summary>
    public void Run() => _backlog.Run(_owner.Scene.Time.FrameCount);

    /// <summary>
    /// An obstacle as read where it was received (the connection's worker): all of it that needs
    /// nothing of the scene, so that the main thread, which applies thousands a second, does not read
    /// the decoded message again. Without an obstacle, applying it fails as applying none would.
    /// Plain data: a report is read into one array of them, with no object per participant, and the
    /// decoded message (if there was one) dies where it was read rather than waiting, with all its
    /// parts, for the main thread to apply the pass. At 20,000 vehicles the array stays below the
    /// size at which the desktop's runtime puts it on the large-object heap.
    /// </summary>
    internal struct Received(bool hasObstacle, UnplacedFrame frame, string? plate, Member.Type type)
    {
        public static readonly Received None = new(false, default, null, default);

        public readonly bool HasObstacle = hasObstacle;

        public readonly UnplacedFrame Frame = frame;

        public readonly string? Plate = plate;

        public readonly Member.Type Type = type;

        /// <summary>The ground search made ahead for this obstacle's frame (<see cref="GroundSearchJob"/>), if any.</summary>
        public GroundAhead? Ground;

        public readonly bool IsHost(string? hostPlate) =>
            !string.IsNullOrEmpty(hostPlate) && string.Equals(Plate, hostPlate, StringComparison.Ordinal);
    }

    /// <summary>Any thread: the obstacles of one pass, read in their order.</summary>
    internal static Received[] Read(IReadOnlyList<Obstacle?> obstacles)
    {
        var read = new Received[obstacles.Count];
        for (var i = 0; i < read.Length; i++)
        {
            var o = obstacles[i];
            read[i] = o is null ? Received.None : new Received(true, Frame.Unplaced(o), o.Plate, Member.ConvertType(o.Type));
        }
        return read;
    }

    /// <summary>
    /// The ground searches of the next <see cref="GroundAheadCount"/> obstacles from <paramref name="start"/>,
    /// made at once on workers while this thread waits (<see cref="GroundSearchJob"/>). Returns the
    /// index up to which searches were made. Main thread.
    /// </summary>
    private int SearchGroundAhead(IReadOnlyList<Received> items, int start)
    {
        var end = Math.Min(items.Count, start + GroundAheadCount);
        // Every pass is an array of the intake's own, where the searches are left on its items.
        if (end - start < 2 || items is not Received[] array)
            return end;
        try
        {
            var registry = _members();
            var physics = _owner.Scene.Physics;
            new GroundSearchJob(array, start, end, registry.Origin, registry.members, physics, physics.PrepareConcurrentCasts(), _hostPlate()).Run();
        }
        catch (Exception e)
        {
            // Nothing is lost: a frame without a search made ahead is searched when it is applied,
            // where a fault of the colliders ends its pass as it always did.
            Log.E(TAG, $"Ground search ahead: {(e as AggregateException)?.InnerException ?? e}");
        }
        return end;
    }

    /// <summary>One obstacle of a pass; one that throws ends its pass and the rest of the response is skipped. Main thread.</summary>
    private void Apply(Received obstacle)
    {
        var members = _members();
        if (!obstacle.HasObstacle)
            Frame.FromV2XObstacle(null!, members.Origin);
        // One frame for all: the member (or the host) takes a copy of its values and keeps none of it.
        var frame = obstacle.Frame.PlaceInto(_frame, members.Origin);
        if (obstacle.Ground is { } ground)
            frame.SetGroundAhead(ground);
        if (obstacle.IsHost(_hostPlate()))
        {
            members.HostMember().UpdateFrame(frame);
            return;
        }
        var member = members.CreateOrUpdateMember(frame, obstacle.Type);
        member.plate = obstacle.Plate;
    }
}

/// <summary>
/// One batch of ground searches made ahead: its inputs, fixed before the workers start, and its
/// output, the search left on each searched item (handed to its frame when it is applied, see
/// <see cref="Frame.TakeGroundAhead"/>). Each search starts from the height its member stands at now
/// and runs against the colliders as they are now, so the heights are the ones the search made at
/// applying time would find while both still hold. The main thread waits in <see cref="Run"/> while
/// the workers read the registry and the colliders only.
/// </summary>
internal sealed class GroundSearchJob(
    ObstacleIntake.Received[] items,
    int start,
    int end,
    Point offset,
    IReadOnlyDictionary<string, Member> members,
    PhysicsWorld physics,
    PhysicsWorld.CastState state,
    string? hostPlate)
{
    private int _searched;

    /// <summary>Frames given a search made ahead.</summary>
    public int Searched => Volatile.Read(ref _searched);

    /// <summary>Makes every search of the batch on workers; returns when all are done. Main thread.</summary>
    public void Run() => Parallel.For(start, end, SearchOne);

    // Worker.
    private void SearchOne(int i)
    {
        ref var item = ref items[i];
        if (!item.HasObstacle || item.IsHost(hostPlate))
            return;
        var position = item.Frame.PositionAt(offset);
        if (item.Frame.Id is not { } id || !float.IsFinite(position.X) || !float.IsFinite(position.Z))
            return;
        var refer = members.TryGetValue(id, out var member) ? member.prevFrame?.pos.Y ?? 0f : 0f;
        item.Ground = Member.SearchAhead(physics, state, position, refer);
        Interlocked.Increment(ref _searched);
    }
}
