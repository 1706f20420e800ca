/*
 * Checks what the store screen shows after loads, reloads, equipping and failures, using the real
 * backend shared by the class. Each test opens its own StoreWorld; its setup callback can change
 * the account or the network before the first load, while faults meant for a later reload are
 * injected after opening. A load reads the inventory, catalog, title data and then one answer per
 * listed store, four in all, and the request and button counts in the tests rest on that number.
 * Reload waits compare the hideLoading count with one read before the click.
 */
using Meowrathon.Engine.UI;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Tests.Network;

namespace Meowrathon.Game.Tests.Store;

/// <summary>The store screen against the real backend: what a player sees, and how a reload keeps their place.</summary>
public sealed class StoreScreenTests(BackendNode backend) : IClassFixture<BackendNode>
{
    /// <summary>
    /// Only the "cats" request is slowed, by 400 ms, so three stores are ready before it. Selecting
    /// whichever store answered first would show the wrong cards here.
    /// </summary>
    [Fact]
    public async Task The_first_load_shows_the_first_listed_store_even_when_its_answer_comes_last()
    {
        using var world = await StoreWorld.OpenAsync(backend, w =>
        {
            // The first store answers long after the others.
            w.Network.Delay("api/store/get", TimeSpan.FromMilliseconds(400), body => body.GetProperty("storeId").GetString() == "cats");
            return Task.CompletedTask;
        });

        Assert.Equal("cats", world.Store.CurrentlySelectedStore);
        Assert.Equal(["body_morvail", "body_ginger", "body_tuxedo", "body_siamese"], world.CardIds);
        // The category buttons stand in list order at 0, -20, -40, -60, whatever order the answers came in.
        var asked = world.Network.SentTo("api/store/get").Select(r => r.Body.GetProperty("storeId").GetString()!).ToList();
        // The requests go out in list order even though the answers come back in another. Button
        // places must follow this order, each 20 units below the one before.
        Assert.Equal(["cats", "outfits", "specials", "currency"], asked);
        foreach (var (store, label, y) in new[] { ("cats", "Cats", 0f), ("outfits", "Outfits", -20f), ("specials", "Specials", -40f), ("currency", "Currency", -60f) })
        {
            var button = world.Category(store);
            Assert.Equal(y, button.Transform.LocalPosition.Y);
            Assert.Equal(label, StoreWorld.TextOf(button));
        }

        Assert.Equal("500", world.Store.CoinText!.Value);
        Assert.Equal("5", world.Store.FishText!.Value);
        var storeEvent = world.Events.Last(e => e.GetProperty("event").GetString() == "store");
        Assert.Equal("cats", storeEvent.GetProperty("store").GetString());
        // The event lists the items of the selected store, here the four cat bodies, and not those
        // of every store.
        Assert.Equal(4, storeEvent.GetProperty("items").GetArrayLength());
        var balances = world.Events.Last(e => e.GetProperty("event").GetString() == "balances");
        Assert.Equal((500, 5), (balances.GetProperty("CO").GetInt32(), balances.GetProperty("FI").GetInt32()));
    }

