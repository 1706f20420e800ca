using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.Matchmaking;
using Microsoft.Extensions.DependencyInjection;

namespace Meowrathon.Bench.Backend;

/// <summary>
/// Load generator of the backend service (loopback only, bounded in count and time). Starts a
/// node on a temporary SQLite file or a temporary PostgreSQL database and measures GET /health,
/// logins, "saveMatchData" (as today's game sends it, and naming a registered match with a request
/// key, side by side), leaderboard reads, and the pairing of many waiting tickets.
/// Usage: backend [--provider sqlite|postgres] [--postgres CONNECTION] [--clients 64] [--seconds 5] [--tickets 10000] [--no-metrics]
/// With --metrics-overhead it compares a node serving metrics with one that does not (<see cref="MetricsOverhead"/>);
/// with --soak ROUNDS [--seconds 60] it runs rounds of mixed load on one node (<see cref="BackendSoak"/>);
/// with --writes [--count 4000] it counts what each kind of request writes to PostgreSQL (<see cref="DatabaseWrites"/>).
/// </summary>
public static class BackendLoad
{
    /// <summary>Entry of the benchmark runner.</summary>
    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--metrics-overhead")) return await MetricsOverhead.RunAsync(args);
        string Arg(string name, string fallback)
        {
            var at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
        }
        var provider = Enum.Parse<DatabaseProvider>(Arg("--provider", "sqlite"), ignoreCase: true);
        var clients = int.Parse(Arg("--clients", "64"), CultureInfo.InvariantCulture);
        var admin = Arg("--postgres", Environment.GetEnvironmentVariable("MEOW_TEST_POSTGRES") ?? "");
        if (Arg("--soak", "") is { Length: > 0 } rounds)
            return await BackendSoak.RunAsync(provider, admin, clients, int.Parse(rounds, CultureInfo.InvariantCulture),
                TimeSpan.FromSeconds(double.Parse(Arg("--seconds", "60"), CultureInfo.InvariantCulture)));
        if (args.Contains("--writes"))
            return await DatabaseWrites.RunAsync(admin, clients, int.Parse(Arg("--count", "4000"), CultureInfo.InvariantCulture));
        var duration = TimeSpan.FromSeconds(double.Parse(Arg("--seconds", "5"), CultureInfo.InvariantCulture));
        var ticketCount = int.Parse(Arg("--tickets", "10000"), CultureInfo.InvariantCulture);
        const int MaxRequests = 500_000;

        var clock = new OffsetClock();
        await using var load = await LoadNode.StartAsync(provider, admin, clients, o =>
        {
            // Registered matches need their time to pass: the clock is moved on between registrations.
            o.TimeProvider = clock;
            o.SessionLifetime = TimeSpan.FromDays(30);
            // Pairing is measured on its own: tickets wait until the pass is started by hand.
            o.PairOnTicketCreation = false;
            o.Metrics = !args.Contains("--no-metrics");
            o.MatchmakingInterval = TimeSpan.FromHours(1);
        });
        if (load is null) return 2;
        var (http, node) = (load.Http, load.Node);
        Console.WriteLine($"Backend load on {provider}, {clients} clients, {duration.TotalSeconds:0} s per kind, {Environment.ProcessorCount} cores");

        // Accounts: one per client for bookings, and a pool of returning players for logins.
        var devices = Enumerable.Range(0, 2000).Select(i => $"load-device-{i}").ToArray();
        var tickets = await SignUpAsync(http, devices, clients);

