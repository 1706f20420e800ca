using System.Diagnostics;
using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Match;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes;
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
    public WorldPeer(string name = "peer", Action<SceneBuilder, GameServices>? playScene = null)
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
        InputSystem.Of(Runtime).AddSource(Input);
        Game = new GameServices(Runtime);
        PhysicsWorld.Install(Runtime, GameLayers.Configure(new PhysicsSettings()));
        Runtime.Scenes.Register(GameNetworkManager.MainMenuScene, _ => { });
        Runtime.Scenes.Register(PlayScene.SceneName, b =>
        {
            World = PlayScene.BuildWorld(b, Game);
            playScene?.Invoke(b, Game);
        });
        Runtime.Scenes.LoadScene(GameNetworkManager.MainMenuScene);

        var services = new SceneObject("GameServices");
        Maps = services.AddComponent<MapManager>();
        foreach (string map in MainMenuScene.MapNames)
        {
            Maps.Maps.Add(Game.Content.Map(map));
        }

        Runtime.Add(services);
        Game.Maps = Maps;
        Manager = new GameNetworkManager
        {
            LobbyPlayer = new ObjectTemplate("LobbyPlayer", () =>
            {
                var o = new SceneObject("LobbyPlayer");
                o.AddComponent<NetIdentity>();
                return o;
            }),
            PlayerTemplate = PlayScene.PlayerTemplate(Game),
            RelayAddress = "127.0.0.1",
            RelayPort = 1,
            RegistrationTimeout = 0.2,
        };
        Manager.Settings.DisconnectTimeoutMs = 2000;
        Runtime.Add(new SceneObject("NetworkManager")).AddComponent(Manager);
        Game.Session = Manager;
        Step();
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public GameServices Game { get; }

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

    /// <summary>The match's channels of this peer.</summary>
    public MatchChannels Channels => Game.Channels.Match;

    /// <summary>The keyboard of this peer.</summary>
    public ScriptedInput Input { get; } = new();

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
    public void Begin() => Channels.GameReady.Raise();

    public void Dispose()
    {
        Manager.StopHost();
        Runtime.Step(0.001);
    }

    /// <summary>A match session of this peer that only holds the speed factor (its clock stands still).</summary>
    public GameManager SpeedOf(double factor)
    {
        var game = Runtime.Add(new SceneObject("GameManager")).AddComponent(new GameManager { Speed = Game.Speed });
        game.Playing = false;
        game.SpeedMultiplier = factor;
        Step();
        return game;
    }

    public override string ToString() => Name;

    /// <summary>One frame of this peer.</summary>
    public void Step(double seconds = 1.0 / 60) => Runtime.Step(seconds);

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
