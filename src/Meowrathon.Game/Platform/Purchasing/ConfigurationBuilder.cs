namespace Meowrathon.Game.Platform.Purchasing;

/// <summary>The platform store a configuration is meant for.</summary>
public enum AppStore
{
    /// <summary>The Google Play store.</summary>
    GooglePlay,
}

/// <summary>
/// The products to register with the platform store before initialising it, for one store module.
/// </summary>
public sealed class ConfigurationBuilder
{
    private readonly List<ProductDefinition> _products = new();

    private ConfigurationBuilder(AppStore store) => Store = store;

    /// <summary>The store module the configuration is for.</summary>
    public AppStore Store { get; }

    /// <summary>The products added so far, in order.</summary>
    public IReadOnlyList<ProductDefinition> Products => _products;

    /// <summary>A configuration with the standard module for <paramref name="store"/>.</summary>
    public static ConfigurationBuilder Instance(AppStore store) => new(store);

    /// <summary>Registers a product; a second registration of the same id is ignored.</summary>
    public ConfigurationBuilder AddProduct(string id, ProductType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (!_products.Exists(p => p.Id == id))
        {
            _products.Add(new ProductDefinition(id, type));
        }

        return this;
    }
}
