/*
 * Drives the main menu, settings, sign-in dialog and pause menu through simulated clicks, then
 * checks which panels are active, what labels read, which requests are sent and which channels are
 * raised. Most tests take an AccountWorld from World, or from SignedIn when they need an account,
 * and Dispose tears those worlds down. Tests that need a network session call AddSession between
 * World and the sign-in. The pause test uses no world: it builds a bare Runtime with scripted
 * input and moves it on frame by frame through ClickIn and Drain.
 */
using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Match.Backgrounds;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Online;
using Meowrathon.Game.Platform;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Game.Tests.Network;
using Meowrathon.Net;

namespace Meowrathon.Game.Tests.Account;

/// <summary>The main menu's panels, the settings screen, the sign-in dialog and the pause menu, driven by clicks.</summary>
public sealed class MenuTests : IClassFixture<BackendNode>, IDisposable
{
    private readonly BackendNode _backend;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this list holds the worlds
    /// of one case. The backend node comes from the class fixture and is shared by all of them, so
    /// what a test stores there can still be present in a later one.
    /// </summary>
    private readonly List<AccountWorld> _worlds = new();

    public MenuTests(BackendNode backend) => _backend = backend;

    public void Dispose()
    {
        foreach (var w in _worlds)
        {
            w.Dispose();
        }
    }

    [Fact]
    public void A_player_who_presses_play_chooses_the_game_mode()
    {
        var world = SignedIn();
        var menu = world.Find<MenuManager>("MenuCanvas");

        world.Click(world.Find<Button>("PlayButton"));

        Assert.True(menu.GameModeSelector!.ActiveSelf);
        Assert.False(menu.MapSelector!.ActiveSelf);
        // Close buttons are not looked up through the whole world by name; the search is limited
        // to this panel, and Single fails if the panel has none or two.
        world.Click(menu.GameModeSelector.GetComponentsInChildren<Button>().Single(b => b.Name == "CloseButton"));
        Assert.False(menu.GameModeSelector.ActiveSelf);
    }

    [Fact]
    public void An_administrator_chooses_the_map_first_and_the_map_button_opens_the_game_mode_choice()
    {
        var world = SignedIn();
        var menu = world.Find<MenuManager>("MenuCanvas");
        // The flag is set by hand on the signed-in client and must be in place before the click,
        // since the click decides which of the two panels opens.
        world.Auth!.IsAdmin = true;

        world.Click(world.Find<Button>("PlayButton"));

        Assert.True(menu.MapSelector!.ActiveSelf);
        Assert.False(menu.GameModeSelector!.ActiveSelf);
        var buttons = menu.MapSelectorContent!.GetComponentsInChildren<Button>();
        // Comparing the sequences checks order as well as content, which is what lets the test
        // click the button at index 3 below and expect the fourth map.
        Assert.Equal(MainMenuScene.MapNames, buttons.Select(b => b.GetComponent<Text>()!.Value));

        world.Click(buttons[3]);

        Assert.Equal("Frost", world.Game.Maps!.ForceSelect!.Name);
        Assert.True(menu.GameModeSelector.ActiveSelf);
        // A forced map has to win over the random choice, so even a random selection must come
        // back as Frost.
        world.Game.Maps.SelectRandomMap();
        Assert.Equal("Frost", world.Game.Maps.CurrentlySelectedMap!.Name);

        // A second look lists the maps once, not twice.
        world.Click(world.Find<Button>("PlayButton"));
        Assert.Equal(MainMenuScene.MapNames.Count, menu.MapSelectorContent.GetComponentsInChildren<Button>().Count);
    }

    [Fact]
    public void Single_player_closes_the_choice_ends_matchmaking_and_starts_a_local_only_host_that_goes_to_the_match()
    {
        var world = World();
        var session = AddSession(world);
        world.SignInThroughScreens();
        int ended = 0;
        Listen(world, world.Game.Channels.Menu.MatchmakingEnded, () => ended++);
        world.Click(world.Find<Button>("PlayButton"));
        // Signing in may already have raised the loading channel. Clearing the record here means
        // the later check can be met only by a raise that follows the single player click.
        world.Raised.Clear();

        world.Click(world.Find<Button>("SinglePlayerButton"));
        // Starting the host and changing scene take frames, so the test waits for the scene name
        // before it looks at the session.
        world.Until(() => world.Runtime.Scenes.ActiveSceneName == GameNetworkManager.PlayScene, "the play scene");

        Assert.True(session.LocalOnly);
        Assert.Equal(1, ended);
        Assert.Contains(ChannelNames.ShowLoading, world.Raised);
        // The click started a real host, which is stopped here while its world still exists;
        // Dispose comes after the test body.
        session.StopHost();
    }

