using Meowrathon.Engine;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Game.Scenes.Ui;

namespace Meowrathon.Game.Scenes.MainMenu;

/// <summary>
/// The main menu scene: where the game starts and where every match returns to. It holds the game-wide services
/// (built by the first load and kept), the sign-up screen and the profile gates, the menu with its game-mode,
/// map and queue panels, the leaderboards and the settings. Each screen is built in its own file; this one
/// composes them and wires the channels that cross between screens.
/// </summary>
public static partial class MainMenuScene
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "MainMenu";

    /// <summary>The names of the maps, in the order the map selector lists them; the first is the "no forced map" placeholder.</summary>
    public static readonly IReadOnlyList<string> MapNames = [MapManager.RandomMapName, "Garden", "Alley", "Frost"];

    /// <summary>Drawing order of the menu's panels (game mode, map, queue).</summary>
    private const int MenuSortOrder = 0;

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneBuilder scene, GameServices game)
    {
        var runtime = scene.Runtime;
        var ui = new UiControls(runtime);

        BuildGameServices(scene, game);
        BuildFrontendServices(scene, game);
        var auth = BuildAccountServices(scene, game);

        var menu = BuildMenu(scene, game, ui);
        BuildBackdrop(scene, game);
        var signUp = BuildSignUp(scene, game, ui, auth, menu.MenuCanvas!);
        BuildNameInput(scene, game, ui);
        var terms = BuildTermsDialog(scene, game, ui);
        var gate = BuildUpdateGate(scene, game, ui);
        game.MainMenu = new MainMenuScreens(menu.Manager, terms, gate);
        var leaderboards = BuildLeaderboards(scene, game, ui);
        var settings = BuildSettings(scene, game, ui, auth);
        menu.WireMenuButtons(leaderboards, settings);

        // The store screen: the menu opens it in its own place, and its back button returns to the menu.
        var store = StoreScreen.Build(scene, game);
        menu.Manager.StoreCanvas = store.Canvas;
        store.BackButton.OnClick.AddPersistentListener(menu.Manager.OnStoreBackClick);
        // Platform purchases still waiting for the backend's answer are sent again as the store opens.
        menu.Buttons["Store"].OnClick.AddPersistentListener(store.Purchases.ValidatePending);

        // Nobody signed in yet (the first start, or the session was lost): the start-up decision runs once the
        // scene is live. Until it has decided, neither the menu nor the sign-up screen takes clicks.
        bool signedIn = game.IsLoggedIn;
        if (signedIn)
        {
            signUp.CanvasGroup!.Hide();
            menu.MenuCanvas!.Show();
        }
        else
        {
            signUp.CanvasGroup!.Hide();
            menu.MenuCanvas!.Hide();
            scene.Add("StartUpLogin").AddComponent<StartUpLogin>().Authentication = auth;
        }

        // A developer's look at the overlay and the dialog (F9); release builds leave it out.
        if (DisableLogsInRelease.IsDevelopmentBuild)
        {
            var debug = scene.Add("DebugKeys").AddComponent<MenuDebugKeys>();
            debug.ErrorDialog = game.Channels.Frontend.ErrorDialog;
            debug.ShowLoading = game.Channels.Frontend.ShowLoading;
            debug.HideLoading = game.Channels.Frontend.HideLoading;
        }
    }

    /// <summary>The map list, the match clock, the frame-rate cap and the log filter, built by the first load and kept.</summary>
    private static void BuildGameServices(SceneBuilder scene, GameServices game)
    {
        if (game.Maps is { IsDestroyed: false })
        {
            return;
        }

        var services = scene.Add("GameServices");
        var maps = services.AddComponent<MapManager>();
        foreach (string name in MapNames)
        {
            maps.Maps.Add(game.Content.Map(name));
        }

        services.AddComponent<TimeManager>().TimestepEvent = game.Channels.Match.Timestep;
        services.AddComponent<SixtyFps>();
        services.AddComponent<DisableLogsInRelease>();

        // The administrator's map choice reaches the map manager, which outlives the menu: this listener lives on its object.
        services.Listen(game.Channels.Menu.MapSelected, maps.OnMapSelected);
        game.Maps = maps;
    }

    /// <summary>The loading overlays and the error dialog, built by the first load and kept for every later scene.</summary>
    private static void BuildFrontendServices(SceneBuilder scene, GameServices game)
    {
        if (game.Loading is { IsDestroyed: false })
        {
            return;
        }

        var (loadingRoot, loading) = FrontendScreens.BuildLoading(game);
        scene.Add(loadingRoot);
        var (dialogRoot, dialog) = FrontendScreens.BuildErrorDialog(game);
        dialogRoot.DontDestroyOnLoad();
        scene.Add(dialogRoot);
        game.Loading = loading;
        game.ErrorDialog = dialog;
    }

    /// <summary>
    /// The sign-in component and the entity key, built by the first load and kept; later loads reuse them.
    /// </summary>
    private static AuthenticationManager BuildAccountServices(SceneBuilder scene, GameServices game)
    {
        if (game.Authentication is { IsDestroyed: false } live)
        {
            return live;
        }

        var account = game.Channels.Account;
        var obj = scene.Add("AccountServices");
        var auth = obj.AddComponent<AuthenticationManager>();
        WireAuthentication(auth, game);
        auth.CustomId = game.AccountSettings.CustomId;

        // A new player's login completes once the name is saved.
        obj.Listen(account.NameSet, auth.CompleteLogin);

        // What earlier matches left undelivered goes out as soon as the player is signed in.
        var delivery = obj.AddComponent<Account.Profile.OutboxDelivery>();
        delivery.Courier = game.Courier;
        delivery.ErrorDialog = game.Channels.Frontend.ErrorDialog;
        obj.Listen(account.LoginSuccessful, _ => delivery.DeliverAll());

        var entities = obj.AddComponent<EntityRepository>();
        obj.Listen(account.OnEntityLoggedIn, entities.OnPlayerLoggedIn);
        game.Authentication = auth;
        game.Entities = entities;
        return auth;
    }

    /// <summary>Hands <paramref name="auth"/> the backend, the sign-in service and the channels it raises.</summary>
    internal static void WireAuthentication(AuthenticationManager auth, GameServices game)
    {
        var account = game.Channels.Account;
        var frontend = game.Channels.Frontend;
        auth.Backend = game.Backend;
        auth.SignIn = game.SignIn;
        auth.ShowSignupScreen = account.ShowSignupScreen;
        auth.HideSignupScreen = account.HideSignupScreen;
        auth.ShowLoading = frontend.ShowLoading;
        auth.ShowSoftLoading = frontend.ShowSoftLoading;
        auth.LoginSuccessful = account.LoginSuccessful;
        auth.ShowNameInput = account.ShowNameInput;
        auth.HideSettings = account.HideSettings;
        auth.HideLoading = frontend.HideLoading;
        auth.OnEntityLoggedIn = account.OnEntityLoggedIn;
        auth.GoogleLinkStatusChanged = account.GoogleLinkStatusChanged;
        auth.AndroidDeviceLinkStatusChanged = account.AndroidDeviceLinkStatusChanged;
        auth.ErrorDialog = frontend.ErrorDialog;
    }
}
