namespace Meowrathon.Game.Platform.Purchasing;

/// <summary>The products the platform store sells to this game, found by id.</summary>
public sealed class ProductCollection
{
    private readonly List<Product> _all;
    private readonly Dictionary<string, Product> _byId;

    /// <summary>A collection of <paramref name="products"/> (a later one with the same id is ignored).</summary>
    public ProductCollection(IEnumerable<Product> products)
    {
        _all = new List<Product>();
        _byId = new Dictionary<string, Product>(StringComparer.Ordinal);
        foreach (var product in products)
        {
            if (_byId.TryAdd(product.Definition.Id, product))
            {
                _all.Add(product);
            }
        }
    }

    /// <summary>Every product, in the order they were registered.</summary>
    public IReadOnlyList<Product> All => _all;

    /// <summary>The product with <paramref name="id"/>, or null when the store does not sell it.</summary>
    public Product? WithID(string? id) => id != null && _byId.TryGetValue(id, out var product) ? product : null;
}
