/*
 * Puts a relay under session load that grows in steps. Add only raises request counts on the
 * workers and polls until enough sessions report running; each worker thread picks up its own
 * requests, builds the sessions and steps them in its loop. A session moves up at most one stage
 * per frame, once its host and client have reached the state that stage waits for. The request
 * count, running count, frame rate and stop flag cross threads, while sessions and their runtimes
 * are created, stepped and disposed on their worker's thread.
 */
using System.Diagnostics;
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Net;

namespace Meowrathon.Bench.Relay;

/// <summary>
/// Two-peer sessions of the real replication layer through the relay: a host and a client, each
/// with a cat whose position syncs at 20 Hz while it runs, on worker threads that step every
/// session's two runtimes at 30 frames per second.
/// </summary>
internal sealed class SessionLoad : IDisposable
{
    private const double FrameSeconds = 1.0 / 30;
    private readonly int _relayPort;
    private readonly Worker[] _workers;
    private int _next;

    public SessionLoad(int relayPort, int threads)
    {
        _relayPort = relayPort;
        _workers = Enumerable.Range(0, threads).Select(i => new Worker(this, i)).ToArray();
    }

    public int Running => _workers.Sum(w => Volatile.Read(ref w.RunningCount));

    /// <summary>The lowest frame rate any worker kept over its last second.</summary>
    public double WorstFramesPerSecond => _workers.Min(w => w.FramesPerSecond);

