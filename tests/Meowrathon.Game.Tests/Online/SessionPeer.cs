using System.Diagnostics;
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Net;

namespace Meowrathon.Game.Tests.Online;

/// <summary>A game process in miniature: the two session scenes, a session manager and its channels, each raise logged.</summary>
internal sealed class SessionPeer : IDisposable
{
    private static readonly (string Name, Action<GameNetworkManager, GameEvent> Wire)[] Channels =
    {
        ("onServerDisconnect", (m, e) => m.OnServerDisconnectChannel = e),
        ("onOtherPlayerDisconnect", (m, e) => m.OnOtherPlayerDisconnect = e),
        ("onGameStarted", (m, e) => m.OnGameStarted = e),
        ("showLoading", (m, e) => m.ShowLoading = e),
        ("hideLoading", (m, e) => m.HideLoading = e),
        ("serverFatalError", (m, e) => m.ServerFatalError = e),
        ("onClientStopped", (m, e) => m.OnClientStopped = e),
        ("onServerPrepared", (m, e) => m.OnServerPreparedChannel = e),
    };

    public SessionPeer(string name, int startPositions = 2, int relayPort = 1)
    {
        Name = name;
        Runtime = new Runtime(new EngineLog());
        Runtime.Log.AddSink((_, line) => Lines.Add(line));
        Runtime.Scenes.SceneLoaded += ScenesLoaded.Add;
        Runtime.Scenes.Register(GameNetworkManager.MainMenuScene, b => { });
        Runtime.Scenes.Register(GameNetworkManager.PlayScene, b =>
        {
            for (int i = 0; i < startPositions; i++)
            {
                var spawn = new SceneObject($"Start{i}");
                spawn.Transform.Position = new Vector3(-2 + 4 * i, 0, 0);
                spawn.AddComponent<NetworkStartPosition>();
                b.Add(spawn);
            }
        });
        Runtime.Scenes.LoadScene(GameNetworkManager.MainMenuScene);

        Manager = new GameNetworkManager
        {
            LobbyPlayer = new ObjectTemplate("LobbyPlayer", () => Networked("LobbyPlayer")),
            PlayerTemplate = new ObjectTemplate("Cat", () =>
            {
                var cat = Networked("Cat");
                cat.Transform.Position = new Vector3(0, 5, 0);
                return cat;
            }),
            RelayAddress = "127.0.0.1",
            RelayPort = relayPort,
            RegistrationTimeout = 0.2,
        };
        Manager.Settings.DisconnectTimeoutMs = 2000;
        foreach (var (channel, wire) in Channels)
        {
            var e = new GameEvent { Name = channel };
            var entry = new EventAndResponse { GameEvent = e };
            entry.Response.AddListener(() => Raised.Add(channel == "onServerPrepared" ? $"{channel} {e.SentString}" : channel));
            var listener = new EventListener();
            listener.EventAndResponses.Add(entry);
            Runtime.Add(new SceneObject(channel)).AddComponent(listener).SceneObject.DontDestroyOnLoad();
            wire(Manager, e);
        }

        Runtime.Add(new SceneObject("NetworkManager")).AddComponent(Manager);
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public GameNetworkManager Manager { get; }

    public List<string> Raised { get; } = new();

    /// <summary>Every scene load of this side, in order.</summary>
    public List<string> ScenesLoaded { get; } = new();

    public List<string> Lines { get; } = new();

    public string Scene => Runtime.Scenes.ActiveSceneName;

    public void Dispose()
    {
        Manager.StopHost();
        Runtime.Step(0.001);
    }

    public override string ToString() => Name;

    public static void Until(Func<bool> condition, params SessionPeer[] peers)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 5)
            {
                throw new TimeoutException(string.Join("\n", peers.SelectMany(p => p.Lines.Select(l => $"[{p}] {l}"))));
            }

            foreach (var p in peers)
            {
                p.Runtime.Step(1.0 / 60);
            }

            Thread.Sleep(1);
        }
    }

    public static void Frames(int count, params SessionPeer[] peers)
    {
        for (int i = 0; i < count; i++)
        {
            foreach (var p in peers)
            {
                p.Runtime.Step(1.0 / 60);
            }

            Thread.Sleep(1);
        }
    }

    private static SceneObject Networked(string name)
    {
        var o = new SceneObject(name) { Tag = "Player" };
        o.AddComponent<NetIdentity>();
        return o;
    }
}
