namespace Meowrathon.Game.Store.Purchases;

/// <summary>
/// A purchase request on the store's purchase channel: which item, from which store, paid in which currency
/// and at what price. A real-money item bought straight from its card carries only <see cref="ProductId"/>.
/// </summary>
public sealed class PurchaseItemData
{
    /// <summary>The item id.</summary>
    public string ProductId { get; set; } = string.Empty;

    /// <summary>The store id the item is bought from.</summary>
    public string StoreName { get; set; } = string.Empty;

    /// <summary>The currency code paid with ("CO", "FI", or "RM" for real money).</summary>
    public string VirtualCurrencyName { get; set; } = string.Empty;

    /// <summary>The price in that currency.</summary>
    public int Price { get; set; }
}
