namespace Meowrathon.Engine;

/// <summary>Resources loaded by path ("Coin/CoinProperties", "Skins/body_morvail"), answered by the installed providers in order.</summary>
public sealed class ResourceRegistry
{
    private readonly List<IResourceProvider> _providers = new();
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);

    /// <summary>Adds a provider; earlier providers are asked first.</summary>
    public void AddProvider(IResourceProvider provider) => _providers.Add(provider);

    /// <summary>Registers an object under a path (a data asset the game defines in code).</summary>
    public void Register(string path, object resource) => _registered[path] = resource;

    /// <summary>The resource at <paramref name="path"/>, or null when none exists.</summary>
    public T? Load<T>(string path)
        where T : class
    {
        if (_registered.TryGetValue(path, out var own) && own is T typed)
        {
            return typed;
        }

        foreach (var provider in _providers)
        {
            if (provider.TryLoad(path, typeof(T), out var resource) && resource is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Every resource of type <typeparamref name="T"/> at or below <paramref name="path"/> (the frames of a sheet, for example).</summary>
    public List<T> LoadAll<T>(string path)
        where T : class
    {
        var found = new List<object>();
        if (_registered.TryGetValue(path, out var own) && own is T)
        {
            found.Add(own);
        }

        foreach (var provider in _providers)
        {
            provider.LoadAll(path, typeof(T), found);
        }

        return found.OfType<T>().ToList();
    }
}
