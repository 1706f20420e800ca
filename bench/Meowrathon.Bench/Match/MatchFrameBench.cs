using System.Diagnostics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match;
using Meowrathon.Game.Match.Backgrounds;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Net;

namespace Meowrathon.Bench.Match;

/// <summary>
/// The match world's cost per frame: a host and a joined client (each its own runtime, over loopback) play
/// the play scene's world as the game builds it. Obstacles with coins come at both cats, power-ups drop and
/// drift, the backgrounds scroll and recycle, the cats run and jump every second or so and their positions
/// and animation go to the other peer. The cats are kept untouchable so the match never ends (they pass
/// through obstacles and stand on their tops, which is the dearer path of the movement code). Frames keep
/// real time (60 a second), since what the peers send each other runs on the network clock.
/// </summary>
internal static class MatchFrameBench
{
    private const double Frame = 1.0 / 60;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 6_000;
        var host = new BenchPeer("host");
        var client = new BenchPeer("client");
        host.Session.StartHost();
        Until(() => host.Session.IsServerActive && host.Session.LocalOnly, host, client);
        // No relay here: the host is reachable on its own port and waits for its second player.
        host.Session.LocalOnly = false;
        client.Session.NetworkAddress = "127.0.0.1";
        client.Session.NetworkPort = host.Session.Server.Port;
        client.Session.StartClient();
        Until(() => host.Cat != null && client.Cat != null && host.Cats == 2 && client.Cats == 2, host, client);
        host.Begin();
        client.Begin();
        // The power-ups thrown at the other cat: the host's rocks fall on the client's cat, the client slows
        // the host's cat and sets its floor alight.
        host.Throws = [PowerUpType.MeteoriteShower];
        client.Throws = [PowerUpType.SlowTime, PowerUpType.FloorIsLava];
        host.Host = host;
        client.Host = host;

        // Settle: the first obstacles reach the cats, pools and buffers grow to their working size, the JIT tiers.
        Paced(600, host, client);
        var empty = new Runtime { TargetFrameRate = 0 };
        Report("empty scene", Measure(frames, empty));
        var (hostMade, clientMade) = (host.PowerUpObjects(), client.PowerUpObjects());
        var (h, hb, c, cb) = Paced(frames, host, client);
        Report("host frame of a running two-player match", (h, hb), host.Stages);
        Report("client frame of a running two-player match", (c, cb), client.Stages);
        Console.WriteLine($"host: {host.Count<Obstacle>()} obstacles, {host.Count<Coin>()} coins, {host.Count<PowerUp>()} power-ups, {host.Count<Background>()} layer copies; {host.World.PowerUps.HandledPowerUpIds.Count} power-ups used; coins counted {host.Coins}, client {client.Coins}");

        Console.WriteLine($"power-up objects (power-ups, meteorites, effect icons) before the run: host {hostMade}, client {clientMade}; after: host {host.PowerUpObjects()}, client {client.PowerUpObjects()}");

        // The same match carried on: what a frame allocates once the first window's growth is behind it.
        var (h2, hb2, c2, cb2) = Paced(frames, host, client);
        Report("host frame of the running match, the next window", (h2, hb2), host.Stages);
        Report("client frame of the running match, the next window", (c2, cb2), client.Stages);
        // "--running-only" stops here: the running match alone, for a profile of it.
        if (args.Contains("--running-only"))
        {
            host.Session.StopHost();
            client.Session.StopHost();
            return 0;
        }

        // Obstacles with their coin groups alone: no power-up drops or throws, so what a frame allocates
        // comes from obstacles entering and leaving (net ids count the host's spawns).
        foreach (var peer in new[] { host, client })
        {
            peer.Throws = [];
            peer.World.PowerUps.SpawnPowerUps = false;
        }

