using System.Collections.Concurrent;

namespace Orvex.Engine;

/// <summary>
/// One scene: the object graph, the frame loop, time, input, physics, routines and the registries the
/// renderer reads. Everything here runs on the thread that steps the scene (the main thread).
/// </summary>
/// <remarks>
/// A frame (<see cref="Step"/>) runs: posted continuations, UI input, first-frame steps, per-frame
/// steps, routines, visibility against the main camera, and finally the sweep of destroyed objects.
/// </remarks>
public sealed partial class Scene
{
    // The scene in use flows with the execution context, as the log sink does: into tasks, threads
    // and timers started from a flow, and across awaits that resume on another thread. A thread-static
    // would lose it at the first await of an async caller.
    private static readonly AsyncLocal<Scene?> CurrentScene = new();

    private static readonly ConcurrentDictionary<Type, bool> UpdatesByType = new();
    private static readonly ConcurrentDictionary<Type, bool> ListensByType = new();

    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _updatables = [];
    private List<Component> _pendingStart = [];
    private List<Component> _startBatch = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<DirectionalLight> _lights = [];
    private readonly List<Canvas> _canvases = [];
    private readonly ListSnapshot<Component> _snapshot = new();
    private Camera? _mainCamera;
    private IStepProfiler? _profiler;
    private readonly Action<Exception> _reportContinuationError;

    public Scene(IWallClock? clock = null)
    {
        Clock = clock ?? SystemWallClock.Instance;
        BudgetTimestamp = clock is ManualClock manual ? manual.GetTimestamp : System.Diagnostics.Stopwatch.GetTimestamp;
        Time = new FrameTime();
        Input = new InputState();
        Physics = new PhysicsWorld { activationStamp = () => ActivationStamp };
        Routines = new RoutineRunner(this);
        Ui = new UiSystem(this);
        WorkQueue = new WorkQueue(() => LogSink ?? LogOutput.Sink) { timestamp = BudgetTimestamp };
        Context = new MainThreadContext(WorkQueue.Wake);
        // Made once: a lambda built in each step would allocate every frame.
        _reportContinuationError = e => ReportError(null, "continuation", e);
        MakeCurrent();
    }

    /// <summary>
    /// The scene in use on the calling flow of execution: the last one created, stepped or made current
    /// in it (or in the flow that started it: a task, thread or timer takes the scene of its starter).
    /// </summary>
    public static Scene? Current => CurrentScene.Value;

    /// <summary>The components the scene's parts find by type; the system's <c>Instance()</c> lookups resolve here.</summary>
    public SceneServices Services { get; } = new();

    public IWallClock Clock { get; set; }

    /// <summary>
    /// The timer of the per-frame time budgets (the work queue's budgeted lane, the host messages), in
    /// <see cref="System.Diagnostics.Stopwatch"/> ticks: the real one, or the scene's
    /// <see cref="ManualClock"/> when it was made with one, so a scene stepped by hand does the same work
    /// in each frame however busy the machine is, and a step moves that clock to use up a budget.
    /// </summary>
    public Func<long> BudgetTimestamp { get; }

    public FrameTime Time { get; }

    public InputState Input { get; }

    public PhysicsWorld Physics { get; }

    public RoutineRunner Routines { get; }

    public UiSystem Ui { get; }

    public MainThreadContext Context { get; }

    /// <summary>
    /// Actions handed to this scene's main thread from any thread (workers, connections). A component
    /// of the scene drains it once per frame; what is left at shutdown never runs.
    /// </summary>
    public WorkQueue WorkQueue { get; }

    /// <summary>
    /// Where this scene reports its own failures (a component's step, a continuation, a queued action);
    /// the calling flow's sink (<see cref="LogOutput.Sink"/>) when none.
    /// </summary>
    public ILogSink? LogSink { get; init; }

    /// <summary>When set, told how long each part of every step takes (its work queue's actions included).</summary>
    public IStepProfiler? Profiler
    {
        get => _profiler;
        set
        {
            _profiler = value;
            WorkQueue.profiler = value;
        }
    }

    /// <summary>Light that reaches every surface regardless of the sun.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.47f, 0.52f);

    /// <summary>Always true here: there is no edit mode in which components exist without running.</summary>
    public bool IsRunning => true;

