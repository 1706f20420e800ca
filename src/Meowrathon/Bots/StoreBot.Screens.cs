using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Platform.Purchasing;
using Meowrathon.Game.Store;
using Meowrathon.Game.Store.Purchases;

namespace Meowrathon.Bots;

// What the store bot does on each screen, and how it finds and reaches the controls on it.
internal sealed partial class StoreBot
{
    /// <summary>Looks the bot waits after pressing a button for something to answer it.</summary>
    private const int PatienceLooks = 100;

    private int _pressedAt;
    private bool _paid;

    /// <inheritdoc />
    protected override void Look()
    {
        if (Hand.Find<ErrorManager>() is { IsShown: true } dialog)
        {
            AnswerError(dialog);
            return;
        }

        if (Hand.Find<PlatformPurchaseScreen>() is { IsShown: true } sheet)
        {
            if (!sheet.IsBusy && Hand.Click(sheet.ConfirmButton))
            {
                Note($"confirming the platform purchase of {sheet.ProductId}");
            }

            return;
        }

        if (Game.Loading?.HardLoadingCanvasGroup is { BlocksRaycasts: true })
        {
            return;
        }

        if (Hand.Find<MenuManager>() is not { } menu || Hand.Find<StoreManager>() is not { } store)
        {
            return;
        }

        bool storeOpen = menu.StoreCanvas is { Alpha: >= 1, BlocksRaycasts: true };
        if (!storeOpen)
        {
            if (menu.MenuCanvas is { Alpha: >= 1, BlocksRaycasts: true })
            {
                if (_leaving)
                {
                    Left();
                }
                else
                {
                    Hand.Click(BotHand.Button(menu.SceneObject, "StoreButton"));
                }
            }

            return;
        }

        var details = Hand.Find<StoreDetailsDialogManager>();
        if (_leaving)
        {
            if (details is { IsShown: true })
            {
                Hand.Click(BotHand.Button(details.SceneObject, "CloseButton"));
            }
            else
            {
                Hand.Click(BotHand.Button(store.SceneObject, "BackButton"));
            }

            return;
        }

        // The store is still reading the backend.
        if (store.Inventory == null || store.Catalog == null || store.CurrentlySelectedStore == null)
        {
            return;
        }

        // A real-money item bought from its details leaves the dialog open: the card tells the rest.
        if (details is { IsShown: true } && _purchases == 0)
        {
            Pay(details, store);
            return;
        }

        BuyFromCard(store, details);
    }

    private void BuyFromCard(StoreManager store, StoreDetailsDialogManager? details)
    {
        if (DisplayedStore(store) is { } shown)
        {
            _visited.Add(shown);
        }

        var card = Card(store);
        if (card == null)
        {
            OpenNextCategory(store);
            return;
        }

        var parts = card.GetComponent<StoreCard>();
        var button = parts?.Button;
        string label = parts?.Label?.Value ?? string.Empty;
        switch (label)
        {
            case "Unequip" or "Owned":
                Finish(true);
                return;
            case "Equip":
                // Bought before, or bought and taken off: a bought body or cosmetic is worn.
                Press(store, button!, "wearing");
                return;
        }

        if (_purchases > 0)
        {
            // Consumables and currency packs are never owned: the announced purchase is the sign.
            Finish(true);
            return;
        }

        if (details is { IsShown: true })
        {
            Hand.Click(BotHand.Button(details.SceneObject, "CloseButton"));
            return;
        }

        if (_pressed && Looks - _pressedAt > PatienceLooks)
        {
            GiveUp($"nothing answered the \"{label}\" button");
            return;
        }

        if (!_pressed)
        {
            Press(store, button!, label);
        }
    }

    private void Press(StoreManager store, Button button, string what)
    {
        if (!Hand.Reachable(button))
        {
            ScrollTowards(store, button);
            return;
        }

        if (Hand.Click(button))
        {
            Note($"pressing \"{what}\" on the card of {_itemId}");
            _pressed = true;
            _paid = false;
            _pressedAt = Looks;
        }
    }

