using System.Collections;

namespace Meowrathon.Engine;

/// <summary>
/// Base of everything placed on a <see cref="SceneObject"/>. Derived classes override the lifecycle
/// methods they need; the engine calls only the overridden ones each frame.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    internal List<Routine>? Routines;

    // Slots in the runtime's per-callback lists (-1 when not listed).
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;

    internal ComponentCallbacks Callbacks;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;

    /// <summary>The object this component is placed on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>True once the component is placed on an object.</summary>
    public bool IsAttached => _sceneObject != null;

    /// <summary>The transform of the object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The runtime the object lives in; throws while the object is detached.</summary>
    public Runtime Runtime => SceneObject.Runtime ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not live.");

    /// <summary>The clock of the runtime.</summary>
    public FrameTime Time => Runtime.Time;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>The object's tag.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The component's own enabled flag; a disabled component gets no frame callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            var obj = _sceneObject;
            if (obj != null && obj.IsLive && obj.ActiveInHierarchy && Awoken)
            {
                if (value)
                {
                    obj.Runtime!.Lifecycle.Enable(this);
                }
                else
                {
                    obj.Runtime!.Lifecycle.Disable(this);
                }
            }
        }
    }

    /// <summary>True when the component is enabled and its object is live and active.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is { IsLive: true, ActiveInHierarchy: true };

    /// <summary>The first component of type <typeparamref name="T"/> on this object.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a waiting routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutine(null, routine);

    /// <summary>Starts a waiting routine under a name, so that it can be stopped by that name.</summary>
    public Routine StartRoutine(string? name, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, name, routine);
        var obj = _sceneObject;
        if (obj == null || !obj.IsLive || !obj.ActiveInHierarchy || IsDestroyed)
        {
            // Routines need a live, active object, as they stop with it.
            r.Finish();
            obj?.Runtime?.Log.Warning($"Routine '{name ?? "unnamed"}' not started: '{obj?.Name}' is not active.");
            return r;
        }

        (Routines ??= new List<Routine>()).Add(r);
        obj.Runtime!.Routines.Start(r);
        return r;
    }

    /// <summary>Stops one waiting routine.</summary>
    public void StopRoutine(Routine? routine) => routine?.Finish();

    /// <summary>Stops every running routine of this component started under <paramref name="name"/>; nothing happens when none runs.</summary>
    public void StopRoutine(string name)
    {
        if (Routines == null)
        {
            return;
        }

        // A routine that finishes takes itself out of the list, so walk it from the end.
        for (int i = Routines.Count - 1; i >= 0; i--)
        {
            if (Routines[i].Name == name)
            {
                Routines[i].Finish();
            }
        }
    }

    /// <summary>Stops every running routine of this component.</summary>
    public void StopAllRoutines()
    {
        if (Routines == null)
        {
            return;
        }

        for (int i = Routines.Count - 1; i >= 0; i--)
        {
            Routines[i].Finish();
        }
    }

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds of game time; the call is named after the method.</summary>
    public void Invoke(Action method, float delay)
    {
        ArgumentNullException.ThrowIfNull(method);
        Runtime.TimedCalls.Schedule(this, CallName(method), method, delay);
    }

    /// <summary>Cancels the pending timed calls of <paramref name="method"/>.</summary>
    public void CancelInvoke(Action method) => CancelInvoke(CallName(method));

    /// <summary>Cancels the pending timed calls with this name.</summary>
    public void CancelInvoke(string name) => SceneObject.Runtime?.TimedCalls.Cancel(this, name);

    /// <summary>Cancels every pending timed call of this component.</summary>
    public void CancelInvoke() => SceneObject.Runtime?.TimedCalls.Cancel(this, null);

    /// <summary>True when a timed call with this name is pending.</summary>
    public bool IsInvoking(string name) => SceneObject.Runtime?.TimedCalls.IsPending(this, name) ?? false;

    /// <summary>Writes a line to the debug log.</summary>
    protected void Log(string message) => LogSink.Info(message);

    /// <summary>Writes a warning to the debug log.</summary>
    protected void LogWarning(string message) => LogSink.Warning(message);

    /// <summary>Writes an error to the debug log.</summary>
    protected void LogError(string message) => LogSink.Error(message);

    /// <summary>Destroys an object at the end of the frame (or after a delay).</summary>
    protected static void Destroy(SceneObject? obj, float delay = 0) => SceneObject.Destroy(obj, delay);

    /// <summary>Removes one component from its object at the end of the frame.</summary>
    protected static void Destroy(Component? component) => DestroyComponent(component);

    /// <summary>Removes a component from its object at the end of the frame (at once on a detached object).</summary>
    public static void DestroyComponent(Component? component)
    {
        if (component == null || component.IsDestroyed || component._sceneObject == null)
        {
            return;
        }

        var runtime = component._sceneObject.Runtime;
        if (runtime == null)
        {
            component.MarkDestroyed();
            component._sceneObject.RemoveComponent(component);
            return;
        }

        runtime.ScheduleDestroy(component);
    }

    /// <summary>
    /// Called once just before <see cref="Awake"/>. A base class of a platform layer seals its override here
    /// for set-up that must run whatever the classes derived from it do in their own <see cref="Awake"/>.
    /// </summary>
    protected virtual void OnAwaking()
    {
    }

    /// <summary>Called once when the object first becomes live and active, before any <see cref="OnEnable"/> of its batch.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called whenever the component becomes enabled on a live, active object.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the component's first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called every frame after every <see cref="Update"/> and the routines.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called every physics step, before the physics world advances.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Called whenever the component stops being enabled and active.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once when the component or its object is destroyed (only if it was awoken).</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called in the physics step in which a collider of this object starts touching another collider.</summary>
    protected virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }

    /// <summary>Called in every further physics step in which the two colliders still touch.</summary>
    protected virtual void OnCollisionStay2D(Collision2D collision)
    {
    }

    /// <summary>Called in the physics step in which the two colliders stop touching (or one of them goes away).</summary>
    protected virtual void OnCollisionExit2D(Collision2D collision)
    {
    }

    /// <summary>Called in the physics step in which a collider of this object and <paramref name="other"/> start to overlap, one of them a trigger.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>Called in every further physics step in which they still overlap.</summary>
    protected virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    /// <summary>Called in the physics step in which they stop overlapping (or one of them goes away).</summary>
    protected virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    // The engine calls the protected callbacks through these, so derived classes can stay "protected override".
    internal void CallAwake()
    {
        OnAwaking();
        Awake();
    }

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnCollisionEnter2D(Collision2D collision) => OnCollisionEnter2D(collision);

    internal void CallOnCollisionStay2D(Collision2D collision) => OnCollisionStay2D(collision);

    internal void CallOnCollisionExit2D(Collision2D collision) => OnCollisionExit2D(collision);

    internal void CallOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);

    internal void CallOnTriggerStay2D(Collider2D other) => OnTriggerStay2D(other);

    internal void CallOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);

    internal void Attach(SceneObject obj)
    {
        if (_sceneObject != null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_sceneObject.Name}'.");
        }

        _sceneObject = obj;
        Callbacks = ComponentCallbacksCache.Of(GetType());
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>The name a timed call goes by: the method's own name, also for local functions.</summary>
    private static string CallName(Action method)
    {
        var name = method.Method.Name;
        int start = name.IndexOf("g__", StringComparison.Ordinal);
        if (start < 0)
        {
            return name;
        }

        start += 3;
        int end = name.IndexOf('|', start);
        return end < 0 ? name[start..] : name[start..end];
    }

    private EngineLog LogSink => _sceneObject?.Runtime?.Log ?? EngineLog.Detached;
}