    /// <summary>Adds sessions spread over the workers and waits until every one runs.</summary>
    public void Add(int count, double timeoutSeconds = 60)
    {
        // Workers drop no session while they run, and a session does not leave the running stage,
        // so the old sum plus count is a firm target. A count of 0 returns without waiting.
        int target = Running + count;
        for (int i = 0; i < count; i++)
        {
            // _next carries over between calls, so uneven steps level out: with 10 workers and
            // steps of 25, the first step gives workers 0 to 4 three sessions and the rest two;
            // the second starts at worker 5 and leaves five on each.
            _workers[_next++ % _workers.Length].Requested();
        }

        var sw = Stopwatch.StartNew();
        while (Running < target)
        {
            // The limit covers the whole batch, not each session, and requests already handed out
            // stay with the workers after the throw.
            if (sw.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException($"Only {Running} of {target} sessions came up.");
            }

            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        foreach (var w in _workers)
        {
            w.Stop();
        }
    }

    private sealed class Worker
    {
        /// <summary>
        /// A field rather than a property because Volatile.Read and Volatile.Write take it by
        /// reference.
        /// </summary>
        public int RunningCount;
        private readonly SessionLoad _load;
        private readonly List<Session> _sessions = new();
        private readonly Thread _thread;
        private int _requested;
        private volatile bool _stopped;

        public Worker(SessionLoad load, int index)
        {
            _load = load;
            _thread = new Thread(Run) { IsBackground = true, Name = $"Session worker {index}" };
            _thread.Start();
        }

        /// <summary>
        /// Holds the nominal rate until the first full second is measured, so a fresh worker does
        /// not pull down the minimum.
        /// </summary>
        public double FramesPerSecond { get; private set; } = 30;

        public void Requested() => Interlocked.Increment(ref _requested);

        public void Stop()
        {
            _stopped = true;
            // The worker disposes its sessions after its loop ends, so this wait gives them time
            // to shut down; it is bounded, and a background thread that overruns it cannot keep
            // the process alive.
            _thread.Join(5000);
        }

        private void Run()
        {
            // Each session keeps its own frame times, offset at random within a frame: players' games
            // do not step in time with each other, and a load that did would hit the relay in bursts.
            var clock = Stopwatch.StartNew();
            int framesThisSecond = 0;
            double secondStart = 0;
            while (!_stopped)
            {
                // Only this thread lowers the count, so a value above zero cannot drop to zero
                // before the decrement.
                while (_requested > 0)
                {
                    Interlocked.Decrement(ref _requested);
                    _sessions.Add(new Session(_load._relayPort, clock.Elapsed.TotalSeconds + (Random.Shared.NextDouble() * FrameSeconds)));
                }

                double t = clock.Elapsed.TotalSeconds;
                int running = 0;
                foreach (var s in _sessions)
                {
                    if (t >= s.NextFrame)
                    {
                        s.Frame(t);
                        // Adding to the due time instead of to t keeps the session's offset and
                        // stops lateness from piling up. The floor limits catching up after a
                        // stall: due at 10.000 but stepped at 10.200, the next frame is due at
                        // 10.167, not 10.033, and the frames between are dropped.
                        s.NextFrame = Math.Max(s.NextFrame + FrameSeconds, t - FrameSeconds);
                        framesThisSecond++;
                    }

                    // Counted on every pass, also for sessions with no frame due, so the published
                    // number is a full total.
                    running += s.IsRunning ? 1 : 0;
                }

                Volatile.Write(ref RunningCount, running);
                if (t - secondStart >= 1)
                {
                    // Averages over the worker's sessions: 290 frames in 1.0 s over 10 sessions is
                    // 29. Without sessions it reports 30 rather than dividing by zero.
                    FramesPerSecond = _sessions.Count == 0 ? 30 : framesThisSecond / (t - secondStart) / _sessions.Count;
                    framesThisSecond = 0;
                    secondStart = t;
                }

                Thread.Sleep(1);
            }

            foreach (var s in _sessions)
            {
                s.Dispose();
            }
        }
    }

    /// <summary>One session's host and client, brought up frame by frame and then kept running.</summary>
    private sealed class Session : IDisposable
    {
        private readonly Peer _host;
        private readonly Peer _client;
        private readonly double _phase = Random.Shared.NextDouble() * 6;
        private Stage _stage;
        private Transform? _hostCat;
        private Transform? _clientCat;

        public Session(int relayPort, double firstFrame)
        {
            NextFrame = firstFrame;
            _host = new Peer(relayPort);
            _client = new Peer(relayPort);
            // Only the host starts here; the client has no port to join until the host's has been
            // prepared.
            _host.Manager.StartHost();
        }

        private enum Stage
        {
            Hosting,
            Joining,
            Spawning,
            Running,
        }

        public double NextFrame { get; set; }

        public bool IsRunning => _stage == Stage.Running;

        /// <summary>One frame of both peers; true once the session runs.</summary>
        public bool Frame(double t)
        {
            if (_stage == Stage.Running)
            {
                // Each peer moves its own cat before the step, so this frame's step already sees
                // the new position.
                _hostCat!.Position = new Vector3((float)Math.Sin(t + _phase), 0, 0);
                _clientCat!.Position = new Vector3((float)Math.Cos(t + _phase), 1, 0);
            }

            _host.Step();
            _client.Step();
            var server = _host.Manager.Server;
            switch (_stage)
            {
                // While the port stays 0 the session remains in this stage, and the Add that waits
                // for it ends in its timeout.
                case Stage.Hosting when _host.Manager.PreparedPort != 0:
                    _client.Manager.NetworkAddress = "127.0.0.1";
                    _client.Manager.NetworkPort = _host.Manager.PreparedPort;
                    _client.Manager.StartClient();
                    _stage = Stage.Joining;
                    break;
                // The two connections are the host's own local one and the client's; both must be
                // ready before either gets a cat.
                case Stage.Joining when server.Connections.Count == 2 && server.Connections.All(c => c.IsReady):
                    foreach (var conn in server.Connections)
                    {
                        _host.Manager.AddPlayerForConnection(conn, _host.Runtime.Instantiate(Peer.Cat));
                    }

                    _stage = Stage.Spawning;
                    break;
                // Waits until the client knows both cats, then takes the client's own copy of its
                // cat, not the server's, as the one to move.
                case Stage.Spawning when _client.Manager.ClientObjects.Count == 2:
                    _hostCat = server.LocalConnection!.PlayerObject!.Transform;
                    _clientCat = _client.Manager.ClientObjects.Values.Single(i => i.IsLocalPlayer).Transform;
                    _stage = Stage.Running;
                    break;
            }

            return _stage == Stage.Running;
        }

        public void Dispose()
        {
            _client.Manager.StopClient();
            _host.Manager.StopHost();
        }
    }

    private sealed class Peer
    {
        public static readonly ObjectTemplate Cat = new("Cat", () =>
        {
            var o = new SceneObject("Cat");
            o.AddComponent<NetIdentity>();
            o.AddComponent<NetworkPositionSync>();
            return o;
        });

        public Peer(int relayPort)
        {
            Runtime = new Runtime(new EngineLog());
            Runtime.Log.AddSink((level, line) =>
            {
                if (level == LogLevel.Error)
                {
                    Console.Error.WriteLine($"[{level}] {line}");
                }
            });
            Runtime.Scenes.Register("Bench", _ => { });
            Runtime.Scenes.LoadScene("Bench");
            Manager = new BenchRelayManager { RelayAddress = "127.0.0.1", RelayPort = relayPort, FallBackToLocalOnly = false };
            Runtime.Add(new SceneObject("Network")).AddComponent(Manager);
            Manager.Spawnables.Register(Cat);
        }

        public Runtime Runtime { get; }

        public BenchRelayManager Manager { get; }

        /// <summary>
        /// Advances by one nominal frame whatever time really passed, so dropped frames leave
        /// simulated time behind the clock.
        /// </summary>
        public void Step() => Runtime.Step(FrameSeconds);
    }

    private sealed class BenchRelayManager : RelayNetworkManager
    {
        public int PreparedPort { get; private set; }

        public override void OnServerPrepared(string hostAddress, ushort port) => PreparedPort = port;

        public override void OnRelayAllocationFailed(RelayAllocationFailure failure) =>
            Console.Error.WriteLine($"A bench host got no allocation: {failure.Message}");
    }
}
