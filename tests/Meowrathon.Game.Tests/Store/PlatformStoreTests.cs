/*
 * Tests real-money purchases at two levels. StoreWorld opens the whole store and clicks through
 * cards, sheet and dialogs, while Bench runs the platform store service alone with a listener
 * whose answer is fixed per bench. Both send through a network that records requests and can lose
 * answers, so tests can check what was asked as well as what was shown. Nothing advances by
 * itself: answers and clicks take effect as frames are stepped, hence the StepUntil calls between
 * an action and its assertion.
 */
using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Platform.Purchasing;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Store.Purchases;
using Meowrathon.Game.Tests.Network;

namespace Meowrathon.Game.Tests.Store;

/// <summary>The platform store stand-in behind the purchases: its purchase sheet, open purchases, and an unreachable store.</summary>
public sealed class PlatformStoreTests(BackendNode backend) : IClassFixture<BackendNode>
{
    /// <summary>
    /// The player's own cancel is reported as an event, but shows no error dialog and leaves no
    /// loading screen behind.
    /// </summary>
    [Fact]
    public async Task Cancelling_on_the_purchase_sheet_is_a_failed_purchase_with_nothing_more_on_screen()
    {
        using var world = await StoreWorld.OpenAsync(backend);
        world.Click(world.Category("currency"));
        world.Click(StoreWorld.CardButton(world.Card("coins_small")));
        var sheet = world.Purchasing.Screen!;
        Assert.Equal(("Coins Small", "$0.99"), (sheet.ProductTitle!.Value, sheet.PriceText!.Value));

        world.Click(sheet.CancelButton!);
        // Gives a dialog or loading screen the time to appear, as the checks below are for their
        // absence.
        world.StepFor(TimeSpan.FromMilliseconds(100));

        Assert.False(sheet.IsShown);
        var purchase = world.Events.Last(e => e.GetProperty("event").GetString() == "purchase");
        Assert.Equal("cancelled", purchase.GetProperty("result").GetString());
        Assert.False(world.Dialog.IsShown);
        Assert.False(world.LoadingShown);
        // Cancelling is settled on the sheet: the store service never hears of the purchase.
        Assert.Empty(world.Network.SentTo("platform-store/purchase"));
    }

    /// <summary>
    /// Three runs share one file: the first leaves the purchase open, the second is handed it and
    /// completes it, the third must find nothing. Each bench is disposed before the next one reads
    /// the file.
    /// </summary>
    [Fact]
    public void A_purchase_answered_pending_stays_open_until_confirmed_also_across_runs()
    {
        string file = Path.Combine(Path.GetTempPath(), "meow-open-purchases-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // First run: the purchase goes through but the game never confirms it.
            string transaction;
            using (var first = new Bench(backend, file, PurchaseProcessingResult.Pending))
            {
                first.Controller.InitiatePurchase("fish_small");
                first.Confirm();
                var processed = Assert.Single(first.Processed);
                Assert.NotEmpty(processed.Receipt);
                transaction = processed.TransactionId;

                first.Controller.InitiatePurchase("fish_small");
                // Waits for the failure without confirming a sheet: a product with an open
                // purchase is turned down before the player is asked to pay.
                first.StepUntil(() => first.Failures.Count == 1, "the second purchase to fail");
                Assert.Equal(("fish_small", PurchaseFailureReason.ExistingPurchasePending), first.Failures[0]);
                Assert.Equal(["fish_small"], first.Service.OpenPurchases);
            }

            // The file keeps its members' names whatever the code calls them: the next run, of this build or a later one, reads it.
            using (var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)))
            {
                var open = Assert.Single(kept.RootElement.EnumerateArray());
                Assert.Equal(["ProductId", "TransactionId", "Receipt"], open.EnumerateObject().Select(m => m.Name));
                Assert.Equal(("fish_small", transaction), (open.GetProperty("ProductId").GetString(), open.GetProperty("TransactionId").GetString()));
            }

            // The next run is handed the open purchase again, with the same transaction, and completes it.
            using (var second = new Bench(backend, file, PurchaseProcessingResult.Complete))
            {
                // Nothing is bought in this run, so a processed purchase can just be the one left
                // open.
                second.StepUntil(() => second.Processed.Count > 0, "the open purchase handed over");
                var again = Assert.Single(second.Processed);
                Assert.Equal(("fish_small", transaction), (again.ProductId, again.TransactionId));
                Assert.Empty(second.Service.OpenPurchases);
            }

