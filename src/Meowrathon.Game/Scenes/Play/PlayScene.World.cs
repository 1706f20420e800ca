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

    /// <summary>The player character's template of <paramref name="runtime"/>; the session manager spawns it for each player.</summary>
    public static ObjectTemplate PlayerTemplate(Runtime runtime) => MatchContent.Of(runtime).Cat;

    /// <summary>The map named <paramref name="name"/> with its contents (obstacles, backgrounds, power-ups).</summary>
    public static Map MapNamed(Runtime runtime, string name) => MatchMaps.GetOrCreate(runtime, name);

    static partial void BuildWorld(SceneBuilder scene, ref ObstacleManager? obstacles, ref PowerupManager? powerUps)
    {
        var world = BuildWorld(scene);
        obstacles = world.Obstacles;
        powerUps = world.PowerUps;
    }

    /// <summary>Builds the world into <paramref name="scene"/> and wires it; returns its managers for the session to use.</summary>
    public static MatchWorld BuildWorld(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        var content = MatchContent.Of(runtime);
        RegisterCharacter(runtime, content);

        var camera = Scenery.BuildCamera(scene, runtime.Channel(MatchChannels.CameraInitialised));
        BuildGround(scene);
        BuildStartLine(scene);

        var repository = scene.Add("ScoreRepository").AddComponent<ScoreRepository>();
        repository.NewCoinCount = runtime.Channel(MatchChannels.NewCoinCount);
        var score = scene.Add("ScoreManager").AddComponent<ScoreManager>();
        score.DestroyCoin = runtime.Channel(MatchChannels.DestroyCoin);
        score.Repository = repository;

        var obstacles = BuildObstacleManager(scene);
        var powerUps = BuildPowerupManager(scene);
        var backgrounds = Scenery.BuildBackgroundManager(scene);

        var hud = MatchHud.Build(runtime, content);
        scene.Add(hud.Root);
        PauseMenu.Build(scene);
        var controls = BuildControls(scene);
        var reporter = scene.Add("MatchEvents").AddComponent<MatchEventReporter>();

        var world = new MatchWorld(obstacles, powerUps, score, repository, backgrounds, hud, controls, camera);
        WireWorld(scene, world, reporter);
        return world;
    }

    private static void RegisterCharacter(Runtime runtime, MatchContent content)
    {
        // The session spawns the cat for each player; a client must know the template before the first arrives.
        if (runtime.Modules.Find<NetworkManager>() is { } session)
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
        for (int i = 0; i < MatchLayout.StartX.Length; i++)
        {
            var start = scene.Add($"Start {i}");
            start.Transform.Position = new Vector3(MatchLayout.StartX[i], MatchLayout.GroundY, 0);
            start.AddComponent<NetworkStartPosition>();
        }
    }

    private static ObstacleManager BuildObstacleManager(SceneBuilder scene)
    {
        var obj = scene.Add("ObstacleManager");
        obj.Transform.Position = new Vector3(MatchLayout.ObstacleEntryX, MatchLayout.GroundY, 0);
        var manager = obj.AddComponent<ObstacleManager>();
        manager.SpawnIntervalMin = 1.5f;
        manager.SpawnIntervalMax = 3.0f;
        var exit = obj.AddComponent<BoxCollider2D>();
        exit.IsTrigger = true;
        exit.Size = new Vector2(10, 30);
        exit.Offset = new Vector2(MatchLayout.RemovalX - 5 - MatchLayout.ObstacleEntryX, 5);
        return manager;
    }

    private static PowerupManager BuildPowerupManager(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        var obj = new SceneObject("PowerupManager");
        var manager = obj.AddComponent<PowerupManager>();
        manager.SecondsBetweenChecks = PowerUpCheckSeconds;
        manager.ChanceToSpawnPowerUp = PowerUpChancePercent;
        manager.PickupGracePeriod = PowerUpGraceSeconds;
        manager.OnLocalPickedUp = runtime.Channel(MatchChannels.OnLocalPickedUp);
        manager.HandlePowerUpChannel = runtime.Channel(MatchChannels.HandlePowerUp);
        manager.ErrorDialog = runtime.Channel(FrontendScreens.ErrorDialogChannel);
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

    private static MatchControls BuildControls(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        var obj = scene.Add("Controls");
        var input = obj.AddComponent<InputManager>();
        input.JumpEvent = runtime.Channel(MatchChannels.JumpEvent);
        var sideways = obj.AddComponent<EventRaiserContinuous>();
        sideways.EventToRaise = runtime.Channel(MatchChannels.JoystickInUse);
        sideways.RaiseInPhysicsStep = true;
        var controls = obj.AddComponent<MatchControls>();
        controls.InputManager = input;
        controls.Sideways = sideways;
        controls.UsePowerUp = runtime.Channel(MatchChannels.UsePowerUp);
        return controls;
    }

    private static void WireWorld(SceneBuilder scene, MatchWorld world, MatchEventReporter reporter)
    {
        var runtime = scene.Runtime;
        var listener = scene.Add("WorldWiring").AddComponent<EventListener>();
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
        listener.On(runtime, MatchChannels.GameReady, e => e.Response.AddListener(() =>
        {
            started = true;
            world.Obstacles.EnableObstacles();
            // Enabling reads the map and the kind of session; after a continuation both are read again.
            powerUps.Enabled = false;
            powerUps.Enabled = true;
            LayOutBackgrounds();
            hud.Hint.Show();
        }));
        listener.On(runtime, MatchChannels.CameraInitialised).Response.AddListener(LayOutBackgrounds);
        listener.On(runtime, MatchChannels.ActivateInvulnerability).Response.AddListener(world.Scores.StopCounting);
        listener.On(runtime, MatchChannels.GameResumed).Response.AddListener(world.Scores.StartCounting);
        listener.On(runtime, MatchChannels.OnServerDisconnect, e =>
        {
            e.Response.AddListener(world.Obstacles.OnDisconnected);
            e.Response.AddListener(powerUps.OnDisconnected);
        });
        listener.On(runtime, MatchChannels.CoinPickedUp).ResponseForSentString.AddListener(world.Score.OnCoinPickedUp);
        listener.On(runtime, MatchChannels.OnPickedUp).ResponseForSentString.AddListener(powerUps.OnPickedUp);
        listener.On(runtime, MatchChannels.UsePowerUp, e =>
        {
            e.Response.AddListener(powerUps.OnLocalUsePowerUp);
            e.Response.AddListener(hud.PowerUp.OnUsed);
        });
        listener.On(runtime, MatchChannels.OnLocalPickedUp).ResponseForSentString.AddListener(hud.PowerUp.OnPickedUp);
        listener.On(runtime, MatchChannels.InitLocalPlayerId, e =>
        {
            e.ResponseForSentInt.AddListener(hud.Coins.OnLocalPlayerInitialised);
            e.ResponseForSentInt.AddListener(reporter.OnLocalPlayerInitialised);
        });
        listener.On(runtime, MatchChannels.NewCoinCount, e =>
        {
            e.ResponseForSentIdAndInt.AddListener(hud.Coins.OnNewCoinCount);
            e.ResponseForSentIdAndInt.AddListener(reporter.OnNewCoinCount);
        });
        listener.On(runtime, MatchChannels.MaxHealthChanged).ResponseForSentInt.AddListener(hud.Health.OnMaxHealthChanged);
        listener.On(runtime, MatchChannels.HealthChanged, e =>
        {
            e.ResponseForSentInt.AddListener(hud.Health.HealthChanged);
            e.ResponseForSentInt.AddListener(reporter.OnHealthChanged);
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
