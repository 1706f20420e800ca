namespace Meowrathon.Game.Platform.Purchasing;

/// <summary>Why the platform store could not be initialised.</summary>
public enum InitializationFailureReason
{
    /// <summary>The store cannot be reached or purchasing is switched off on the device.</summary>
    PurchasingUnavailable,

    /// <summary>None of the registered products is sold by the store.</summary>
    NoProductsAvailable,

    /// <summary>The store does not know this app.</summary>
    AppNotKnown,
}

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    /// <summary>The store cannot be reached.</summary>
    PurchasingUnavailable,

    /// <summary>A purchase of this product is still open (shown, or waiting to be confirmed).</summary>
    ExistingPurchasePending,

    /// <summary>The store does not sell this product.</summary>
    ProductUnavailable,

    /// <summary>The receipt's signature was refused.</summary>
    SignatureInvalid,

    /// <summary>The player cancelled on the store's purchase screen.</summary>
    UserCancelled,

    /// <summary>The payment was declined.</summary>
    PaymentDeclined,

    /// <summary>The transaction was already processed.</summary>
    DuplicateTransaction,

    /// <summary>Anything else.</summary>
    Unknown,
}

/// <summary>What the game answers for a purchase it was handed.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>The game is done with it: the store may finish the transaction.</summary>
    Complete,

    /// <summary>The game is still working on it: the purchase stays open until it is confirmed.</summary>
    Pending,
}

/// <summary>A completed platform purchase handed to the game.</summary>
public sealed class PurchaseEventArgs(Product? purchasedProduct)
{
    /// <summary>The product bought, with its receipt (null when the store could not tell which).</summary>
    public Product? PurchasedProduct { get; } = purchasedProduct;
}
