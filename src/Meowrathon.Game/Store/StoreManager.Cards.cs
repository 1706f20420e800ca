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

        var card = Runtime.Instantiate(ItemCard, ItemsContainer.Transform);
        card.Name = entry.ItemId;
        var owned = Inventory?.Find(i => i.ItemId == entry.ItemId);
        var frame = card.Transform.Find("ItemImageFrame");
        if (frame?.Find("ItemImage")?.SceneObject.GetComponent<Image>() is { } picture)
        {
            picture.Sprite = Picture(entry.ItemId);
        }

        if (card.Transform.Find("DisplayName")?.SceneObject.GetComponent<Text>() is { } name)
        {
            name.Value = catalogItem.DisplayName;
        }

        // A card with room for it also tells what the item is.
        if (card.Transform.Find("Description")?.SceneObject.GetComponent<Text>() is { } description)
        {
            description.Value = catalogItem.Description;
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

        return card;
    }

    /// <summary>Shows the equipped cat body behind a skin's picture.</summary>
    public void SetupBackgroundCat(SceneObject card)
    {
        if (card.Transform.Find("ItemImageFrame")?.Find("ItemBackground")?.SceneObject.GetComponent<Image>() is { } background)
        {
            background.Sprite = Picture(CurrentlyEquippedCat);
            background.Color = Color.White;
        }
    }

    /// <summary>An owned item: no prices; "Owned" for a passive item, else Equip or Unequip.</summary>
    public void SetupOwnedItem(ItemInstance instance, SceneObject card)
    {
        HidePrices(card);
        var button = CardButton(card);
        if (button == null)
        {
            return;
        }

        if (instance.ItemClass == "passive")
        {
            SetLabel(button, "Owned");
            button.Interactable = false;
            return;
        }

        // While a just-bought item is being shown, it alone counts as equipped.
        bool equipped = LastItemPurchasedId != null ? LastItemPurchasedId == instance.ItemId : IsEquipped(instance);
        var request = new ScriptRequest(equipped ? "unequipItem" : "equipItem", new { itemId = instance.ItemId });
        SetLabel(button, equipped ? "Unequip" : "Equip");
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(equipped ? () => UnequipItem(request) : () => EquipItem(request));
    }

    /// <summary>An item for sale: its prices, and a click that buys it at once (real money) or opens its details.</summary>
    public void SetupShopItem(CatalogItem catalogItem, StoreEntry entry, SceneObject card, string storeId)
    {
        bool realLifePurchase = catalogItem.Prices?.ContainsKey("RM") == true;
        var button = CardButton(card);
        if (button != null)
        {
            SetLabel(button, realLifePurchase ? "Buy" : "Unlock");
        }

        SetupPrices(entry, card);
        var first = card.GetComponentInChildren<Button>(true);
        if (first == null)
        {
            return;
        }

        first.OnClick.RemoveAllListeners();
        first.OnClick.AddListener(() =>
        {
            if (realLifePurchase && catalogItem.ItemClass != "passive")
            {
                if (PurchaseItem != null)
                {
                    PurchaseItem.SentString = EngineJson.ToJson(new PurchaseItemData { ProductId = catalogItem.ItemId });
                    PurchaseItem.Raise();
                }

                return;
            }

            var details = new StoreDetailsData
            {
                ProductId = catalogItem.ItemId,
                StoreName = storeId,
                DisplayName = catalogItem.DisplayName,
                Description = catalogItem.Description,
            };
            foreach (var (code, amount) in entry.Prices ?? [])
            {
                details.Currencies.Add(new StoreDetailsData.CurrencyData { Name = code, Amount = amount });
            }

            if (ShowDetails != null)
            {
                ShowDetails.SentString = EngineJson.ToJson(details);
                ShowDetails.Raise();
            }
        });
    }

    /// <summary>Fills the price slots: a real-money price, fish and coins, or one of the two.</summary>
    public void SetupPrices(StoreEntry entry, SceneObject card)
    {
        var container = PriceContainer(card);
        var primary = container?.Find("PrimaryPrice")?.SceneObject;
        var secondary = container?.Find("SecondaryPrice")?.SceneObject;
        var prices = entry.Prices ?? [];
        if (prices.ContainsKey("RM"))
        {
            Show(primary, LocalizedPrice(entry.ItemId), null);
            secondary?.SetActive(false);
        }
        else if (prices.Count == 2 && prices.TryGetValue("FI", out uint fish) && prices.TryGetValue("CO", out uint coins))
        {
            Show(primary, Amount(fish), FishIcon);
            Show(secondary, Amount(coins), CoinIcon);
        }
        else if (prices.TryGetValue("FI", out uint fishOnly))
        {
            Show(primary, Amount(fishOnly), FishIcon);
            secondary?.SetActive(false);
        }
        else if (prices.TryGetValue("CO", out uint coinsOnly))
        {
            Show(primary, Amount(coinsOnly), CoinIcon);
            secondary?.SetActive(false);
        }
    }

    /// <summary>Takes both price slots off the card.</summary>
    public void HidePrices(SceneObject card)
    {
        var container = PriceContainer(card);
        container?.Find("PrimaryPrice")?.SceneObject.SetActive(false);
        container?.Find("SecondaryPrice")?.SceneObject.SetActive(false);
    }

    /// <summary>The localised real-money price of a product, or empty when the purchase service does not know it (yet).</summary>
    public static string LocalizedPrice(string productId) =>
        PurchaseManager.StoreController?.Products.WithID(productId)?.Metadata.LocalizedPriceString ?? string.Empty;

    /// <summary>A price slot shows an amount and its currency icon; without an icon the slot's icon is taken off.</summary>
    internal static void ShowPrice(SceneObject slot, string amount, Sprite? icon)
    {
        if (slot.GetComponentInChildren<Text>(true) is { } text)
        {
            text.Value = amount;
        }

        if (slot.GetComponentInChildren<Image>(true) is { } image)
        {
            image.Sprite = icon;
            // An image without a sprite would draw a plain box: the icon goes away instead.
            if (image.SceneObject == slot)
            {
                image.Enabled = icon != null;
            }
            else
            {
                image.SceneObject.SetActive(icon != null);
            }
        }
    }

    private static void Show(SceneObject? slot, string amount, Sprite? icon)
    {
        if (slot == null)
        {
            return;
        }

        slot.SetActive(true);
        ShowPrice(slot, amount, icon);
    }

    private static string Amount(uint amount) => amount.ToString(CultureInfo.InvariantCulture);

    private static Button? CardButton(SceneObject card) => card.Transform.Find("Button")?.SceneObject.GetComponent<Button>();

    private static Transform? PriceContainer(SceneObject card) => card.Transform.Find("Button")?.Find("PriceContainer");

    private static void SetLabel(Button button, string label)
    {
        // The action label is the first text under the button, depth first.
        if (button.SceneObject.GetComponentInChildren<Text>(true) is { } text)
        {
            text.Value = label;
        }
    }

    private Sprite? Picture(string itemId) => Runtime.Resources.Load<Sprite>(PicturePath + itemId);
}