        Paced(600, host, client);
        uint firstId = LastNetId(host);
        var (ho, hob, co, cob) = Paced(frames, host, client);
        uint spawned = LastNetId(host) - firstId;
        Report("host frame, obstacles spawning, no power-ups", (ho, hob), host.Stages);
        Report("client frame, obstacles spawning, no power-ups", (co, cob), client.Stages);
        Console.WriteLine($"obstacles spawned: {spawned}; per spawn: host {(double)hob / Math.Max(1, spawned):F1} B, client {(double)cob / Math.Max(1, spawned):F1} B");

        // The steady state of movement, physics and sync alone: nothing new is created any more.
        foreach (var peer in new[] { host, client })
        {
            peer.World.Obstacles.SpawnObstacles = false;
        }

        Paced(600, host, client);
        var (hs, hsb, cs, csb) = Paced(frames, host, client);
        Report("host frame, nothing spawning (movement, physics, sync, scrolling)", (hs, hsb), host.Stages);
        Report("client frame, nothing spawning (movement, physics, sync, scrolling)", (cs, csb), client.Stages);
        // And without the drawing side (the cameras' culling and the screen's layout run even headless).
        foreach (var peer in new[] { host, client })
        {
            foreach (var canvas in peer.Runtime.FindObjectsOfType<Meowrathon.Engine.UI.Canvas>())
            {
                canvas.SceneObject.SetActive(false);
            }

            foreach (var camera in peer.Runtime.FindObjectsOfType<Camera>())
            {
                camera.Enabled = false;
            }
        }

        Paced(300, host, client);
        var (hm, hmb, cm, cmb) = Paced(frames, host, client);
        Report("host frame, nothing spawning, no cameras or screens", (hm, hmb), host.Stages);
        Report("client frame, nothing spawning, no cameras or screens", (cm, cmb), client.Stages);

        // Finally the replication of the cats alone: their position and animation sync switched off.
        foreach (var peer in new[] { host, client })
        {
            foreach (var sync in peer.Runtime.FindObjectsOfType<NetworkPositionSync>())
            {
                sync.Enabled = false;
            }

            foreach (var sync in peer.Runtime.FindObjectsOfType<NetworkAnimatorSync>())
            {
                sync.Enabled = false;
            }
        }

