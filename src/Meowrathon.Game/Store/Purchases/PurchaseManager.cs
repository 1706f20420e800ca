using Meowrathon.BackendClient;
using Meowrathon.Contracts;
using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Platform.Purchasing;

namespace Meowrathon.Game.Store.Purchases;

/// <summary>
/// Carries out every purchase the store asks for. Items with a real-money price are products of the platform
/// store: bought through its own purchase screen, then validated by the backend, which grants them. Everything
/// else is bought from the backend with coins or fish. Success is announced with the bought item's id.
/// </summary>
public sealed class PurchaseManager : BaseComponent, IStoreListener
{
    /// <summary>The catalog version requested.</summary>
    public const string CatalogVersion = "0.1";

    /// <summary>The error a purchase request meets before the purchase service is ready.</summary>
    public const string NotInitializedMessage = "IAP Service is not initialized!";

    /// <summary>Raised after each catalog load with the catalog.</summary>
    public Channel<CatalogLoaded>? StoreUpdated { get; set; }

    /// <summary>Raised after a completed purchase with the bought item's id.</summary>
    public Channel<PurchasedItem>? SuccessfulPurchase { get; set; }

    /// <summary>Opens the currency store.</summary>
    public Channel? ShowCurrencyStore { get; set; }

    /// <summary>Closes the item details dialog.</summary>
    public Channel? HideDetails { get; set; }

    /// <summary>Raises the full-screen loading overlay.</summary>
    public Channel? ShowLoading { get; set; }

    /// <summary>Hides the loading overlays.</summary>
    public Channel? HideLoading { get; set; }

    /// <summary>The last catalog loaded; null until the first load.</summary>
    public List<CatalogItem>? Catalog { get; set; }

    /// <summary>The game's store state: the purchase service's controller once it is set up, shared with the store and the details dialog; set by the builder.</summary>
    public StoreState State { get; set; } = new();

    /// <summary>Set by <see cref="InitStore"/>.</summary>
    public bool Initialised { get; set; }

    /// <summary>The backend; set by the scene builder.</summary>
    public Meowrathon.BackendClient.BackendClient? Backend { get; set; }

    /// <summary>The platform's purchase service; set by the scene builder.</summary>
    public IPurchasingService? Purchasing { get; set; }

    /// <summary>True when the purchase service is ready and a catalog is loaded.</summary>
    public bool IsInitialized => State.Controller != null && Catalog != null;

    /// <summary>Called once the player has signed in: loads the catalog and sets up purchasing.</summary>
    public void InitStore()
    {
        Initialised = true;
        RefreshCatalog();
    }

    /// <summary>Loads the catalog, announces it, and sets up purchasing if that has not happened yet.</summary>
    public void RefreshCatalog()
    {
        if (Backend == null)
        {
            LogError("The purchases have no backend to read the catalog from.");
            return;
        }

        Backend.GetCatalog(
            CatalogVersion,
            answer =>
            {
                Catalog = answer.Items;
                StoreUpdated?.Raise(new CatalogLoaded(answer.Items));

                InitializePurchasing();
            },
            error =>
            {
                LogError(error.Message);
                ShowError(error.Message, _ => RefreshCatalog());
            });
    }

    /// <summary>Registers every real-money catalog item as a product and starts the purchase service, once.</summary>
    public void InitializePurchasing()
    {
        if (IsInitialized)
        {
            return;
        }

        if (Purchasing == null)
        {
            LogError("There is no purchase service to sell real-money items.");
            return;
        }

        var builder = ConfigurationBuilder.Instance(AppStore.GooglePlay);
        foreach (var item in Catalog ?? [])
        {
            if (item.Prices?.ContainsKey("RM") == true)
            {
                builder.AddProduct(item.ItemId, ProductType.Consumable);
            }
        }

        Purchasing.Initialize(State.Listener, builder);
    }

    /// <summary>Handles a purchase request of the store's purchase channel.</summary>
    public void BuyProductID(PurchaseItemData data)
    {
        // A refused request ends here with a log line; the player sees nothing, as with a failed platform call.
        try
        {
            Buy(data);
        }
        catch (InvalidOperationException e)
        {
            Runtime.Log.Exception(e);
        }
    }

    /// <summary>Buys an item from the backend with coins or fish, behind the loading overlay.</summary>
    public void BuyProductWithVirtualCurrency(PurchaseItemData data) => BuyWithVirtualCurrency(data, RequestKeys.New());

    /// <summary>
    /// Sends every platform purchase the backend has not answered for good again (the store opened), and has the
    /// platform store hand over the purchases it holds unfinished, also one whose answer never reached the game.
    /// Each goes with the key of its receipt, so a validation whose answer was lost grants nothing twice.
    /// </summary>
    public void ValidatePending()
    {
        State.Receipts.ValidatePending();
        State.Controller?.FetchUnfinishedPurchases();
    }

