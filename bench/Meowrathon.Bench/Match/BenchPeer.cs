using System.Diagnostics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Net;

namespace Meowrathon.Bench.Match;

/// <summary>
/// One game process in miniature: the world of the play scene, its map and session manager. The bench steps
/// it itself (<see cref="Step"/>), or a window's frame loop does and calls <see cref="BeforeFrame"/> first.
/// </summary>
internal sealed class BenchPeer
{
    private const double Frame = 1.0 / 60;
    private readonly MapManager _maps;
    private int _frame;

    /// <summary>Builds the peer into <paramref name="runtime"/> (a fresh uncapped one when null).</summary>
    public BenchPeer(string name, Runtime? runtime = null)
    {
        Runtime = runtime ?? new Runtime { TargetFrameRate = 0 };
        AssetLibrary.Install(Runtime);
        if (PhysicsWorld.Of(Runtime) == null)
        {
            PhysicsWorld.Install(Runtime, GameLayers.Configure(new PhysicsSettings()));
        }

        Runtime.Scenes.Register(GameNetworkManager.MainMenuScene, _ => { });
        Runtime.Scenes.Register(PlayScene.SceneName, b => World = PlayScene.BuildWorld(b));
        Runtime.Scenes.LoadScene(GameNetworkManager.MainMenuScene);
        var services = new SceneObject("GameServices " + name);
        _maps = services.AddComponent<MapManager>();
        foreach (string map in MainMenuScene.MapNames)
        {
            _maps.Maps.Add(MatchMaps.GetOrCreate(Runtime, map));
        }

        Runtime.Add(services);

        // The session manager's pump (poll and dispatch early, state deltas and flush late) is the one
        // service added between these two marks, so they measure it alone.
        Runtime.AddService(new StageMark(Stages, opens: true));
        Session = new GameNetworkManager
        {
            LobbyPlayer = new ObjectTemplate("LobbyPlayer", () =>
            {
                var o = new SceneObject("LobbyPlayer");
                o.AddComponent<NetIdentity>();
                return o;
            }),
            PlayerTemplate = PlayScene.PlayerTemplate(Runtime),
            RelayAddress = "127.0.0.1",
            RelayPort = 1,
            RegistrationTimeout = 0.2,
        };
        Runtime.Add(new SceneObject("NetworkManager")).AddComponent(Session);
        Runtime.AddService(new StageMark(Stages, opens: false));
        MapManager.Singleton = null;
        Step();
        _maps.SetMapByName("Alley");
    }

    public Runtime Runtime { get; }

    public GameNetworkManager Session { get; }

    public MatchWorld World { get; private set; } = null!;

    public PlayerController? Cat => Session.LocalPlayer?.GetComponent<PlayerController>() is { IsLocalCharacter: true } c ? c : null;

    public int Cats => Runtime.FindObjectsOfType<PlayerController>().Count(c => c.NetId != 0);

    public int Coins => Cat is { } cat ? World.Scores.GetCoinsForPlayer(cat.SceneObject.InstanceId) : 0;

    public int Count<T>()
        where T : class => Runtime.FindObjectsOfType<T>().Count;

    /// <summary>Bytes allocated on the frame loop's thread in the stages measured apart.</summary>
    public StageBytes Stages { get; } = new();

    /// <summary>Starts the match on this peer: the world begins to spawn and the cat can no longer be hurt.</summary>
    public void Begin()
    {
        // The renderer (headless: the cameras' callbacks and culling and the screens' layout) counts its bytes.
        if (Runtime.Renderer is { } renderer and not MeasuredRenderer)
        {
            Runtime.Renderer = new MeasuredRenderer(renderer, Stages);
        }

        MapManager.Singleton = _maps;
        Runtime.Assets.GetOrCreate<GameEvent>(MatchChannels.GameReady).Raise();
        Cat!.GetComponent<HealthManager>()!.ActivateInvulnerability();
    }

    /// <summary>
    /// What comes before each frame: the game's static singletons are this peer's while it runs, as in a process
    /// of its own, and the cat jumps every 70 frames.
    /// </summary>
    public void BeforeFrame()
    {
        MapManager.Singleton = _maps;
        GameNetworkManager.Singleton = Session;
        if (Cat != null && ++_frame % 70 == 0)
        {
            Runtime.Assets.GetOrCreate<GameEvent>(MatchChannels.JumpEvent).Raise();
        }
    }

    /// <summary>One frame of 1/60 s; returns its milliseconds.</summary>
    public double Step()
    {
        BeforeFrame();
        long start = Stopwatch.GetTimestamp();
        Runtime.Step(Frame);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
