namespace Meowrathon.Game.Store;

/// <summary>What the item details dialog shows: the item, its store, its texts and one price per currency.</summary>
/// <param name="ProductId">The item id.</param>
/// <param name="StoreName">The store id the item is sold in.</param>
/// <param name="DisplayName">The item's name.</param>
/// <param name="Description">The item's description.</param>
/// <param name="Currencies">The prices, one purchase button each, in this order.</param>
public sealed record StoreDetailsData(string ProductId, string StoreName, string DisplayName, string Description, IReadOnlyList<StoreDetailsData.CurrencyData> Currencies)
{
    /// <summary>One price: a currency code and the amount in it.</summary>
    /// <param name="Name">The currency code.</param>
    /// <param name="Amount">The amount.</param>
    public sealed record CurrencyData(string Name, uint Amount);
}