            // Shows that the completion was stored as well. The constructor has already waited for
            // a handover, so an empty list means that none came.
            using var third = new Bench(backend, file, PurchaseProcessingResult.Complete);
            Assert.Empty(third.Processed);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_purchase_whose_answer_is_lost_is_handed_over_again_and_finished_once_complete()
    {
        using var bench = new Bench(backend, null, PurchaseProcessingResult.Complete);
        // Hits one request: the store carries out the purchase, but the game sees a timeout.
        bench.Network.Inject(NetworkFault.TimedOut, "platform-store/purchase");
        bench.Controller.InitiatePurchase("fish_small");
        // No purchase gets processed here, so waiting for one would time out.
        bench.Confirm(processed: false);
        bench.StepUntil(() => bench.Failures.Count == 1, "the purchase to fail");
        Assert.Empty(bench.Processed);

        // The store charged for it: another purchase is refused as pending, and the one it holds is handed over.
        bench.Controller.InitiatePurchase("fish_small");
        // The sheet is confirmed once more, as the game doesn't know yet that the store holds a
        // purchase. The store's answer then brings both the failure and the held purchase.
        bench.Confirm(processed: true);
        Assert.Equal(("fish_small", PurchaseFailureReason.ExistingPurchasePending), bench.Failures[1]);
        var first = Assert.Single(bench.Processed);
        // Buying again before the store has finished the old purchase could be refused as pending
        // once more.
        bench.StepUntil(() => bench.Answered("platform-store/finish") == 1, "the purchase finished with the store");

        // Finished with the store once the game completed it: the product can be bought again, as a new purchase.
        bench.Controller.InitiatePurchase("fish_small");
        // Returns at once after the click, as one purchase is already in the list. The wait for
        // the second one is the next line.
        bench.Confirm(processed: true);
        bench.StepUntil(() => bench.Processed.Count == 2, "the next purchase");
        Assert.NotEqual(first.TransactionId, bench.Processed[1].TransactionId);
        Assert.Equal(2, bench.Failures.Count);
    }

    /// <summary>
    /// Just the platform store's address is dead. Sign-in, catalog and coin purchases go to the
    /// real backend and must not suffer from it.
    /// </summary>
    [Fact]
    public async Task An_unreachable_platform_store_leaves_real_money_items_unsold_while_coins_still_buy()
    {
        using var world = await StoreWorld.OpenAsync(backend, platformUrl: new Uri("http://127.0.0.1:9/"));
        // The request must have been sent and have ended. Checking for requests in flight alone
        // would also pass before it was sent.
        world.StepUntil(() => world.Network.SentTo("platform-store/products").Count == 1 && world.Network.InFlight == 0, "the platform store to fail to answer");
        world.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Null(world.Game.Store.Controller);

        world.Click(world.Category("currency"));
        // Without an answer from the platform store there is no price to show, and a click on the
        // card must not open a sheet or a dialog.
        Assert.Equal(("", ""), StoreWorld.Price(world.Card("coins_small"), "PrimaryPrice"));
        world.Click(StoreWorld.CardButton(world.Card("coins_small")));
        Assert.Null(world.Purchasing.Screen);
        Assert.False(world.Dialog.IsShown);

        world.Click(world.Category("cats"));
        world.Click(StoreWorld.CardButton(world.Card("body_ginger")));
        world.Click(Assert.Single(world.PurchaseButtons));
        world.StepUntil(() => world.StoreShown && StoreWorld.Label(world.Card("body_ginger")) == "Unequip", "the coin purchase");
    }

    [Fact]
    public async Task Signing_in_again_reloads_the_catalog_and_the_store_but_sets_purchasing_up_only_once()
    {
        using var world = await StoreWorld.OpenAsync(backend);
        world.StepUntil(() => world.Purchases.IsInitialized, "purchasing");
        Assert.Equal(1, world.Raises(ChannelNames.StoreUpdated));
        // Initialised and IsInitialized are different flags: after the first load IsInitialized is
        // true and Initialised still false. The second load turns it true.
        Assert.False(world.Purchases.Initialised);
        var controller = world.Game.Store.Controller;

        // Raises the sign-in event by hand for the same player, which is what makes the store load
        // again.
        world.Game.Channels.Account.LoginSuccessful.Raise(new LoginSuccess(world.Client.PlayerId!));
        world.StepUntil(() => world.Raises(ChannelNames.StoreUpdated) == 2 && world.StoreShown, "the second load");

        Assert.True(world.Purchases.Initialised);
        Assert.Same(controller, world.Game.Store.Controller);
        // One product request against two inventory requests: the second sign-in reloads the
        // player's data but reuses the purchasing set-up.
        Assert.Single(world.Network.SentTo("platform-store/products"));
        Assert.Equal(2, world.Network.SentTo("api/inventory/get").Count);
        var registered = world.Network.SentTo("platform-store/products")[0].Body.GetProperty("productIds").EnumerateArray().Select(n => n.GetString()!);
        Assert.Equal(["steel_dragon", "coins_small", "coins_big", "fish_small", "fish_big"], registered);
    }