        Paced(300, host, client);
        var (hn, hnb, cn, cnb) = Paced(frames, host, client);
        Report("host frame, as above without the cats' position and animation sync", (hn, hnb), host.Stages);
        Report("client frame, as above without the cats' position and animation sync", (cn, cnb), client.Stages);
        EffectUses(host, client);
        ChannelEvents(host);
        host.Session.StopHost();
        client.Session.StopHost();
        return 0;
    }

    /// <summary>
    /// What the match's most frequent channel events cost on the host, through the game's own listeners: the
    /// other cat inside a coin already counted (raised every physics step while it is), and a power-up's
    /// effect handed to both cats, whose eight parts each look whether it is theirs.
    /// </summary>
    private static void ChannelEvents(BenchPeer host)
    {
        const int Events = 10_000;
        var channels = host.Game.Channels.Match;
        var other = host.Runtime.FindObjectsOfType<PlayerController>().First(c => !c.IsLocalCharacter);
        var touch = new CoinTouch(other.SceneObject.InstanceId, PickupId.New());
        channels.CoinPickedUp.Raise(touch);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Events; i++)
        {
            channels.CoinPickedUp.Raise(touch);
        }

        long coin = GC.GetAllocatedBytesForCurrentThread() - before;
        var kind = new PowerUpData { Type = PowerUpType.SlowTime, Duration = 1 };
        var effect = new HandlePowerUpData(kind, 0);
        channels.HandlePowerUp.Raise(effect);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Events; i++)
        {
            channels.HandlePowerUp.Raise(effect);
        }

        long powerUp = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"channel events on the host: coin touch {(double)coin / Events:F1} B each, power-up effect on both cats {(double)powerUp / Events:F1} B each");
    }

    private static uint LastNetId(BenchPeer host) => host.Session.ServerObjects.Count == 0 ? 0 : host.Session.ServerObjects.Keys.Max();

    /// <summary>
    /// What each kind's effect costs per use, from the use to its end, on the host's cat (the frames around it,
    /// with nothing spawning and the cats' sync off, allocate nothing of their own on the host). Both peers raise
    /// the effect, as a use relayed by the host has them do; a first use of each kind warms it up.
    /// </summary>
    private static void EffectUses(BenchPeer host, BenchPeer client)
    {
        const int Uses = 3;
        uint target = host.Cat!.NetId;
        foreach (var kind in host.World.PowerUps.PowerUps)
        {
            var data = kind.Data;
            int framesOfUse = (int)((data.Duration + 2) / Frame);
            var clientData = client.World.PowerUps.PowerUps.First(k => k.Data.Type == data.Type).Data;
            long hostBytes = 0, clientBytes = 0;
            for (int use = 0; use <= Uses; use++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Game.Channels.Match.HandlePowerUp.Raise(new HandlePowerUpData(data, target));
                long middle = GC.GetAllocatedBytesForCurrentThread();
                client.Game.Channels.Match.HandlePowerUp.Raise(new HandlePowerUpData(clientData, target));
                long after = GC.GetAllocatedBytesForCurrentThread();
                var (hf, cf) = Unpaced(framesOfUse, host, client);
                if (use > 0)
                {
                    hostBytes += middle - before + hf;
                    clientBytes += after - middle + cf;
                }
            }

            Console.WriteLine($"effect of {data.Type} on the host's cat, a use to its end ({framesOfUse} frames): host {(double)hostBytes / Uses:F0} B, client {(double)clientBytes / Uses:F0} B");
        }
    }

    // Frames as fast as they run: the effects keep game time, and what the host sends arrives over loopback.
    private static (long Host, long Client) Unpaced(int frames, BenchPeer host, BenchPeer client)
    {
        long hostBytes = 0, clientBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long middle = GC.GetAllocatedBytesForCurrentThread();
            client.Step();
            hostBytes += middle - before;
            clientBytes += GC.GetAllocatedBytesForCurrentThread() - middle;
        }

        return (hostBytes, clientBytes);
    }

    private static (double[] Samples, long Bytes) Measure(int frames, Runtime runtime)
    {
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            runtime.Step(Frame);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        return (samples, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static (double[], long, double[], long) Paced(int frames, BenchPeer host, BenchPeer client)
    {
        host.Stages.Reset();
        client.Stages.Reset();
        var hostSamples = new double[frames];
        var clientSamples = new double[frames];
        long hostBytes = 0, clientBytes = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            hostSamples[i] = host.Step();
            long middle = GC.GetAllocatedBytesForCurrentThread();
            clientSamples[i] = client.Step();
            hostBytes += middle - before;
            clientBytes += GC.GetAllocatedBytesForCurrentThread() - middle;
            double wait = ((i + 1) * Frame) - clock.Elapsed.TotalSeconds;
            if (wait > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        return (hostSamples, hostBytes, clientSamples, clientBytes);
    }

    private static void Report(string label, (double[] Samples, long Bytes) run, StageBytes? stages = null)
    {
        var samples = run.Samples;
        Array.Sort(samples);
        Console.WriteLine(
            $"{label}: p50 {samples[samples.Length / 2]:F4} ms, p99 {samples[(int)(samples.Length * 0.99)]:F4} ms, " +
            $"allocated {(double)run.Bytes / samples.Length:F1} B/frame");
        if (stages != null)
        {
            double n = samples.Length;
            Console.WriteLine(
                $"    of which: receiving and dispatching {stages.Receive / n:F1} B, state deltas and sending {stages.Send / n:F1} B, " +
                $"drawing pass {stages.Draw / n:F1} B, the rest (updates, physics, animation, calls sent) {(run.Bytes - stages.Total) / n:F1} B");
        }
    }

    private static void Until(Func<bool> condition, params BenchPeer[] peers)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 20)
            {
                throw new TimeoutException("The bench's match did not start.");
            }

            foreach (var p in peers)
            {
                p.Step();
            }

            Thread.Sleep(1);
        }
    }
}
