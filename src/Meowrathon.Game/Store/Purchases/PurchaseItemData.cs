namespace Meowrathon.Game.Store.Purchases;

/// <summary>
/// A purchase request on the store's purchase channel: which item, from which store, paid in which currency
/// and at what price. A real-money item bought straight from its card carries only <see cref="ProductId"/>.
/// </summary>
/// <param name="ProductId">The item id.</param>
/// <param name="StoreName">The store id the item is bought from.</param>
/// <param name="VirtualCurrencyName">The currency code paid with ("CO", "FI", or "RM" for real money).</param>
/// <param name="Price">The price in that currency.</param>
public sealed record PurchaseItemData(string ProductId, string StoreName = "", string VirtualCurrencyName = "", int Price = 0);