    [Fact]
    public void Multiplayer_opens_the_queue_and_cancel_closes_it_with_the_matchmaking_channels()
    {
        var world = World();
        var session = AddSession(world);
        world.SignInThroughScreens();
        var menu = world.Find<MenuManager>("MenuCanvas");
        // One list takes both channels, so the final comparison checks their order and that each
        // was raised exactly once.
        var calls = new List<string>();
        Listen(world, world.Game.Channels.Menu.MatchmakingStarted, () => calls.Add("started"));
        Listen(world, world.Game.Channels.Menu.MatchmakingEnded, () => calls.Add("ended"));
        world.Click(world.Find<Button>("PlayButton"));

        world.Click(world.Find<Button>("MultiPlayerButton"));
        Assert.True(menu.Queue!.ActiveSelf);
        Assert.False(menu.GameModeSelector!.ActiveSelf);
        // The counter is compared as text straight after the queue opens, so it has to start at 0
        // before any waiting time has passed.
        Assert.Equal("0", world.Find<Text>("CounterLabel").Value);

        world.Click(world.Find<Button>("CancelButton"));
        Assert.False(menu.Queue.ActiveSelf);
        Assert.Equal(["started", "ended"], calls);
        Assert.False(session.IsServerActive);
    }

    /// <summary>
    /// A null leaves the key unwritten, as on a fresh install, and counts as on. In the third row
    /// music is stored as 1 and sounds as 0, so music starts at volume 100 and sounds at 0; the
    /// click on the music toggle then brings its volume to 0 and stores 0.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(0, null, false, true)]
    [InlineData(1, 0, true, false)]
    public void The_audio_switches_follow_the_stored_settings_and_a_fresh_install_has_both_on(int? music, int? sounds, bool musicOn, bool soundsOn)
    {
        var world = World();
        // Both keys are written before the menu loads, because the toggles and volumes are
        // compared right after loading, with no later chance to pick the values up.
        if (music is int m)
        {
            world.Settings.SetInt(SettingsUIManager.MusicToggleKey, m);
        }

        if (sounds is int s)
        {
            world.Settings.SetInt(SettingsUIManager.SoundsToggleKey, s);
        }

        world.LoadMainMenu();
        var settings = world.Find<SettingsUIManager>("Settings");
        var audio = AudioEngine.Of(world.Runtime);

        Assert.Equal((musicOn, soundsOn), (settings.MusicToggle!.IsOn, settings.SoundToggle!.IsOn));
        Assert.Equal((musicOn ? 100f : 0f, soundsOn ? 100f : 0f), (audio.GetGameParameter(AudioNames.MusicVolume), audio.GetGameParameter(AudioNames.SoundsVolume)));

        // This world has not signed in, and the settings are opened by a direct call instead of
        // through the menu's button. The toggle has to be on screen before it can be clicked.
        settings.OnShowSettings();
        world.Click(settings.MusicToggle!);
        Assert.Equal(musicOn ? 0f : 100f, audio.GetGameParameter(AudioNames.MusicVolume));
        // The default of -1 tells a missing key apart from a stored 0, so the check fails if the
        // click changed the volume without saving it.
        Assert.Equal(musicOn ? 0 : 1, world.Settings.GetInt(SettingsUIManager.MusicToggleKey, -1));
    }

