using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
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

    /// <summary>
    /// Builds the session's objects into <paramref name="scene"/>; the <paramref name="world"/>'s spawners are
    /// switched off at the end of the match, and its coin counts are what the match books.
    /// </summary>
    public static GameManager BuildSession(SceneBuilder scene, GameServices game, MatchWorld? world = null)
    {
        var players = BuildHandshake(scene, game);
        var session = BuildMatchSession(scene, game, world);
        session.Players = players.Repository;
        Wire(scene, game, session);
        return session;
    }

    /// <summary>The start handshake: the players' repository and the networked <see cref="PlayersManager"/>.</summary>
    public static PlayersManager BuildHandshake(SceneBuilder scene, GameServices game)
    {
        var runtime = scene.Runtime;
        var session = game.Channels.Session;
        var repository = scene.Add("PlayerDataRepository").AddComponent<PlayerDataRepository>();
        repository.Session = game.Session;
        var players = scene.Add("PlayersManager").AddComponent<PlayersManager>();
        players.GameReady = session.SkinsReady;
        players.ExitMatch = session.ExitMatch;
        players.OnSkinData = session.OnSkinData;
        players.MatchFailed = session.MatchFailed;
        players.Backend = game.Backend;
        players.Repository = repository;
        players.ErrorDialog = game.Channels.Frontend.ErrorDialog;
        players.RetryLimit = HandshakeRetries;
        return players;
    }

    /// <summary>The match session with its end-of-match panel (hidden until the match ends).</summary>
    public static GameManager BuildMatchSession(SceneBuilder scene, GameServices game, MatchWorld? world = null)
    {
        var channels = game.Channels.Match;
        var match = scene.Add("GameManager").AddComponent<GameManager>();
        match.MaxSpeedMultiplier = MaxSpeedMultiplier;
        match.SpeedMultiplierFactor = SpeedMultiplierFactor;
        match.ObstacleManager = world?.Obstacles;
        match.PowerupManager = world?.PowerUps;
        match.ScoreRepository = world?.Scores;
        match.ScoreManager = world?.Score;
        match.Speed = game.Speed;
        match.Maps = game.Maps;
        match.Session = game.Session;
        match.Disconnect = game.Channels.Session.Disconnect;
        match.Backend = game.Backend;
        match.Courier = game.Courier;
        match.Next = game.NextMatch;
        match.ShowLoading = game.Channels.Frontend.ShowLoading;
        match.ShowSoftLoading = game.Channels.Frontend.ShowSoftLoading;
        match.HideLoading = game.Channels.Frontend.HideLoading;
        match.RestoreHealth = channels.RestoreHealth;
        match.GameResumed = channels.GameResumed;
        match.PlayAdChannel = game.Channels.Store.PlayAd;
        match.GameReadyChannel = channels.GameReady;
        match.ActivateInvulnerability = channels.ActivateInvulnerability;
        match.DisableInvulnerability = channels.DisableInvulnerability;
        match.ErrorDialog = game.Channels.Frontend.ErrorDialog;
        BuildPanel(scene, match);
        return match;
    }

    /// <summary>
    /// Makes a player character dressable: a <see cref="ReSkinManager"/> on it, listening for the skins the
    /// handshake hands out. The character's template calls this while it builds the character.
    /// </summary>
    public static ReSkinManager AddSkinning(GameServices game, SceneObject character, SpriteRenderer body, SpriteRenderer clothes, SpriteRenderer head, SpriteRenderer back)
    {
        var skins = character.AddComponent<ReSkinManager>();
        skins.Body = body;
        skins.Clothes = clothes;
        skins.Head = head;
        skins.Back = back;
        character.Listen(game.Channels.Session.OnSkinData, skins.OnSkinData);
        return skins;
    }

    private static void Wire(SceneBuilder scene, GameServices game, GameManager match)
    {
        var session = game.Channels.Session;
        var obj = match.SceneObject;
        obj.Listen(session.SkinsReady, match.OnSkinsReady);
        obj.Listen(game.Channels.Match.InitLocalPlayerId, match.InitLocalPlayerId);
        obj.Listen(game.Channels.Match.DeathEvent, _ => match.OnLocalPlayerDeath());
        obj.Listen(session.OnOtherPlayerDisconnect, match.OnOtherPlayerDisconnected);
        obj.Listen(session.OnServerDisconnect, match.OnServerDisconnected);
        obj.Listen(session.RelayLost, match.OnRelayLost);
        obj.Listen(session.MatchFailed, failure => match.FailMatch(failure.Reason));
        obj.Listen(session.ExitMatch, match.OnExitMatch);
    }

    private static void BuildPanel(SceneBuilder scene, GameManager match)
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

        match.EndGameUI = root;
        match.Title = title;
        match.Description = description;
        match.CoinAmount = amount;
        match.RewardButton = reward;
        match.MainMenuButton = menu;
        match.ButtonsContainer = layout;
        root.SetActive(false);
        scene.Add(canvas);
    }
}
