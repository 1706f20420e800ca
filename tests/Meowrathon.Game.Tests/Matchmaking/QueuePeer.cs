using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Game.Scenes.Ui;
using Meowrathon.Game.Tests.Network;
using Meowrathon.Game.Tests.Session;
using Meowrathon.Net;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Tests.Matchmaking;

/// <summary>
/// One signed-in player in miniature: a main menu with the queue's status line and counter and the search wired
/// as the game wires it, a session manager hosting through the given relay, a backend client on the real
/// service (through a <see cref="FaultyNetwork"/> on the game clock), the error dialog's requests and the queue event lines noted.
/// </summary>
internal sealed class QueuePeer : IDisposable
{
    private readonly StringWriter _events = new();

    private QueuePeer(string name, BackendNode backend, int relayPort)
    {
        Name = name;
        Runtime = new Runtime(new EngineLog());
        Runtime.Events = new EventStream(TextWriter.Synchronized(_events));
        Runtime.Log.AddSink((level, line) =>
        {
            lock (Lines)
            {
                Lines.Add($"{level}: {line}");
            }
        });
        Game = new GameServices(Runtime);
        Network = new FaultyNetwork(() => Runtime.Time.GameTime);
        Client = backend.SignIn(Runtime.MainThread.Post, BackendNode.NewPlayer(), Network);

        Runtime.Scenes.Register(GameNetworkManager.MainMenuScene, BuildMenu);
        Runtime.Scenes.Register(GameNetworkManager.PlayScene, b =>
        {
            for (int i = 0; i < 2; i++)
            {
                var spawn = new SceneObject($"Start{i}");
                spawn.Transform.Position = new Vector3(-2 + 4 * i, 0, 0);
                spawn.AddComponent<NetworkStartPosition>();
                b.Add(spawn);
            }
        });
        var session = Game.Channels.Session;
        Session = new GameNetworkManager
        {
            LobbyPlayer = new ObjectTemplate("LobbyPlayer", () => Networked("LobbyPlayer")),
            PlayerTemplate = new ObjectTemplate("Cat", () => Networked("Cat")),
            RelayAddress = "127.0.0.1",
            RelayPort = relayPort,
            // Generous: on a loaded machine the relay's first answer has come after more than a second, and a
            // host without an allocation hosts local-only, which no test here wants.
            RegistrationTimeout = 5,
            ServerFatalError = session.ServerFatalError,
            ErrorDialog = Game.Channels.Frontend.ErrorDialog,
            OnClientStopped = session.OnClientStopped,
            OnServerPreparedChannel = session.OnServerPrepared,
        };
        Session.Settings.DisconnectTimeoutMs = 1500;
        Runtime.Add(new SceneObject("NetworkManager")).AddComponent(Session);
        Game.Session = Session;

        var entities = new SceneObject("Entities");
        Entities = entities.AddComponent<EntityRepository>();
        Runtime.Add(entities);
        Game.Entities = Entities;
        Game.Backend = Client;
        Runtime.Scenes.LoadScene(GameNetworkManager.MainMenuScene);

        var dialog = new SceneObject("ErrorDialogProbe");
        dialog.Listen(Game.Channels.Frontend.ErrorDialog, Dialogs.Add);
        dialog.Listen(Game.Channels.Session.OnServerPrepared, HostAddresses.Add);
        Runtime.Add(dialog).DontDestroyOnLoad();
        Step(0.01);
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public GameServices Game { get; }

    public GameNetworkManager Session { get; }

    public EntityRepository Entities { get; }

    public Client Client { get; }

    public FaultyNetwork Network { get; }

    /// <summary>The matchmaking requests sent so far, the test's own checks included.</summary>
    public IReadOnlyList<SentRequest> MatchmakingRequests => Network.Sent.Where(r => r.Path.StartsWith("api/matchmaking/", StringComparison.Ordinal)).ToArray();

    public List<string> Lines { get; } = new();

    /// <summary>Every address the host reported, oldest first.</summary>
    public List<HostAddress> HostAddresses { get; } = new();

    /// <summary>Every error dialog asked for, oldest first.</summary>
    public List<ErrorDialogRequest> Dialogs { get; } = new();

    /// <summary>The matchmaking component of the menu (gone once the play scene is loaded).</summary>
    public MatchmakingManager Manager => Runtime.FindObjectOfType<MatchmakingManager>(includeInactive: true)!;

    public Text Status { get; private set; } = null!;

    public Text Counter { get; private set; } = null!;

    /// <summary>The label of the queue panel's leave button.</summary>
    public Text Leave { get; private set; } = null!;

    public string Scene => Runtime.Scenes.ActiveSceneName;

    public double Now => Runtime.Time.GameTime;

    /// <summary>The status texts of the queue event lines, in order.</summary>
    public IReadOnlyList<string> QueueEvents
    {
        get
        {
            string all;
            lock (_events)
            {
                all = _events.ToString();
            }

            return all.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() == MatchmakingManager.QueueEvent)
                .Select(e => e.GetProperty("status").GetString()!)
                .ToList();
        }
    }

