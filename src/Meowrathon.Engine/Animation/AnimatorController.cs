namespace Meowrathon.Engine.Animation;

/// <summary>A state of a layer: the clip it plays and the transitions out of it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    /// <summary>The state's name.</summary>
    public string Name { get; }

    /// <summary>The clip played (none: the state shows nothing of its own).</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Transitions out of the state, tried in order.</summary>
    public List<AnimatorTransition> Transitions { get; } = new();
}

/// <summary>A layer: its own state machine, running beside the other layers.</summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);

    internal AnimatorLayer(string name) => Name = name;

    /// <summary>The layer's name.</summary>
    public string Name { get; }

    /// <summary>The state entered at start (the first one added unless set).</summary>
    public string? DefaultState { get; set; }

    /// <summary>Transitions that may be taken from whatever state is current; tried before the state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>The states by name.</summary>
    public IReadOnlyDictionary<string, AnimatorState> States => _states;

    /// <summary>Adds a state.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var state = new AnimatorState(name, clip);
        _states.Add(name, state);
        DefaultState ??= name;
        return state;
    }

    /// <summary>Adds a transition between two states (which must exist).</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        if (!_states.ContainsKey(to))
        {
            throw new KeyNotFoundException($"Layer '{Name}' has no state '{to}'.");
        }

        var t = new AnimatorTransition(to);
        (_states.TryGetValue(from, out var s) ? s : throw new KeyNotFoundException($"Layer '{Name}' has no state '{from}'.")).Transitions.Add(t);
        return t;
    }

    /// <summary>Adds a transition from any state.</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        if (!_states.ContainsKey(to))
        {
            throw new KeyNotFoundException($"Layer '{Name}' has no state '{to}'.");
        }

        var t = new AnimatorTransition(to);
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// The state machines of an animator: parameters shared by all layers, and the layers in order (layer 0 first).
/// One controller may be shared by many animators; each animator keeps its own state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();

    /// <summary>The parameters, in the order added.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>The layers, in order.</summary>
    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>Adds a parameter.</summary>
    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        if (_parameters.Any(p => p.Name == name))
        {
            throw new ArgumentException($"Parameter '{name}' already exists.", nameof(name));
        }

        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    /// <summary>Adds a layer.</summary>
    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(name);
        _layers.Add(layer);
        return layer;
    }
}

/// <summary>What a layer is playing.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Time)
{
    /// <summary>True when the state is named <paramref name="name"/>.</summary>
    public bool IsName(string name) => Name == name;
}
