using System.Diagnostics;
using System.Text.Json;
using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Platform.Purchasing;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Store;
using Meowrathon.Game.Store.Purchases;
using Meowrathon.Game.Tests.Network;

namespace Meowrathon.Game.Tests.Store;

/// <summary>
/// One player in front of the store screen: a headless runtime with the real assets, the loading overlays, the
/// error dialog and the store screen, a signed-in backend client on a <see cref="FaultyNetwork"/>, and the
/// platform store stand-in. Clicks go through the UI's own input routing, as a person's would.
/// </summary>
public sealed class StoreWorld : IDisposable
{
    private const string SceneName = "StoreTest";
    private readonly StringWriter _events = new();
    private readonly List<string> _log = new();
    private readonly Dictionary<string, int> _raises = new();

    private StoreWorld(BackendNode backend, string? pendingFile, Uri? platformUrl)
    {
        Game = new GameServices(Runtime);
        Runtime.Log.AddSink((_, line) =>
        {
            lock (_log)
            {
                _log.Add(line);
            }
        });
        Runtime.Events = new EventStream(_events);
        AssetLibrary.Install(Runtime);
        InputSystem.Of(Runtime).AddSource(Input);
        Client = new Meowrathon.BackendClient.BackendClient(new BackendClientOptions { BaseUrl = backend.BaseUrl }, Runtime.MainThread.Post, Network);
        Platform = new PlatformServicesClient(new BackendClientOptions { BaseUrl = platformUrl ?? backend.BaseUrl, Timeout = TimeSpan.FromSeconds(3) }, Runtime.MainThread.Post, Network);
        Purchasing = new PlatformStoreService(Runtime, Platform, pendingFile);
    }

    /// <summary>The game's runtime.</summary>
    public Runtime Runtime { get; } = new();

    /// <summary>The game of <see cref="Runtime"/>.</summary>
    public GameServices Game { get; }

    /// <summary>The mouse.</summary>
    public ScriptedInput Input { get; } = new();

    /// <summary>The connection to the backend.</summary>
    public FaultyNetwork Network { get; } = new();

    /// <summary>The signed-in player's client.</summary>
    public Meowrathon.BackendClient.BackendClient Client { get; }

    /// <summary>The platform stand-ins' client.</summary>
    public PlatformServicesClient Platform { get; }

    /// <summary>The platform store stand-in.</summary>
    public PlatformStoreService Purchasing { get; }

    /// <summary>The store screen, once built.</summary>
    public StoreScreen Screen { get; private set; } = null!;

    /// <summary>The error dialog.</summary>
    public ErrorManager Dialog { get; private set; } = null!;

    /// <summary>The loading overlays.</summary>
    public LoadingManager Loading { get; private set; } = null!;

    /// <summary>The store.</summary>
    public StoreManager Store => Screen.Manager;

    /// <summary>The purchases.</summary>
    public PurchaseManager Purchases => Screen.Purchases;

    /// <summary>The item details dialog.</summary>
    public StoreDetailsDialogManager Details => Screen.Details;

    /// <summary>The event lines written so far, parsed.</summary>
    public List<JsonElement> Events => _events.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// A new player signed in, with the store screen built and shown. <paramref name="prepare"/> runs first,
    /// with the player signed in but no screen yet (to buy or book what a test needs).
    /// </summary>
    public static async Task<StoreWorld> OpenAsync(BackendNode backend, Func<StoreWorld, Task>? prepare = null, string? pendingFile = null,
        Uri? platformUrl = null, bool waitForStore = true)
    {
        var world = new StoreWorld(backend, pendingFile, platformUrl);
        var login = await world.Client.LoginWithCustomIdAsync("store-test-" + Guid.NewGuid().ToString("N"), createAccount: true);
        Assert.True(login.IsSuccess, $"login: {login}");
        if (prepare != null)
        {
            await prepare(world);
        }

        world.Build();
        if (waitForStore)
        {
            world.StepUntil(() => world.StoreShown, "the store to load");
            if (platformUrl == null)
            {
                // The platform store answers on its own time; real-money cards open their sheet once it has.
                world.StepUntil(() => world.Purchases.IsInitialized, "the platform store's products");
            }
        }

        return world;
    }

    /// <summary>True once the store's last reload has applied every store answer.</summary>
    public bool StoreShown => Store.Inventory != null && Store.Catalog != null && Store.HandledStoresCounter == 4 && Cards.Count > 0;

    /// <summary>The item cards on screen, in order.</summary>
    public List<SceneObject> Cards
    {
        get
        {
            var container = Store.ItemsContainer!.Transform;
            var cards = new List<SceneObject>();
            for (int i = 0; i < container.ChildCount; i++)
            {
                var c = container.GetChild(i).SceneObject;
                if (c.ActiveSelf && !c.IsDestroyed)
                {
                    cards.Add(c);
                }
            }

            return cards;
        }
    }

    /// <summary>Item ids of the cards on screen.</summary>
    public List<string> CardIds => Cards.Select(c => c.Name).ToList();

    /// <summary>How often a channel was raised since the world was built.</summary>
    public int Raises(string channel) => _raises.GetValueOrDefault(channel);

