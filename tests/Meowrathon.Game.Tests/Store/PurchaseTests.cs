/*
 * Plays purchases through a running game world: a test opens a StoreWorld on the backend shared by
 * the class, clicks cards and pay buttons, and steps the world until a condition holds. Virtual
 * purchases go from the details dialog to the backend, while real-money ones pass through the
 * platform sheet and then receipt validation. A successful purchase reloads the store, so tests
 * count the hideLoading raises before paying and wait for that count to grow. Shop looks at or
 * changes the same account through the client, which lets a test compare the screen with what the
 * backend holds. Faults are injected before the click they should hit.
 */
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Platform.Purchasing;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Store;
using Meowrathon.Game.Store.Purchases;
using Meowrathon.Game.Tests.Network;

namespace Meowrathon.Game.Tests.Store;

/// <summary>Buying through the store screen with coins, fish and real money, against the real backend and platform store stand-in.</summary>
public sealed class PurchaseTests(BackendNode backend) : IClassFixture<BackendNode>
{
    /// <summary>
    /// Channel name given to Raises. The count runs over the whole life of the world, so a test
    /// must read it before the action and compare afterwards; waiting for a fixed number would tie
    /// it to how often earlier loads raised it.
    /// </summary>
    private const string Hide = "hideLoading";

    /// <summary>
    /// The new player holds 500 coins and wears body_morvail. Ginger costs 400, so the purchase
    /// succeeds without any funding and leaves 100.
    /// </summary>
    [Fact]
    public async Task A_new_player_buys_the_cheapest_coin_body_with_the_starting_coins_and_wears_it()
    {
        using var world = await StoreWorld.OpenAsync(backend);
        // Bodies without a coin price, and those priced at zero coins, are left out, so MinBy
        // picks the cheapest body that really costs coins.
        var coinBodies = world.Store.Catalog!.Where(c => c.ItemClass == "body" && c.Prices.ContainsKey("CO") && c.Prices["CO"] > 0).ToList();
        var cheapest = coinBodies.MinBy(c => c.Prices["CO"])!;
        Assert.Equal("body_ginger", cheapest.ItemId);

        world.Click(StoreWorld.CardButton(world.Card("body_ginger")));
        Assert.True(world.Details.IsShown);
        Assert.Equal("Ginger", world.Details.DisplayName!.Value);
        var pay = Assert.Single(world.PurchaseButtons);
        Assert.Equal("400", StoreWorld.TextOf(pay));
        Assert.Equal("icon_coin", StoreWorld.PriceIcon(pay).Sprite?.Name);

        // Must be read before the click. StoreShown on its own could still be true from the first
        // load, so the wait below also needs a new hideLoading raise.
        int hides = world.Raises(Hide);
        world.Click(pay);
        Assert.True(world.LoadingShown);
        world.StepUntil(() => world.Raises(Hide) > hides && world.StoreShown, "the reload after the purchase");

        Assert.False(world.Details.IsShown);
        Assert.False(world.LoadingShown);
        Assert.Null(world.Store.LastItemPurchasedId);
        // Buying also equips: ginger takes the single body slot, so its card offers Unequip while
        // the displaced body_morvail goes back to Equip.
        Assert.Equal("Unequip", StoreWorld.Label(world.Card("body_ginger")));
        Assert.Equal("Equip", StoreWorld.Label(world.Card("body_morvail")));
        Assert.Equal("100", world.Store.CoinText!.Value);
        Assert.Equal("Ginger unlocked!", Notice(world));
        Assert.Equal("body_ginger", world.Store.CurrentlyEquippedCat);
        // Asks the backend as well, because the label and CurrentlyEquippedCat only show what the
        // screen believes.
        Assert.Equal("body_ginger", (await Shop.SkinAsync(world.Client)).Body);
        var purchase = world.Events.Last(e => e.GetProperty("event").GetString() == "purchase");
        Assert.Equal(("body_ginger", "success"), (purchase.GetProperty("itemId").GetString(), purchase.GetProperty("result").GetString()));
    }

