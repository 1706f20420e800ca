namespace Meowrathon.Game.Store.Purchases;

/// <summary>A purchase that went through.</summary>
/// <param name="ItemId">The bought item's id.</param>
public sealed record PurchasedItem(string ItemId);
