using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>
/// One running engine: its live objects, clock, scenes, assets and the frame loop. Several runtimes can
/// live in one process (two peers in a test); nothing here is process-wide except instance ids.
/// </summary>
public sealed class Runtime
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly List<(SceneObject Obj, double DueAt)> _delayedDestroy = new();
    private IFrameService[] _services = [];
    private double _fixedAccumulator;

    /// <summary>Creates an empty runtime; lines go to <paramref name="log"/> (a new log without sinks when omitted).</summary>
    public Runtime(EngineLog? log = null)
    {
        Log = log ?? new EngineLog();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        TimedCalls = new TimedCallScheduler(this);
        Scenes = new SceneManager(this);
        Assets = new AssetRegistry();
        Resources = new ResourceRegistry();
        Modules = new RuntimeModules(this);
    }

    /// <summary>The debug log.</summary>
    public EngineLog Log { get; }

    /// <summary>The clock.</summary>
    public FrameTime Time { get; } = new();

    /// <summary>Scenes by name and the active scene.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Data assets that live as long as the runtime.</summary>
    public AssetRegistry Assets { get; }

    /// <summary>Resources loaded by path.</summary>
    public ResourceRegistry Resources { get; }

    /// <summary>Work handed to the main thread by other threads.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The platform modules, one of each.</summary>
    public RuntimeModules Modules { get; }

    /// <summary>Draws each frame; null in headless runs.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>The physics world stepped in every fixed step.</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>The seeded generator every random draw of the game logic uses.</summary>
    public GameRandom Random { get; } = new();

    /// <summary>The machine-readable event trail of the program (disabled unless the program sets one).</summary>
    public EventStream Events { get; set; } = EventStream.Disabled;

    /// <summary>Version, platform, device identifier, profile; opening web addresses.</summary>
    public AppEnvironment App { get; set; } = new();

    /// <summary>The profile's stored settings (in memory unless the program opened a file).</summary>
    public StoredSettings StoredSettings { get; set; } = StoredSettings.InMemory();

    /// <summary>Frames per second the runners aim for; 0 or less runs as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The live root objects, in the order they became roots.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True once <see cref="Quit"/> was called; runners end their loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The exit code given to <see cref="Quit"/>.</summary>
    public int ExitCode { get; private set; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal TimedCallScheduler TimedCalls { get; }

    /// <summary>Asks the runner to end after the current frame with <paramref name="exitCode"/>.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Adds a service driven by the frame loop.</summary>
    public void AddService(IFrameService service) => _services = [.. _services, service];

    /// <summary>Removes a service added earlier.</summary>
    public void RemoveService(IFrameService service) => _services = _services.Where(s => s != service).ToArray();

    /// <summary>Runs one whole frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void Step(double realDeltaSeconds)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("Step is not re-entrant.");
        }

        InFrame = true;
        try
        {
            Time.Advance(realDeltaSeconds);
            MainThread.Drain(Log);
            var services = _services;
            foreach (var s in services)
            {
                try
                {
                    s.EarlyUpdate();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            Lifecycle.RunStarts();
            RunFixedSteps();
            Lifecycle.RunUpdate();
            Routines.RunFrameStage();
            TimedCalls.RunDue();
            Lifecycle.RunLateUpdate();
            foreach (var s in services)
            {
                try
                {
                    s.LateFrame();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            try
            {
                Renderer?.Render(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            Routines.RunEndOfFrameStage();
            ProcessDestroys();
        }
        finally
        {
            InFrame = false;
        }

        Scenes.ProcessPendingLoad();
    }

    /// <summary>Makes a detached root object live in the active scene: Awake and OnEnable run for its hierarchy.</summary>
    public SceneObject Add(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Transform.Parent != null)
        {
            throw new InvalidOperationException($"'{root.Name}' is not a root object.");
        }

        if (root.Runtime != null || root.IsDestroyed)
        {
            throw new InvalidOperationException($"'{root.Name}' is already live or destroyed.");
        }

        MakeLive(root);
        return root;
    }

    /// <summary>Builds an instance of <paramref name="template"/>, under <paramref name="parent"/> if given, and makes it live.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        var obj = template.Build();
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }
        else
        {
            Add(obj);
        }

        return obj;
    }

    /// <summary>Builds an instance of <paramref name="template"/> at a world position and rotation and makes it live.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = template.Build();
        if (parent != null)
        {
            // Place it in world space first so the object is where asked before any Awake sees it.
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            obj.Transform.SetParent(parent, true);
        }
        else
        {
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            Add(obj);
        }

        return obj;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on a live object (active ones unless <paramref name="includeInactive"/>).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on live objects.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots)
        {
            root.GetComponentsInChildren(list, includeInactive);
        }

        return list;
    }

    /// <summary>The first live, active object with <paramref name="tag"/>.</summary>
    public SceneObject? FindWithTag(string tag) => FindObject(o => o.Tag == tag);

    /// <summary>The first live, active object named <paramref name="name"/>.</summary>
    public SceneObject? Find(string name) => FindObject(o => o.Name == name);

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Makes several detached roots live together: every Awake of all of them first, then every OnEnable.</summary>
    internal void MakeLive(IReadOnlyList<SceneObject> roots)
    {
        var batch = Lifecycle.RentBatch();
        foreach (var root in roots)
        {
            root.SetRuntimeRecursive(this);
            var parent = root.Transform.Parent?.SceneObject;
            if (parent == null)
            {
                AddRoot(root);
            }

            root.SetActiveFlagRecursive(parent?.ActiveInHierarchy ?? true);
            root.CollectSubtree(batch);
        }

        Lifecycle.ActivateBatch(batch);
        Lifecycle.ReturnBatch(batch);
    }

    internal void MakeLive(SceneObject root) => MakeLive([root]);

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        if (delay > 0)
        {
            _delayedDestroy.Add((obj, Time.GameTime + delay));
        }
        else if (InFrame)
        {
            _pendingDestroy.Add(obj);
        }
        else
        {
            DestroyNow(obj);
        }
    }

    internal void ScheduleDestroy(Component component)
    {
        if (InFrame)
        {
            _pendingComponentDestroy.Add(component);
        }
        else
        {
            Lifecycle.DestroyComponent(component);
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var batch = Lifecycle.RentBatch();
        obj.CollectSubtree(batch);
        Lifecycle.DestroyBatch(batch);
        Lifecycle.ReturnBatch(batch);

        var parent = obj.Transform.Parent;
        if (parent == null)
        {
            _roots.Remove(obj);
        }
        else
        {
            obj.Transform.DetachFromParent();
        }

        obj.MarkDestroyedRecursive();
    }

    /// <summary>Destroys every live root that does not survive scene changes (a scene load).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneChanges)
            {
                DestroyNow(root);
            }
        }
    }

    private void RunFixedSteps()
    {
        double step = Time.FixedDeltaTime;
        _fixedAccumulator += Time.FrameDeltaTime;
        int steps = 0;
        // A hair of slack so that frames that add up to whole steps in float arithmetic still make them.
        while (_fixedAccumulator + 1e-9 >= step && steps < Time.MaximumFixedStepsPerFrame)
        {
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdate();
                try
                {
                    Physics?.Simulate((float)step);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }

            _fixedAccumulator -= step;
            steps++;
        }

        if (steps == Time.MaximumFixedStepsPerFrame && _fixedAccumulator > step)
        {
            // Drop the backlog of a long hitch instead of trying to catch up forever.
            _fixedAccumulator = 0;
        }

        if (_fixedAccumulator < 0)
        {
            _fixedAccumulator = 0;
        }
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = Time.GameTime;
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].DueAt <= now)
                {
                    _pendingDestroy.Add(_delayedDestroy[i].Obj);
                    _delayedDestroy.RemoveAt(i);
                }
            }
        }

        // OnDestroy callbacks may destroy further objects; keep going until nothing is left.
        for (int guard = 0; guard < 16 && (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0); guard++)
        {
            if (_pendingComponentDestroy.Count > 0)
            {
                var components = _pendingComponentDestroy.ToArray();
                _pendingComponentDestroy.Clear();
                foreach (var c in components)
                {
                    Lifecycle.DestroyComponent(c);
                }
            }

            if (_pendingDestroy.Count > 0)
            {
                var objects = _pendingDestroy.ToArray();
                _pendingDestroy.Clear();
                foreach (var o in objects)
                {
                    DestroyNow(o);
                }
            }
        }
    }

    private SceneObject? FindObject(Func<SceneObject, bool> match)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, match);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, Func<SceneObject, bool> match)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (match(obj))
        {
            return obj;
        }

        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindIn(obj.Transform.GetChild(i).SceneObject, match);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