    public bool IsFocused { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsShutDown { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<DirectionalLight> Lights => _lights;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The camera other parts mean by "the main camera": the one set, else the first active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera is { IsDestroyed: false })
                return _mainCamera;
            foreach (var c in _cameras)
            {
                if (c.IsActiveAndEnabled)
                    return c;
            }
            return null;
        }
        set => _mainCamera = value;
    }

    /// <summary>
    /// Counts the changes of the scene's make-up: components created, started and destroyed, routines
    /// begun and ended. Whoever drives the frames by hand (a test) tells by it whether a frame left
    /// work for the next one. Main thread.
    /// </summary>
    public long ChangeCount { get; internal set; }

    /// <summary>Raised after a component's destruction step; lets registries drop what the component left with them.</summary>
    public event Action<Component>? ComponentDestroyed;

    /// <summary>Makes this the scene in use for the rest of the calling flow (and what it starts from here on).</summary>
    public void MakeCurrent()
    {
        // Setting the value it holds already costs nothing; another value makes a new context.
        if (CurrentScene.Value != this)
            CurrentScene.Value = this;
    }

    /// <summary>Changes whenever an object is (de)activated or changes parent: answers about active ancestors kept before it are stale.</summary>
    internal long ActivationStamp { get; set; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (unscaled).</summary>
    public void Step(float deltaSeconds)
    {
        if (IsShutDown)
            throw new InvalidOperationException("The scene has been shut down.");
        MakeCurrent();
        Context.BindToCurrentThread();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Time.FrameCount++;
            Time.UnscaledDeltaTime = deltaSeconds;
            Time.DeltaTime = deltaSeconds * Time.TimeScale;
            Time.UnscaledTime += deltaSeconds;
            Time.Time += Time.DeltaTime;

            var mark = _profiler is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            Context.RunPending(_reportContinuationError, _profiler);
            mark = Profiled(StepPhase.Continuations, mark);
            Ui.ProcessInput();
            mark = Profiled(StepPhase.Input, mark);
            RunStarts();
            mark = Profiled(StepPhase.Starts, mark);
            RunUpdates();
            mark = Profiled(StepPhase.Updates, mark);
            Routines.Run();
            mark = Profiled(StepPhase.Routines, mark);
            UpdateVisibility();
            mark = Profiled(StepPhase.Visibility, mark);
            Sweep();
            Profiled(StepPhase.Sweep, mark);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    // Tells the profiler of a phase begun at `since`; returns the time now (0 without a profiler).
    private long Profiled(StepPhase phase, long since)
    {
        if (_profiler is null)
            return 0;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        _profiler.Phase(phase, now - since);
        return now;
    }

    /// <summary>Advances a <see cref="ManualClock"/> (if that is the scene's clock) by the frame and steps; for tests.</summary>
    public void Tick(float deltaSeconds)
    {
        (Clock as ManualClock)?.AdvanceMs(deltaSeconds * 1000.0);
        Step(deltaSeconds);
    }

    /// <summary>Ticks fixed frames until <paramref name="seconds"/> have passed.</summary>
    public void TickFor(float seconds, float deltaSeconds = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / deltaSeconds - 1e-4f);
        for (var i = 0; i < frames; i++)
            Tick(deltaSeconds);
    }

    /// <summary>The first active object with this name, depth-first from the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found is not null)
                return found;
        }
        return null;

        static SceneObject? FindIn(SceneObject o, string name)
        {
            if (!o.ActiveSelf || o.IsDestroyed)
                return null;
            if (o.Name == name)
                return o;
            foreach (var child in o.Transform.Children)
            {
                var found = FindIn(child.SceneObject, name);
                if (found is not null)
                    return found;
            }
            return null;
        }
    }

    public T? FindComponent<T>()
        where T : class
    {
        foreach (var root in _roots)
        {
            var c = root.GetComponentInChildren<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Builds a new object from a template under <paramref name="parent"/> (local values kept). The
    /// whole hierarchy is built before any of its components' creation steps run.
    /// </summary>
    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        var obj = new SceneObject(this, template.Name);
        obj.SetActive(false);
        if (parent is not null)
            obj.Transform.SetParent(parent, false);
        template.Build(obj);
        obj.SetActive(template.Active);
        return obj;
    }

    /// <summary>Marks an object for destruction at the end of the frame; its children go with it.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys now; for tear-down and pools that must not wait for the frame's end.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (!obj.IsDestroyed)
            DestroyTree(obj);
    }

    /// <summary>Destroys every object that is not kept across loads.</summary>
    public void UnloadObjects()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeepAcrossLoads)
                Destroy(root);
        }
    }

    public void SetFocus(bool focused)
    {
        IsFocused = focused;
        Broadcast(c => c.OnApplicationFocus(focused), "focus");
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        Broadcast(c => c.OnApplicationPause(paused), "pause");
    }

    /// <summary>Quit notification, then every object destroyed. The scene cannot be stepped afterwards.</summary>
    public void Shutdown()
    {
        if (IsShutDown)
            return;
        MakeCurrent();
        Broadcast(c => c.OnApplicationQuit(), "quit");
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            // Destruction steps may make new objects; they go as well.
            for (var guard = 0; _roots.Count > 0 && guard < 64; guard++)
            {
                foreach (var root in _roots.ToArray())
                    DestroyImmediate(root);
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        _destroyQueue.Clear();
        WorkQueue.Clear();
        IsShutDown = true;
    }

    internal void ReportError(Component? component, string phase, Exception e)
    {
        var who = component is null ? "scene" : component.ToString();
        (LogSink ?? LogOutput.Sink).Write(LogLevel.Error, $"[Scene] {who} failed in {phase}: {e}");
    }
}