    /// <summary>
    /// Covers the price slots by kind of item: no price once owned, one price in either currency,
    /// two prices, and real money.
    /// </summary>
    [Fact]
    public async Task Cards_show_their_prices_in_the_right_slots_and_owned_items_their_state()
    {
        using var world = await StoreWorld.OpenAsync(backend);
        // Price gives null for a slot without a price, so this wait keeps the checks from running
        // before the prices are filled in.
        world.StepUntil(() => StoreWorld.Price(world.Card("body_tuxedo"), "PrimaryPrice") != null, "prices");

        // (item, store, label, primary slot, secondary slot)
        var cases = new (string Item, string Store, string Label, (string, string)? Primary, (string, string)? Secondary)[]
        {
            ("body_morvail", "cats", "Unequip", null, null),
            ("body_ginger", "cats", "Unlock", ("400", "icon_coin"), null),
            ("body_tuxedo", "cats", "Unlock", ("25", "icon_fish"), ("2500", "icon_coin")),
            ("body_siamese", "cats", "Unlock", ("60", "icon_fish"), null),
            ("steel_dragon", "specials", "Buy", ("$2.99", string.Empty), null),
            ("fish_snack", "specials", "Unlock", ("250", "icon_coin"), null),
            ("coins_small", "currency", "Buy", ("$0.99", string.Empty), null),
        };
        // A lone price takes the primary slot whatever its currency, as ginger's 400 coins and
        // siamese's 60 fish show. With two, fish is primary and coins secondary. Real-money items
        // have no icon and say Buy instead of Unlock.
        foreach (var c in cases)
        {
            // The cases are grouped by store, so a category is clicked only when the store
            // changes.
            if (world.Store.CurrentlySelectedStore != c.Store)
            {
                world.Click(world.Category(c.Store));
            }

            var card = world.Card(c.Item);
            // Assert.True with a message is used in place of Assert.Equal so that a failure names
            // the item within the loop.
            Assert.True(c.Label == StoreWorld.Label(card), $"{c.Item}: label {StoreWorld.Label(card)}");
            Assert.True(c.Primary == StoreWorld.Price(card, "PrimaryPrice"), $"{c.Item}: primary {StoreWorld.Price(card, "PrimaryPrice")}");
            Assert.True(c.Secondary == StoreWorld.Price(card, "SecondaryPrice"), $"{c.Item}: secondary {StoreWorld.Price(card, "SecondaryPrice")}");
        }
    }

    [Fact]
    public async Task A_reload_after_unequipping_keeps_the_selected_store_and_the_scroll_and_a_category_click_scrolls_to_the_top()
    {
        using var world = await StoreWorld.OpenAsync(backend, async w =>
        {
            // The three items cost 300 + 350 + 700 = 1350 coins, more than the 500 a new player
            // has.
            await Shop.BookAsync(w.Client, backend, coins: 5000);
            foreach (var (item, price) in new[] { ("clothes_scarf", 300), ("head_cap", 350), ("back_cape", 700) })
            {
                await Shop.BuyAsync(w.Client, item, "outfits", "CO", price);
            }
        });
        world.Click(world.Category("outfits"));
        var scroll = world.Store.ItemsContainer!.GetComponentInParent<ScrollRect>()!;
        // 1 is the top of the list and 0 the bottom.
        Assert.Equal(1, scroll.VerticalNormalizedPosition);

        // The pointer has to be over the scroll area for the wheel to reach it, hence its centre
        // on screen.
        world.Input.Scroll(scroll.GetComponent<RectTransform>()!.ScreenCenter, -1);
        world.Step(2);
        float scrolled = scroll.VerticalNormalizedPosition;
        // The position must lie clear of both ends. At 1 or 0 the later comparison could not tell
        // a kept position from one that was reset.
        Assert.InRange(scrolled, 0.01f, 0.99f);
        var scarf = world.Card("clothes_scarf");
        Assert.Equal("Unequip", StoreWorld.Label(scarf));
        int hides = world.Raises(Hide);

        world.Click(StoreWorld.CardButton(scarf));
        Assert.True(world.LoadingShown);
        world.StepUntil(() => world.Raises(Hide) > hides && world.StoreShown, "the reload after unequipping");

        Assert.False(world.LoadingShown);
        Assert.Equal("outfits", world.Store.CurrentlySelectedStore);
        Assert.Equal("Equip", StoreWorld.Label(world.Card("clothes_scarf")));
        Assert.Equal("Unequip", StoreWorld.Label(world.Card("head_cap")));
        // Extra steps before comparing, so that a layout pass that moves the list after the reload
        // would be noticed.
        world.Step(2);
        Assert.Equal(scrolled, scroll.VerticalNormalizedPosition);
        // The backend agrees that the clothes slot is empty, so the Equip label is more than a
        // change on screen.
        Assert.Equal(string.Empty, (await Shop.SkinAsync(world.Client)).Clothes);

        world.Click(world.Category("cats"));
        // Choosing a category goes to the top, in contrast to a reload, which keeps the place.
        Assert.Equal(1, scroll.VerticalNormalizedPosition);
        Assert.Equal("body_morvail", world.CardIds[0]);
    }

