namespace Meowrathon.Game.Platform.Purchasing;

/// <summary>An initialised platform store: its products and its purchase operations.</summary>
public interface IStoreController
{
    /// <summary>The products the store sells to this game.</summary>
    ProductCollection Products { get; }

    /// <summary>Starts the purchase of a product; the store shows its own purchase screen.</summary>
    void InitiatePurchase(Product product);

    /// <summary>Starts the purchase of the product with <paramref name="productId"/>.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Closes a purchase the game answered as pending.</summary>
    void ConfirmPendingPurchase(Product product);

    /// <summary>
    /// Asks the store for every purchase the game has not closed, also one whose first answer never arrived, and
    /// hands each to the listener again.
    /// </summary>
    void FetchUnfinishedPurchases();
}
