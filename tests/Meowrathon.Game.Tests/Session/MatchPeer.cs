using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Online;
using Meowrathon.Game.Platform.Adverts;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Game.Tests.Network;
using Meowrathon.Net;
using Meowrathon.Relay;

namespace Meowrathon.Game.Tests.Session;

/// <summary>
/// One side of a match in miniature: a runtime with the game's art, the session manager, the play scene's
/// session objects and a dressable cat as the player character, signed in to the backend.
/// </summary>
internal sealed class MatchPeer : IDisposable
{
    private readonly StringWriter _events = new();
    private readonly BackendNode? _backend;

    public MatchPeer(string name, BackendNode? backend, string? customId, int relayPort, Action<SceneBuilder, GameServices>? playScene = null, HttpMessageHandler? network = null)
    {
        Name = name;
        _backend = backend;
        Runtime = new Runtime(new EngineLog());
        Runtime.Events = new EventStream(TextWriter.Synchronized(_events));
        Runtime.Log.AddSink((_, line) =>
        {
            lock (Lines)
            {
                Lines.Add(line);
            }
        });
        AssetLibrary.Install(Runtime);
        Services = new GameServices(Runtime);
        Probe = new ChannelProbe(Runtime);
        var session = Services.Channels.Session;
        Probe.Watch(session.SkinsReady);
        Probe.Watch(session.ExitMatch);
        Probe.Watch(session.MatchFailed, f => (0, f.Reason));
        Probe.Watch(session.OnSkinData, s => ((int)s.NetId, s.Skin.Body));
        Probe.Watch(session.Disconnect);
        Probe.Watch(session.OnServerPrepared, h => (h.Port, h.Address));
        var match = Services.Channels.Match;
        Probe.Watch(match.GameReady);
        Probe.Watch(match.RestoreHealth, r => (r.ObjectId, string.Empty));
        Probe.Watch(match.GameResumed);
        Probe.Watch(match.ActivateInvulnerability);
        Probe.Watch(match.DisableInvulnerability);

        var frontend = Services.Channels.Frontend;
        Probe.Watch(frontend.HideLoading);
        Probe.Watch(frontend.ShowLoading);
        Probe.Watch(frontend.ShowSoftLoading);
        Probe.WatchErrors(frontend.ErrorDialog);

        Runtime.Scenes.Register(GameNetworkManager.MainMenuScene, _ => { });
        Runtime.Scenes.Register(PlayScene.SceneName, b =>
        {
            for (int i = 0; i < 2; i++)
            {
                var spawn = new SceneObject($"Start{i}");
                spawn.Transform.Position = new Vector3(-2 + 4 * i, -5, 0);
                spawn.AddComponent<NetworkStartPosition>();
                b.Add(spawn);
            }

            (playScene ?? ((s, g) => PlayScene.BuildHandshake(s, g)))(b, Services);
        });
        Runtime.Scenes.LoadScene(GameNetworkManager.MainMenuScene);

        Manager = SessionServices.BuildNetworkSession(Services, new ObjectTemplate("Cat", () => Cat(Services)), "127.0.0.1", relayPort);
        Manager.RegistrationTimeout = 1;
        Manager.Settings.DisconnectTimeoutMs = 2000;
        Adverts = AdvertServiceStandIn.Install(Runtime, new AdvertServiceSettings { ReadyDelaySeconds = 0, VideoSeconds = 0 });
        Services.AdvertService = Adverts;
        SessionServices.BuildAdverts(Services);
        if (backend != null && customId != null)
        {
            Backend = backend.SignIn(Runtime.MainThread.Post, customId, network);
            Services.Backend = Backend;
        }
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public GameServices Services { get; }

    public GameNetworkManager Manager { get; }

    public Meowrathon.BackendClient.BackendClient? Backend { get; }

    public ChannelProbe Probe { get; }

    public AdvertServiceStandIn Adverts { get; }

    public List<string> Lines { get; } = new();

    public string Scene => Runtime.Scenes.ActiveSceneName;

    public GameManager? Game => Runtime.FindObjectOfType<GameManager>();

    public ScoreRepository? Score => Runtime.FindObjectOfType<ScoreRepository>();

    public NetIdentity LocalCharacter => Characters.Single(c => c.IsLocalPlayer);

    public PlayerDataRepository? Repository => Runtime.FindObjectOfType<PlayerDataRepository>();

    /// <summary>The characters spawned on this side, by net id.</summary>
    public IEnumerable<NetIdentity> Characters => Manager.ClientObjects.Values.Where(i => i.Name == "Cat" && !i.IsDestroyed);

    /// <summary>The lines of event <paramref name="name"/> this side has written to its event trail so far.</summary>
    public IReadOnlyList<JsonElement> EventsNamed(string name)
    {
        string all;
        lock (_events)
        {
            all = _events.ToString();
        }

        return all.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == name)
            .ToList();
    }

    /// <summary>
    /// The ready messages this host receives from now on, each still handed to the handshake as before: what
    /// the host hears when a side declares itself dressed.
    /// </summary>
    public List<PlayersManager.PlayerReadyData> HearReadyMessages()
    {
        var players = Runtime.FindObjectOfType<PlayersManager>()!;
        var heard = new List<PlayersManager.PlayerReadyData>();
        Manager.Server.RegisterHandler<PlayersManager.PlayerReadyData>((conn, message) =>
        {
            heard.Add(message);
            players.OnPlayerReady(conn, message);
        }, requireAuthentication: true);
        return heard;
    }

