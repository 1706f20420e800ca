using System.Collections;
using Meowrathon.Contracts;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Store.Purchases;

namespace Meowrathon.Game.Store;

/// <summary>
/// The store screen and its model: the catalog grouped into stores (the category buttons), the two balances,
/// and one card per item of the selected store, with its price or its owned state. Everything shown comes
/// from the backend; the store keeps the last answers and rebuilds the screen from them after every change.
/// It also works out the equipped cat body (the background of skin previews) and whether the player owns
/// the item that switches adverts off (<see cref="StoreState.HasNoAds"/>).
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
    public Text? FishText { get; set; }

    /// <summary>Coin balance.</summary>
    public Text? CoinText { get; set; }

    /// <summary>Icon of coin prices.</summary>
    public Sprite? CoinIcon { get; set; }

    /// <summary>Icon of fish prices.</summary>
    public Sprite? FishIcon { get; set; }

    /// <summary>Parent of the category buttons.</summary>
    public SceneObject? CategoriesContainer { get; set; }

    /// <summary>Raises the full-screen loading overlay.</summary>
    public Channel? ShowLoading { get; set; }

    /// <summary>Hides the loading overlays.</summary>
    public Channel? HideLoading { get; set; }

    /// <summary>A category button: a button with a text child.</summary>
    public ObjectTemplate? CategoryButton { get; set; }

    /// <summary>Parent of the item cards, inside a vertical scroll view.</summary>
    public SceneObject? ItemsContainer { get; set; }

    /// <summary>One item card.</summary>
    public ObjectTemplate? ItemCard { get; set; }

    /// <summary>Purchase requests.</summary>
    public Channel<PurchaseItemData>? PurchaseItem { get; set; }

    /// <summary>Opens the item details dialog.</summary>
    public Channel<StoreDetailsData>? ShowDetails { get; set; }

    /// <summary>Id of the store that sells currency, once the store list is known.</summary>
    public string CurrencyStoreId { get; set; } = string.Empty;

    /// <summary>The entries of every store answered so far, in the order they first arrived; never emptied.</summary>
    public OrderedDictionary<string, List<StoreEntry>> Stores { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The player's items; null while a reload waits for them.</summary>
    public List<ItemInstance>? Inventory { get; set; }

    /// <summary>The catalog; null while a reload waits for it.</summary>
    public List<CatalogItem>? Catalog { get; set; }

    /// <summary>Set by the first reload.</summary>
    public bool Initialised { get; set; }

    /// <summary>The store whose items are on screen; null until one is shown.</summary>
    public string? CurrentlySelectedStore { get; set; }

    /// <summary>The item just bought, until the reload that follows the purchase has finished.</summary>
    public string? LastItemPurchasedId { get; set; }

    /// <summary>The item id of the equipped cat body.</summary>
    public string CurrentlyEquippedCat { get; set; } = DefaultCatBody;

    /// <summary>Store answers received since the last reload.</summary>
    public int HandledStoresCounter { get; set; }

    /// <summary>The game's store state, where the no-adverts flag is kept for the advert service; set by the builder.</summary>
    public StoreState State { get; set; } = new();

    /// <summary>The backend the store reads; set by the scene builder.</summary>
    public Meowrathon.BackendClient.BackendClient? Backend { get; set; }

    private static readonly IReadOnlyList<string> StoreListKeys = ["active_stores", "currency_store"];

    // Each reload counts up; answers that belong to an earlier one are dropped, so two reloads in flight at
    // once (a retry while the failed load still hears back, a purchase during a reload) fill the screen once.
    private int _reload;

    // What the cards on screen were built from: a reload that fails keeps the screen working with these.
    private List<ItemInstance>? _shownInventory;
    private List<CatalogItem>? _shownCatalog;

    /// <summary>Reloads everything from the backend: inventory, catalog, the store list and then each store.</summary>
    public void ReloadStore(bool handleLoading)
    {
        StopAllRoutines();
        int reload = ++_reload;
        Initialised = true;
        Inventory = null;
        Catalog = null;
        HandledStoresCounter = 0;
        if (Backend == null)
        {
            LogError("The store has no backend to read from.");
            return;
        }

        Backend.GetInventory(answer => Current(reload, () => OnInventory(answer)), error => Current(reload, () => OnReloadFailed(error, handleLoading)));
        Backend.GetCatalog(CatalogVersion, answer => Current(reload, () => Catalog = answer.Items), error => Current(reload, () => OnReloadFailed(error, handleLoading)));
        RequestStoreList(reload, handleLoading);
    }

    /// <summary>A purchase went through: shows the bought item as the equipped one while the store reloads.</summary>
    public void OnSuccessfulPurchase(PurchasedItem purchase)
    {
        LastItemPurchasedId = purchase.ItemId;
        ReloadStore(true);
    }

    /// <summary>Shows the currency store's items without changing the selected store.</summary>
    public void ShowCurrencyStore()
    {
        if (Stores.TryGetValue(CurrencyStoreId, out var entries))
        {
            SetupStoreContent(entries, CurrencyStoreId, true);
        }
    }

    /// <summary>Works out the equipped cat body: the one just bought, else the last equipped body, else the default cat.</summary>
    public void SaveEquippedCat()
    {
        if (LastItemPurchasedId != null && LastItemPurchasedId.StartsWith("body", StringComparison.Ordinal))
        {
            CurrentlyEquippedCat = LastItemPurchasedId;
            return;
        }

        string? equipped = null;
        foreach (var item in Inventory ?? [])
        {
            if (item.ItemClass == "body" && IsEquipped(item))
            {
                equipped = item.ItemId;
            }
        }

        CurrentlyEquippedCat = equipped ?? DefaultCatBody;
    }

    /// <summary>Runs the equip function of <paramref name="request"/> behind the loading overlay; success reloads the store.</summary>
    public void EquipItem(ScriptRequest request) => RunScript(request, "Couldn't equip item, please try again");

    /// <summary>Runs the unequip function of <paramref name="request"/> behind the loading overlay; success reloads the store.</summary>
    public void UnequipItem(ScriptRequest request) => RunScript(request, "Couldn't unequip item, please try again");

    /// <summary>Scrolls the item list to its top at the end of the frame.</summary>
    public IEnumerator ScrollToTop()
    {
        yield return WaitForEndOfFrame.Instance;
        if (ItemsContainer?.GetComponentInParent<ScrollRect>() is { } scroll)
        {
            scroll.VerticalNormalizedPosition = 1;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Backend is { IsLoggedIn: true } && !Initialised)
        {
            ReloadStore(false);
        }
    }

    private static bool IsEquipped(ItemInstance item) => item.CustomData?.ContainsKey("equipped") == true;

    private void OnInventory(InventoryResult answer)
    {
        int fish = answer.Balances.GetValueOrDefault("FI");
        int coins = answer.Balances.GetValueOrDefault("CO");
        if (FishText != null)
        {
            FishText.Value = fish.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (CoinText != null)
        {
            CoinText.Value = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        Inventory = answer.Items;
        State.HasNoAds = answer.Items.Exists(i => i.ItemId == NoAdsItemId);
        SaveEquippedCat();
        State.SetBalances(coins, fish);
        Runtime.Events.Write("balances", new BalancesEvent(coins, fish));
    }

    private void OnReloadFailed(Meowrathon.BackendClient.BackendError error, bool handleLoading)
    {
        StopAllRoutines();

        // Without this reload's inventory or catalog it is given up: its answers still on their way must not
        // build the screen from the cards' old inventory and catalog, which are put back below.
        _reload++;
        ReloadFailed(error, handleLoading, RetryReload);
    }

    private void OnStoreFailed(Meowrathon.BackendClient.BackendError error, bool handleLoading)
    {
        // The other stores' answers still fill their categories.
        StopAllRoutines();
        ReloadFailed(error, handleLoading, RetryReload);
    }

    /// <summary>
    /// A reload that did not get through: the overlay of the purchase or equip that asked for it comes down, the
    /// screen keeps what it showed (its Back button and categories stay usable), and Retry loads again behind the
    /// overlay (<paramref name="retry"/>). Cancel only closes the dialog.
    /// </summary>
    private void ReloadFailed(Meowrathon.BackendClient.BackendError error, bool handleLoading, Action retry)
    {
        Inventory ??= _shownInventory;
        Catalog ??= _shownCatalog;
        if (handleLoading)
        {
            HideLoading?.Raise();
        }

        ShowError(error.Message, _ => retry());
    }

    private void RetryReload()
    {
        ShowLoading?.Raise();
        ReloadStore(true);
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
        Backend!.GetTitleData(
            StoreListKeys,
            answer => Current(reload, () =>
            {
                // The pieces are used as they stand: a space after a comma belongs to the next store's id.
                string[] names = answer.Data.GetValueOrDefault("active_stores", string.Empty).Split(',');
                string currency = answer.Data.GetValueOrDefault("currency_store", string.Empty);
                StartRoutine(SetupStores(reload, names, currency, handleLoading));
            }),
            error => Current(reload, () => ReloadFailed(error, handleLoading, () => Current(reload, () =>
            {
                if (handleLoading)
                {
                    ShowLoading?.Raise();
                }

                RequestStoreList(reload, handleLoading);
            }))));
    }

    private IEnumerator SetupStores(int reload, string[] storeNames, string currencyStore, bool handleLoading)
    {
        // Store answers are only asked for once this reload's inventory and catalog are both in,
        // so that every card sees the complete picture.
        do
        {
            yield return WaitForEndOfFrame.Instance;
        }
        while (Inventory == null || Catalog == null);

        // Each store's button is replaced when its answer arrives, so a store whose answer fails keeps the
        // button it had; only buttons of stores no longer listed go now.
        if (CategoriesContainer != null)
        {
            RemoveChildren(CategoriesContainer, keep: storeNames);
        }

        for (int i = 0; i < storeNames.Length; i++)
        {
            string name = storeNames[i];
            int index = i;
            Backend!.GetStore(name, CatalogVersion, answer => Current(reload, () => OnStore(name, index, answer, handleLoading)), error => Current(reload, () => OnStoreFailed(error, handleLoading)));
        }

        CurrencyStoreId = currencyStore;
    }

    private void OnStore(string storeName, int index, StoreResult answer, bool handleLoading)
    {
        var entries = answer.Entries;
        Stores[storeName] = entries;
        _shownInventory = Inventory;
        _shownCatalog = Catalog;
        AddCategoryButton(storeName, index, answer.MarketingData?.DisplayName ?? storeName, entries, handleLoading);
        HandledStoresCounter++;

        if ((CurrentlySelectedStore == null && index == 0) || CurrentlySelectedStore == storeName)
        {
            SetupStoreContent(entries, storeName, handleLoading);
            CurrentlySelectedStore = storeName;
        }

        if (handleLoading && HandledStoresCounter == Stores.Count)
        {
            LastItemPurchasedId = null;
            HideLoading?.Raise();
        }
    }

    private void AddCategoryButton(string storeName, int index, string label, List<StoreEntry> entries, bool handleLoading)
    {
        if (CategoryButton == null || CategoriesContainer == null)
        {
            return;
        }

        RemoveChildren(CategoriesContainer, only: storeName);
        var obj = Runtime.Instantiate(CategoryButton, CategoriesContainer.Transform);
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
                CurrentlySelectedStore = storeName;
                SetupStoreContent(entries, storeName, handleLoading);
                StartRoutine(ScrollToTop());
            });
        }
    }

    private void RunScript(ScriptRequest request, string failureMessage)
    {
        ShowLoading?.Raise();
        Send(request, failureMessage, Meowrathon.Contracts.RequestKeys.New());
    }

    // One key per request, kept by its retries.
    private void Send(ScriptRequest request, string failureMessage, string key)
    {
        if (Backend == null)
        {
            LogError("The store has no backend to run scripts on.");
            return;
        }

        Backend.ExecuteFunction(
            request.FunctionName,
            request.FunctionParameter,
            key,
            _ => ReloadStore(true),
            _ =>
            {
                HideLoading?.Raise();
                // A retry repeats the call alone; the overlay stays down this time.
                ShowError(failureMessage, _ => Send(request, failureMessage, key));
            });
    }

    /// <summary>Takes every child of <paramref name="parent"/> out of the layout now and destroys it at the end of the frame.</summary>
    internal static void RemoveChildren(SceneObject parent, IReadOnlyCollection<string>? keep = null, string? only = null)
    {
        for (int i = parent.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.Transform.GetChild(i).SceneObject;
            if ((keep != null && keep.Contains(child.Name)) || (only != null && child.Name != only) || child.IsDestroyed)
            {
                continue;
            }

            child.SetActive(false);
            Destroy(child);
        }
    }

    /// <summary>The "balances" event: the wallet under the currency codes.</summary>
    private sealed record BalancesEvent(
        [property: System.Text.Json.Serialization.JsonPropertyName("CO")] int Coins,
        [property: System.Text.Json.Serialization.JsonPropertyName("FI")] int Fish);

    /// <summary>A server function call of a card button: the function's name and its parameter object.</summary>
    public sealed record ScriptRequest(string FunctionName, object FunctionParameter);
}