    /// <summary>
    /// Label and request both name the opposite of the current state. With both flags false the
    /// buttons offer to link, and the Google one begins at the sign-in page rather than at the
    /// account API; with both true they offer to unlink and call the account API directly.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Link your Google account", "Link to this device", "/signin/authorize", "/api/account/link-device")]
    [InlineData(true, true, "Unlink your Google account", "Unlink from this device", "/api/account/unlink-google", "/api/account/unlink-device")]
    public void The_link_buttons_read_and_act_on_the_link_flags(bool google, bool device, string googleLabel, string deviceLabel, string googleRequest, string deviceRequest)
    {
        var world = SignedIn();
        // The name handed to the prompt contains a new GUID each time, so cases that share the
        // backend node do not meet over the same Google account.
        world.UseSignIn(new GamesSignInStandIn(() => world.Platform, world.Settings, () => new AnsweringPrompt("settings-" + Guid.NewGuid().ToString("N"))));
        var settings = world.Find<SettingsUIManager>("Settings");
        world.Auth!.IsGoogleLinked = google;
        world.Auth.IsAndroidDeviceLinked = device;

        world.Click(world.Find<Button>("SettingsButton"));
        Assert.True(settings.IsShown);
        Assert.Equal((googleLabel, deviceLabel), (settings.LinkGoogleText!.Value, settings.LinkDeviceText!.Value));

        world.Click(settings.LinkGoogleButton!);
        world.Until(() => world.Network.SentTo(googleRequest).Count == 1, googleRequest);

        // The soft overlay blocks the screen until the request is answered.
        world.Until(() => !world.Game.Loading!.SoftLoadingCanvasGroup!.BlocksRaycasts, "the answer");

        // The flags were set by hand, so the backend may refuse: only the request counts here.
        if (world.Dialog.IsShown)
        {
            world.Click(world.Dialog.NegativeButton!);
        }

        world.Click(settings.LinkDeviceButton!);
        world.Until(() => world.Network.SentTo(deviceRequest).Count == 1, deviceRequest);
    }

    [Fact]
    public void A_changed_link_redraws_its_button_and_logout_closes_the_settings_for_the_sign_up_screen()
    {
        var world = SignedIn();
        var settings = world.Find<SettingsUIManager>("Settings");
        world.Click(world.Find<Button>("SettingsButton"));
        Assert.Equal(SettingsUIManager.LinkDeviceLabel, settings.LinkDeviceText!.Value);

        world.Click(settings.LinkDeviceButton!);
        // The link request is answered some frames after the click, so the label is compared only
        // once the status channel has been raised.
        world.UntilRaised(ChannelNames.AndroidDeviceLinkStatusChanged);
        Assert.Equal(SettingsUIManager.UnlinkDeviceLabel, settings.LinkDeviceText.Value);

        world.Click(world.Find<Button>("LogoutButton"));
        Assert.False(settings.IsShown);
        Assert.True(world.Find<SignUpUIManager>("SignUpCanvas").IsShown);
        Assert.False(world.Backend.IsLoggedIn);
    }

    [Fact]
    public void The_sign_in_dialog_takes_a_typed_account_and_cancelling_it_reports_the_failure()
    {
        var world = World();
        // The prompt here is the game's own dialog screen, fetched when the sign-in asks for it,
        // so the test can cancel it, leave it empty or type into it like a player.
        world.UseSignIn(new GamesSignInStandIn(() => world.Platform, world.Settings, () => SignInDialogScreen.Of(world.Game)));
        world.LoadMainMenu();
        var signUp = world.Find<SignUpUIManager>("SignUpCanvas");
        world.Until(() => signUp.IsShown, "the sign-up screen");

        world.Click(world.Find<Button>("GoogleLoginButton"));
        var dialog = SignInDialogScreen.Of(world.Game);
        Assert.True(dialog.IsShown);
        world.Click(dialog.CancelButton!);
        world.Until(() => world.Dialog.IsShown, "the error dialog");
        Assert.Equal("Google login error: " + GamesSignInStandIn.CancelledMessage, world.Dialog.DescriptionText!.Value);

        // The positive button tries the sign-in again, which opens the same dialog a second time.
        // An empty account name is then refused inside the dialog, which stays open for the typed
        // one.
        world.Click(world.Dialog.PositiveButton!);
        Assert.True(dialog.IsShown);
        world.Click(dialog.SignInButton!);
        Assert.Equal(SignInDialog.EmptyNameMessage, dialog.ErrorText!.Value);
        world.Type(dialog.AccountField!, "whiskers@example.com");
        world.Click(dialog.SignInButton!);
        world.UntilRaised(ChannelNames.ShowNameInput);

        Assert.False(dialog.IsShown);
        Assert.True(world.Auth!.IsGoogleLinked);
        // The accepted account is also kept in the local settings, not just on the session.
        Assert.Equal("whiskers@example.com", world.Settings.GetString(GamesSignInStandIn.AccountKey));
    }