    [Fact]
    public async Task Two_reloads_in_flight_at_once_fill_the_screen_once()
    {
        using var world = await StoreWorld.OpenAsync(backend);

        // The stores answer slowly: the second reload starts once the first has asked for every store and
        // before any of them has answered, so both reloads' store answers are on their way together.
        world.Network.Delay("api/store/get", TimeSpan.FromMilliseconds(400));
        world.Store.ReloadStore(false);
        // Four requests come from opening the world and four from the first reload. At 8 they have
        // all been sent, and the 400 ms delay keeps their answers away while the second reload
        // starts.
        world.StepUntil(() => world.Network.SentTo("api/store/get").Count == 8, "the first reload's store requests");
        world.Store.ReloadStore(false);
        world.StepUntil(() => world.Network.InFlight == 0 && world.StoreShown, "both reloads' answers");
        world.Step(3);

        // Three loads of four stores: the second reload is neither skipped nor merged, so
        // overlapping answers really were handled.
        Assert.Equal(12, world.Network.SentTo("api/store/get").Count);
        // Adding up both reloads' answers would give eight buttons and a counter of 8; four shows
        // that only one reload filled the screen.
        Assert.Equal(4, world.Store.CategoriesContainer!.GetComponentsInChildren<Button>().Count);
        Assert.Equal(4, world.Store.HandledStoresCounter);
        Assert.Equal(["body_morvail", "body_ginger", "body_tuxedo", "body_siamese"], world.CardIds);
    }

    /// <summary>
    /// With no body worn at all, previews fall back to body_morvail. The "none" case matches no
    /// branch of the setup and leaves the new player as is.
    /// </summary>
    [Theory]
    [InlineData("none", "body_morvail")]
    [InlineData("unequip the default cat", "body_morvail")]
    [InlineData("buy ginger", "body_ginger")]
    public async Task Skins_are_previewed_over_the_equipped_body(string setup, string background)
    {
        using var world = await StoreWorld.OpenAsync(backend, async w =>
        {
            if (setup == "unequip the default cat")
            {
                Assert.True((await w.Client.ExecuteFunctionAsync("unequipItem", new { itemId = "body_morvail" })).IsSuccess);
            }
            else if (setup == "buy ginger")
            {
                await Shop.BuyAsync(w.Client, "body_ginger", "cats", "CO", 400);
            }
        });
        Assert.Equal(background, world.Store.CurrentlyEquippedCat);
        // A body card needs no body behind it; only the cosmetics of the other store are drawn
        // over one.
        Assert.Null(Background(world.Card("body_ginger")));

        world.Click(world.Category("outfits"));
        Assert.All(world.Cards, card => Assert.Equal(background, Background(card)));
    }

    /// <summary>
    /// body_morvail is clicked in both cases, but the state turns the action round: worn by default
    /// it is unequipped, and with ginger bought and worn it is equipped.
    /// </summary>
    [Theory]
    [InlineData(false, "Unequip", "Couldn't unequip item, please try again", "Equip")]
    [InlineData(true, "Equip", "Couldn't equip item, please try again", "Unequip")]
    public async Task A_failed_equip_drops_the_overlay_and_retry_repeats_the_call_without_raising_it_again(bool ownGinger, string label, string message, string after)
    {
        using var world = await StoreWorld.OpenAsync(backend, async w =>
        {
            if (ownGinger)
            {
                await Shop.BuyAsync(w.Client, "body_ginger", "cats", "CO", 400);
            }
        });
        var morvail = world.Card("body_morvail");
        Assert.Equal(label, StoreWorld.Label(morvail));
        // Injected after opening, so the fault waits for the call that the card click makes.
        world.Network.Inject(NetworkFault.Refused, "api/functions/execute");

        world.Click(StoreWorld.CardButton(morvail));
        Assert.Equal(1, world.Raises(Show));
        world.StepUntil(() => world.Dialog.IsShown, "the error dialog");
        Assert.False(world.LoadingShown);
        Assert.Equal(message, world.Dialog.DescriptionText!.Value);
        Assert.Equal("Retry", StoreWorld.TextOf(world.Dialog.PositiveButton!));

        int hides = world.Raises(Hide);
        world.Click(world.Dialog.PositiveButton!);
        world.StepUntil(() => world.Raises(Hide) > hides && world.StoreShown, "the reload after the retry");
        // Still one raise: the retry repeats the call without the overlay, unlike the retry of a
        // virtual purchase, which raises it again.
        Assert.Equal(1, world.Raises(Show));
        // The refused call and its repeat.
        Assert.Equal(2, world.Network.SentTo("api/functions/execute").Count);
        Assert.Equal(after, StoreWorld.Label(world.Card("body_morvail")));
    }