    /// <summary>
    /// The cap and the scarf go into different slots, so buying the second must leave the first one
    /// worn. A label logic that treated only the newest purchase as worn would fail here.
    /// </summary>
    [Fact]
    public async Task After_buying_a_cosmetic_the_labels_follow_what_is_worn_in_every_slot()
    {
        using var world = await StoreWorld.OpenAsync(backend, async w =>
        {
            // The starting 500 coins would not pay for both the cap at 350 and the scarf at 300,
            // so a match is booked first. The setup runs before the store loads, which is why the
            // cap already reads Unequip on the first look.
            await Shop.BookAsync(w.Client, backend, coins: 1000);
            await Shop.BuyAsync(w.Client, "head_cap", "outfits", "CO", 350);
        });
        world.Click(world.Category("outfits"));
        Assert.Equal("Unequip", StoreWorld.Label(world.Card("head_cap")));

        int hides = world.Raises(Hide);
        world.Click(StoreWorld.CardButton(world.Card("clothes_scarf")));
        world.Click(Assert.Single(world.PurchaseButtons));
        world.StepUntil(() => world.Raises(Hide) > hides && world.StoreShown, "the reload after the purchase");

        Assert.Equal("Unequip", StoreWorld.Label(world.Card("clothes_scarf")));
        Assert.Equal("Unequip", StoreWorld.Label(world.Card("head_cap")));
        // The tuple runs head, body, clothes, back. Only the clothes entry comes from the purchase
        // made on screen; the cap is from the setup and the body is the default one.
        Assert.Equal(("head_cap", "body_morvail", "clothes_scarf", string.Empty), await Shop.SkinAsync(world.Client));
    }

    /// <summary>
    /// The player has 500 coins and 5 fish, so the tuxedo is out of reach in both currencies: it
    /// costs 2500 coins or 25 fish.
    /// </summary>
    [Fact]
    public async Task A_two_price_item_offers_one_button_per_currency_and_lacking_funds_leads_to_the_currency_store()
    {
        using var world = await StoreWorld.OpenAsync(backend);
        world.Click(StoreWorld.CardButton(world.Card("body_tuxedo")));
        // The coin button comes first and the fish button second, which is what makes
        // PurchaseButtons[1] below the fish purchase. The card itself puts the fish price in its
        // primary slot.
        Assert.Equal(["2500", "25"], world.PurchaseButtons.Select(StoreWorld.TextOf));
        Assert.Equal(["icon_coin", "icon_fish"], world.PurchaseButtons.Select(b => StoreWorld.PriceIcon(b).Sprite?.Name));

        // Another item's details replace the buttons.
        world.Details.OnHideDialog();
        world.Click(StoreWorld.CardButton(world.Card("body_siamese")));
        // Assert.Single proves that the two tuxedo buttons are gone and not merely joined by a
        // third.
        Assert.Equal("60", StoreWorld.TextOf(Assert.Single(world.PurchaseButtons)));
        world.Details.OnHideDialog();
        world.Click(StoreWorld.CardButton(world.Card("body_tuxedo")));

        // Pays with fish: 25 are needed and 5 are there, so the backend turns the purchase down
        // and the dialog offers the way to more currency.
        world.Click(world.PurchaseButtons[1]);
        world.StepUntil(() => world.Dialog.IsShown, "the error dialog");
        // Single also checks that one click sent one request. The price travels with the request,
        // so the body must carry the fish price and not the coin price of 2500.
        var sent = world.Network.SentTo("api/purchase/virtual").Single().Body;
        Assert.Equal(("body_tuxedo", "cats", "FI", 25), (sent.GetProperty("itemId").GetString()!, sent.GetProperty("storeId").GetString()!, sent.GetProperty("currency").GetString()!, sent.GetProperty("price").GetInt32()));
        Assert.False(world.LoadingShown);
        Assert.Equal("You don't have enough funds to complete this purchase, would you like to get more?", world.Dialog.DescriptionText!.Value);
        Assert.Equal(("Get more!", "Cancel"), (StoreWorld.TextOf(world.Dialog.PositiveButton!), StoreWorld.TextOf(world.Dialog.NegativeButton!)));

        // Cancel closes the error dialog alone. The details stay open, so the same button can be
        // pressed again for the second half of the test.
        world.Click(world.Dialog.NegativeButton!);
        Assert.False(world.Dialog.IsShown);
        Assert.True(world.Details.IsShown);

        world.Click(world.PurchaseButtons[1]);
        world.StepUntil(() => world.Dialog.IsShown, "the error dialog again");
        world.Click(world.Dialog.PositiveButton!);
        Assert.False(world.Dialog.IsShown);
        Assert.False(world.Details.IsShown);
        // The currency cards are on screen while CurrentlySelectedStore still says "cats". That
        // difference is deliberate in the checks: the reload after buying a pack goes by the
        // selected store and so brings the cat cards back.
        Assert.Equal(["coins_small", "coins_big", "fish_small", "fish_big"], world.CardIds);
        Assert.Equal("cats", world.Store.CurrentlySelectedStore);

        // A currency pack raises the balance, and the reload returns to the store that was selected.
        int hides = world.Raises(Hide);
        // A currency pack goes straight from its card to the platform sheet, with no details
        // dialog in between.
        world.Click(StoreWorld.CardButton(world.Card("fish_small")));
        var sheet = world.Purchasing.Screen!;
        Assert.True(sheet.IsShown);
        Assert.Equal("$1.99", sheet.PriceText!.Value);
        world.Click(sheet.ConfirmButton!);
        world.StepUntil(() => world.Raises(Hide) > hides && world.StoreShown, "the reload after the currency purchase");
        // The 5 starting fish plus the 20 of the pack.
        Assert.Equal("25", world.Store.FishText!.Value);
        Assert.Equal("+20 fish", Notice(world));
        Assert.Equal("body_morvail", world.CardIds[0]);

        // The worn body still reads as worn: a currency pack changes nothing of what the cat wears.
        Assert.Equal("Unequip", StoreWorld.Label(world.Card("body_morvail")));

        // 1.99 went to validation as 199 hundredths of the product's currency.
        var validation = world.Network.SentTo("api/purchase/validate-google").Single().Body;
        Assert.Equal((199u, "USD"), (validation.GetProperty("purchasePrice").GetUInt32(), validation.GetProperty("currencyCode").GetString()!));
    }

