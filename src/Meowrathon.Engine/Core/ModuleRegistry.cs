namespace Meowrathon.Engine;

/// <summary>Platform modules of one runtime (physics world, input, audio, drawing lists), found by type.</summary>
public sealed class ModuleRegistry
{
    private readonly Dictionary<Type, object> _modules = new();

    /// <summary>Installs <paramref name="module"/> as the runtime's <typeparamref name="T"/>, replacing an earlier one.</summary>
    public void Set<T>(T module)
        where T : class => _modules[typeof(T)] = module;

    /// <summary>The installed <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>()
        where T : class => _modules.TryGetValue(typeof(T), out var m) ? (T)m : null;

    /// <summary>The installed <typeparamref name="T"/>; throws when none is installed.</summary>
    public T Get<T>()
        where T : class => Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is installed in this runtime.");

    /// <summary>Removes the installed <typeparamref name="T"/>.</summary>
    public void Remove<T>()
        where T : class => _modules.Remove(typeof(T));
}
