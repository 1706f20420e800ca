using System.Collections;
using Meowrathon.Contracts;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;

namespace Meowrathon.Game.Store;

/// <summary>
/// The store screen and its model: the catalog grouped into stores (the category buttons), the two balances,
/// and one card per item of the selected store, with its price or its owned state. Everything shown comes
/// from the backend; the store keeps the last answers and rebuilds the screen from them after every change.
/// It also works out the equipped cat body (the background of skin previews) and <see cref="hasNoAds"/>.
/// </summary>
public sealed partial class StoreManager : BaseComponent
{
    /// <summary>The catalog version the store reads.</summary>
    public const string CatalogVersion = "0.1";

    /// <summary>Owning this item switches the adverts off.</summary>
    public const string NoAdsItemId = "steel_dragon";

    /// <summary>The cat body assumed when the inventory has no equipped one.</summary>
    public const string DefaultCatBody = "body_morvail";

    /// <summary>Fish balance.</summary>
    public Text? fishText;

    /// <summary>Coin balance.</summary>
    public Text? coinText;

    /// <summary>Icon of coin prices.</summary>
    public Sprite? coinIcon;

    /// <summary>Icon of fish prices.</summary>
    public Sprite? fishIcon;

    /// <summary>Parent of the category buttons.</summary>
    public SceneObject? categoriesContainer;

    /// <summary>Raises the full-screen loading overlay.</summary>
    public GameEvent? showLoading;

    /// <summary>Hides the loading overlays.</summary>
    public GameEvent? hideLoading;

    /// <summary>A category button: a button with a text child.</summary>
    public ObjectTemplate? categoryButton;

    /// <summary>Parent of the item cards, inside a vertical scroll view.</summary>
    public SceneObject? itemsContainer;

    /// <summary>One item card.</summary>
    public ObjectTemplate? itemCard;

    /// <summary>Purchase requests (a <see cref="PurchateItemData"/> JSON text).</summary>
    public GameEvent? purchaseItem;

    /// <summary>Opens the item details dialog (a <see cref="StoreDetailsData"/> JSON text).</summary>
    public GameEvent? showDetails;

    /// <summary>Id of the store that sells currency, once the store list is known.</summary>
    public string currencyStoreId = string.Empty;

    /// <summary>The entries of every store answered so far, in the order they first arrived; never emptied.</summary>
    public OrderedDictionary<string, List<StoreEntry>> stores = new(StringComparer.Ordinal);

    /// <summary>The player's items; null while a reload waits for them.</summary>
    public List<ItemInstance>? inventory;

    /// <summary>The catalog; null while a reload waits for it.</summary>
    public List<CatalogItem>? catalog;

    /// <summary>Set by the first reload.</summary>
    public bool initialised;

    /// <summary>The store whose items are on screen; null until one is shown.</summary>
    public string? currentlySelectedStore;

    /// <summary>The item just bought, until the reload that follows the purchase has finished.</summary>
    public string? lastItemPurchasedId;

    /// <summary>The item id of the equipped cat body.</summary>
    public string currentlyEquippedCat = DefaultCatBody;

    /// <summary>Store answers received since the last reload.</summary>
    public int handledStoresCounter;

    /// <summary>The player owns the no-adverts item; read by the advert service.</summary>
    public static GuardedBool hasNoAds = false;

    /// <summary>The backend the store reads; set by the scene builder.</summary>
    public Meowrathon.BackendClient.BackendClient? backend;

    private static readonly string[] StoreListKeys = ["active_stores", "currency_store"];

    // Each reload counts up; answers that belong to an earlier one are dropped, so two reloads in flight at
    // once (a retry while the failed load still hears back, a purchase during a reload) fill the screen once.
    private int _reload;

