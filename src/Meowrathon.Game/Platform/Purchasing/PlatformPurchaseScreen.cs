using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Scenes.Ui;

namespace Meowrathon.Game.Platform.Purchasing;

/// <summary>
/// The platform store's own purchase sheet, drawn over everything the game shows: the product, its price,
/// Confirm and Cancel. While a confirmed purchase is on its way the buttons are locked.
/// </summary>
public sealed class PlatformPurchaseScreen : Component
{
    /// <summary>Drawing order of the sheet's canvas: above the game's dialogs and overlays.</summary>
    public const int SortOrder = 500;

    /// <summary>The sheet's canvas group.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>The product's title.</summary>
    public Text? ProductTitle { get; set; }

    /// <summary>The product's localised price.</summary>
    public Text? PriceText { get; set; }

    /// <summary>A line under the price: what the store is doing.</summary>
    public Text? StatusText { get; set; }

    /// <summary>Buys the product.</summary>
    public Button? ConfirmButton { get; set; }

    /// <summary>Closes the sheet without buying.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>True while the sheet is on screen.</summary>
    public bool IsShown => CanvasGroup is { Alpha: > 0 };

    /// <summary>True while the sheet waits for the store after Confirm.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>The product on the sheet, or null when hidden.</summary>
    public string? ProductId { get; private set; }

    /// <summary>Builds the sheet (hidden), puts it into <paramref name="runtime"/> for good, and answers it.</summary>
    public static PlatformPurchaseScreen Create(Runtime runtime)
    {
        var kit = new UiKit(runtime);
        var root = UiKit.Canvas("PlatformPurchaseScreen", SortOrder);
        var group = UiKit.Group(root, "Sheet", shown: false);
        UiKit.Fill(group.SceneObject, "Dim", new Color(0.02f, 0.02f, 0.05f, 0.7f));
        var panel = kit.Panel(group.SceneObject, "Panel", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(400, 176)).SceneObject;
        var store = UiKit.Label(panel, "Store", "Google Play", 10, new Vector2(0, 1), new Vector2(16, -16), new Vector2(200, 12), TextAnchor.UpperLeft);
        store.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        store.Color = UiKit.ButtonInk;
        var title = UiKit.Label(panel, "ProductTitle", string.Empty, 20, new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(360, 22));
        title.Color = UiKit.ButtonInk;
        var price = UiKit.Label(panel, "Price", string.Empty, 10, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(360, 14));
        price.Color = UiKit.ButtonInk;
        var status = UiKit.Label(panel, "Status", string.Empty, 10, new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(360, 14));
        status.Color = UiKit.MutedInk;
        var cancel = kit.Button(panel, "CancelButton", "Cancel", new Vector2(0.5f, 0), new Vector2(-80, 18), new Vector2(140, 30));
        var confirm = kit.Button(panel, "ConfirmButton", "Confirm", new Vector2(0.5f, 0), new Vector2(80, 18), new Vector2(140, 30));

        UiKit.Focus(group.SceneObject, confirm, cancel);
        var screen = root.AddComponent<PlatformPurchaseScreen>();
        screen.CanvasGroup = group;
        screen.ProductTitle = title;
        screen.PriceText = price;
        screen.StatusText = status;
        screen.ConfirmButton = confirm;
        screen.CancelButton = cancel;
        root.DontDestroyOnLoad();
        runtime.Add(root);
        return screen;
    }

    /// <summary>Shows the sheet for one product; exactly one of the two actions runs, once.</summary>
    public void Show(string productId, string title, string price, Action onConfirm, Action onCancel)
    {
        ProductId = productId;
        IsBusy = false;
        ProductTitle!.Value = title;
        PriceText!.Value = price;
        StatusText!.Value = "Tap Confirm to buy";
        bool answered = false;
        ConfirmButton!.OnClick.RemoveAllListeners();
        CancelButton!.OnClick.RemoveAllListeners();
        ConfirmButton.OnClick.AddListener(() =>
        {
            if (!answered)
            {
                answered = true;
                IsBusy = true;
                StatusText.Value = "Processing...";
                ConfirmButton.Interactable = false;
                CancelButton.Interactable = false;
                onConfirm();
            }
        });
        CancelButton.OnClick.AddListener(() =>
        {
            if (!answered)
            {
                answered = true;
                Hide();
                onCancel();
            }
        });
        ConfirmButton.Interactable = true;
        CancelButton.Interactable = true;
        CanvasGroup!.Show();
    }

    /// <summary>Takes the sheet off the screen.</summary>
    public void Hide()
    {
        ProductId = null;
        IsBusy = false;
        CanvasGroup?.Hide();
    }
}