    /// <summary>A fresh player, signed in, its entity key in the repository as the sign-in's entity channel leaves it.</summary>
    public static QueuePeer SignIn(string name, BackendNode backend, int relayPort)
    {
        var peer = new QueuePeer(name, backend, relayPort);
        var entity = peer.Client.Entity!;
        peer.Entities.OnPlayerLoggedIn(entity);
        return peer;
    }

    /// <summary>What the menu's multiplayer button does for matchmaking.</summary>
    public void JoinQueue() => Game.Channels.Menu.MatchmakingStarted.Raise();

    /// <summary>What the menu's cancel button does for matchmaking.</summary>
    public void LeaveQueue() => Game.Channels.Menu.MatchmakingEnded.Raise();

    public List<string> LinesNow()
    {
        lock (Lines)
        {
            return Lines.ToList();
        }
    }

    public void Step(double seconds) => Runtime.Step(seconds);

    public void Dispose()
    {
        Session.StopHost();
        Step(0.01);
        Client.Dispose();
    }

    public override string ToString() => Name;

    /// <summary>
    /// Runs the peers' frames, game time keeping pace with real time, until <paramref name="condition"/> holds
    /// (within a bound of real time): for waits on the network, whose own timeouts run on real time.
    /// </summary>
    public static void Until(Func<bool> condition, params QueuePeer[] peers) => Run(condition, null, 20, peers);

    /// <summary>Runs frames of a quarter second until <paramref name="condition"/> holds: for waits of many game seconds.</summary>
    public static void UntilLater(Func<bool> condition, params QueuePeer[] peers) => Run(condition, 0.25, 10, peers);

    /// <summary>As <see cref="UntilLater(Func{bool}, QueuePeer[])"/>, within <paramref name="seconds"/> of real time.</summary>
    public static void UntilLater(Func<bool> condition, double seconds, params QueuePeer[] peers) => Run(condition, 0.25, seconds, peers);

    /// <summary>Moves every peer's game clock on by <paramref name="seconds"/> in frames of at most a quarter second.</summary>
    public static void Advance(double seconds, params QueuePeer[] peers)
    {
        double end = peers[0].Now + seconds;
        while (peers[0].Now < end - 1e-6)
        {
            double step = Math.Min(0.25, end - peers[0].Now);
            foreach (var p in peers)
            {
                p.Step(step);
            }

            Thread.Sleep(1);
        }
    }

    private static void Run(Func<bool> condition, double? frame, double timeoutSeconds, QueuePeer[] peers)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (!condition())
        {
            double now = sw.Elapsed.TotalSeconds;
            double step = frame ?? now - last;
            last = now;
            if (sw.Elapsed.TotalSeconds > timeoutSeconds)
            {
                string logs = string.Join("\n", peers.SelectMany(p => p.LinesNow().Select(l => $"[{p}] {l}")));
                throw new TimeoutException($"Condition not met within {timeoutSeconds} s.\n{logs}");
            }

            foreach (var p in peers)
            {
                p.Step(step);
            }

            Thread.Sleep(1);
        }
    }

    private void BuildMenu(SceneBuilder scene)
    {
        var canvas = UiKit.Canvas("Queue", 0);
        Status = UiKit.Label(canvas, "StatusLabel", string.Empty, 10, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 20));
        Counter = UiKit.Label(canvas, "CounterLabel", "0", 20, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(120, 26));
        Counter.SceneObject.AddComponent<CanvasGroup>();
        Leave = UiKit.Label(canvas, "CancelLabel", "Cancel", 10, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(120, 20));
        scene.Add(canvas);
        MatchmakingQueue.Add(scene, Game, Status, Counter, Leave);
    }

    private static SceneObject Networked(string name)
    {
        var o = new SceneObject(name) { Tag = "Player" };
        o.AddComponent<NetIdentity>();
        return o;
    }
}
