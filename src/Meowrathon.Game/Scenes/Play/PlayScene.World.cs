using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Backgrounds;
using Meowrathon.Game.Match.Cameras;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Match.Session;
using Meowrathon.Net;

namespace Meowrathon.Game.Scenes.Play;

// The world half of the play scene: camera, backgrounds, ground and start line, the spawners and the score,
// the match screen and the controls, and the channels between them and the cats.
public static partial class PlayScene
{
    /// <summary>Seconds between two power-up rolls.</summary>
    public const float PowerUpCheckSeconds = 5f;

    /// <summary>Chance per roll that a power-up drops, in percent.</summary>
    public const float PowerUpChancePercent = 45f;

    /// <summary>Seconds the host waits for a second claim on a power-up.</summary>
    public const float PowerUpGraceSeconds = 0.3f;

    /// <summary>The player character's template of <paramref name="game"/>; the session manager spawns it for each player.</summary>
    public static ObjectTemplate PlayerTemplate(GameServices game) => game.Content.Cat;

    /// <summary>Builds the world into <paramref name="scene"/> and wires it; returns its managers for the session to use.</summary>
    public static MatchWorld BuildWorld(SceneBuilder scene, GameServices game)
    {
        var runtime = scene.Runtime;
        var content = game.Content;
        RegisterCharacter(game, content);

        var channels = game.Channels.Match;
        var camera = Scenery.BuildCamera(scene, channels.CameraInitialised);
        BuildGround(scene);
        BuildStartLine(scene);

        var repository = scene.Add("ScoreRepository").AddComponent<ScoreRepository>();
        repository.NewCoinCount = channels.NewCoinCount;
        var score = scene.Add("ScoreManager").AddComponent<ScoreManager>();
        score.DestroyCoin = channels.DestroyCoin;
        score.Repository = repository;
        score.Session = game.Session;

        var obstacles = BuildObstacleManager(scene, game);
        var powerUps = BuildPowerupManager(scene, game);
        var backgrounds = Scenery.BuildBackgroundManager(scene, game, camera);
        PowerUpEffects.BuildLavaFloor(scene, game);

        var hud = MatchHud.Build(runtime, content);
        scene.Add(hud.Root);
        PauseMenu.Build(scene, game);
        var controls = BuildControls(scene, game);
        var reporter = scene.Add("MatchEvents").AddComponent<MatchEventReporter>();

        hud.Countdown.Obstacles = obstacles;
        hud.CoinPop.Camera = camera.GetComponent<Camera>();
        var world = new MatchWorld(obstacles, powerUps, score, repository, backgrounds, hud, controls, camera);
        WireWorld(scene, game, world, reporter);
        return world;
    }

    private static void RegisterCharacter(GameServices game, MatchContent content)
    {
        // The session spawns the cat for each player; a client must know the template before the first arrives.
        if (game.Session is { } session)
        {
            session.PlayerTemplate ??= content.Cat;
            session.Spawnables.Register(session.PlayerTemplate);
        }
    }

    private static void BuildGround(SceneBuilder scene)
    {
        // The solid ground under the drawn one; it never moves, the drawing scrolls over it.
        var ground = scene.Add("Ground");
        ground.Transform.Position = new Vector3(0, MatchLayout.GroundY - 2, 0);
        var box = ground.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(120, 4);
        box.Friction = 0;
    }

    private static void BuildStartLine(SceneBuilder scene)
    {
        for (int i = 0; i < MatchLayout.StartX.Count; i++)
        {
            var start = scene.Add($"Start {i}");
            start.Transform.Position = new Vector3(MatchLayout.StartX[i], MatchLayout.GroundY, 0);
            start.AddComponent<NetworkStartPosition>();
        }
    }

    private static ObstacleManager BuildObstacleManager(SceneBuilder scene, GameServices game)
    {
        var obj = scene.Add("ObstacleManager");
        obj.Transform.Position = new Vector3(MatchLayout.ObstacleEntryX, MatchLayout.GroundY, 0);
        var manager = obj.AddComponent<ObstacleManager>();
        manager.CountdownSeconds = MatchLayout.CountdownSeconds;
        manager.SpawnIntervalMin = 1.5f;
        manager.SpawnIntervalMax = 3.0f;
        manager.Maps = game.Maps;
        manager.Session = game.Session;
        var exit = obj.AddComponent<BoxCollider2D>();
        exit.IsTrigger = true;
        exit.Size = new Vector2(10, 30);
        exit.Offset = new Vector2(MatchLayout.RemovalX - 5 - MatchLayout.ObstacleEntryX, 5);
        return manager;
    }

    private static PowerupManager BuildPowerupManager(SceneBuilder scene, GameServices game)
    {
        var runtime = scene.Runtime;
        var obj = new SceneObject("PowerupManager");
        var manager = obj.AddComponent<PowerupManager>();
        manager.SecondsBetweenChecks = PowerUpCheckSeconds;
        manager.ChanceToSpawnPowerUp = PowerUpChancePercent;
        manager.PickupGracePeriod = PowerUpGraceSeconds;
        manager.OnLocalPickedUp = game.Channels.Match.OnLocalPickedUp;
        manager.HandlePowerUpChannel = game.Channels.Match.HandlePowerUp;
        manager.Maps = game.Maps;
        manager.Session = game.Session;
        manager.ErrorDialog = game.Channels.Frontend.ErrorDialog;
        // Enabled when the match begins, once the map is known on this peer.
        manager.Enabled = false;

        var exit = obj.AddComponent<BoxCollider2D>();
        exit.IsTrigger = true;
        exit.Size = new Vector2(10, 40);
        exit.Offset = new Vector2(MatchLayout.RemovalX - 5, 0);

        var line = new SceneObject("SpawnLine") { Layer = LayerOf(runtime, GameLayers.Markers) };
        line.Transform.SetParent(obj.Transform, false);
        line.Transform.LocalPosition = new Vector3(0, MatchLayout.SpawnLineY, 0);
        var edge = line.AddComponent<EdgeCollider2D>();
        edge.IsTrigger = true;
        edge.Points = [new Vector2(-2, 0), new Vector2(MatchLayout.ViewHalfWidth - 2, 0)];
        scene.Add(obj);
        return manager;
    }

