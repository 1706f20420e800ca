using System.Text.Json;
using Meowrathon.BackendClient;
using Meowrathon.Contracts;
using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Platform.Purchasing;

namespace Meowrathon.Game.Store;

/// <summary>
/// Carries out every purchase the store asks for. Items with a real-money price are products of the platform
/// store: bought through its own purchase screen, then validated by the backend, which grants them. Everything
/// else is bought from the backend with coins or fish. Success is announced with the bought item's id.
/// </summary>
public sealed class AndroidIAP : BaseComponent, IStoreListener
{
    /// <summary>The catalog version requested.</summary>
    public const string CATALOG_VERSION = "0.1";

    /// <summary>The error a purchase request meets before the purchase service is ready.</summary>
    public const string NotInitializedMessage = "IAP Service is not initialized!";

    /// <summary>Raised after each catalog load with the catalog as JSON.</summary>
    public GameEvent? storeUpdated;

    /// <summary>Raised after a completed purchase with the bought item's id.</summary>
    public GameEvent? succesfulPurchase;

    /// <summary>Opens the currency store.</summary>
    public GameEvent? showCurrencyStore;

    /// <summary>Closes the item details dialog.</summary>
    public GameEvent? hideDetails;

    /// <summary>Raises the full-screen loading overlay.</summary>
    public GameEvent? showLoading;

    /// <summary>Hides the loading overlays.</summary>
    public GameEvent? hideLoading;

    /// <summary>The last catalog loaded; null until the first load.</summary>
    public List<CatalogItem>? Catalog;

    /// <summary>The purchase service's store controller once it is initialised; shared with the store and the details dialog.</summary>
    public static IStoreController? m_StoreController;

    /// <summary>Set by <see cref="InitStore"/>.</summary>
    public bool initialised;

    /// <summary>The backend; set by the scene builder.</summary>
    public Meowrathon.BackendClient.BackendClient? backend;

    /// <summary>The platform's purchase service; set by the scene builder.</summary>
    public IPurchasingService? purchasing;

    /// <summary>True when the purchase service is ready and a catalog is loaded.</summary>
    public bool IsInitialized => m_StoreController != null && Catalog != null;

    /// <summary>Called once the player has signed in: loads the catalog and sets up purchasing.</summary>
    public void InitStore()
    {
        initialised = true;
        RefreshIAPItems();
    }

    /// <summary>Loads the catalog, announces it, and sets up purchasing if that has not happened yet.</summary>
    public void RefreshIAPItems()
    {
        if (backend == null)
        {
            LogError("The purchases have no backend to read the catalog from.");
            return;
        }

        backend.GetCatalog(
            CATALOG_VERSION,
            answer =>
            {
                Catalog = answer.Items;
                if (storeUpdated != null)
                {
                    storeUpdated.sentString = JsonSerializer.Serialize(answer.Items, EngineJson.Options);
                    storeUpdated.Raise();
                }

                InitializePurchasing();
            },
            error =>
            {
                LogError(error.Message);
                showError(error.Message, _ => RefreshIAPItems());
            });
    }

    /// <summary>Registers every real-money catalog item as a product and starts the purchase service, once.</summary>
    public void InitializePurchasing()
    {
        if (IsInitialized)
        {
            return;
        }

        if (purchasing == null)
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

        purchasing.Initialize(Forwarder.Instance, builder);
    }

    /// <summary>Handles a purchase request of the store's purchase channel (a <see cref="PurchateItemData"/> JSON text).</summary>
    public void BuyProductID(string itemData)
    {
        // A refused request ends here with a log line; the player sees nothing, as with a failed platform call.
        try
        {
            Buy(itemData);
        }
        catch (InvalidOperationException e)
        {
            Runtime.Log.Exception(e);
        }
    }

    /// <summary>Buys an item from the backend with coins or fish, behind the loading overlay.</summary>
    public void BuyProductWithVirtualCurrency(PurchateItemData data)
    {
        if (backend == null)
        {
            LogError("The purchases have no backend to buy from.");
            return;
        }

        showLoading?.Raise();
        backend.PurchaseWithVirtualCurrency(
            data.productId,
            data.storeName,
            data.virtualCurrencyName,
            data.price,
            answer =>
            {
                hideDetails?.Raise();
                // The store reloads on this and hides the overlay when it is done.
                string bought = answer.Items.Count > 0 ? answer.Items[0].ItemId : data.productId;
                Report(bought, "success");
                Announce(bought);
            },
            error =>
            {
                hideLoading?.Raise();
                if (error.Code == BackendError.InsufficientFunds)
                {
                    Report(data.productId, "insufficientFunds");
                    showError(
                        "You don't have enough funds to complete this purchase, would you like to get more?",
                        dialog =>
                        {
                            hideDetails?.Raise();
                            showCurrencyStore?.Raise();
                            (dialog as ErrorManager)?.Dismiss();
                        },
                        positiveButtonText: "Get more!");
                    return;
                }

                Report(data.productId, "failed");
                showError(
                    "Something went wrong while purchasing your item, you weren't charged. Please try again",
                    dialog =>
                    {
                        BuyProductWithVirtualCurrency(data);
                        (dialog as ErrorManager)?.Dismiss();
                    });
            });
    }