    /// <summary>
    /// Fails each kind of read in turn. Wherever the load broke off, retry must start it from the
    /// beginning and not just repeat the failed request.
    /// </summary>
    [Theory]
    [InlineData("api/inventory/get")]
    [InlineData("api/catalog/get")]
    [InlineData("api/title-data/get")]
    [InlineData("api/store/get")]
    public async Task A_failed_read_shows_the_report_and_retry_loads_the_whole_store(string operation)
    {
        // The fault is set in the setup so that it hits the very first load. waitForStore is off
        // because that load does not complete, and waiting for it would hang the opening.
        using var world = await StoreWorld.OpenAsync(backend, w =>
        {
            w.Network.Inject(NetworkFault.Refused, operation);
            return Task.CompletedTask;
        }, waitForStore: false);
        world.StepUntil(() => world.Dialog.IsShown, "the error dialog");
        Assert.StartsWith("Could not reach the game server", world.Dialog.DescriptionText!.Value);
        // The failed load's other answers are in before the player gets to the button.
        world.StepUntil(() => world.Network.InFlight == 0, "the other answers");

        world.Click(world.Dialog.PositiveButton!);
        world.StepUntil(() => world.StoreShown, "the store after the retry");
        Assert.Equal(["body_morvail", "body_ginger", "body_tuxedo", "body_siamese"], world.CardIds);
        // When a single store read fails, the other three may already have been handled. Four
        // buttons show that the retry did not add to what they left behind.
        Assert.Equal(4, world.Store.CategoriesContainer!.GetComponentsInChildren<Button>().Count);
        Assert.False(world.Dialog.IsShown);
    }

    [Theory]
    [InlineData("api/inventory/get", "Cancel")]
    [InlineData("api/store/get", "Cancel")]
    [InlineData("api/title-data/get", "Retry")]
    public async Task A_failed_reload_after_equipping_drops_the_overlay_and_either_button_leaves_a_usable_store(string operation, string press)
    {
        using var world = await StoreWorld.OpenAsync(backend);
        // The store is already loaded, so the fault is left for the reload that follows the click.
        // The unequip call itself goes through.
        world.Network.Inject(NetworkFault.Refused, operation);

        world.Click(StoreWorld.CardButton(world.Card("body_morvail")));
        world.StepUntil(() => world.Dialog.IsShown, "the error dialog of the reload");
        // The overlay raised by the click must go when the reload fails, or it would stay over the
        // screen behind the dialog.
        Assert.False(world.LoadingShown);

        if (press == "Cancel")
        {
            world.Click(world.Dialog.NegativeButton!);
            Assert.False(world.Dialog.IsShown);
            Assert.False(world.LoadingShown);

            // The screen still works: another category shows its cards, and Back is there to leave.
            world.Click(world.Category("outfits"));
            Assert.Contains("clothes_scarf", world.CardIds);
            world.Click(world.Screen.BackButton);
            return;
        }

        // Read only now, after the failed reload, so that its own hideLoading raise cannot end the
        // wait for the retry.
        int hides = world.Raises(Hide);
        world.Click(world.Dialog.PositiveButton!);
        Assert.True(world.LoadingShown);
        world.StepUntil(() => world.Raises(Hide) > hides && world.StoreShown && !world.LoadingShown, "the store after the retry");
        Assert.Equal("cats", world.Store.CurrentlySelectedStore);
        // The backend had already unequipped the cat before the reload failed, so the retried load
        // shows Equip.
        Assert.Equal("Equip", StoreWorld.Label(world.Card("body_morvail")));
    }

    /// <summary>
    /// Channel names whose raises are counted. Show tells whether a retry asked for the overlay
    /// again; Hide marks the end of a reload.
    /// </summary>
    private const string Show = "showLoading";
    private const string Hide = "hideLoading";

    private static string? Background(Meowrathon.Engine.SceneObject card)
    {
        // A fully transparent image counts as no background, even if it still has a sprite set.
        var image = StoreWorld.Parts(card).Background!;
        return image.Color.A > 0 ? image.Sprite?.Name : null;
    }
}
