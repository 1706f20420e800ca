using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes.Ui;

namespace Meowrathon.Game.Scenes.Play;

// The session half of the play scene: the start handshake, the match session and its end-of-match panel,
// and the channel wiring between them and the world.
public static partial class PlayScene
{
    /// <summary>Retries of a failing backend call of the start handshake before it gives up.</summary>
    public const int HandshakeRetries = 3;

    /// <summary>Ceiling of the match's speed factor.</summary>
    public const double MaxSpeedMultiplier = 2.0;

    /// <summary>Growth of the speed factor per second of play: the ceiling is reached after 100 s.</summary>
    public const double SpeedMultiplierFactor = 0.01;

    /// <summary>Drawing order of the end-of-match panel's canvas: over the match's HUD, under overlays and dialogs.</summary>
    public const int PanelSortOrder = 100;

    /// <summary>Builds the session's objects into <paramref name="scene"/>; the world's spawners are switched off at the end of the match.</summary>
    public static GameManager BuildSession(SceneBuilder scene, ObstacleManager? obstacles = null, PowerupManager? powerUps = null)
    {
        var players = BuildHandshake(scene);
        var game = BuildMatchSession(scene, obstacles, powerUps);
        Wire(scene, game, players);
        return game;
    }

    /// <summary>The start handshake: the players' repository and the networked <see cref="PlayersManager"/>.</summary>
    public static PlayersManager BuildHandshake(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        var repository = scene.Add("PlayerDataRepository").AddComponent<PlayerDataRepository>();
        var players = scene.Add("PlayersManager").AddComponent<PlayersManager>();
        players.GameReady = runtime.Channel(MatchChannels.SkinsReady);
        players.ExitMatch = runtime.Channel(MatchChannels.ExitMatch);
        players.OnSkinData = runtime.Channel(MatchChannels.OnSkinData);
        players.MatchFailed = runtime.Channel(MatchChannels.MatchFailed);
        players.Repository = repository;
        players.ErrorDialog = runtime.Channel(FrontendScreens.ErrorDialogChannel);
        players.RetryLimit = HandshakeRetries;
        return players;
    }

    /// <summary>The match session with its end-of-match panel (hidden until the match ends).</summary>
    public static GameManager BuildMatchSession(SceneBuilder scene, ObstacleManager? obstacles = null, PowerupManager? powerUps = null)
    {
        var runtime = scene.Runtime;
        var game = scene.Add("GameManager").AddComponent<GameManager>();
        game.MaxSpeedMultiplier = MaxSpeedMultiplier;
        game.SpeedMultiplierFactor = SpeedMultiplierFactor;
        game.ObstacleManager = obstacles;
        game.PowerupManager = powerUps;
        game.Disconnect = runtime.Channel(MatchChannels.Disconnect);
        game.ShowLoading = runtime.Channel(FrontendScreens.ShowLoadingChannel);
        game.ShowSoftLoading = runtime.Channel(FrontendScreens.ShowSoftLoadingChannel);
        game.HideLoading = runtime.Channel(FrontendScreens.HideLoadingChannel);
        game.RestoreHealth = runtime.Channel(MatchChannels.RestoreHealth);
        game.GameResumed = runtime.Channel(MatchChannels.GameResumed);
        game.PlayAdChannel = runtime.Channel(MatchChannels.PlayAd);
        game.GameReadyChannel = runtime.Channel(MatchChannels.GameReady);
        game.ActivateInvulnerability = runtime.Channel(MatchChannels.ActivateInvulnerability);
        game.DisableInvulnerability = runtime.Channel(MatchChannels.DisableInvulnerability);
        game.ErrorDialog = runtime.Channel(FrontendScreens.ErrorDialogChannel);
        BuildPanel(scene, game);
        return game;
    }

    /// <summary>
    /// Makes a player character dressable: a <see cref="ReSkinManager"/> on it, listening for the skins the
    /// handshake hands out. The character's template calls this while it builds the character.
    /// </summary>
    public static ReSkinManager AddSkinning(Runtime runtime, SceneObject character)
    {
        var skins = character.AddComponent<ReSkinManager>();
        character.Listener().On(runtime, MatchChannels.OnSkinData).ResponseForSentIdAndString.AddListener(skins.OnSkinData);
        return skins;
    }

    private static void Wire(SceneBuilder scene, GameManager game, PlayersManager players)
    {
        var runtime = scene.Runtime;
        var listener = game.SceneObject.AddComponent<EventListener>();
        listener.On(runtime, MatchChannels.SkinsReady).Response.AddListener(game.OnSkinsReady);
        listener.On(runtime, MatchChannels.InitLocalPlayerId).ResponseForSentInt.AddListener(game.InitLocalPlayerId);
        listener.On(runtime, MatchChannels.DeathEvent).Response.AddListener(game.OnLocalPlayerDeath);
        listener.On(runtime, MatchChannels.OnOtherPlayerDisconnect).Response.AddListener(game.OnOtherPlayerDisconnected);
        listener.On(runtime, MatchChannels.OnServerDisconnect).Response.AddListener(game.OnServerDisconnected);
        listener.On(runtime, MatchChannels.MatchFailed).ResponseForSentString.AddListener(game.FailMatch);
        listener.On(runtime, MatchChannels.ExitMatch).Response.AddListener(game.OnExitMatch);
    }

    private static void BuildPanel(SceneBuilder scene, GameManager game)
    {
        var runtime = scene.Runtime;
        var kit = new UiKit(runtime);
        var canvas = UiKit.Canvas("EndGameCanvas", PanelSortOrder);
        var root = RectTransform.Create("EndGameUI", canvas).Stretch().SceneObject;
        UiKit.Fill(root, "Dim", new Color(0.05f, 0.03f, 0.1f, 0.5f));
        var panel = kit.Panel(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 210)).SceneObject;
        var ink = kit.Sprite("UI/panel") != null ? UiKit.ButtonInk : UiKit.Ink;

        var title = UiKit.Label(panel, "Title", string.Empty, 20, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(330, 26));
        title.Color = ink;
        var description = UiKit.Label(panel, "Description", string.Empty, 10, new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(320, 40));
        description.Color = ink;

        // The coin figure with the coin icon just before it, the pair centred under the text.
        var coins = RectTransform.Create("Coins", panel).Place(new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(140, 24)).SceneObject;
        if (kit.Sprite("UI/icon_coin") is { } coinIcon)
        {
            var icon = RectTransform.Create("Icon", coins).Place(new Vector2(0.5f, 0.5f), new Vector2(-22, 0), new Vector2(24, 24)).SceneObject.AddComponent<Image>();
            icon.Sprite = coinIcon;
            icon.RaycastTarget = false;
        }

        var amount = UiKit.Label(coins, "CoinAmount", "0", 20, new Vector2(0.5f, 0.5f), new Vector2(42, 0), new Vector2(100, 24), TextAnchor.MiddleLeft);
        amount.Color = ink;

        var row = RectTransform.Create("Buttons", panel).Place(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(320, 32)).SceneObject;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        var reward = kit.Button(row, "RewardButton", GameManager.ContinueLabel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 30));
        var menu = kit.Button(row, "MainMenuButton", "Main menu", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 30));

        game.EndGameUI = root;
        game.Title = title;
        game.Description = description;
        game.CoinAmount = amount;
        game.RewardButton = reward;
        game.MainMenuButton = menu;
        game.ButtonsContainer = layout;
        root.SetActive(false);
        scene.Add(canvas);
    }
}
