/*
 * Times an uninstrumented and an instrumented service process against each other and turns the
 * difference into a table and an exit code. RunAsync starts one Node per setting, has PrepareAsync
 * register its players, then runs CompareAsync once per kind of load. CompareAsync gives the nodes
 * turns under LoadRun and adds up requests, failures, seconds and p99 values per node; Ratio
 * reduces those totals to one figure. A Node owns its child process, data folder and HttpClient
 * until it is disposed. Its mixed requests need the tickets that PrepareAsync collects, so
 * preparation comes first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Meowrathon.Bench.Backend;

/// <summary>
/// What serving metrics costs: two service processes side by side on their own SQLite files, one
/// with metrics on (OpenTelemetry, scraped by Prometheus) and one with them off, under the same
/// mixed load (returning logins, bookings, leaderboard and inventory reads), in alternating
/// rounds so that a busy machine weighs on both alike; then the same with GET /health alone, the
/// cheapest request, where the fixed cost per request shows most. The node with metrics is
/// scraped once a second during its rounds, as Prometheus would.
/// Usage: backend --metrics-overhead [--clients 64] [--seconds 5] [--rounds 4]
/// </summary>
public static class MetricsOverhead
{
    /// <summary>
    /// Returns 1 when any measured request failed, when the mixed ratio is below 0.9, or when the
    /// last scrape gave no sample lines; otherwise 0. The health ratio is printed but does not
    /// affect the result.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        string Arg(string name, string fallback)
        {
            // The first occurrence of the name counts. A name that is absent, or that stands last
            // with no value after it, gives the fallback.
            var at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
        }
        var clients = int.Parse(Arg("--clients", "64"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(Arg("--seconds", "5"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(Arg("--rounds", "4"), CultureInfo.InvariantCulture);

        await using var on = await Node.StartAsync(metrics: true);
        await using var off = await Node.StartAsync(metrics: false);
        Console.WriteLine($"Metrics overhead: {clients} clients, {rounds} rounds of {seconds:0} s per node, {Environment.ProcessorCount} cores");
        var nodes = new[] { on, off };
        foreach (var node in nodes) await node.PrepareAsync(clients);

        var mixed = await CompareAsync(nodes, "mixed", rounds, clients, seconds, n => n.MixedRequestAsync);
        var health = await CompareAsync(nodes, "GET /health", rounds, clients, seconds, n => n.HealthRequestAsync);

        var lines = await on.ScrapeLinesAsync();
        Console.WriteLine();
        Console.WriteLine("| load | node | requests/s | p99 ms (mean of rounds) | failures |");
        Console.WriteLine("|---|---|---:|---:|---:|");
        foreach (var (name, totals) in new[] { ("mixed", mixed), ("GET /health", health) })
        {
            foreach (var node in nodes)
            {
                // The p99 column averages the rounds' own p99 values; it is not a percentile over
                // all requests together. The rate does use the summed requests and seconds.
                var t = totals[node];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {node.Name} | {t.Requests / t.Seconds:0} | {t.P99.Average():0.00} | {t.Failures} |"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | ratio on / off | {Ratio(totals, on, off):0.000} | | |"));
        }
        Console.WriteLine($"(the node with metrics served {lines} sample lines at its last scrape)");
        var failed = mixed.Values.Concat(health.Values).Any(t => t.Failures > 0);
        return failed || Ratio(mixed, on, off) < 0.9 || lines == 0 ? 1 : 0;
    }

    /// <summary>
    /// Compares throughput, not raw counts, because runs need not last equally long. For example,
    /// 47,500 requests in 20 s against 50,000 in 20 s is 2,375/s over 2,500/s, or 0.95: the node
    /// with metrics is 5% slower.
    /// </summary>
    private static double Ratio(Dictionary<Node, (int Requests, int Failures, double Seconds, List<double> P99)> totals, Node on, Node off)
        => totals[on].Requests / totals[on].Seconds / (totals[off].Requests / totals[off].Seconds);

    private static async Task<Dictionary<Node, (int Requests, int Failures, double Seconds, List<double> P99)>> CompareAsync(Node[] nodes, string load,
        int rounds, int clients, double seconds, Func<Node, Func<int, int, Task<bool>>> request)
    {
        var totals = nodes.ToDictionary(n => n, _ => (Requests: 0, Failures: 0, Seconds: 0.0, P99: new List<double>()));
        for (var round = 0; round < rounds; round++)
        {
            // A B, B A, A B, ...: neither node always runs first.
            foreach (var node in round % 2 == 0 ? nodes : nodes.Reverse())
            {
                // The scraper lives only as long as this node's turn. Cancelling and then awaiting
                // it keeps a late scrape from running into the other node's turn, and lets an HTTP
                // error from scraping surface here.
                using var scraping = new CancellationTokenSource();
                var scraper = node.Metrics ? node.ScrapeEverySecondAsync(scraping.Token) : Task.CompletedTask;
                var result = await LoadRun.RunAsync(node.Name, clients, TimeSpan.FromSeconds(seconds), 2_000_000, request(node));
                await scraping.CancelAsync();
                await scraper;
                var t = totals[node];
                t.P99.Add(result.P99Ms);
                // The tuple read from the dictionary is a copy, so the new sums must be stored
                // back; the P99 list inside it is a shared reference and was extended in place.
                totals[node] = (t.Requests + result.Requests, t.Failures + result.Failures, t.Seconds + result.Seconds, t.P99);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {load} round {round + 1} {node.Name}: {result.PerSecond:0}/s, p99 {result.P99Ms:0.00} ms"));
            }
        }
        return totals;
    }

    /// <summary>One service process on a free loopback port and a temporary SQLite file, with its players.</summary>
    private sealed class Node : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly string _folder;
        private readonly HttpClient _http;
        /// <summary>
        /// Parallel to _tickets: index i is the same player in both. Both stay empty until
        /// PrepareAsync fills them.
        /// </summary>
        private string[] _devices = [];
        private string[] _tickets = [];

        private Node(bool metrics, int port, string folder)
        {
            Metrics = metrics;
            _folder = folder;
            // Both output streams are redirected, so both must be read continuously: a child that
            // fills an unread pipe blocks on its next write. Standard output is discarded below,
            // and error lines are passed on under the node's name.
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Meowrathon.Backend.dll"), "--urls", $"http://127.0.0.1:{port}",
                "--data", folder, "--metrics", metrics ? "true" : "false" })
                start.ArgumentList.Add(arg);
            // The generator is one address with many players; the per-caller limit would measure itself.
            start.Environment["MEOW_Backend__RateLimitPerSecond"] = "10000000";
            start.Environment["MEOW_Backend__RateLimitBurst"] = "10000000";
            start.Environment["Logging__LogLevel__Default"] = "Warning";
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, _) => { };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"[{Name}] {e.Data}"); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            {
                BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
            };
        }

        public bool Metrics { get; }
        public string Name => Metrics ? "metrics on" : "metrics off";

        public static async Task<Node> StartAsync(bool metrics)
        {
            // The constructor has already launched the process, which may not be listening yet.
            // OrFalse turns a refused connection into another try, with up to 300 pauses of 100
            // ms, so 30 s of waiting besides the requests.
            var node = new Node(metrics, FreePort(), Directory.CreateTempSubdirectory("meow-metrics-bench-").FullName);
            for (var i = 0; i < 300 && !await BackendLoad.GetAsync(node._http, "health").OrFalse(); i++)
                await Task.Delay(100);
            return node;
        }

        public async Task PrepareAsync(int clients)
        {
            _devices = Enumerable.Range(0, 1000).Select(i => $"metrics-device-{i}").ToArray();
            // Allocated at full size first, so the parallel logins each write a slot of their own
            // and need no lock. Within one player the ticket must be stored before BookAsync,
            // which reads it.
            _tickets = new string[_devices.Length];
            await Parallel.ForEachAsync(Enumerable.Range(0, _devices.Length), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, _) =>
            {
                _tickets[i] = (await BackendLoad.LoginAsync(_http, _devices[i], true)).Ticket!;
                await BookAsync(i);
            });
            // Warm up (JIT, pools) before measuring.
            await LoadRun.RunAsync("warm-up", clients, TimeSpan.FromSeconds(2), 50_000, MixedRequestAsync);
        }

        /// <summary>
        /// Request number i selects the kind, so four consecutive numbers cover all four. Logins
        /// spread over the devices: client 3 with i = 4 gives (23,757 + 4) % 1000 = device 761. The
        /// other kinds use the client number directly as ticket index, so it must stay below the
        /// 1000 prepared players.
        /// </summary>
        public Task<bool> MixedRequestAsync(int client, int i) => (i % 4) switch
        {
            0 => BackendLoad.LoginAsync(_http, _devices[(client * 7919 + i) % _devices.Length], false).ContinueWith(t => t.Result.Ok, TaskScheduler.Default),
            1 => BookAsync(client),
            2 => BackendLoad.PostAsync(_http, "api/leaderboard/get", BackendLoad.Leaderboard, _tickets[client]),
            _ => BackendLoad.PostAsync(_http, "api/inventory/get", "{}", _tickets[client]),
        };

        // A match as the game plays it: registered, then booked with a request key. The node's clock is
        // its own, so the booking claims nothing the match's few milliseconds could not have yielded.
        private async Task<bool> BookAsync(int client)
        {
            // The booking names the match, so the start has to complete first. The fresh GUID
            // gives each booking a request key of its own, and only the booking's outcome is
            // returned.
            var matchId = await BackendLoad.StartMatchAsync(_http, _tickets[client]);
            return await BackendLoad.PostAsync(_http, "api/functions/execute", BackendLoad.Booking(0, matchId), _tickets[client], Guid.NewGuid().ToString("N"));
        }

        public Task<bool> HealthRequestAsync(int client, int i) => BackendLoad.GetAsync(_http, "health");

        /// <summary>
        /// Scrapes at once, then pauses a second after each scrape. The token only interrupts the
        /// pause: a scrape under way runs to its end, and the cancelled delay is the normal way
        /// out.
        /// </summary>
        public async Task ScrapeEverySecondAsync(CancellationToken stop)
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await ScrapeLinesAsync();
                    await Task.Delay(1000, stop);
                }
            }
            catch (OperationCanceledException) { }
        }

        /// <summary>
        /// Counts non-empty lines that do not start with '#', which in Prometheus text format
        /// leaves the samples without the HELP and TYPE lines. A non-success status counts as 0,
        /// which RunAsync reports as failure.
        /// </summary>
        public async Task<int> ScrapeLinesAsync()
        {
            using var response = await _http.GetAsync("metrics");
            if (!response.IsSuccessStatusCode) return 0;
            return (await response.Content.ReadAsStringAsync()).Split('\n').Count(l => l.Length > 0 && l[0] != '#');
        }

        /// <summary>
        /// Binding to port 0 makes the system pick an unused port. The listener is closed on
        /// return, so that the child can bind the number.
        /// </summary>
        private static int FreePort()
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        /// <summary>
        /// The process has to be gone before its folder is deleted, since it may still hold files
        /// there; hence the wait after the kill. An IOException on deletion leaves the folder
        /// behind without failing the bench.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            _http.Dispose();
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
            _process.Dispose();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Only HttpRequestException, such as a refused connection, becomes false; other exceptions
    /// still reach the caller.
    /// </summary>
    private static async Task<bool> OrFalse(this Task<bool> call)
    {
        try { return await call; }
        catch (HttpRequestException) { return false; }
    }
}