    /// <summary>Reloads everything from the backend: inventory, catalog, the store list and then each store.</summary>
    public void ReloadStore(bool handleLoading)
    {
        StopAllRoutines();
        int reload = ++_reload;
        initialised = true;
        inventory = null;
        catalog = null;
        handledStoresCounter = 0;
        if (backend == null)
        {
            LogError("The store has no backend to read from.");
            return;
        }

        backend.GetInventory(answer => Current(reload, () => OnInventory(answer)), error => Current(reload, () => OnReloadFailed(error)));
        backend.GetCatalog(CatalogVersion, answer => Current(reload, () => catalog = answer.Items), error => Current(reload, () => OnReloadFailed(error)));
        RequestStoreList(reload, handleLoading);
    }

    /// <summary>A purchase went through: shows the bought item as the equipped one while the store reloads.</summary>
    public void OnSuccessfulPurchase(string itemId)
    {
        lastItemPurchasedId = itemId;
        ReloadStore(true);
    }

    /// <summary>Shows the currency store's items without changing the selected store.</summary>
    public void ShowCurrencyStore()
    {
        if (stores.TryGetValue(currencyStoreId, out var entries))
        {
            SetupStoreContent(entries, currencyStoreId, true);
        }
    }

    /// <summary>Works out the equipped cat body: the one just bought, else the last equipped body, else the default cat.</summary>
    public void SaveEquippedCat()
    {
        if (lastItemPurchasedId != null && lastItemPurchasedId.StartsWith("body", StringComparison.Ordinal))
        {
            currentlyEquippedCat = lastItemPurchasedId;
            return;
        }

        string? equipped = null;
        foreach (var item in inventory ?? [])
        {
            if (item.ItemClass == "body" && IsEquipped(item))
            {
                equipped = item.ItemId;
            }
        }

        currentlyEquippedCat = equipped ?? DefaultCatBody;
    }

    /// <summary>Runs the equip function of <paramref name="request"/> behind the loading overlay; success reloads the store.</summary>
    public void EquipItem(ScriptRequest request) => RunScript(request, "Couldn't equip item, please try again");

    /// <summary>Runs the unequip function of <paramref name="request"/> behind the loading overlay; success reloads the store.</summary>
    public void UnequipItem(ScriptRequest request) => RunScript(request, "Couldn't unequip item, please try again");

