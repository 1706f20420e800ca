using Meowrathon.Engine;
using Meowrathon.Game.Platform.Purchasing;
using Meowrathon.Game.Store.Purchases;

namespace Meowrathon.Game.Store;

/// <summary>
/// What the store knows for the whole run of one game: whether adverts are bought off, the platform store's
/// controller once purchasing is set up, and the listener the platform store answers, which hands its
/// answers to the store screen on view (the purchase service outlives every store screen).
/// </summary>
public sealed class StoreState
{
    /// <summary>Makes the state with its listener.</summary>
    public StoreState() => Listener = new Forwarder(this);

    /// <summary>The player owns the item that switches adverts off.</summary>
    public Guarded<bool> HasNoAds { get; set; } = false;

    /// <summary>The platform store's controller, once purchasing is set up.</summary>
    public IStoreController? Controller { get; set; }

    /// <summary>The purchases of the store screen on view, if any.</summary>
    public PurchaseManager? Live { get; set; }

    /// <summary>What the purchase service is set up with.</summary>
    public IStoreListener Listener { get; }

    /// <summary>
    /// Platform purchases the backend has not answered for good yet, by product id: open with the platform store
    /// until they are validated again (when the store opens, and at the next start).
    /// </summary>
    public Dictionary<string, Product> PendingValidations { get; } = new(StringComparer.Ordinal);

    /// <summary>The localised price of a real-money product, or empty when the platform store does not know it.</summary>
    public string LocalizedPrice(string productId) => Controller?.Products.WithID(productId)?.Metadata.LocalizedPriceString ?? string.Empty;

    private sealed class Forwarder(StoreState state) : IStoreListener
    {
        public void OnInitialized(IStoreController controller)
        {
            if (state.Live != null)
            {
                state.Live.OnInitialized(controller);
            }
            else
            {
                state.Controller = controller;
            }
        }

        public void OnInitializeFailed(InitializationFailureReason reason) => state.Live?.OnInitializeFailed(reason);

        // With no store on screen the purchase stays open; the service hands it over again later.
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
        {
            if (state.Live != null)
            {
                return state.Live.ProcessPurchase(e);
            }

            if (e.PurchasedProduct is { } product)
            {
                // Kept for the next store to validate when it opens.
                state.PendingValidations[product.Definition.Id] = product;
            }

            return PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => state.Live?.OnPurchaseFailed(product, reason);
    }
}