    private static MatchControls BuildControls(SceneBuilder scene, GameServices game)
    {
        var channels = game.Channels.Match;
        var obj = scene.Add("Controls");
        var input = obj.AddComponent<InputManager>();
        input.JumpEvent = channels.JumpEvent;
        var controls = obj.AddComponent<MatchControls>();
        controls.InputManager = input;
        controls.Sideways = channels.JoystickInUse;
        controls.UsePowerUp = channels.UsePowerUp;
        return controls;
    }

    private static void WireWorld(SceneBuilder scene, GameServices game, MatchWorld world, MatchEventReporter reporter)
    {
        var channels = game.Channels.Match;
        var wiring = scene.Add("WorldWiring");
        bool started = false;
        void LayOutBackgrounds()
        {
            // Both the map (known when the match begins) and the camera's final view are needed.
            if (started && world.Camera.CameraReady)
            {
                world.Backgrounds.Init();
            }
        }

        var powerUps = world.PowerUps;
        var hud = world.Hud;
        wiring.Listen(channels.GameReady, () =>
        {
            started = true;
            world.Obstacles.EnableObstacles();
            // Enabling reads the map and the kind of session; after a continuation both are read again.
            powerUps.Enabled = false;
            powerUps.Enabled = true;
            LayOutBackgrounds();
            hud.Hint.Show();
            hud.Countdown.Begin();
        });
        wiring.Listen(channels.CameraInitialised, LayOutBackgrounds);
        wiring.Listen(channels.ActivateInvulnerability, world.Scores.StopCounting);
        wiring.Listen(channels.GameResumed, world.Scores.StartCounting);
        wiring.Listen(game.Channels.Session.OnServerDisconnect, () =>
        {
            world.Obstacles.OnDisconnected();
            powerUps.OnDisconnected();
        });
        wiring.Listen(channels.CoinPickedUp, touch =>
        {
            world.Score.OnCoinPickedUp(touch);
            hud.CoinPop.OnCoinTouched(touch);
        });
        wiring.Listen(channels.CoinCreated, world.Score.OnCoinCreated);
        wiring.Listen(channels.OnPickedUp, powerUps.OnPickedUp);
        wiring.Listen(channels.UsePowerUp, () =>
        {
            powerUps.OnLocalUsePowerUp();
            hud.PowerUp.OnUsed();
        });
        wiring.Listen(channels.OnLocalPickedUp, hud.PowerUp.OnPickedUp);
        wiring.Listen(channels.InitLocalPlayerId, character =>
        {
            hud.CoinPop.LocalCat = game.Session?.LocalPlayer?.SceneObject;
            hud.Coins.OnLocalPlayerInitialised(character);
            reporter.OnLocalPlayerInitialised(character);
        });
        wiring.Listen(channels.NewCoinCount, coins =>
        {
            hud.Coins.OnNewCoinCount(coins);
            reporter.OnNewCoinCount(coins);
        });
        wiring.Listen(channels.MaxHealthChanged, hud.Health.OnMaxHealthChanged);
        wiring.Listen(channels.GroundJumpEvent, () => reporter.OnJump(true));
        wiring.Listen(channels.AirJumpEvent, () => reporter.OnJump(false));
        var shake = world.Camera.GetComponent<ScreenShake>();
        int lastHearts = int.MaxValue;
        wiring.Listen(channels.MaxHealthChanged, hearts => lastHearts = int.MaxValue);
        wiring.Listen(channels.HealthChanged, hearts =>
        {
            // A heart lost (not a refill or a heal) shakes the view a little.
            if (hearts.Count < lastHearts && lastHearts != int.MaxValue)
            {
                shake?.Shake();
            }

            lastHearts = hearts.Count;
            hud.Health.HealthChanged(hearts);
            reporter.OnHealthChanged(hearts);
        });
    }

    private static int LayerOf(Runtime runtime, string name) => Math.Max(0, PhysicsWorld.Of(runtime)?.Settings.NameToLayer(name) ?? 0);
}

/// <summary>The world of one play scene, as its builder made it.</summary>
/// <param name="Obstacles">The obstacle spawner.</param>
/// <param name="PowerUps">The power-up spawner, pickups and uses.</param>
/// <param name="Score">The coin pickups.</param>
/// <param name="Scores">The per-player coin counts.</param>
/// <param name="Backgrounds">The background layers.</param>
/// <param name="Hud">The match screen.</param>
/// <param name="Controls">The player's controls.</param>
/// <param name="Camera">The camera.</param>
public sealed record MatchWorld(
    ObstacleManager Obstacles,
    PowerupManager PowerUps,
    ScoreManager Score,
    ScoreRepository Scores,
    BackgroundManager Backgrounds,
    MatchHud Hud,
    MatchControls Controls,
    PixelCamera Camera);
