namespace Orvex.Engine;

/// <summary>
/// The scene's registry of the components (and other objects) that the rest of the scene finds by
/// their type rather than through a reference it was given: one per type. A component registers
/// itself at its creation and leaves at its destruction, so what is found is alive and of this
/// scene. Any thread; components register and leave on the main thread.
/// </summary>
/// <remarks>
/// Lookups happen per participant and frame (the fixed lookups), registrations a few times a run: a
/// change makes a new map under a lock, and a lookup reads the map in place without one.
/// </remarks>
public sealed class SceneServices
{
    private readonly Lock _lock = new();
    private volatile Dictionary<Type, object> _byType = [];

    /// <summary>Registers <paramref name="service"/> as the one of type <typeparamref name="T"/>; false (and nothing changes) when one is registered already.</summary>
    public bool TryAdd<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_lock)
        {
            if (_byType.ContainsKey(typeof(T)))
                return false;
            _byType = new Dictionary<Type, object>(_byType) { [typeof(T)] = service };
            return true;
        }
    }

    /// <summary>Registers <paramref name="service"/> as the one of type <typeparamref name="T"/> in place of any registered before.</summary>
    public void Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_lock)
            _byType = new Dictionary<Type, object>(_byType) { [typeof(T)] = service };
    }

    /// <summary>Removes <paramref name="service"/> if it is the one registered for <typeparamref name="T"/>; another stays.</summary>
    public bool Remove<T>(T service)
        where T : class
    {
        lock (_lock)
        {
            if (!_byType.TryGetValue(typeof(T), out var registered) || !ReferenceEquals(registered, service))
                return false;
            var without = new Dictionary<Type, object>(_byType);
            without.Remove(typeof(T));
            _byType = without;
            return true;
        }
    }

    /// <summary>The registered one of type <typeparamref name="T"/>, or none.</summary>
    public T? Find<T>()
        where T : class =>
        _byType.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Whether one of type <typeparamref name="T"/> is registered.</summary>
    public bool Has<T>()
        where T : class => Find<T>() is not null;

    /// <summary>The registered one of type <typeparamref name="T"/>; fails naming the type when there is none.</summary>
    public T Get<T>()
        where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");

    /// <summary>
    /// The registered one of type <typeparamref name="T"/> in the scene in use on the calling flow
    /// (<see cref="Scene.Current"/>), or none when there is no scene or it has none. The fixed
    /// <c>Instance()</c> lookups of the system's components resolve here.
    /// </summary>
    public static T? InCurrentScene<T>()
        where T : class => Scene.Current?.Services.Find<T>();
}
