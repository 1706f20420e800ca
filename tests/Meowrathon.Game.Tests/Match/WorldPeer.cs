using System.Diagnostics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Net;

namespace Meowrathon.Game.Tests.Match;

/// <summary>
/// One peer of a match world in miniature: a runtime with the game's art and physics, the map manager, the
/// session manager and the play scene's world as the game builds it. The match session itself is not
/// here; the fixture begins the match by raising the match-ready channel as the session would.
/// </summary>
internal sealed class WorldPeer : IDisposable
{
    public WorldPeer(string name = "peer", Action<SceneBuilder>? playScene = null)
    {
        Name = name;
        Runtime = new Runtime(new EngineLog());
        Runtime.Log.AddSink((_, line) =>
        {
            lock (Lines)
            {
                Lines.Add(line);
            }
        });
        AssetLibrary.Install(Runtime);
        PhysicsWorld.Install(Runtime, GameLayers.Configure(new PhysicsSettings()));
        Runtime.Scenes.Register(GameNetworkManager.MainMenuScene, _ => { });
        Runtime.Scenes.Register(PlayScene.SceneName, b =>
        {
            World = PlayScene.BuildWorld(b);
            playScene?.Invoke(b);
        });
        Runtime.Scenes.LoadScene(GameNetworkManager.MainMenuScene);

        var services = new SceneObject("GameServices");
        Maps = services.AddComponent<MapManager>();
        foreach (string map in MainMenuScene.MapNames)
        {
            Maps.Maps.Add(MatchMaps.GetOrCreate(Runtime, map));
        }

        Runtime.Add(services);
        Manager = new GameNetworkManager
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
        Manager.Settings.DisconnectTimeoutMs = 2000;
        Runtime.Add(new SceneObject("NetworkManager")).AddComponent(Manager);

        // Each peer stands for a game process of its own, with its own singletons (see Step).
        MapManager.Singleton = null;
        Step();
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public MapManager Maps { get; }

    public GameNetworkManager Manager { get; }

    public MatchWorld? World { get; private set; }

    public List<string> Lines { get; } = new();

    /// <summary>
    /// Frames keep pace with real time (about 60 a second). Two peers need it: what they send each other
    /// runs on the network clock, which is real time, while frames alone run as fast as they can.
    /// </summary>
    public bool Paced { get; init; }

    /// <summary>This peer's own cat, once spawned.</summary>
    public PlayerController? Cat => Manager.LocalPlayer?.GetComponent<PlayerController>();

    public GameEvent Channel(string name) => Runtime.Assets.GetOrCreate<GameEvent>(name);

    /// <summary>Hosts a local-only session on <paramref name="map"/>, waits for the own cat, and begins the match.</summary>
    public void PlaySingle(string map = "Garden", bool begin = true)
    {
        Maps.SetMapByName(map);
        Manager.StartHostLANOnly();
        Until(() => Cat is { IsLocalCharacter: true }, this);
        if (begin)
        {
            Begin();
        }
    }

    /// <summary>Begins the match on this peer, as the match session does once both players are ready.</summary>
    public void Begin()
    {
        MapManager.Singleton = Maps;
        GameNetworkManager.Singleton = Manager;
        Channel(MatchChannels.GameReady).Raise();
    }

    public void Dispose()
    {
        Manager.StopHost();
        Runtime.Step(0.001);
        MapManager.Singleton = null;
        GameManager.Singleton = null;
    }

    /// <summary>A match session of this peer that only holds the speed factor (its clock stands still).</summary>
    public GameManager SpeedOf(double factor)
    {
        var game = Runtime.Add(new SceneObject("GameManager")).AddComponent<GameManager>();
        game.Playing = false;
        game.SpeedMultiplier = factor;
        Step();
        return game;
    }

    public override string ToString() => Name;

    /// <summary>
    /// One frame of this peer. The game's singletons are static, one per process; two peers in one test
    /// process each get theirs back while they step, as two processes would have them.
    /// </summary>
    public void Step(double seconds = 1.0 / 60)
    {
        MapManager.Singleton = Maps;
        GameNetworkManager.Singleton = Manager;
        Runtime.Step(seconds);
    }

    /// <summary>Steps the peers at 60 frames per second until <paramref name="condition"/> holds; fails with their logs after 15 s of real time.</summary>
    public static void Until(Func<bool> condition, params WorldPeer[] peers)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 15)
            {
                throw new TimeoutException(string.Join("\n", peers.SelectMany(p => p.Lines.ToList().TakeLast(60).Select(l => $"[{p}] {l}"))));
            }

            Frames(1, peers);
        }
    }

    /// <summary>Steps the peers by <paramref name="count"/> frames of 1/60 s.</summary>
    public static void Frames(int count, params WorldPeer[] peers)
    {
        bool paced = peers.Any(p => p.Paced);
        for (int i = 0; i < count; i++)
        {
            foreach (var p in peers)
            {
                p.Step();
            }

            if (paced)
            {
                Thread.Sleep(15);
            }
        }
    }
}