    /// <summary>The play scene of a whole match session: handshake, match session, panel, and a coin count.</summary>
    public static void SessionScene(SceneBuilder scene, GameServices services, Action<GameManager>? configure = null)
    {
        var game = PlayScene.BuildSession(scene, services);
        game.ScoreRepository = scene.Add("ScoreRepository").AddComponent<ScoreRepository>();
        configure?.Invoke(game);
    }

    /// <summary>Adds the map manager with the game's maps; the next match is played on <paramref name="map"/>.</summary>
    public void AddMaps(string map = "Garden")
    {
        var maps = new SceneObject("GameServices").AddComponent<MapManager>();
        foreach (string name in MainMenuScene.MapNames)
        {
            maps.Maps.Add(Services.Content.Map(name));
        }

        maps.ForceSelectMap(map);
        Runtime.Add(maps.SceneObject);
        Services.Maps = maps;
    }

    /// <summary>What the local character does when it starts: it announces its object id.</summary>
    public int AnnounceLocalCharacter()
    {
        int id = LocalCharacter.SceneObject.InstanceId;
        Services.Channels.Match.InitLocalPlayerId.Raise(new LocalCharacter(id));
        return id;
    }

    /// <summary>The local character collects <paramref name="coins"/> coins.</summary>
    public void Collect(int coins)
    {
        // The backend books no more coins than the match's time could yield: the seat is taken, then time passes.
        if (_backend != null)
        {
            Until(() => Game!.Seat is { Registered: true }, this);
            _backend.Clock.Advance(TimeSpan.FromSeconds(coins));
        }
        for (int i = 0; i < coins; i++)
        {
            Score!.IncrementPlayerCoins(Game!.LocalPlayerId);
        }
    }

    /// <summary>The local character dies on this side.</summary>
    public void Die() => Services.Channels.Match.DeathEvent.Raise(new CatDeath(LocalCharacter.SceneObject.InstanceId));

    /// <summary>Steps this side for <paramref name="seconds"/> of game time.</summary>
    public void Play(double seconds)
    {
        for (double t = 0; t < seconds; t += 1.0 / 60)
        {
            Frames(1, this);
        }
    }

    public void Dispose()
    {
        Manager.StopHost();
        Runtime.Step(0.001);
        Backend?.Dispose();
    }

    public override string ToString() => Name;

    /// <summary>Hosts through the relay and waits until the relay has given the host its address.</summary>
    public (string Address, int Port) Host()
    {
        string prepared = Services.Channels.Session.OnServerPrepared.Name;
        Manager.StartHost();
        Until(() => Probe.Payloads.Any(p => p.Name == prepared), this);
        Assert.True(Manager.IsRelayed, "the host did not register with the relay");
        var (_, port, address) = Probe.Payloads.First(p => p.Name == prepared);
        return (address, port);
    }

    public void Join((string Address, int Port) host)
    {
        Manager.NetworkAddress = host.Address;
        Manager.NetworkPort = host.Port;
        Manager.StartClient();
    }

    public static RelayServer StartRelay()
    {
        var relay = new RelayServer(new RelayOptions { Port = 0, BindAddress = "127.0.0.1", PublicAddress = "127.0.0.1" });
        relay.Start();
        return relay;
    }

    /// <summary>Steps the peers until <paramref name="condition"/> holds; fails with their logs after <paramref name="seconds"/>.</summary>
    public static void Until(Func<bool> condition, params MatchPeer[] peers) => Until(condition, 10, peers);

    public static void Until(Func<bool> condition, double seconds, params MatchPeer[] peers)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException(string.Join("\n", peers.SelectMany(p => p.Lines.ToList().Select(l => $"[{p}] {l}"))));
            }

            Frames(1, peers);
        }
    }

    public static void Frames(int count, params MatchPeer[] peers)
    {
        for (int i = 0; i < count; i++)
        {
            foreach (var p in peers)
            {
                p.Runtime.Step(1.0 / 60);
            }

            Thread.Sleep(2);
        }
    }

    /// <summary>A cat in the default body, with the four dressable children, as the player template builds it.</summary>
    public static SceneObject Cat(GameServices game)
    {
        var runtime = game.Runtime;
        var cat = new SceneObject("Cat") { Tag = "Player" };
        cat.AddComponent<NetIdentity>();
        var body = runtime.Resources.Load<SpriteSheet>("Skins/body_morvail");
        var parts = new List<SpriteRenderer>();
        foreach (var part in new[] { ReSkinManager.BodyChild, ReSkinManager.ClothesChild, ReSkinManager.HeadChild, ReSkinManager.BackChild })
        {
            var child = new SceneObject(part);
            child.Transform.SetParent(cat.Transform, false);
            var renderer = child.AddComponent<SpriteRenderer>();
            renderer.Sprite = part switch
            {
                ReSkinManager.BodyChild => body?.Find("idle_0"),
                ReSkinManager.ClothesChild => runtime.Resources.Load<SpriteSheet>("Skins/clothes_default")?.Find("idle_0"),
                _ => null,
            };
            parts.Add(renderer);
        }

        PlayScene.AddSkinning(game, cat, parts[0], parts[1], parts[2], parts[3]);
        return cat;
    }
}
