/*
 * Fails the game's service calls once in each of several ways and checks that the player can go on
 * and that purchases count once or not at all. The single fact crosses both call tables with the
 * fault kinds and runs the cases in parallel. RunCase plays one call on a Run, waits for the fault
 * to strike, looks for a way on, then starts the same player's game again and compares what the
 * account owns. A Run holds one player's world and the screen presses that reach each call, and
 * hands its stored state to the next Run.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Online;
using Meowrathon.Game.Platform;
using Meowrathon.Game.Store;
using Meowrathon.Game.Tests.Account;
using Meowrathon.Game.Tests.Network;
using Meowrathon.Net;
using Meowrathon.Relay;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Tests.Failures;

/// <summary>
/// Every call the game makes to its services, failed once in each way a call fails on the way, on the real
/// screens of a headless game: the player always has a way on, and the next start finds nothing lost or doubled.
/// </summary>
public sealed partial class BackendFailureTests : IClassFixture<BackendNode>, IAsyncLifetime
{
    /// <summary>
    /// Named because RunCase must recognise this route: a purchase turned down here is the one
    /// failure after which no money was taken.
    /// </summary>
    private const string PlatformPurchaseRoute = "/platform-store/purchase";

    // The ways each call is failed: refused, answered too late, a proxy's 500 or 429, and a garbled answer.
    private static readonly NetworkFault[] Kinds =
    [
        NetworkFault.Refused, NetworkFault.TimedOut, NetworkFault.ServerError, NetworkFault.TooManyRequests, NetworkFault.Unreadable,
    ];

    // Buttons that take the player somewhere: the menu, the sign-up screen, and the way out of every screen.
    private static readonly HashSet<string> WaysOn =
    [
        "PlayButton", "StoreButton", "LeaderboardsButton", "SettingsButton", "DeviceLoginButton", "GoogleLoginButton",
        "BackButton", "CloseButton", "CancelButton", "SubmitButton", "ContinueButton", "LogoutButton", "TosToggle",
    ];

    /// <summary>
    /// Shared by the cases, up to four of them at a time, so each makes its own accounts with
    /// random ids.
    /// </summary>
    private readonly BackendNode _backend;
    /// <summary>
    /// Port 0 lets the system pick a free port; the real one is read from the server once it has
    /// started.
    /// </summary>
    private readonly RelayServer _relay = new(new RelayOptions { Port = 0, BindAddress = "127.0.0.1" });

    public BackendFailureTests(BackendNode backend)
    {
        _backend = backend;
    }

    /// <summary>
    /// xUnit awaits this before the test runs, so the relay has its port by the time a case reads
    /// it.
    /// </summary>
    public Task InitializeAsync()
    {
        _relay.Start();
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        _relay.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>One call of the game: where it is sent, and how a player gets the game to send it.</summary>
    private sealed record Call(string Operation, string Route, Player Player, Action<Run> Act, Economy Effect = Economy.None);

    /// <summary>Who plays: a returning player (account, name and terms in place) or a new one on a platform.</summary>
    private enum Player
    {
        Returning,
        /// <summary>
        /// The link made beforehand turns the settings button into an unlink button; the Google
        /// variant works the same way.
        /// </summary>
        ReturningWithDevice,
        ReturningWithGoogle,
        NewOnDesktop,
        NewOnAndroid,
        NewWithGoogle,
    }

    /// <summary>What the call may change: nothing, or a purchase that happens once or not at all.</summary>
    private enum Economy
    {
        None,
        /// <summary>
        /// Costs 400 CO and adds body_ginger.
        /// </summary>
        BuysGinger,
        /// <summary>
        /// Adds 20 FI and leaves coins and items alone; the price is paid through the platform
        /// store.
        /// </summary>
        BuysFish,
    }

    /// <summary>
    /// The operation name serves the completeness check, the route tells the network what to fail,
    /// and the action makes a player's game send it. Many rows only start the game, as the call
    /// belongs to the start. Link and unlink press the same button, so the kind of player decides
    /// which call goes out. A purchase's action may run again on the next, already started game, so
    /// it must bear that.
    /// </summary>
    private static IReadOnlyList<Call> Calls =>
    [
        new("LoginWithCustomId", "/api/login/custom", Player.Returning, r => r.Start()),
        new("LoginWithDevice", "/api/login/device", Player.NewOnAndroid, r => r.StartAndPress("DeviceLoginButton")),
        new("LoginWithGoogle", "/api/login/google", Player.NewWithGoogle, r => r.StartAndPress("GoogleLoginButton")),
        new("Authorize", "/signin/authorize", Player.NewWithGoogle, r => r.StartAndPress("GoogleLoginButton")),
        new("UpdateDisplayName", "/api/profile/update-display-name", Player.NewOnDesktop, r => r.SubmitName()),
        new("GetUserData", "/api/user-data/get", Player.Returning, r => r.Start()),
        new("UpdateUserData", "/api/user-data/update", Player.NewOnDesktop, r => r.AcceptTerms()),
        new("GetTitleData", "/api/title-data/get", Player.Returning, r => r.Start()),
        new("GetInventory", "/api/inventory/get", Player.Returning, r => r.Start()),
        new("GetCatalog", "/api/catalog/get", Player.Returning, r => r.Start()),
        new("GetStore", "/api/store/get", Player.Returning, r => r.Start()),
        new("GetLeaderboard", "/api/leaderboard/get", Player.Returning, r => r.Start()),
        new("GetProducts", "/platform-store/products", Player.Returning, r => r.Start()),
        new("ExecuteFunction", "/api/functions/execute", Player.Returning, r => r.Unequip()),
        new("PurchaseWithVirtualCurrency", "/api/purchase/virtual", Player.Returning, r => r.BuyGinger(), Economy.BuysGinger),
        new("Purchase", PlatformPurchaseRoute, Player.Returning, r => r.BuyFish(), Economy.BuysFish),
        new("ValidateGooglePurchase", "/api/purchase/validate-google", Player.Returning, r => r.BuyFish(), Economy.BuysFish),
        new("GetUnfinishedPurchases", "/platform-store/unfinished", Player.Returning, r => r.BuyFish(), Economy.BuysFish),
        new("FinishPurchase", "/platform-store/finish", Player.Returning, r => r.BuyFish(), Economy.BuysFish),
        new("LinkDevice", "/api/account/link-device", Player.Returning, r => r.PressInSettings(s => s.LinkDeviceButton!)),
        new("UnlinkDevice", "/api/account/unlink-device", Player.ReturningWithDevice, r => r.PressInSettings(s => s.LinkDeviceButton!)),
        new("LinkGoogle", "/api/account/link-google", Player.Returning, r => r.PressInSettings(s => s.LinkGoogleButton!)),
        new("UnlinkGoogle", "/api/account/unlink-google", Player.ReturningWithGoogle, r => r.PressInSettings(s => s.LinkGoogleButton!)),
        new("AssignRelay", "/api/relays/assign", Player.Returning, r => r.JoinQueue()),
        new("CreateMatchmakingTicket", "/api/matchmaking/create-ticket", Player.Returning, r => r.JoinQueue()),
        new("GetMatchmakingTicket", "/api/matchmaking/get-ticket", Player.Returning, r => r.JoinQueue()),
        new("CancelMatchmakingTicket", "/api/matchmaking/cancel-ticket", Player.Returning, r => r.JoinAndLeaveQueue()),
    ];

    // The one operation of the client library this table does not reach: the details of a match the queue formed,
    // which needs two players in the queue (the queue's own tests fail it).
    private static readonly HashSet<string> CalledByTwoPlayers = ["GetMatch"];

    [Fact]
    public void Every_call_failed_once_in_every_way_leaves_a_way_on_and_loses_or_doubles_nothing()
    {
        // The table follows the client library: a new operation there needs a row here.
        var operations = typeof(Client).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Concat(typeof(PlatformServicesClient).GetMethods(BindingFlags.Public | BindingFlags.Instance))
            .Where(m => m.ReturnType == typeof(void) && m.GetParameters().LastOrDefault()?.ParameterType == typeof(Action<BackendError>))
            .Select(m => m.Name).Where(n => n != nameof(Client.Deliver)).ToHashSet();
        // Operations are recognised by shape: void methods whose last parameter takes a
        // BackendError. Overloads share a name and count once. The comparison works both ways, so
        // a row whose operation no longer exists fails as well.
        Assert.Equal(operations.Order(), Calls.Select(c => c.Operation).Concat(MatchCalls.Select(c => c.Operation)).Concat(CalledByTwoPlayers).Distinct().Order());

        // Cases on several threads add to it.
        var failures = new ConcurrentBag<string>();
        // Match cases carry the route in their name because ExecuteFunction stands in both tables.
        // The 27 rows here and the 5 match rows, each with 5 kinds, make 160 cases.
        var cases = Calls.Select(call => (Name: call.Operation, Run: (Action<NetworkFault>)(kind => RunCase(call, kind))))
            .Concat(MatchCalls.Select(call => (Name: call.Operation + " " + call.Route, Run: (Action<NetworkFault>)(kind => RunMatchCase(call, kind)))))
            .SelectMany(call => Kinds.Select(kind => (call, kind))).ToList();
        // Each case catches its own exception; one that escaped would stop the loop from starting
        // further cases and hide their results.
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = 4 }, c =>
        {
            try
            {
                c.call.Run(c.kind);
            }
            catch (Exception e)
            {
                failures.Add($"{c.call.Name} / {c.kind}: {e.GetType().Name}: {string.Join(" ", e.Message.Split('\n').Take(3))}");
            }
        });

        Assert.True(failures.IsEmpty, $"{failures.Count} of {cases.Count} cases failed:\n" + string.Join("\n", failures.Order()));
    }

    /// <summary>
    /// The order matters: the account is prepared and its wallet read before the fault is set, and
    /// the fault is set before the action, since the call may go out as soon as the game starts.
    /// </summary>
    private void RunCase(Call call, NetworkFault kind)
    {
        using var run = new Run(_backend, _relay.Port, call.Player);
        run.Prepare();
        // Null for a new player, who has no account yet.
        var before = run.Wallet();
        run.World.Network.Inject(kind, call.Route);
        call.Act(run);
        // Proves that the fault really struck. Without this wait, a case whose call was never sent
        // would pass.
        run.World.Until(() => run.World.Network.Injected == 1, $"the failed {call.Route}", 20);

        // Within a few seconds the player can go on: the dialog's Cancel, then a button that leads somewhere. The
        // limits are of real time while some 160 cases share the machine: under the game's 15 s call time-out, so a
        // screen that waits for one still fails, but clear of a busy machine's pauses.
        run.World.Until(() => run.World.Dialog.IsShown || run.WayOn() != null, "a dialog or a way on", 10);
        // Not every failure opens a dialog; without one, a way on has been found already.
        if (run.World.Dialog.IsShown)
        {
            run.World.Click(run.World.Dialog.NegativeButton!);
        }

        // Both are asked for, so a dialog that stays or comes back after Cancel fails the case.
        run.World.Until(() => run.WayOn() != null && !run.World.Dialog.IsShown, "a way on after Cancel", 10);
        run.World.Settle(10);
        // Still null if the game never got signed in, as when the sign-in itself was the failed
        // call; then there is no account to compare.
        string? player = run.World.Backend.PlayerId;

        // The next start: the same account, and what it owns was bought once or not at all.
        using var next = run.NextStart();
        // Declared after the first run and so disposed before it: both games are open during the
        // comparison.
        if (player != null)
        {
            Assert.Equal(player, next.World.Backend.PlayerId);
        }

        // Ends here for new players. Their rows buy nothing, so the account check above is all
        // they need.
        if (before == null || next.Wallet() == null)
        {
            return;
        }

        // The wallet after exactly one success. For example, 500 CO become 100 with one more item
        // for the ginger, and 5 FI become 25 for the fish. Rows without an effect expect the
        // wallet unchanged.
        var once = call.Effect switch
        {
            Economy.BuysGinger => before with { Coins = before.Coins - 400, Items = [.. before.Items, "body_ginger"] },
            Economy.BuysFish => before with { Fish = before.Fish + 20 },
            _ => before,
        };

        // Money the platform took is never lost: a receipt that did not get through is granted at the next start.
        bool paid = call.Effect == Economy.BuysFish && !(call.Route == PlatformPurchaseRoute && kind is NetworkFault.Refused or NetworkFault.ServerError or NetworkFault.TooManyRequests);
        // Unpaid is only a purchase call that was itself refused or answered with 500 or 429. A
        // time-out or garbled answer there counts as paid, and so does any failure in the later
        // validating or finishing. The fish must then arrive through the start alone, with no
        // press by the player.
        if (paid)
        {
            next.World.Until(() => next.Wallet()!.Same(once), "the open purchase granted at the next start", 15);
        }

        // Gives a second grant time to arrive, so that a doubled purchase shows in the wallet read
        // next.
        next.World.Settle();
        var after = next.Wallet()!;
        // A purchase that was not paid for through the platform may end either way, done once or
        // not at all; a paid one must have been done.
        Assert.True(after.Same(once) || (!paid && after.Same(before)), $"after the next start: {after}; before: {before}");
        if (call.Effect != Economy.None && after.Same(before))
        {
            // Nothing went through: the player buys again, and it counts once.
            next.Prepare();
            // The fault was set on the first run's network, so this attempt is expected to go
            // through.
            call.Act(next);
            next.World.Until(() => next.Wallet()!.Same(once), "the purchase made again", 15);
        }
    }

    /// <summary>What a player owns: the two balances and the item ids.</summary>
    private sealed record Wallet(int Coins, int Fish, IReadOnlyList<string> Items)
    {
        /// <summary>
        /// The generated record equality would compare the item lists by reference. Sorting ignores
        /// their order but keeps repeats, so an item granted twice makes the wallets differ.
        /// </summary>
        public bool Same(Wallet other) => Coins == other.Coins && Fish == other.Fish && Items.Order().SequenceEqual(other.Items.Order());

        /// <summary>
        /// Sorted as in the comparison, so two wallets in a failure message can be compared by eye.
        /// </summary>
        public override string ToString() => $"{Coins} CO, {Fish} FI, [{string.Join(", ", Items.Order())}]";
    }

    /// <summary>One player's game, from its first start (<see cref="Prepare"/>) to the next one (<see cref="NextStart"/>).</summary>
    private sealed class Run : IDisposable
    {
        private readonly BackendNode _backend;
        private readonly int _relayPort;
        private readonly Player _player;
        private readonly StoredSettings _settings;
        private readonly string _device;
        private readonly string _google;
        /// <summary>
        /// True for a run made by NextStart. It decides whether an account is made, whether the
        /// start waits for the sign-in, and who deletes the purchases file.
        /// </summary>
        private readonly bool _again;
        private readonly string _openPurchases;

        // The returning player's own session, past the test's faults: what the account owns is read through it.
        private Client? _clean;

        /// <summary>
        /// The optional values come from NextStart, which passes on what outlives a game. Left out,
        /// they are made afresh with random ids, so players of parallel cases do not meet.
        /// </summary>
        public Run(BackendNode backend, int relayPort, Player player, StoredSettings? settings = null, string? device = null, string? google = null,
            string? openPurchases = null)
        {
            _backend = backend;
            _relayPort = relayPort;
            _player = player;
            // Settings handed in are the sign of a later start, so a first run must leave them
            // out.
            _again = settings != null;
            _settings = settings ?? StoredSettings.InMemory();
            _device = device ?? GuidText.NewGuid();
            _google = google ?? "runner-" + Guid.NewGuid().ToString("N");
            string platform = player == Player.NewOnAndroid ? AppEnvironment.Android : AppEnvironment.Linux;
            World = new AccountWorld(backend, platform, _settings, ownDialog: false);
            World.Runtime.App = new AppEnvironment { Platform = platform, DeviceUniqueIdentifier = _device };
            // The prompt gets the same account name eight times, so repeated Google sign-ins
            // within a run choose the same account.
            World.UseSignIn(new GamesSignInStandIn(() => World.Platform, _settings, () => new AnsweringPrompt(Enumerable.Repeat(_google, 8).ToArray())));

            // As the program keeps it in the profile's folder: the purchases still open survive to the next start.
            _openPurchases = openPurchases ?? Path.Combine(Path.GetTempPath(), "meow-open-purchases-" + Guid.NewGuid().ToString("N") + ".json");
            World.Game.Purchasing = new Meowrathon.Game.Platform.Purchasing.PlatformStoreService(World.Runtime, World.Platform, _openPurchases);
            // The services are in place before Start loads the main menu.
            AddSession();
        }

        public AccountWorld World { get; }

        /// <summary>Puts the account in place for a returning player; a new player has none yet.</summary>
        public void Prepare()
        {
            // A later start finds its account through the stored settings, and the new players
            // have to go through the sign-up themselves.
            if (_again || _player is Player.NewOnDesktop or Player.NewOnAndroid or Player.NewWithGoogle)
            {
                return;
            }

            string customId = "failure-test-" + Guid.NewGuid().ToString("N");
            // The stored id and the login flag below let the game sign in by itself, without the
            // sign-up screen.
            _settings.SetString(AuthenticationManager.CustomIdKey, customId);
            _settings.SetString(AuthenticationManager.DeviceLoginKey, "true");
            // Gets no fault network, so a fault set for the game does not touch it, and runs its
            // callbacks on the spot, needing no runtime to pump them.
            var clean = _clean = new Client(new BackendClientOptions { BaseUrl = _backend.BaseUrl }, a => a());
            Ok(clean.LoginWithCustomIdAsync(customId, createAccount: true).Result);
            // The last six characters of the random id keep the name short and different from case
            // to case.
            Ok(clean.UpdateDisplayNameAsync("Runner" + customId[^6..]).Result);
            Ok(clean.UpdateUserDataAsync(new Dictionary<string, string?> { ["tos_and_privacy_accepted"] = "true" }).Result);
            if (_player == Player.ReturningWithDevice)
            {
                Ok(clean.LinkDeviceAsync(_device).Result);
            }
            else if (_player == Player.ReturningWithGoogle)
            {
                // Authorises the same account name the game's prompt answers with, so the link
                // belongs to the account this player uses.
                using var platform = new PlatformServicesClient(new BackendClientOptions { BaseUrl = _backend.BaseUrl }, a => a());
                Ok(clean.LinkGoogleAsync(platform.AuthorizeAsync(_google).Result.Value!).Result);
            }
        }

        /// <summary>The game starts: the main menu, and the stored sign-in runs.</summary>
        public void Start()
        {
            World.LoadMainMenu();
            // Either login key shows that a sign-in was stored. With neither, nothing would sign
            // in by itself and the wait below would run out.
            if (_again && !_settings.HasKey(AuthenticationManager.DeviceLoginKey) && !_settings.HasKey(AuthenticationManager.GoogleLoginKey))
            {
                // The first start never signed in: the player presses the same button again.
                Press(_player == Player.NewWithGoogle ? "GoogleLoginButton" : "DeviceLoginButton");
            }

            // Only the later start waits. In the first one the sign-in may be the very call that
            // fails, and the wait would end the case too early.
            if (_again)
            {
                World.Until(() => World.Backend.IsLoggedIn, "the sign-in of the next start");
            }
        }

        /// <summary>
        /// Goes past Start, since a new player has no stored sign-in to run and lands on the
        /// sign-up screen.
        /// </summary>
        public void StartAndPress(string button)
        {
            World.LoadMainMenu();
            World.Until(() => World.Find<SignUpUIManager>("SignUpCanvas").IsShown, "the sign-up screen");
            Press(button);
        }

        /// <summary>
        /// Signs up by device first, because the name is asked for only after that. Six random
        /// characters keep the names apart.
        /// </summary>
        public void SubmitName()
        {
            StartAndPress("DeviceLoginButton");
            var screen = World.Find<NameInputManager>("NameInput");
            World.Until(() => screen.IsShown, "the name input");
            World.Type(screen.InputField!, "Runner" + Guid.NewGuid().ToString("N")[..6]);
            World.Click(screen.SubmitButton!);
        }

        /// <summary>
        /// Reached through the name input, so the name has to go through before the terms are
        /// shown.
        /// </summary>
        public void AcceptTerms()
        {
            SubmitName();
            var terms = World.Find<TermsDialogManager>("TermsDialog");
            World.Until(() => terms.IsShown, "the terms");
            World.Click(terms.TosToggle!);
            World.Click(terms.PrivacyToggle!);
            World.Click(terms.ContinueButton!);
        }

        /// <summary>
        /// One press on the card is enough to send the call; unlike BuyGinger, no details dialog
        /// comes between.
        /// </summary>
        public void Unequip()
        {
            var store = OpenStore();
            World.Click(store.ItemsContainer!.GetComponentsInChildren<StoreCard>().First(c => c.Name == "body_morvail").Button!);
        }

        /// <summary>
        /// Takes two presses: the card only opens the details, and the first button in there buys.
        /// </summary>
        public void BuyGinger()
        {
            var store = OpenStore();
            World.Click(store.ItemsContainer!.GetComponentsInChildren<StoreCard>().First(c => c.Name == "body_ginger").Button!);
            var details = World.Find<StoreDetailsDialogManager>("DetailsDialog");
            World.Until(() => details.IsShown, "the details");
            World.Click(details.ButtonsContainer!.GetComponentsInChildren<Button>().First());
        }

        /// <summary>
        /// The products must be loaded before the card can start a purchase, and the fish card is
        /// looked up only after the switch to the currency category.
        /// </summary>
        public void BuyFish()
        {
            var store = OpenStore();
            var purchases = World.Find<Meowrathon.Game.Store.Purchases.PurchaseManager>("StoreScreen");
            World.Until(() => purchases.IsInitialized, "the platform store's products");
            World.Click(Named<Button>(store.CategoriesContainer!, "currency"));
            World.Click(store.ItemsContainer!.GetComponentsInChildren<StoreCard>().First(c => c.Name == "fish_small").Button!);
            // The cast holds because the constructor installs this store service. The sheet is
            // fetched after the card's click, which is what brings it up.
            var sheet = ((Meowrathon.Game.Platform.Purchasing.PlatformStoreService)World.Game.Purchasing!).Screen!;
            World.Click(sheet.ConfirmButton!);
        }

        /// <summary>
        /// Takes a function instead of a button because the settings screen can be looked up only
        /// once the menu scene is loaded.
        /// </summary>
        public void PressInSettings(Func<SettingsUIManager, Button> button)
        {
            Start();
            World.Until(() => World.Backend.IsLoggedIn && World.Find<MenuManager>("MenuCanvas").MenuCanvas!.Alpha > 0, "the main menu");
            Press("SettingsButton");
            World.Click(button(World.Find<SettingsUIManager>("Settings")));
        }

        public void JoinQueue()
        {
            Start();
            // Signed in is not enough: the menu must also be visible before its buttons are
            // pressed.
            World.Until(() => World.Backend.IsLoggedIn && World.Find<MenuManager>("MenuCanvas").MenuCanvas!.Alpha > 0, "the main menu");
            Press("PlayButton");
            Press("MultiPlayerButton");
        }

        public void JoinAndLeaveQueue()
        {
            JoinQueue();
            var matchmaking = World.Runtime.FindObjectOfType<MatchmakingManager>()!;
            // There is nothing to cancel until the ticket's id has come back, so Cancel pressed
            // earlier would not send the call.
            World.Until(() => matchmaking.TicketId != null, "the ticket");
            Press("CancelButton");
        }

        /// <summary>The first control that leads on and that a click would reach, or null.</summary>
        public Selectable? WayOn()
        {
            foreach (var root in World.Runtime.Roots)
            {
                foreach (var control in root.GetComponentsInChildren<Selectable>())
                {
                    // The name alone proves little: a PlayButton that is switched off or lies
                    // under a dialog is no way on.
                    if (WaysOn.Contains(control.Name) && control.Interactable && World.IsReachable(control))
                    {
                        return control;
                    }
                }
            }

            return null;
        }

        /// <summary>The player's balances and items, read past the test's faults; null while the player has no account.</summary>
        public Wallet? Wallet()
        {
            // Only a prepared run has its own session. A new player or a later start is read
            // through the game's client, once that is signed in.
            var client = _clean ?? (World.Backend.IsLoggedIn ? World.Backend : null);
            if (client == null)
            {
                return null;
            }

            var inventory = client.GetInventoryAsync().Result;
            Ok(inventory);
            var v = inventory.Value!;
            // A currency the answer does not list counts as 0. Items are kept one by one, so the
            // same id can appear twice.
            return new Wallet(v.Balances.GetValueOrDefault("CO"), v.Balances.GetValueOrDefault("FI"), v.Items.Select(i => i.ItemId).ToList());
        }

        /// <summary>
        /// Hands on what stays on a player's device: settings, device id, Google account and the
        /// file of open purchases. The game returned is already started and signed in.
        /// </summary>
        public Run NextStart()
        {
            var next = new Run(_backend, _relayPort, _player, _settings, _device, _google, _openPurchases);
            next.Start();
            return next;
        }

        public void Dispose()
        {
            // The session is stopped while its runtime still exists; one that was never set is
            // passed over.
            World.Game.Session?.StopHost();
            World.Dispose();
            _clean?.Dispose();
            // The file must outlive the first run's game so that the next start can read it; the
            // later run is the one that deletes it.
            if (_again)
            {
                File.Delete(_openPurchases);
            }
        }

        private StoreManager OpenStore()
        {
            Start();
            var store = World.Find<StoreManager>("StoreScreen");
            // Callers look up cards right after this returns, so all four stores must be both
            // loaded and handled first.
            World.Until(() => World.Backend.IsLoggedIn && store.Inventory != null && store.Stores.Count == 4 && store.HandledStoresCounter == 4, "the store's first load", 20);
            Press("StoreButton");
            return store;
        }

        private void Press(string name)
        {
            // Waits for the button to come up and be uncovered, so a press cannot land on a screen
            // still hidden by another.
            World.Until(() => Reachable(name) != null, name + " under the pointer");
            World.Click(Reachable(name)!);
        }

        /// <summary>
        /// Null means not yet, which lets Press keep asking while the screens change.
        /// </summary>
        private Button? Reachable(string name)
        {
            foreach (var root in World.Runtime.Roots)
            {
                foreach (var button in root.GetComponentsInChildren<Button>())
                {
                    if (button.Name == name && World.IsReachable(button))
                    {
                        return button;
                    }
                }
            }

            return null;
        }

        /// <summary>
        /// Throws if nothing bears the name, so a missing control fails the case at once.
        /// </summary>
        private static T Named<T>(SceneObject parent, string name)
            where T : Component
            => parent.GetComponentsInChildren<T>().First(c => c.Name == name);

        private void AddSession()
        {
            // The play scene is registered with nothing in it: these cases go no further than the
            // queue.
            World.Runtime.Scenes.Register(GameNetworkManager.PlayScene, _ => { });
            var session = new GameNetworkManager
            {
                LobbyPlayer = new ObjectTemplate("LobbyPlayer", () => Networked("LobbyPlayer")),
                PlayerTemplate = new ObjectTemplate("Cat", () => Networked("Cat")),
                RelayAddress = "127.0.0.1",
                RelayPort = _relayPort,
                RegistrationTimeout = 1,
                ServerFatalError = World.Game.Channels.Session.ServerFatalError,
                OnClientStopped = World.Game.Channels.Session.OnClientStopped,
                OnServerPreparedChannel = World.Game.Channels.Session.OnServerPrepared,
            };
            // The session has to survive the loading of the main menu, which can happen more than
            // once in a run.
            World.Runtime.Add(new SceneObject("NetworkManager")).AddComponent(session).SceneObject.DontDestroyOnLoad();
            World.Game.Session = session;
            World.Game.Relays = new RelayChooser(World.Backend, "127.0.0.1", _relayPort, World.Runtime.Log);
            World.Game.Entities = World.Runtime.Add(new SceneObject("Entities")).AddComponent<EntityRepository>();
        }

        private static SceneObject Networked(string name)
        {
            var o = new SceneObject(name) { Tag = "Player" };
            o.AddComponent<NetIdentity>();
            return o;
        }

        /// <summary>
        /// Turns a failed set-up or wallet read into an exception with its own text, so the report
        /// does not mistake it for the game's handling of the fault.
        /// </summary>
        private static void Ok<T>(BackendResult<T> result)
        {
            if (!result.IsSuccess)
            {
                throw new InvalidOperationException("Preparing the player failed: " + result.Error);
            }
        }
    }
}
