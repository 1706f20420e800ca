using System.Diagnostics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Match;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes;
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
        Runtime.Scenes.Register(MyNetworkManager.MainMenuScene, _ => { });
        Runtime.Scenes.Register(PlayScene.SceneName, b =>
        {
            World = PlayScene.BuildWorld(b);
            playScene?.Invoke(b);
        });
        Runtime.Scenes.LoadScene(MyNetworkManager.MainMenuScene);

        var services = new SceneObject("GameServices");
        Maps = services.AddComponent<MapManager>();
        foreach (string map in MainMenuScene.MapNames)
        {
            Maps.maps.Add(MatchMaps.GetOrCreate(Runtime, map));
        }

        Runtime.Add(services);
        Manager = new MyNetworkManager
        {
            lobbyPlayer = new ObjectTemplate("LobbyPlayer", () =>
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
        Runtime.Step(1.0 / 60);
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public MapManager Maps { get; }

    public MyNetworkManager Manager { get; }

    public MatchWorld? World { get; private set; }

    public List<string> Lines { get; } = new();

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
            Channel(MatchChannels.GameReady).Raise();
        }
    }

    public bool HasLine(string line)
    {
        lock (Lines)
        {
            return Lines.Contains(line);
        }
    }

    public int CountLines(string line)
    {
        lock (Lines)
        {
            return Lines.Count(l => l == line);
        }
    }

    public void Dispose()
    {
        Manager.StopHost();
        Runtime.Step(0.001);
        MapManager.singleton = null;
    }

    public override string ToString() => Name;

    /// <summary>Steps the peers at 60 frames per second until <paramref name="condition"/> holds; fails with their logs after 10 s of real time.</summary>
    public static void Until(Func<bool> condition, params WorldPeer[] peers)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 10)
            {
                throw new TimeoutException(string.Join("\n", peers.SelectMany(p => p.Lines.ToList().TakeLast(60).Select(l => $"[{p}] {l}"))));
            }

            Frames(1, peers);
        }
    }

    /// <summary>Steps the peers by <paramref name="count"/> frames of 1/60 s.</summary>
    public static void Frames(int count, params WorldPeer[] peers)
    {
        for (int i = 0; i < count; i++)
        {
            foreach (var p in peers)
            {
                p.Runtime.Step(1.0 / 60);
            }
        }
    }
}
