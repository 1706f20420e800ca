/*
 * Builds the main menu's store as a hidden canvas and wires three components that cooperate
 * through the game's store channels. StoreManager and PurchaseManager sit on the root, the details
 * component on its own dialog object, and all three are given the same game.Store state. A
 * purchase raised on PurchaseItem goes to PurchaseManager, and SuccessfulPurchase leads back to
 * StoreManager; a successful login initialises the purchases and then reloads the store. Category
 * buttons, item cards and purchase buttons are handed over as templates with a factory method, not
 * as finished objects. Build sets every field and listener before it adds the root to the scene.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Platform.Purchasing;
using Meowrathon.Game.Scenes.Ui;
using Meowrathon.Game.Store;
using Meowrathon.Game.Store.Purchases;

namespace Meowrathon.Game.Scenes.MainMenu;

/// <summary>
/// The store screen of the main menu, built in code: category buttons on the left, the balances at the top,
/// the selected store's item cards in a scroll view, and the item details dialog over them. It holds the
/// store, purchase and details components and wires them to their channels. The screen starts hidden; the
/// menu shows it through <see cref="Canvas"/> and leaves it through <see cref="BackButton"/>.
/// </summary>
public sealed class StoreScreen
{
    /// <summary>Drawing order of the store's canvas: over the menu, under the overlays and the error dialog.</summary>
    public const int SortOrder = 50;

    /// <summary>
    /// Rim colour of a category button: it colours the whole button, and the inset fill covers all
    /// but the edge.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#1b1424");
    /// <summary>
    /// Backing colour behind the item pictures, on the cards and in the details dialog.
    /// </summary>
    private static readonly Color Frame = Color.FromHex("#9fd8f2");

    /// <summary>
    /// Private, so an instance comes out of Build with its components already wired and its root in
    /// the scene.
    /// </summary>
    private StoreScreen(SceneObject root, CanvasGroup canvas, Button backButton, StoreManager manager, PurchaseManager purchases, StoreDetailsDialogManager details)
    {
        Root = root;
        Canvas = canvas;
        BackButton = backButton;
        Manager = manager;
        Purchases = purchases;
        Details = details;
    }

    /// <summary>The screen's root object (its canvas).</summary>
    public SceneObject Root { get; }

    /// <summary>The store screen's canvas group: what the menu shows and hides.</summary>
    public CanvasGroup Canvas { get; }

    /// <summary>Leaves the store; the menu binds it.</summary>
    public Button BackButton { get; }

    /// <summary>The store.</summary>
    public StoreManager Manager { get; }

    /// <summary>The purchases.</summary>
    public PurchaseManager Purchases { get; }

    /// <summary>The item details dialog.</summary>
    public StoreDetailsDialogManager Details { get; }

    /// <summary>
    /// Builds the store screen into <paramref name="scene"/>, on the backend client and the purchase service of
    /// <paramref name="game"/>.
    /// </summary>
    public static StoreScreen Build(SceneBuilder scene, GameServices game)
    {
        var runtime = scene.Runtime;
        var channels = game.Channels.Store;
        var kit = new UiKit(runtime);
        // Both icons are loaded once and shared by the balances, the store manager and the details
        // dialog. Either may be null, and Balance then switches its image off.
        var coinIcon = kit.Sprite("UI/icon_coin");
        var fishIcon = kit.Sprite("UI/icon_fish");

        var root = UiKit.Canvas("StoreScreen", SortOrder);
        // This group is what the menu shows and hides. The two managers and all channel listeners
        // go on the root instead, so they are not attached to the object whose visibility changes.
        var canvas = UiKit.Group(root, "Store", shown: false);
        var screen = canvas.SceneObject;
        UiKit.Fill(screen, "Backdrop", UiKit.PanelColor.WithAlpha(0.92f));

        var back = kit.Button(screen, "BackButton", "Back", new Vector2(0, 1), new Vector2(16, -10), new Vector2(84, 30));
        // With the pivot in the top-left corner, (16, -10) is the distance between the button's
        // corner and the screen's. The button thus covers 10 to 40 units below the top and clears
        // the categories, which begin at 56.
        back.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        var title = UiKit.Label(screen, "Title", "STORE", 20, new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(200, 24));
        title.Shadow = true;
        var (coinText, fishText) = Balances(kit, screen, coinIcon, fishIcon);

        // The column runs from 16 to 136 across, which leaves 12 units before the scroll view's
        // left edge at 148.
        var categories = RectTransform.Create("Categories", screen).Place(new Vector2(0, 1), new Vector2(16, -56), new Vector2(120, 200));
        categories.Pivot = new Vector2(0, 1);
        var itemsContainer = ScrollView(screen);

        var manager = root.AddComponent<StoreManager>();
        manager.FishText = fishText;
        manager.CoinText = coinText;
        manager.CoinIcon = coinIcon;
        manager.FishIcon = fishIcon;
        manager.CategoriesContainer = categories.SceneObject;
        manager.ShowLoading = game.Channels.Frontend.ShowLoading;
        manager.HideLoading = game.Channels.Frontend.HideLoading;
        // The button factory loads no art and needs no arguments, while the card factory below
        // captures the runtime because it has sprites to load.
        manager.CategoryButton = new ObjectTemplate("StoreCategoryButton", CategoryButton);
        manager.ItemsContainer = itemsContainer;
        manager.ItemCard = new ObjectTemplate("StoreItemCard", () => ItemCard(runtime));
        manager.PurchaseItem = channels.PurchaseItem;
        manager.ShowDetails = channels.ShowDetails;
        manager.ErrorDialog = game.Channels.Frontend.ErrorDialog;
        manager.Backend = game.Backend;
        manager.State = game.Store;
        var highlight = categories.SceneObject.AddComponent<StoreCategoryHighlight>();
        highlight.Store = manager;
        // The same colour that CategoryButton gives its fill, so a newly made button already looks
        // unselected.
        highlight.NormalColor = UiKit.ButtonColor;
        highlight.SelectedColor = UiKit.Ink;

        var purchases = root.AddComponent<PurchaseManager>();
        purchases.StoreUpdated = channels.StoreUpdated;
        purchases.SuccessfulPurchase = channels.SuccessfulPurchase;
        purchases.ShowCurrencyStore = channels.ShowCurrencyStore;
        purchases.HideDetails = channels.HideDetails;
        purchases.State = game.Store;
        // These four are copied from the manager, so they must stay below the lines that set them
        // there. Both components then use the same loading channels, error dialog and backend.
        purchases.ShowLoading = manager.ShowLoading;
        purchases.HideLoading = manager.HideLoading;
        purchases.ErrorDialog = manager.ErrorDialog;
        purchases.Backend = manager.Backend;
        // Null when the game has neither a purchase service nor platform services.
        purchases.Purchasing = PurchasingOf(game);
        // The receipts belong to game.Store and not to this screen, so each Build assigns their
        // services again.
        var receipts = game.Store.Receipts;
        receipts.Runtime = runtime;
        receipts.Backend = game.Backend;
        receipts.SuccessfulPurchase = channels.SuccessfulPurchase;
        receipts.ErrorDialog = game.Channels.Frontend.ErrorDialog;

        var details = DetailsDialog(kit, screen, runtime);
        // The dialog gets the same channel as the manager, so a purchase raised from either one
        // reaches the single BuyProductID listener below.
        details.PurchaseItem = manager.PurchaseItem;
        details.State = game.Store;
        details.CoinIcon = coinIcon;
        details.FishIcon = fishIcon;

        // The components hold no references to each other here; these listeners are the links
        // between them. A new channel handler belongs in this block, ahead of the root being added
        // to the scene.
        root.Listen(channels.PurchaseItem, purchases.BuyProductID);
        root.Listen(channels.SuccessfulPurchase, manager.OnSuccessfulPurchase);
        root.Listen(channels.ShowCurrencyStore, manager.ShowCurrencyStore);
        root.Listen(channels.ShowDetails, details.OnShowDialog);
        root.Listen(channels.HideDetails, details.OnHideDialog);
        // Runs on each login and not once at build time, with the purchases initialised before the
        // store reloads. The event's value is not used.
        root.Listen(game.Channels.Account.LoginSuccessful, _ =>
        {
            purchases.InitStore();
            manager.ReloadStore(false);
        });

        scene.Add(root);
        return new StoreScreen(root, canvas, back, manager, purchases, details);
    }

    /// <summary>
    /// The game's purchase service. A game composed without one but with the platform stand-ins' client gets the
    /// platform store stand-in on it, kept for the whole run (it outlives this screen, as purchases may).
    /// </summary>
    private static IPurchasingService? PurchasingOf(GameServices game)
    {
        // A service already on the game is kept. A new one is written back to the game, so a
        // second store screen finds it here and does not create another.
        if (game.Purchasing == null && game.PlatformServices is { } platform)
        {
            game.Purchasing = new PlatformStoreService(game.Runtime, platform);
        }

        return game.Purchasing;
    }

    /// <summary>
    /// Lays out coins and fish in one 176-wide pill anchored to the top-right corner. From x = 8
    /// the coin icon covers 8 to 32 and its text 36 to 86; from x = 92 the fish icon covers 92 to
    /// 116 and its text 120 to 170, which leaves 6 units at the right edge.
    /// </summary>
    private static (Text Coins, Text Fish) Balances(UiKit kit, SceneObject screen, Sprite? coinIcon, Sprite? fishIcon)
    {
        var pill = kit.Panel(screen, "Balances", new Vector2(1, 1), new Vector2(-16, -10), new Vector2(176, 30)).SceneObject;
        pill.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        var coins = Balance(pill, "Coins", coinIcon, 8);
        var fish = Balance(pill, "Fish", fishIcon, 92);
        return (coins, fish);
    }

    /// <summary>
    /// Makes one icon and amount pair with x as its left edge. The text starts at x + 28, which is
    /// the 24-unit icon plus a gap of 4, and shows "0" until the store manager writes to it.
    /// </summary>
    private static Text Balance(SceneObject pill, string name, Sprite? icon, float x)
    {
        var iconRt = RectTransform.Create(name + "Icon", pill).Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(24, 24), new Vector2(0, 0.5f));
        var image = iconRt.SceneObject.AddComponent<Image>();
        image.Sprite = icon;
        image.RaycastTarget = false;
        // An image without a sprite serves elsewhere in this class as a plain coloured box, so a
        // missing icon is disabled to leave a blank space instead.
        image.Enabled = icon != null;
        var text = UiKit.Label(pill, name + "Text", "0", 10, new Vector2(0, 0.5f), new Vector2(x + 28, 0), new Vector2(50, 14), TextAnchor.MiddleLeft);
        text.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        text.Color = UiKit.ButtonInk;
        return text;
    }

    /// <summary>
    /// Returns the content object and not the scroll view, because the cards must be children of
    /// what scrolls inside the masked viewport.
    /// </summary>
    private static SceneObject ScrollView(SceneObject screen)
    {
        var view = RectTransform.Create("Items", screen);
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        // Right of the categories, under the top bar.
        view.Pivot = new Vector2(0.5f, 0.5f);
        // The anchors stretch over the whole screen, so this is the amount taken off its size: 148
        // left plus 12 right, and 56 top plus 10 bottom. The offset below shifts the centred
        // result to make the margins uneven. On a 640 by 360 screen the view is 480 by 294, moved
        // by (68, -23), so it spans 148 to 628 across and starts 56 below the top.
        view.SizeDelta = new Vector2(-(148 + 12), -(56 + 10));
        view.AnchoredPosition = new Vector2((148 - 12) * 0.5f, (10 - 56) * 0.5f);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var viewport = RectTransform.Create("Viewport", view.SceneObject).Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        var catcher = viewport.SceneObject.AddComponent<Image>();
        // Fully transparent but still a raycast target, so the viewport also receives the pointer
        // in the gaps between cards.
        catcher.Color = Color.White.WithAlpha(0);
        var content = RectTransform.Create("ItemsContainer", viewport.SceneObject);
        content.SceneObject.AddComponent<StoreCardGrid>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        return content.SceneObject;
    }

    /// <summary>
    /// Factory for one category button, 120 by 19, with an empty label for the store to fill.
    /// </summary>
    private static SceneObject CategoryButton()
    {
        var rt = RectTransform.Create("Category").Place(new Vector2(0, 1), Vector2.Zero, new Vector2(120, 19), new Vector2(0, 1));
        var obj = rt.SceneObject;
        obj.AddComponent<Image>().Color = Ink;
        // Inset by one unit on each side, the fill measures 118 by 17 and leaves the image behind
        // it visible as a thin rim. It ignores raycasts so that the outer image takes the click.
        var fill = RectTransform.Create("Fill", obj).Stretch(1, 1, 1, 1).SceneObject.AddComponent<Image>();
        fill.Color = UiKit.ButtonColor;
        fill.RaycastTarget = false;
        var label = UiKit.Label(obj, "Label", string.Empty, 10, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 12));
        label.Color = UiKit.ButtonInk;
        var button = obj.AddComponent<Button>();
        // State changes act on the fill, so the rim keeps its colour.
        button.TargetGraphic = fill;
        var sound = obj.AddComponent<ButtonSound>();
        button.OnClick.AddPersistentListener(sound.Play);
        return obj;
    }

    /// <summary>
    /// Factory for one item card of 230 by 124. It makes its own UiKit because it runs whenever the
    /// template is used, and it leaves texts, pictures and prices empty for the code that fills the
    /// card.
    /// </summary>
    private static SceneObject ItemCard(Runtime runtime)
    {
        var kit = new UiKit(runtime);
        var rt = RectTransform.Create("Card").Place(new Vector2(0, 1), Vector2.Zero, new Vector2(230, 124), new Vector2(0, 1));
        var card = rt.SceneObject;
        var panel = card.AddComponent<Image>();
        panel.Sprite = kit.Sprite("UI/panel");
        // Without the panel art the card becomes a flat coloured box, so its light or dark parts
        // still have a defined backing.
        if (panel.Sprite == null)
        {
            panel.Color = UiKit.Ink;
        }

        var frame = RectTransform.Create("ItemImageFrame", card).Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(100, 100), new Vector2(0, 0.5f)).SceneObject;
        var frameImage = frame.AddComponent<Image>();
        frameImage.Color = Frame;
        frameImage.RaycastTarget = false;
        // The background (a skin's body) is drawn first, the item's picture over it.
        var background = RectTransform.Create("ItemBackground", frame).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96)).SceneObject.AddComponent<Image>();
        // Starts invisible, so an item that sets no background shows the frame colour behind its
        // picture.
        background.Color = Color.White.WithAlpha(0);
        background.RaycastTarget = false;
        var picture = RectTransform.Create("ItemImage", frame).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96)).SceneObject.AddComponent<Image>();
        picture.RaycastTarget = false;

        // The text column starts at 116, which is the 8 margin, the 100-wide frame and another 8.
        // Downwards the name covers 12 to 24 and the description 27 to 63, which keeps both above
        // the button, whose top edge is at 124 - 8 - 48 = 68.
        var name = UiKit.Label(card, "DisplayName", string.Empty, 10, new Vector2(0, 1), new Vector2(116, -12), new Vector2(106, 12), TextAnchor.UpperLeft);
        name.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        name.Color = UiKit.ButtonInk;
        var description = UiKit.Label(card, "Description", string.Empty, 10, new Vector2(0, 1), new Vector2(116, -27), new Vector2(104, 36), TextAnchor.UpperLeft);
        description.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        description.Color = UiControls.MutedInk;
        description.LineSpacing = 1.2f;

        var button = ArtButton(runtime, card, "Button", new Vector2(1, 0), new Vector2(-8, 8), new Vector2(106, 48));
        var buttonObj = button.SceneObject;
        // Measured from the bottom-right corner, the 106-wide button ends 8 units inside the card
        // and so begins at 116, in line with the texts.
        buttonObj.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        var column = buttonObj.AddComponent<VerticalLayoutGroup>();
        column.Padding = (4, 6, 4, 9);
        column.Spacing = 2;
        column.ChildAlignment = TextAnchor.MiddleCenter;
        column.ChildForceExpandWidth = true;

        // The action label is the first text under the button; the prices come after it.
        var label = UiKit.Label(buttonObj, "Label", string.Empty, 10, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(98, 10));
        label.Color = UiKit.ButtonInk;
        var prices = RectTransform.Create("PriceContainer", buttonObj).SceneObject;
        var row = prices.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 6;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // StoreCard holds direct references to the parts, so filling a card does not depend on
        // child names. A part added to the layout has to be assigned here too.
        var parts = card.AddComponent<StoreCard>();
        parts.Picture = picture;
        parts.Background = background;
        parts.DisplayName = name;
        parts.Description = description;
        parts.Button = button;
        parts.Label = label;
        // The primary slot is created first and therefore comes first in the row. Both slots start
        // inactive, so an unfilled card shows no price.
        parts.PrimaryPrice = PriceSlot(prices, "PrimaryPrice");
        parts.SecondaryPrice = PriceSlot(prices, "SecondaryPrice");
        return card;
    }

    /// <summary>
    /// Makes one icon and amount pair for a card's price row. The slot is returned inactive, and
    /// whoever fills in a price must also activate it.
    /// </summary>
    private static StorePrice PriceSlot(SceneObject container, string name)
    {
        var slot = RectTransform.Create(name, container).SceneObject;
        var row = slot.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 2;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var icon = RectTransform.Create("Icon", slot).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24, 24)).SceneObject;
        var image = icon.AddComponent<Image>();
        image.RaycastTarget = false;
        // Tells the row to reserve 24 units for the icon, the same as its placed size, whatever
        // sprite it is given.
        icon.AddComponent<LayoutElement>().PreferredWidth = 24;
        var amount = UiKit.Label(slot, "Amount", string.Empty, 10, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 10));
        amount.Color = UiKit.ButtonInk;
        var price = slot.AddComponent<StorePrice>();
        price.Amount = amount;
        price.Icon = image;
        price.CollapseIcon = true;
        slot.SetActive(false);
        return price;
    }

    /// <summary>
    /// Builds the hidden details dialog with its parts assigned. The caller still has to set the
    /// purchase channel, the state and the two currency icons. It is added to the screen after the
    /// categories and the scroll view, so it draws over them.
    /// </summary>
    private static StoreDetailsDialogManager DetailsDialog(UiKit kit, SceneObject screen, Runtime runtime)
    {
        var group = UiKit.Group(screen, "DetailsDialog", shown: false);
        var dialogObj = group.SceneObject;
        UiKit.Fill(dialogObj, "Dim", new Color(0.05f, 0.03f, 0.1f, 0.6f));
        var panel = kit.Panel(dialogObj, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 200)).SceneObject;
        var frame = RectTransform.Create("PictureFrame", panel).Place(new Vector2(0, 1), new Vector2(14, -14), new Vector2(100, 100), new Vector2(0, 1)).SceneObject;
        var frameImage = frame.AddComponent<Image>();
        frameImage.Color = Frame;
        frameImage.RaycastTarget = false;
        var picture = RectTransform.Create("ItemImage", frame).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96)).SceneObject.AddComponent<Image>();
        picture.RaycastTarget = false;
        // The texts start at 126, which is the 14 margin, the 100-wide picture frame and a gap of
        // 12.
        var name = UiKit.Label(panel, "DisplayName", string.Empty, 20, new Vector2(0, 1), new Vector2(126, -18), new Vector2(200, 22), TextAnchor.UpperLeft);
        name.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        name.Color = UiKit.ButtonInk;
        var description = UiKit.Label(panel, "Description", string.Empty, 10, new Vector2(0, 1), new Vector2(126, -46), new Vector2(196, 60), TextAnchor.UpperLeft);
        description.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        description.Color = UiKit.ButtonInk;
        var close = new UiControls(runtime).IconButton(panel, "CloseButton", "UI/icon_close", new Vector2(1, 1), new Vector2(-26, -24));

        var buttons = RectTransform.Create("PurchaseButtons", panel).Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(310, 36), new Vector2(0.5f, 0)).SceneObject;
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // With size control off for both directions, the purchase buttons keep their own 100 by
        // 34. Two of them with the spacing of 10 take 210 of the row's 310 units.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        var hint = UiKit.Label(panel, "Hint", "Pick how to pay", 10, new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(300, 12));
        hint.Color = UiControls.MutedInk;

        var details = dialogObj.AddComponent<StoreDetailsDialogManager>();
        details.ButtonsContainer = buttons;
        details.ItemImage = picture;
        details.DisplayName = name;
        details.Description = description;
        details.CanvasGroup = group;
        // Factory for one way to pay. The button is made without a parent, to be placed in the
        // buttons container later, and its StorePrice component gives access to the amount and the
        // icon.
        details.PurchaseButton = new ObjectTemplate("StorePurchaseButton", () =>
        {
            var obj = ArtButton(runtime, null, "Purchase", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 34)).SceneObject;
            var text = obj.AddComponent<Text>();
            text.Color = UiKit.ButtonInk;
            text.RaycastTarget = false;
            var icon = RectTransform.Create("Icon", obj).Place(new Vector2(0, 0.5f), new Vector2(8, 1), new Vector2(24, 24), new Vector2(0, 0.5f));
            var image = icon.SceneObject.AddComponent<Image>();
            image.RaycastTarget = false;
            var price = obj.AddComponent<StorePrice>();
            price.Amount = text;
            price.Icon = image;
            return obj;
        });
        // Calls the same handler as the HideDetails channel, but directly. It is bound here
        // because the details component has to exist first.
        close.OnClick.AddPersistentListener(details.OnHideDialog);
        return details;
    }

    /// <summary>A button in the button art (four looks) with the click sound, and no text of its own.</summary>
    private static Button ArtButton(Runtime runtime, SceneObject? parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = RectTransform.Create(name, parent).Place(anchor, position, size).SceneObject;
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var sheet = new UiControls(runtime).Sheet("UI/button");
        // A sheet that lacks the "normal" frame is treated like a missing sheet: the button falls
        // back to a flat colour and keeps its default transition. The other three looks are
        // fetched only once "normal" is found.
        if (sheet?.Find("normal") is { } normal)
        {
            image.Sprite = normal;
            button.Transition = SelectableTransition.SpriteSwap;
            button.HighlightedSprite = sheet.Find("hover");
            button.PressedSprite = sheet.Find("pressed");
            button.DisabledSprite = sheet.Find("disabled");
        }
        else
        {
            image.Color = UiKit.ButtonColor;
        }

        var sound = obj.AddComponent<ButtonSound>();
        button.OnClick.AddPersistentListener(sound.Play);
        return button;
    }
}
