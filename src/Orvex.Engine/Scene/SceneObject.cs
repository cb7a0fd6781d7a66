namespace Orvex.Engine;

/// <summary>
/// A node of the scene graph: a name, an active flag, a layer, a transform and components.
/// Created in the scene in use on the calling flow (<see cref="Scene.Current"/>) unless one is given.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;
    // Whether this object and all its ancestors are active, as of the scene's activation stamp.
    private long _chainStamp = -1;
    private bool _chainActive;

    /// <summary>Components on this object told when its renderers come into or leave the main camera's view.</summary>
    internal int visibilityListeners;

    public SceneObject(string name = "Object")
        : this(Scene.Current ?? throw new InvalidOperationException("No scene is current here; create objects inside a scene step or pass the scene."), name)
    {
    }

    public SceneObject(Scene scene, string name = "Object")
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        scene.AddRoot(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Collision and culling layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>Survives <see cref="Scene.UnloadObjects"/>.</summary>
    public bool KeepAcrossLoads { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors; only such objects run, draw and collide.</summary>
    public bool ActiveInHierarchy => ChainActive() && !IsDestroyed;

    /// <summary>Destroyed and swept at the end of a frame; a destroyed object takes no part in the scene.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destruction was asked for this frame; it takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Its destruction has begun (its children and components are being destroyed).</summary>
    internal bool IsDestroying { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        Scene.ActivationStamp++;
        Scene.OnActivationChanged(this);
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component, letting <paramref name="configure"/> set its fields before its creation step runs.</summary>
    public T AddComponent<T>(Action<T> configure)
        where T : Component, new()
    {
        var component = new T();
        configure(component);
        return AddComponent(component);
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (component.IsAttached)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.SceneObject.Name}'.");
        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        return list;
    }

    /// <summary>Depth-first from this object; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy)
                return;
            foreach (var c in o._components)
            {
                if (c is T t && !c.IsDestroyed)
                    into.Add(t);
            }
            foreach (var child in o.Transform.Children)
                Collect(child.SceneObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    internal void RemoveComponentInternal(Component component) => _components.Remove(component);

    /// <summary>
    /// This object and every ancestor active. Asked for every renderer and every updated component
    /// each frame, so the answer is kept until any object of the scene is (de)activated or moves
    /// under another parent; an ancestor's kept answer ends the walk up.
    /// </summary>
    private bool ChainActive()
    {
        var stamp = Scene.ActivationStamp;
        if (_chainStamp == stamp)
            return _chainActive;
        var parent = Transform.Parent;
        var active = _activeSelf && (parent is null || parent.SceneObject.ChainActive());
        _chainActive = active;
        _chainStamp = stamp;
        return active;
    }

    public override string ToString() => $"SceneObject({Name})";
}
