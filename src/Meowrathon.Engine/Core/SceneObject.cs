namespace Meowrathon.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a transform and its components.
/// Objects are built detached, then made live in a <see cref="Runtime"/>; only live, active objects
/// receive engine callbacks.
/// </summary>
public sealed class SceneObject
{
    private static int _nextInstanceId;

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;

    /// <summary>Creates a detached object with its transform.</summary>
    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
        Transform = new Transform(this);
    }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The template this object was built from, or null for an object built by hand.</summary>
    public ObjectTemplate? Template { get; internal set; }

    /// <summary>The object's tag ("Untagged" unless set).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics and drawing layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            }

            if (_layer == value)
            {
                return;
            }

            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised after <see cref="Layer"/> changes (physics moves the object's colliders to the new layer).</summary>
    public event Action<SceneObject>? LayerChanged;

    /// <summary>Unique id of this object within the process.</summary>
    public int InstanceId { get; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The runtime the object lives in; null while detached.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>True while the object is part of a running scene.</summary>
    public bool IsLive => Runtime != null && !IsDestroyed;

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True when the object (as a root) is kept when another scene is loaded.</summary>
    public bool SurvivesSceneChanges { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The components of this object, in the order they were added.</summary>
    public ReadOnlyListView<Component> Components => new(_components);

    /// <summary>True when <paramref name="obj"/> is set and has not been destroyed.</summary>
    public static bool Exists(SceneObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>Destroys the object and its children at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        if (obj.Runtime == null)
        {
            obj.DestroyDetached();
            return;
        }

        obj.Runtime.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object and its children now, running their disable and destroy callbacks.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        if (obj.Runtime == null)
        {
            obj.DestroyDetached();
            return;
        }

        obj.Runtime.DestroyNow(obj);
    }

    /// <summary>Keeps this object's root when another scene is loaded.</summary>
    public void DontDestroyOnLoad()
    {
        var root = Transform.Root.SceneObject;
        root.SurvivesSceneChanges = true;
    }

    /// <summary>Sets the object's own active flag; activating or deactivating enables or disables the components below.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>; on a live object its <c>Awake</c> and <c>OnEnable</c> run at once.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Adds a component instance that was created by the caller (a builder that sets fields first).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }

        component.Attach(this);
        _components.Add(component);
        if (IsLive && _activeInHierarchy)
        {
            Runtime!.Lifecycle.Activate(component);
        }

        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Looks up a component of type <typeparamref name="T"/> on this object.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy && IsLive)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy && IsLive)
        {
            return;
        }

        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void BeforeParentChange(SceneObject? newParent)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }

        if (newParent != null && newParent.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under destroyed '{newParent.Name}'.");
        }

        if (Runtime != null && newParent != null && newParent.Runtime != Runtime)
        {
            throw new InvalidOperationException($"Cannot move live '{Name}' under '{newParent.Name}', which is not live in the same runtime.");
        }
    }

    internal void AfterParentChange(SceneObject? oldParent)
    {
        var parent = Transform.Parent?.SceneObject;
        if (Runtime != null)
        {
            if (oldParent == null)
            {
                Runtime.RemoveRoot(this);
            }

            if (parent == null)
            {
                Runtime.AddRoot(this);
            }

            RefreshActiveInHierarchy();
            return;
        }

        if (parent?.Runtime != null)
        {
            // A detached object placed under a live one goes live with it.
            parent.Runtime.MakeLive(this);
        }
        else
        {
            RefreshActiveInHierarchy();
        }
    }

    internal void SetRuntimeRecursive(Runtime? runtime)
    {
        Runtime = runtime;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SetRuntimeRecursive(runtime);
        }
    }

    internal void MarkDestroyedRecursive()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.MarkDestroyedRecursive();
        }

        foreach (var c in _components)
        {
            c.MarkDestroyed();
        }

        IsDestroyed = true;
        LayerChanged = null;
    }

    /// <summary>Recomputes the hierarchy-active flag of this subtree and runs enable/disable callbacks for what changed.</summary>
    internal void RefreshActiveInHierarchy()
    {
        bool parentActive = Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        bool now = _activeSelf && parentActive;
        if (Runtime == null)
        {
            SetActiveFlagRecursive(parentActive);
            return;
        }

        if (now == _activeInHierarchy)
        {
            // Children may still differ when this object's own flag did not change; nothing to do then.
            return;
        }

        var batch = Runtime.Lifecycle.RentBatch();
        CollectActivityChange(parentActive, batch);
        if (now)
        {
            Runtime.Lifecycle.ActivateBatch(batch);
        }
        else
        {
            Runtime.Lifecycle.DeactivateBatch(batch);
        }

        Runtime.Lifecycle.ReturnBatch(batch);
    }

    internal void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.CollectSubtree(into);
        }
    }

    internal void SetActiveFlagRecursive(bool parentActive)
    {
        _activeInHierarchy = _activeSelf && parentActive;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SetActiveFlagRecursive(_activeInHierarchy);
        }
    }

    private void CollectActivityChange(bool parentActive, List<SceneObject> changed)
    {
        bool now = _activeSelf && parentActive;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            changed.Add(this);
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.CollectActivityChange(now, changed);
        }
    }

    private void DestroyDetached()
    {
        Transform.SetParent(null, false);
        MarkDestroyedRecursive();
    }
}
