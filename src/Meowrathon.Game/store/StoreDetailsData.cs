namespace Meowrathon.Game.Store;

/// <summary>What the item details dialog shows: the item, its store, its texts and one price per currency.</summary>
public sealed class StoreDetailsData
{
    /// <summary>The item id.</summary>
    public string productId = string.Empty;

    /// <summary>The store id the item is sold in.</summary>
    public string storeName = string.Empty;

    /// <summary>The item's name.</summary>
    public string displayName = string.Empty;

    /// <summary>The item's description.</summary>
    public string description = string.Empty;

    /// <summary>The prices, one purchase button each, in this order.</summary>
    public List<CurrencyData> currencyData = new();

    /// <summary>One price: a currency code and the amount in it.</summary>
    public sealed class CurrencyData
    {
        /// <summary>The currency code.</summary>
        public string name = string.Empty;

        /// <summary>The amount.</summary>
        public uint amount;
    }
}