    /// <summary>
    /// Prices are strings because an attribute cannot hold a decimal. With doubles, 0.29 * 100
    /// comes out just below 29 and would be cut to 28, and 1.15 would give 114 in the same way.
    /// Digits past the hundredths are cut off, not rounded: 2.999 gives 299.
    /// </summary>
    [Theory]
    [InlineData("1.99", 199u)]
    [InlineData("0.29", 29u)]
    [InlineData("1.15", 115u)]
    [InlineData("4.99", 499u)]
    [InlineData("19.99", 1999u)]
    [InlineData("2.999", 299u)]
    [InlineData("0", 0u)]
    public void Validation_prices_are_hundredths_worked_out_without_binary_rounding(string price, uint hundredths)
        => Assert.Equal(hundredths, PurchaseManager.PriceInHundredths(decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Real-money items that are not currency take a longer path than a pack: card, details,
    /// platform sheet, validation, reload. The advert flag must change only at the end of it.
    /// </summary>
    [Fact]
    public async Task The_no_adverts_item_is_bought_for_real_money_through_its_details_and_switches_adverts_off()
    {
        using var world = await StoreWorld.OpenAsync(backend);
        Assert.False(world.Game.Store.HasNoAds);
        world.Click(world.Category("specials"));
        world.Click(StoreWorld.CardButton(world.Card("steel_dragon")));

        // A passive real-money item opens its details; its one button shows the platform's price and no icon.
        Assert.True(world.Details.IsShown);
        // The card click may open the details only; the platform sheet has to wait for the pay
        // button.
        Assert.Null(world.Purchasing.Screen);
        var pay = Assert.Single(world.PurchaseButtons);
        Assert.Equal("$2.99", StoreWorld.TextOf(pay));
        Assert.False(StoreWorld.PriceIcon(pay).Enabled);

        int hides = world.Raises(Hide);
        world.Click(pay);
        world.StepUntil(() => world.Purchasing.Screen is { IsShown: true }, "the platform purchase sheet");
        var sheet = world.Purchasing.Screen!;
        Assert.Equal(("Steel Dragon", "$2.99"), (sheet.ProductTitle!.Value, sheet.PriceText!.Value));
        // Checked while the sheet is open: the pay button must hand a real-money item to the
        // platform store and not to the backend's virtual purchase.
        Assert.Empty(world.Network.SentTo("api/purchase/virtual"));
        world.Click(sheet.ConfirmButton!);
        world.StepUntil(() => world.Raises(Hide) > hides && world.StoreShown, "the reload after the purchase");

        Assert.True(world.Game.Store.HasNoAds);
        var card = world.Card("steel_dragon");
        Assert.Equal("Owned", StoreWorld.Label(card));
        // A permanent item cannot be bought twice, so its button is dead once it is owned, unlike
        // the consumable fish_snack, which stays for sale.
        Assert.False(StoreWorld.CardButton(card).Interactable);
        // The details remain open after this purchase, whereas a purchase with coins closes them.
        Assert.True(world.Details.IsShown);
        // An empty list means the purchase was closed with the platform store after validation;
        // one left open would be sent again the next time pending purchases are validated.
        Assert.Empty(world.Purchasing.OpenPurchases);
        Assert.Contains("steel_dragon", await Shop.ItemsAsync(world.Client));
    }

    [Fact]
    public async Task The_no_adverts_flag_follows_the_inventory()
    {
        using var world = await StoreWorld.OpenAsync(backend);
        // Sets the flag against the facts, as this player does not own steel_dragon. The reload
        // must work it out again from the inventory and clear it, so a stale true does not
        // survive.
        world.Game.Store.HasNoAds = true;

        world.Store.ReloadStore(false);
        world.StepUntil(() => world.StoreShown, "the reload");

        Assert.False(world.Game.Store.HasNoAds);
    }

    /// <summary>
    /// Two rounds are needed: the first shows that the snack is not marked as owned, the second
    /// that buying again really works.
    /// </summary>
    [Fact]
    public async Task A_consumable_is_never_owned_and_can_be_bought_again()
    {
        using var world = await StoreWorld.OpenAsync(backend, w => Shop.BookAsync(w.Client, backend, coins: 1000));
        world.Click(world.Category("specials"));
        for (int i = 1; i <= 2; i++)
        {
            // Read anew in each round, since the first purchase's reload has already raised the
            // channel and would satisfy the second wait at once.
            int hides = world.Raises(Hide);
            world.Click(StoreWorld.CardButton(world.Card("fish_snack")));
            world.Click(Assert.Single(world.PurchaseButtons));
            world.StepUntil(() => world.Raises(Hide) > hides && world.StoreShown, $"the reload after snack {i}");

            var card = world.Card("fish_snack");
            Assert.Equal("Unlock", StoreWorld.Label(card));
            Assert.Equal(("250", "icon_coin"), StoreWorld.Price(card, "PrimaryPrice"));
            // Each snack adds 2 fish to the starting 5, so the text reads 7 after the first round
            // and 9 after the second.
            Assert.Equal((5 + (2 * i)).ToString(System.Globalization.CultureInfo.InvariantCulture), world.Store.FishText!.Value);
        }
    }

    [Fact]
    public async Task A_failed_virtual_purchase_can_be_retried_and_the_retry_shows_the_loading_overlay_again()
    {
        using var world = await StoreWorld.OpenAsync(backend);
        // The fault hits one request only: the retry below goes through without the fault being
        // lifted.
        world.Network.Inject(NetworkFault.Refused, "api/purchase/virtual");
        world.Click(StoreWorld.CardButton(world.Card("body_ginger")));
        world.Click(Assert.Single(world.PurchaseButtons));
        world.StepUntil(() => world.Dialog.IsShown, "the error dialog");
        Assert.Equal("Something went wrong while purchasing your item, you weren't charged. Please try again", world.Dialog.DescriptionText!.Value);
        Assert.False(world.LoadingShown);
        // One raise for the first attempt. The retry has to make it two, because the failure took
        // the overlay down and the player would otherwise see no sign of progress.
        Assert.Equal(1, world.Raises(ChannelNames.ShowLoading));

        world.Click(world.Dialog.PositiveButton!);
        Assert.Equal(2, world.Raises(ChannelNames.ShowLoading));
        Assert.True(world.LoadingShown);
        Assert.False(world.Dialog.IsShown);
        // Waits for the label too, since StoreShown may still hold from before the purchase.
        // Unequip appears only once ginger is bought and worn.
        world.StepUntil(() => world.StoreShown && StoreWorld.Label(world.Card("body_ginger")) == "Unequip", "the purchase after the retry");
    }

    /// <summary>
    /// Both ways of losing the answer must end alike: one grant of 1000 coins on top of the
    /// starting 500, so 1500. A purchase may be closed with the platform store only after the
    /// backend has answered.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_validation_without_an_answer_keeps_the_purchase_open_and_the_store_s_next_opening_grants_it_once(bool answerLost)
    {
        using var world = await StoreWorld.OpenAsync(backend);
        if (answerLost)
        {
            world.Network.Inject(NetworkFault.AnswerLost, "api/purchase/validate-google");
        }
        else
        {
            world.Network.Inject(NetworkFault.Refused, "api/purchase/validate-google");
        }

        world.Click(world.Category("currency"));
        world.Click(StoreWorld.CardButton(world.Card("coins_small")));
        world.Click(world.Purchasing.Screen!.ConfirmButton!);
        world.StepUntil(() => world.Dialog.IsShown, "the error dialog");

        Assert.StartsWith("Validation failed: ", world.Dialog.DescriptionText!.Value);
        Assert.Contains(ReceiptValidator.PurchaseKeptNote, world.Dialog.DescriptionText.Value);
        // The open purchase is what makes recovery possible: its receipt is sent again by
        // ValidatePending. Closing it here would leave the player charged with nothing granted.
        Assert.Equal(new[] { "coins_small" }, world.Purchasing.OpenPurchases);
        Assert.Equal(0, world.Raises(ChannelNames.SuccessfulPurchase));
        world.Click(world.Dialog.NegativeButton!);

        // The store opens again: the same receipt under the same key, granted once however often it is sent.
        world.Purchases.ValidatePending();
        // Called again while the first call's work may still be under way. The purchase must not
        // be validated twice side by side, which the request count at the end checks.
        world.Purchases.ValidatePending();
        world.StepUntil(() => world.Purchasing.OpenPurchases.Count == 0 && world.Network.InFlight == 0, "the purchase to close");
        // By now nothing is open, so this call must send nothing. The extra steps give a stray
        // request the time to show up.
        world.Purchases.ValidatePending();
        world.Step(5);

        Assert.Equal(1, world.Raises(ChannelNames.SuccessfulPurchase));
        Assert.Equal(1500, await Shop.BalanceAsync(world.Client, "CO"));
        // One request that failed and one that succeeded, for three calls of ValidatePending.
        Assert.Equal(2, world.Network.SentTo("api/purchase/validate-google").Count);
    }

    /// <summary>
    /// Counterpart of the lost answer: here the backend does answer, and its no is final. The
    /// receipt is dropped instead of being kept for another try.
    /// </summary>
    [Fact]
    public async Task A_refused_receipt_is_reported_and_closed_with_the_platform_store()
    {
        using var world = await StoreWorld.OpenAsync(backend);
        // The products hang on the controller, which is set some time after the store opens, so
        // looking one up earlier would fail on null.
        world.StepUntil(() => world.Game.Store.Controller != null, "the platform store");
        var product = world.Game.Store.Controller!.Products.WithID("coins_small")!;

        // A receipt whose signature is not the store's: the backend refuses it for good, and it is closed.
        product.Receipt = ForgedReceipt();
        product.TransactionId = "forged";
        // Hands the receipt to the listener directly, with no sheet involved. Pending means that
        // validation has begun and the purchase stays open until the backend answers.
        Assert.Equal(PurchaseProcessingResult.Pending, world.Game.Store.Listener.ProcessPurchase(new PurchaseEventArgs(product)));
        world.StepUntil(() => world.Dialog.IsShown, "the error dialog");

        Assert.StartsWith("Validation failed: ", world.Dialog.DescriptionText!.Value);
        // The note tells the player that the purchase is kept for later, which would be untrue for
        // a receipt that is refused for good.
        Assert.DoesNotContain(ReceiptValidator.PurchaseKeptNote, world.Dialog.DescriptionText.Value);
        Assert.Empty(world.Game.Store.Receipts.Pending);
        Assert.Equal(500, await Shop.BalanceAsync(world.Client, "CO"));
        int validations = world.Network.SentTo("api/purchase/validate-google").Count;
        world.Purchases.ValidatePending();
        // The second request to platform-store/unfinished shows that ValidatePending has asked the
        // platform store for leftovers. Only after that does an unchanged validation count prove
        // anything.
        world.StepUntil(() => world.Network.SentTo("platform-store/unfinished").Count == 2 && world.Network.InFlight == 0, "the store open");
        world.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(validations, world.Network.SentTo("api/purchase/validate-google").Count);
    }

    // A receipt of the shape the platform store hands over, signed with nobody's key.
    private static string ForgedReceipt()
    {
        // With two dollar signs, double braces mark an inserted value and single braces stay plain
        // JSON. The Guid gives every receipt an order id of its own.
        string json = $$"""{"orderId":"GPA.forged-{{Guid.NewGuid():N}}","packageName":"com.meowrathon.game","productId":"coins_small","purchaseTime":1,"purchaseState":0,"purchaseToken":"t"}""";
        // The purchase is JSON held as a string inside the payload, and the payload is again a
        // string inside the receipt, so each layer must be serialized separately to get its quotes
        // escaped.
        string payload = System.Text.Json.JsonSerializer.Serialize(new { json, signature = Convert.ToBase64String(new byte[256]) });
        return System.Text.Json.JsonSerializer.Serialize(new { Store = "GooglePlay", TransactionID = "forged", Payload = payload });
    }

    /// <summary>
    /// ProcessPurchase answers Complete where there is nothing to validate, so the platform store
    /// does not keep offering the purchase. Pending is for receipts that are on their way to the
    /// backend.
    /// </summary>
    [Fact]
    public async Task Purchases_the_game_cannot_process_are_answered_without_validation()
    {
        using var world = await StoreWorld.OpenAsync(backend);
        world.StepUntil(() => world.Purchases.IsInitialized, "purchasing");
        var product = world.Game.Store.Controller!.Products.WithID("coins_small")!;

        Assert.Equal(PurchaseProcessingResult.Complete, world.Purchases.ProcessPurchase(new PurchaseEventArgs(null)));
        // The product exists but this test has given it no receipt yet. Like the null product
        // before it, it is closed without bothering the player.
        Assert.Equal(PurchaseProcessingResult.Complete, world.Purchases.ProcessPurchase(new PurchaseEventArgs(product)));
        Assert.False(world.Dialog.IsShown);

        // A receipt that cannot be read cannot be validated: it is reported and closed.
        product.Receipt = "{ not a receipt";
        Assert.Equal(PurchaseProcessingResult.Complete, world.Purchases.ProcessPurchase(new PurchaseEventArgs(product)));
        // No step is taken before this check, so the report must come up within the call itself.
        Assert.StartsWith("Validation failed", world.Dialog.DescriptionText!.Value);
        Assert.Empty(world.Network.SentTo("api/purchase/validate-google"));
    }

    [Fact]
    public async Task A_real_money_request_before_the_platform_store_is_set_up_changes_nothing()
    {
        using var world = await StoreWorld.OpenAsync(backend);
        // Puts the game back into the state before the platform store has answered its setup.
        world.Game.Store.Controller = null;

        // Raises the channel directly, so the request arrives without a card or button that might
        // have held it back.
        world.Game.Channels.Store.PurchaseItem.Raise(new PurchaseItemData("coins_small"));
        // Nothing is expected to happen, so there is no condition to wait for; the time lets a
        // wrong dialog, overlay or request appear.
        world.StepFor(TimeSpan.FromMilliseconds(100));

        Assert.False(world.Dialog.IsShown);
        Assert.False(world.LoadingShown);
        Assert.Empty(world.Network.SentTo("api/purchase/virtual"));
        Assert.Empty(world.Purchasing.OpenPurchases);
    }

    /// <summary>The line the store shows after a purchase, once it is on screen.</summary>
    private static string Notice(StoreWorld world)
    {
        var notice = world.Runtime.FindObjectOfType<Meowrathon.Game.Frontend.PurchaseNotice>()!;
        // A hidden or half-faded notice could still hold text, so the line counts only at full
        // opacity.
        Assert.Equal(1, notice.Group!.Alpha);
        return notice.Label!.Value;
    }
}
