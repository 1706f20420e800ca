using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Meowrathon.Bench.Relay;

/// <summary>
/// How much one relay core carries, measured in one run on loopback. The relay (and the plain
/// forwarder it is compared with) runs as a process of its own whose runtime sees one processor,
/// and its CPU time is read from the system, so "per core" holds on a machine shared with other
/// work; on a quiet machine --relay-core N pins it to core N as well (then keep this process off
/// that core: `taskset -c 0-13 dotnet run -c Release --project bench/Meowrathon.Bench -- relay --relay-core 14`).
/// 1. Datagrams per second through the relay against the plain forwarder, each saturated by an
///    echo load on the same pairs of sockets.
/// 2. Two-peer sessions of the real replication layer (20 Hz position sync each way) added in steps
///    until the relay's 99th-percentile added latency passes 0.5 ms.
/// Options: --relay-core N (default: not pinned), --step N (100), --max-sessions N (3000),
/// --seconds S per measurement, in five windows (5), --threads N session workers (10), --pairs N echo pairs (64).
/// </summary>
public static class RelayCapacityBench
{
    private const double LatencyBudgetMs = 0.5;
    private const int Windows = 5;

    public static int Run(string[] args)
    {
        int? core = Array.IndexOf(args, "--relay-core") >= 0 ? Option(args, "--relay-core", 0) : null;
        int step = Option(args, "--step", 100);
        int maxSessions = Option(args, "--max-sessions", 3000);
        double seconds = Option(args, "--seconds", 5);
        int threads = Option(args, "--threads", 10);
        int pairs = Option(args, "--pairs", 64);
        if (core != null)
        {
            WarnIfSharingTheCore(core.Value);
        }

        double plain = 0, relayed = 0;
        for (int round = 0; round < (Array.IndexOf(args, "--no-throughput") >= 0 ? 0 : 2); round++)
        {
            plain = Math.Max(plain, ForwarderRate(core, pairs, seconds));
            relayed = Math.Max(relayed, RelayRate(core, pairs, seconds));
        }

        Console.WriteLine($"datagrams per second on one core: plain forwarder {plain:F0}, relay {relayed:F0}, ratio {relayed / plain:F2} (goal >= 0.5)");

        var (sessions, perCore) = Capacity(core, step, maxSessions, seconds, threads);
        Console.WriteLine($"sessions within {LatencyBudgetMs} ms of added p99 latency: {sessions} on a relay that sees one processor; {perCore:F0} per fully used core at that load");
        return 0;
    }

    private static double ForwarderRate(int? core, int pairs, double seconds)
    {
        using var load = new EchoLoad(pairs);
        using var forwarder = ChildProcess.Start(core, "Meowrathon.Bench.dll", "relay-forwarder", string.Join(',', load.HostPorts));
        string line = forwarder.WaitForLine(l => l.StartsWith("fronts ", StringComparison.Ordinal));
        var fronts = line["fronts ".Length..].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToList();
        return load.Measure(fronts, seconds);
    }

    private static double RelayRate(int? core, int pairs, double seconds)
    {
        using var relay = StartRelay(core, out int port, out _);
        using var load = new EchoLoad(pairs);
        var publicPorts = load.Hosts.Select(h => RawRelayHost.Register(h, port)).ToList();
        return load.Measure(publicPorts, seconds);
    }

