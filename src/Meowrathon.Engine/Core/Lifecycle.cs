namespace Meowrathon.Engine;

/// <summary>Runs the lifecycle callbacks of a runtime's components and keeps the per-frame callback lists.</summary>
internal sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private readonly Stack<List<Component>> _snapshots = new();
    private readonly CallbackList _update = new(static c => ref c.UpdateSlot);
    private readonly CallbackList _lateUpdate = new(static c => ref c.LateUpdateSlot);
    private readonly CallbackList _fixedUpdate = new(static c => ref c.FixedUpdateSlot);
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly Stack<List<SceneObject>> _batchPool = new();

    public Lifecycle(Runtime runtime) => _runtime = runtime;

    public int UpdateCount => _update.Count;

    public List<SceneObject> RentBatch() => _batchPool.Count > 0 ? _batchPool.Pop() : new List<SceneObject>();

    public void ReturnBatch(List<SceneObject> batch)
    {
        batch.Clear();
        _batchPool.Push(batch);
    }

    /// <summary>Brings a component that was just added to a live, active object up: Awake, then OnEnable.</summary>
    public void Activate(Component component)
    {
        if (!component.Awoken)
        {
            component.Awoken = true;
            Call(component, static c => c.CallAwake());
        }

        if (component.Enabled && !component.IsDestroyed && component.SceneObject.ActiveInHierarchy)
        {
            Enable(component);
        }
    }

    /// <summary>Objects that just became active: every Awake of the batch first, then every OnEnable.</summary>
    public void ActivateBatch(List<SceneObject> objects)
    {
        foreach (var obj in objects)
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }

            var snapshot = RentSnapshot(obj);
            foreach (var c in snapshot)
            {
                if (!c.Awoken && !c.IsDestroyed)
                {
                    c.Awoken = true;
                    Call(c, static x => x.CallAwake());
                }
            }

            ReturnSnapshot(snapshot);
        }

        foreach (var obj in objects)
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }

            var snapshot = RentSnapshot(obj);
            foreach (var c in snapshot)
            {
                if (c.Enabled && c.Awoken && !c.IsDestroyed && obj.ActiveInHierarchy)
                {
                    Enable(c);
                }
            }

            ReturnSnapshot(snapshot);
        }
    }

    /// <summary>Objects that just became inactive: OnDisable for their enabled components; their routines stop.</summary>
    public void DeactivateBatch(List<SceneObject> objects)
    {
        foreach (var obj in objects)
        {
            var snapshot = RentSnapshot(obj);
            foreach (var c in snapshot)
            {
                Disable(c);
                c.StopAllRoutines();
            }

            ReturnSnapshot(snapshot);
        }
    }

    /// <summary>Destroys a subtree's components: OnDisable where enabled, then OnDestroy where awoken.</summary>
    public void DestroyBatch(List<SceneObject> objects)
    {
        foreach (var obj in objects)
        {
            var snapshot = RentSnapshot(obj);
            foreach (var c in snapshot)
            {
                Disable(c);
            }

            ReturnSnapshot(snapshot);
        }

        foreach (var obj in objects)
        {
            var snapshot = RentSnapshot(obj);
            foreach (var c in snapshot)
            {
                Retire(c);
            }

            ReturnSnapshot(snapshot);
        }
    }

    /// <summary>Destroys one component and removes it from its object.</summary>
    public void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        Disable(component);
        Retire(component);
        component.SceneObject.RemoveComponent(component);
    }

    public void Enable(Component c)
    {
        if (c.EnabledCalled)
        {
            return;
        }

        c.EnabledCalled = true;
        var callbacks = ComponentCallbacksCache.Of(c.GetType());
        if ((callbacks & ComponentCallbacks.Update) != 0)
        {
            _update.Add(c);
        }

        if ((callbacks & ComponentCallbacks.LateUpdate) != 0)
        {
            _lateUpdate.Add(c);
        }

        if ((callbacks & ComponentCallbacks.FixedUpdate) != 0)
        {
            _fixedUpdate.Add(c);
        }

        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }

        Call(c, static x => x.CallOnEnable());
    }

    public void Disable(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }

        c.EnabledCalled = false;
        _update.Remove(c);
        _lateUpdate.Remove(c);
        _fixedUpdate.Remove(c);
        Call(c, static x => x.CallOnDisable());
    }

    /// <summary>Runs Start for components enabled since the last frame, before their first Update.</summary>
    public void RunStarts()
    {
        // Starts may enable further components; those start in the same pass, a bounded number of rounds.
        for (int round = 0; round < 8 && _startQueue.Count > 0; round++)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                c.Started = true;
                Call(c, static x => x.CallStart());
            }

            _startBatch.Clear();
        }
    }

    public void RunUpdate() => RunPass(_update, static c => c.CallUpdate());

    public void RunLateUpdate() => RunPass(_lateUpdate, static c => c.CallLateUpdate());

    public void RunFixedUpdate() => RunPass(_fixedUpdate, static c => c.CallFixedUpdate());

    // One pass over the started components of a list; one that throws is logged and the pass goes on.
    private void RunPass(CallbackList list, Action<Component> callback)
    {
        int n = list.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c != null && c.Started)
                {
                    Call(c, callback);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private void Retire(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.StopAllRoutines();
        _runtime.TimedCalls.CancelAllOf(c);
        if (c.Awoken)
        {
            Call(c, static x => x.CallOnDestroy());
        }

        c.MarkDestroyed();
    }

    // Callbacks may add or remove components of the same object; walk a copy. The copies are reused (a
    // callback can activate other objects, so several may be out at once): pooled objects that are
    // activated and deactivated all match long then cost nothing.
    private List<Component> RentSnapshot(SceneObject obj)
    {
        var list = _snapshots.Count > 0 ? _snapshots.Pop() : new List<Component>(8);
        foreach (var c in obj.Components)
        {
            list.Add(c);
        }

        return list;
    }

    private void ReturnSnapshot(List<Component> list)
    {
        list.Clear();
        _snapshots.Push(list);
    }

    private void Call(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e);
        }
    }
}
