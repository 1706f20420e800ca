using Meowrathon.Engine;
using Meowrathon.Game.Account;
using Meowrathon.Game.Core;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Match;
using Meowrathon.Game.Online;

namespace Meowrathon.Game.Scenes;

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
        var signUp = BuildSignUp(scene, ui, auth, menu.menuCanvas!);
        BuildNameInput(scene, ui);
        BuildTermsDialog(scene, ui);
        BuildUpdateGate(scene, ui);
        var leaderboards = BuildLeaderboards(scene, ui);
        var settings = BuildSettings(scene, ui, auth);
        menu.WireMenuButtons(leaderboards, settings);

        // The store screen: the menu opens it in its own place, and its back button returns to the menu.
        var store = StoreScreen.Build(scene);
        menu.Manager.storeCanvas = store.Canvas;
        store.BackButton.OnClick.AddPersistentListener(menu.Manager.onStoreBackClick);

        // Nobody signed in yet (the first start, or the session was lost): the start-up decision runs once the
        // scene is live. Until it has decided, neither the menu nor the sign-up screen takes clicks.
        bool signedIn = GameBackend.IsLoggedIn(runtime);
        if (signedIn)
        {
            signUp.canvasGroup!.Hide();
            menu.menuCanvas!.Show();
        }
        else
        {
            signUp.canvasGroup!.Hide();
            menu.menuCanvas!.Hide();
            scene.Add("StartUpLogin").AddComponent<StartUpLogin>().authentication = auth;
        }

        var debug = scene.Add("DebugKeys").AddComponent<MenuDebugKeys>();
        debug.errorDialog = Channel(runtime, FrontendScreens.ErrorDialogChannel);
        debug.showLoading = Channel(runtime, FrontendScreens.ShowLoadingChannel);
        debug.hideLoading = Channel(runtime, FrontendScreens.HideLoadingChannel);
    }

    /// <summary>The map list, the match clock, the frame-rate cap and the log filter (a later load's copy removes itself).</summary>
    private static void BuildGameServices(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        var services = scene.Add("GameServices");
        var maps = services.AddComponent<MapManager>();
        foreach (string name in MapNames)
        {
            maps.maps.Add(MatchMaps.GetOrCreate(runtime, name));
        }

        services.AddComponent<TimeManager>();
        services.AddComponent<SixtyFPS>();
        services.AddComponent<DisableLogsOutsideEditor>();

        // The administrator's map choice reaches the surviving map manager: this listener lives on its object.
        Listen(services, runtime, MapSelectedChannel, (Action<string>)maps.ForceSelectMap);
    }

    /// <summary>The loading overlays and the error dialog, built once and kept for every later scene.</summary>
    private static void BuildFrontendServices(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        if (LoadingManager.instance == null || LoadingManager.instance.IsDestroyed || LoadingManager.instance.SceneObject.Runtime != runtime)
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
        if (AuthenticationManager.instance is { IsDestroyed: false } live && live.SceneObject.Runtime == runtime)
        {
            return live;
        }

        var obj = scene.Add("AccountServices");
        var auth = obj.AddComponent<AuthenticationManager>();
        auth.showSignupScreen = Channel(runtime, AccountChannels.ShowSignupScreen);
        auth.hideSignupScreen = Channel(runtime, AccountChannels.HideSignupScreen);
        auth.showLoading = Channel(runtime, FrontendScreens.ShowLoadingChannel);
        auth.showSoftLoading = Channel(runtime, FrontendScreens.ShowSoftLoadingChannel);
        auth.loginSuccessful = Channel(runtime, AccountChannels.LoginSuccessful);
        auth.showNameInput = Channel(runtime, AccountChannels.ShowNameInput);
        auth.hideSettings = Channel(runtime, AccountChannels.HideSettings);
        auth.hideLoading = Channel(runtime, FrontendScreens.HideLoadingChannel);
        auth.onEntityLoggedIn = Channel(runtime, AccountChannels.OnEntityLoggedIn);
        auth.googleLinkStatusChanged = Channel(runtime, AccountChannels.GoogleLinkStatusChanged);
        auth.androidDeviceLinkStatusChanged = Channel(runtime, AccountChannels.AndroidDeviceLinkStatusChanged);
        auth.errorDialog = Channel(runtime, FrontendScreens.ErrorDialogChannel);
        auth.customId = AccountSettings.Of(runtime).CustomId;

        // A new player's login completes once the name is saved.
        Listen(obj, runtime, AccountChannels.NameSet, auth.CompleteLogin);

        var entities = obj.AddComponent<EntityRepository>();
        Listen(obj, runtime, AccountChannels.OnEntityLoggedIn, (Action<string>)entities.OnPlayerLoggedIn);
        return auth;
    }

    /// <summary>The channel asset <paramref name="name"/>.</summary>
    internal static GameEvent Channel(Runtime runtime, string name) => runtime.Assets.GetOrCreate<GameEvent>(name);

    /// <summary>Makes <paramref name="response"/> answer <paramref name="channel"/> through the object's listener.</summary>
    internal static void Listen(SceneObject obj, Runtime runtime, string channel, Action response) =>
        Entry(obj, runtime, channel).response.AddListener(response);

    /// <summary>Makes <paramref name="response"/> answer <paramref name="channel"/> with its text payload.</summary>
    internal static void Listen(SceneObject obj, Runtime runtime, string channel, Action<string> response) =>
        Entry(obj, runtime, channel).responseForSentString.AddListener(response);

    private static EventAndResponse Entry(SceneObject obj, Runtime runtime, string channel)
    {
        var listener = obj.GetComponent<EventListener>() ?? obj.AddComponent<EventListener>();
        var entry = new EventAndResponse { name = channel, gameEvent = Channel(runtime, channel) };
        listener.eventAndResponses.Add(entry);
        return entry;
    }
}
