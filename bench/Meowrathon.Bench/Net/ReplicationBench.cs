/*
 * Times one message's round trip over raw LiteNetLib, over the replication layer and through a
 * relay, then counts the bytes a two-cat session sends. Run prints the figures side by side. The
 * measuring thread drives both ends itself: Spin repeats a pump or a pair of Peer.Step calls until
 * a condition holds, so a connection or an answer only advances while that loop runs. Every
 * measurement builds its own pair of endpoints and stops them at the end, client before host.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Meowrathon.Engine;
using Meowrathon.Net;
using Meowrathon.Relay;

namespace Meowrathon.Bench.Net;

/// <summary>
/// Replication figures measured in one run on loopback: message round trips through the layer
/// against raw LiteNetLib, the relay's added round-trip time, and bytes per second of a two-cat
/// session with position and animator sync.
/// </summary>
public static class ReplicationBench
{
    private const int RoundTrips = 3000;

    public static int Run(string[] args)
    {
        // One pass of each first, so that neither side's figure carries the JIT and socket warm-up.
        RawLiteNetLibRoundTrip();
        LayerRoundTrip(viaRelay: false);

        double raw = RawLiteNetLibRoundTrip();
        double layer = LayerRoundTrip(viaRelay: false);
        double relayed = LayerRoundTrip(viaRelay: true);
        var (hostRate, clientRate) = SessionBandwidth(seconds: 5);

        // Medians come back in seconds and are printed in milliseconds: 0.00005 raw and 0.00006
        // for the layer show as 0.050 ms, 0.060 ms and ratio 1.20. The goals are only printed;
        // missing one does not change the exit code.
        Console.WriteLine($"raw LiteNetLib round trip (median of {RoundTrips}): {raw * 1000:F3} ms");
        Console.WriteLine($"replication layer round trip:                 {layer * 1000:F3} ms  ratio {layer / raw:F2} (goal <= 1.2)");
        Console.WriteLine($"through the relay:                            {relayed * 1000:F3} ms  relay adds {(relayed - layer) * 1000:F3} ms (goal < 0.2)");
        Console.WriteLine($"two-cat session, bytes sent per second: host {hostRate:F0} B/s, client {clientRate:F0} B/s (goal < 8192 each)");
        return 0;
    }

    /// <summary>
    /// The same exchange on bare LiteNetLib, driven the way the layer drives it: manual mode, one
    /// thread receiving and updating both managers in a loop.
    /// </summary>
    private static double RawLiteNetLibRoundTrip()
    {
        var serverEvents = new EventBasedNetListener();
        var server = new NetManager(serverEvents) { IPv6Enabled = false };
        serverEvents.ConnectionRequestEvent += r => r.Accept();
        serverEvents.NetworkReceiveEvent += (peer, reader, _, _) => peer.Send(reader.GetRemainingBytesSpan(), DeliveryMethod.ReliableOrdered);
        // Port 0 lets the system pick a free port, read back below as server.LocalPort. With IPv6
        // disabled the second address is not used.
        server.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);

        var clientEvents = new EventBasedNetListener();
        var client = new NetManager(clientEvents) { IPv6Enabled = false };
        bool answered = false;
        clientEvents.NetworkReceiveEvent += (_, _, _, _) => answered = true;
        client.StartInManualMode(0);
        var tick = Stopwatch.StartNew();
        double last = 0;
        // In manual mode a manager does nothing between these calls: PollEvents receives and runs
        // the handlers, ManualUpdate advances the timers and sends what is queued. Polling before
        // updating lets an echo queued by the server's handler leave within the same pump.
        void Pump()
        {
            server.PollEvents();
            client.PollEvents();
            double now = tick.Elapsed.TotalMilliseconds;
            server.ManualUpdate((float)(now - last));
            client.ManualUpdate((float)(now - last));
            last = now;
        }

        var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), new NetDataWriter());
        Spin(() => peer.ConnectionState == ConnectionState.Connected, Pump);

        var payload = new byte[24];
        var samples = new double[RoundTrips];
        for (int i = 0; i < RoundTrips; i++)
        {
            // Cleared before sending, or the previous answer would end the wait at once. Only one
            // ping is in flight at a time, so a single flag is enough.
            answered = false;
            long start = Stopwatch.GetTimestamp();
            peer.Send(payload, DeliveryMethod.ReliableOrdered);
            Spin(() => answered, Pump);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }

        client.Stop();
        server.Stop();
        return Median(samples);
    }

    private static double LayerRoundTrip(bool viaRelay)
    {
        using var relay = viaRelay ? new RelayServer(new RelayOptions { Port = 0, BindAddress = "127.0.0.1" }) : null;
        relay?.Start();
        // The relay is asked for port 0, so its actual port is read only after Start.
        var host = new Peer(relay?.Port ?? 1);
        var client = new Peer(1);
        if (viaRelay)
        {
            host.Manager.StartHost();
            // The client can't be pointed at the host until the relay has announced a port;
            // OnServerPrepared stores it, and Prepared is 0 before that.
            Spin(() => host.Manager.IsRelayed, () => host.Step());
            client.Manager.NetworkAddress = "127.0.0.1";
            client.Manager.NetworkPort = host.Prepared;
        }
        else
        {
            host.Manager.StartHostLANOnly();
            client.Manager.NetworkAddress = "127.0.0.1";
            client.Manager.NetworkPort = host.Manager.Server.Port;
        }

        client.Manager.StartClient();
        // Two connections because the host's own local player counts as one beside the remote
        // client.
        Spin(() => host.Manager.Server.Connections.Count == 2 && host.Manager.Server.Connections.All(c => c.IsReady), () => { host.Step(); client.Step(); });

        bool answered = false;
        host.Manager.Server.RegisterHandler<Ping>((conn, m) => conn.Send(m));
        client.Manager.Client.RegisterHandler<Ping>((_, _) => answered = true);
        var samples = new double[RoundTrips];
        var ping = new Ping();
        for (int i = 0; i < RoundTrips; i++)
        {
            answered = false;
            long start = Stopwatch.GetTimestamp();
            client.Manager.Client.Send(ping);
            // The client steps once before the loop, so that a ping sent out by its frame can be
            // waiting when the first host.Step runs.
            client.Step();
            Spin(() => answered, () => { host.Step(); client.Step(); });
            samples[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }

        client.Manager.StopClient();
        host.Manager.StopHost();
        return Median(samples);
    }

    private static (double Host, double Client) SessionBandwidth(double seconds)
    {
        var host = new Peer(1);
        var client = new Peer(1);
        host.Manager.StartHostLANOnly();
        client.Manager.NetworkAddress = "127.0.0.1";
        client.Manager.NetworkPort = host.Manager.Server.Port;
        client.Manager.StartClient();
        Spin(() => host.Manager.Server.Connections.Count == 2 && host.Manager.Server.Connections.All(c => c.IsReady), () => { host.Step(); client.Step(); });
        // The host's local connection gets a cat too, hence the two objects the client waits for.
        foreach (var conn in host.Manager.Server.Connections)
        {
            host.Manager.AddPlayerForConnection(conn, host.Runtime.Instantiate(Peer.Cat));
        }

        Spin(() => client.Manager.ClientObjects.Count == 2, () => { host.Step(); client.Step(); });
        // Each cat is taken from the runtime of the peer that owns it, so each side moves its own
        // player and the other receives it.
        var hostCat = host.Manager.Server.LocalConnection!.PlayerObject!.SceneObject;
        var clientCat = client.Manager.ClientObjects.Values.Single(i => i.IsLocalPlayer).SceneObject;

        var hostStats = host.Manager.Server.Statistics!;
        var clientStats = client.Manager.Client.Statistics!;
        // Starting counts are subtracted later, which keeps the connection and spawn traffic out
        // of the rate.
        long hostStart = hostStats.BytesSent, clientStart = clientStats.BytesSent;
        var clock = Stopwatch.StartNew();
        int frame = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Both cats run, jump and land the whole time: the busiest a match gets.
            double t = clock.Elapsed.TotalSeconds;
            foreach (var (cat, phase) in new[] { (hostCat, 0.0), (clientCat, 1.0) })
            {
                // x swings between -1 and 1, and y bounces between 0 and 4 about once a second.
                // The phase keeps the two cats from moving in step.
                cat.Transform.Position = new Vector3((float)Math.Sin(t + phase), (float)Math.Abs(Math.Sin(t * 3 + phase)) * 4, 0);
                var animator = cat.GetComponent<BenchAnimator>()!;
                // Grounded for frames 0 to 29, airborne for 30 to 59, and so on; the jump trigger
                // fires on frames 0, 60, 120.
                animator.SetBool("isGrounded", (frame / 30) % 2 == 0);
                if (frame % 60 == 0)
                {
                    cat.GetComponent<NetworkAnimatorSync>()!.SetTrigger("Jump");
                }
            }

            host.Step();
            client.Step();
            frame++;
            // The deadline counts from the clock's start (frame 60 is due at 1.0 s), so one late
            // frame is caught up instead of delaying all later ones.
            SleepUntil(clock, frame / 60.0);
        }

        // The last frame can overrun the requested time, so the rate divides by the time really
        // spent.
        double elapsed = clock.Elapsed.TotalSeconds;
        var result = ((hostStats.BytesSent - hostStart) / elapsed, (clientStats.BytesSent - clientStart) / elapsed);
        client.Manager.StopClient();
        host.Manager.StopHost();
        return result;
    }

    /// <summary>
    /// Pumps without sleeping, since a sleep would be added to the measured round trips. The
    /// ten-second limit applies to each call.
    /// </summary>
    private static void Spin(Func<bool> done, Action pump)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            pump();
            if (sw.Elapsed.TotalSeconds > 10)
            {
                throw new TimeoutException("Benchmark step did not complete.");
            }
        }
    }

    private static void SleepUntil(Stopwatch clock, double at)
    {
        while (clock.Elapsed.TotalSeconds < at)
        {
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sorts the caller's array in place and takes the upper middle value, index 1500 of 3000. The
    /// array must not be empty.
    /// </summary>
    private static double Median(double[] samples)
    {
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }

    private sealed class Ping : INetMessage
    {
        private readonly byte[] _payload = new byte[22];

        public void Serialize(NetWriter writer) => writer.WriteBytes(_payload);

        /// <summary>
        /// Reads exactly as many bytes as Serialize wrote and drops them; only the arrival matters.
        /// </summary>
        public void Deserialize(NetReader reader) => reader.ReadBytes(_payload.Length);
    }

    private sealed class Peer
    {
        /// <summary>
        /// Both peers register this one template, so the client can build the cats the host spawns.
        /// </summary>
        public static readonly ObjectTemplate Cat = new("Cat", () =>
        {
            var o = new SceneObject("Cat");
            o.AddComponent<NetIdentity>();
            o.AddComponent<BenchAnimator>();
            o.AddComponent<NetworkPositionSync>();
            o.AddComponent<NetworkAnimatorSync>();
            return o;
        });

        public Peer(int relayPort)
        {
            Runtime = new Runtime(new EngineLog());
            // Warnings and errors go to stderr, apart from the printed results.
            Runtime.Log.AddSink((level, line) => { if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {line}"); });
            Runtime.Scenes.Register("Bench", _ => { });
            Runtime.Scenes.LoadScene("Bench");
            Manager = new RecordingManager { RelayAddress = "127.0.0.1", RelayPort = relayPort };
            Manager.Settings.EnableStatistics = true;
            Runtime.Add(new SceneObject("Network")).AddComponent(Manager);
            Manager.Spawnables.Register(Cat);
        }

        public Runtime Runtime { get; }

        public RecordingManager Manager { get; }

        public int Prepared => Manager.PreparedPort;

        /// <summary>
        /// Engine time advances by a fixed 1/60 s per call however fast the calls come, so inside
        /// Spin it can run ahead of real time.
        /// </summary>
        public void Step() => Runtime.Step(1.0 / 60);
    }

    private sealed class RecordingManager : RelayNetworkManager
    {
        public int PreparedPort { get; private set; }

        public override void OnServerPrepared(string hostAddress, ushort port) => PreparedPort = port;
    }

    private sealed class BenchAnimator : Component, IReplicatedAnimator
    {
        /// <summary>
        /// Bools, floats and integers share one store as doubles; a name never set reads as false
        /// or 0.
        /// </summary>
        private readonly Dictionary<string, double> _values = new();

        public IReadOnlyList<AnimatorParameter> Parameters { get; } = new[]
        {
            new AnimatorParameter("isGrounded", AnimatorParameterKind.Bool),
            new AnimatorParameter("Jump", AnimatorParameterKind.Trigger),
        };

        public event Action<string>? TriggerSet;

        public bool GetBool(string name) => _values.GetValueOrDefault(name) != 0;

        public void SetBool(string name, bool value) => _values[name] = value ? 1 : 0;

        public float GetFloat(string name) => (float)_values.GetValueOrDefault(name);

        public void SetFloat(string name, float value) => _values[name] = value;

        public int GetInteger(string name) => (int)_values.GetValueOrDefault(name);

        public void SetInteger(string name, int value) => _values[name] = value;

        /// <summary>
        /// A trigger is not stored, only passed to the event's subscribers.
        /// </summary>
        public void SetTrigger(string name) => TriggerSet?.Invoke(name);
    }
}