        // Registered matches for the keyed bookings: per client, one after another, a minute of
        // server time apart, so each seat may claim up to 300 coins (the bookings claim 0 to 199).
        var matches = new string[clients][];
        for (var c = 0; c < clients; c++) matches[c] = new string[MatchesPerClient];
        for (var m = 0; m < MatchesPerClient; m++)
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (c, _) =>
                matches[c][m] = await StartMatchAsync(http, tickets[c]));
            clock.Advance(TimeSpan.FromMinutes(1));
        }

        var results = new List<LoadRun.Result>();
        // Warm up the paths (JIT, pools) before measuring.
        await LoadRun.RunAsync("warm-up", clients, TimeSpan.FromSeconds(1), 20_000, async (c, i) =>
            await PostAsync(http, "api/leaderboard/get", Leaderboard, tickets[c]) && await GetAsync(http, "health"));

        results.Add(await LoadRun.RunAsync("GET /health", clients, duration, MaxRequests, (_, _) => GetAsync(http, "health")));
        results.Add(await LoadRun.RunAsync("login/device", clients, duration, MaxRequests, async (c, i) =>
            (await LoginAsync(http, devices[(c * 7919 + i) % devices.Length], false)).Ok));
        results.Add(await LoadRun.RunAsync("saveMatchData", clients, duration, MaxRequests, (c, i) =>
            PostAsync(http, "api/functions/execute", Booking((c + i) % 200), tickets[c])));
        // Half of each client's matches for bookings without a key, half with one: what the record costs, and what the key adds.
        const int Half = MatchesPerClient / 2;
        results.Add(await LoadRun.RunAsync("saveMatchData (registered match)", clients, duration, clients * Half, (c, i) =>
            i < Half ? PostAsync(http, "api/functions/execute", Booking((c + i) % 200, matches[c][i]), tickets[c]) : Task.FromResult(false)));
        results.Add(await LoadRun.RunAsync("saveMatchData (registered match, request key)", clients, duration, clients * Half, (c, i) =>
            i < Half
                ? PostAsync(http, "api/functions/execute", Booking((c + i) % 200, matches[c][Half + i]), tickets[c], Guid.NewGuid().ToString("N"))
                : Task.FromResult(false)));
        results.Add(await LoadRun.RunAsync("leaderboard/get (top 50)", clients, duration, MaxRequests, (c, _) =>
            PostAsync(http, "api/leaderboard/get", Leaderboard, tickets[c])));

        var pairing = await MeasurePairingAsync(http, node, clients, ticketCount);
        var today = results.Single(r => r.Name == "saveMatchData");
        var keyed = results.Single(r => r.Name == "saveMatchData (registered match, request key)");

        var health = results[0];
        Console.WriteLine();
        Console.WriteLine("| request | requests/s | ratio to /health | p50 ms | p99 ms | failures |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Name} | {r.PerSecond:0} | {r.PerSecond / health.PerSecond:0.00} | {r.P50Ms:0.00} | {r.P99Ms:0.00} | {r.Failures} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| pairing {pairing.Tickets} waiting tickets | {pairing.Tickets / pairing.Seconds:0} tickets/s | {pairing.Tickets / pairing.Seconds / health.PerSecond:0.00} | {pairing.Seconds * 1000:0} ms in all | {pairing.Matches} matches | {pairing.Tickets - pairing.Matches * 2} left |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Keyed bookings of registered matches ÷ today's bookings: {keyed.PerSecond / today.PerSecond:0.00} (goal ≥ 0.8); p99 {keyed.P99Ms:0.00} ms against {today.P99Ms:0.00} ms"));
        var unkeyed = results.Single(r => r.Name == "saveMatchData (registered match)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Bookings of registered matches without a key ÷ today's bookings: {unkeyed.PerSecond / today.PerSecond:0.00}"));
        return results.Any(r => r.Failures > 0) || pairing.Matches * 2 != pairing.Tickets || keyed.PerSecond < 0.8 * today.PerSecond ? 1 : 0;
    }

    /// <summary>Signs up one account per device, each with a booking, so leaderboards rank them all; answers their tickets.</summary>
    internal static async Task<string[]> SignUpAsync(HttpClient http, string[] devices, int clients)
    {
        var tickets = new string[devices.Length];
        await Parallel.ForEachAsync(Enumerable.Range(0, devices.Length), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, _) =>
            tickets[i] = (await LoginAsync(http, devices[i], true)).Ticket!);
        await Parallel.ForEachAsync(Enumerable.Range(0, devices.Length), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, _) =>
            await PostAsync(http, "api/functions/execute", Booking(i % 100), tickets[i]));
        return tickets;
    }

    private static async Task<(int Tickets, int Matches, double Seconds)> MeasurePairingAsync(HttpClient http, BackendInstance node, int clients, int count)
    {
        var logins = new (string Ticket, string Entity)[count];
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, _) =>
        {
            var login = await LoginAsync(http, $"queue-device-{i}", true);
            logins[i] = (login.Ticket!, login.Entity!);
        });
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, _) =>
        {
            var body = $$$"""{"queueName":"main","creator":{"entity":{"id":"{{{logins[i].Entity}}}","type":"title_player_account"},"attributes":{"address":"127.0.0.1","port":{{{7000 + i % 1000}}},"uniqueId":"{{{Guid.NewGuid()}}}"}},"giveUpAfterSeconds":600}""";
            if (!await PostAsync(http, "api/matchmaking/create-ticket", body, logins[i].Ticket))
                throw new InvalidOperationException("A ticket could not be created");
        });
        var matchmaking = node.Services.GetRequiredService<MatchmakingService>();
        var clock = Stopwatch.StartNew();
        var matches = await matchmaking.PairAsync("main");
        return (count, matches, clock.Elapsed.TotalSeconds);
    }

    internal const string Leaderboard = """{"statisticName":"total_coins","startPosition":0,"maxResults":50}""";

    internal static string Booking(int coins)
        => $$$"""{"functionName":"saveMatchData","functionParameter":{"coins":[{{{coins}}}],"mapName":"Garden","fishes":[0]}}""";

    internal static string Booking(int coins, string matchId)
        => $$$"""{"functionName":"saveMatchData","functionParameter":{"coins":[{{{coins}}}],"mapName":"Garden","fishes":[0],"matchId":"{{{matchId}}}"}}""";

    // Enough registered matches that no client runs out within the run's time.
    private const int MatchesPerClient = 2400;

    internal static async Task<string> StartMatchAsync(HttpClient http, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/match/start") { Content = Json("""{"mode":"single"}""") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
        return document.RootElement.GetProperty("data").GetProperty("matchId").GetString()!;
    }

    /// <summary>The system clock, moved on by hand.</summary>
    internal sealed class OffsetClock : TimeProvider
    {
        private long _offsetTicks;
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow().AddTicks(Interlocked.Read(ref _offsetTicks));
        public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
    }

    internal static async Task<(bool Ok, string? Ticket, string? Entity)> LoginAsync(HttpClient http, string deviceId, bool create)
    {
        using var response = await http.PostAsync("api/login/device", Json($$"""{"titleId":"MEOW1","deviceId":"{{deviceId}}","createAccount":{{(create ? "true" : "false")}}}"""));
        if (!response.IsSuccessStatusCode) return (false, null, null);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
        var data = document.RootElement.GetProperty("data");
        return (true, data.GetProperty("sessionTicket").GetString(), data.GetProperty("entity").GetProperty("id").GetString());
    }

    internal static async Task<bool> PostAsync(HttpClient http, string path, string body, string ticket, string? requestKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = Json(body) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (requestKey is not null) request.Headers.Add("Idempotency-Key", requestKey);
        using var response = await http.SendAsync(request);
        await response.Content.CopyToAsync(Stream.Null);
        return response.IsSuccessStatusCode;
    }

    internal static async Task<bool> GetAsync(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        await response.Content.CopyToAsync(Stream.Null);
        return response.IsSuccessStatusCode;
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");
}
