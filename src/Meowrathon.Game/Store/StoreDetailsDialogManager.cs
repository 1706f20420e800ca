using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Store.Purchases;

namespace Meowrathon.Game.Store;

/// <summary>
/// The item details dialog: the item's picture, name and description, and one purchase button per price, so
/// the player picks the currency. A purchase click sends a complete request on the store's purchase channel;
/// the dialog stays until the purchase closes it.
/// </summary>
public sealed class StoreDetailsDialogManager : Component
{
    /// <summary>Parent of the purchase buttons.</summary>
    public SceneObject? ButtonsContainer { get; set; }

    /// <summary>The item's picture.</summary>
    public Image? ItemImage { get; set; }

    /// <summary>The item's name.</summary>
    public Text? DisplayName { get; set; }

    /// <summary>The item's description.</summary>
    public Text? Description { get; set; }

    /// <summary>One purchase button: a button with a text and a child "Icon" holding an image.</summary>
    public ObjectTemplate? PurchaseButton { get; set; }

    /// <summary>The store's purchase channel.</summary>
    public GameEvent? PurchaseItem { get; set; }

    /// <summary>Icon of coin prices.</summary>
    public Sprite? CoinIcon { get; set; }

    /// <summary>Icon of fish prices.</summary>
    public Sprite? FishIcon { get; set; }

    /// <summary>The dialog's own canvas group, taken at start-up.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>True while the dialog is shown.</summary>
    public bool IsShown => CanvasGroup is { Alpha: > 0 };

    /// <summary>Shows the dialog for one item (a <see cref="StoreDetailsData"/> JSON text), replacing whatever it showed.</summary>
    public void OnShowDialog(string jsonData)
    {
        Log("received data:" + jsonData);
        if (!EngineJson.TryFromJson<StoreDetailsData>(jsonData, out var data, out string? error))
        {
            LogWarning($"Item details are not readable ({error}); the dialog stays as it was.");
            return;
        }

        CanvasGroup ??= GetComponent<CanvasGroup>();
        CanvasGroup?.Show();
        if (ButtonsContainer != null)
        {
            StoreManager.RemoveChildren(ButtonsContainer);
        }

        if (ItemImage != null)
        {
            ItemImage.Sprite = Runtime.Resources.Load<Sprite>(StoreManager.PicturePath + data.ProductId);
        }

        if (DisplayName != null)
        {
            DisplayName.Value = data.DisplayName;
        }

        if (Description != null)
        {
            Description.Value = data.Description;
        }

        if (PurchaseButton == null || ButtonsContainer == null)
        {
            return;
        }

        foreach (var price in data.Currencies ?? [])
        {
            AddPurchaseButton(data, price);
        }
    }

    /// <summary>Hides the dialog; its buttons stay until the next item replaces them.</summary>
    public void OnHideDialog() => CanvasGroup?.Hide();

    /// <inheritdoc />
    protected override void Start() => CanvasGroup = GetComponent<CanvasGroup>();

    private void AddPurchaseButton(StoreDetailsData data, StoreDetailsData.CurrencyData price)
    {
        var obj = Runtime.Instantiate(PurchaseButton!, ButtonsContainer!.Transform);
        obj.Name = "Purchase " + price.Name;
        if (obj.GetComponentInChildren<Text>(true) is { } label)
        {
            label.Value = price.Name == "RM"
                ? StoreManager.LocalizedPrice(data.ProductId)
                : price.Amount.ToString(CultureInfo.InvariantCulture);
        }

        if (obj.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() is { } icon)
        {
            icon.Sprite = price.Name switch
            {
                "FI" => FishIcon,
                "CO" => CoinIcon,
                _ => null,
            };
            // No icon rather than a blank box.
            icon.Enabled = icon.Sprite != null;
        }

        if (obj.GetComponentInChildren<Button>(true) is { } button)
        {
            var request = new PurchaseItemData
            {
                Price = (int)Math.Min(price.Amount, int.MaxValue),
                ProductId = data.ProductId,
                StoreName = data.StoreName,
                VirtualCurrencyName = price.Name,
            };
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                if (PurchaseItem != null)
                {
                    PurchaseItem.SentString = EngineJson.ToJson(request);
                    PurchaseItem.Raise();
                }
            });
        }
    }
}
