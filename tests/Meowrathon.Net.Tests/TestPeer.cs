/*
 * Builds complete game peers inside the test process and drives their frames by hand on the
 * calling thread. A TestPeer sets up its scenes, template and manager in its constructor and
 * starts no session; the test does that. Frames then steps the peers in turn, 1/60 s of game time
 * per pass with a short real sleep, until a condition holds or a wall-clock limit is reached. A
 * peer that is not passed to Frames stands still.
 */
using System.Diagnostics;
using Meowrathon.Engine;

namespace Meowrathon.Net.Tests;

/// <summary>One game process in miniature: a runtime with a session manager and a few test scenes.</summary>
internal sealed class TestPeer : IDisposable
{
    public const string Menu = "Menu";
    public const string Play = "Play";

    public TestPeer(string name, Action<TestPeer>? configure = null, Func<TestPeer, NetworkManager>? makeManager = null)
    {
        Name = name;
        Runtime = new Runtime(new EngineLog());
        Runtime.Log.AddSink((level, line) =>
        {
            // Pairs with the lock in Logged, so a search never walks the list while a line is
            // being added.
            lock (Lines)
            {
                Lines.Add($"{level}: {line}");
            }
        });
        Counter = new ObjectTemplate("Counter", () =>
        {
            var o = new SceneObject("Counter");
            o.AddComponent<NetIdentity>();
            o.AddComponent<CounterComponent>();
            return o;
        });
        Runtime.Scenes.Register(Menu, b => { });
        // The board's starting score and the spawn point at (3, 1, 0) are what the scene tests
        // compare against.
        Runtime.Scenes.Register(Play, b =>
        {
            var board = new SceneObject("Board");
            board.AddComponent<CounterComponent>();
            b.Add(board);
            var spawn = new SceneObject("Spawn");
            spawn.Transform.Position = new System.Numerics.Vector3(3, 1, 0);
            spawn.AddComponent<NetworkStartPosition>();
            b.Add(spawn);
        });
        Runtime.Scenes.LoadScene(Menu);
        var host = new SceneObject("Network");
        // makeManager gets a peer that is still being built: Name, Runtime and Counter are set,
        // but Manager is not.
        Manager = makeManager?.Invoke(this) ?? new NetworkManager();
        // Set after makeManager, so it overrides a time-out chosen there. To use another value,
        // set it in configure, which runs last.
        Manager.Settings.DisconnectTimeoutMs = 2000;
        host.AddComponent(Manager);
        Runtime.Add(host);
        Manager.Spawnables.Register(Counter);
        configure?.Invoke(this);
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public NetworkManager Manager { get; }

    public ObjectTemplate Counter { get; }

    public List<string> Lines { get; } = new();

    public bool Logged(string part)
    {
        lock (Lines)
        {
            return Lines.Any(l => l.Contains(part, StringComparison.Ordinal));
        }
    }

    public void Step() => Runtime.Step(1.0 / 60);

    public void Dispose()
    {
        // Runs for clients as well as hosts, so StopHost must also end a session that is only a
        // client's.
        Manager.StopHost();
        Runtime.Step(0.001);
    }

    public override string ToString() => Name;
}

/// <summary>Runs several peers' frame loops together until something holds, with a bound on the wait.</summary>
internal static class Frames
{
    public static void Until(Func<bool> condition, params TestPeer[] peers) => Until(condition, 5.0, peers);

    public static void Until(Func<bool> condition, double timeoutSeconds, params TestPeer[] peers)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before the first step and before the time limit, so one that
        // already holds runs no frame, and one met by the last pass still counts.
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > timeoutSeconds)
            {
                var logs = string.Join("\n", peers.SelectMany(p => p.Lines.Select(l => $"[{p}] {l}")));
                throw new TimeoutException($"Condition not met within {timeoutSeconds} s.\n{logs}");
            }

            foreach (var p in peers)
            {
                p.Step();
            }

            // Sockets need real time to deliver, which stepping game time alone does not give
            // them.
            Thread.Sleep(1);
        }
    }

    public static void Run(int count, params TestPeer[] peers)
    {
        for (int i = 0; i < count; i++)
        {
            foreach (var p in peers)
            {
                p.Step();
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>A host on a free loopback port and a client connected to it and ready.</summary>
    public static (TestPeer Host, TestPeer Client) HostAndClient(Action<TestPeer>? configure = null)
    {
        var host = new TestPeer("host", configure);
        host.Manager.StartHost();
        var client = new TestPeer("client", configure);
        client.Manager.NetworkAddress = "127.0.0.1";
        // The host must be started before this, since its port is read from the running server.
        client.Manager.NetworkPort = host.Manager.Server.Port;
        client.Manager.StartClient();
        // Two connections are the host's own local one and the client's; both must be ready before
        // a test spawns anything.
        Until(() => host.Manager.Server.Connections.Count == 2 && host.Manager.Server.Connections.All(c => c.IsReady), host, client);
        return (host, client);
    }
}
