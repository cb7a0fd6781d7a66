using System.Collections;

namespace Orvex.Engine;

public enum ComponentState
{
    /// <summary>Constructed and attached; its creation step waits for the object to become active.</summary>
    Constructed,

    /// <summary>Its creation step has run; its first-frame step comes at the start of the next frame.</summary>
    Created,

    /// <summary>Its first-frame step has run; it takes per-frame steps.</summary>
    Started,

    Destroyed,
}

/// <summary>
/// Behaviour attached to a scene object. Settings are public fields with defaults set at construction;
/// the scene's set-up may change them before the creation step (see <see cref="SceneObject.AddComponent{T}(Action{T})"/>).
/// All steps run on the main thread.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private volatile ComponentState _state;
    private CancellationTokenSource? _lifetime;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public Scene Scene => SceneObject.Scene;

    public string Name => SceneObject.Name;

    public bool Enabled { get; set; } = true;

    /// <summary>Any thread may read it; only the scene changes it.</summary>
    public ComponentState State
    {
        get => _state;
        internal set => _state = value;
    }

    public bool IsDestroyed => State == ComponentState.Destroyed;

    /// <summary>Attached, enabled, created and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && (State is ComponentState.Created or ComponentState.Started) && SceneObject.ActiveInHierarchy;

    internal bool IsAttached => _sceneObject is not null;

    /// <summary>
    /// Cancelled when this component is destroyed (before its destruction step runs); already
    /// cancelled once it is. For work elsewhere that ends with its owner: a worker's loop, an await
    /// whose continuation has nothing to do once the component is gone. Any thread.
    /// </summary>
    public CancellationToken Lifetime
    {
        get
        {
            if (IsDestroyed)
                return new CancellationToken(canceled: true);
            var lifetime = Volatile.Read(ref _lifetime);
            if (lifetime is null)
            {
                var made = new CancellationTokenSource();
                lifetime = Interlocked.CompareExchange(ref _lifetime, made, null) ?? made;
                if (lifetime != made)
                    made.Dispose();
                // Made on another thread while the scene destroyed this component: its end has passed.
                else if (IsDestroyed)
                    made.Cancel();
            }
            return lifetime.Token;
        }
    }

    /// <summary>
    /// Any thread: hands <paramref name="action"/> to this component's main thread, through its scene's
    /// <see cref="Scene.WorkQueue"/>, to run in order with the queue's other actions only while this
    /// component lives. One scheduled after its destruction is not queued; one waiting when it is
    /// destroyed is dropped unrun. A component marked for destruction lives until the frame's end, so
    /// its actions still run in that frame.
    /// </summary>
    public void Schedule(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!IsDestroyed)
            Scene.WorkQueue.Enqueue(this, action, budgeted: false);
    }

    /// <summary>Main thread, at destruction: ends the lifetime; a callback that throws is reported by the caller.</summary>
    internal void EndLifetime()
    {
        // A full fence between the state just written as destroyed and this read of the source: a
        // volatile write followed by a volatile read may pass each other, and then a source made on
        // another thread at this moment would be seen by neither side and never cancelled. With the
        // fence here and the exchange there, at least one of the two sees the other.
        Interlocked.MemoryBarrier();
        Volatile.Read(ref _lifetime)?.Cancel();
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Starts a routine: its first part runs now, inside this call; later parts resume once per frame
    /// after the per-frame steps, as its yielded waits allow. It ends with this component.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Creation step: right after being added to an active object, or when its object first becomes active.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>First-frame step, at the start of the first frame after creation.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Per-frame step.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Destruction step, at the end of the frame in which the object was destroyed (only if created).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>A renderer on this object came into the main camera's view volume.</summary>
    protected internal virtual void OnBecameVisible()
    {
    }

    protected internal virtual void OnBecameInvisible()
    {
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{GetType().Name} on '{_sceneObject.Name}'";
}