    /// <summary>Scrolls the item list to its top at the end of the frame.</summary>
    public IEnumerator ScrollToTop()
    {
        yield return WaitForEndOfFrame.Instance;
        if (itemsContainer?.GetComponentInParent<ScrollRect>() is { } scroll)
        {
            scroll.VerticalNormalizedPosition = 1;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (backend is { IsLoggedIn: true } && !initialised)
        {
            ReloadStore(false);
        }
    }

    private static bool IsEquipped(ItemInstance item) => item.CustomData?.ContainsKey("equipped") == true;

    private void OnInventory(InventoryResult answer)
    {
        int fish = answer.Balances.GetValueOrDefault("FI");
        int coins = answer.Balances.GetValueOrDefault("CO");
        if (fishText != null)
        {
            fishText.Value = fish.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (coinText != null)
        {
            coinText.Value = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        inventory = answer.Items;
        hasNoAds = answer.Items.Exists(i => i.ItemId == NoAdsItemId);
        SaveEquippedCat();
        Runtime.Events.Write("balances", new { CO = coins, FI = fish });
    }

    private void OnReloadFailed(Meowrathon.BackendClient.BackendError error)
    {
        StopAllRoutines();
        showError(error.Message, _ => ReloadStore(true));
    }

    /// <summary>Runs <paramref name="answer"/> if it belongs to the latest reload.</summary>
    private void Current(int reload, Action answer)
    {
        if (reload == _reload)
        {
            answer();
        }
    }

    private void RequestStoreList(int reload, bool handleLoading)
    {
        backend!.GetTitleData(
            StoreListKeys,
            answer => Current(reload, () =>
            {
                // The pieces are used as they stand: a space after a comma belongs to the next store's id.
                string[] names = answer.Data.GetValueOrDefault("active_stores", string.Empty).Split(',');
                string currency = answer.Data.GetValueOrDefault("currency_store", string.Empty);
                StartRoutine(SetupStores(reload, names, currency, handleLoading));
            }),
            error => Current(reload, () => showError(error.Message, _ => Current(reload, () => RequestStoreList(reload, handleLoading)))));
    }

    private IEnumerator SetupStores(int reload, string[] storeNames, string currencyStore, bool handleLoading)
    {
        // Store answers are only asked for once this reload's inventory and catalog are both in,
        // so that every card sees the complete picture.
        do
        {
            yield return WaitForEndOfFrame.Instance;
        }
        while (inventory == null || catalog == null);

        if (categoriesContainer != null)
        {
            RemoveChildren(categoriesContainer);
        }

        for (int i = 0; i < storeNames.Length; i++)
        {
            string name = storeNames[i];
            int index = i;
            backend!.GetStore(name, CatalogVersion, answer => Current(reload, () => OnStore(name, index, answer, handleLoading)), error => Current(reload, () => OnStoreFailed(error)));
        }

        currencyStoreId = currencyStore;
    }

    private void OnStoreFailed(Meowrathon.BackendClient.BackendError error)
    {
        StopAllRoutines();
        showError(error.Message, _ => ReloadStore(true));
    }

    private void OnStore(string storeName, int index, StoreResult answer, bool handleLoading)
    {
        var entries = answer.Entries;
        stores[storeName] = entries;
        AddCategoryButton(storeName, index, answer.MarketingData?.DisplayName ?? storeName, entries, handleLoading);
        handledStoresCounter++;

        if ((currentlySelectedStore == null && index == 0) || currentlySelectedStore == storeName)
        {
            SetupStoreContent(entries, storeName, handleLoading);
            currentlySelectedStore = storeName;
        }

        if (handleLoading && handledStoresCounter == stores.Count)
        {
            lastItemPurchasedId = null;
            hideLoading?.Raise();
        }
    }

    private void AddCategoryButton(string storeName, int index, string label, List<StoreEntry> entries, bool handleLoading)
    {
        if (categoryButton == null || categoriesContainer == null)
        {
            return;
        }

        var obj = Runtime.Instantiate(categoryButton, categoriesContainer.Transform);
        obj.Name = storeName;
        if (obj.GetComponentInChildren<Text>(true) is { } text)
        {
            text.Value = label;
        }

        var p = obj.Transform.LocalPosition;
        obj.Transform.LocalPosition = new System.Numerics.Vector3(p.X, -20 * index, 0);
        if (obj.GetComponentInChildren<Button>(true) is { } button)
        {
            button.OnClick.AddListener(() =>
            {
                currentlySelectedStore = storeName;
                SetupStoreContent(entries, storeName, handleLoading);
                StartRoutine(ScrollToTop());
            });
        }
    }

    private void RunScript(ScriptRequest request, string failureMessage)
    {
        showLoading?.Raise();
        Send(request, failureMessage);
    }

    private void Send(ScriptRequest request, string failureMessage)
    {
        if (backend == null)
        {
            LogError("The store has no backend to run scripts on.");
            return;
        }

        backend.ExecuteFunction(
            request.FunctionName,
            request.FunctionParameter,
            _ => ReloadStore(true),
            _ =>
            {
                hideLoading?.Raise();
                // A retry repeats the call alone; the overlay stays down this time.
                showError(failureMessage, _ => Send(request, failureMessage));
            });
    }

    /// <summary>Takes every child of <paramref name="parent"/> out of the layout now and destroys it at the end of the frame.</summary>
    internal static void RemoveChildren(SceneObject parent)
    {
        for (int i = parent.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.Transform.GetChild(i).SceneObject;
            child.SetActive(false);
            Destroy(child);
        }
    }

    /// <summary>A server function call of a card button: the function's name and its parameter object.</summary>
    public sealed record ScriptRequest(string FunctionName, object FunctionParameter);
}