    private static (int Sessions, double PerCore) Capacity(int? core, int step, int maxSessions, double seconds, int threads)
    {
        using var relay = StartRelay(core, out int port, out string metrics);
        using var probe = new LatencyProbe(port);
        using var load = new SessionLoad(port, threads);
        using var http = new HttpClient();
        int passed = 0;
        double perCore = 0;
        Console.WriteLine("sessions | relayed p50 / p99 ms | direct p50 / p99 ms | added p50 / p99 ms | relay core used | datagrams/s | worst fps");
        for (int sessions = 0; sessions <= maxSessions; sessions += step)
        {
            // The first row has no sessions: the probe alone, the floor this machine gives.
            load.Add(sessions == 0 ? 0 : step);
            Thread.Sleep(1000);

            // Several short windows, and the middle one counts: a burst of other work on this shared
            // machine spoils a window, not the step.
            var windows = new List<((double Relayed, double Direct, double Added, int Samples) P50, (double Relayed, double Direct, double Added, int Samples) P99)>();
            double cpu = relay.CpuSeconds();
            long forwarded = Forwarded(http, metrics);
            var clock = Stopwatch.StartNew();
            for (int w = 0; w < Windows; w++)
            {
                probe.Reset();
                Thread.Sleep(TimeSpan.FromSeconds(seconds / Windows));
                windows.Add((probe.Percentile(0.50), probe.Percentile(0.99)));
            }

            double wall = clock.Elapsed.TotalSeconds;
            double used = (relay.CpuSeconds() - cpu) / wall;
            double rate = (Forwarded(http, metrics) - forwarded) / wall;
            var (p50, p99) = windows.OrderBy(w => w.P99.Added).ElementAt(Windows / 2);
            double added = p99.Added;
            if (sessions == 0 && added > LatencyBudgetMs)
            {
                // A relay that sleeps between datagrams pays the system's wake-up on each; a busy
                // virtual machine can spend the whole budget on that alone.
                Console.WriteLine("note: the probe alone is over the budget: this machine is too busy to measure the relay");
            }
            Console.WriteLine(
                $"{load.Running,8} | {p50.Relayed,6:F3} / {p99.Relayed,6:F3}     | {p50.Direct,6:F3} / {p99.Direct,6:F3}     | {p50.Added,6:F3} / {added,6:F3}    | {used,14:P0} | {rate,11:F0} | {load.WorstFramesPerSecond,9:F1}");
            if (added > LatencyBudgetMs)
            {
                break;
            }

            passed = load.Running;
            perCore = used > 0 ? passed / Math.Min(1, used) : 0;
        }

        return (passed, perCore);
    }

    private static ChildProcess StartRelay(int? core, out int port, out string metrics)
    {
        int metricsPort = FreeTcpPort();
        metrics = $"http://127.0.0.1:{metricsPort}/metrics";
        // Every bench host comes from one address: the per-address limits would measure themselves.
        var relay = ChildProcess.Start(
            core,
            "Meowrathon.Relay.dll",
            "--port", "0", "--bind", "127.0.0.1", "--log-format", "json", "--metrics-url", $"http://127.0.0.1:{metricsPort}",
            "--max-per-address", "100000", "--max-allocations", "100000", "--allocation-rate", "100000", "--allocation-burst", "100000");
        string listening = relay.WaitForLine(l => l.Contains("Relay listening", StringComparison.Ordinal));
        port = JsonDocument.Parse(listening).RootElement.GetProperty("State").GetProperty("Port").GetInt32();
        return relay;
    }

    private static long Forwarded(HttpClient http, string metrics)
    {
        string text = http.GetStringAsync(metrics).GetAwaiter().GetResult();
        return Regex.Matches(text, @"^meowrathon_relay_forwarded_datagrams_total\{[^}]*\} (\d+)", RegexOptions.Multiline)
            .Sum(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    private static int FreeTcpPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static void WarnIfSharingTheCore(int core)
    {
        if (AllowedCores().Contains(core))
        {
            Console.Error.WriteLine($"warning: this process may run on core {core}, the relay's; run it under taskset without that core.");
        }
    }

    private static HashSet<int> AllowedCores()
    {
        string list = File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal)).Split(':')[1].Trim();
        var cores = new HashSet<int>();
        foreach (string range in list.Split(','))
        {
            var ends = range.Split('-').Select(e => int.Parse(e, CultureInfo.InvariantCulture)).ToArray();
            for (int c = ends[0]; c <= ends[^1]; c++)
            {
                cores.Add(c);
            }
        }

        return cores;
    }

    private static T Option<T>(string[] args, string name, T fallback)
        where T : IParsable<T>
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? T.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
