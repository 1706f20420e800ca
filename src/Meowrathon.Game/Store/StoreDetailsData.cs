namespace Meowrathon.Game.Store;

/// <summary>What the item details dialog shows: the item, its store, its texts and one price per currency.</summary>
public sealed class StoreDetailsData
{
    /// <summary>The item id.</summary>
    public string ProductId { get; set; } = string.Empty;

    /// <summary>The store id the item is sold in.</summary>
    public string StoreName { get; set; } = string.Empty;

    /// <summary>The item's name.</summary>
    public string DisplayName { get; set; } = string.Empty;

    /// <summary>The item's description.</summary>
    public string Description { get; set; } = string.Empty;

    /// <summary>The prices, one purchase button each, in this order.</summary>
    public List<CurrencyData> Currencies { get; set; } = new();

    /// <summary>One price: a currency code and the amount in it.</summary>
    public sealed class CurrencyData
    {
        /// <summary>The currency code.</summary>
        public string Name { get; set; } = string.Empty;

        /// <summary>The amount.</summary>
        public uint Amount { get; set; }
    }
}
