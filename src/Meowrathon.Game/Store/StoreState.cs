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
    public StoreState()
    {
        Listener = new Forwarder(this);
        Receipts.Controller = () => Controller;
    }

    /// <summary>The player owns the item that switches adverts off.</summary>
    public Guarded<bool> HasNoAds { get; set; } = false;

    /// <summary>The platform store's controller, once purchasing is set up.</summary>
    public IStoreController? Controller { get; set; }

    /// <summary>The purchases of the store screen on view, if any.</summary>
    public PurchaseManager? Live { get; set; }

    /// <summary>What the purchase service is set up with.</summary>
    public IStoreListener Listener { get; }

    /// <summary>Validates the platform store's purchases for the whole run, also while no store is on screen.</summary>
    public ReceiptValidator Receipts { get; } = new();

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

            // No store on screen: the validation goes on all the same, and the purchase stays open until it is answered.
            if (e.PurchasedProduct is { Receipt.Length: > 0 } product)
            {
                state.Receipts.Process(product);
            }

            return PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => state.Live?.OnPurchaseFailed(product, reason);
    }
}
