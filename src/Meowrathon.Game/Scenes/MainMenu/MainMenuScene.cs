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
    public static readonly string[] MapNames = [MapManager.RandomMapName, "Garden", "Alley", "Frost"];

    /// <summary>Channel raised when the player joins the multiplayer queue.</summary>
    public const string MatchmakingStartedChannel = "matchmakingStarted";

    /// <summary>Channel raised when matchmaking ends.</summary>
    public const string MatchmakingEndedChannel = "matchmakingEnded";

    /// <summary>Channel raised with the administrator's chosen map name.</summary>
    public const string MapSelectedChannel = "mapSelected";

    /// <summary>Drawing order of the menu's panels (game mode, map, queue).</summary>
    private const int MenuSortOrder = 0;

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        var ui = new UiControls(runtime);

        BuildGameServices(scene);
        BuildFrontendServices(scene);
        var auth = BuildAccountServices(scene);

        var menu = BuildMenu(scene, ui);
        BuildBackdrop(scene);
        var signUp = BuildSignUp(scene, ui, auth, menu.MenuCanvas!);
        BuildNameInput(scene, ui);
        BuildTermsDialog(scene, ui);
        BuildUpdateGate(scene, ui);
        var leaderboards = BuildLeaderboards(scene, ui);
        var settings = BuildSettings(scene, ui, auth);
        menu.WireMenuButtons(leaderboards, settings);

        // The store screen: the menu opens it in its own place, and its back button returns to the menu.
        var store = StoreScreen.Build(scene);
        menu.Manager.StoreCanvas = store.Canvas;
        store.BackButton.OnClick.AddPersistentListener(menu.Manager.OnStoreBackClick);

        // Nobody signed in yet (the first start, or the session was lost): the start-up decision runs once the
        // scene is live. Until it has decided, neither the menu nor the sign-up screen takes clicks.
        bool signedIn = GameBackend.IsLoggedIn(runtime);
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
            debug.ErrorDialog = runtime.Channel(FrontendScreens.ErrorDialogChannel);
            debug.ShowLoading = runtime.Channel(FrontendScreens.ShowLoadingChannel);
            debug.HideLoading = runtime.Channel(FrontendScreens.HideLoadingChannel);
        }
    }

    /// <summary>The map list, the match clock, the frame-rate cap and the log filter (a later load's copy removes itself).</summary>
    private static void BuildGameServices(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        var services = scene.Add("GameServices");
        var maps = services.AddComponent<MapManager>();
        foreach (string name in MapNames)
        {
            maps.Maps.Add(MatchMaps.GetOrCreate(runtime, name));
        }

        services.AddComponent<TimeManager>();
        services.AddComponent<SixtyFps>();
        services.AddComponent<DisableLogsInRelease>();

        // The administrator's map choice reaches the surviving map manager: this listener lives on its object.
        services.Listen(runtime, MapSelectedChannel, (Action<string>)maps.ForceSelectMap);
    }

    /// <summary>The loading overlays and the error dialog, built once and kept for every later scene.</summary>
    private static void BuildFrontendServices(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        if (LoadingManager.Instance == null || LoadingManager.Instance.IsDestroyed || LoadingManager.Instance.SceneObject.Runtime != runtime)
        {
            scene.Add(FrontendScreens.BuildLoading(runtime).Root);
            var dialog = FrontendScreens.BuildErrorDialog(runtime).Root;
            dialog.DontDestroyOnLoad();
            scene.Add(dialog);
        }
    }

    /// <summary>
    /// The sign-in component and the entity key, built by the first load and kept; later loads reuse them.
    /// </summary>
    private static AuthenticationManager BuildAccountServices(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        if (AuthenticationManager.Instance is { IsDestroyed: false } live && live.SceneObject.Runtime == runtime)
        {
            return live;
        }

        var obj = scene.Add("AccountServices");
        var auth = obj.AddComponent<AuthenticationManager>();
        auth.ShowSignupScreen = runtime.Channel(AccountChannels.ShowSignupScreen);
        auth.HideSignupScreen = runtime.Channel(AccountChannels.HideSignupScreen);
        auth.ShowLoading = runtime.Channel(FrontendScreens.ShowLoadingChannel);
        auth.ShowSoftLoading = runtime.Channel(FrontendScreens.ShowSoftLoadingChannel);
        auth.LoginSuccessful = runtime.Channel(AccountChannels.LoginSuccessful);
        auth.ShowNameInput = runtime.Channel(AccountChannels.ShowNameInput);
        auth.HideSettings = runtime.Channel(AccountChannels.HideSettings);
        auth.HideLoading = runtime.Channel(FrontendScreens.HideLoadingChannel);
        auth.OnEntityLoggedIn = runtime.Channel(AccountChannels.OnEntityLoggedIn);
        auth.GoogleLinkStatusChanged = runtime.Channel(AccountChannels.GoogleLinkStatusChanged);
        auth.AndroidDeviceLinkStatusChanged = runtime.Channel(AccountChannels.AndroidDeviceLinkStatusChanged);
        auth.ErrorDialog = runtime.Channel(FrontendScreens.ErrorDialogChannel);
        auth.CustomId = AccountSettings.Of(runtime).CustomId;

        // A new player's login completes once the name is saved.
        obj.Listen(runtime, AccountChannels.NameSet, auth.CompleteLogin);

        var entities = obj.AddComponent<EntityRepository>();
        obj.Listen(runtime, AccountChannels.OnEntityLoggedIn, (Action<string>)entities.OnPlayerLoggedIn);
        return auth;
    }
}