    [Fact]
    public void The_entity_key_reaches_the_repository_which_outlives_the_menu_scene()
    {
        var world = SignedIn();
        var repository = world.Runtime.FindObjectOfType<EntityRepository>()!;
        Assert.Equal(world.Backend.Entity!.Id, repository.EntityId);
        Assert.Equal("title_player_account", repository.EntityType);

        // The menu is loaded a second time to see whether it leaves a second repository behind.
        // After one frame the search, inactive objects included, must find only the instance from
        // the first visit, still holding its entity id.
        world.LoadMainMenu();
        world.Runtime.Step(1 / 60.0);

        Assert.Same(repository, Assert.Single(world.Runtime.FindObjectsOfType<EntityRepository>(includeInactive: true)));
        Assert.Equal(world.Backend.Entity!.Id, repository.EntityId);
    }

    [Fact]
    public void Behind_the_menu_lie_the_layers_of_the_map_the_menu_selected_at_its_start_and_an_administrators_choice_shows_on_the_next_visit()
    {
        var world = World();
        world.LoadMainMenu();
        var first = world.Game.Maps!.CurrentlySelectedMap;
        Assert.NotNull(first);
        AssertBackdropOf(world, first);

        // Back at the menu with a forced map (the match would have ended in between): the new menu selects it
        // at its start, and its backdrop must already read that selection.
        string forced = MatchMaps.Playable.First(name => name != first.Name);
        // The forced name differs from the first map's, so a backdrop that still showed the
        // earlier selection would fail the check below.
        world.Game.Maps.ForceSelectMap(forced);
        world.LoadMainMenu();
        Assert.Equal(forced, world.Game.Maps.CurrentlySelectedMap!.Name);
        AssertBackdropOf(world, world.Game.Maps.CurrentlySelectedMap);
        world.Game.Maps.ForceSelectMap(null);
    }

    /// <summary>
    /// A local-only game freezes at time scale 0 while paused. With other players in the match the
    /// menu opens all the same, but the scale stays at 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Pausing_stops_time_only_in_a_local_only_game(bool localOnly, float pausedScale)
    {
        var runtime = new Runtime();
        var input = new Meowrathon.Engine.Input.ScriptedInput();
        Meowrathon.Engine.Input.InputSystem.Of(runtime).AddSource(input);
        var game = new GameServices(runtime);
        runtime.Scenes.Register("PlayScene", b => PauseMenu.Build(b, game));
        var session = new GameNetworkManager { LocalOnly = localOnly };
        // The session is added before the scene is loaded and marked to survive the load;
        // otherwise it would go away with the scene change while the game still refers to it.
        runtime.Add(new SceneObject("Session")).AddComponent(session).SceneObject.DontDestroyOnLoad();
        game.Session = session;
        runtime.Scenes.LoadScene("PlayScene");
        runtime.Step(1 / 60.0);
        var pause = runtime.FindObjectOfType<PauseUIManager>()!;
        bool left = false;
        var leaver = new SceneObject("Leave");
        // The listener stands in for whatever ends the match: it only notes that the main menu
        // button raised the disconnect channel.
        leaver.Listen(game.Channels.Session.Disconnect, () => left = true);
        runtime.Add(leaver);

        ClickIn(runtime, input, pause.SceneObject, "PauseButton");
        Assert.True(pause.IsOpen);
        Assert.Equal(pausedScale, runtime.Time.TimeScale);

        ClickIn(runtime, input, pause.SceneObject, "ResumeButton");
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, runtime.Time.TimeScale);

