using System.Globalization;
using Meowrathon.Contracts;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Store.Purchases;

namespace Meowrathon.Game.Store;

/// <summary>The item list and its cards: pictures, names, prices and the action button of each item.</summary>
public sealed partial class StoreManager
{
    /// <summary>Folder of the store pictures; a picture's path is the folder and the item id.</summary>
    public const string PicturePath = "Store/";

    /// <summary>Rebuilds the item list from <paramref name="entries"/>; scrolls to the top unless the loading overlay handles the rebuild.</summary>
    public void SetupStoreContent(List<StoreEntry> entries, string storeId, bool handleLoading)
    {
        if (ItemsContainer == null)
        {
            return;
        }

        // Old cards leave the layout now and are destroyed at the end of the frame; the new ones are in place
        // within the same call, so the list never shows empty.
        RemoveChildren(ItemsContainer);

        var shown = new List<string>(entries.Count);
        foreach (var entry in entries)
        {
            if (SetupStoreContent(entry, storeId) != null)
            {
                shown.Add(entry.ItemId);
            }
        }

        if (!handleLoading)
        {
            StartRoutine(ScrollToTop());
        }

        if (Runtime.Events.IsEnabled)
        {
            Runtime.Events.Write("store", new { store = storeId, items = shown });
        }
    }

    /// <summary>Builds the card of one store entry; an entry without a catalog item gets none (null).</summary>
    public SceneObject? SetupStoreContent(StoreEntry entry, string storeId)
    {
        var catalogItem = Catalog?.FindLast(c => c.ItemId == entry.ItemId);
        if (ItemCard == null || ItemsContainer == null || catalogItem == null)
        {
            return null;
        }

        var obj = Runtime.Instantiate(ItemCard, ItemsContainer.Transform);
        obj.Name = entry.ItemId;
        var card = obj.GetComponent<StoreCard>();
        if (card == null)
        {
            LogError("The store's card template has no card parts.");
            return obj;
        }

        var owned = Inventory?.Find(i => i.ItemId == entry.ItemId);
        if (card.Picture != null)
        {
            card.Picture.Sprite = Picture(entry.ItemId);
        }

        if (card.DisplayName != null)
        {
            card.DisplayName.Value = catalogItem.DisplayName;
        }

        // A card with room for it also tells what the item is.
        if (card.Description != null)
        {
            card.Description.Value = catalogItem.Description;
        }

        if (catalogItem.ItemClass == "skin")
        {
            SetupBackgroundCat(card);
        }

        if (owned != null && catalogItem.ItemClass != "consumable")
        {
            SetupOwnedItem(owned, card);
        }
        else
        {
            SetupShopItem(catalogItem, entry, card, storeId);
        }

        return obj;
    }

    /// <summary>Puts the equipped cat's picture under a skin's picture.</summary>
    public void SetupBackgroundCat(StoreCard card)
    {
        if (card.Background is { } background)
        {
            background.Sprite = Picture(CurrentlyEquippedCat);
            background.Color = Color.White;
        }
    }

    /// <summary>An owned item: "Owned" for a passive one; otherwise Equip or Unequip, whichever applies.</summary>
    public void SetupOwnedItem(ItemInstance instance, StoreCard card)
    {
        HidePrices(card);
        var button = card.Button;
        if (button == null)
        {
            return;
        }

        if (instance.ItemClass == "passive")
        {
            SetLabel(card, "Owned");
            button.Interactable = false;
            return;
        }

        // The label follows what is worn: the backend puts a bought body or cosmetic on at once, so the inventory
        // already says so; the item just bought counts as worn even before its own answer shows it.
        bool equipped = LastItemPurchasedId == instance.ItemId || IsEquipped(instance);
        var request = new ScriptRequest(equipped ? "unequipItem" : "equipItem", new { itemId = instance.ItemId });
        SetLabel(card, equipped ? "Unequip" : "Equip");
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(equipped ? () => UnequipItem(request) : () => EquipItem(request));
    }

    /// <summary>
    /// An item for sale: Buy for a real-money item (its press asks for the purchase straight away), Unlock
    /// for the others (its press opens the details dialog with one price per currency).
    /// </summary>
    public void SetupShopItem(CatalogItem catalogItem, StoreEntry entry, StoreCard card, string storeId)
    {
        bool realLifePurchase = catalogItem.Prices?.ContainsKey("RM") == true;
        SetLabel(card, realLifePurchase ? "Buy" : "Unlock");
        SetupPrices(entry, card);
        var button = card.Button;
        if (button == null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            if (realLifePurchase && catalogItem.ItemClass != "passive")
            {
                PurchaseItem?.Raise(new PurchaseItemData(catalogItem.ItemId));
                return;
            }

            var prices = new List<StoreDetailsData.CurrencyData>();
            foreach (var (code, amount) in entry.Prices ?? [])
            {
                prices.Add(new StoreDetailsData.CurrencyData(code, amount));
            }

            ShowDetails?.Raise(new StoreDetailsData(catalogItem.ItemId, storeId, catalogItem.DisplayName, catalogItem.Description, prices));
        });
    }

    /// <summary>The prices on the card's button: the localised price of a real-money item, else fish and/or coins with their icons.</summary>
    public void SetupPrices(StoreEntry entry, StoreCard card)
    {
        var primary = card.PrimaryPrice;
        var secondary = card.SecondaryPrice;
        var prices = entry.Prices ?? [];
        if (prices.ContainsKey("RM"))
        {
            Show(primary, State.LocalizedPrice(entry.ItemId), null);
            secondary?.SceneObject.SetActive(false);
        }
        else if (prices.Count == 2 && prices.TryGetValue("FI", out uint fish) && prices.TryGetValue("CO", out uint coins))
        {
            Show(primary, Amount(fish), FishIcon);
            Show(secondary, Amount(coins), CoinIcon);
        }
        else if (prices.TryGetValue("FI", out uint fishOnly))
        {
            Show(primary, Amount(fishOnly), FishIcon);
            secondary?.SceneObject.SetActive(false);
        }
        else if (prices.TryGetValue("CO", out uint coinsOnly))
        {
            Show(primary, Amount(coinsOnly), CoinIcon);
            secondary?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Switches both price slots off.</summary>
    public static void HidePrices(StoreCard card)
    {
        card.PrimaryPrice?.SceneObject.SetActive(false);
        card.SecondaryPrice?.SceneObject.SetActive(false);
    }

    private static void Show(StorePrice? slot, string amount, Sprite? icon)
    {
        if (slot == null)
        {
            return;
        }

        slot.SceneObject.SetActive(true);
        slot.Show(amount, icon);
    }

    private static string Amount(uint amount) => amount.ToString(CultureInfo.InvariantCulture);

    private static void SetLabel(StoreCard card, string label)
    {
        if (card.Label != null)
        {
            card.Label.Value = label;
        }
    }

    private Sprite? Picture(string itemId) => Runtime.Resources.Load<Sprite>(PicturePath + itemId);
}
