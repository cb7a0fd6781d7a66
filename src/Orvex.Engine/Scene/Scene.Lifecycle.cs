/*
 * Takes components through their life, from registration to destruction. Adding a component
 * registers it and creates it if its object is active; otherwise creation waits for activation or
 * a new parent. Each frame, Step runs the first-frame steps, per-frame steps, visibility and the
 * sweep in that order, and the tests of Component.State decide who takes part. Component code may
 * add, deactivate or destroy objects at any point, so state is written before that code runs, and
 * walks use copies, swapped lists or indexes. What a component's step throws goes to ReportError
 * and the walk continues.
 */
using System.Reflection;

namespace Orvex.Engine;

/// <summary>The scene's lifecycle machinery: registration, creation, first-frame and per-frame steps, visibility, destruction.</summary>
public sealed partial class Scene
{
    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    /// <summary>
    /// Keeps _roots in step with parentage; a move from one parent to another (false, false) leaves
    /// the list alone.
    /// </summary>
    internal void OnParentChanging(SceneObject obj, bool wasRoot, bool willBeRoot)
    {
        if (wasRoot && !willBeRoot)
            _roots.Remove(obj);
        else if (!wasRoot && willBeRoot)
            _roots.Add(obj);
    }

    /// <summary>
    /// A new parent can make a waiting object active in the hierarchy, so its components may be due
    /// for creation now.
    /// </summary>
    internal void OnParentChanged(SceneObject obj) => OnActivationChanged(obj);

    /// <summary>
    /// Deactivation needs no work here: the frame's walks test ActiveInHierarchy themselves.
    /// </summary>
    internal void OnActivationChanged(SceneObject obj)
    {
        if (obj.ActiveInHierarchy)
            CreatePending(obj);
    }