    /// <summary>The card of an item, which must be on screen.</summary>
    public SceneObject Card(string itemId) => Cards.Find(c => c.Name == itemId) ?? throw new Xunit.Sdk.XunitException($"No card of {itemId}; on screen: {string.Join(", ", CardIds)}");

    /// <summary>The parts of an item card.</summary>
    public static StoreCard Parts(SceneObject card) => card.GetComponent<StoreCard>()!;

    /// <summary>The card's action button.</summary>
    public static Button CardButton(SceneObject card) => Parts(card).Button!;

    /// <summary>The card's action label.</summary>
    public static string Label(SceneObject card) => Parts(card).Label!.Value;

    /// <summary>What a price slot ("PrimaryPrice" or "SecondaryPrice") shows, or null when it is off: the amount and the icon's sprite name ("" for none).</summary>
    public static (string Amount, string Icon)? Price(SceneObject card, string slot)
    {
        var price = slot == "PrimaryPrice" ? Parts(card).PrimaryPrice! : Parts(card).SecondaryPrice!;
        if (!price.SceneObject.ActiveSelf)
        {
            return null;
        }

        var icon = price.Icon!;
        string iconName = icon.SceneObject.ActiveSelf && icon.Sprite != null ? icon.Sprite.Name : string.Empty;
        return (price.Amount!.Value, iconName);
    }

    /// <summary>The currency icon of a purchase button of the details dialog.</summary>
    public static Image PriceIcon(Button purchase) => purchase.GetComponent<StorePrice>()!.Icon!;

    /// <summary>The category button of a store.</summary>
    public Button Category(string storeId)
    {
        var t = Store.CategoriesContainer!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject;
            if (c.Name == storeId && c.ActiveSelf && !c.IsDestroyed)
            {
                return c.GetComponent<Button>()!;
            }
        }

        throw new Xunit.Sdk.XunitException($"No category button of {storeId}");
    }

    /// <summary>The purchase buttons of the details dialog, in order.</summary>
    public List<Button> PurchaseButtons
    {
        get
        {
            var t = Details.ButtonsContainer!.Transform;
            var list = new List<Button>();
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i).SceneObject;
                if (c.ActiveSelf && !c.IsDestroyed)
                {
                    list.Add(c.GetComponent<Button>()!);
                }
            }

            return list;
        }
    }

    /// <summary>The text of the first text element of a button.</summary>
    public static string TextOf(Button button) => button.SceneObject.GetComponentInChildren<Text>(true)!.Value;

    /// <summary>True while the full-screen loading overlay takes input.</summary>
    public bool LoadingShown => Loading.HardLoadingCanvasGroup!.BlocksRaycasts;

    /// <summary>Clicks a control where it is on screen, then lets the click land.</summary>
    public void Click(Component control)
    {
        Step();
        var rt = control.GetComponent<RectTransform>()!;
        Assert.True(UiSystem.Of(Runtime).SelectableAt(rt.ScreenCenter) == control.GetComponent<Selectable>(),
            $"'{control.Name}' is not the control under the pointer at {rt.ScreenCenter}");
        Input.ClickOn(rt);
        Step(2);
    }

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(1 / 60.0);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for at most 15 seconds of real time.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15))
            {
                string tail;
                lock (_log)
                {
                    tail = string.Join("\n", _log.TakeLast(15));
                }

                throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}. Last log lines:\n{tail}");
            }

            Runtime.Step(1 / 60.0);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while of real time, so that answers that should not come have had their chance.</summary>
    public void StepFor(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            Runtime.Step(1 / 60.0);
            Thread.Sleep(1);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Client.Dispose();
        Platform.Dispose();
        Network.Dispose();
    }

    private void Build()
    {
        Game.Backend = Client;
        Game.PlatformServices = Platform;
        Game.Purchasing = Purchasing;
        Runtime.Scenes.Register(SceneName, scene =>
        {
            var (loadingRoot, loading) = FrontendScreens.BuildLoading(Game);
            Loading = loading;
            scene.Add(loadingRoot);
            var (dialogRoot, dialog) = FrontendScreens.BuildErrorDialog(Game);
            Dialog = dialog;
            scene.Add(dialogRoot);
            Screen = StoreScreen.Build(scene, Game);
            Screen.Canvas.Show();
            scene.Add(Counter());
        });
        Runtime.Scenes.LoadScene(SceneName);
    }

    private SceneObject Counter()
    {
        var obj = new SceneObject("ChannelCounter");
        foreach (var channel in new[] { Game.Channels.Frontend.ShowLoading, Game.Channels.Frontend.HideLoading })
        {
            obj.Listen(channel, () => Count(channel.Name));
        }

        obj.Listen(Game.Channels.Store.StoreUpdated, _ => Count(ChannelNames.StoreUpdated));
        obj.Listen(Game.Channels.Store.SuccessfulPurchase, _ => Count(ChannelNames.SuccessfulPurchase));
        return obj;

        void Count(string channel) => _raises[channel] = _raises.GetValueOrDefault(channel) + 1;
    }
}
