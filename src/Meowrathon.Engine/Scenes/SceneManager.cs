namespace Meowrathon.Engine;

/// <summary>Scenes of a runtime, built in code and loaded by name.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<SceneBuilder>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    /// <summary>The name of the scene loaded last; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>True while a load asked for during a frame waits for the frame's end.</summary>
    public bool IsLoadPending => _pending != null;

    /// <summary>Raised after a scene has been built and its objects are live, with the scene's name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Registers the build function of a scene, replacing an earlier one of that name.</summary>
    public void Register(string name, Action<SceneBuilder> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>True when a scene of that name is registered.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Loads a scene: every live object that does not survive scene changes is destroyed and the scene
    /// is built anew. Asked during a frame, the load happens when the frame ends.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        if (_runtime.InFrame)
        {
            _pending = name;
            return;
        }

        Load(name);
    }

    internal void ProcessPendingLoad()
    {
        if (_pending == null)
        {
            return;
        }

        var name = _pending;
        _pending = null;
        Load(name);
    }

    private void Load(string name)
    {
        _runtime.DestroySceneObjects();
        ActiveSceneName = name;
        var builder = new SceneBuilder(_runtime, name);
        _builders[name](builder);
        _runtime.MakeLive(builder.Roots);
        _runtime.Log.Info($"Scene loaded: {name}");
        SceneLoaded?.Invoke(name);
    }
}