    /// <inheritdoc />
    public void OnInitialized(IStoreController controller)
    {
        m_StoreController = controller;
        foreach (var product in controller.products.all)
        {
            Log(product.definition.id);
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

        var product = e.purchasedProduct;
        if (product == null)
        {
            LogWarning("Attempted to process purchasewith unknown product. Ignoring");
            return PurchaseProcessingResult.Complete;
        }

        if (string.IsNullOrEmpty(product.receipt))
        {
            LogWarning("Attempted to process purchase with no receipt: ignoring");
            return PurchaseProcessingResult.Complete;
        }

        Log("Processing transaction: " + product.transactionID);
        PayloadData payload;
        try
        {
            payload = GooglePurchase.FromJson(product.receipt).PayloadData!;
        }
        catch (JsonException error)
        {
            // Nothing can be validated from a receipt we cannot read; it is closed like a failed validation.
            LogError($"Unreadable receipt of {product.definition.id}: {error.Message}");
            Report(product.definition.id, "validationFailed");
            showError("Validation failed: the purchase receipt cannot be read");
            return PurchaseProcessingResult.Complete;
        }

        var controller = m_StoreController!;
        backend?.ValidateGooglePurchase(
            product.metadata.isoCurrencyCode,
            PriceInHundredths(product.metadata.localizedPrice),
            payload.json,
            payload.signature,
            _ =>
            {
                controller.ConfirmPendingPurchase(product);
                Report(product.definition.id, "success");
                Announce(product.definition.id);
            },
            error =>
            {
                Report(product.definition.id, "validationFailed");
                showError("Validation failed: " + error.Message);
                // Closed all the same, so that the purchase service does not offer it again.
                controller.ConfirmPendingPurchase(product);
            });
        return PurchaseProcessingResult.Pending;
    }

    /// <inheritdoc />
    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        Log($"OnPurchaseFailed: FAIL. Product: '{product.definition.storeSpecificId}', PurchaseFailureReason: {reason}");
        Report(product.definition.id, reason == PurchaseFailureReason.UserCancelled ? "cancelled" : "failed");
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
    protected override void Awake() => Forwarder.Live = this;

    /// <inheritdoc />
    protected override void Start()
    {
        if (backend is { IsLoggedIn: true } && !initialised)
        {
            RefreshIAPItems();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Forwarder.Live == this)
        {
            Forwarder.Live = null;
        }
    }

    private void Buy(string itemData)
    {
        if (!EngineJson.TryFromJson<PurchateItemData>(itemData, out var data, out string? error))
        {
            throw new InvalidOperationException($"Not a purchase request ({error}): {itemData}");
        }

        if (m_StoreController == null)
        {
            // Coins and fish do not need the platform store: such a purchase still goes to the backend.
            if (IsVirtualCurrency(data.virtualCurrencyName))
            {
                BuyProductWithVirtualCurrency(data);
                return;
            }

            throw new InvalidOperationException(NotInitializedMessage);
        }

        var product = m_StoreController.products.WithID(data.productId);
        if (product == null)
        {
            BuyProductWithVirtualCurrency(data);
            return;
        }

        if (!IsInitialized)
        {
            throw new InvalidOperationException(NotInitializedMessage);
        }

        m_StoreController.InitiatePurchase(product);
    }

    private static bool IsVirtualCurrency(string code) => code.Length > 0 && code != "RM";

    private void Announce(string itemId)
    {
        if (succesfulPurchase != null)
        {
            succesfulPurchase.sentString = itemId;
            succesfulPurchase.Raise();
        }
    }

    private void Report(string itemId, string result) => Runtime.Events.Write("purchase", new { itemId, result });

    /// <summary>
    /// What the purchase service talks to. The service is set up once per run, while this component is built
    /// again with every main menu; the forwarder hands each outcome to the one that is live now.
    /// </summary>
    private sealed class Forwarder : IStoreListener
    {
        public static readonly Forwarder Instance = new();

        public static AndroidIAP? Live { get; set; }

        public void OnInitialized(IStoreController controller)
        {
            if (Live != null)
            {
                Live.OnInitialized(controller);
            }
            else
            {
                m_StoreController = controller;
            }
        }

        public void OnInitializeFailed(InitializationFailureReason reason) => Live?.OnInitializeFailed(reason);

        // With no store on screen the purchase stays open; the service hands it over again later.
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e) => Live?.ProcessPurchase(e) ?? PurchaseProcessingResult.Pending;

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => Live?.OnPurchaseFailed(product, reason);
    }
}