    // One purchase, one key: the retry of the dialog sends the same request again.
    private void BuyWithVirtualCurrency(PurchaseItemData data, string key)
    {
        if (Backend == null)
        {
            LogError("The purchases have no backend to buy from.");
            return;
        }

        ShowLoading?.Raise();
        Backend.PurchaseWithVirtualCurrency(
            new PurchaseItemRequest(data.ProductId, data.StoreName, data.VirtualCurrencyName, data.Price),
            key,
            answer =>
            {
                HideDetails?.Raise();
                // The store reloads on this and hides the overlay when it is done.
                string bought = answer.Items.Count > 0 ? answer.Items[0].ItemId : data.ProductId;
                Report(bought, "success");
                Announce(bought);
            },
            error =>
            {
                HideLoading?.Raise();
                if (error.Code == BackendError.InsufficientFunds)
                {
                    Report(data.ProductId, "insufficientFunds");
                    ShowError(
                        "You don't have enough funds to complete this purchase, would you like to get more?",
                        dialog =>
                        {
                            HideDetails?.Raise();
                            ShowCurrencyStore?.Raise();
                            (dialog as ErrorManager)?.Dismiss();
                        },
                        positiveButtonText: "Get more!");
                    return;
                }

                Report(data.ProductId, "failed");
                ShowError(
                    "Something went wrong while purchasing your item, you weren't charged. Please try again",
                    dialog =>
                    {
                        BuyWithVirtualCurrency(data, key);
                        (dialog as ErrorManager)?.Dismiss();
                    });
            });
    }

    /// <inheritdoc />
    public void OnInitialized(IStoreController controller)
    {
        State.Controller = controller;
        foreach (var product in controller.Products.All)
        {
            Log(product.Definition.Id);
        }
    }

    /// <inheritdoc />
    public void OnInitializeFailed(InitializationFailureReason reason) => Log("OnInitializeFailed InitializationFailureReason:" + reason);

    /// <inheritdoc />
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        if (!IsInitialized)
        {
            return PurchaseProcessingResult.Pending;
        }

        var product = e.PurchasedProduct;
        if (product == null)
        {
            LogWarning("Attempted to process purchasewith unknown product. Ignoring");
            return PurchaseProcessingResult.Complete;
        }

        if (string.IsNullOrEmpty(product.Receipt))
        {
            LogWarning("Attempted to process purchase with no receipt: ignoring");
            return PurchaseProcessingResult.Complete;
        }

        Log("Processing transaction: " + product.TransactionId);
        if (!State.Receipts.Process(product))
        {
            // Nothing can be validated from a receipt we cannot read; it is closed like a refused validation.
            Report(product.Definition.Id, "validationFailed");
            ShowError("Validation failed: the purchase receipt cannot be read");
            return PurchaseProcessingResult.Complete;
        }

        return PurchaseProcessingResult.Pending;
    }

    /// <inheritdoc />
    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        Log($"OnPurchaseFailed: FAIL. Product: '{product.Definition.StoreSpecificId}', PurchaseFailureReason: {reason}");
        Report(product.Definition.Id, reason == PurchaseFailureReason.UserCancelled ? "cancelled" : "failed");
    }

    /// <summary>
    /// A localised price in hundredths of its currency, truncated: 1.99 is 199. Worked out in decimal: in binary
    /// floating point prices such as 0.29 or 19.99 times 100 come out just under 29 and 1999 and truncate a cent away.
    /// </summary>
    public static uint PriceInHundredths(decimal localizedPrice)
    {
        decimal hundredths = decimal.Truncate(localizedPrice * 100m);
        return hundredths <= 0 ? 0 : hundredths >= uint.MaxValue ? uint.MaxValue : (uint)hundredths;
    }

    /// <inheritdoc />
    protected override void Awake() => State.Live = this;

    /// <inheritdoc />
    protected override void Start()
    {
        if (Backend is { IsLoggedIn: true } && !Initialised)
        {
            RefreshCatalog();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (State.Live == this)
        {
            State.Live = null;
        }
    }

    private void Buy(PurchaseItemData data)
    {
        var controller = State.Controller;
        if (controller == null)
        {
            // Coins and fish do not need the platform store: such a purchase still goes to the backend.
            if (IsVirtualCurrency(data.VirtualCurrencyName))
            {
                BuyProductWithVirtualCurrency(data);
                return;
            }

            throw new InvalidOperationException(NotInitializedMessage);
        }

        var product = controller.Products.WithID(data.ProductId);
        if (product == null)
        {
            BuyProductWithVirtualCurrency(data);
            return;
        }

        if (!IsInitialized)
        {
            throw new InvalidOperationException(NotInitializedMessage);
        }

        controller.InitiatePurchase(product);
    }

    private static bool IsVirtualCurrency(string code) => code.Length > 0 && code != "RM";

    private void Announce(string itemId) => SuccessfulPurchase?.Raise(new PurchasedItem(itemId));

    private void Report(string itemId, string result) => Runtime.Events.Write("purchase", new { itemId, result });
}
