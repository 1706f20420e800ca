using System.Collections.Concurrent;
using System.Reflection;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object's sprite renderers: every frame (after the
/// components' updates have set parameters, before late updates) each layer takes the first transition whose
/// conditions hold, advances its clip and sets the frame's sprite. A component that changes sprites after
/// animation (a skin) does so in its late update. Local parameter changes are announced through
/// <see cref="ParameterSetLocally"/> so a replicated animator can send them.
/// </summary>
public sealed class Animator : Component
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Methods = new();
    private static readonly MethodInfo BindMethod = typeof(Animator).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;
    private readonly List<Component> _receivers = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteRenderer?> _targets = new(StringComparer.Ordinal);
    private readonly List<SpriteRenderer> _all = new();
    private AnimatorController? _controller;
    private float[] _values = [];
    private bool[] _triggers = [];
    private LayerState[] _layers = [];

    /// <summary>The state machines played; setting it starts every layer in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebuild();
        }
    }

    /// <summary>Playback speed factor of all layers.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>The controller's parameters (names and kinds), in order.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _controller?.Parameters ?? [];

    /// <summary>Number of layers.</summary>
    public int LayerCount => _layers.Length;

    /// <summary>Raised when local code sets a parameter or a trigger (not for values applied from the network).</summary>
    public event Action<AnimatorParameterChange>? ParameterSetLocally;

    /// <summary>Raised when a clip reaches a frame with an event, with the event's function name.</summary>
    public event Action<string>? AnimationEventRaised;

    /// <summary>A bool parameter.</summary>
    public bool GetBool(string name) => Value(name, AnimatorParameterType.Bool) != 0;

    /// <summary>A float parameter.</summary>
    public float GetFloat(string name) => Value(name, AnimatorParameterType.Float);

    /// <summary>An int parameter.</summary>
    public int GetInteger(string name) => (int)Value(name, AnimatorParameterType.Int);

    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => _index.TryGetValue(name, out int i) && _triggers[i];

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0, notify: true);

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value, notify: true);

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value, notify: true);

    /// <summary>Sets a trigger; it stays set until a transition uses it.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1, notify: true);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name)
    {
        if (_index.TryGetValue(name, out int i))
        {
            _triggers[i] = false;
        }
    }

    /// <summary>Applies a value received from another peer (bools as 0 or 1); no <see cref="ParameterSetLocally"/>.</summary>
    public void ApplyRemoteValue(string name, float value)
    {
        if (_index.TryGetValue(name, out int i))
        {
            Set(name, _controller!.Parameters[i].Type, value, notify: false);
        }
    }

    /// <summary>Sets a trigger received from another peer; no <see cref="ParameterSetLocally"/>.</summary>
    public void ApplyRemoteTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1, notify: false);

    /// <summary>What layer <paramref name="layer"/> is playing.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"The animator has {_layers.Length} layers.");
        }

        var s = _layers[layer];
        float duration = s.State?.Clip?.Duration ?? 0;
        return new AnimatorStateInfo(s.State?.Name ?? string.Empty, duration > 0 ? s.Time / duration : 1, s.Time);
    }

    /// <summary>Moves a layer into a state at once, from its start.</summary>
    public void Play(string state, int layer = 0)
    {
        var l = _controller?.Layers[layer] ?? throw new InvalidOperationException("The animator has no controller.");
        Enter(ref _layers[layer], l.States.TryGetValue(state, out var s) ? s : throw new KeyNotFoundException($"Layer '{l.Name}' has no state '{state}'."));
        ApplyFrame(ref _layers[layer]);
    }

    /// <summary>Runs the state machines for <paramref name="deltaSeconds"/> (the frame update does this with the frame's time).</summary>
    public void Evaluate(float deltaSeconds)
    {
        if (_controller == null)
        {
            return;
        }

        for (int i = 0; i < _layers.Length; i++)
        {
            ref var s = ref _layers[i];
            if (s.State == null)
            {
                continue;
            }

            s.Time += deltaSeconds * Speed * s.State.Speed;
            var t = FindTransition(_controller.Layers[i], s);
            if (t != null)
            {
                Consume(t);
                Enter(ref s, _controller.Layers[i].States[t.Destination]);
            }

            ApplyFrame(ref s);
        }
    }

    /// <inheritdoc />
    protected override void Awake() => Rebuild();

    /// <inheritdoc />
    protected override void Update() => Evaluate(Time.DeltaTime);

    private float Value(string name, AnimatorParameterType type)
    {
        if (!_index.TryGetValue(name, out int i))
        {
            return 0;
        }

        return _controller!.Parameters[i].Type == AnimatorParameterType.Trigger ? (_triggers[i] ? 1 : 0) : _values[i];
    }

    private void Set(string name, AnimatorParameterType type, float value, bool notify)
    {
        if (!_index.TryGetValue(name, out int i))
        {
            // Like an unknown name in an editor-made controller: harmless, but worth a line.
            SceneObject.Runtime?.Log.Warning($"Animator of '{SceneObject.Name}' has no parameter '{name}'.");
            return;
        }

        var p = _controller!.Parameters[i];
        if (p.Type == AnimatorParameterType.Trigger)
        {
            _triggers[i] = value != 0;
        }
        else
        {
            _values[i] = p.Type switch
            {
                AnimatorParameterType.Bool => value != 0 ? 1 : 0,
                AnimatorParameterType.Int => MathF.Round(value),
                _ => value,
            };
        }

        if (notify)
        {
            ParameterSetLocally?.Invoke(new AnimatorParameterChange(name, p.Type, p.Type == AnimatorParameterType.Trigger ? 1 : _values[i]));
        }
    }

    private void Rebuild()
    {
        _index.Clear();
        _targets.Clear();
        var c = _controller;
        if (c == null)
        {
            _values = [];
            _triggers = [];
            _layers = [];
            return;
        }

        _values = new float[c.Parameters.Count];
        _triggers = new bool[c.Parameters.Count];
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            _index[c.Parameters[i].Name] = i;
            _values[i] = c.Parameters[i].DefaultValue;
        }

        _layers = new LayerState[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = c.Layers[i];
            if (layer.DefaultState != null && layer.States.TryGetValue(layer.DefaultState, out var s))
            {
                Enter(ref _layers[i], s);
            }
        }
    }

    private AnimatorTransition? FindTransition(AnimatorLayer layer, in LayerState s)
    {
        foreach (var t in layer.AnyStateTransitions)
        {
            if ((t.CanTransitionToSelf || t.Destination != s.State!.Name) && Holds(t, s))
            {
                return t;
            }
        }

        foreach (var t in s.State!.Transitions)
        {
            if (Holds(t, s))
            {
                return t;
            }
        }

        return null;
    }

    private bool Holds(AnimatorTransition t, in LayerState s)
    {
        if (t.HasExitTime)
        {
            float duration = s.State!.Clip?.Duration ?? 0;
            if (duration > 0 && s.Time / duration < t.ExitTime)
            {
                return false;
            }
        }

        if (t.Conditions.Count == 0 && !t.HasExitTime)
        {
            return false;
        }

        foreach (var c in t.Conditions)
        {
            if (!_index.TryGetValue(c.Parameter, out int i))
            {
                return false;
            }

            bool isTrigger = _controller!.Parameters[i].Type == AnimatorParameterType.Trigger;
            float v = isTrigger ? (_triggers[i] ? 1 : 0) : _values[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
                ConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (_index.TryGetValue(c.Parameter, out int i) && _controller!.Parameters[i].Type == AnimatorParameterType.Trigger)
            {
                _triggers[i] = false;
            }
        }
    }

    private static void Enter(ref LayerState s, AnimatorState state)
    {
        s.State = state;
        s.Time = 0;
        s.LastFrame = -1;
        s.Pass = 0;
    }

    private void ApplyFrame(ref LayerState s)
    {
        var clip = s.State?.Clip;
        if (clip == null)
        {
            return;
        }

        int frame = clip.FrameAt(s.Time);
        int pass = clip.Loop ? (int)MathF.Floor((s.Time * clip.FrameRate + 1e-4f) / clip.FrameCount) : 0;
        if (frame != s.LastFrame || pass != s.Pass)
        {
            FireEvents(clip, s.LastFrame, frame, pass != s.Pass && s.LastFrame >= 0);
            s.LastFrame = frame;
            s.Pass = pass;
        }

        var sprite = frame < clip.Frames.Count ? clip.Frames[frame] : null;
        float? alpha = clip.Alpha is { Count: > 0 } a ? a[frame % a.Count] : null;
        if (clip.TargetPath == "*")
        {
            _all.Clear();
            SceneObject.GetComponentsInChildren(_all);
            foreach (var r in _all)
            {
                Apply(r, sprite, alpha);
            }
        }
        else if (Target(clip.TargetPath) is { } r)
        {
            Apply(r, sprite, alpha);
        }
    }

    private static void Apply(SpriteRenderer r, Sprite? sprite, float? alpha)
    {
        if (sprite != null)
        {
            r.Sprite = sprite;
        }

        if (alpha is { } a)
        {
            r.Color = r.Color.WithAlpha(a);
        }
    }

    private SpriteRenderer? Target(string path)
    {
        if (_targets.TryGetValue(path, out var r) && r != null && !r.IsDestroyed)
        {
            return r;
        }

        r = path.Length == 0 ? GetComponent<SpriteRenderer>() : Transform.Find(path)?.SceneObject.GetComponent<SpriteRenderer>();
        _targets[path] = r;
        return r;
    }

    private void FireEvents(AnimationClip clip, int from, int to, bool wrapped)
    {
        if (clip.Events.Count == 0)
        {
            return;
        }

        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];

            // Frames after the last one shown up to this one, across the loop's end when it wrapped.
            bool reached = wrapped ? e.Frame > from || e.Frame <= to : e.Frame > from && e.Frame <= to;
            if (reached)
            {
                Fire(e.FunctionName);
            }
        }
    }

    private void Fire(string function)
    {
        AnimationEventRaised?.Invoke(function);

        // The receivers are those on the object when the event fired; a handler may add or remove
        // components. Nested events (a handler that plays this animator) get a list of their own.
        var receivers = _receivers.Count == 0 ? _receivers : new List<Component>();
        SceneObject.GetComponents(receivers);
        try
        {
            foreach (var c in receivers)
            {
                if (c == this || !c.Enabled)
                {
                    continue;
                }

                var call = Methods.GetOrAdd((c.GetType(), function), static key => Receiver(key.Item1, key.Item2));
                if (call == null)
                {
                    continue;
                }

                try
                {
                    call(c);
                }
                catch (Exception e)
                {
                    SceneObject.Runtime?.Log.Exception(e);
                }
            }
        }
        finally
        {
            receivers.Clear();
        }
    }

    /// <summary>
    /// The method an event calls on a component of <paramref name="type"/>, found once by name and made
    /// a typed delegate, so that firing an event is a plain call rather than a reflective one.
    /// </summary>
    private static Action<Component>? Receiver(Type type, string function)
    {
        var m = type.GetMethod(function, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null || m.ContainsGenericParameters || m.DeclaringType == null || !typeof(Component).IsAssignableFrom(m.DeclaringType))
        {
            return null;
        }

        return (Action<Component>)BindMethod.MakeGenericMethod(m.DeclaringType).Invoke(null, [m])!;
    }

    private static Action<Component> Bind<T>(MethodInfo method)
        where T : Component
    {
        // A method with a result is called for its effect, as an event handler would be.
        if (method.ReturnType == typeof(void))
        {
            var call = method.CreateDelegate<Action<T>>();
            return c => call((T)c);
        }

        return c => method.Invoke(c, null);
    }

    private struct LayerState
    {
        public AnimatorState? State;
        public float Time;
        public int LastFrame;
        public int Pass;
    }
}