    /// <summary>The stand-in on its own, with a listener that answers every purchase the same way.</summary>
    private sealed class Bench : IStoreListener, IDisposable
    {
        private readonly Runtime _runtime = new();
        private readonly ScriptedInput _input = new();
        private readonly PlatformServicesClient _client;
        private readonly PurchaseProcessingResult _answer;

        /// <summary>
        /// Returns once the store is initialised and purchases left open by an earlier run have
        /// been handed over, so a test can look at Processed straight away. A null file means that
        /// open purchases are not kept between runs.
        /// </summary>
        public Bench(BackendNode backend, string? file, PurchaseProcessingResult answer)
        {
            _answer = answer;
            InputSystem.Of(_runtime).AddSource(_input);
            // Answers are posted to the runtime's main thread, so they arrive while the bench
            // steps it.
            _client = new PlatformServicesClient(new BackendClientOptions { BaseUrl = backend.BaseUrl }, _runtime.MainThread.Post, Network);
            Service = new PlatformStoreService(_runtime, _client, file);
            Service.Initialize(this, ConfigurationBuilder.Instance(AppStore.GooglePlay).AddProduct("fish_small", ProductType.Consumable));
            StepUntil(() => Controller != null, "the store to initialise");
            // Purchases left open are handed over once the store has listed its unfinished ones.
            StepUntil(() => Answered("platform-store/unfinished") == 1, "the unfinished purchases");
            // An answered request is not yet a handled one: its result still has to pass through
            // the main thread. A few more frames let the handover happen.
            for (int i = 0; i < 10; i++)
            {
                _runtime.Step(1 / 60.0);
                Thread.Sleep(5);
            }
        }

        /// <summary>The network between the stand-in and the service.</summary>
        public FaultyNetwork Network { get; } = new();

        /// <summary>How many requests that <paramref name="target"/> names the service has answered.</summary>
        public int Answered(string target) => Network.SentTo(target).Count(r => r.Answered);

        public PlatformStoreService Service { get; }

        /// <summary>
        /// Null until OnInitialized is called. The constructor waits for that, so tests can use it
        /// without a check.
        /// </summary>
        public IStoreController Controller { get; private set; } = null!;

        public List<(string ProductId, string TransactionId, string Receipt)> Processed { get; } = new();

        public List<(string, PurchaseFailureReason)> Failures { get; } = new();

        /// <summary>
        /// Needs a purchase already initiated, as it waits for its sheet. With processed false it
        /// returns right after the click, and the caller has to step on for it to take effect. With
        /// true it waits for any processed purchase, not for a new one.
        /// </summary>
        public void Confirm(bool processed = true)
        {
            StepUntil(() => Service.Screen is { IsShown: true }, "the purchase sheet");
            _runtime.Step(1 / 60.0);
            _input.ClickOn(Service.Screen!.ConfirmButton!);
            if (processed)
            {
                StepUntil(() => Processed.Count > 0, "the purchase to be processed");
            }
        }



        /// <summary>
        /// Tests the condition before the first frame, so one that already holds costs no step. The
        /// limit is 15 seconds of real time, however much game time has passed, and the short sleep
        /// lets network answers come in.
        /// </summary>
        public void StepUntil(Func<bool> done, string what)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"Timed out waiting for {what}");
                _runtime.Step(1 / 60.0);
                Thread.Sleep(1);
            }
        }

        public void OnInitialized(IStoreController controller) => Controller = controller;

        /// <summary>
        /// Fails with the reason, which a timeout in the constructor would hide.
        /// </summary>
        public void OnInitializeFailed(InitializationFailureReason reason) => throw new Xunit.Sdk.XunitException($"initialisation failed: {reason}");

        /// <summary>
        /// Notes the purchase before answering. Pending leaves it open with the service, Complete
        /// lets the service finish it with the store.
        /// </summary>
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
        {
            var p = e.PurchasedProduct!;
            Processed.Add((p.Definition.Id, p.TransactionId, p.Receipt));
            return _answer;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => Failures.Add((product.Definition.Id, reason));

        public void Dispose()
        {
            _client.Dispose();
            Network.Dispose();
        }
    }
}
