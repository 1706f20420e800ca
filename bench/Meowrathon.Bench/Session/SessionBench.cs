/*
 * Runs a relay and a backend on loopback and drives two BenchPeer runtimes from one thread, so
 * that frame time and allocation can be told apart per peer. Run starts the host, takes the
 * address it announces, hands it to the client and steps both until each has seen its ready event.
 * After a warm-up it measures an empty runtime, then the pair, then the pair with the GameManager
 * and ReSkinManager components disabled. That order matters, because SwitchOff is not undone. The
 * gaps between the printed lines are what the components, and the transport with the rest of the
 * scene, cost.
 */
using System.Diagnostics;
using System.Numerics;
using Meowrathon.Backend.Hosting;
using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Net;
using Meowrathon.Relay;

namespace Meowrathon.Bench.Session;

/// <summary>
/// The match session's share of a frame: two peers (host and joining client, each its own runtime, over
/// the relay on loopback, signed in to a backend in this process) that have finished the start handshake
/// and play on: the speed ramp runs, both dressed cats have their animation frames swapped for their
/// skins every frame, and the session manager pumps the connection. Each peer's frame is timed against the
/// same frame loop of a runtime with an empty scene.
/// </summary>
internal static class SessionBench
{
    public static int Run(string[] args)
    {
        // A missing or unparsable first argument gives 20,000 frames. A parsed number is taken as
        // it is and must be positive, since Report indexes into the samples.
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 20_000;
        string folder = Directory.CreateTempSubdirectory("meow-session-bench-").FullName;
        // Port 0 lets the system pick a free port, which is read back from relay.Port below.
        using var relay = new RelayServer(new RelayOptions { Port = 0, BindAddress = "127.0.0.1", PublicAddress = "127.0.0.1" });
        relay.Start();
        var backend = BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFolder = folder,
            TitleConfigPath = Path.Combine(AppContext.BaseDirectory, "config", "title.json"),
        }).GetAwaiter().GetResult();
        try
        {
            // Each call signs in under a new GUID, so the two peers are different players.
            var host = Peer(backend.BaseUrl, relay.Port);
            var client = Peer(backend.BaseUrl, relay.Port);
            host.Session.StartHost();
            // The handshake only moves while frames are stepped, so Until steps both peers as it
            // waits for the relayed session and the announced address.
            Until(() => host.Session.IsRelayed && host.Prepared != null, host, client);
            var parts = host.Prepared!.Split('#');
            client.Session.NetworkAddress = parts[0];
            client.Session.NetworkPort = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            client.Session.StartClient();
            Until(() => host.Ready && client.Ready, host, client);

            // Settle: pools and buffers reach their working size, the JIT finishes tiering.
            Step(3_000, host, client);
            // The baseline: the same Step call on a runtime to which nothing is added.
            var empty = new Runtime { TargetFrameRate = 0 };
            Console.WriteLine($"host objects {host.Runtime.Roots.Count}, client objects {client.Runtime.Roots.Count}");
            Report("empty scene", Measure(frames, empty));
            // Both peers are measured in one loop, since each needs the other to keep stepping for
            // the match to go on.
            var (hostSamples, hostBytes, clientSamples, clientBytes) = MeasurePair(frames, host.Runtime, client.Runtime);
            Report("host frame of a running two-player match session", (hostSamples, hostBytes));
            Report("client frame of a running two-player match session", (clientSamples, clientBytes));

            // The same two peers with the session's own components switched off: what is left is the transport.
            SwitchOff<GameManager>(host, client);
            SwitchOff<ReSkinManager>(host, client);
            var (hostBare, hostBareBytes, clientBare, clientBareBytes) = MeasurePair(frames, host.Runtime, client.Runtime);
            Report("host frame without the session's components", (hostBare, hostBareBytes));
            Report("client frame without the session's components", (clientBare, clientBareBytes));
            host.Session.StopHost();
            client.Session.StopHost();
        }
        finally
        {
            // The backend keeps its data in the folder, so it is stopped before the folder is
            // deleted.
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }

        return 0;
    }

    /// <summary>
    /// Disables the T components and leaves them attached, so the scene objects and the connection
    /// stay as they were and only the work of those components drops out of the next measurement.
    /// </summary>
    private static void SwitchOff<T>(params BenchPeer[] peers)
        where T : Component
    {
        foreach (var peer in peers)
        {
            foreach (var c in peer.Runtime.FindObjectsOfType<T>())
            {
                c.Enabled = false;
            }
        }
    }

    /// <summary>
    /// Builds one player: assets and sign-in first, then the scenes, the network session and a
    /// probe that copies two game events into the BenchPeer. The scenes must be registered before
    /// the main menu is loaded by name.
    /// </summary>
    private static BenchPeer Peer(string backendUrl, int relayPort)
    {
        var runtime = new Runtime { TargetFrameRate = 0 };
        AssetLibrary.Install(runtime);
        var client = new Meowrathon.BackendClient.BackendClient(new BackendClientOptions { BaseUrl = new Uri(backendUrl + "/") }, runtime.MainThread.Post);
        // Blocks without stepping the runtime, so the login has to be able to finish without a
        // frame being run.
        if (!client.LoginWithCustomIdAsync(GuidText.NewGuid(), createAccount: true).GetAwaiter().GetResult().IsSuccess)
        {
            throw new InvalidOperationException("The bench could not sign in.");
        }

        runtime.Modules.Set(client);
        // The main menu is registered with an empty builder, so no menu objects add to the
        // measured frames.
        runtime.Scenes.Register(GameNetworkManager.MainMenuScene, _ => { });
        runtime.Scenes.Register(PlayScene.SceneName, scene =>
        {
            var maps = scene.Add("Maps").AddComponent<MapManager>();
            maps.Maps.Add(runtime.Assets.GetOrCreate<Map>(MapManager.RandomMapName));
            maps.Maps.Add(runtime.Assets.GetOrCreate<Map>("Garden"));
            scene.Add("ScoreRepository").AddComponent<ScoreRepository>();
            PlayScene.BuildSession(scene);
        });
        runtime.Scenes.LoadScene(GameNetworkManager.MainMenuScene);
        var peer = new BenchPeer(runtime);
        // The template's factory captures this peer's runtime, so its cats load their sheets from
        // that runtime's resources.
        peer.Session = SessionServices.BuildNetworkSession(runtime, new ObjectTemplate("Cat", () => Cat(runtime)), "127.0.0.1", relayPort);
        var probe = new SceneObject("Probe");
        var listener = probe.AddComponent<EventListener>();
        // The channel name ties the probe to the session, as both look the event up in this
        // runtime's assets. Each peer has its own runtime, so one peer's event does not set the
        // other's flag.
        var ready = new EventAndResponse { GameEvent = runtime.Assets.GetOrCreate<GameEvent>(MatchChannels.GameReady) };
        ready.Response.AddListener(() => peer.Ready = true);
        var prepared = new EventAndResponse { GameEvent = runtime.Assets.GetOrCreate<GameEvent>(MatchChannels.OnServerPrepared) };
        prepared.ResponseForSentString.AddListener(s => peer.Prepared = s);
        listener.EventAndResponses.Add(ready);
        listener.EventAndResponses.Add(prepared);
        // The probe has to outlive the change from the main menu to the play scene, or the ready
        // event raised there would find no listener.
        probe.DontDestroyOnLoad();
        runtime.Add(probe);
        return peer;
    }

    /// <summary>
    /// Builds a cat with one sprite renderer per skin part. The children carry the ReSkinManager
    /// names because RunCycle finds its renderers by them.
    /// </summary>
    private static SceneObject Cat(Runtime runtime)
    {
        var cat = new SceneObject("Cat") { Tag = "Player" };
        cat.AddComponent<NetIdentity>();
        var body = runtime.Resources.Load<SpriteSheet>("Skins/body_morvail")!;
        var clothes = runtime.Resources.Load<SpriteSheet>("Skins/clothes_default")!;
        foreach (var part in new[] { ReSkinManager.BodyChild, ReSkinManager.ClothesChild, ReSkinManager.HeadChild, ReSkinManager.BackChild })
        {
            var child = new SceneObject(part);
            child.Transform.SetParent(cat.Transform, false);
            child.Transform.LocalPosition = part == ReSkinManager.HeadChild ? new Vector3(0.6f, 1.6f, 0) : Vector3.Zero;
            child.AddComponent<SpriteRenderer>();
        }

        // Added after the children, so that Awake finds the body and clothes parts in place.
        cat.AddComponent(new RunCycle { Body = body, Clothes = clothes });
        PlayScene.AddSkinning(runtime, cat);
        return cat;
    }

    /// <summary>
    /// Returns one time per frame, in milliseconds, and the bytes allocated over the whole run. The
    /// counter covers the calling thread only, so the work of relay and backend threads is left
    /// out, and the sample array is created before the first reading.
    /// </summary>
    private static (double[] Samples, long Bytes) Measure(int frames, Runtime runtime)
    {
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            runtime.Step(1.0 / 60);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        return (samples, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Steps host and client alternately and keeps their figures apart. The middle reading closes
    /// the host's share and opens the client's: counters of 1000, 1400 and 1500 add 400 bytes to
    /// the host and 100 to the client.
    /// </summary>
    private static (double[], long, double[], long) MeasurePair(int frames, Runtime host, Runtime client)
    {
        var hostSamples = new double[frames];
        var clientSamples = new double[frames];
        long hostBytes = 0, clientBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step(1.0 / 60);
            hostSamples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long middle = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            client.Step(1.0 / 60);
            clientSamples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            hostBytes += middle - before;
            clientBytes += GC.GetAllocatedBytesForCurrentThread() - middle;
        }

        return (hostSamples, hostBytes, clientSamples, clientBytes);
    }

    /// <summary>
    /// Sorts the caller's array in place, so the frame order is lost afterwards. Percentiles are
    /// picked by truncated index: 20,000 samples give index 10,000 for p50 and 19,800 for p99.
    /// </summary>
    private static void Report(string label, (double[] Samples, long Bytes) run)
    {
        var samples = run.Samples;
        Array.Sort(samples);
        Console.WriteLine(
            $"{label}: p50 {samples[samples.Length / 2]:F4} ms, p99 {samples[(int)(samples.Length * 0.99)]:F4} ms, " +
            $"allocated {(double)run.Bytes / samples.Length:F1} B/frame");
    }

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame. The
    /// 20-second limit is real time, not simulated time.
    /// </summary>
    private static void Until(Func<bool> condition, params BenchPeer[] peers)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 20)
            {
                throw new TimeoutException("The bench's match did not start.");
            }

            Step(1, peers);
            // Leaves the relay and backend threads real time to answer between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Gives each peer one frame per round, so none runs more than a frame ahead. Game time
    /// advances 1/60 s a frame however long it takes: the 3,000 warm-up frames are 50 simulated
    /// seconds.
    /// </summary>
    private static void Step(int frames, params BenchPeer[] peers)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var p in peers)
            {
                p.Runtime.Step(1.0 / 60);
            }
        }
    }

    private sealed class BenchPeer(Runtime runtime)
    {
        public Runtime Runtime { get; } = runtime;

        public GameNetworkManager Session { get; set; } = null!;

        /// <summary>
        /// Set by the probe's listener and not cleared again.
        /// </summary>
        public bool Ready { get; set; }

        /// <summary>
        /// Null until the host's session announces its address.
        /// </summary>
        public string? Prepared { get; set; }
    }

    /// <summary>What the animator does to a running cat: the default sheets' run frames, one after another.</summary>
    private sealed class RunCycle : Component
    {
        private int _frame;
        private SpriteRenderer _body = null!;
        private SpriteRenderer _clothes = null!;

        public SpriteSheet Body { get; init; } = null!;

        public SpriteSheet Clothes { get; init; } = null!;

        protected override void Awake()
        {
            _body = Transform.Find(ReSkinManager.BodyChild)!.SceneObject.GetComponent<SpriteRenderer>()!;
            _clothes = Transform.Find(ReSkinManager.ClothesChild)!.SceneObject.GetComponent<SpriteRenderer>()!;
        }

        protected override void Update()
        {
            // Advances before drawing and wraps at six, so the sheet indices run 5, 6, 7, 8, 9, 4
            // and repeat. Both sheets therefore need at least ten frames.
            _frame = (_frame + 1) % 6;
            _body.Sprite = Body.Frames[4 + _frame];
            _clothes.Sprite = Clothes.Frames[4 + _frame];
        }
    }
}
