using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Store.Adverts;
using Meowrathon.Game.Store.Purchases;

namespace Meowrathon.Game.Store;

/// <summary>The channels of the store screen, its purchases and the adverts.</summary>
public sealed class StoreChannels
{
    /// <summary>A purchase is asked for.</summary>
    public Channel<PurchaseItemData> PurchaseItem { get; } = new("purchaseItem");

    /// <summary>Opens the item details dialog.</summary>
    public Channel<StoreDetailsData> ShowDetails { get; } = new("showDetails");

    /// <summary>Closes the item details dialog.</summary>
    public Channel HideDetails { get; } = new("hideDetails");

    /// <summary>A purchase went through.</summary>
    public Channel<PurchasedItem> SuccessfulPurchase { get; } = new("successfulPurchase");

    /// <summary>Shows the currency store.</summary>
    public Channel ShowCurrencyStore { get; } = new("showCurrencyStore");

    /// <summary>The catalog was loaded for purchasing.</summary>
    public Channel<CatalogLoaded> StoreUpdated { get; } = new("storeUpdated");

    /// <summary>Plays an advert.</summary>
    public Channel<AdvertRequest> PlayAd { get; } = new("playAd");
}