        // Escape is the second way to open the menu. Leaving from the paused state must put the
        // time scale back to 1, or the next scene would start frozen after a local-only game.
        input.Press(Meowrathon.Engine.Input.Key.Escape);
        Drain(runtime, input);
        Assert.True(pause.IsOpen);
        ClickIn(runtime, input, pause.SceneObject, "MainMenuButton");
        Assert.True(left);
        Assert.Equal(1f, runtime.Time.TimeScale);
    }

    private AccountWorld World()
    {
        var world = new AccountWorld(_backend, ownDialog: false);
        // The world is registered as soon as it exists, so it is disposed even when a later
        // assertion throws.
        _worlds.Add(world);
        return world;
    }

    /// <summary>The scene's one background manager has laid out <paramref name="map"/>: two copies of each moving layer and its sky.</summary>
    private static void AssertBackdropOf(AccountWorld world, Map map)
    {
        var backdrop = Assert.Single(world.Runtime.FindObjectsOfType<BackgroundManager>(includeInactive: true));
        Assert.True(backdrop.Initialised);
        var drawn = backdrop.SpawnedBackgrounds.Select(b => b.GetComponentInChildren<SpriteRenderer>(true)!.Sprite).ToList();
        foreach (string part in new[] { "far", "near", "ground", "foreground" })
        {
            var sprite = world.Runtime.Resources.Load<Sprite>($"Maps/{map.Name}/{part}");
            Assert.NotNull(sprite);
            Assert.Equal(2, drawn.Count(s => s == sprite));
        }

        // Four moving parts with two copies each make 8, so this total rules out any layer left
        // over from another map. The sky is not among them and is looked up in the whole runtime
        // instead.
        Assert.Equal(8, drawn.Count);
        var sky = world.Runtime.Resources.Load<Sprite>($"Maps/{map.Name}/sky");
        Assert.Single(world.Runtime.FindObjectsOfType<SpriteRenderer>(), r => r.Sprite == sky);
    }

    private AccountWorld SignedIn()
    {
        var world = World();
        world.SignInThroughScreens();
        return world;
    }

    private static GameNetworkManager AddSession(AccountWorld world)
    {
        // The play scene is registered with an empty builder, so a test can see the change of
        // scene without building a match. The session is then both added to the runtime as a
        // component and set as the game's session, and the relay address is the local machine.
        world.Runtime.Scenes.Register(GameNetworkManager.PlayScene, _ => { });
        var session = new GameNetworkManager
        {
            LobbyPlayer = new ObjectTemplate("LobbyPlayer", () => Networked("LobbyPlayer")),
            PlayerTemplate = new ObjectTemplate("Cat", () => Networked("Cat")),
            RelayAddress = "127.0.0.1",
            RelayPort = 1,
            RegistrationTimeout = 0.2,
        };
        world.Runtime.Add(new SceneObject("NetworkManager")).AddComponent(session);
        world.Game.Session = session;
        return session;
    }

    private static SceneObject Networked(string name)
    {
        // Runs anew whenever one of the templates above needs an object, so instances do not share
        // a NetIdentity.
        var o = new SceneObject(name) { Tag = "Player" };
        o.AddComponent<NetIdentity>();
        return o;
    }

    private static void Listen(AccountWorld world, Channel channel, Action response)
    {
        // Hangs the callback on a scene object added to the runtime. The tests call this after the
        // menu has loaded and before the click whose raises they want to see.
        var obj = new SceneObject("Listener " + channel.Name);
        obj.Listen(channel, response);
        world.Runtime.Add(obj);
    }

    private static void ClickIn(Runtime runtime, Meowrathon.Engine.Input.ScriptedInput input, SceneObject root, string name)
    {
        // One frame runs before the lookup so that the scene is up to date. The search takes the
        // first button of that name, inactive ones included, and a missing name throws. The click
        // is only queued, so Drain has to play it out.
        runtime.Step(1 / 60.0);
        var button = root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == name);
        input.ClickOn(button);
        Drain(runtime, input);
    }

    private static void Drain(Runtime runtime, Meowrathon.Engine.Input.ScriptedInput input)
    {
        // Steps until the scripted input is used up, at most 100 frames or about 1.7 seconds of
        // game time, so input that never finishes cannot hang the test. The extra step after the
        // loop lets the last input take effect.
        for (int i = 0; i < 100 && input.PendingFrames > 0; i++)
        {
            runtime.Step(1 / 60.0);
        }

        runtime.Step(1 / 60.0);
    }
}
