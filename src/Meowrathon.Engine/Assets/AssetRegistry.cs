namespace Meowrathon.Engine;

/// <summary>The data assets of a runtime, by type and name; each name resolves to one shared instance.</summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<(Type, string), DataAsset> _assets = new();

    /// <summary>Number of registered assets.</summary>
    public int Count => _assets.Count;

    /// <summary>The asset of type <typeparamref name="T"/> named <paramref name="name"/>, created on first use.</summary>
    public T GetOrCreate<T>(string name, Func<T>? create = null)
        where T : DataAsset, new()
    {
        if (_assets.TryGetValue((typeof(T), name), out var existing))
        {
            return (T)existing;
        }

        var asset = create?.Invoke() ?? new T();
        asset.Name = name;
        _assets[(typeof(T), name)] = asset;
        return asset;
    }

    /// <summary>The registered asset of type <typeparamref name="T"/> named <paramref name="name"/>, or null.</summary>
    public T? Find<T>(string name)
        where T : DataAsset => _assets.TryGetValue((typeof(T), name), out var a) ? (T)a : null;

    /// <summary>The registered asset; throws when there is none.</summary>
    public T Get<T>(string name)
        where T : DataAsset => Find<T>(name) ?? throw new KeyNotFoundException($"No {typeof(T).Name} named '{name}'.");

    /// <summary>Registers an asset under its own name and type, replacing an earlier one.</summary>
    public T Register<T>(T asset)
        where T : DataAsset
    {
        _assets[(typeof(T), asset.Name)] = asset;
        return asset;
    }

    /// <summary>Every registered asset of type <typeparamref name="T"/>.</summary>
    public IEnumerable<T> All<T>()
        where T : DataAsset => _assets.Values.OfType<T>();
}