    /// <summary>
    /// Registers before creating, so a creation step already finds its component in the scene's
    /// lists. Components on inactive objects are listed too.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: _renderers.Add(r); break;
            case Camera cam: _cameras.Add(cam); break;
            case DirectionalLight l: _lights.Add(l); break;
            case Canvas cv: _canvases.Add(cv); break;
            case MeshCollider mc: Physics.Add(mc); break;
        }
        // Reflection runs once per type and the answer is kept; types that leave OnUpdate alone
        // stay out of the per-frame walk.
        if (UpdatesByType.GetOrAdd(c.GetType(), OverridesUpdate))
            _updatables.Add(c);
        if (ListensByType.GetOrAdd(c.GetType(), OverridesVisibility))
            c.SceneObject.visibilityListeners++;
        // One added by a destruction step of its own object is never created: it goes with the object.
        if (c.SceneObject.ActiveInHierarchy && !c.SceneObject.IsDestroying)
            Create(c);
    }

    private static bool OverridesUpdate(Type t) => Overrides(t, nameof(Component.OnUpdate));

    private static bool OverridesVisibility(Type t) =>
        Overrides(t, nameof(Component.OnBecameVisible)) || Overrides(t, nameof(Component.OnBecameInvisible));

    /// <summary>
    /// The lookup gives the most derived override. If A overrides OnUpdate and B derives from A
    /// without doing so, B's declaring type is A, not Component, so B counts as overriding.
    /// </summary>
    private static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!
            .DeclaringType != typeof(Component);

    /// <summary>
    /// Creates an object's own components before its children's. Testing ActiveSelf is enough to
    /// turn back at an inactive child, since its parent was just found active.
    /// </summary>
    private void CreatePending(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.IsDestroying)
            return;
        foreach (var c in obj.Components.ToArray())
        {
            // A creation step may have deactivated this object or an ancestor: the rest wait for reactivation.
            if (!obj.ActiveInHierarchy)
                return;
            // Skips those created in an earlier activation, or by a nested one set off by a
            // creation step during this walk.
            if (c.State == ComponentState.Constructed)
                Create(c);
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (!obj.ActiveInHierarchy)
                return;
            CreatePending(child.SceneObject);
        }
    }

    private void Create(Component c)
    {
        // Set before OnCreate so a nested activation cannot create it twice. If OnCreate throws,
        // the component stays Created and still gets its later steps.
        c.State = ComponentState.Created;
        ChangeCount++;
        // Queued before OnCreate: if A's creation step adds B to an active object, A still starts
        // before B.
        _pendingStart.Add(c);
        try
        {
            c.OnCreate();
        }
        catch (Exception e)
        {
            ReportError(c, "creation", e);
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
            return;
        // Swapped rather than copied: components waiting on an inactive object come back every frame.
        (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
        var batch = _startBatch;
        // Components created by these first-frame steps join _pendingStart, not this batch, so
        // they start next frame.
        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.IsDestroyed || c.State != ComponentState.Created)
                continue;
            if (!c.Enabled || !c.SceneObject.ActiveInHierarchy)
            {
                // Kept for the next frame, and again after that, until it is enabled and active.
                _pendingStart.Add(c);
                continue;
            }
            c.State = ComponentState.Started;
            ChangeCount++;
            try
            {
                c.OnStart();
            }
            catch (Exception e)
            {
                ReportError(c, "first frame", e);
            }
        }
        // Leaves an empty list for the next swap.
        batch.Clear();
    }

    private void RunUpdates()
    {
        // One created during frame 10's updates starts and first updates in frame 11; one created
        // by a continuation in frame 10 does both in frame 10.
        var n = _snapshot.Copy(_updatables);
        for (var i = 0; i < n; i++)
        {
            var c = _snapshot.Take(i);
            if (c.State != ComponentState.Started || !c.Enabled || !c.SceneObject.ActiveInHierarchy)
                continue;
            var start = _profiler is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                c.OnUpdate();
            }
            catch (Exception e)
            {
                ReportError(c, "per-frame step", e);
            }
            _profiler?.Updated(c, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }

    /// <summary>
    /// Without a camera, renderers keep their last IsVisible and nobody is told anything.
    /// </summary>
    private void UpdateVisibility()
    {
        var camera = MainCamera;
        if (camera is null)
            return;
        Span<System.Numerics.Plane> planes = stackalloc System.Numerics.Plane[6];
        camera.GetFrustumPlanes(planes);
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            // Only an object with a component told of its visibility needs it: a city's traffic is
            // tens of thousands of renderers whose bounds would otherwise be worked out every frame.
            if (r.SceneObject.visibilityListeners == 0)
                continue;
            // A disabled, meshless or inactive renderer counts as out of sight; its world bounds
            // are worked out only once the cheaper tests pass.
            var visible = r.Enabled && r.Mesh is not null && r.SceneObject.ActiveInHierarchy && Frustum.Intersects(planes, r.WorldBounds);
            if (visible == r.IsVisible)
                continue;
            // Set before the callbacks, so they read the new answer.
            r.IsVisible = visible;
            foreach (var c in r.SceneObject.Components.ToArray())
            {
                if (c.State is not (ComponentState.Created or ComponentState.Started))
                    continue;
                try
                {
                    if (visible)
                        c.OnBecameVisible();
                    else
                        c.OnBecameInvisible();
                }
                catch (Exception e)
                {
                    ReportError(c, "visibility", e);
                }
            }
        }
    }

    private void Sweep()
    {
        // Destruction steps may destroy further objects; they go in the same sweep.
        for (var guard = 0; _destroyQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = _destroyQueue.ToArray();
            // Emptied before the walk, so objects queued by destruction steps form the next
            // round's batch. After 64 rounds the rest waits for the next sweep.
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                // An object queued along with its ancestor may already have gone with it.
                if (!obj.IsDestroyed)
                    DestroyTree(obj);
            }
        }
    }

    private void DestroyTree(SceneObject root)
    {
        if (root.IsDestroying)
            return; // asked again by one of its own destruction steps
        var parent = root.Transform.Parent;
        if (parent is null)
            _roots.Remove(root);
        root.Transform.DetachFromParentForDestroy();
        DestroyRecursive(root);
    }

    private void DestroyRecursive(SceneObject obj)
    {
        if (obj.IsDestroying)
            return;
        // Set first: it stops re-entry from destruction steps and keeps components they add from
        // being created.
        obj.IsDestroying = true;
        // Children go first, so a parent's destruction step runs after theirs.
        foreach (var child in obj.Transform.Children.ToArray())
            DestroyRecursive(child.SceneObject);
        // By index: components added by destruction steps are taken too.
        for (var i = 0; i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            // Read before the state is overwritten; a component never created gets no OnDestroy.
            var wasCreated = c.State is ComponentState.Created or ComponentState.Started;
            // Must precede EndLifetime, whose fence relies on this write to catch a token source
            // being made on another thread.
            c.State = ComponentState.Destroyed;
            ChangeCount++;
            try
            {
                c.EndLifetime();
            }
            catch (Exception e)
            {
                ReportError(c, "end of lifetime", e);
            }
            if (wasCreated)
            {
                try
                {
                    c.OnDestroy();
                }
                catch (Exception e)
                {
                    ReportError(c, "destruction", e);
                }
            }
            // Comes after OnDestroy, which can therefore still find the component in the scene's
            // lists.
            Unregister(c);
            try
            {
                ComponentDestroyed?.Invoke(c);
            }
            catch (Exception e)
            {
                ReportError(c, "destruction listeners", e);
            }
        }
        obj.IsDestroyed = true;
        obj.IsDestroyPending = false;
    }

    private void Unregister(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: _renderers.Remove(r); break;
            case Camera cam: _cameras.Remove(cam); break;
            case DirectionalLight l: _lights.Remove(l); break;
            case Canvas cv: _canvases.Remove(cv); break;
            case MeshCollider mc: Physics.Remove(mc); break;
        }
        _updatables.Remove(c);
        // The same cached test as at registration, so the count goes down only for those that
        // raised it.
        if (ListensByType.GetOrAdd(c.GetType(), OverridesVisibility))
            c.SceneObject.visibilityListeners--;
        // Only marks the routines done; the runner drops them from its list on its next run.
        Routines.StopAll(c);
    }

    private void Broadcast(Action<Component> step, string phase)
    {
        MakeCurrent();
        // Called between frames too: awaits inside these steps must still resume on the main thread.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            foreach (var root in _roots.ToArray())
            {
                foreach (var c in root.GetComponentsInChildren<Component>())
                {
                    // Tested at each one's turn, so a component destroyed by an earlier step is
                    // passed over. Enabled is not tested: disabled components are told too.
                    if (c.State is not (ComponentState.Created or ComponentState.Started))
                        continue;
                    try
                    {
                        step(c);
                    }
                    catch (Exception e)
                    {
                        ReportError(c, phase, e);
                    }
                }
            }
        }
        finally
        {
            // Gives the caller its own context back, even on failure; otherwise its later awaits
            // would resume in the scene's frames.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