    private void Pay(StoreDetailsDialogManager details, StoreManager store)
    {
        if (_paid)
        {
            return;
        }

        var buttons = details.ButtonsContainer?.GetComponentsInChildren<Button>() ?? [];
        Button? choice = null;
        foreach (var button in buttons)
        {
            if (CanPay(button, store))
            {
                choice = button;
                break;
            }
        }

        choice ??= buttons.FirstOrDefault();
        if (choice != null && Hand.Click(choice))
        {
            Note($"paying {choice.SceneObject.GetComponentInChildren<Text>(true)?.Value} for {_itemId}");
            _paid = true;
        }
    }

    private static bool CanPay(Button button, StoreManager store)
    {
        // A price button shows its amount and the currency's icon; one without an icon is a real-money price.
        string? icon = button.GetComponent<StorePrice>()?.Icon is { Enabled: true, Sprite: { } sprite } ? sprite.Name : null;
        if (icon == null)
        {
            return true;
        }

        var balance = icon == "icon_fish" ? store.FishText : store.CoinText;
        string amount = button.SceneObject.GetComponentInChildren<Text>(true)?.Value ?? string.Empty;
        return long.TryParse(amount, NumberStyles.None, CultureInfo.InvariantCulture, out long price)
            && long.TryParse(balance?.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long have)
            && have >= price;
    }

    private void OpenNextCategory(StoreManager store)
    {
        var tabs = store.CategoriesContainer?.GetComponentsInChildren<Button>() ?? [];
        foreach (var tab in tabs)
        {
            if (!_visited.Contains(tab.Name))
            {
                Hand.Click(tab);
                return;
            }
        }

        if (tabs.Count > 0)
        {
            GiveUp("no store sells it");
        }
    }

    private void AnswerError(ErrorManager dialog)
    {
        string text = TextOf(dialog);
        // A purchase kept open for a later validation is not bought again: it completes at the next start.
        bool kept = text.Contains(ReceiptValidator.PurchaseKeptNote, StringComparison.Ordinal);
        if (!kept && !text.StartsWith("You don't have enough funds", StringComparison.Ordinal) && Retry(dialog, 30))
        {
            // A failed validation closed the purchase: the item has to be bought again.
            if (text.StartsWith("Validation failed", StringComparison.Ordinal))
            {
                _pressed = false;
            }

            return;
        }

        GiveUp($"the error dialog says \"{text}\"");
        Hand.Click(dialog.NegativeButton);
    }

    private void ScrollTowards(StoreManager store, Button button)
    {
        if (store.ItemsContainer?.GetComponentInParent<ScrollRect>() is not { } scroll || scroll.GetComponent<RectTransform>() is not { } view)
        {
            return;
        }

        // Screen y grows downwards: a card below the view's middle needs the list to move up.
        float notches = button.Rect!.ScreenCenter.Y > view.ScreenCenter.Y ? -1 : 1;
        Hand.Input.Scroll(view.ScreenCenter, notches);
    }

    /// <summary>
    /// The store whose cards are on screen: the selected one, or the currency store that "Get more!" shows
    /// without selecting it. Null while the cards match no store (being rebuilt).
    /// </summary>
    private static string? DisplayedStore(StoreManager store)
    {
        var container = store.ItemsContainer?.Transform;
        if (container == null)
        {
            return null;
        }

        foreach (var (id, entries) in store.Stores)
        {
            int shown = 0;
            bool all = true;
            for (int i = 0; i < container.ChildCount; i++)
            {
                var card = container.GetChild(i).SceneObject;
                if (card.ActiveSelf && !card.IsDestroyed)
                {
                    shown++;
                    all &= entries.Exists(e => e.ItemId == card.Name);
                }
            }

            if (shown > 0 && all)
            {
                return id;
            }
        }

        return null;
    }

    private SceneObject? Card(StoreManager store)
    {
        var container = store.ItemsContainer?.Transform;
        for (int i = 0; container != null && i < container.ChildCount; i++)
        {
            var card = container.GetChild(i).SceneObject;
            if (card.Name == _itemId && card.ActiveSelf && !card.IsDestroyed)
            {
                return card;
            }
        }

        return null;
    }
}
