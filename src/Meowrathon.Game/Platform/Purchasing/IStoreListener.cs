namespace Meowrathon.Game.Platform.Purchasing;

/// <summary>The game's side of the platform store: every outcome arrives here, on the main thread.</summary>
public interface IStoreListener
{
    /// <summary>The store is ready; <paramref name="controller"/> lists the products and buys them.</summary>
    void OnInitialized(IStoreController controller);

    /// <summary>The store could not be initialised.</summary>
    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A purchase went through; the answer says whether the game is done with it.</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);

    /// <summary>A purchase did not go through.</summary>
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}
