using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;

namespace Meowrathon.Game.Store;

/// <summary>
/// The item details dialog: the item's picture, name and description, and one purchase button per price, so
/// the player picks the currency. A purchase click sends a complete request on the store's purchase channel;
/// the dialog stays until the purchase closes it.
/// </summary>
public sealed class StoreDetailsDialogManager : Component
{
    /// <summary>Parent of the purchase buttons.</summary>
    public SceneObject? buttonsContainer;

    /// <summary>The item's picture.</summary>
    public Image? itemImage;

    /// <summary>The item's name.</summary>
    public Text? displayName;

    /// <summary>The item's description.</summary>
    public Text? description;

    /// <summary>One purchase button: a button with a text and a child "Icon" holding an image.</summary>
    public ObjectTemplate? purchaseButton;

    /// <summary>The store's purchase channel.</summary>
    public GameEvent? purchaseItem;

    /// <summary>Icon of coin prices.</summary>
    public Sprite? coinIcon;

    /// <summary>Icon of fish prices.</summary>
    public Sprite? fishIcon;

    /// <summary>The dialog's own canvas group, taken at start-up.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>True while the dialog is shown.</summary>
    public bool IsShown => canvasGroup is { Alpha: > 0 };

    /// <summary>Shows the dialog for one item (a <see cref="StoreDetailsData"/> JSON text), replacing whatever it showed.</summary>
    public void OnShowDialog(string jsonData)
    {
        Log("received data:" + jsonData);
        if (!EngineJson.TryFromJson<StoreDetailsData>(jsonData, out var data, out string? error))
        {
            LogWarning($"Item details are not readable ({error}); the dialog stays as it was.");
            return;
        }

        canvasGroup ??= GetComponent<CanvasGroup>();
        canvasGroup?.Show();
        if (buttonsContainer != null)
        {
            StoreManager.RemoveChildren(buttonsContainer);
        }

        if (itemImage != null)
        {
            itemImage.Sprite = Runtime.Resources.Load<Sprite>(StoreManager.PicturePath + data.productId);
        }

        if (displayName != null)
        {
            displayName.Value = data.displayName;
        }

        if (description != null)
        {
            description.Value = data.description;
        }

        if (purchaseButton == null || buttonsContainer == null)
        {
            return;
        }

        foreach (var price in data.currencyData ?? [])
        {
            AddPurchaseButton(data, price);
        }
    }

    /// <summary>Hides the dialog; its buttons stay until the next item replaces them.</summary>
    public void OnHideDialog() => canvasGroup?.Hide();

    /// <inheritdoc />
    protected override void Start() => canvasGroup = GetComponent<CanvasGroup>();

    private void AddPurchaseButton(StoreDetailsData data, StoreDetailsData.CurrencyData price)
    {
        var obj = Runtime.Instantiate(purchaseButton!, buttonsContainer!.Transform);
        obj.Name = "Purchase " + price.name;
        if (obj.GetComponentInChildren<Text>(true) is { } label)
        {
            label.Value = price.name == "RM"
                ? StoreManager.LocalizedPrice(data.productId)
                : price.amount.ToString(CultureInfo.InvariantCulture);
        }

        if (obj.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() is { } icon)
        {
            icon.Sprite = price.name switch
            {
                "FI" => fishIcon,
                "CO" => coinIcon,
                _ => null,
            };
            // No icon rather than a blank box.
            icon.Enabled = icon.Sprite != null;
        }

        if (obj.GetComponentInChildren<Button>(true) is { } button)
        {
            var request = new PurchateItemData
            {
                price = (int)Math.Min(price.amount, int.MaxValue),
                productId = data.productId,
                storeName = data.storeName,
                virtualCurrencyName = price.name,
            };
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                if (purchaseItem != null)
                {
                    purchaseItem.sentString = EngineJson.ToJson(request);
                    purchaseItem.Raise();
                }
            });
        }
    }
}
